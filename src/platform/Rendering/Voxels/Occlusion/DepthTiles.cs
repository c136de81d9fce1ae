using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The farthest depth of every tile of an image the depth raster drew, with the view it drew: enough to tell that the
/// image's quads hide a small box wherever it would show. Filled band by band while an image is drawn, and known
/// once all of it is.
/// </summary>
internal sealed class DepthTiles
{
    // Depth the renderer's depth buffer may lose, relative to the depth (24 bits over its range, and more besides).
    private const float DepthMargin = 1e-4f;

    private float[] _far = [];
    private int _width, _height, _tileColumns, _tileRows, _perRow;
    private float _edgeSlack;
    private Vector3 _origin, _toX, _toY, _toZ;
    private bool _orthographic;

    /// <summary>Whether every band of the image is in.</summary>
    public bool Whole { get; private set; }

    public long Bytes => _far.Length * 4L;

    /// <summary>Starts an image: its size, tile shape and rows of tiles, and where volume points land on it.</summary>
    internal void Begin(in PixelRays rays, int tileColumns, int tileRows, int bandRows, float edgeSlack, Vector3 toX, Vector3 toY, Vector3 toZ)
    {
        Whole = false;
        (_width, _height, _tileColumns, _tileRows, _edgeSlack) = (rays.Width, rays.Height, tileColumns, tileRows, edgeSlack);
        (_origin, _toX, _toY, _toZ, _orthographic) = (rays.Origin, toX, toY, toZ, rays.Orthographic);
        _perRow = (_width + tileColumns - 1) / tileColumns;
        var rows = (_height + bandRows - 1) / bandRows * (bandRows / tileRows);
        if (_far.Length != _perRow * rows) _far = new float[_perRow * rows];
    }

    /// <summary>A band's tiles (rows of tiles from <paramref name="firstTileRow"/>), as the raster left them.</summary>
    internal void Put(int firstTileRow, ReadOnlySpan<float> far) => far.CopyTo(_far.AsSpan(firstTileRow * _perRow));

    internal void Complete() => Whole = true;

    /// <summary>Holds no image until the next is drawn whole.</summary>
    internal void Forget() => Whole = false;

    /// <summary>
    /// Where cubes of another space (the engine's world, say), edges along its axes, land on this image: built once
    /// for a transform to the volume the image was drawn of, and used for each cube.
    /// </summary>
    public readonly record struct CubeView(Vector3 ToX, Vector3 ToY, Vector3 ToZ, Vector3 Base, Vector3 Reach);

    /// <summary>The view of cubes whose space goes to the volume's by <paramref name="toVolume"/> (an affine transform).</summary>
    public CubeView ViewOfCubes(in Matrix4x4 toVolume)
    {
        // A point w lands at Transform(w, toVolume) - origin along each image axis: w . (rows . to) + (row 4 - origin) . to.
        Vector3 r1 = new(toVolume.M11, toVolume.M12, toVolume.M13), r2 = new(toVolume.M21, toVolume.M22, toVolume.M23);
        Vector3 r3 = new(toVolume.M31, toVolume.M32, toVolume.M33), r4 = new Vector3(toVolume.M41, toVolume.M42, toVolume.M43) - _origin;
        Vector3 toX = Along(_toX), toY = Along(_toY), toZ = Along(_toZ);
        var centreOffset = new Vector3(_width * 0.5f, _height * 0.5f, 0);
        return new CubeView(toX, toY, toZ, new Vector3(Vector3.Dot(r4, _toX), Vector3.Dot(r4, _toY), Vector3.Dot(r4, _toZ)) + centreOffset,
            new Vector3(Sum(Vector3.Abs(toX)), Sum(Vector3.Abs(toY)), Sum(Vector3.Abs(toZ))));

        Vector3 Along(Vector3 to) => new(Vector3.Dot(r1, to), Vector3.Dot(r2, to), Vector3.Dot(r3, to));
        static float Sum(Vector3 v) => v.X + v.Y + v.Z;
    }

    /// <summary>
    /// Whether the image's quads hide a cube (its centre and half its edge, in the space of <paramref name="view"/>)
    /// at every pixel it may reach, by a margin the renderer's depth precision cannot undo: it lies behind the farthest
    /// depth of every tile it reaches, or off the image. Known only for an orthographic image drawn whole; false
    /// otherwise.
    /// </summary>
    public bool Hides(in CubeView view, Vector3 centre, float half)
    {
        if (!Whole || !_orthographic) return false;
        float x = Vector3.Dot(centre, view.ToX) + view.Base.X, y = Vector3.Dot(centre, view.ToY) + view.Base.Y;
        var reach = view.Reach * half;
        var near = Vector3.Dot(centre, view.ToZ) + view.Base.Z - reach.Z;
        // Columns and rows whose pixel centres the cube may reach, kept within the image.
        int firstColumn = Edge(x - reach.X - _edgeSlack, _width), endColumn = Edge(x + reach.X + _edgeSlack, _width);
        int firstRow = Edge(y - reach.Y - _edgeSlack, _height), endRow = Edge(y + reach.Y + _edgeSlack, _height);
        if (endColumn <= firstColumn || endRow <= firstRow) return true;
        // Behind by a part of its own depth, besides what the depth buffer may lose.
        var margin = reach.Z * (1f / 16) + DepthMargin * (1 + MathF.Abs(near));
        for (var row = firstRow / _tileRows; row * _tileRows < endRow; row++)
        for (var column = firstColumn / _tileColumns; column * _tileColumns < endColumn; column++)
            if (!(near > _far[row * _perRow + column] + margin)) return false;
        return true;

        static int Edge(float at, int size) => (int)Math.Clamp(MathF.Ceiling(at - 0.5f), 0, size);
    }
}
