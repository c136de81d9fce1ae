/*
 * Covers the audio and vibration services, built by their own installers in a small container over
 * a headless scene. Audio configurations come either from the shipped content or from JSON written
 * by a test, and both pass through Load and Prepare, where faults in the asset are raised. The
 * audio tests then read results from the mixer and from the sources handed out, while the
 * vibration test reads the engine's log. A SceneRig is created before the services so that they
 * have a running engine.
 */
using App.Configs;
using App.Installers;
using Configs.Auidio;
using Platform;
using Platform.Di;
using Platform.Haptics;
using Services.Audio;
using Services.Vibration;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services;

public sealed class AudioAndVibrationServiceTests
{
    /// <summary>
    /// Writes the JSON where the loader looks for it, config/AudioConfig.json under a root, and
    /// loads it from there. Clips are resolved against the content root instead, so a test can name
    /// a shipped sound such as sounds/pop.wav. The temporary directory is removed on return, so the
    /// asset must be fully prepared by then.
    /// </summary>
    private static AudioConfig Config(string json, string? contentRoot = null)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "config"));
        dir.Write("config/AudioConfig.json", json);
        return ConfigAssets.Load<AudioConfig>(dir.Path).Prepare(contentRoot ?? HeadlessGame.ContentRoot);
    }

    /// <summary>
    /// Loads a new configuration each time it is read. A test must keep the result in a local, or
    /// the mixer it inspects would not be the one its container uses.
    /// </summary>
    private static AudioConfig ShippedConfig => ConfigAssets.Load<AudioConfig>(HeadlessGame.ContentRoot).Prepare(HeadlessGame.ContentRoot);

    /// <summary>
    /// Installs the signal bus and the configuration along with the two services, then builds
    /// before initializing. The caller owns the container and must dispose it.
    /// </summary>
    private static DiContainer Container(AudioConfig config)
    {
        var container = DiContainer.CreateRoot();
        SignalBusInstaller.Install(container);
        container.Instance(config);
        new AudioServiceInstaller(container).InstallBindings();
        new VibrationServiceInstaller(container).InstallBindings();
        container.Build();
        container.Initialize();
        return container;
    }

    /// <summary>
    /// The level is clamped to 0 to 1 and mapped linearly to -80 + 80 × level. So 0.25 gives -80 +
    /// 20 = -60 dB, while -1 and 3 end at the limits.
    /// </summary>
    [Theory]
    [InlineData(-1f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(0.25f, -60f)]
    [InlineData(0.5f, -40f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void Levels_map_onto_minus_eighty_to_zero_decibels_clamped(float level, float db)
    {
        using var rig = new SceneRig();
        var config = ShippedConfig;
        using var container = Container(config);
        var audio = container.Resolve<IAudioService>();

        audio.SetMusicLevel(level);
        // Effects get the opposite level, so a mix-up of the two groups shows: with music at 0.25,
        // effects are at 0.75 and must read -20 dB.
        audio.SetSFXLevel(1 - Math.Clamp(level, 0, 1));
        Assert.True(config.MasterMixer.GetFloat("musicVol", out var music));
        Assert.True(config.MasterMixer.GetFloat("sfxVol", out var sfx));
        Assert.Equal(db, music, 3);
        Assert.Equal(-80f + 80f * (1 - Math.Clamp(level, 0, 1)), sfx, 3);
    }

    [Fact]
    public void Every_source_is_a_new_copy_under_the_sources_container_and_release_destroys_it()
    {
        using var rig = new SceneRig();
        var config = Config("""
            { "masterMixer": { "groups": [ { "name": "SFX", "exposedVolume": "sfxVol" } ] },
              "audioSources": [ { "type": "Example" }, { "type": "Burst", "audioSource": { "name": "Pop", "clip": "sounds/pop.wav", "group": "SFX", "volume": 0.5 } } ] }
            """);
        using var container = Container(config);
        var audio = container.Resolve<IAudioService>();

        Assert.Null(audio.GetSource(AudioSourceType.Example)); // an item without a template
        Assert.Null(audio.GetSource(AudioSourceType.Music));   // no item at all
        var first = audio.GetSource(AudioSourceType.Burst)!;
        var second = audio.GetSource(AudioSourceType.Burst)!;
        Assert.NotSame(first, second);
        Assert.Equal("AudioSourcesContainer", first.Transform.Parent!.GameObject.Name);
        Assert.Equal(0.5f, first.Volume);
        Assert.Same(config.MasterMixer.FindGroup("SFX"), first.OutputAudioMixerGroup);

        // Loads a scene and runs a frame so that the change takes effect while both copies are
        // still held.
        SceneManager.LoadScene(0);
        rig.RunFrames(1);
        Assert.False(second.IsDestroyed); // sources outlive scene changes
        audio.ReleaseSource(first);
        Assert.True(first.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Each row breaks one thing: a clip that does not exist, a group the mixer lacks, a volume of
    /// 2, and two groups exposing the same parameter. The exception must name the asset first and
    /// then the fault, so that whoever edits the configuration can find it.
    /// </summary>
    [Theory]
    [InlineData("""{ "audioSources": [ { "type": "Music", "audioSource": { "clip": "sounds/missing.wav" } } ] }""", "missing.wav")]
    [InlineData("""{ "audioSources": [ { "type": "Music", "audioSource": { "name": "M", "group": "Nope" } } ] }""", "no group 'Nope'")]
    [InlineData("""{ "audioSources": [ { "type": "Music", "audioSource": { "name": "M", "volume": 2 } } ] }""", "outside 0 to 1")]
    [InlineData("""{ "masterMixer": { "groups": [ { "name": "A", "exposedVolume": "v" }, { "name": "B", "exposedVolume": "v" } ] } }""", "already exposes v")]
    public void A_broken_audio_asset_is_refused_with_what_is_wrong(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => Config(json));
        Assert.StartsWith("Configuration asset AudioConfig: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// A new service starts out disallowed, so the first call is dropped as well as the last. The
    /// expected list holds the middle haptic alone, which also shows that dropped calls are not
    /// played later.
    /// </summary>
    [Fact]
    public void Vibration_plays_a_haptic_only_while_allowed()
    {
        using var rig = new SceneRig();
        var vibration = new VibrationService();
        vibration.Vibrate(HapticType.Success);      // before the settings allow it
        vibration.SetVibrationAvailability(true);
        vibration.Vibrate(HapticType.HeavyImpact);
        vibration.SetVibrationAvailability(false);
        vibration.Vibrate(HapticType.Warning);

        Assert.Equal(["Haptic: HeavyImpact"], rig.LogLines.Where(l => l.StartsWith("Haptic:")));
    }
}
