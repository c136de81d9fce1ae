namespace Platform;

/// <summary>No window: a fixed delta per frame, a pointer that only the simulated one can press, nothing drawn.</summary>
public sealed class HeadlessBackend(float fixedDelta = 1f / 60f, int width = 1280, int height = 720) : IPlatformBackend
{
    public void Open() { }
    public bool CloseRequested => false;
    public bool HasFocus { get; set; } = true;
    public (int Width, int Height) SurfaceSize { get; set; } = (width, height);
    public float NextFrameDelta() => fixedDelta;
    public Input.PointerState ReadPointer() => default;
    public void Render() { }
    public void Pace(int targetFrameRate) { }

    public void SaveScreenshot(string path) =>
        throw new InvalidOperationException("Screenshots need the window; run without --headless.");

    public IRenderFigures? RenderFigures => null;

    public void Dispose() { }
}
