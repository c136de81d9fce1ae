namespace Platform;

/// <summary>An 8-bit-per-channel RGBA colour, the form colours are stored and drawn in.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>Packs the colour as 0xAABBGGRR, the byte order of R, G, B, A in memory.</summary>
    public uint Packed => (uint)(R | G << 8 | B << 16 | A << 24);

    public static Color32 FromPacked(uint rgba) =>
        new((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

    public Color32 WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Scales the colour channels (not alpha) by a factor, saturating at 255.</summary>
    public Color32 Shade(float factor) => new(Scale(R, factor), Scale(G, factor), Scale(B, factor), A);

    private static byte Scale(byte channel, float factor) => (byte)Math.Clamp(MathF.Round(channel * factor), 0, 255);
}
