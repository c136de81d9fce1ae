using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Platform.Rendering;

/// <summary>One chunk's quads as the raster reads them: packed quads, the chunk's lowest corner, where each direction starts, which directions to test; its quads lie from First in Quads (an array its own or shared), their ids from QuadBase.</summary>
internal readonly record struct RasterChunk
{
    public RasterChunk(ulong[] quads, Vector3 origin, DirectionStarts directionStart, int quadBase, FaceDirectionMask directions, int first = 0)
    {
        Quads = quads;
        (_originX, _originY, _originZ) = ((short)origin.X, (short)origin.Y, (short)origin.Z);
        if (Origin != origin) throw new ArgumentOutOfRangeException(nameof(origin), origin, "A chunk's corner lies on whole cells of a volume at most 1024 across.");
        DirectionStart = directionStart;
        QuadBase = quadBase;
        Directions = directions;
        First = first;
    }

    public ulong[] Quads { get; init; }
    // A chunk's corner is a whole cell of a volume at most 1024 across: kept in 16 bits a component, a record takes
    // 40 bytes rather than 48, and a sparse scene has 100,000s of them.
    private readonly short _originX, _originY, _originZ;
    public Vector3 Origin => new(_originX, _originY, _originZ);
    public DirectionStarts DirectionStart { get; init; }
    public int QuadBase { get; init; }
    public FaceDirectionMask Directions { get; init; }
    public int First { get; init; }
}

