using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// TTF fonts rasterised at the pixel sizes they are drawn at (sharp at any canvas scale). Sizes not drawn in a
/// frame are released, so resizing the window does not pile up glyph atlases.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    // Printable ASCII and the few other glyphs the UI uses (the close button's multiplication sign, dashes).
    private static readonly int[] Codepoints =
        [.. Enumerable.Range(32, 95), 0x00D7, 0x2013, 0x2014, 0x2019, 0x2026, 0x00B7, 0x2699];

    private readonly Dictionary<(string Path, int Size), Raylib_cs.Font> _loaded = new();
    private readonly HashSet<(string Path, int Size)> _used = new();

    public Raylib_cs.Font Get(Font font, int pixelSize)
    {
        var key = (font.Path, pixelSize);
        _used.Add(key);
        if (_loaded.TryGetValue(key, out var known)) return known;
        var loaded = Raylib.LoadFontEx(font.Path, pixelSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(loaded)) throw new InvalidDataException($"The font {font.Path} could not be loaded.");
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        _loaded[key] = loaded;
        return loaded;
    }

    public void ReleaseUnused()
    {
        foreach (var stale in _loaded.Keys.Where(k => !_used.Contains(k)).ToArray())
        {
            Raylib.UnloadFont(_loaded[stale]);
            _loaded.Remove(stale);
        }
        _used.Clear();
    }

    public void Dispose()
    {
        foreach (var font in _loaded.Values) Raylib.UnloadFont(font);
        _loaded.Clear();
    }
}
