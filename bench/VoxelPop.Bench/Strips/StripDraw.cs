using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Native;
using Platform.Rendering;
using Raylib_cs;
using VoxelPop.Scenes;

namespace VoxelPop.Bench.Strips;

/// <summary>
/// `strips FILE.vox [YAW PITCH [FRAMES [COUNTS [TARGETS]]]]`: whether drawing a frame's quads from several GL contexts
/// at once shortens the frame. Finds the quads the game draws at the level camera (as `bare` does) and times whole
/// frames (clear, draw, compositing, swap) at 960x540 for each count of contexts in COUNTS (default 0,1,2,3,4; 0 draws
/// nothing: the frame's fixed cost) and each target in TARGETS (default window,copy; see <see cref="StripTarget"/>).
/// With N contexts the image is cut into N horizontal strips of about as many quads, their edges on multiples of
/// four rows; the window's thread draws the lowest strip itself while N - 1 threads draw the others, each with a
/// context that shares the window's programs and textures. Into the window, the game's own StripPasses draw. The setups take turns in rounds of 50 frames, so a change
/// of load on the machine reaches all of them. Each reports the median and 99th percentile of FRAMES frames, the
/// median times of the parts of its frame, and whether its image, colour and depth read back from the window, equals
/// that of one context drawing every quad.
/// </summary>
internal static unsafe class StripDraw
{
    private const int Round = 50, WarmUp = 20;
    // Strip edges on multiples of four rows: no 4x4 block of pixels, which the rasteriser shades and writes as one,
    // is written from two contexts at once.
    private const int Alignment = 4;
    private const int QuadBytes = PackedChunkMesh.BytesPerQuad;
    private const int Width = LevelCameraPose.Width, Height = LevelCameraPose.Height;
    private static readonly Color Background = new(40, 44, 60, 255);

    public static void Run(string[] args)
    {
        var level = GameBuild.ReadModel(args[0]);
        var yaw = args.Length > 2 ? float.Parse(args[1]) : 0f;
        var pitch = args.Length > 2 ? float.Parse(args[2]) : 0f;
        var frames = args.Length > 3 ? int.Parse(args[3]) : 300;
        var counts = args.Length > 4 ? args[4].Split(',').Select(int.Parse).ToArray() : [0, 1, 2, 3, 4];
        var targets = args.Length > 5 ? args[5].Split(',').Select(t => Enum.Parse<StripTarget>(t, ignoreCase: true)).ToArray()
            : [StripTarget.Window, StripTarget.Copy];

        var placed = PlacedLevel.Of(level);
        var pose = LevelCameraPose.Of(placed.WorldSize, yaw, pitch);

        MemoryTuning.KeepFreedMemory(); // as the game's window does
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "strips");
        Raylib.SetTargetFPS(0);
        Gl.Load();
        Console.WriteLine($"strips: {Gl.Text(Gl.Renderer)}, GL {Gl.Text(Gl.Version)}, Xlib threads initialised: {Glx.XlibThreadsInitialised()}");

        var atlas = new ColorAtlas();
        var quads = new List<byte>();
        BareDraw.ForEachSeenQuad(placed.Volume, pose.Rays.Transformed(placed.WorldToVolume), atlas,
            (vertices, quad) => quads.AddRange(vertices.AsSpan(quad * QuadBytes, QuadBytes)));
        var staging = quads.ToArray();
        var quadCount = staging.Length / QuadBytes;
        var volumeToLibrary = placed.VolumeToLibrary;
        var camera = pose.Camera;
        var mvp = FrameTransform(camera, volumeToLibrary);
        Gl.Finish(); // the atlas is complete before other contexts read it

        var background = (Background.R / 255f, Background.G / 255f, Background.B / 255f, Background.A / 255f);
        var setups = new List<Setup>();
        foreach (var count in counts.Distinct().Prepend(1).Distinct())
        foreach (var target in count < 2 ? targets.Take(1) : targets)
            setups.Add(new Setup(count, target, staging, quadCount, mvp, atlas, background));

