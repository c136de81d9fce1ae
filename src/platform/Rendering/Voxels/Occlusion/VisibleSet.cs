using System.Diagnostics;
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The frame's visible set of a volume's quads: with occlusion, those the depth raster finds nearest at some pixel of
/// the view, which also leaves this frame's depth tiles; without, every quad whose face turns to the camera. Given as
/// runs of neighbouring quads in the chunks' own quad arrays, valid until a chunk is meshed again. CPU work only;
/// the raster spreads it over worker threads.
/// </summary>
internal sealed class VisibleSet
{
    private readonly VisibleQuadRaster _raster = new();
    private readonly List<QuadRun> _runs = new();
    private RasterChunk[] _rasterChunks = [];

    /// <summary>Quads first..end-1 of a chunk's (whose lowest corner is at origin, its colour tile given).</summary>
    public readonly record struct QuadRun(ulong[] Quads, Vector3 Origin, int Tile, int First, int End);

    public IReadOnlyList<QuadRun> Runs => _runs;

    public int QuadCount { get; private set; }

    /// <summary>The farthest depth of each tile of this frame's image; whole only when occlusion found the set.</summary>
    public DepthTiles Tiles { get; } = new();

    /// <summary>Wall time of the last <see cref="Find"/> on the calling thread, and processor time over all threads.</summary>
    public double WallMilliseconds { get; private set; }

    public double CpuMilliseconds { get; private set; }

    public long ApproximateBytes => _raster.ApproximateBytes + Tiles.Bytes + _rasterChunks.Length * 40L + _runs.Capacity * 40L;

    /// <summary>Finds what <paramref name="view"/> and its <paramref name="rays"/> (both in volume coordinates) show of the chunks.</summary>
    public void Find(ReadOnlySpan<DrawnChunk> chunks, VoxelCameraView view, in PixelRays rays, bool occlusion)
    {
        var started = Stopwatch.GetTimestamp();
        var cpuStarted = ThreadCpu.Nanoseconds();
        _runs.Clear();
        QuadCount = 0;
        Tiles.Forget();
        var orthographicMask = FaceVisibility.Orthographic(view.Direction);
        var chunkSize = new Vector3(VoxelVolume.ChunkSize);
        if (_rasterChunks.Length < chunks.Length) _rasterChunks = new RasterChunk[chunks.Length + chunks.Length / 8];
        var quads = 0;
        for (var s = 0; s < chunks.Length; s++)
        {
            ref readonly var chunk = ref chunks[s];
            var mask = view.Orthographic ? orthographicMask : FaceVisibility.Perspective(view.Position, chunk.Origin, chunk.Origin + chunkSize);
            _rasterChunks[s] = new RasterChunk(chunk.Quads, chunk.Origin, chunk.DirectionStart, quads, mask);
            quads += chunk.QuadCount;
        }
        if (occlusion)
        {
            _raster.Find(rays, new ArraySegment<RasterChunk>(_rasterChunks, 0, chunks.Length), quads, tiles: Tiles);
            GatherSeen(chunks);
        }
        else
            for (var s = 0; s < chunks.Length; s++)
            for (var d = 0; d < FaceDirections.Count; d++)
                if (_rasterChunks[s].Directions.Contains((FaceDirection)d))
                    Add(chunks[s], chunks[s].DirectionStart[d], chunks[s].DirectionStart[d + 1]);
        WallMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        CpuMilliseconds = (ThreadCpu.Nanoseconds() - cpuStarted) / 1e6 + (occlusion ? _raster.WorkerCpuMilliseconds : 0);
    }

    // The seen quads of every chunk, neighbouring ones in one run.
    private void GatherSeen(ReadOnlySpan<DrawnChunk> chunks)
    {
        var seen = _raster.Seen;
        for (var s = 0; s < chunks.Length; s++)
        {
            ref readonly var chunk = ref chunks[s];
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
                    Add(chunk, first + start, first + at);
                }
            }
        }
    }

    private void Add(in DrawnChunk chunk, int first, int end)
    {
        if (end <= first) return;
        _runs.Add(new QuadRun(chunk.Quads, chunk.Origin, chunk.Tile, first, end));
        QuadCount += end - first;
    }
}
