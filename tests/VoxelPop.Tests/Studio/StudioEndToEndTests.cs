using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Platform;
using Studio.Storage;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Studio;

/// <summary>The headless game against the studio services it starts in ./play, through the same settings.</summary>
public sealed class StudioEndToEndTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void AHeadlessStartStoresItsSessionEventsOnceEachAndItsUserProperties()
    {
        using var data = new TempDir();
        Application.DataPath = data.Path;
        using var studio = EmbeddedStudio.Start(Path.Combine(data.Path, "studio"), "voxelpop-local-development", "IS", "Reykjavik");
        var store = studio.Server.Services.GetRequiredService<IStudioStore>();
        var settings = new ConfigurationBuilder().AddCommandLine(studio.SettingArgs.ToArray()).Build();

        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, settings: settings);
        RunUntil(game, () =>
            Off(() => store.GetEventsAsync(new EventQuery(Name: "session_started"), default)).Count > 0 &&
            Off(() => store.GetDevicesAsync(10, default)).Any(d => d.Members.GeoCity != null));
        // Two more upload cycles (4 s of game time each): what was accepted is not sent again.
        game.RunFrames(2 * 4 * 60 + 30);

        var events = Off(() => store.GetEventsAsync(new EventQuery(), default)).Select(e => e.Name).ToList();
        Assert.Equal(1, events.Count(n => n == "session_first"));
        Assert.Equal(1, events.Count(n => n == "session_started"));
        var device = Assert.Single(Off(() => store.GetDevicesAsync(10, default)));
        Assert.Equal(("Reykjavik", "IS"), (device.Members.GeoCity, device.Members.GeoCountry));
        Assert.Matches("^[0-9a-f-]{36}$", device.Members.Idfm);
        Assert.False(string.IsNullOrEmpty(device.Members.AppVersion));
        var properties = Off(() => store.GetUserPropertiesAsync(device.Members.Idfm, default));
        Assert.Matches("^[0-9]{13}$", Assert.Single(properties, p => p.Name == "__last_session__").ValueJson);
        var started = Assert.Single(Off(() => store.GetEventsAsync(new EventQuery(Name: "session_started"), default)));
        Assert.Equal("""{"session_number":"1","retention_day":"0"}""", started.ParamsJson);
    }

    /// <summary>Frames run as fast as they can; the services answer on their own threads, so wall-clock patience bounds the wait.</summary>
    private static void RunUntil(HeadlessGame game, Func<bool> done)
    {
        var limit = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException($"The game did not reach the studio within {Patience}.");
            game.RunFrames(10);
        }
    }

    /// <summary>
    /// Asks the store away from the game's thread: the engine's context there runs continuations only inside frames.
    /// </summary>
    private static T Off<T>(Func<Task<T>> query) => Task.Run(query).GetAwaiter().GetResult();
}
