using Platform.Haptics;

namespace Services.Vibration;

public interface IVibrationService
{
    bool IsAvailable { get; }

    /// <summary>Plays the haptic when vibration is allowed; otherwise does nothing.</summary>
    void Vibrate(HapticType hapticType);

    void SetVibrationAvailability(bool isAvailable);
}
