using Platform;
using Platform.Audio;

namespace VoxelPop.Tests.Support;

/// <summary>An audio device that plays nothing and keeps every voice, with the volume it was last given.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public List<Voice> Voices { get; } = new();

    public bool IsAudible => true;

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        var voice = new Voice(clip, volume, Time.UnscaledTime + clip.Length);
        Voices.Add(voice);
        return voice;
    }

    public void Dispose() { }

    public sealed class Voice(AudioClip clip, float volume, double endsAt) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; } = volume;
        public bool Stopped { get; private set; }
        public bool IsPlaying => !Stopped && Time.UnscaledTime < endsAt;
        public void Stop() => Stopped = true;
    }
}
