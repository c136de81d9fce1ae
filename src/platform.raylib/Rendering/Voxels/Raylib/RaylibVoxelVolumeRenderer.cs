using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Draws a <see cref="VoxelVolume"/> through raylib, in two steps a frame. <see cref="Prepare"/>, before the frame is
/// begun: re-meshes the chunks that turned dirty (the pool helping) and, when the view or the cubes changed, finds the
/// frame's visible set. <see cref="Draw"/>, inside BeginMode3D: sends the visible set to GL when it changed and draws
/// it in two passes (quads of one colour, and quads over several that look colours up in per-chunk colour tiles).
/// Every GL call comes from the thread that owns the window's context; only CPU work runs on the pool.
/// </summary>
public sealed unsafe class RaylibVoxelVolumeRenderer : IDisposable
{
    // The engine's world is left-handed; raylib's is right-handed, so z is mirrored on the way in.
    private static readonly Matrix4x4 WorldToRaylib = Matrix4x4.CreateScale(1, 1, -1);

    // Chunks meshed in one batch.
    private const int MeshSlice = 16384;

    private readonly VoxelVolume _volume;
    private bool _occlusion;
    private readonly VisibleSet _visible = new();
    private readonly VoxelPasses _passes = new();
    private readonly ThreadLocal<ChunkGeometry> _scratch = new(() => new ChunkGeometry(), trackAllValues: true);
    private readonly DrawnChunks _drawn;
    private readonly int[] _tileOfChunk;
    private readonly ColorAtlas _atlas = new();
    private readonly uint[] _colorScratch = new uint[VoxelChunkCells.CellCount];
    private bool _builtOnce;
    private double _rebuildMillisecondsSinceDraw;
    private int _chunksRebuiltSinceDraw;
    // The view the visible set was found for (volume coordinates), whether it is out of date, and whether the passes
    // hold it yet.
    private PixelRays _visibleFor;
    private bool _visibleStale = true, _visibleNotSent;
    private bool _prepared;
    private Matrix4x4 _toRaylib, _worldToVolume;
    private DepthTiles.CubeView? _cubesOnTiles;
    private bool _disposed;

    /// <param name="volume">The cubes to draw.</param>
    /// <param name="occlusion">Draw only what view rays meet first; off, every quad facing the camera is drawn.</param>
    public RaylibVoxelVolumeRenderer(VoxelVolume volume, bool occlusion = true)
    {
        _volume = volume;
        _occlusion = occlusion;
        _drawn = new DrawnChunks(volume.ChunkCount);
        _tileOfChunk = new int[volume.ChunkCount];
        Array.Fill(_tileOfChunk, -1);
    }

    /// <summary>Draw only what view rays meet first; off, every quad facing the camera.</summary>
    public bool Occlusion
    {
        get => _occlusion;
        set
        {
            if (_occlusion == value) return;
            _occlusion = value;
            _visibleStale = true;
        }
    }

    /// <summary>The volume this renderer draws.</summary>
    public VoxelVolume Volume => _volume;

    /// <summary>Milliseconds spent rebuilding chunks for the last drawn frame (rebuilds since the draw before it).</summary>
    public double LastFrameRebuildMilliseconds { get; private set; }

    /// <summary>Milliseconds the frame's thread spent finding the last frame's visible set (the pool helping).</summary>
    public double LastFrameCullMilliseconds { get; private set; }

    /// <summary>Processor milliseconds finding the last frame's visible set took over all threads.</summary>
    public double LastFrameCullCpuMilliseconds { get; private set; }

    public int LastFrameChunksRebuilt { get; private set; }

    public int LastFrameTrianglesDrawn { get; private set; }

    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Quads uploaded over all chunks and directions.</summary>
    public long QuadCount => _drawn.QuadCount;

    public int MeshCount => _drawn.Count;

    /// <summary>Bytes of vertex and index data held by GL (system memory under a software renderer).</summary>
    public long GpuBytes => _passes.GpuBytes + _atlas.GpuBytes;

