using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// The merged quads of one chunk facing one direction: four corners per quad, each packed as chunk-local
/// x | y &lt;&lt; 8 | z &lt;&lt; 16 (<see cref="PackedChunkMesh"/> moves them into the volume), and six 16-bit indices per quad
/// (two triangles, local to this direction) from the shared quad pattern. Quads merge over cubes of any colours: each
/// pixel takes the colour of the cube behind it, and a quad keeps its one colour when all its cubes share it.
/// Buffers grow on demand and are reused across builds.
/// </summary>
public sealed class DirectionGeometry
{
    private const int InitialQuadCapacity = 64;

    private uint[] _corners = new uint[InitialQuadCapacity * 4];
    private uint[] _colors = new uint[InitialQuadCapacity];
    private Vector3 _origin;
    private Vector3[]? _positions;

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
                var packed = _corners[v];
                _positions[v] = _origin + new Vector3((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16));
            }
            return _positions;
        }
    }

    /// <summary>The corners packed, four per quad.</summary>
    internal ReadOnlySpan<uint> PackedCorners => _corners.AsSpan(0, QuadCount * 4);

    /// <summary>Per quad the packed colour all its cubes share, or 0 when they differ.</summary>
    public ReadOnlySpan<uint> QuadColors => _colors.AsSpan(0, QuadCount);

    public ReadOnlySpan<ushort> Indices => QuadIndices.Pattern.AsSpan(0, QuadCount * 6);

    internal long CapacityBytes => _corners.Length * 4L + _colors.Length * 4L;

    /// <summary>Empties the geometry for a chunk whose lowest corner sits at <paramref name="origin"/>.</summary>
    internal void Clear(Vector3 origin)
    {
        QuadCount = 0;
        _origin = origin;
        _positions = null;
    }

    /// <summary>
    /// Appends a quad whose corners (chunk-local x | y &lt;&lt; 8 | z &lt;&lt; 16, each 0..16) are given in drawing order, with
    /// the colour all its cubes share (0 when they differ).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddQuad(uint a, uint b, uint c, uint d, uint color)
    {
        if (QuadCount * 4 == _corners.Length) Grow();
        _positions = null;
        _colors[QuadCount] = color;
        var corners = _corners.AsSpan(QuadCount * 4, 4);
        corners[0] = a;
        corners[1] = b;
        corners[2] = c;
        corners[3] = d;
        QuadCount++;
    }

    private void Grow()
    {
        var quads = QuadCount * 2;
        Array.Resize(ref _corners, quads * 4);
        Array.Resize(ref _colors, quads);
    }
}
