/*
 * Play releases finished voices, finds or loads the clip's sound by file path, and starts a fresh
 * alias of it as a voice. The aliases share the loaded sound's sample data, so Dispose releases
 * the voices before the sounds and closes the device last. When no output opened, Play hands out
 * silent voices and loads nothing.
 */
using Platform.Audio;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// Sounds through the desktop's audio output. Each clip is loaded once; each voice is an alias of it, so one clip
/// can play several times at once. Without an audio output the device says so once and plays silently.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<string, Sound> _loaded = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = new();
    private readonly SilentAudioDevice _silent = new();
    private bool _disposed;

    public RaylibAudioDevice()
    {
        if (AudioOutputProbe.HasOutput())
        {
            Raylib.InitAudioDevice();
            IsAudible = Raylib.IsAudioDeviceReady();
        }
        if (!IsAudible) Log.Warning("No audio output could be opened: the game runs silently.");
    }

    public bool IsAudible { get; }

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsAudible) return _silent.Play(clip, volume);
        // Apart from Dispose, voices are released only here, so an ended one keeps its alias until
        // the next Play.
        _voices.RemoveAll(v => v.ReleaseIfDone());
        if (!_loaded.TryGetValue(clip.FilePath, out var sound))
        {
            sound = Raylib.LoadSound(clip.FilePath);
            // Zero frames mark a failed load. The result is not cached, so the next Play of this
            // clip reads the file and warns again.
            if (sound.FrameCount == 0)
            {
                Log.Warning($"Sound {clip.FilePath} could not be decoded; it plays silently.");
                return _silent.Play(clip, volume);
            }
            _loaded.Add(clip.FilePath, sound);
        }
        var voice = new Voice(Raylib.LoadSoundAlias(sound), volume);
        _voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsAudible) return;
        foreach (var voice in _voices) voice.Release();
        _voices.Clear();
        foreach (var sound in _loaded.Values) Raylib.UnloadSound(sound);
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly Sound _alias;
        private float _volume;
        /// <summary>
        /// Guards the native calls after the alias is unloaded, since a caller may still hold a
        /// voice that the device has dropped.
        /// </summary>
        private bool _released;

        public Voice(Sound alias, float volume)
        {
            _alias = alias;
            _volume = Math.Clamp(volume, 0f, 1f);
            Raylib.SetSoundVolume(_alias, _volume);
            Raylib.PlaySound(_alias);
        }

        public bool IsPlaying => !_released && Raylib.IsSoundPlaying(_alias);

        public float Volume
        {
            set
            {
                var clamped = Math.Clamp(value, 0f, 1f);
                // With the volume at 1, setting 1.5 clamps to 1 and makes no native call.
                if (_released || clamped == _volume) return;
                _volume = clamped;
                Raylib.SetSoundVolume(_alias, clamped);
            }
        }

        /// <summary>
        /// The alias stays loaded; the voice now counts as done, so the next audible Play releases
        /// it.
        /// </summary>
        public void Stop()
        {
            if (!_released) Raylib.StopSound(_alias);
        }

        /// <summary>
        /// Serves as the removal test in Play: true drops the voice from the list.
        /// </summary>
        public bool ReleaseIfDone()
        {
            if (_released) return true;
            if (Raylib.IsSoundPlaying(_alias)) return false;
            Release();
            return true;
        }

        public void Release()
        {
            if (_released) return;
            _released = true;
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
        }
    }
}
