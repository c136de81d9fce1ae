namespace Platform;

/// <summary>
/// Wall-clock time for everything that needs dates or real durations (timestamps, request timeouts).
/// Game time is <see cref="Time"/>'s. Tests replace the provider with a fake one.
/// </summary>
public static class Clock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;
}
