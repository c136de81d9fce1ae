namespace Platform;

public enum TextAnchor { MiddleCenter, MiddleLeft, MiddleRight }

/// <summary>A line of text in its rectangle, in a TTF font (the backend's own one without a font).</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";
    /// <summary>Height of a line in canvas units.</summary>
    public int FontSize { get; set; } = 24;
    public Font? Font { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>
    /// A line wider than its rectangle is drawn smaller, down to <see cref="SmallestFitScale"/> of its size, and
    /// beyond that cut short with an ellipsis, so it never runs out of its rectangle.
    /// </summary>
    public bool FitWidth { get; set; }

    public const float SmallestFitScale = 0.75f;
}
