namespace Platform.Audio;

/// <summary>No speaker: a voice plays silently for its clip's length of real (unscaled) game time.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAudible => false;

    public IAudioVoice Play(AudioClip clip, float volume) => new Voice(Time.UnscaledTime + clip.Length);

    public void Dispose() { }

    private sealed class Voice(double endsAt) : IAudioVoice
    {
        private bool _stopped;
        public bool IsPlaying => !_stopped && Time.UnscaledTime < endsAt;
        public float Volume { set { } }
        public void Stop() => _stopped = true;
    }
}
