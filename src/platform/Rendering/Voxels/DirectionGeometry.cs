using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// The merged quads of one chunk facing one direction: four vertices per quad, each packed in 8 bytes (chunk-local
/// x, y, z, a pad byte, then the shaded RGBA; <see cref="PackedChunkMesh"/> moves them into the volume), and six
/// 16-bit indices per quad (two triangles, local to this direction) from the shared quad pattern.
/// Buffers grow on demand and are reused across builds.
/// </summary>
public sealed class DirectionGeometry
{
    private const int InitialQuadCapacity = 64;

    private ulong[] _vertices = new ulong[InitialQuadCapacity * 4];
    private QuadFootprint[] _footprints = new QuadFootprint[InitialQuadCapacity];
    private Vector3 _origin;
    private Vector3[]? _positions;
    private Color32[]? _colors;

    internal DirectionGeometry(FaceDirection direction) => Direction = direction;

    public FaceDirection Direction { get; }

    public int QuadCount { get; private set; }

    /// <summary>The corners in volume coordinates, four per quad in drawing order (decoded once per build; for inspection).</summary>
    public ReadOnlySpan<Vector3> Positions
    {
        get
        {
            if (_positions != null) return _positions;
            _positions = new Vector3[QuadCount * 4];
            for (var v = 0; v < _positions.Length; v++)
            {
                var packed = _vertices[v];
                _positions[v] = _origin + new Vector3((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16));
            }
            return _positions;
        }
    }

    /// <summary>The shaded colour of each corner (decoded once per build; for inspection).</summary>
    public ReadOnlySpan<Color32> Colors
    {
        get
        {
            if (_colors != null) return _colors;
            _colors = new Color32[QuadCount * 4];
            for (var v = 0; v < _colors.Length; v++) _colors[v] = Color32.FromPacked((uint)(_vertices[v] >> 32));
            return _colors;
        }
    }

    /// <summary>The vertices packed: 8 bytes each, four per quad.</summary>
    internal ReadOnlySpan<ulong> PackedVertices => _vertices.AsSpan(0, QuadCount * 4);

    /// <summary>The cells each quad covers, one per quad.</summary>
    internal ReadOnlySpan<QuadFootprint> Footprints => _footprints.AsSpan(0, QuadCount);

    public ReadOnlySpan<ushort> Indices => QuadIndices.Pattern.AsSpan(0, QuadCount * 6);

    internal long CapacityBytes => _vertices.Length * 8L + _footprints.Length * 4L;

    /// <summary>Empties the geometry for a chunk whose lowest corner sits at <paramref name="origin"/>.</summary>
    internal void Clear(Vector3 origin)
    {
        QuadCount = 0;
        _origin = origin;
        _positions = null;
        _colors = null;
    }

    /// <summary>
    /// Appends a quad whose corners (chunk-local x | y &lt;&lt; 8 | z &lt;&lt; 16, each 0..16) are given in drawing order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddQuad(uint a, uint b, uint c, uint d, Color32 color, QuadFootprint footprint)
    {
        if (QuadCount * 4 == _vertices.Length) Grow();
        _positions = null;
        _colors = null;
        _footprints[QuadCount] = footprint;
        var rgba = (ulong)color.Packed << 32;
        var vertices = _vertices.AsSpan(QuadCount * 4, 4);
        vertices[0] = a | rgba;
        vertices[1] = b | rgba;
        vertices[2] = c | rgba;
        vertices[3] = d | rgba;
        QuadCount++;
    }

    private void Grow()
    {
        var quads = QuadCount * 2;
        Array.Resize(ref _vertices, quads * 4);
        Array.Resize(ref _footprints, quads);
    }
}