        foreach (var setup in setups)
        {
            for (var f = 0; f < WarmUp; f++) DrawFrame(setup, camera, volumeToLibrary, atlas, null);
            setup.Image = new Readback();
            DrawFrame(setup, camera, volumeToLibrary, atlas, setup.Image);
            setup.ClearTimes();
        }
        for (var done = 0; done < frames; done += Round)
            foreach (var setup in setups)
                for (var f = 0; f < Math.Min(Round, frames - done); f++)
                    DrawFrame(setup, camera, volumeToLibrary, atlas, null);

        var reference = setups[0].Image!;
        Console.WriteLine($"strips: {Path.GetFileName(args[0])} yaw {yaw} pitch {pitch}: {quadCount} quads on {reference.Drawn} of {Width * Height} pixels,"
            + $" {frames} frames each");
        foreach (var setup in setups)
        {
            Console.WriteLine($"  {setup.Name}: frame ms median {M(setup.Frame)}  p99 {FrameStats.Percentile(setup.Frame, 99):F2}"
                + $"  quads per strip {string.Join('/', setup.QuadsPerStrip)}  {(setup.Count == 0 ? "" : reference.Compare(setup.Image!))}");
            if (setup.Count > 0)
                Console.WriteLine($"    medians: the window's thread draws {M(setup.Own)} (into the window: with the strips' waits), waits {M(setup.Wait)},"
                    + $" copies {M(setup.Copy)}, swaps {M(setup.Swap)}; slowest worker {M(setup.Worker)}");
        }
        foreach (var setup in setups) setup.Dispose();
        atlas.Dispose();
        Raylib.CloseWindow();
    }

    private static string M(List<double> times) => times.Count == 0 ? "-" : FrameStats.Percentile(times, 50).ToString("F2");

    private static Matrix4x4 FrameTransform(Camera3D camera, Matrix4x4 volumeToLibrary)
    {
        Raylib.BeginDrawing();
        Raylib.BeginMode3D(camera);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Raylib.EndMode3D();
        Raylib.EndDrawing();
        return Raymath.MatrixMultiply(volumeToLibrary, viewProjection);
    }

    private static void DrawFrame(Setup setup, Camera3D camera, Matrix4x4 volumeToLibrary, ColorAtlas atlas, Readback? readback)
    {
        var started = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Raylib.BeginMode3D(camera);
        Rlgl.DrawRenderBatchActive();
        var mvp = Raymath.MatrixMultiply(volumeToLibrary, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        setup.Draw(mvp, atlas);
        Raylib.EndMode3D();
        readback?.Read();
        var swapStarted = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        setup.Swap.Add(Stopwatch.GetElapsedTime(swapStarted).TotalMilliseconds);
        setup.Frame.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>
    /// A count of contexts and where they draw: one context's passes (the reference), the game's strips into the window,
    /// or the window's own passes for the lowest strip and a worker copying in each other.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        private readonly StripPlan _plan = new();
        private readonly VoxelPasses? _own;
        private readonly StripPasses? _strips;
        private readonly List<StripWorker> _workers = [];

        public Setup(int count, StripTarget target, byte[] quads, int quadCount, Matrix4x4 mvp, ColorAtlas atlas,
            (float, float, float, float) background)
        {
            Count = count;
            Name = count switch { 0 => "nothing drawn", 1 => "1 context", _ => $"{count} contexts, {target.ToString().ToLowerInvariant()}" };
            if (count == 0) return;
            if (count > 1 && target == StripTarget.Window)
            {
                _strips = StripPasses.TryCreate(count) ?? throw new InvalidOperationException("No strips could be drawn here.");
                _strips.Add(quads, 0, quadCount);
                _strips.Upload();
                return;
            }
            _own = new VoxelPasses();
            if (count == 1)
            {
                // One context draws every quad, as the game does: the reference image.
                _own.Add(quads, 0, quadCount);
                QuadsPerStrip = [quadCount];
            }
            else
            {
                _plan.Split(quads, quadCount, mvp, Height, count, Alignment);
                foreach (var (first, end) in _plan.Runs[0]) _own.Add(quads, first, end);
                QuadsPerStrip = _plan.QuadCounts;
                for (var s = 1; s < count; s++)
                    _workers.Add(new StripWorker(Width, Height, _plan.FirstRows[s], _plan.FirstRows[s + 1], quads, _plan.Runs[s], atlas, background));
            }
            _own.Upload();
        }

        public int Count { get; }
        public string Name { get; }
        public IReadOnlyList<int> QuadsPerStrip { get => _strips?.QuadsPerStrip ?? field; private init; } = [0];
        public Readback? Image { get; set; }
        public List<double> Frame { get; } = [];
        public List<double> Own { get; } = [];
        public List<double> Wait { get; } = [];
        public List<double> Copy { get; } = [];
        public List<double> Swap { get; } = [];
        public List<double> Worker { get; } = [];

        public void ClearTimes()
        {
            foreach (var list in new[] { Frame, Own, Wait, Copy, Swap, Worker }) list.Clear();
        }

        public void Draw(Matrix4x4 mvp, ColorAtlas atlas)
        {
            var started = Stopwatch.GetTimestamp();
            if (_strips != null)
            {
                _strips.Draw(mvp, atlas);
                Own.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                return;
            }
            if (_own == null) return;
            foreach (var worker in _workers) worker.Start(mvp);
            if (_workers.Count > 0)
            {
                Gl.Enable(Gl.ScissorTest);
                Gl.Scissor(0, 0, Width, _plan.FirstRows[1]);
            }
            _own.Draw(mvp, atlas);
            Own.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (_workers.Count == 0) return;
            Gl.Disable(Gl.ScissorTest);
            started = Stopwatch.GetTimestamp();
            foreach (var worker in _workers) worker.WaitDone();
            Wait.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Worker.Add(_workers.Max(w => w.LastDrawMilliseconds));
            started = Stopwatch.GetTimestamp();
            foreach (var worker in _workers) worker.CopyIntoWindow();
            Gl.Check("copying the strips in");
            Copy.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        public void Dispose()
        {
            foreach (var worker in _workers) worker.Dispose();
            _own?.Dispose();
            _strips?.Dispose();
        }
    }

    /// <summary>The window's colour and depth, read back before the swap.</summary>
    private sealed class Readback
    {
        private readonly byte[] _colour = new byte[Width * Height * 4];
        private readonly uint[] _depth = new uint[Width * Height];

        public void Read()
        {
            Gl.PixelStorei(Gl.PackAlignment, 1);
            fixed (byte* colour = _colour) Gl.ReadPixels(0, 0, Width, Height, Gl.Rgba, Gl.UnsignedByte, colour);
            fixed (uint* depth = _depth) Gl.ReadPixels(0, 0, Width, Height, Gl.DepthComponent, Gl.UnsignedInt, depth);
            Gl.Check("reading the window back");
        }

        /// <summary>Pixels something was drawn on (their depth is nearer than the cleared far plane).</summary>
        public int Drawn => _depth.Count(d => d != uint.MaxValue);

        public string Compare(Readback other)
        {
            int colour = 0, depth = 0, firstRow = -1;
            for (var p = 0; p < _depth.Length; p++)
            {
                var colourDiffers = !_colour.AsSpan(p * 4, 4).SequenceEqual(other._colour.AsSpan(p * 4, 4));
                if (colourDiffers) colour++;
                if (_depth[p] != other._depth[p]) depth++;
                if ((colourDiffers || _depth[p] != other._depth[p]) && firstRow < 0) firstRow = p / Width;
            }
            return colour == 0 && depth == 0
                ? "image equal (colour and depth)"
                : $"IMAGE DIFFERS: {colour} pixels of colour, {depth} of depth, the first in row {firstRow}";
        }
    }
}
