namespace Platform;

/// <summary>Application-wide settings and notifications.</summary>
public static class Application
{
    /// <summary>Frames per second the loop aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Where the game keeps its store, logs and files.</summary>
    public static string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "voxelpop");

    public static string Version { get; set; } = "1.0.0";

    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    internal static bool QuitRequested { get; set; }

    /// <summary>Raised once when the application quits, after every component has been told.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when the window gains (true) or loses (false) input focus, after the components were told.</summary>
    public static event Action<bool>? FocusChanged;

    internal static void RaiseFocusChanged(bool hasFocus)
    {
        if (FocusChanged == null) return;
        foreach (var handler in FocusChanged.GetInvocationList().Cast<Action<bool>>())
        {
            try { handler(hasFocus); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void RaiseQuitting()
    {
        if (Quitting == null) return;
        foreach (var handler in Quitting.GetInvocationList().Cast<Action>())
        {
            try { handler(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Reset()
    {
        TargetFrameRate = -1;
        IsFocused = true;
        QuitRequested = false;
        Quitting = null;
        FocusChanged = null;
    }
}
