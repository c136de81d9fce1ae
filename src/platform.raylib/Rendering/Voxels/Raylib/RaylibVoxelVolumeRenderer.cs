using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Draws a <see cref="VoxelVolume"/> through raylib: one mesh per chunk and face direction, rebuilt when the
/// chunk turns dirty, and only the directions whose faces can point at the camera are drawn.
/// Construct, draw and dispose with a live GL context, inside BeginMode3D for drawing.
/// </summary>
public sealed unsafe class RaylibVoxelVolumeRenderer : IDisposable
{
    // The engine's world is left-handed; raylib's is right-handed, so z is mirrored on the way in.
    private static readonly Matrix4x4 WorldToRaylib = Matrix4x4.CreateScale(1, 1, -1);

    private readonly VoxelVolume _volume;
    private readonly ChunkGeometry _geometry = new();
    private readonly SharedQuadIndexBuffer _indices;
    private readonly VertexLayout _layout;
    private readonly int[] _slotOfChunk;
    private readonly Stopwatch _rebuildClock = new();
    // Flat colour only: no texture lookup or extra varyings per vertex and fragment.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
    private Shader _shader;
    private ChunkMeshes[] _slots = new ChunkMeshes[16];
    private int _slotCount;
    private byte[] _vertexScratch = new byte[64 * 1024];
    private bool _builtOnce;
    private double _rebuildMillisecondsSinceDraw;
    private int _chunksRebuiltSinceDraw;
    private bool _disposed;

    public RaylibVoxelVolumeRenderer(VoxelVolume volume)
    {
        _volume = volume;
        _slotOfChunk = new int[volume.ChunkCount];
        Array.Fill(_slotOfChunk, -1);
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The voxel shader did not compile.");
        _layout = new VertexLayout(
            (uint)_shader.Locs[(int)ShaderLocationIndex.VertexPosition],
            (uint)_shader.Locs[(int)ShaderLocationIndex.VertexColor]);
        _indices = new SharedQuadIndexBuffer(ChunkGeometry.MaxQuadsPerDirection);
    }

    /// <summary>The volume this renderer draws.</summary>
    public VoxelVolume Volume => _volume;

    /// <summary>Milliseconds spent rebuilding chunks for the last drawn frame (rebuilds since the draw before it).</summary>
    public double LastFrameRebuildMilliseconds { get; private set; }

    public int LastFrameChunksRebuilt { get; private set; }

    public int LastFrameTrianglesDrawn { get; private set; }

    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Quads uploaded over all chunks and directions.</summary>
    public long QuadCount { get; private set; }

    public int MeshCount { get; private set; }

    /// <summary>Bytes of vertex and index data held by GL (system memory under a software renderer).</summary>
    public long GpuBytes => QuadCount * 4 * ChunkMeshUpload.BytesPerVertex + _indices.GpuBytes;

