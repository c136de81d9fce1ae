namespace Platform.Audio;

/// <summary>
/// Plays clips through a mixer group. Its voices follow the group's volume from frame to frame, a looping clip
/// starts again when it ends, and disabling the source silences it.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(IAudioVoice Voice, float Scale)> _oneShots = new();
    private IAudioVoice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>The source's own gain, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The gain the listener hears: the source's own times its group's.</summary>
    public float EffectiveVolume => _volume * (OutputAudioMixerGroup?.LinearVolume ?? 1f);

    /// <summary>Whether <see cref="Clip"/> is playing (a looping clip plays until stopped).</summary>
    public bool IsPlaying => _voice != null && (Loop || _voice.IsPlaying);

    public void Play()
    {
        _voice?.Stop();
        _voice = Clip == null ? null : AudioDevice.Current.Play(Clip, EffectiveVolume);
    }

    /// <summary>Plays <paramref name="clip"/> once beside whatever else the source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        _oneShots.Add((AudioDevice.Current.Play(clip, EffectiveVolume * scale), scale));
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        foreach (var (voice, _) in _oneShots) voice.Stop();
        _oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void Update()
    {
        var gain = EffectiveVolume;
        if (_voice != null)
        {
            if (!_voice.IsPlaying && Loop && Clip != null) _voice = AudioDevice.Current.Play(Clip, gain);
            else _voice.Volume = gain;
        }
        _oneShots.RemoveAll(s => !s.Voice.IsPlaying);
        foreach (var (voice, scale) in _oneShots) voice.Volume = gain * scale;
    }

    protected internal override void OnDisable() => Stop();
}
