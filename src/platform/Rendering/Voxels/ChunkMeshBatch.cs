using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// Meshes a set of dirty chunks over the thread pool with the calling thread taking part, and returns only when
/// every chunk is meshed, so a frame never draws a chunk's old faces. The caller never waits on a worker that has
/// not started: it takes every chunk nobody has claimed itself. A worker that holds a chunk longer than
/// <see cref="StallLimit"/> (descheduled on a busy machine) is not waited for either: the caller meshes that chunk
/// again, and the first copy to finish is the one used. A late worker's copy goes nowhere: each copy is built into
/// arrays of its own.
/// </summary>
internal sealed class ChunkMeshBatch
{
    /// <summary>How long a worker may hold a chunk before the caller meshes it itself (a chunk takes 0.1-0.3 ms).</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromMilliseconds(0.3);

    /// <summary>Batches up to this many chunks the caller meshes alone: waking a worker costs more than it saves.</summary>
    public const int CallerAloneLimit = 2;

    private readonly VoxelVolume _volume;
    private readonly int[] _chunks;
    private readonly int[]? _tiles;
    private readonly ThreadLocal<ChunkGeometry> _scratch;
    private readonly PackedChunkMesh?[] _results;
    private readonly long[] _claimedAt;
    private int _nextUnclaimed;
    private int _finished;

    /// <param name="tiles">Per chunk the colour tile its quads name (null: tile 0 for every chunk).</param>
    /// <param name="scratch">Per-thread meshing scratch.</param>
    public ChunkMeshBatch(VoxelVolume volume, int[] chunks, int[]? tiles, ThreadLocal<ChunkGeometry> scratch)
    {
        _volume = volume;
        _chunks = chunks;
        _tiles = tiles;
        _scratch = scratch;
        _results = new PackedChunkMesh?[chunks.Length];
        _claimedAt = new long[chunks.Length];
    }

    /// <summary>Chunks the calling thread meshed again because a worker held them too long.</summary>
    public int RetakenCount { get; private set; }

    /// <summary>Chunks the calling thread meshed, its own share and those it took back.</summary>
    public int MeshedByCallerCount { get; private set; }

    /// <summary>
    /// Meshes every chunk, with up to <paramref name="workers"/> pool threads helping when there are more than
    /// <see cref="CallerAloneLimit"/>; the meshes in chunk order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PackedChunkMesh[] Run(int workers)
    {
        if (_chunks.Length <= CallerAloneLimit) workers = 0;
        for (var w = Math.Min(workers, _chunks.Length - 1); w > 0; w--)
            ThreadPool.UnsafeQueueUserWorkItem(static batch => batch.MeshUnclaimed(caller: false), this, preferLocal: false);
        MeshedByCallerCount = MeshUnclaimed(caller: true);
        TakeBackStalled();
        return _results!;
    }

    /// <summary>Claims the next chunk as a worker would, without meshing it: a worker descheduled for good (tests).</summary>
    internal bool ClaimAndStall()
    {
        var i = Interlocked.Increment(ref _nextUnclaimed) - 1;
        if (i >= _chunks.Length) return false;
        Volatile.Write(ref _claimedAt[i], Stopwatch.GetTimestamp());
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int MeshUnclaimed(bool caller)
    {
        var meshed = 0;
        while (true)
        {
            var i = Interlocked.Increment(ref _nextUnclaimed) - 1;
            if (i >= _chunks.Length) return meshed;
            Volatile.Write(ref _claimedAt[i], Stopwatch.GetTimestamp());
            PackedChunkMesh mesh;
            try
            {
                mesh = PackedChunkMesh.Build(_volume, _chunks[i], _scratch.Value!, TileOf(i));
            }
            catch (Exception) when (!caller)
            {
                continue; // the caller meshes it again after the stall limit and meets the fault itself
            }
            Publish(i, mesh);
            meshed++;
        }
    }

    private int TileOf(int i) => _tiles?[i] ?? 0;

    private bool Publish(int i, PackedChunkMesh mesh)
    {
        if (Interlocked.CompareExchange(ref _results[i], mesh, null) != null) return false;
        Interlocked.Increment(ref _finished);
        return true;
    }

    // Every chunk is claimed by now; wait for those workers are on, and mesh again any held past the limit.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeBackStalled()
    {
        var spinner = new SpinWait();
        var waitingSince = Stopwatch.GetTimestamp();
        while (Volatile.Read(ref _finished) < _chunks.Length)
        {
            var now = Stopwatch.GetTimestamp();
            var retook = false;
            for (var i = 0; i < _chunks.Length; i++)
            {
                if (Volatile.Read(ref _results[i]) != null) continue;
                // Zero: claimed but not yet stamped; a worker stalled right there counts from when the wait began.
                var claimed = Volatile.Read(ref _claimedAt[i]);
                if (Stopwatch.GetElapsedTime(claimed == 0 ? waitingSince : claimed, now) < StallLimit) continue;
                var mesh = PackedChunkMesh.Build(_volume, _chunks[i], _scratch.Value!, TileOf(i));
                if (Publish(i, mesh))
                {
                    RetakenCount++;
                    MeshedByCallerCount++;
                }
                retook = true;
            }
            if (!retook) spinner.SpinOnce(sleep1Threshold: -1);
        }
    }
}
