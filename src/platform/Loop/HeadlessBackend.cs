using System.Diagnostics;

namespace Platform;

/// <summary>
/// No window: a fixed delta per frame, a pointer that only the simulated one can press, nothing drawn.
/// Unpaced, frames run as fast as the machine allows (tests); paced, each frame is held to the target frame rate
/// as a window holds it, so work that waits on the network sees as many frames as it would in the window.
/// <paramref name="pacedWhile"/> paces only while it holds, such as while requests are on the network, so the rest
/// of a run still goes as fast as the machine allows.
/// </summary>
public sealed class HeadlessBackend(float fixedDelta = 1f / 60f, int width = 1280, int height = 720, bool paced = false,
    Func<bool>? pacedWhile = null) : IPlatformBackend
{
    private long _frameStart = Stopwatch.GetTimestamp();

    public void Open() { }
    public bool CloseRequested => false;
    public bool HasFocus { get; set; } = true;
    public (int Width, int Height) SurfaceSize { get; set; } = (width, height);

    public float NextFrameDelta()
    {
        _frameStart = Stopwatch.GetTimestamp();
        return fixedDelta;
    }

    public Input.PointerState ReadPointer() => default;
    public void Render() { }

    public void Pace(int targetFrameRate)
    {
        if (!(paced || pacedWhile?.Invoke() == true) || targetFrameRate <= 0) return;
        var due = _frameStart + Stopwatch.Frequency / targetFrameRate;
        for (var left = due - Stopwatch.GetTimestamp(); left > 0; left = due - Stopwatch.GetTimestamp())
        {
            var ms = left * 1000 / Stopwatch.Frequency;
            if (ms > 2) Thread.Sleep((int)ms - 1);
            else Thread.SpinWait(200);
        }
    }

    public void SaveScreenshot(string path) =>
        throw new InvalidOperationException("Screenshots need the window; run without --headless.");

    public IRenderFigures? RenderFigures => null;

    public void Dispose() { }
}
