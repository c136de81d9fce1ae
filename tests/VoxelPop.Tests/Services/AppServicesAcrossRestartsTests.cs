/*
 * Checks that session numbers, quit times and the sound and vibration switches survive a restart.
 * Each test hands TearDown to AtEnd and then calls Launch once per start, which closes the running
 * game before it reopens the store. Services come from the container of the current game, so they
 * have to be resolved again after each Launch. The clock is static: the constructor replaces it
 * and TearDown puts the previous one back.
 */
using Configs.Auidio;
using Microsoft.Extensions.Time.Testing;
using Platform;
using Services.AppSession;
using Services.Settings;
using Services.Vibration;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services;

/// <summary>
/// The real game on a real store file: a restart closes the game (which quits it) and starts it again on the
/// reopened file, as a player's next launch would.
/// </summary>
public sealed class AppServicesAcrossRestartsTests : IDisposable
{
    private static readonly DateTimeOffset FirstLaunch = new(2026, 3, 14, 9, 26, 53, TimeSpan.Zero);
    private readonly StoreScope _store = new();
    private readonly FakeTimeProvider _clock = new(FirstLaunch);
    private readonly TimeProvider _previousClock = Clock.Provider;
    private HeadlessGame? _game;

    public AppServicesAcrossRestartsTests()
    {
        // An offset that is neither zero nor a whole hour exposes any mix-up of UTC and local
        // time: 09:26:53 UTC is 14:56:53 here.
        _clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+05:30", TimeSpan.FromHours(5.5), "test zone", "test zone"));
        Clock.Provider = _clock;
    }

    // The games run inside the test body; see AtEnd for why.

    private HeadlessGame Launch()
    {
        // Closing comes first because quitting writes the quit time, which has to be in the store
        // before it is reopened. On the first launch _game is null and both steps are skipped.
        _game?.Dispose();
        if (_game != null) _store.Restart();
        _game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, preferences: _store.Store);
        _game.RunFrames(3);
        Assert.Equal(1, _game.Scene.BuildIndex); // bootstrapped
        return _game;
    }

    private T Service<T>() where T : notnull => _game!.Host.Project.Container.Resolve<T>();
    private AudioConfig Audio => Service<AudioConfig>();

    private float Mixer(string parameter)
    {
        // A parameter the mixer does not know fails here; otherwise its 0 would pass for the level
        // of a switched-on group.
        Assert.True(Audio.MasterMixer.GetFloat(parameter, out var value));
        return value;
    }

    [Fact]
    public void A_fresh_install_counts_one_session_and_stores_all_three_switches_on()
    {
        using var end = new AtEnd(TearDown);
        Launch();

        Assert.Equal(1, _store.Store.GetInt("APP_SESSION/NUMBER"));
        // The fallback of -1 tells a flag that was never stored from one stored as 0.
        foreach (var flag in new[] { "VIBRATION", "MUSIC", "SFX" })
            Assert.Equal(1, _store.Store.GetInt("SETTINGS/FLAGS/" + flag, -1));
        Assert.Equal(",VIBRATION,MUSIC,SFX", _store.Store.GetString("SETTINGS/FLAGS/__dic_keys__"));
        Assert.Equal(0f, Mixer("musicVol"));
        Assert.Equal(0f, Mixer("sfxVol"));
        Assert.True(Service<IVibrationService>().IsAvailable);
        // With no quit stored yet, the service answers with the current local time, and the fake
        // clock has not moved since the launch.
        Assert.Equal(_clock.GetLocalNow().DateTime, Service<IAppSessionService>().GetLastSessionQuitTime());
    }

    [Fact]
    public void Quitting_stores_the_quit_time_and_the_next_start_counts_on_and_reads_it_back_in_local_time()
    {
        using var end = new AtEnd(TearDown);
        Launch();
        _clock.Advance(TimeSpan.FromMinutes(42));
        // Taken before the second Launch, because that call is what quits the first game.
        var quitAt = _clock.GetUtcNow();
        Launch();
        // Moves the present away from the quit time, so an answer of "now" could not pass for the
        // stored value.
        _clock.Advance(TimeSpan.FromHours(3));

        Assert.Equal(quitAt.ToUnixTimeMilliseconds().ToString(), _store.Store.GetString("APP_SESSION/TIME_ON_QUIT"));
        var sessions = Service<IAppSessionService>();
        Assert.Equal(2, sessions.GetSessionNumber());
        // 42 minutes after the first launch is 10:08:53 UTC, which reads as 15:38:53 in the test
        // zone.
        Assert.Equal(quitAt.ToOffset(TimeSpan.FromHours(5.5)).DateTime, sessions.GetLastSessionQuitTime());
    }

    [Fact]
    public void Switching_music_off_silences_its_group_now_and_at_the_next_start_while_effects_follow_their_own_switch()
    {
        using var end = new AtEnd(TearDown);
        Launch();
        var settings = Service<ISettingsService>();
        settings.SetMusicStatus(false);
        Assert.Equal(-80f, Mixer("musicVol"));
        Assert.Equal(0, _store.Store.GetInt("SETTINGS/FLAGS/MUSIC", -1));
        // The sound status follows the music switch: it is false here with effects still on, and
        // true further down with music on and effects off.
        Assert.False(settings.GetSoundStatus());

        Launch();
        Assert.Equal(-80f, Mixer("musicVol"));
        Assert.Equal(0f, Mixer("sfxVol"));
        settings = Service<ISettingsService>();
        settings.SetMusicStatus(true);
        settings.SetSFXStatus(false);
        Assert.True(settings.GetSoundStatus());
        Assert.Equal(-80f, Mixer("sfxVol"));

        settings.SetVibrationStatus(false);
        Launch();
        Assert.False(Service<IVibrationService>().IsAvailable);
        Assert.False(Service<ISettingsService>().GetVibrationStatus());
        Assert.Equal(0f, Mixer("musicVol"));
        Assert.Equal(-80f, Mixer("sfxVol"));
    }

    [Fact]
    public void A_stored_quit_time_that_is_not_a_number_is_a_format_error()
    {
        using var end = new AtEnd(TearDown);
        Launch();
        // Written after the launch, so the bad text is met by the getter and not during startup.
        _store.Store.SetString("APP_SESSION/TIME_ON_QUIT", "yesterday");
        Assert.Throws<FormatException>(() => Service<IAppSessionService>().GetLastSessionQuitTime());
    }

    private bool _tornDown;

    public void Dispose() => TearDown();

    private void TearDown()
    {
        // TearDown can be reached both through AtEnd and through Dispose, so a second call must do
        // nothing.
        if (_tornDown) return;
        _tornDown = true;
        // The game goes first, since quitting still reads the clock and writes to the store.
        _game?.Dispose();
        Clock.Provider = _previousClock;
        _store.Dispose();
    }
}
