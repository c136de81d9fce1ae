namespace Platform;

/// <summary>An image in memory; Apply publishes pixel changes to whatever draws it.</summary>
public sealed class Texture2D
{
    private readonly Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Grows on every Apply, so a drawn copy knows when it is stale.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Sets a pixel; (0, 0) is the bottom-left corner.</summary>
    public void SetPixel(int x, int y, Color32 color) => _pixels[y * Width + x] = color;

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];

    public void Apply() => Version++;

    /// <summary>A 1 x 1 texture of one colour, already applied.</summary>
    public static Texture2D FromColor(Color32 color)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }
}

/// <summary>A rectangle of a texture with a pivot, as images show it.</summary>
public sealed record Sprite(Texture2D Texture, ScreenRect Rect, System.Numerics.Vector2 Pivot, float PixelsPerUnit)
{
    /// <summary>Edges that a sliced image keeps at their size, in texture pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Border { get; init; }

    public static Sprite Create(Texture2D texture, ScreenRect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit);
}
