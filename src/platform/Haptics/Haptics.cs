namespace Platform.Haptics;

/// <summary>
/// Haptic feedback. A desktop has no vibration motor, so each haptic is written to the log instead, where a
/// developer can see that (and which) feedback would have played.
/// </summary>
public static class Haptics
{
    /// <param name="allowFallbackVibration">Whether a device without rich haptics may buzz plainly instead.</param>
    /// <param name="includeGameControllers">Whether a connected game controller rumbles too.</param>
    public static void Play(HapticType type, bool allowFallbackVibration = false, bool includeGameControllers = false)
    {
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "Not a haptic type.");
        Log.Info($"Haptic: {type}");
    }
}
