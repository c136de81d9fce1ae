using Platform;
using Platform.Vox;

namespace VoxelPop.Dev;

/// <summary>
/// The 255 colours of a model file's palette for any set of colours: all of them when they fit, otherwise a median
/// cut: the colours are split again and again at the weighted median of the box with the widest spread of one
/// channel, and each of the 255 boxes is drawn with the mean of its colours.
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

        var boxes = new List<(Color32 Color, int Count)[]> { counts.Select(kv => (kv.Key, kv.Value)).ToArray() };
        if (counts.Count > Slots)
        {
            var spreads = new List<(int Channel, int Spread)> { Widest(boxes[0]) };
            while (boxes.Count < Slots)
            {
                var index = 0;
                for (var i = 1; i < spreads.Count; i++) if (spreads[i].Spread > spreads[index].Spread) index = i;
                var (channel, spread) = spreads[index];
                if (spread == 0) break;
                var box = boxes[index];
                Array.Sort(box, (a, b) => Channel(a.Color, channel).CompareTo(Channel(b.Color, channel)));
                var half = box.Sum(e => (long)e.Count) / 2;
                var split = 1;
                for (long seen = box[0].Count; split < box.Length - 1 && seen < half; split++) seen += box[split].Count;
                boxes[index] = box[..split];
                boxes.Add(box[split..]);
                spreads[index] = Widest(boxes[index]);
                spreads.Add(Widest(boxes[^1]));
            }
        }
        else boxes = counts.Select(kv => new[] { (kv.Key, kv.Value) }).ToList();

        var table = new Color32[VoxPalette.Count];
        table[0] = Color32.Clear;
        for (var i = boxes.Count + 1; i < table.Length; i++) table[i] = Color32.Black;
        var indexOf = new Dictionary<Color32, int>(counts.Count);
        for (var i = 0; i < boxes.Count; i++)
        {
            table[i + 1] = Mean(boxes[i]);
            foreach (var (color, _) in boxes[i]) indexOf[color] = i + 1;
        }
        return new PaletteBuilder(new VoxPalette(table), indexOf);
    }

    /// <summary>The channel a box's colours spread over most, and that spread; 0 for a box of one colour.</summary>
    private static (int Channel, int Spread) Widest((Color32 Color, int Count)[] box)
    {
        var best = (Channel: 0, Spread: 0);
        if (box.Length < 2) return best;
        for (var channel = 0; channel < 4; channel++)
        {
            int lo = 255, hi = 0;
            foreach (var (color, _) in box)
            {
                var v = Channel(color, channel);
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
            }
            if (hi - lo > best.Spread) best = (channel, hi - lo);
        }
        return best;
    }

    private static int Channel(Color32 c, int channel) => channel switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };

    private static Color32 Mean((Color32 Color, int Count)[] box)
    {
        long r = 0, g = 0, b = 0, a = 0, n = 0;
        foreach (var (c, count) in box) { r += c.R * count; g += c.G * count; b += c.B * count; a += c.A * count; n += count; }
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
    }
}
