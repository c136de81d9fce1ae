using Platform.Di;
using Platform.Haptics;

namespace Services.Vibration;

/// <summary>Haptic feedback, played only while the player allows vibration (not before the settings are applied).</summary>
public sealed class VibrationService : IVibrationService, IInitializable
{
    public bool IsAvailable { get; private set; }

    public void Initialize() { }

    public void Vibrate(HapticType hapticType)
    {
        if (IsAvailable) Haptics.Play(hapticType, allowFallbackVibration: false, includeGameControllers: false);
    }

    public void SetVibrationAvailability(bool isAvailable) => IsAvailable = isAvailable;
}
