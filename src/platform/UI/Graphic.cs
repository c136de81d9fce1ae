namespace Platform;

/// <summary>Holds the alpha a UI element is drawn with, on top of the element's own colour.</summary>
public sealed class CanvasRenderer : Component
{
    public float Alpha { get; private set; } = 1f;

    public void SetAlpha(float alpha) => Alpha = Math.Clamp(alpha, 0f, 1f);

    public float GetAlpha() => Alpha;

    internal override void Attached() => GameObject.EnsureRectTransform();
}

/// <summary>A UI element drawn in its rectangle on a canvas.</summary>
public abstract class Graphic : Component
{
    public Color32 Color { get; set; } = Color32.White;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The renderer that carries this element's alpha; added with the element.</summary>
    public CanvasRenderer CanvasRenderer { get; private set; } = null!;

    internal override void Attached()
    {
        GameObject.EnsureRectTransform();
        CanvasRenderer = GameObject.GetComponent<CanvasRenderer>() ?? GameObject.AddComponent(new CanvasRenderer());
    }
}

/// <summary>A rectangle filled with its sprite, tinted by its colour; without a sprite, the plain colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public Material Material { get; } = new();

    /// <summary>Fraction of the width shown from the left; 1 shows all (used for progress bars).</summary>
    public float FillAmount { get; set; } = 1f;
}

public enum TextAnchor { MiddleCenter, MiddleLeft }

/// <summary>A line of text centred in its rectangle.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
}
