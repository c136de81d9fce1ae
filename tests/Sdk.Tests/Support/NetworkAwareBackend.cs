using Platform;
using PellarSdk.Core.Utils;

namespace Sdk.Tests.Support;

/// <summary>
/// A headless backend whose game time stands still while an SDK request is on the network, so what a test sees
/// in game time does not depend on how fast the machine answers: frames of 1/60 s otherwise.
/// </summary>
public sealed class NetworkAwareBackend : IPlatformBackend
{
    public const float FrameSeconds = 1f / 60f;

    public void Open() { }
    public bool CloseRequested => false;
    public bool HasFocus => true;
    public (int Width, int Height) SurfaceSize { get; set; } = (1280, 720);

    public float NextFrameDelta()
    {
        if (!JsonWebRequestWrapper.HasUnansweredRequests) return FrameSeconds;
        Thread.Yield();
        return 0f;
    }

    public Input.PointerState ReadPointer() => default;
    public void Render() { }
    public void Pace(int targetFrameRate) { }
    public void SaveScreenshot(string path) => throw new NotSupportedException();
    public IRenderFigures? RenderFigures => null;
    public void Dispose() { }
}
