namespace Platform.Tweens;

/// <summary>How a tween's progress maps to its value's progress.</summary>
public enum Ease { Linear, OutQuad, InQuad, InOutQuad }

internal static class Easing
{
    /// <summary>The easing tweens use unless told otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, null),
    };
}
