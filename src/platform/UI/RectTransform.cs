using System.Numerics;

namespace Platform;

/// <summary>
/// A UI rectangle laid out inside its parent's rectangle: anchors as fractions of the parent, a pivot, an offset
/// of the pivot from the anchors and a size added to the anchors' span. Pixels, bottom-left origin, y up.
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

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => ScreenRect.Size / Scale2;

    /// <summary>Where the rectangle lies on the screen.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { } canvas && canvas.IsRoot)
                return new ScreenRect(Vector2.Zero, new Vector2(Screen.Width, Screen.Height));
            var parentRect = (Parent as RectTransform)?.ScreenRect ?? new ScreenRect(Vector2.Zero, new Vector2(Screen.Width, Screen.Height));
            var anchorMin = parentRect.Min + parentRect.Size * AnchorMin;
            var anchorMax = parentRect.Min + parentRect.Size * AnchorMax;
            var size = (anchorMax - anchorMin + SizeDelta) * Scale2;
            var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
            return new ScreenRect(pivotPoint - size * Pivot, size);
        }
    }

    private Vector2 Scale2 => new(LocalScale.X, LocalScale.Y);
}

public readonly record struct ScreenRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public bool Contains(Vector2 point) => point.X >= Min.X && point.Y >= Min.Y && point.X <= Max.X && point.Y <= Max.Y;
}
