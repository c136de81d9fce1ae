namespace Platform.Audio;

/// <summary>One clip playing once on the audio device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    /// <summary>Gain from 0 to 1.</summary>
    float Volume { set; }

    void Stop();
}
