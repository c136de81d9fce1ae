namespace Platform.Audio;

/// <summary>Where sounds are heard. Used from the main thread only.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when sound cannot reach a speaker; voices then play silently, for their length.</summary>
    bool IsAudible { get; }

    IAudioVoice Play(AudioClip clip, float volume);
}
