/*
 * Calls an object's Construct methods by reflection, with arguments resolved from a container.
 * Inject takes the methods from MethodsFor, fills each parameter through ResolveParameter and
 * invokes them in turn. The method lists are cached per type in a static dictionary that every
 * container shares.
 */
using System.Reflection;

namespace Platform.Di;

/// <summary>Injection into scene components and templates: their methods named Construct, base class first.</summary>
internal static class ConstructInjector
{
    private const string MethodName = "Construct";
    private static readonly Dictionary<Type, MethodInfo[]> MethodsByType = new();

    internal static bool HasConstruct(Type type) => MethodsFor(type).Length > 0;

    internal static void Inject(object target, DiContainer container)
    {
        foreach (var method in MethodsFor(target.GetType()))
        {
            // A failed resolve leaves this method uncalled, but base-class ones before it have
            // already run.
            var arguments = method.GetParameters().Select(p => ResolveParameter(p, container)).ToArray();
            try { method.Invoke(target, arguments); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // Rethrows the method's own exception with its stack trace, not reflection's
                // wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private static object ResolveParameter(ParameterInfo parameter, DiContainer container)
    {
        var id = parameter.GetCustomAttribute<IdAttribute>();
        try
        {
            // The type argument is known only at run time, so ResolveId is closed by reflection;
            // Invoke wraps its failures, hence the unwrapping below.
            return id != null
                ? typeof(DiContainer).GetMethod(nameof(DiContainer.ResolveId))!.MakeGenericMethod(parameter.ParameterType)
                    .Invoke(container, [id.Id])!
                : container.Resolve(parameter.ParameterType);
        }
        catch (Exception e)
        {
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new InvalidOperationException(
                $"Cannot inject '{parameter.Name}' ({parameter.ParameterType.Name}) into {parameter.Member.DeclaringType?.Name}.{MethodName}: {cause.Message}", cause);
        }
    }

    private static MethodInfo[] MethodsFor(Type type)
    {
        if (MethodsByType.TryGetValue(type, out var known)) return known;
        var chain = new List<Type>();
        // Inserting at the front turns C : B : A into A, B, C.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        // DeclaredOnly stops inherited methods being listed again for each subclass.
        var methods = chain
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.Name == MethodName && !m.IsGenericMethodDefinition)
            .ToArray();
        MethodsByType[type] = methods;
        return methods;
    }
}
