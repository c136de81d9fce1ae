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
}