    /// <summary>Managed bytes this renderer keeps besides the volume: chunk tables, the visible set, scratch.</summary>
    public long CpuBytes
    {
        get
        {
            var bytes = _drawn.Bytes + _tileOfChunk.Length * (long)sizeof(int) + _passes.CpuBytes + _visible.ApproximateBytes;
            foreach (var scratch in _scratch.Values) bytes += scratch.CapacityBytes;
            return bytes;
        }
    }

    /// <summary>Re-meshes and uploads every dirty chunk (every chunk the first time); returns how many were rebuilt.</summary>
    public int RebuildDirtyChunks()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_builtOnce)
        {
            _volume.MarkAllChunksDirty();
            _builtOnce = true;
        }

        var dirty = _volume.DirtyChunks;
        if (dirty.IsEmpty) return 0;
        var started = Stopwatch.GetTimestamp();
        var chunks = dirty.ToArray();
        _volume.ClearDirtyChunks();
        // Every dirty chunk is meshed before this frame draws, so none shows cubes that have gone or lacks the faces
        // they uncovered.
        // A chunk keeps its colour tile while some quad of it spans several colours; one that comes to need a tile gets
        // it once it is meshed, so the tiles (and the texture holding them) cover only chunks that look colours up.
        // Records for every chunk that holds cubes and has none yet, at once: grown slice by slice, the arrays left
        // behind would wait for a full collection.
        var added = 0;
        foreach (var chunk in chunks)
        {
            var (x, y, z) = _volume.ChunkCoordinates(chunk);
            if (_drawn.SlotOf(chunk) < 0 && _volume.GetChunk(x, y, z) != null) added++;
        }
        _drawn.Reserve(added, 0);
        // A slice at a time, so a first build holds only a slice's meshes besides the quads kept.
        for (var first = 0; first < chunks.Length; first += MeshSlice)
        {
            var slice = chunks[first..Math.Min(chunks.Length, first + MeshSlice)];
            var tiles = slice.Select(c => Math.Max(_tileOfChunk[c], 0)).ToArray();
            var meshes = new ChunkMeshBatch(_volume, slice, tiles, _scratch).Run(Environment.ProcessorCount - 1);
            _drawn.Reserve(0, meshes.Sum(m => (long)m.QuadCount));
            foreach (var mesh in meshes) Apply(mesh);
        }
        _drawn.CloseUpIfWasteful();
        if (_atlas.Reserve())
            for (var s = 0; s < _drawn.Count; s++) UploadColors(_drawn.ChunkIndexAt(s));
        else
            foreach (var chunk in chunks) UploadColors(chunk);
        // The visible set's runs point into the arrays just meshed again.
        _visibleStale = true;
        _rebuildMillisecondsSinceDraw += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _chunksRebuiltSinceDraw += chunks.Length;
        return chunks.Length;
    }

    /// <summary>Prepares and draws at once (inside BeginMode3D), for a volume drawn without a frame of its own.</summary>
    public void Draw(Matrix4x4 modelToWorld, VoxelCameraView camera, in PixelRays rays)
    {
        Prepare(modelToWorld, camera, rays);
        Draw();
    }

    /// <summary>
    /// Before the frame is begun: re-meshes what is dirty, then finds the frame's visible set unless it is found for
    /// this view already.
    /// </summary>
    /// <param name="modelToWorld">Volume coordinates to the engine's world (position, rotation, scale times cube size).</param>
    /// <param name="camera">The camera in the engine's world.</param>
    /// <param name="rays">The camera's pixel rays in the engine's world.</param>
    public void Prepare(Matrix4x4 modelToWorld, VoxelCameraView camera, in PixelRays rays)
    {
        RebuildDirtyChunks();
        LastFrameRebuildMilliseconds = _rebuildMillisecondsSinceDraw;
        LastFrameChunksRebuilt = _chunksRebuiltSinceDraw;
        _rebuildMillisecondsSinceDraw = 0;
        _chunksRebuiltSinceDraw = 0;
        LastFrameCullMilliseconds = 0;
        LastFrameCullCpuMilliseconds = 0;
        _cubesOnTiles = null;
        _prepared = _drawn.Count > 0 && Matrix4x4.Invert(modelToWorld, out _worldToVolume);
        if (!_prepared)
        {
            _visibleStale = true;
            return;
        }
        _toRaylib = modelToWorld * WorldToRaylib;
        var volumeRays = rays.Transformed(_worldToVolume);
        if (!_visibleStale && volumeRays == _visibleFor) return;
        _visible.Find(_drawn, camera.Transformed(_worldToVolume), volumeRays, _occlusion);
        _visibleFor = volumeRays;
        _visibleStale = false;
        _visibleNotSent = true;
        LastFrameCullMilliseconds = _visible.WallMilliseconds;
        LastFrameCullCpuMilliseconds = _visible.CpuMilliseconds;
    }

    /// <summary>Draws the visible set <see cref="Prepare"/> found, inside BeginMode3D.</summary>
    public void Draw()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        LastFrameTrianglesDrawn = 0;
        LastFrameDrawCalls = 0;
        if (!_prepared) return;
        if (_visibleNotSent)
        {
            var oneColour = 0;
            foreach (var run in _visible.Runs) oneColour += VoxelPasses.OneColourCount(QuadsOf(run));
            _passes.Begin(oneColour, _visible.QuadCount - oneColour);
            foreach (var run in _visible.Runs)
                _passes.Add(QuadsOf(run), _drawn.Chunks[run.Slot].Origin, Math.Max(_tileOfChunk[_drawn.ChunkIndexAt(run.Slot)], 0));
            _passes.Upload();
            _visibleNotSent = false;
        }
        // A mirroring model matrix turns every triangle over; cull the other side instead of re-winding.
        var mirrored = _toRaylib.GetDeterminant() > 0;
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // System.Numerics composes row vectors; the library takes the transposed, column-vector form.
        var mvp = Raymath.MatrixMultiply(Matrix4x4.Transpose(_toRaylib), viewProjection);
        // Drawn straight through the GL layer rather than one library mesh call per piece: that call re-sends every
        // matrix, texture and colour uniform each time, which a software renderer pays for. Here each pass sets its
        // shader and the one transform once, and draws its stream of the frame's quads, already in volume coordinates.
        Rlgl.DrawRenderBatchActive();
        if (mirrored) Rlgl.SetCullFace(0);
        LastFrameDrawCalls = _passes.Draw(mvp, _atlas);
        LastFrameTrianglesDrawn = _passes.QuadCount * 2;
        if (mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// Whether this frame's image hides a cube of the engine's world (its centre and half its edge, along the world's
    /// axes) wherever it would show: behind the model's faces by a margin, or off the image. Known only with occlusion
    /// and an orthographic camera, once <see cref="Prepare"/> found the visible set; false when not known.
    /// </summary>
    public bool Hides(Vector3 centre, float halfSize)
    {
        if (!_prepared || !_occlusion || !_visible.Tiles.Whole) return false;
        _cubesOnTiles ??= _visible.Tiles.ViewOfCubes(_worldToVolume);
        return _visible.Tiles.Hides(_cubesOnTiles.Value, centre, halfSize);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _passes.Dispose();
        _atlas.Dispose();
        _scratch.Dispose();
    }

    private void Apply(PackedChunkMesh mesh)
    {
        ref var tile = ref _tileOfChunk[mesh.ChunkIndex];
        if (!mesh.NeedsTile && tile >= 0)
        {
            _atlas.Give(tile);
            tile = -1;
        }
        else if (mesh.NeedsTile && tile < 0)
        {
            tile = _atlas.Take();
            mesh.SetTile(tile);
        }
        _drawn.Put(mesh.ChunkIndex, mesh.Origin, mesh.Quads.AsSpan(0, mesh.QuadCount), mesh.DirectionStart);
    }

    private ReadOnlySpan<ulong> QuadsOf(VisibleSet.QuadRun run) => _drawn.Chunks[run.Slot].Quads.AsSpan(run.First, run.End - run.First);

    private void UploadColors(int chunkIndex)
    {
        if (_tileOfChunk[chunkIndex] < 0) return;
        var colors = _volume.ChunkColors(chunkIndex, _colorScratch);
        if (!colors.IsEmpty) _atlas.Upload(_tileOfChunk[chunkIndex], colors);
    }
}
