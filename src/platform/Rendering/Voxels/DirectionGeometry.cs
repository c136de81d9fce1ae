using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The merged quads of one chunk facing one direction: four vertices per quad in volume coordinates,
/// a shaded colour per vertex, and six 16-bit indices per quad (two triangles, local to this direction) from
/// the shared quad pattern.
/// Buffers grow on demand and are reused across builds.
/// </summary>
public sealed class DirectionGeometry
{
    private const int InitialQuadCapacity = 64;

    private Vector3[] _positions = new Vector3[InitialQuadCapacity * 4];
    private Color32[] _colors = new Color32[InitialQuadCapacity * 4];
    private QuadFootprint[] _footprints = new QuadFootprint[InitialQuadCapacity];

    internal DirectionGeometry(FaceDirection direction) => Direction = direction;

    public FaceDirection Direction { get; }

    public int QuadCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, QuadCount * 4);

    public ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, QuadCount * 4);

    /// <summary>The cells each quad covers, one per quad.</summary>
    internal ReadOnlySpan<QuadFootprint> Footprints => _footprints.AsSpan(0, QuadCount);

    public ReadOnlySpan<ushort> Indices => QuadIndices.Pattern.AsSpan(0, QuadCount * 6);

    internal long CapacityBytes => _positions.Length * 12L + _colors.Length * 4L + _footprints.Length * 4L;

    internal void Clear() => QuadCount = 0;

    /// <summary>Appends a quad whose corners are given in drawing order (a, b, c, d).</summary>
    internal void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, QuadFootprint footprint)
    {
        if (QuadCount * 4 == _positions.Length) Grow();
        _footprints[QuadCount] = footprint;
        var v = QuadCount * 4;
        _positions[v] = a;
        _positions[v + 1] = b;
        _positions[v + 2] = c;
        _positions[v + 3] = d;
        _colors[v] = color;
        _colors[v + 1] = color;
        _colors[v + 2] = color;
        _colors[v + 3] = color;
        QuadCount++;
    }

    private void Grow()
    {
        var quads = QuadCount * 2;
        Array.Resize(ref _positions, quads * 4);
        Array.Resize(ref _colors, quads * 4);
        Array.Resize(ref _footprints, quads);
    }
}