    /// <summary>Managed bytes this renderer keeps besides the volume: chunk table, mesh records, scratch buffers.</summary>
    public long CpuBytes =>
        _slotOfChunk.Length * sizeof(int) + (long)_slots.Length * sizeof(ChunkMeshes) + _vertexScratch.Length + _geometry.CapacityBytes;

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
        _rebuildClock.Restart();
        foreach (var chunkIndex in dirty) RebuildChunk(chunkIndex);
        var count = dirty.Length;
        _volume.ClearDirtyChunks();
        _rebuildMillisecondsSinceDraw += _rebuildClock.Elapsed.TotalMilliseconds;
        _chunksRebuiltSinceDraw += count;
        return count;
    }

    /// <summary>Rebuilds what is dirty, then draws the faces that can face the camera.</summary>
    /// <param name="modelToWorld">Volume coordinates to the engine's world (position, rotation, scale times cube size).</param>
    /// <param name="camera">The camera in the engine's world.</param>
    public void Draw(Matrix4x4 modelToWorld, VoxelCameraView camera)
    {
        RebuildDirtyChunks();
        LastFrameRebuildMilliseconds = _rebuildMillisecondsSinceDraw;
        LastFrameChunksRebuilt = _chunksRebuiltSinceDraw;
        _rebuildMillisecondsSinceDraw = 0;
        _chunksRebuiltSinceDraw = 0;
        LastFrameTrianglesDrawn = 0;
        LastFrameDrawCalls = 0;
        if (_slotCount == 0 || !Matrix4x4.Invert(modelToWorld, out var worldToVolume)) return;

        var view = camera.Transformed(worldToVolume);
        var orthographicMask = FaceVisibility.Orthographic(view.Direction);
        var toRaylib = modelToWorld * WorldToRaylib;
        // A mirroring model matrix turns every triangle over; cull the other side instead of re-winding.
        var mirrored = toRaylib.GetDeterminant() > 0;
        if (mirrored) Rlgl.SetCullFace(0);

        // Drawn straight through the GL layer rather than one library mesh call per piece: that call re-sends
        // every matrix, texture and colour uniform each time, which a software renderer pays for across
        // hundreds of chunk pieces. Here the shader is set once, and each chunk changes only its matrix.
        Rlgl.DrawRenderBatchActive();
        var mvpLocation = _shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(_shader.Id);

        var chunkSize = new Vector3(VoxelVolume.ChunkSize);
        for (var s = 0; s < _slotCount; s++)
        {
            ref var chunk = ref _slots[s];
            var mask = view.Orthographic ? orthographicMask : FaceVisibility.Perspective(view.Position, chunk.Origin, chunk.Origin + chunkSize);
            if (mask == FaceDirectionMask.None) continue;
            // System.Numerics composes row vectors; the library takes the transposed, column-vector form.
            var transform = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(chunk.Origin) * toRaylib);
            var mvpSet = false;
            for (var d = 0; d < FaceDirections.Count; d++)
            {
                ref var directionMesh = ref chunk.Directions[d];
                if (directionMesh.QuadCount == 0 || !mask.Contains((FaceDirection)d)) continue;
                if (!mvpSet)
                {
                    Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(transform, viewProjection));
                    mvpSet = true;
                }
                Rlgl.EnableVertexArray(directionMesh.VertexArrayId);
                Rlgl.DrawVertexArrayElements(0, directionMesh.QuadCount * 6, null);
                LastFrameTrianglesDrawn += directionMesh.QuadCount * 2;
                LastFrameDrawCalls++;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();

        if (mirrored) Rlgl.SetCullFace(1);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var s = 0; s < _slotCount; s++) UnloadChunk(ref _slots[s]);
        _slotCount = 0;
        _indices.Dispose();
        Raylib.UnloadShader(_shader);
        _shader = default;
    }

    private void RebuildChunk(int chunkIndex)
    {
        var (cx, cy, cz) = _volume.ChunkCoordinates(chunkIndex);
        ChunkMesher.Build(_volume, cx, cy, cz, _geometry);
        var slot = _slotOfChunk[chunkIndex];
        if (slot >= 0) UnloadChunk(ref _slots[slot]);

        if (_geometry.TotalQuadCount == 0)
        {
            if (slot >= 0) RemoveSlot(slot);
            return;
        }

        if (slot < 0) slot = AddSlot(chunkIndex);
        ref var chunk = ref _slots[slot];
        chunk.Origin = new Vector3(cx, cy, cz) * VoxelVolume.ChunkSize;
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            var mesh = ChunkMeshUpload.Upload(_geometry[(FaceDirection)d], chunk.Origin, ref _vertexScratch, _layout, _indices.BufferId);
            chunk.Directions[d] = mesh;
            QuadCount += mesh.QuadCount;
            if (mesh.QuadCount > 0) MeshCount++;
        }
    }

    private void UnloadChunk(ref ChunkMeshes chunk)
    {
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            ref var mesh = ref chunk.Directions[d];
            QuadCount -= mesh.QuadCount;
            if (mesh.QuadCount > 0) MeshCount--;
            ChunkMeshUpload.Unload(ref mesh);
        }
    }

    private int AddSlot(int chunkIndex)
    {
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        var slot = _slotCount++;
        _slots[slot] = new ChunkMeshes { ChunkIndex = chunkIndex };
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
