using System.Diagnostics;
using Platform.Native;
using Raylib_cs;

namespace Platform.Window;

/// <summary>A resizable desktop window; the left mouse button is touch 0.</summary>
/// <param name="occlusion">
/// Draw only the faces view rays meet first (off: every face turned to the camera); null chooses once the window is
/// open: on under a software renderer, whose cost is the work per triangle sent, off with a graphics card, which
/// draws every face turned to the camera sooner than the processor finds the visible ones.
/// </param>
public sealed class RaylibBackend(int width, int height, string title, bool? occlusion = null) : IPlatformBackend, IRenderFigures
{
    private readonly RaylibWorldDrawer _world = new(occlusion ?? true);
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
        if (occlusion == null) _world.Occlusion = ChooseOcclusion();
        _input.Open();
        _open = true;
        _frameStart = Stopwatch.GetTimestamp();
    }

    // The raster is always right, so a renderer that cannot be named keeps it.
    private static bool ChooseOcclusion()
    {
        var renderer = Platform.Rendering.Gl.RendererName();
        var on = renderer == null || Platform.Rendering.Gl.IsSoftware(renderer);
        Log.Info($"Occlusion culling is {(on ? "on" : "off")} under the renderer \"{renderer ?? "unknown"}\".");
        return on;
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

    private static unsafe Color32[] Pixels(Raylib_cs.Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return new Span<Color32>(image.Data, image.Width * image.Height).ToArray();
    }

    public IRenderFigures RenderFigures => this;
    public double LastRebuildMs => _world.LastRebuildMs;
    public int LastTriangles => _world.LastTriangles;
    public int LastDrawCalls => _world.LastDrawCalls;
    /// <summary>Explosion fragments the last frame left out, as the models hid them (with occlusion culling).</summary>
    public int LastFragmentsHidden => _world.LastFragmentsHidden;
    public double LastCullMs => _world.LastCullMs;
    public double LastCullCpuMs => _world.LastCullCpuMs;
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
