using Configs.Auidio;
using Platform;
using Platform.Audio;
using Platform.Di;
using Services.Audio;

namespace App.Level;

/// <summary>
/// A pop for every burst of cubes, through the sound-effects group. Holding a touch bursts every frame, so the
/// pops are spaced at least <see cref="MinimumGapSeconds"/> apart.
/// </summary>
public sealed class ExplosionSound : IInitializable, IDisposable
{
    public const float MinimumGapSeconds = 0.09f;

    private readonly SignalBus _signalBus;
    private readonly IAudioService _audioService;
    private AudioSource? _source;
    private double _lastPopAt = double.NegativeInfinity;

    public ExplosionSound(SignalBus signalBus, IAudioService audioService)
    {
        _signalBus = signalBus;
        _audioService = audioService;
    }

    public int Pops { get; private set; }

    public void Initialize()
    {
        _source = _audioService.GetSource(AudioSourceType.Burst);
        _signalBus.Subscribe<ExplosionSignal>(HandleExplosion);
    }

    private void HandleExplosion(ExplosionSignal signal)
    {
        if (_source?.Clip == null || Time.GameTime - _lastPopAt < MinimumGapSeconds) return;
        _lastPopAt = Time.GameTime;
        _source.PlayOneShot(_source.Clip);
        Pops++;
    }

    public void Dispose()
    {
        _signalBus.Unsubscribe<ExplosionSignal>(HandleExplosion);
        if (_source != null && !_source.IsDestroyed) _audioService.ReleaseSource(_source);
    }
}
