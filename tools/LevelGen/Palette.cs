using Platform;
using Platform.Vox;

namespace LevelGen;

/// <summary>A colour drawn in a few nearby shades, picked per cell from a fixed hash so surfaces get a grain that helps shapes read.</summary>
internal sealed class Material(byte[] shades)
{
    public bool Owns(byte index) => shades.Contains(index);

    public byte At(int x, int y, int z) => shades[(int)(Noise.Hash(x, y, z) % (uint)shades.Length)];

    public static implicit operator Paint(Material m) => m.At;
}

/// <summary>Collects a level's colours into palette indices 1..255.</summary>
internal sealed class PaletteBuilder
{
    // Darker, base, base, lighter: the base shade shows twice as often so a material keeps one clear colour.
    private static readonly float[] ShadeFactors = [0.86f, 1f, 1f, 1.1f];

    private readonly List<Color32> _colors = [];

    public Material Material(byte r, byte g, byte b)
    {
        var baseColor = new Color32(r, g, b);
        return new Material(ShadeFactors.Select(f => Add(baseColor.Shade(f))).ToArray());
    }

    /// <summary>A single exact colour without shading, for small details such as eyes.</summary>
    public Material Flat(byte r, byte g, byte b) => new([Add(new Color32(r, g, b))]);

    public VoxPalette Build()
    {
        var colors = new Color32[VoxPalette.Count];
        Array.Fill(colors, new Color32(128, 128, 128));
        colors[0] = Color32.Clear;
        for (var i = 0; i < _colors.Count; i++) colors[i + 1] = _colors[i];
        return new VoxPalette(colors);
    }

    private byte Add(Color32 color)
    {
        var existing = _colors.IndexOf(color);
        if (existing >= 0) return (byte)(existing + 1);
        if (_colors.Count == VoxPalette.Count - 1) throw new InvalidOperationException("palette is full");
        _colors.Add(color);
        return (byte)_colors.Count;
    }
}

/// <summary>Deterministic randomness: a coordinate hash for textures and a seeded generator for placing details.</summary>
internal static class Noise
{
    public static uint Hash(int x, int y, int z, uint seed = 0x9E3779B9)
    {
        var h = seed ^ (uint)x * 0x85EBCA6B ^ (uint)y * 0xC2B2AE35 ^ (uint)z * 0x27D4EB2F;
        h ^= h >> 15;
        h *= 0x2C1B3C6D;
        h ^= h >> 12;
        h *= 0x297A2D39;
        h ^= h >> 15;
        return h;
    }
}

/// <summary>A small seeded generator (SplitMix64) so levels come out the same on every machine and runtime.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    public int Next(int maxExclusive) => (int)(NextDouble() * maxExclusive);

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    private ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }
}
