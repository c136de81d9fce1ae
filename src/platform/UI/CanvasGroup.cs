namespace Platform;

/// <summary>
/// Fades and gates a UI subtree: its alpha multiplies into every element below it (nested groups multiply too),
/// and it can take the subtree out of pointer hits or make its buttons non-interactable.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    internal override void Attached() => GameObject.EnsureRectTransform();

    /// <summary>The product of the alphas of the enabled groups on this object and its ancestors.</summary>
    public static float AlphaOf(GameObject gameObject)
    {
        var alpha = 1f;
        for (var t = gameObject.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is CanvasGroup { Enabled: true } group) alpha *= group._alpha;
        return alpha;
    }

    /// <summary>False when an enabled group on the object or above it turns off <paramref name="flag"/>.</summary>
    internal static bool AllAllow(GameObject gameObject, Func<CanvasGroup, bool> flag)
    {
        for (var t = gameObject.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is CanvasGroup { Enabled: true } group && !flag(group)) return false;
        return true;
    }
}
