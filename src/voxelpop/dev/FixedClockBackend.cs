using Platform;

namespace VoxelPop.Dev;

/// <summary>
/// A backend whose game clock advances a fixed time per frame however long the frame takes: a bench then moves
/// the camera and the game as a player at that frame rate sees them while measuring frames that run uncapped.
/// </summary>
internal sealed class FixedClockBackend(IPlatformBackend inner, float secondsPerFrame) : IPlatformBackend
{
    public void Open() => inner.Open();
    public bool CloseRequested => inner.CloseRequested;
    public bool HasFocus => inner.HasFocus;
    public (int Width, int Height) SurfaceSize => inner.SurfaceSize;

    public float NextFrameDelta()
    {
        inner.NextFrameDelta(); // keeps the inner clock's frame start current
        return secondsPerFrame;
    }

    public Input.PointerState ReadPointer() => inner.ReadPointer();
    public IReadOnlyCollection<KeyCode> ReadKeysPressed() => inner.ReadKeysPressed();
    public void Render() => inner.Render();
    public void Pace(int targetFrameRate) => inner.Pace(targetFrameRate);
    public void SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public IRenderFigures? RenderFigures => inner.RenderFigures;
    public void Dispose() => inner.Dispose();
}
