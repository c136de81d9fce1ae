/*
 * Turns volume levels from 0 to 1 into decibels on two mixer parameters, and makes audio sources
 * from the configured templates under one container. GetSource builds a new instance on each call,
 * which the caller keeps until it hands it to ReleaseSource. Both level setters go through
 * Decibels, so music and effects share one range.
 */
using Configs.Auidio;
using Platform;
using Platform.Audio;
using Platform.Di;

namespace Services.Audio;

/// <summary>The two volume groups of the master mixer, and audio sources made from the configured templates.</summary>
public sealed class AudioService : IAudioService
{
    private const string kMusicVolMixerParam = "musicVol";
    private const string kSFXVolMixerParam = "sfxVol";
    private const float LOWER_SOUND_LEVEL = -80f;
    private const float HIGHER_SOUND_LEVEL = 0f;

    private readonly DiContainer _diContainer;
    private readonly AudioMixer _masterMixer;
    private readonly IReadOnlyList<AudioSourceItem> _audioSources;
    private readonly Transform _sourcesContainer;

    public AudioService(DiContainer diContainer, AudioConfig audioConfig, Transform sourcesContainer)
    {
        _diContainer = diContainer;
        _masterMixer = audioConfig.MasterMixer;
        _audioSources = audioConfig.AudioSources;
        _sourcesContainer = sourcesContainer;
    }

    /// <summary>
    /// The first template of the type wins; a missing entry passes null through both conditional
    /// accesses instead of throwing.
    /// </summary>
    public AudioSource? GetSource(AudioSourceType sourceType)
    {
        var template = _audioSources.FirstOrDefault(item => item.type == sourceType)?.audioSource;
        return template?.Instantiate(_sourcesContainer, _diContainer);
    }

    public void ReleaseSource(AudioSource source) => GameObject.Destroy(source.GameObject);

    public void SetMusicLevel(float level) => _masterMixer.SetFloat(kMusicVolMixerParam, Decibels(level));

    public void SetSFXLevel(float level) => _masterMixer.SetFloat(kSFXVolMixerParam, Decibels(level));

    /// <summary>
    /// Interpolates linearly in decibels after clamping: 0 gives -80, 0.5 gives -40, 1 gives 0, and
    /// 2 also gives 0.
    /// </summary>
    private static float Decibels(float level) =>
        LOWER_SOUND_LEVEL + (HIGHER_SOUND_LEVEL - LOWER_SOUND_LEVEL) * Math.Clamp(level, 0f, 1f);
}
