namespace VoxelPop;

/// <summary>
/// Whether a window can be opened at all. Without a display the window library fails deep in native code
/// (a crash, not an error), so the game checks first and says how to run it instead.
/// </summary>
public static class DisplayCheck
{
    public const string HowToRun = "run it with ./play, which provides a virtual display, or pass --headless";

    /// <summary>Why no window can open here, or null when one can (or the system is not one we can tell about).</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? $"there is no display to open a window on; {HowToRun}." : null;
        // A local X display ":N" (or ":N.S") listens on a socket file; a missing one means no server is there.
        if (display.StartsWith(':') && int.TryParse(display[1..].Split('.')[0], out var number)
            && !File.Exists($"/tmp/.X11-unix/X{number}"))
            return $"no display server answers at DISPLAY={display}; {HowToRun}.";
        return null;
    }
}
