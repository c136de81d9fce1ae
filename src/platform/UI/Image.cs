namespace Platform;

public enum ImageType { Simple, Sliced }

/// <summary>
/// A rectangle filled with its sprite, tinted by its colour; without a sprite, the plain colour. A sliced image
/// keeps its sprite's borders at their size and stretches only the middle (panels with rounded corners).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public Material Material { get; } = new();
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Fraction of the width shown from the left; 1 shows all (used for progress bars).</summary>
    public float FillAmount { get; set; } = 1f;
}
