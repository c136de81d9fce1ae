using Platform;
using Platform.Vox;

namespace VoxelPop.Dev;

/// <summary>
/// The 255 colours of a model file's palette for any set of colours: all of them when they fit, otherwise the
/// means of the most used shades (5 bits per channel), each colour then drawn with its nearest palette entry.
/// </summary>
public sealed class PaletteBuilder
{
    private const int Slots = VoxPalette.Count - 1;
    private readonly Dictionary<Color32, int> _indexOf;

    private PaletteBuilder(VoxPalette palette, Dictionary<Color32, int> indexOf)
    {
        Palette = palette;
        _indexOf = indexOf;
    }

    public VoxPalette Palette { get; }

    /// <summary>The colour index (1..255) that stands for <paramref name="color"/>.</summary>
    public int IndexOf(Color32 color) => _indexOf[color];

    public static PaletteBuilder Build(IEnumerable<Color32> colors)
    {
        var counts = new Dictionary<Color32, int>();
        foreach (var c in colors) counts[c] = counts.GetValueOrDefault(c) + 1;

        List<Color32> entries;
        if (counts.Count <= Slots) entries = counts.Keys.ToList();
        else
        {
            entries = counts
                .GroupBy(c => (c.Key.R >> 3, c.Key.G >> 3, c.Key.B >> 3, c.Key.A >> 3))
                .OrderByDescending(g => g.Sum(c => c.Value))
                .Take(Slots)
                .Select(Mean)
                .ToList();
        }
        var table = new Color32[VoxPalette.Count];
        table[0] = Color32.Clear;
        for (var i = 0; i < entries.Count; i++) table[i + 1] = entries[i];
        for (var i = entries.Count + 1; i < table.Length; i++) table[i] = Color32.Black;

        var indexOf = new Dictionary<Color32, int>(counts.Count);
        foreach (var color in counts.Keys) indexOf[color] = 1 + Nearest(entries, color);
        return new PaletteBuilder(new VoxPalette(table), indexOf);
    }

    private static Color32 Mean(IEnumerable<KeyValuePair<Color32, int>> group)
    {
        long r = 0, g = 0, b = 0, a = 0, n = 0;
        foreach (var (c, count) in group) { r += c.R * count; g += c.G * count; b += c.B * count; a += c.A * count; n += count; }
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
    }

    private static int Nearest(List<Color32> entries, Color32 c)
    {
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int dr = e.R - c.R, dg = e.G - c.G, db = e.B - c.B, da = e.A - c.A;
            var d = dr * dr + dg * dg + db * db + da * da;
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }
}
