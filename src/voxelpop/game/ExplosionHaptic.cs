using Platform;
using Platform.Di;
using Platform.Haptics;
using Services.Vibration;

namespace App.Level;

/// <summary>
/// A light impact for every burst of cubes, through the vibration service (which plays it only while the player
/// allows vibration). Spaced as the pops are: a held touch bursts every frame, a motor would only hum.
/// </summary>
public sealed class ExplosionHaptic : IInitializable, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly IVibrationService _vibrationService;
    private double _lastImpactAt = double.NegativeInfinity;

    public ExplosionHaptic(SignalBus signalBus, IVibrationService vibrationService)
    {
        _signalBus = signalBus;
        _vibrationService = vibrationService;
    }

    public void Initialize() => _signalBus.Subscribe<ExplosionSignal>(HandleExplosion);

    private void HandleExplosion(ExplosionSignal signal)
    {
        if (Time.GameTime - _lastImpactAt < ExplosionSound.MinimumGapSeconds) return;
        _lastImpactAt = Time.GameTime;
        _vibrationService.Vibrate(HapticType.LightImpact);
    }

    public void Dispose() => _signalBus.Unsubscribe<ExplosionSignal>(HandleExplosion);
}
