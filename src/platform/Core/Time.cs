namespace Platform;

/// <summary>Game time, advanced by the frame loop once per frame.</summary>
public static class Time
{
    /// <summary>Duration of the last frame in seconds, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of scaled game time since the engine started.</summary>
    public static double GameTime { get; private set; }
    public static double UnscaledTime { get; private set; }
    public static int FrameCount { get; private set; }
    public static float TimeScale { get; set; } = 1f;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = UnscaledTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
