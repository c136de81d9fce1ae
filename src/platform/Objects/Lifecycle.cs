/*
 * Keeps static lists of enabled components, one per kind of step, and walks them when a pass is
 * run. GameObject.AddComponent enters through ComponentAdded, which wakes the component or queues
 * it on a scene still being built; Component then calls Enabled and Disabled as its state flips,
 * and these edit the lists. A component waits in PendingStart until RunStarts reaches it, and
 * updates skip it until then. The passes share one scratch list, so a step must not set off
 * another pass.
 */
using System.Reflection;

namespace Platform;

/// <summary>
/// Calls components' lifecycle steps. Only components whose type overrides a step are listed for it,
/// so plain data components (colliders on cubes) never appear in a per-frame list.
/// </summary>
internal static class Lifecycle
{
    private static readonly Dictionary<Type, Overrides> OverridesByType = new();
    private static readonly List<Component> PendingStart = new();
    private static readonly List<Component> Updates = new();
    private static readonly List<Component> LateUpdates = new();
    private static readonly List<Component> AppListeners = new();
    private static readonly List<Component> Scratch = new();

    [Flags]
    private enum Overrides { None = 0, Start = 1, Update = 2, LateUpdate = 4, AppEvents = 8 }

    /// <summary>
    /// The override cache stays, since what a type overrides does not change. Components keep their
    /// own flags, so one still enabled is listed again only after being disabled and re-enabled.
    /// </summary>
    internal static void Reset()
    {
        PendingStart.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        AppListeners.Clear();
    }

    internal static void ComponentAdded(Component component)
    {
        // Outside a building scene, or with no scene, Awake and OnEnable run before AddComponent
        // returns.
        var scene = component.GameObject.Scene;
        if (scene is { IsBuilding: true }) scene.PendingActivation.Add(component);
        else component.Activate();
    }

    internal static bool IsSuspended(Component component) => component.GameObject.Scene is { IsBuilding: true };

    internal static void Enabled(Component component)
    {
        var overrides = OverridesOf(component.GetType());
        // With no Start to wait for, the type counts as started at once; otherwise RunEach would
        // skip it forever. NotificationToast, which overrides Update but not Start, takes this
        // path.
        if ((overrides & Overrides.Start) == 0) component.MarkStarted();
        else if (!component.IsStarted) PendingStart.Add(component);
        if (overrides == Overrides.None) return;
        if ((overrides & Overrides.Update) != 0) Updates.Add(component);
        if ((overrides & Overrides.LateUpdate) != 0) LateUpdates.Add(component);
        if ((overrides & Overrides.AppEvents) != 0) AppListeners.Add(component);
    }

    internal static void Disabled(Component component)
    {
        // PendingStart is left alone here, so it can hold disabled components, or the same one
        // twice after a quick off and on; RunStarts filters both.
        var overrides = OverridesOf(component.GetType());
        if (overrides == Overrides.None) return;
        if ((overrides & Overrides.Update) != 0) Updates.Remove(component);
        if ((overrides & Overrides.LateUpdate) != 0) LateUpdates.Remove(component);
        if ((overrides & Overrides.AppEvents) != 0) AppListeners.Remove(component);
    }

    /// <summary>Start for every enabled component that has not started yet, before its first update.</summary>
    internal static void RunStarts()
    {
        // Repeats because a Start may enable further components that need their own Start before
        // the coming update.
        while (PendingStart.Count > 0)
        {
            Scratch.Clear();
            Scratch.AddRange(PendingStart);
            PendingStart.Clear();
            foreach (var c in Scratch)
            {
                if (c.IsStarted || !c.IsActiveAndEnabled) continue;
                // Marked before the call, so a Start that throws is not retried.
                c.MarkStarted();
                Invoke(c, static x => x.Start());
            }
        }
    }

    internal static void RunUpdates() => RunEach(Updates, static c => c.Update());

    internal static void RunLateUpdates() => RunEach(LateUpdates, static c => c.LateUpdate());

    internal static void BroadcastFocus(bool hasFocus) => RunEach(AppListeners, c => c.OnApplicationFocus(hasFocus), mustHaveStarted: true);

    // Quitting reaches every enabled component, also one created in the last frame that has not started yet.
    internal static void BroadcastQuit() => RunEach(AppListeners, static c => c.OnApplicationQuit(), mustHaveStarted: false);

    private static void RunEach(List<Component> list, Action<Component> step, bool mustHaveStarted = true)
    {
        Scratch.Clear();
        Scratch.AddRange(list);
        // The copy lets steps add or remove components during the walk: newcomers wait for the
        // next pass, and the check drops those disabled or destroyed by an earlier step.
        foreach (var c in Scratch)
            if (c.IsActiveAndEnabled && (c.IsStarted || !mustHaveStarted)) Invoke(c, step);
    }

    /// <summary>Runs one lifecycle step; an error is logged and the frame goes on, as with any engine callback.</summary>
    internal static void Invoke(Component component, Action<Component> step)
    {
        // Callers set their flags first, so a component whose Awake throws is still enabled and
        // updated.
        try { step(component); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static Overrides OverridesOf(Type type)
    {
        if (OverridesByType.TryGetValue(type, out var known)) return known;
        var result = Overrides.None;
        if (Overridden(type, nameof(Component.Start))) result |= Overrides.Start;
        if (Overridden(type, nameof(Component.Update))) result |= Overrides.Update;
        if (Overridden(type, nameof(Component.LateUpdate))) result |= Overrides.LateUpdate;
        if (Overridden(type, nameof(Component.OnApplicationFocus)) || Overridden(type, nameof(Component.OnApplicationQuit)))
            result |= Overrides.AppEvents;
        OverridesByType[type] = result;
        return result;
    }

    /// <summary>
    /// Reflection returns the most derived version, so an override inherited from an intermediate
    /// base class counts too. NonPublic is needed because the steps are protected internal.
    /// </summary>
    private static bool Overridden(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component);
}
