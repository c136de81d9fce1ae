using System.Numerics;

namespace Platform;

/// <summary>
/// A UI rectangle laid out inside its parent's rectangle: anchors as fractions of the parent, a pivot, an offset
/// of the pivot from the anchors and a size added to the anchors' span. Offsets and sizes are canvas units, which
/// the root canvas's scaler turns into pixels; screen rectangles are pixels, bottom-left origin, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(GameObject gameObject) : base(gameObject) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Makes the rectangle fill its parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Puts both anchors and the pivot at one point of the parent (fractions), e.g. (0.5, 1) for top centre.</summary>
    public void AnchorAt(Vector2 point, Vector2 size, Vector2 anchoredPosition)
    {
        AnchorMin = AnchorMax = Pivot = point;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var (rect, scale) = Layout();
            return rect.Size / (Scale2 * scale);
        }
    }

    /// <summary>Pixels per canvas unit, as the root canvas's scaler sets it (1 without a scaler).</summary>
    public float CanvasScale => Layout().Scale;

    /// <summary>Where the rectangle lies on the screen, in pixels.</summary>
    public ScreenRect ScreenRect => Layout().Rect;

    private (ScreenRect Rect, float Scale) Layout()
    {
        var screen = new ScreenRect(Vector2.Zero, new Vector2(Screen.Width, Screen.Height));
        if (GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRoot) return (screen, canvas.ScaleFactor);
        var (parentRect, scale) = (Parent as RectTransform)?.Layout() ?? (screen, 1f);
        var anchorMin = parentRect.Min + parentRect.Size * AnchorMin;
        var anchorMax = parentRect.Min + parentRect.Size * AnchorMax;
        var size = (anchorMax - anchorMin + SizeDelta * scale) * Scale2;
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition * scale;
        return (new ScreenRect(pivotPoint - size * Pivot, size), scale);
    }

    private Vector2 Scale2 => new(LocalScale.X, LocalScale.Y);
}

public readonly record struct ScreenRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public bool Contains(Vector2 point) => point.X >= Min.X && point.Y >= Min.Y && point.X <= Max.X && point.Y <= Max.Y;
}
