using System.Numerics;

namespace Platform;

/// <summary>White rounded-rectangle sprites for sliced panels and buttons; tint them with the image's colour.</summary>
public static class RoundedPanel
{
    private static readonly Dictionary<int, Sprite> ByRadius = new();

    /// <summary>A sprite whose corners are quarter circles of <paramref name="radius"/> pixels, anti-aliased, sliced at the radius.</summary>
    public static Sprite Sprite(int radius)
    {
        if (radius < 1) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A rounded panel needs a radius of at least 1.");
        if (ByRadius.TryGetValue(radius, out var known)) return known;
        var size = radius * 2 + 2;
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(Coverage(x, y, size, radius) * 255)));
        texture.Apply();
        var sprite = Platform.Sprite.Create(texture, new ScreenRect(Vector2.Zero, new Vector2(size)), new Vector2(0.5f)) with
        {
            Border = new Vector4(radius),
        };
        ByRadius[radius] = sprite;
        return sprite;
    }

    /// <summary>How much of pixel (x, y) lies inside the rounded square: 1 inside, 0 outside, between on the rim.</summary>
    internal static float Coverage(int x, int y, int size, int radius)
    {
        // Distance from the pixel centre to the nearest corner circle's centre, when in a corner square.
        var cx = Math.Clamp(x + 0.5f, radius, size - radius);
        var cy = Math.Clamp(y + 0.5f, radius, size - radius);
        var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
        return Math.Clamp(radius - distance + 0.5f, 0f, 1f);
    }
}
