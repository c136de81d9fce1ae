using Platform;

namespace VoxelPop.Tests.Support;

/// <summary>A PNG read back into pixels, with the few measures the window tests need.</summary>
public sealed class Screenshot
{
    private readonly Color32[] _pixels;

    private Screenshot(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public Color32 Corner => _pixels[0];

    /// <summary>The pixel at column x of row y, rows counted from the top of the picture.</summary>
    public Color32 At(int x, int y) => _pixels[y * Width + x];

    public static Screenshot Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("No screenshot was written.", path);
        var (width, height, pixels) = PngDecoder.Decode(File.ReadAllBytes(path));
        return new Screenshot(width, height, pixels);
    }

    public double FractionUnlike(Color32 background) =>
        _pixels.Count(p => Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 24)
        / (double)_pixels.Length;

    public int DistinctColors() => _pixels.Distinct().Count();

    public double MeanBrightness() => _pixels.Average(p => (p.R + p.G + p.B) / 3.0);
}
