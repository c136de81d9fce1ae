using Configs.Auidio;
using Platform.Audio;
using Platform.Di;

namespace Services.Audio;

/// <summary>
/// Plays the configured music source in a loop for the whole run, through the music group, so the music
/// switch silences it. A configuration without a music template plays nothing.
/// </summary>
public sealed class BackgroundMusic(IAudioService audioService) : IInitializable
{
    private AudioSource? _source;

    public bool IsPlaying => _source?.IsPlaying ?? false;

    public void Initialize()
    {
        _source = audioService.GetSource(AudioSourceType.Music);
        if (_source == null) return;
        _source.Loop = true;
        _source.Play();
    }
}
