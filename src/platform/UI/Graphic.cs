namespace Platform;

/// <summary>A UI element drawn in its rectangle on a canvas.</summary>
public abstract class Graphic : Component
{
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Whether the element takes pointer hits (and so hides what lies behind it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A colour multiplied into <see cref="Color"/>, set by the button that uses this element.</summary>
    public Color32 Tint { get; internal set; } = Color32.White;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The renderer that carries this element's alpha; added with the element.</summary>
    public CanvasRenderer CanvasRenderer { get; private set; } = null!;

    /// <summary>The alpha the element is drawn with: its renderer's times every canvas group above it.</summary>
    public float EffectiveAlpha => CanvasRenderer.Alpha * CanvasGroup.AlphaOf(GameObject);

    /// <summary>The colour the element is drawn with, tint included, before the alpha.</summary>
    public Color32 DrawColor => new(
        (byte)(Color.R * Tint.R / 255), (byte)(Color.G * Tint.G / 255), (byte)(Color.B * Tint.B / 255), (byte)(Color.A * Tint.A / 255));

    internal override void Attached()
    {
        GameObject.EnsureRectTransform();
        CanvasRenderer = GameObject.GetComponent<CanvasRenderer>() ?? GameObject.AddComponent(new CanvasRenderer());
    }
}
