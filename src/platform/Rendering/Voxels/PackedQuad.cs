using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Platform.Rendering;

/// <summary>
/// One merged quad of a chunk in 64 bits, as a chunk keeps it between meshings: the colour all its cubes share in the
/// low 32 (0 when they differ), then its lowest chunk-local corner (5 bits an axis, 0..16), its size across the face
/// less one along the face's two other axes (4 bits each) and its face direction. The four corners in drawing order
/// follow from these, so a quad takes 8 bytes rather than the 64 its four vertices take when streamed to GL.
/// </summary>
internal static class PackedQuad
{
    private const int CornerShift = 32, SizeShift = 47, DirectionShift = 55;

    /// <summary>
    /// Packs a quad from its first and third corners in drawing order (chunk-local x | y &lt;&lt; 8 | z &lt;&lt; 16, the first the
    /// lowest), as the mesher emits them.
    /// </summary>
    public static ulong Pack(FaceDirection direction, uint first, uint third, uint colour)
    {
        var (u, r) = Across(direction.Axis());
        var size = third - first;
        var sizeU = (size >> (8 * u) & 0xFF) - 1;
        var sizeR = (size >> (8 * r) & 0xFF) - 1;
        var corner = (first & 0x1F) | (first >> 8 & 0x1F) << 5 | (first >> 16 & 0x1F) << 10;
        return colour | (ulong)corner << CornerShift | (ulong)(sizeU | sizeR << 4) << SizeShift | (ulong)direction << DirectionShift;
    }

    public static FaceDirection Direction(ulong quad) => (FaceDirection)(quad >> DirectionShift & 7);

    /// <summary>The colour all the quad's cubes share, or 0 when it looks each pixel's colour up.</summary>
    public static uint Colour(ulong quad) => (uint)quad;

    /// <summary>The four corners in drawing order, chunk-local x | y &lt;&lt; 8 | z &lt;&lt; 16.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (uint A, uint B, uint C, uint D) Corners(ulong quad)
    {
        var packed = (uint)(quad >> CornerShift);
        var a = (packed & 0x1F) | (packed >> 5 & 0x1F) << 8 | (packed >> 10 & 0x1F) << 16;
        var direction = Direction(quad);
        var (u, r) = Across(direction.Axis());
        var sizes = (uint)(quad >> SizeShift);
        var alongU = ((sizes & 0xF) + 1) << (8 * u);
        var alongR = ((sizes >> 4 & 0xF) + 1) << (8 * r);
        return Reversed(direction)
            ? (a, a + alongR, a + alongU + alongR, a + alongU)
            : (a, a + alongU, a + alongU + alongR, a + alongR);
    }

    /// <summary>
    /// The same corners as whole cubes: the first (chunk-local x, y, z), then the second lies <c>ToSecond</c> cubes
    /// along axis <see cref="SecondAxis"/> from it, the fourth <c>ToFourth</c> along <see cref="FourthAxis"/>, and the
    /// third both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (int X, int Y, int Z, int ToSecond, int ToFourth) Steps(ulong quad)
    {
        var packed = (uint)(quad >> CornerShift);
        var sizes = (int)(quad >> SizeShift);
        int alongU = (sizes & 0xF) + 1, alongR = (sizes >> 4 & 0xF) + 1;
        var (x, y, z) = ((int)(packed & 0x1F), (int)(packed >> 5 & 0x1F), (int)(packed >> 10 & 0x1F));
        return Reversed(Direction(quad)) ? (x, y, z, alongR, alongU) : (x, y, z, alongU, alongR);
    }

    /// <summary>The axis from a quad's first corner to its second, and to its fourth, for faces of a direction.</summary>
    public static int SecondAxis(FaceDirection direction) => Reversed(direction) ? Across(direction.Axis()).R : Across(direction.Axis()).U;

    public static int FourthAxis(FaceDirection direction) => Reversed(direction) ? Across(direction.Axis()).U : Across(direction.Axis()).R;

    // As the mesher winds them: (a, b, c, d) turns about +x, -y, +z; these directions' faces are reversed.
    private static bool Reversed(FaceDirection direction) =>
        direction is FaceDirection.PositiveX or FaceDirection.NegativeY or FaceDirection.PositiveZ;

    /// <summary>The corners' chunk-local x, y and z, four lanes in drawing order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector128<float> X, Vector128<float> Y, Vector128<float> Z) CornerLanes(ulong quad)
    {
        var (a, b, c, d) = Corners(quad);
        var packed = Vector128.Create(a, b, c, d);
        var mask = Vector128.Create(0xFFu);
        return (Vector128.ConvertToSingle((packed & mask).AsInt32()),
            Vector128.ConvertToSingle((packed >> 8 & mask).AsInt32()),
            Vector128.ConvertToSingle((packed >> 16 & mask).AsInt32()));
    }

    // The axes a face of this axis spans, as the mesher names them: x faces (y, z), y faces (x, z), z faces (x, y).
    private static (int U, int R) Across(int axis) => axis switch
    {
        0 => (1, 2),
        1 => (0, 2),
        _ => (0, 1),
    };
}
