/*
 * Checks how AudioMixer turns decibels into linear gains, multiplies them down the tree of groups
 * and looks up groups and exposed parameters by name. No engine or device is needed.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// The gain is 10 to the power db / 20, so -40 gives 0.01. At -80 that formula would give
    /// 0.0001, but the mixer goes to exactly zero from there down.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-80f, 0f)]   // the silent floor
    [InlineData(-120f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Exposed_parameters_set_group_volumes_in_decibels(float db, float gain)
    {
        var mixer = new AudioMixer("Master");
        var music = mixer.AddGroup("Music", "musicVol");

        Assert.True(mixer.SetFloat("musicVol", db));
        Assert.True(mixer.GetFloat("musicVol", out var read));
        Assert.Equal(db, read);
        Assert.Equal(gain, music.LinearVolume, 4);
    }

    [Fact]
    public void A_group_passes_on_the_gains_of_the_groups_above_it()
    {
        var mixer = new AudioMixer("Master");
        var sfx = mixer.AddGroup("SFX", "sfxVol", volumeDb: -6.0206f);
        var ui = mixer.AddGroup("UI", volumeDb: -6.0206f, parent: sfx);

        // Half from SFX times half from UI makes 0.25. UI exposes no parameter of its own, yet
        // silencing SFX silences it as well.
        Assert.Equal(0.25f, ui.LinearVolume, 4);
        mixer.SetFloat("sfxVol", -80f);
        Assert.Equal(0f, ui.LinearVolume);
        // A group added without a parent hangs under Master.
        Assert.Same(mixer.Master, sfx.Parent);
    }

    [Fact]
    public void Unknown_parameters_are_refused_and_names_are_unique()
    {
        var mixer = new AudioMixer("Master");
        mixer.AddGroup("Music", "musicVol");

        // An unknown parameter is reported by the return value, whereas a duplicate group or
        // parameter name throws.
        Assert.False(mixer.SetFloat("volume", 0));
        Assert.False(mixer.GetFloat("volume", out _));
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music"));
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Other", "musicVol"));
        Assert.Null(mixer.FindGroup("Nope"));
    }
}
