namespace Platform;

/// <summary>What the frame loop needs from a window (or from its absence).</summary>
public interface IPlatformBackend : IDisposable
{
    void Open();
    bool CloseRequested { get; }
    bool HasFocus { get; }
    (int Width, int Height) SurfaceSize { get; }

    /// <summary>Seconds since the previous frame began.</summary>
    float NextFrameDelta();

    Input.PointerState ReadPointer();

    /// <summary>Keys pressed since the previous frame; none without a keyboard.</summary>
    IReadOnlyCollection<KeyCode> ReadKeysPressed() => [];

    /// <summary>Draws the current state of the world.</summary>
    void Render();

    /// <summary>Waits what is left of the frame's time slice for the target frame rate (0 or less: no wait).</summary>
    void Pace(int targetFrameRate);

    /// <summary>Writes the last rendered frame as a PNG file.</summary>
    void SaveScreenshot(string path);

    /// <summary>Figures of the last drawn frame; null when nothing is drawn.</summary>
    IRenderFigures? RenderFigures { get; }
}
