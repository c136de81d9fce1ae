/*
 * Follows the voices an AudioSource starts, using a fake device that keeps each one. Begin must
 * come first in a test: it writes a clip, builds a mixer with one group, installs the device,
 * starts the engine and creates the source. The test then runs frames, which advance
 * Time.UnscaledTime and so decide when a voice ends, and inspects the recorded voices. The device
 * is set globally, so Dispose puts a silent one back.
 */
using Platform.Audio;
using Platform.Tests.Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Audio;

/// <summary>A source's voices on a device that records them, over the headless frame loop (1/60 s frames).</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Voices _device = new();
    private TestEngine _engine = null!;
    private AudioSource _source = null!;
    private AudioMixer _mixer = null!;

    private sealed class Voices : IAudioDevice
    {
        public List<Voice> All { get; } = new();
        public bool IsAudible => true;
        public IAudioVoice Play(AudioClip clip, float volume)
        {
            // The end is fixed when the voice starts, so it finishes by itself as frames pass,
            // without a call to Stop.
            var voice = new Voice(Time.UnscaledTime + clip.Length) { Volume = volume };
            All.Add(voice);
            return voice;
        }
        public void Dispose() { }
    }

    private sealed class Voice(double endsAt) : IAudioVoice
    {
        public float Volume { get; set; }
        public bool Stopped { get; private set; }
        public bool IsPlaying => !Stopped && Time.UnscaledTime < endsAt;
        public void Stop() => Stopped = true;
    }

    /// <summary>Sets the world up inside the test body, so the test runner's own awaits never meet the engine's context.</summary>
    private AtEndOfTest Begin(float clipSeconds, bool loop)
    {
        var path = _folder.File("beep.wav");
        // At 6000 samples a second, 0.25 s makes 1500 frames.
        File.WriteAllBytes(path, WavBytes.Pcm(1, 6000, 16, (int)(6000 * clipSeconds)));
        _mixer = new AudioMixer("Master");
        var group = _mixer.AddGroup("SFX", "sfxVol");
        AudioDevice.Use(_device);
        _engine = new TestEngine(_ => { });
        _engine.Start();
        _source = new GameObject("Source").AddComponent(new AudioSource
        {
            Clip = AudioClip.Load(path), OutputAudioMixerGroup = group, Volume = 0.5f, Loop = loop,
        });
        // Disposed by the test's using at the end of its body. The runner calls Dispose as well,
        // so that method has to bear being called twice.
        return new AtEndOfTest(Dispose);
    }

    [Fact]
    public void Voices_follow_the_group_volume_from_frame_to_frame()
    {
        using var end = Begin(clipSeconds: 1f, loop: false);
        _source.Play();
        _source.PlayOneShot(_source.Clip!, 0.5f);
        // The group is at unit gain, so Play gives the source's 0.5 and the one-shot gives 0.5
        // times its own scale of 0.5, which is 0.25.
        Assert.Equal([0.5f, 0.25f], _device.All.Select(v => v.Volume));

        _mixer.SetFloat("sfxVol", -6.0206f);
        // -6.0206 dB halves the gain. Voices already playing must take it up after one frame,
        // going from 0.5 to 0.25 and from 0.25 to 0.125.
        _engine.RunFrames(1);
        Assert.Equal(0.25f, _device.All[0].Volume, 3);
        Assert.Equal(0.125f, _device.All[1].Volume, 3);
        _mixer.SetFloat("sfxVol", -80f);
        _engine.RunFrames(1);
        Assert.All(_device.All, v => Assert.Equal(0f, v.Volume));
    }

    [Fact]
    public void A_looping_clip_starts_again_when_it_ends_and_a_plain_one_does_not()
    {
        using var end = Begin(clipSeconds: 0.25f, loop: true);
        _source.Play();
        _engine.RunFrames(60); // a second: four plays of a quarter-second clip
        // The fourth play ends right at the one-second mark, so rounding and frame timing decide
        // whether a fifth has already begun.
        Assert.InRange(_device.All.Count, 4, 5);
        Assert.True(_source.IsPlaying);

        // The voice now playing may finish, which takes at most a quarter of a second; the next 60
        // frames leave ample time for a wrong restart to show.
        _source.Loop = false;
        var voices = _device.All.Count;
        _engine.RunFrames(60);
        Assert.Equal(voices, _device.All.Count);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Disabling_or_stopping_a_source_silences_every_voice_it_plays()
    {
        using var end = Begin(clipSeconds: 5f, loop: true);
        _source.Play();
        _source.PlayOneShot(_source.Clip!);
        _source.GameObject.SetActive(false);
        Assert.All(_device.All, v => Assert.True(v.Stopped));
        Assert.False(_source.IsPlaying);

        _source.GameObject.SetActive(true);
        _source.Play();
        _source.Stop();
        _engine.RunFrames(2);
        // The three are Play, PlayOneShot and the Play after reactivation. Neither enabling the
        // source again nor the frames after Stop may add a fourth.
        Assert.Equal(3, _device.All.Count); // stopped for good: a loop does not come back
    }

    public void Dispose()
    {
        AudioDevice.Use(new SilentAudioDevice());
        // The engine is null if Begin never ran or failed before creating it.
        _engine?.Dispose();
        _folder.Dispose();
    }
}
