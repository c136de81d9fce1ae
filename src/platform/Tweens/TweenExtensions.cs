using System.Numerics;

namespace Platform.Tweens;

/// <summary>The animations the UI uses: alphas and anchored positions, each from its current value.</summary>
public static class TweenExtensions
{
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration)
    {
        var from = group.Alpha;
        return new Tween(group.GameObject, duration, t => group.Alpha = from + (to - from) * t);
    }

    public static Tween TweenAlpha(this Graphic graphic, float to, float duration)
    {
        var from = graphic.CanvasRenderer.Alpha;
        return new Tween(graphic.GameObject, duration, t => graphic.CanvasRenderer.SetAlpha(from + (to - from) * t));
    }

    /// <summary>Animates the anchored y; with snapping the value is rounded to whole units on every step.</summary>
    public static Tween TweenAnchoredY(this RectTransform rect, float to, float duration, bool snapping = false)
    {
        var from = rect.AnchoredPosition.Y;
        return new Tween(rect.GameObject, duration, t =>
        {
            var y = from + (to - from) * t;
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = snapping ? MathF.Round(y) : y };
        });
    }

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration, bool snapping = false)
    {
        var from = rect.AnchoredPosition;
        return new Tween(rect.GameObject, duration, t =>
        {
            var p = Vector2.Lerp(from, to, t);
            rect.AnchoredPosition = snapping ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : p;
        });
    }
}
