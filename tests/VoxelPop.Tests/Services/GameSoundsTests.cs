/*
 * Plays bursts in a whole headless game and checks what the player would hear and feel. Each test
 * fires an ExplosionSignal on the scene's bus once per frame, then compares ExplosionSound.Pops
 * with the voices a recording device captured or with the haptic lines in the log. The audio
 * device and the log event are static, so each test puts them back in a finally block, which runs
 * after the game is disposed.
 */
using App.Level;
using Configs.Auidio;
using Platform.Audio;
using Services.Settings;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services;

/// <summary>The music that runs through the whole game and the pop of each burst, heard through their mixer groups.</summary>
public sealed class GameSoundsTests
{
    [Fact]
    public void Music_loops_through_the_music_group_and_bursts_pop_through_the_effects_group_spaced_apart()
    {
        var device = new RecordingAudioDevice();
        // Set before the game starts, so that the music's voice is recorded too.
        AudioDevice.Use(device);
        try
        {
            using var game = HeadlessGame.Start([TestLevels.Box(10, 10, 10)]);
            game.RunFrames(2);
            var music = Assert.Single(device.Voices);
            Assert.Equal("music", music.Clip.Name);

            // Half a second of bursts, one every frame, as a held touch makes them.
            var bus = game.SceneContainer.Resolve<Platform.Di.SignalBus>();
            for (var frame = 0; frame < 30; frame++)
            {
                bus.Fire(new ExplosionSignal([]));
                game.RunFrames(1);
            }
            var pops = device.Voices.Where(v => v.Clip.Name == "pop").ToList();
            var sound = game.SceneContainer.Resolve<ExplosionSound>();
            Assert.Equal(pops.Count, sound.Pops);
            // Thirty frames last 0.5 s. Pops at least one gap apart fit 0.5 / gap times, plus one
            // for the first: a gap of 0.125 s would allow 4 + 1 = 5.
            Assert.InRange(pops.Count, 5, (int)(0.5f / ExplosionSound.MinimumGapSeconds) + 1);

            var settings = game.Host.Project.Container.Resolve<ISettingsService>();
            settings.SetMusicStatus(false);
            game.RunFrames(1);
            Assert.Equal(0f, music.Volume);
            settings.SetMusicStatus(true);
            // Music is back on while effects go off, which shows that the two groups are muted
            // separately.
            settings.SetSFXStatus(false);
            game.RunFrames(1);
            Assert.Equal(0.35f, music.Volume, 3); // the template's own volume at 0 dB
            Assert.All(pops.Where(p => p.IsPlaying), p => Assert.Equal(0f, p.Volume));
        }
        finally { AudioDevice.Use(new SilentAudioDevice()); }
    }

    [Fact]
    public void Bursts_ask_for_a_light_impact_as_often_as_they_pop_and_none_with_vibration_off()
    {
        var impacts = new List<double>();
        void OnLog(Platform.LogLevel level, string text)
        {
            // The log line is the only trace of a haptic here, so its text must match exactly.
            // Game time is noted because the gap is measured in frames run, not in real time.
            if (text == "Haptic: LightImpact") impacts.Add(Platform.Time.GameTime);
        }
        Platform.Log.EntryWritten += OnLog;
        try
        {
            using var game = HeadlessGame.Start([TestLevels.Box(10, 10, 10)]);
            game.RunFrames(2);
            var settings = game.Host.Project.Container.Resolve<ISettingsService>();
            var bus = game.SceneContainer.Resolve<Platform.Di.SignalBus>();
            var sound = game.SceneContainer.Resolve<ExplosionSound>();
            // Half a second of bursts, one every frame, as a held touch makes them; then as long with vibration off.
            void Bursts()
            {
                for (var frame = 0; frame < 30; frame++)
                {
                    bus.Fire(new ExplosionSignal([]));
                    game.RunFrames(1);
                }
            }

            Bursts();
            // Both counts are taken before vibration goes off, so they cover the same round of
            // bursts.
            var whileOn = impacts.Count;
            var pops = sound.Pops;
            settings.SetVibrationStatus(false);
            Bursts();

            Assert.Equal(pops, whileOn);
            Assert.InRange(whileOn, 5, (int)(0.5f / ExplosionSound.MinimumGapSeconds) + 1);
            // Zipping the list with itself shifted by one pairs neighbours: times 1, 2, 3 give (1,
            // 2) and (2, 3). The 1e-6 absorbs rounding.
            Assert.All(impacts.Zip(impacts.Skip(1)), pair => Assert.True(pair.Second - pair.First >= ExplosionSound.MinimumGapSeconds - 1e-6));
            // An unchanged total means the second round added no impact.
            Assert.Equal(whileOn, impacts.Count);
        }
        finally { Platform.Log.EntryWritten -= OnLog; }
    }
}
