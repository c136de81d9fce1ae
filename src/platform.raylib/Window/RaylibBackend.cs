using System.Diagnostics;
using Platform.Native;
using Raylib_cs;

namespace Platform.Window;

/// <summary>A resizable desktop window; the left mouse button is touch 0.</summary>
/// <param name="occlusion">Draw only the faces view rays meet first (off: every face turned to the camera).</param>
/// <param name="drawThreads">
/// GL contexts, each in a thread of its own, drawing a strip of a model's quads at once; 0 chooses once the window is
/// open: several under a software renderer, whose cost is the sending thread's work per triangle, else one.
/// </param>
public sealed class RaylibBackend(int width, int height, string title, bool occlusion = true, int drawThreads = 1) : IPlatformBackend, IRenderFigures
{
    // Strips a software renderer draws from when the count is left to the backend: measured on 15 cores, more
    // gained nothing.
    private const int SoftwareDrawThreads = 4;

    private readonly RaylibWorldDrawer _world = new(occlusion, Math.Max(1, drawThreads));
    private readonly RaylibUiDrawer _ui = new();
    private readonly RaylibInput _input = new();
    private long _frameStart;
    private string? _pendingScreenshot;
    private Color32[]? _captured;
    private bool _capture;
    private bool _open;

    public void Open()
    {
        MemoryTuning.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetTargetFPS(0); // the engine paces frames itself
        if (drawThreads == 0) _world.DrawThreads = ChooseDrawThreads();
        _input.Open();
        _open = true;
        _frameStart = Stopwatch.GetTimestamp();
    }

    private static int ChooseDrawThreads()
    {
        if (!Platform.Rendering.Gl.TryLoad()) return 1;
        var renderer = Platform.Rendering.Gl.Text(Platform.Rendering.Gl.Renderer);
        var software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        var contexts = software ? SoftwareDrawThreads : 1;
        Log.Info($"Voxels are drawn from {contexts} GL context(s) under the renderer \"{renderer}\".");
        return contexts;
    }

    public bool CloseRequested => _open && Raylib.WindowShouldClose();
    public bool HasFocus => !_open || Raylib.IsWindowFocused();
    public (int Width, int Height) SurfaceSize => _open ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (width, height);

    public float NextFrameDelta()
    {
        var now = Stopwatch.GetTimestamp();
        var delta = (float)((now - _frameStart) / (double)Stopwatch.Frequency);
        _frameStart = now;
        return Math.Clamp(delta, 0f, 0.25f); // a stall (a breakpoint, a slow load) must not teleport the game
    }

    public Input.PointerState ReadPointer() => _input.ReadPointer();

    public IReadOnlyCollection<KeyCode> ReadKeysPressed() => _open ? _input.ReadKeysPressed() : [];

    public void Render()
    {
        var camera = Camera.Main;
        _world.Prepare(camera);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibSpace.ToColor(camera?.BackgroundColor ?? Color32.Black));
        if (camera != null) _world.Draw(camera);
        _ui.Draw();
        if (_pendingScreenshot != null || _capture)
        {
            // 2D shapes wait in the library's batch until the frame ends; flush them so the picture has them.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            if (_pendingScreenshot != null) Raylib.ExportImage(image, _pendingScreenshot);
            if (_capture) _captured = Pixels(image);
            Raylib.UnloadImage(image);
            _pendingScreenshot = null;
            _capture = false;
        }
        var presentStarted = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentMs = Stopwatch.GetElapsedTime(presentStarted).TotalMilliseconds;
    }

    public double LastPresentMs { get; private set; }

    public void Pace(int targetFrameRate)
    {
        if (targetFrameRate <= 0) return;
        var slice = Stopwatch.Frequency / targetFrameRate;
        var due = _frameStart + slice;
        while (true)
        {
            var left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            var ms = left * 1000 / Stopwatch.Frequency;
            if (ms > 2) Thread.Sleep((int)ms - 1);
            else Thread.SpinWait(200);
        }
    }

    /// <summary>Draws the current state once more and keeps that image.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _pendingScreenshot = full;
        Render();
        if (!File.Exists(full)) throw new IOException($"The screenshot could not be written to {full}.");
    }

    /// <summary>Draws the current state once more and returns its pixels, rows from the top.</summary>
    public Color32[] Capture()
    {
        _capture = true;
        Render();
        var pixels = _captured!;
        _captured = null;
        return pixels;
    }

    /// <summary>Whether the voxel models draw only what view rays meet first; switch it to compare the two.</summary>
    public bool Occlusion
    {
        get => _world.Occlusion;
        set => _world.Occlusion = value;
    }

    /// <summary>GL contexts, each in a thread of its own, drawing a strip of each model's quads at once.</summary>
    public int DrawThreads
    {
        get => _world.DrawThreads;
        set => _world.DrawThreads = value;
    }

    private static unsafe Color32[] Pixels(Raylib_cs.Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return new Span<Color32>(image.Data, image.Width * image.Height).ToArray();
    }

    public IRenderFigures RenderFigures => this;
    public double LastRebuildMs => _world.LastRebuildMs;
    public int LastTriangles => _world.LastTriangles;
    public int LastDrawCalls => _world.LastDrawCalls;
    public int LastDrawContexts => _world.LastDrawContexts;
    /// <summary>Explosion fragments the last frame left out, as the models hid them (with occlusion culling).</summary>
    public int LastFragmentsHidden => _world.LastFragmentsHidden;
    public double LastCullMs => _world.LastCullMs;
    public double LastChoosingMs => _world.LastChoosingMs;
    public long QuadCount => _world.QuadCount;
    public long GeometryBytes => _world.GeometryBytes;

    public void Dispose()
    {
        if (!_open) return;
        _world.Dispose();
        _ui.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }
}
