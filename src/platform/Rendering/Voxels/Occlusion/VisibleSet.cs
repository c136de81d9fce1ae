using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// The frame's visible set of a volume's quads: with occlusion, those the depth raster finds nearest at some pixel of
/// the view, which also leaves this frame's depth tiles; without, every quad whose face turns to the camera. Given as
/// runs of neighbouring quads in the chunks' shared quad blocks, valid until a chunk is meshed again. CPU work only;
/// the raster spreads it over worker threads.
/// </summary>
internal sealed class VisibleSet
{
    private readonly VisibleQuadRaster _raster = new();
    private readonly List<QuadRun> _runs = new();

    /// <summary>Quads at places first..end-1 of the block holding the quads of the chunk in that slot.</summary>
    public readonly record struct QuadRun(int Slot, int First, int End);

    public IReadOnlyList<QuadRun> Runs => _runs;

    public int QuadCount { get; private set; }

    /// <summary>The farthest depth of each tile of this frame's image; whole only when occlusion found the set.</summary>
    public DepthTiles Tiles { get; } = new();

    /// <summary>Wall time of the last <see cref="Find"/> on the calling thread, and processor time over all threads.</summary>
    public double WallMilliseconds { get; private set; }

    public double CpuMilliseconds { get; private set; }

    public long ApproximateBytes => _raster.ApproximateBytes + Tiles.Bytes + _runs.Capacity * (long)Unsafe.SizeOf<QuadRun>();

    /// <summary>
    /// Finds what <paramref name="view"/> and its <paramref name="rays"/> (both in volume coordinates) show of the chunks,
    /// writing each chunk's directions that face the camera into its record.
    /// </summary>
    public void Find(DrawnChunks drawn, VoxelCameraView view, in PixelRays rays, bool occlusion)
    {
        var started = Stopwatch.GetTimestamp();
        var cpuStarted = ThreadCpu.Nanoseconds();
        _runs.Clear();
        QuadCount = 0;
        Tiles.Forget();
        var orthographicMask = FaceVisibility.Orthographic(view.Direction);
        var chunkSize = new Vector3(VoxelVolume.ChunkSize);
        var chunks = drawn.Chunks;
        foreach (ref var chunk in chunks)
            chunk = chunk with
            {
                Directions = view.Orthographic ? orthographicMask : FaceVisibility.Perspective(view.Position, chunk.Origin, chunk.Origin + chunkSize),
            };
        if (occlusion)
        {
            _raster.Find(rays, drawn.Segment, drawn.QuadEnd, tiles: Tiles);
            GatherSeen(chunks);
        }
        else
            for (var s = 0; s < chunks.Length; s++)
            for (var d = 0; d < FaceDirections.Count; d++)
                if (chunks[s].Directions.Contains((FaceDirection)d))
                    Add(s, chunks[s], chunks[s].DirectionStart[d], chunks[s].DirectionStart[d + 1]);
        WallMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        CpuMilliseconds = (ThreadCpu.Nanoseconds() - cpuStarted) / 1e6 + (occlusion ? _raster.WorkerCpuMilliseconds : 0);
    }

    // The seen quads of every chunk, neighbouring ones in one run.
    private void GatherSeen(ReadOnlySpan<RasterChunk> chunks)
    {
        var seen = _raster.Seen;
        for (var s = 0; s < chunks.Length; s++)
        {
            ref readonly var chunk = ref chunks[s];
            for (var d = 0; d < FaceDirections.Count; d++)
            {
                int first = chunk.DirectionStart[d], end = chunk.DirectionStart[d + 1];
                if (first == end || !chunk.Directions.Contains((FaceDirection)d)) continue;
                var flags = seen.Slice(chunk.QuadBase + first, end - first);
                for (var at = 0; at < flags.Length;)
                {
                    var start = flags[at..].IndexOfAnyExcept((byte)0);
                    if (start < 0) break;
                    start += at;
                    var length = flags[start..].IndexOf((byte)0);
                    at = length < 0 ? flags.Length : start + length;
                    Add(s, chunk, first + start, first + at);
                }
            }
        }
    }

    private void Add(int slot, in RasterChunk chunk, int first, int end)
    {
        if (end <= first) return;
        _runs.Add(new QuadRun(slot, chunk.First + first, chunk.First + end));
        QuadCount += end - first;
    }
}
