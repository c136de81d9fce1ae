using System.Reflection;
using Autofac;
using Autofac.Features.AttributeFilters;

namespace Platform.Di;

/// <summary>Asks for the binding registered under an id rather than the plain one of the parameter's type.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class IdAttribute(string id) : ParameterFilterAttribute
{
    public string Id { get; } = id;

    public override object? ResolveParameter(ParameterInfo parameter, IComponentContext context) =>
        context.IsRegisteredWithKey(Id, parameter.ParameterType)
            ? context.ResolveKeyed(Id, parameter.ParameterType)
            : throw new InvalidOperationException(
                $"No {parameter.ParameterType.Name} is registered under the id \"{Id}\" (wanted by '{parameter.Name}' of {parameter.Member.DeclaringType?.Name}).");

    // Always claimed, so a missing id fails with a message naming it rather than as an unbindable constructor.
    public override bool CanResolveParameter(ParameterInfo parameter, IComponentContext context) => true;
}
