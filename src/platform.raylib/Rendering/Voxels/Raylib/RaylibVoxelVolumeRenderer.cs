using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Draws a <see cref="VoxelVolume"/> through raylib. Chunks are meshed (by the frame's thread with the pool helping)
/// when they turn dirty and kept as vertex bytes; each frame the camera moves or cubes change, the quads whose
/// direction faces the camera and, with occlusion on, that are nearest at some pixel are streamed to GL and drawn in
/// two passes (quads of one colour, and quads over several that look colours up in per-chunk colour tiles).
/// Construct, draw and dispose with a live GL context, inside BeginMode3D for drawing.
/// </summary>
public sealed unsafe class RaylibVoxelVolumeRenderer : IDisposable
{
    // The engine's world is left-handed; raylib's is right-handed, so z is mirrored on the way in.
    private static readonly Matrix4x4 WorldToRaylib = Matrix4x4.CreateScale(1, 1, -1);

    private readonly VoxelVolume _volume;
    private bool _occlusion;
    private readonly VisibleQuadRaster _raster = new();
    private RasterChunk[] _rasterChunks = [];
    private readonly IQuadPasses _passes;
    private readonly ThreadLocal<ChunkGeometry> _scratch = new(() => new ChunkGeometry(), trackAllValues: true);
    private readonly int[] _slotOfChunk;
    private readonly int[] _tileOfChunk;
    private readonly ColorAtlas _atlas = new();
    private readonly uint[] _colorScratch = new uint[VoxelChunkCells.CellCount];
    private DrawnChunk[] _slots = new DrawnChunk[16];
    private int _slotCount;
    private bool _builtOnce;
    private double _rebuildMillisecondsSinceDraw;
    private int _chunksRebuiltSinceDraw;
    private bool _selectionStale = true;
    private PixelRays _lastSelection;
    private Task? _choosing;
    private bool _drawPending;
    // Per part of the image, the quads the last choice saw there, chunk after chunk, and how many.
    private byte[][] _chosen = [[]];
    private int[] _chosenCount = [0];
    private bool _chosenNotSent;
    // Set once the choice under way has found the part of the image the frame's thread draws, or has ended.
    private readonly ManualResetEventSlim _ownPartOrChoiceDone = new(true);
    // A choice started before its frame is begun gives the passes nothing until it is (set), or gives them nothing at
    // all when its frame never came (abandoned); the parts the passes took at the last frame begun are asked of it.
    private readonly ManualResetEventSlim _frameBegun = new(true);
    private bool _startedBeforeFrame, _choiceAbandoned;
    private int _partsAsked = 1;
    private Matrix4x4 _mvp;
    private Matrix4x4 _worldToVolume;
    // The depths of the tiles of the last image chosen by the raster, and of the one before it; whether the last is
    // of the view drawn now.
    private DepthTiles _tiles = new(), _tilesBefore = new();
    private bool _tilesShowView;
    private bool _mirrored;
    private bool _disposed;

    /// <param name="volume">The cubes to draw.</param>
    /// <param name="occlusion">Draw only what view rays meet first; off, every quad facing the camera is drawn.</param>
    /// <param name="drawThreads">GL contexts drawing the frame's quads at once, each a strip of the image (see StripPasses).</param>
    public RaylibVoxelVolumeRenderer(VoxelVolume volume, bool occlusion = true, int drawThreads = 1)
    {
        _volume = volume;
        _occlusion = occlusion;
        _slotOfChunk = new int[volume.ChunkCount];
        Array.Fill(_slotOfChunk, -1);
        _tileOfChunk = new int[volume.ChunkCount];
        Array.Fill(_tileOfChunk, -1);
        _passes = (IQuadPasses?)StripPasses.TryCreate(drawThreads) ?? new VoxelPasses();
    }

    /// <summary>Draw only what view rays meet first; off, every quad facing the camera.</summary>
    public bool Occlusion
    {
        get => _occlusion;
        set
        {
            if (_occlusion == value) return;
            _occlusion = value;
            _selectionStale = true; // choose again for the next frame
        }
    }

    /// <summary>The volume this renderer draws.</summary>
    public VoxelVolume Volume => _volume;

    /// <summary>Milliseconds spent rebuilding chunks for the last drawn frame (rebuilds since the draw before it).</summary>
    public double LastFrameRebuildMilliseconds { get; private set; }

    /// <summary>
    /// Milliseconds the frame's thread spent on choosing what to draw in the last frame: starting the choice, waiting
    /// for what of it was not done while the thread drew other things, and sending it to GL.
    /// </summary>
    public double LastFrameCullMilliseconds { get; private set; }

    /// <summary>Milliseconds the last choice of quads took on the pool: finding those the view shows and gathering them.</summary>
    public double LastFrameChoosingMilliseconds { get; private set; }

    public int LastFrameChunksRebuilt { get; private set; }

    public int LastFrameTrianglesDrawn { get; private set; }

    public int LastFrameDrawCalls { get; private set; }

    /// <summary>GL contexts that drew the last frame's quads at once.</summary>
    public int LastFrameDrawContexts => _passes is StripPasses strips ? strips.LastContexts : 1;

    /// <summary>Quads uploaded over all chunks and directions.</summary>
    public long QuadCount { get; private set; }

    public int MeshCount => _slotCount;

    /// <summary>Bytes of vertex and index data held by GL (system memory under a software renderer).</summary>
    public long GpuBytes => _passes.GpuBytes + _atlas.GpuBytes;

    /// <summary>Managed bytes this renderer keeps besides the volume: chunk tables, the depth raster, scratch.</summary>
    public long CpuBytes
    {
        get
        {
            // A slot record is about 64 bytes, its direction table another 64.
            var bytes = _slotOfChunk.Length * 2L * sizeof(int) + _slots.Length * 64L
                + _slotCount * 64L + _passes.CpuBytes
                + _raster.ApproximateBytes + _tiles.Bytes + _tilesBefore.Bytes + _rasterChunks.Length * 24L + _chosen.Sum(c => (long)c.Length);
            foreach (var scratch in _scratch.Values) bytes += scratch.CapacityBytes;
            for (var s = 0; s < _slotCount; s++) bytes += _slots[s].Vertices.Length;
            return bytes;
        }
    }

    /// <summary>Re-meshes and uploads every dirty chunk (every chunk the first time); returns how many were rebuilt.</summary>
    public int RebuildDirtyChunks()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_startedBeforeFrame) AbandonChoice();
        FinishChoosing();
        if (!_builtOnce)
        {
            _volume.MarkAllChunksDirty();
            _builtOnce = true;
        }

        var dirty = _volume.DirtyChunks;
        if (dirty.IsEmpty) return 0;
        _tilesShowView = false;
        var started = Stopwatch.GetTimestamp();
        var chunks = dirty.ToArray();
        _volume.ClearDirtyChunks();
        // Every dirty chunk is meshed before this frame draws, so none shows cubes that have gone or lacks the faces
        // they uncovered.
        // A chunk keeps its colour tile while some quad of it spans several colours; one that comes to need a tile gets
        // it once it is meshed, so the tiles (and the texture holding them) cover only chunks that look colours up.
        var tiles = chunks.Select(c => Math.Max(_tileOfChunk[c], 0)).ToArray();
        foreach (var mesh in NewBatch(chunks, tiles).Run(Environment.ProcessorCount - 1)) Apply(mesh);
        if (_atlas.Reserve())
            for (var s = 0; s < _slotCount; s++) UploadColors(_slots[s].ChunkIndex);
        else
            foreach (var chunk in chunks) UploadColors(chunk);
        _selectionStale = true;
        _rebuildMillisecondsSinceDraw += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _chunksRebuiltSinceDraw += chunks.Length;
        return chunks.Length;
    }

    // Each chunk is meshed into its previous arrays when they hold enough (nothing reads them while chunks are meshed).
    private ChunkMeshBatch NewBatch(int[] chunks, int[] tiles)
    {
        var vertices = new byte[]?[chunks.Length];
        for (var i = 0; i < chunks.Length; i++)
        {
            var slot = _slotOfChunk[chunks[i]];
            if (slot < 0) continue;
            vertices[i] = _slots[slot].Vertices;
        }
        return new ChunkMeshBatch(_volume, chunks, tiles, vertices, _scratch);
    }

    /// <summary>Rebuilds what is dirty, then draws the faces the camera can see.</summary>
    /// <param name="modelToWorld">Volume coordinates to the engine's world (position, rotation, scale times cube size).</param>
    /// <param name="camera">The camera in the engine's world.</param>
    /// <param name="rays">The camera's pixel rays in the engine's world.</param>
    public void Draw(Matrix4x4 modelToWorld, VoxelCameraView camera, in PixelRays rays)
    {
        BeginDraw(modelToWorld, camera, rays);
        EndDraw();
    }

    /// <summary>
    /// Rebuilds what is dirty and starts choosing the quads this view shows on the pool, so the frame's thread can
    /// draw something else meanwhile; <see cref="EndDraw"/> waits for the choice and draws it.
    /// </summary>
    public void BeginDraw(Matrix4x4 modelToWorld, VoxelCameraView camera, in PixelRays rays)
    {
        var invertible = Matrix4x4.Invert(modelToWorld, out var worldToVolume);
        // A choice started for this frame works on what is rebuilt already; any other is waited for first.
        if (_startedBeforeFrame && !(invertible && rays.Transformed(worldToVolume) == _lastSelection)) AbandonChoice();
        if (!_startedBeforeFrame) RebuildDirtyChunks();
        LastFrameRebuildMilliseconds = _rebuildMillisecondsSinceDraw;
        LastFrameChunksRebuilt = _chunksRebuiltSinceDraw;
        _rebuildMillisecondsSinceDraw = 0;
        _chunksRebuiltSinceDraw = 0;
        LastFrameTrianglesDrawn = 0;
        LastFrameDrawCalls = 0;
        LastFrameCullMilliseconds = 0;
        LastFrameChoosingMilliseconds = 0;
        _drawPending = false;
        if (_slotCount == 0 || !invertible)
        {
            _tilesShowView = false;
            return;
        }
        _drawPending = true;
        _worldToVolume = worldToVolume;
        _cubesOnTiles = _cubesOnTilesBefore = null;

        var started = Stopwatch.GetTimestamp();
        var toRaylib = modelToWorld * WorldToRaylib;
        // A mirroring model matrix turns every triangle over; cull the other side instead of re-winding.
        _mirrored = toRaylib.GetDeterminant() > 0;
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // System.Numerics composes row vectors; the library takes the transposed, column-vector form.
        _mvp = Raymath.MatrixMultiply(Matrix4x4.Transpose(toRaylib), viewProjection);
        _passes.Begin(_mvp, _atlas, _mirrored);
        _partsAsked = _passes.PartsFor(rays.Width, rays.Height);

        if (_startedBeforeFrame)
        {
            _startedBeforeFrame = false;
            _passes.Clear();
            _frameBegun.Set();
        }
        else if (!StartChoice(worldToVolume, camera, rays)) _passes.Chosen();
        LastFrameCullMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// Before the frame is begun (no GL needed): rebuilds what is dirty and, when the view has changed, starts choosing
    /// the quads it shows, so the choice is under way while the frame is begun and cleared; <see cref="BeginDraw"/>
    /// with the same view then takes it up.
    /// </summary>
    public void StartChoosing(Matrix4x4 modelToWorld, VoxelCameraView camera, in PixelRays rays)
    {
        RebuildDirtyChunks();
        if (_slotCount == 0 || !Matrix4x4.Invert(modelToWorld, out var worldToVolume)) return;
        _frameBegun.Reset();
        _startedBeforeFrame = StartChoice(worldToVolume, camera, rays);
        if (!_startedBeforeFrame) _frameBegun.Set();
    }

    // Starts choosing the quads of the view unless they are chosen for it already; true when it did.
    private bool StartChoice(Matrix4x4 worldToVolume, VoxelCameraView camera, in PixelRays rays)
    {
        var volumeRays = rays.Transformed(worldToVolume);
        if (!_selectionStale && volumeRays == _lastSelection) return false;
        var view = camera.Transformed(worldToVolume);
        _lastSelection = volumeRays;
        _selectionStale = false;
        var occlusion = _occlusion;
        var parts = _partsAsked;
        // The image before stays for guesses while this one is drawn (without occlusion, none is).
        _tilesShowView = occlusion;
        if (occlusion) (_tiles, _tilesBefore) = (_tilesBefore, _tiles);
        _ownPartOrChoiceDone.Reset();
        _choiceAbandoned = false;
        if (_frameBegun.IsSet) _passes.Clear();
        _choosing = Task.Run(() =>
        {
            try
            {
                Choose(view, volumeRays, occlusion, parts);
                if (FrameBegun()) _passes.Chosen();
            }
            finally
            {
                _ownPartOrChoiceDone.Set();
            }
        });
        _chosenNotSent = true;
        return true;
    }

    // On the choice's threads: waits for its frame to be begun; false when it never will be.
    private bool FrameBegun()
    {
        _frameBegun.Wait();
        return !_choiceAbandoned;
    }

    // The frame a choice was started for is not drawn: it ends without giving the passes anything, and the next view
    // is chosen afresh.
    private void AbandonChoice()
    {
        _startedBeforeFrame = false;
        _choiceAbandoned = true;
        _selectionStale = true;
        _frameBegun.Set();
        FinishChoosing();
    }

    /// <summary>Draws what <see cref="BeginDraw"/> chose, once it is chosen, and waits until all of it is drawn.</summary>
    public void EndDraw()
    {
        SendDraw();
        FinishDraw();
    }

    /// <summary>
    /// Sends what <see cref="BeginDraw"/> chose, once it is chosen; other GL contexts may still be drawing parts of it
    /// until <see cref="FinishDraw"/>, while the window's context draws other things.
    /// </summary>
    public void SendDraw()
    {
        var started = Stopwatch.GetTimestamp();
        // The part of the image this thread draws itself may be found before the rest: it is drawn meanwhile, and the
        // rest of the choice is waited for after it.
        var ownFirst = false;
        if (_drawPending && _choosing != null)
        {
            _ownPartOrChoiceDone.Wait();
            ownFirst = _passes.OwnPartChosen;
        }
        LastFrameCullMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (!ownFirst) AllChosen();
        if (!_drawPending) return;
        _drawPending = false;

        if (_mirrored) Rlgl.SetCullFace(0);
        // Drawn straight through the GL layer rather than one library mesh call per piece: that call re-sends
        // every matrix, texture and colour uniform each time, which a software renderer pays for. Here each pass sets
        // its shader and the one transform once, and draws its stream of the frame's quads, already in volume
        // coordinates.
        ContextGate.SendLibraryBatch();
        LastFrameDrawCalls = _passes.Draw(_mvp, _atlas, ownFirst ? _allChosen ??= AllChosen : null);
        LastFrameTrianglesDrawn = _passes.QuadCount * 2;
        if (_mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>Waits until what <see cref="SendDraw"/> left to other contexts is drawn: what comes after lands over it.</summary>
    public void FinishDraw() => LastFrameDrawCalls += _passes.Finish();

    private Action? _allChosen;

    /// <summary>
    /// Whether the view drawn last hides a cube of the engine's world (its centre and half its edge, along the world's
    /// axes) wherever it would show: behind the model's faces by a margin, or off the image. Known only with occlusion
    /// and an orthographic camera, after <see cref="SendDraw"/> (it waits for the choice); false when not known.
    /// </summary>
    public bool Hides(Vector3 centre, float halfSize)
    {
        FinishChoosing();
        if (!_tilesShowView) return false;
        _cubesOnTiles ??= _tiles.ViewOfCubes(_worldToVolume);
        return _tiles.Hides(_cubesOnTiles.Value, centre, halfSize);
    }

    /// <summary>
    /// A guess at <see cref="Hides"/> that does not wait: while the view is still being chosen, by the image chosen
    /// before it. Right most of the time, as a view moves little from one frame to the next.
    /// </summary>
    public bool MayHide(Vector3 centre, float halfSize)
    {
        if (_choosing == null) return Hides(centre, halfSize);
        _cubesOnTilesBefore ??= _tilesBefore.ViewOfCubes(_worldToVolume);
        return _tilesBefore.Hides(_cubesOnTilesBefore.Value, centre, halfSize);
    }

    // Where the world's cubes land on the two images, worked out once a frame when first asked for.
    private DepthTiles.CubeView? _cubesOnTiles, _cubesOnTilesBefore;

    // Waits for the frame's choice and sends it on, counted as the frame's thread's culling.
    private void AllChosen()
    {
        var started = Stopwatch.GetTimestamp();
        FinishChoosing();
        if (_chosenNotSent) _passes.Upload();
        _chosenNotSent = false;
        LastFrameCullMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    // Waits for the choice under way, if any: nothing else may touch the chunks or the passes meanwhile.
    private void FinishChoosing()
    {
        if (_choosing is not { } choosing) return;
        _choosing = null;
        choosing.GetAwaiter().GetResult(); // a fault in the choice surfaces here, on the frame's thread
    }

    // Chooses each chunk's quads for this view into the passes' streams (not yet sent to GL): with occlusion, those
    // nearest at some pixel of the rays' image, the image cut into the parts asked for. Runs on the pool while nothing
    // else touches the chunks, and touches the passes only once its frame is begun.
    private void Choose(VoxelCameraView view, PixelRays rays, bool occlusion, int requested)
    {
        var started = Stopwatch.GetTimestamp();
        var orthographicMask = FaceVisibility.Orthographic(view.Direction);
        var chunkSize = new Vector3(VoxelVolume.ChunkSize);
        if (_rasterChunks.Length < _slotCount) _rasterChunks = new RasterChunk[_slotCount * 2];
        var quads = 0;
        for (var s = 0; s < _slotCount; s++)
        {
            ref var chunk = ref _slots[s];
            var mask = view.Orthographic ? orthographicMask : FaceVisibility.Perspective(view.Position, chunk.Origin, chunk.Origin + chunkSize);
            _rasterChunks[s] = new RasterChunk(chunk.Vertices, chunk.DirectionStart, quads, mask);
            quads += chunk.QuadCount;
        }
        if (occlusion)
        {
            // Drawn from several contexts, each strip of the image takes only what its own rows show, gathered (and
            // drawn) as soon as they are found.
            KeepParts(requested);
            _raster.Find(rays, _rasterChunks.AsSpan(0, _slotCount), quads, parts: requested, partDone: _gatherPart ??= GatherPart, tiles: _tiles);
            var parts = _raster.PartFirstRows.Length - 1;
            KeepParts(parts);
            if (!FrameBegun()) return;
            if (parts == 1) _passes.Add(_chosen[0], 0, _chosenCount[0]);
            else _passes.AddParts(_chosen, _chosenCount, _raster.PartFirstRows);
        }
        else if (FrameBegun())
            for (var s = 0; s < _slotCount; s++)
            {
                ref var chunk = ref _slots[s];
                for (var d = 0; d < FaceDirections.Count; d++)
                    if (_rasterChunks[s].Directions.Contains((FaceDirection)d))
                        _passes.Add(chunk.Vertices, chunk.DirectionStart[d], chunk.DirectionStart[d + 1]);
            }
        LastFrameChoosingMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    // Room for the quads of this many parts (the first ones' arrays kept).
    private void KeepParts(int parts)
    {
        if (_chosen.Length == parts) return;
        var kept = _chosen;
        _chosen = Enumerable.Range(0, parts).Select(p => p < kept.Length ? kept[p] : []).ToArray();
        Array.Resize(ref _chosenCount, parts);
    }

    private Action<int>? _gatherPart;

    // A part of the image is found: its quads are gathered, and it may be drawn before the rest is found.
    private void GatherPart(int part)
    {
        GatherSeen(part);
        var rows = _raster.PartFirstRows;
        // Only as the parts asked for, and as many as the frame takes: an image too low for that many, or chosen
        // before a frame of other parts, is drawn once it is found whole.
        if (FrameBegun() && rows.Length - 1 == _chosen.Length && _chosen.Length == _partsAsked)
            _passes.PartChosen(part, _chosen[part], _chosenCount[part], rows[part], rows[part + 1]);
        if (part == 0) _ownPartOrChoiceDone.Set();
    }

    private const int QuadBytes = PackedChunkMesh.BytesPerQuad;

    // Copies the part's seen quads of every chunk, chunk after chunk, to its _chosen, growing it as needed; neighbouring
    // seen quads go in one copy.
    private void GatherSeen(int part)
    {
        var seen = _raster.SeenIn(part);
        ref var output = ref _chosen[part];
        var count = 0;
        for (var s = 0; s < _slotCount; s++)
        {
            ref var chunk = ref _slots[s];
            var tested = _rasterChunks[s];
            for (var d = 0; d < FaceDirections.Count; d++)
            {
                int first = chunk.DirectionStart[d], end = chunk.DirectionStart[d + 1];
                if (first == end || !tested.Directions.Contains((FaceDirection)d)) continue;
                var flags = seen.Slice(tested.QuadBase + first, end - first);
                for (var at = 0; at < flags.Length;)
                {
                    var start = flags[at..].IndexOfAnyExcept((byte)0);
                    if (start < 0) break;
                    start += at;
                    var length = flags[start..].IndexOf((byte)0);
                    at = length < 0 ? flags.Length : start + length;
                    var quads = at - start;
                    if ((count + quads) * QuadBytes > output.Length) Array.Resize(ref output, Math.Max(output.Length * 2, (count + quads) * QuadBytes * 3 / 2));
                    chunk.Vertices.AsSpan((first + start) * QuadBytes, quads * QuadBytes).CopyTo(output.AsSpan(count * QuadBytes));
                    count += quads;
                }
            }
        }
        _chosenCount[part] = count;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // What a choice under way finds is no longer wanted, but it must not read the chunks while they are released.
        _choiceAbandoned = true;
        _frameBegun.Set();
        if (_choosing is { } choosing) ((IAsyncResult)choosing).AsyncWaitHandle.WaitOne();
        _slotCount = 0;
        _passes.Dispose();
        _atlas.Dispose();
        _scratch.Dispose();
        _ownPartOrChoiceDone.Dispose();
        _frameBegun.Dispose();
    }

    private void Apply(PackedChunkMesh mesh)
    {
        var slot = _slotOfChunk[mesh.ChunkIndex];
        if (slot >= 0) QuadCount -= _slots[slot].QuadCount;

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

        if (mesh.QuadCount == 0)
        {
            if (slot >= 0) RemoveSlot(slot);
            return;
        }

        if (slot < 0) slot = AddSlot(mesh.ChunkIndex);
        ref var chunk = ref _slots[slot];
        chunk.Origin = mesh.Origin;
        chunk.DirectionStart = mesh.DirectionStart;
        chunk.Vertices = mesh.Vertices;
        QuadCount += mesh.QuadCount;
    }

    private void UploadColors(int chunkIndex)
    {
        if (_tileOfChunk[chunkIndex] < 0) return;
        var colors = _volume.ChunkColors(chunkIndex, _colorScratch);
        if (!colors.IsEmpty) _atlas.Upload(_tileOfChunk[chunkIndex], colors);
    }

    private int AddSlot(int chunkIndex)
    {
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        var slot = _slotCount++;
        _slots[slot] = new DrawnChunk { ChunkIndex = chunkIndex };
        _slotOfChunk[chunkIndex] = slot;
        return slot;
    }

    private void RemoveSlot(int slot)
    {
        _slotOfChunk[_slots[slot].ChunkIndex] = -1;
        var last = --_slotCount;
        if (slot != last)
        {
            _slots[slot] = _slots[last];
            _slotOfChunk[_slots[slot].ChunkIndex] = slot;
        }

        _slots[last] = default;
    }
}