/// <summary>
/// Finds the quads a view shows by drawing them itself: every quad facing the camera goes into a depth buffer of the
/// view's pixels, sampled at pixel centres as the rasteriser samples them. The rasteriser puts corners on its own
/// fixed-point grid, so a centre within a hair of an edge may fall either way: a quad is seen when it is nearest at
/// some centre it covers by a slack inside its edges, or when, grown by that slack, it comes no farther than that
/// nearest one somewhere. The image is drawn in bands of rows over worker threads. Each band takes chunks nearest
/// first and keeps the farthest depth of every tile of columns, so a chunk or quad behind all it would cover is passed
/// over without drawing a pixel. A quad reaching behind a perspective eye's near plane is counted seen and hides
/// nothing.
/// </summary>
internal sealed class VisibleQuadRaster
{
    private const int BandRows = 32;
    private const int TileColumns = 8;
    private const int TileRows = 4;
    private const int TileRowsPerBand = BandRows / TileRows;
    // How far (pixels) an edge may lie from where this raster puts it, the renderer snapping corners to its own
    // fixed-point grid; and how much nearer (relative and absolute) a depth may come out there.
    internal const float EdgeSlack = 1f / 128;
    private const float DepthSlack = 1e-5f;
    private static readonly Vector256<float> Columns = Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7);
    private static readonly Vector256<int> Tile = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);

    // Where the quads that may cover a pixel centre lie, each chunk's together: most quads of a far, sparse scene cover
    // none, and keep no record.
    private QuadBox[] _boxes = new QuadBox[4096];
    private int _boxesTaken;
    private readonly ThreadLocal<QuadBox[]> _projected = new(() => new QuadBox[256]);
    private readonly CornerPlacement _placement = new();
    private byte[] _seen = [];
    // The caller's chunks, while a Find runs.
    private ArraySegment<RasterChunk> _chunks;
    private ChunkBounds[] _bounds = [];
    private int[] _firstOfChunk = [];
    private int[] _quadsOfChunk = [];
    private int[] _order = [];
    private float[] _orderKeys = [];
    private int[] _bandOrder = [];
    private long[] _bandWeights = [];
    private int _chunkCount, _quadTotal;
    // Each thread draws a band at a time into its own buffers: a band's pixels are done with once it is drawn.
    private readonly ThreadLocal<BandBuffers> _bandBuffers = new(() => new BandBuffers(), trackAllValues: true);
    private int _width, _height, _stride, _tilesPerRow;
    private DepthTiles? _tilesOut;
    private PixelRays _rays;
    private Vector3 _toX, _toY, _toZ;
    // Processor time of the last Find: on the threads helping the calling one, and on the calling one.
    private long _workerNanoseconds, _callerNanoseconds;
    private int _findThread;

    /// <summary>Whether each quad (by global index) was nearest at some pixel in the last <see cref="Find"/>.</summary>
    public ReadOnlySpan<byte> Seen => _seen.AsSpan(0, _quadTotal);

    /// <summary>Time the last <see cref="Find"/> took to place quads on the image, and to draw them.</summary>
    public double ProjectMilliseconds { get; private set; }

    public double DrawMilliseconds { get; private set; }

    /// <summary>Processor time the last <see cref="Find"/> took over all the threads that worked on it.</summary>
    public double CpuMilliseconds => (_workerNanoseconds + _callerNanoseconds) / 1e6;

    /// <summary>The part of <see cref="CpuMilliseconds"/> spent on threads other than the one calling <see cref="Find"/>.</summary>
    public double WorkerCpuMilliseconds => _workerNanoseconds / 1e6;

    public long ApproximateBytes =>
        _boxes.Length * (long)Unsafe.SizeOf<QuadBox>() + _bandBuffers.Values.Sum(b => b.Bytes) + _seen.Length
        + _bounds.Length * (long)(Unsafe.SizeOf<ChunkBounds>() + 16);

    /// <summary>
    /// Marks the quads of <paramref name="chunks"/> the rays' image shows; <paramref name="quadTotal"/> bounds their
    /// global indices. <paramref name="tiles"/>, if given, gets the farthest depths of the image's tiles.
    /// </summary>
    public void Find(in PixelRays rays, ArraySegment<RasterChunk> chunks, int quadTotal, bool parallel = true, DepthTiles? tiles = null)
    {
        var cpuStarted = ThreadCpu.Nanoseconds();
        _workerNanoseconds = _callerNanoseconds = 0;
        _findThread = Environment.CurrentManagedThreadId;
        _rays = rays;
        tiles?.Forget();
        Resize(rays.Width, rays.Height);
        var bands = (_height + BandRows - 1) / BandRows;
        _quadTotal = quadTotal;
        if (_seen.Length < quadTotal) _seen = new byte[quadTotal + quadTotal / 2];
        Array.Clear(_seen, 0, quadTotal);
        var basis = new Matrix4x4(
            rays.StepX.X, rays.StepX.Y, rays.StepX.Z, 0,
            rays.StepY.X, rays.StepY.Y, rays.StepY.Z, 0,
            rays.Direction.X, rays.Direction.Y, rays.Direction.Z, 0,
            0, 0, 0, 1);
        // No image (rays without extent): nothing is seen.
        if (!Matrix4x4.Invert(basis, out var inverse)) return;
        // Volume point p lands at (p - origin) . (toX, toY): pixels from the image centre; (p - origin) . toZ is its depth.
        _toX = new Vector3(inverse.M11, inverse.M21, inverse.M31);
        _toY = new Vector3(inverse.M12, inverse.M22, inverse.M32);
        _toZ = new Vector3(inverse.M13, inverse.M23, inverse.M33);
        _placement.Begin(rays, _toX, _toY, _toZ);
        _tilesOut = tiles;
        tiles?.Begin(rays, TileColumns, TileRows, BandRows, EdgeSlack, _toX, _toY, _toZ);
        Gather(chunks);

        var started = Stopwatch.GetTimestamp();
        _boxesTaken = 0;
        // Chunks are taken in blocks of up to 64, each block's quads placed at once: a sparse scene's 100,000s of chunks
        // of a few quads each, taken and placed one at a time, have every thread waiting on the queue. Blocks no larger
        // keep each thread's buffer of a block's quads small.
        OverWorkers(_chunkCount, parallel, Math.Clamp(_chunkCount / (WorkerCount * 16), 1, 64), ProjectBlock);
        if (_boxesTaken > _boxes.Length)
        {
            // Room for them all (and some to spare as the view turns); the chunks that did not fit are projected again
            // into the places they took.
            var fitted = _boxes.Length;
            Array.Resize(ref _boxes, _boxesTaken + _boxesTaken / 4);
            OverWorkers(_chunkCount, parallel, c =>
            {
                if (_firstOfChunk[c] + _quadsOfChunk[c] <= fitted) return;
                var kept = Project(c, 0);
                _projected.Value.AsSpan(0, kept).CopyTo(_boxes.AsSpan(_firstOfChunk[c]));
            });
        }
        for (var c = 0; c < _chunkCount; c++)
        {
            _order[c] = c;
            _orderKeys[c] = _bounds[c].Near;
        }
        Array.Sort(_orderKeys, _order, 0, _chunkCount);
        var projected = Stopwatch.GetTimestamp();
        WeighBands(bands);
        // Bands differ a lot in work (the model fills the middle rows), and there are only two or three per thread:
        // taken from one queue heaviest first, no thread is left with two heavy ones at the end while the others wait.
        for (var b = 0; b < bands; b++) _bandOrder[b] = b;
        Array.Sort(_bandWeights, _bandOrder, 0, bands);
        try
        {
            OverWorkers(bands, parallel, i => DrawBand(_bandOrder[i]));
            tiles?.Complete();
        }
        finally
        {
            _tilesOut = null;
            _chunks = default;
        }
        ProjectMilliseconds = Stopwatch.GetElapsedTime(started, projected).TotalMilliseconds;
        DrawMilliseconds = Stopwatch.GetElapsedTime(projected).TotalMilliseconds;
        _callerNanoseconds = ThreadCpu.Nanoseconds() - cpuStarted;
    }

    // Items 0..count-1 taken in order from one queue by workers on half the processors (the calling thread among
    // them), each worker's processor time counted once it runs out of items. Half: the software renderer's threads
    // and the re-mesh share the processors, and each further worker cost more processor time than it saved in
    // wall time (menger orbiting, 15 processors: 7 workers 5.7-6.1 ms of processor time a frame, 15 workers 6.5-6.9,
    // the frame's wait 1.2 against 1.05 ms).
    private static readonly int WorkerCount = Math.Max(2, Environment.ProcessorCount / 2);

    private void OverWorkers(int count, bool parallel, Action<int> item) =>
        OverWorkers(count, parallel, 1, (start, end) =>
        {
            for (var i = start; i < end; i++) item(i);
        });

    // The same, items taken in blocks of the given size, each block handed on whole (start, end).
    private void OverWorkers(int count, bool parallel, int block, Action<int, int> items)
    {
        if (!parallel || count < 2)
        {
            for (var start = 0; start < count; start += block) items(start, Math.Min(count, start + block));
            return;
        }
        var next = 0;
        Parallel.For(0, Math.Min(count, WorkerCount), _ =>
        {
            var onThisThread = Environment.CurrentManagedThreadId == _findThread;
            var cpuStarted = onThisThread ? 0 : ThreadCpu.Nanoseconds();
            for (var start = Interlocked.Add(ref next, block) - block; start < count; start = Interlocked.Add(ref next, block) - block)
                items(start, Math.Min(count, start + block));
            // The calling thread's time is counted by Find as a whole.
            if (!onThisThread) Interlocked.Add(ref _workerNanoseconds, ThreadCpu.Nanoseconds() - cpuStarted);
        });
    }

    // A band's work: the quads of the chunks crossing it, negated (so the heaviest sort first).
    private void WeighBands(int bands)
    {
        if (_bandOrder.Length < bands)
        {
            _bandOrder = new int[bands];
            _bandWeights = new long[bands];
        }
        Array.Clear(_bandWeights, 0, bands);
        for (var c = 0; c < _chunkCount; c++)
        {
            ref readonly var bounds = ref _bounds[c];
            if (bounds.EndRow <= bounds.FirstRow) continue;
            long quads = _quadsOfChunk[c];
            for (var b = bounds.FirstRow / BandRows; b < bands && b * BandRows < bounds.EndRow; b++) _bandWeights[b] -= quads;
        }
    }

    private void Resize(int width, int height)
    {
        if (_width == width && _height == height) return;
        // Quads keep their rows and columns in 16 bits.
        if (width > short.MaxValue || height > short.MaxValue) throw new ArgumentOutOfRangeException(nameof(width), $"An image of {width}x{height} is larger than the depth raster draws.");
        _width = width;
        _height = height;
        _stride = width + Vector256<float>.Count;
        _tilesPerRow = (width + TileColumns - 1) / TileColumns;

    }

    // Where each chunk's quads of the tested directions go among the image's quads.
    private void Gather(ArraySegment<RasterChunk> chunks)
    {
        if (_bounds.Length < chunks.Count)
        {
            // An eighth to spare: a sparse scene has 100,000s of chunks, and these tables cost some 50 bytes each.
            var size = chunks.Count + chunks.Count / 8;
            _bounds = new ChunkBounds[size];
            _firstOfChunk = new int[size];
            _quadsOfChunk = new int[size];
            _order = new int[size];
            _orderKeys = new float[size];
        }
        _chunks = chunks;
        _chunkCount = chunks.Count;
    }

    // Chunks start..end-1 projected one after another, their quads then placed among the image's at once.
    private void ProjectBlock(int start, int end)
    {
        var taken = 0;
        for (var c = start; c < end; c++)
        {
            _firstOfChunk[c] = taken;
            taken += Project(c, taken);
        }
        var first = Interlocked.Add(ref _boxesTaken, taken) - taken;
        for (var c = start; c < end; c++) _firstOfChunk[c] += first;
        // What lies past the end: those chunks are projected again once there is room for every chunk's quads.
        var fits = Math.Clamp(_boxes.Length - first, 0, taken);
        if (fits > 0) _projected.Value.AsSpan(0, fits).CopyTo(_boxes.AsSpan(first));
    }

    // Projects a chunk's quads into this thread's buffer from the given place; how many cover a pixel centre.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Project(int c, int at)
    {
        var chunk = _chunks[c];
        var facing = 0;
        for (var d = 0; d < FaceDirections.Count; d++)
            if (chunk.Directions.Contains((FaceDirection)d)) facing += chunk.DirectionStart[d + 1] - chunk.DirectionStart[d];
        var projected = _projected.Value!;
        if (projected.Length < at + facing)
        {
            Array.Resize(ref projected, Math.Max(at + facing, projected.Length * 2));
            _projected.Value = projected;
        }
        var kept = at;
        var quads = chunk.Quads.AsSpan(chunk.First);
        var placement = _placement;
        var orthographic = placement.Orthographic;
        var chunkAt = orthographic ? placement.ChunkAt(chunk.Origin) : default;
        var bounds = ChunkBounds.Empty;
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            if (!chunk.Directions.Contains((FaceDirection)d)) continue;
            // Quads come slice after slice along the axis; nearest first, as the bands take them, for faces turned
            // to the positive side is from the top slice down.
            int start = chunk.DirectionStart[d], end = chunk.DirectionStart[d + 1];
            var reversed = ((FaceDirection)d).IsPositive();
            for (var i = start; i < end; i++)
            {
                var q = reversed ? end - 1 - (i - start) : i;
                ref var box = ref projected[kept];
                if (orthographic)
                {
                    if (!placement.BoxFlat(quads[q], chunkAt, _width, _height, ref box)) continue;
                }
                else
                {
                    var placed = placement.Corners(quads[q], chunk.Origin, chunkAt, out var x, out var y, out var z);
                    if (placed == CornerPlacement.Placed.BehindNearPlane) _seen[chunk.QuadBase + q] = 1;
                    if (placed != CornerPlacement.Placed.OnImage || !box.Bound(x, y, z, _width, _height)) continue;
                }
                box.Quad = q;
                bounds.Add(in box);
                kept++;
            }
        }
        _bounds[c] = bounds;
        _quadsOfChunk[c] = kept - at;
        return kept - at;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawBand(int band)
    {
        int first = band * BandRows, end = Math.Min(_height, first + BandRows), stride = _stride;
        var buffers = _bandBuffers.Value!;
        buffers.Fit(stride * BandRows, _tilesPerRow * TileRowsPerBand);
        var depth = buffers.Depth.AsSpan(0, (end - first) * stride);
        var nearest = buffers.Nearest.AsSpan(0, (end - first) * stride);
        var tiles = new Tiles(buffers.TileFar.AsSpan(0, _tilesPerRow * TileRowsPerBand), _tilesPerRow, first, end);
        depth.Fill(float.PositiveInfinity);
        nearest.Fill(-1);
        tiles.Far.Fill(float.PositiveInfinity);
        // First the nearest quad at each pixel centre a quad covers beyond doubt. The tiles only come nearer as quads
        // are drawn, so a quad they hide now stays hidden: only the others, worked out from their chunks' packed quads as
        // they are drawn, are kept as candidates for the second pass.
        var candidates = buffers.Candidates;
        var candidateCount = 0;
        var placement = _placement;
        for (var o = 0; o < _chunkCount; o++)
        {
            var c = _order[o];
            ref readonly var bounds = ref _bounds[c];
            if (tiles.Hide(bounds.FirstColumn, bounds.EndColumn, bounds.FirstRow, bounds.EndRow, bounds.Near)) continue;
            var chunk = _chunks[c];
            // Worked out again rather than kept from the projection: a sparse scene has 100,000s of chunks.
            var chunkAt = placement.Orthographic ? placement.ChunkAt(chunk.Origin) : default;
            for (int i = _firstOfChunk[c], last = i + _quadsOfChunk[c]; i < last; i++)
            {
                ref readonly var box = ref _boxes[i];
                if (tiles.Hide(box.FirstColumn, box.EndColumn, box.FirstRow, box.EndRow, box.Near)) continue;
                if (candidateCount == candidates.Length) Array.Resize(ref buffers.Candidates, candidates.Length * 2);
                candidates = buffers.Candidates;
                ref var quad = ref candidates[candidateCount];
                if (!placement.Draw(chunk, chunkAt, box, ref quad)) continue;
                candidateCount++;
                // Tiles that took a nearer depth keep the farthest over them for the quads behind.
                if (Cover(ref quad, Math.Max(first, quad.FirstRow) - first, Math.Min(end, quad.EndRow) - first, first, stride, depth, nearest))
                    tiles.Refresh(depth, stride, end - first, quad.FirstColumn, quad.EndColumn, quad.FirstRow, quad.EndRow);
            }
        }
        var seen = _seen.AsSpan(0, _quadTotal);
        MarkNearest(nearest, seen);

        // Then every quad that may own a pixel the rasteriser decides at its own precision: one that, grown by the
        // slack, reaches a pixel centre no farther than what covers it beyond doubt.
        foreach (ref var quad in candidates.AsSpan(0, candidateCount))
        {
            if (seen[quad.Id] != 0 || tiles.Hide(quad.FirstColumn, quad.EndColumn, quad.FirstRow, quad.EndRow, quad.Near)) continue;
            if (Reaches(ref quad, Math.Max(first, quad.FirstRow) - first, Math.Min(end, quad.EndRow) - first, first, stride, depth))
                seen[quad.Id] = 1;
        }
        _tilesOut?.Put(band * TileRowsPerBand, tiles.Far);
    }

    // Every quad nearest at some pixel is seen. Most vectors of pixels hold one quad (or none), marked once.
    private static void MarkNearest(ReadOnlySpan<int> nearest, Span<byte> seen)
    {
        var at = 0;
        for (; at + Vector256<int>.Count <= nearest.Length; at += Vector256<int>.Count)
        {
            var ids = Vector256.Create(nearest.Slice(at, Vector256<int>.Count));
            var first = ids.ToScalar();
            if (ids == Vector256.Create(first))
            {
                if (first >= 0) seen[first] = 1;
                continue;
            }
            foreach (var id in nearest.Slice(at, Vector256<int>.Count))
                if (id >= 0) seen[id] = 1;
        }
        foreach (var id in nearest[at..])
            if (id >= 0) seen[id] = 1;
    }

    // The farthest depth over each tile of a band (TileColumns by TileRows pixels), row of tiles after row.
    private readonly ref struct Tiles(Span<float> far, int perRow, int bandFirst, int bandEnd)
    {
        public readonly Span<float> Far = far;

        /// <summary>Whether columns first..end-1 of image rows top..bottom-1 lie outside the band, or behind all its tiles there at the nearest depth given.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Hide(int firstColumn, int endColumn, int top, int bottom, float near) =>
            top >= bandEnd || bottom <= bandFirst || Behind(firstColumn, endColumn, top, bottom, near);

        // A row of tiles eight at a time (the tiles are padded by a vector), done at the first tile as far as near.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool Behind(int firstColumn, int endColumn, int top, int bottom, float near)
        {
            int firstRow = Math.Max(0, top - bandFirst) / TileRows, lastRow = Math.Min(BandRows, bottom - bandFirst) - 1;
            int firstTile = firstColumn / TileColumns, endTile = (endColumn + TileColumns - 1) / TileColumns;
            var nearest = Vector256.Create(near);
            ref var far = ref MemoryMarshal.GetReference(Far);
            for (var r = firstRow; r * TileRows <= lastRow; r++)
            for (var t = firstTile; t < endTile; t += Vector256<float>.Count)
            {
                var tiles = Vector256.LessThan(Tile, Vector256.Create(endTile - t));
                var reached = Vector256.LessThanOrEqual(nearest, Vector256.LoadUnsafe(ref far, (nuint)(r * perRow + t))).AsInt32();
                if ((reached & tiles) != Vector256<int>.Zero) return false;
            }
            return true;
        }

        /// <summary>Works the tiles over columns first..end-1 of image rows top..bottom-1 out again from the band's depths.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Refresh(Span<float> depth, int stride, int rows, int firstColumn, int endColumn, int top, int bottom)
        {
            int firstRow = Math.Max(0, top - bandFirst) / TileRows, lastRow = Math.Min(rows, bottom - bandFirst) - 1;
            for (var r = firstRow; r * TileRows <= lastRow; r++)
            for (var t = firstColumn / TileColumns; t * TileColumns < endColumn; t++)
            {
                var far = Vector256.LoadUnsafe(ref depth[r * TileRows * stride + t * TileColumns]);
                for (var row = r * TileRows + 1; row < Math.Min(rows, r * TileRows + TileRows); row++)
                    far = Vector256.MaxNative(far, Vector256.LoadUnsafe(ref depth[row * stride + t * TileColumns]));
                var half = Vector128.MaxNative(far.GetLower(), far.GetUpper());
                Far[r * perRow + t] = Lanes.Greatest(half);
            }
        }
    }

    // Rows from..to-1 of the band (whose first row is image row bandFirst) of one quad: the pixel centres of the quad's
    // columns, eight at a time, inside all four edges by the slack and nearer than the depth so far take the quad.
    // True when some pixel took it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Cover(ref ScreenQuad quad, int from, int to, int bandFirst, int stride, Span<float> depth, Span<int> nearest)
    {
        var id = Vector256.Create(quad.Id);
        var took = Vector256<float>.Zero;
        // Locals rather than a walker struct, which the compiler keeps in memory.
        Vector256<float> a0 = Vector256.Create(quad.EdgeA.GetElement(0)), a1 = Vector256.Create(quad.EdgeA.GetElement(1));
        Vector256<float> a2 = Vector256.Create(quad.EdgeA.GetElement(2)), a3 = Vector256.Create(quad.EdgeA.GetElement(3));
        Vector256<float> b0 = Vector256.Create(quad.EdgeB.GetElement(0)), b1 = Vector256.Create(quad.EdgeB.GetElement(1));
        Vector256<float> b2 = Vector256.Create(quad.EdgeB.GetElement(2)), b3 = Vector256.Create(quad.EdgeB.GetElement(3));
        var y = bandFirst + from + 0.5f;
        var atRow = quad.EdgeB * y + quad.Inside;
        var zDown = Vector256.Create(quad.DepthY);
        for (int column = quad.FirstColumn; column < quad.EndColumn; column += Vector256<float>.Count)
        {
            var columns = Vector256.Create((float)(quad.EndColumn - column));
            var x = Vector256.Create(column + 0.5f) + Columns;
            var e0 = x * a0 + Vector256.Create(atRow.GetElement(0));
            var e1 = x * a1 + Vector256.Create(atRow.GetElement(1));
            var e2 = x * a2 + Vector256.Create(atRow.GetElement(2));
            var e3 = x * a3 + Vector256.Create(atRow.GetElement(3));
            var z = x * quad.DepthX + Vector256.Create(quad.Depth0 + quad.DepthY * y);
            for (var row = from; row < to; row++, e0 += b0, e1 += b1, e2 += b2, e3 += b3, z += zDown)
            {
                ref var depthAt = ref depth[row * stride + column];
                ref var idAt = ref nearest[row * stride + column];
                var inside = Vector256.GreaterThanOrEqual(Vector256.MinNative(Vector256.MinNative(e0, e1), Vector256.MinNative(e2, e3)), Vector256<float>.Zero);
                var old = Vector256.LoadUnsafe(ref depthAt);
                var closer = Vector256.LessThan(z, old) & inside & Vector256.LessThan(Columns, columns);
                took |= closer;
                Vector256.ConditionalSelect(closer, z, old).StoreUnsafe(ref depthAt);
                Vector256.ConditionalSelect(closer.AsInt32(), id, Vector256.LoadUnsafe(ref idAt)).StoreUnsafe(ref idAt);
            }
        }
        return took != Vector256<float>.Zero;
    }

    // Whether the quad, grown by the slack, is no farther than the depth at some pixel centre of rows from..to-1.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Reaches(ref ScreenQuad quad, int from, int to, int bandFirst, int stride, Span<float> depth)
    {
        Vector256<float> a0 = Vector256.Create(quad.EdgeA.GetElement(0)), a1 = Vector256.Create(quad.EdgeA.GetElement(1));
        Vector256<float> a2 = Vector256.Create(quad.EdgeA.GetElement(2)), a3 = Vector256.Create(quad.EdgeA.GetElement(3));
        Vector256<float> b0 = Vector256.Create(quad.EdgeB.GetElement(0)), b1 = Vector256.Create(quad.EdgeB.GetElement(1));
        Vector256<float> b2 = Vector256.Create(quad.EdgeB.GetElement(2)), b3 = Vector256.Create(quad.EdgeB.GetElement(3));
        var y = bandFirst + from + 0.5f;
        // Inside offsets lie the slack within each edge; reaching it lies as far beyond.
        var atRow = quad.EdgeB * y + quad.Inside + Vector128.Sqrt(quad.EdgeA * quad.EdgeA + quad.EdgeB * quad.EdgeB) * (2 * EdgeSlack);
        var zDown = Vector256.Create(quad.DepthY);
        var slack = Vector256.Create(DepthSlack);
        for (int column = quad.FirstColumn; column < quad.EndColumn; column += Vector256<float>.Count)
        {
            var columns = Vector256.LessThan(Columns, Vector256.Create((float)(quad.EndColumn - column)));
            var x = Vector256.Create(column + 0.5f) + Columns;
            var e0 = x * a0 + Vector256.Create(atRow.GetElement(0));
            var e1 = x * a1 + Vector256.Create(atRow.GetElement(1));
            var e2 = x * a2 + Vector256.Create(atRow.GetElement(2));
            var e3 = x * a3 + Vector256.Create(atRow.GetElement(3));
            var z = x * quad.DepthX + Vector256.Create(quad.Depth0 + quad.DepthY * y);
            for (var row = from; row < to; row++, e0 += b0, e1 += b1, e2 += b2, e3 += b3, z += zDown)
            {
                var old = Vector256.LoadUnsafe(ref depth[row * stride + column]);
                var inside = Vector256.GreaterThanOrEqual(Vector256.MinNative(Vector256.MinNative(e0, e1), Vector256.MinNative(e2, e3)), Vector256<float>.Zero);
                var near = Vector256.LessThanOrEqual(z, old + Vector256.Abs(old) * slack + slack);
                if ((near & inside & columns) != Vector256<float>.Zero) return true;
            }
        }
        return false;
    }

    // One band's depth and nearest quad per pixel (rows padded by a vector, so one may be read and written past a
    // row's end) and the farthest depth of its tiles.
    private sealed class BandBuffers
    {
        public float[] Depth = [];
        public int[] Nearest = [];
        public float[] TileFar = [];
        // The quads of the band the first pass drew, for the second.
        public ScreenQuad[] Candidates = new ScreenQuad[256];

        public long Bytes => (Depth.Length + Nearest.Length + TileFar.Length) * 4L + Candidates.Length * (long)Unsafe.SizeOf<ScreenQuad>();

        public void Fit(int pixels, int tiles)
        {
            if (Depth.Length != pixels)
            {
                Depth = new float[pixels];
                Nearest = new int[pixels];
            }
            if (TileFar.Length != tiles + Vector256<float>.Count) TileFar = new float[tiles + Vector256<float>.Count];
        }
    }

    /// <summary>Where a chunk's drawable quads lie on the image (columns and rows as a quad's) and the nearest depth of any.</summary>
    private struct ChunkBounds
    {
        // In 16 bits, as the quads' own: a sparse scene has 100,000s of chunks.
        public short FirstRow, EndRow, FirstColumn, EndColumn;
        public float Near;

        public static ChunkBounds Empty => new() { FirstRow = short.MaxValue, FirstColumn = short.MaxValue, Near = float.PositiveInfinity };

        public void Add(in QuadBox quad)
        {
            FirstRow = Math.Min(FirstRow, quad.FirstRow);
            EndRow = Math.Max(EndRow, quad.EndRow);
            FirstColumn = Math.Min(FirstColumn, quad.FirstColumn);
            EndColumn = Math.Max(EndColumn, quad.EndColumn);
            Near = MathF.Min(Near, quad.Near);
        }
    }
}
