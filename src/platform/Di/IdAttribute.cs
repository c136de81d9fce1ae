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
        context.ResolveKeyed(Id, parameter.ParameterType);

    public override bool CanResolveParameter(ParameterInfo parameter, IComponentContext context) =>
        context.IsRegisteredWithKey(Id, parameter.ParameterType);
}
