/*
 * Runs the headless game against an embedded studio to follow remote configuration in both
 * directions: enrolments going up, and served or edited values coming down. Each test gets its own
 * studio in a temporary folder, and the game reaches it through settings built from the studio's
 * arguments. The preferences store is shared by the games a test starts, so a later start sees
 * what an earlier one cached. Waiting alternates frames with checks, while store calls are pushed
 * to the thread pool.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Playwright;
using Platform;
using Platform.Storage;
using Services.RemoteConfig;
using Studio.Storage;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Studio;

/// <summary>The game's remote configuration against the services ./play starts: enrolments, and edits made in the dashboard.</summary>
public sealed class StudioRemoteConfigEndToEndTests : IDisposable
{
    private const string Key = "interDelayAfterRewardInSeconds";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The parameter is 30 by default and 20 in the variant. Experiment and variant both stand at
    /// 100 percent, so the one device in the test is sure to land in variant 3, and reading 20
    /// proves that the variant's value replaced the default.
    /// </summary>
    private const string WithExperiment = """
        {"remote_config":{"parameters":[{"id":1,"key":"interDelayAfterRewardInSeconds","value":30,"description":"","conditions":[]}],"conditions":[]},
         "experiments":[{"id":9,"name":"delay","description":"","status":"running","new_users_only":false,"percentage":100,
           "variants":[{"id":3,"name":"short","percentage":100,"parameters":[{"key":"interDelayAfterRewardInSeconds","value":20,"use_default_value":false}]}],
           "segments":[],"performed_events":[]}]}
        """;

    private readonly TempDir _data = new();
    // One device across the game's starts: what the last run stored is there at the next.
    private readonly MemoryPreferencesStore _preferences = new();
    private readonly EmbeddedStudio _studio;
    private readonly IStudioStore _store;
    private readonly IConfiguration _settings;
    /// <summary>
    /// Field initialisers run before the constructor body and the tests, so this holds the clock
    /// that was in place before a test swapped in its own; Dispose puts it back for later tests.
    /// </summary>
    private readonly TimeProvider _clockBefore = Clock.Provider;

    public StudioRemoteConfigEndToEndTests()
    {
        Application.DataPath = _data.Path;
        _studio = EmbeddedStudio.Start(Path.Combine(_data.Path, "studio"), "voxelpop-local-development", "IS", "Reykjavik");
        _store = _studio.Server.Services.GetRequiredService<IStudioStore>();
        _settings = new ConfigurationBuilder().AddCommandLine(_studio.SettingArgs.ToArray()).Build();
    }

    public void Dispose()
    {
        Clock.Provider = _clockBefore;
        // The studio keeps its files inside the temporary folder, so it is shut down before the
        // folder is removed.
        _studio.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void AnEnrolmentOfTheGameIsCountedUnderItsVariantAndTheVariantsValueIsServed()
    {
        // Saved before the game starts, so that its first fetch already carries the experiment.
        Off(() => _store.SaveConfigAsync(WithExperiment, DateTimeOffset.UtcNow, default));

        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, settings: _settings, preferences: _preferences);
        // The two conditions are met independently: the enrolment must reach the store, and the
        // game must have a value to answer with. Waiting for only one could let an assertion run
        // too early.
        RunUntil(game, () => Off(() => _store.GetEnrolmentCountsAsync(default)).Count > 0 && RemoteValue(game) != null);

        // Experiment 9, variant 3, one enrolment.
        Assert.Equal([new EnrolmentCount(9, 3, 1)], Off(() => _store.GetEnrolmentCountsAsync(default)));
        Assert.Equal(20, RemoteValue(game));
    }

    [SkippableFact]
    public async Task ADashboardShowsAPostedEventLiveAndAParameterEditedThereReachesTheGamesNextFetch()
    {
        Skip.IfNot(File.Exists("/usr/bin/chromium"), "/usr/bin/chromium is not installed (tools/install-studio.sh installs it)");
        // This clock stands still until it is advanced, so the age of the cached configuration
        // depends on the test and not on how long the browser steps take.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        Clock.Provider = clock;
        // The first run fills the shared preferences with the unedited value and is disposed
        // before the dashboard is touched.
        using (var first = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, settings: _settings, preferences: _preferences))
        {
            RunUntil(first, () => RemoteValue(first) != null);
            Assert.Equal(30, RemoteValue(first));
        }

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = "/usr/bin/chromium", Headless = true,
            Args = ["--host-resolver-rules=MAP * ~NOTFOUND , EXCLUDE 127.0.0.1", "--disable-dev-shm-usage", "--disable-gpu"],
        });
        var page = await browser.NewPageAsync();
        // The events page is open before the event is posted and is not reloaded, so the row can
        // only appear through a live update.
        await page.GotoAsync(new Uri(_studio.BaseAddress, "/events").ToString());
        using var poster = new HttpClient { BaseAddress = _studio.BaseAddress };
        poster.DefaultRequestHeaders.Authorization = new("Bearer", "voxelpop-local-development");
        await poster.PostAsync("/collector/event", new StringContent(
            """{"platform":"linux","idfa":null,"idfv":"v","idfm":"poster","appsflyer_uid":"","app_version":"1","os_version":"1","events":[{"event_name":"posted_by_test","event_params":null,"event_time_ms":1}]}""",
            System.Text.Encoding.UTF8, "application/json"));
        await page.WaitForSelectorAsync("#events tbody td.name:text-is('posted_by_test')", new() { Timeout = 15_000 });

        await page.GotoAsync(new Uri(_studio.BaseAddress, "/config").ToString());
        await page.FillAsync("input[name='p0.value']", "45");
        await page.ClickAsync("#save");
        // Waits for the confirmation, so that the edit is stored before another game starts.
        await page.WaitForSelectorAsync("#message:text-is('Saved.')", new() { Timeout = 15_000 });

        // Within the hour the game answers from its cache; after it, the next fetch brings the edit.
        Assert.Equal(30, StartAndRead());
        // One second past the hour (3600 s), which makes the cached value stale at the next start.
        clock.Advance(TimeSpan.FromSeconds(3601));
        Assert.Equal(45, StartAndRead());
    }

    /// <summary>
    /// Starts a fresh game on the same settings and preferences, waits for a value and disposes the
    /// game. Each call therefore acts as another launch on the same device.
    /// </summary>
    private long? StartAndRead()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, settings: _settings, preferences: _preferences);
        RunUntil(game, () => RemoteValue(game) != null);
        return RemoteValue(game);
    }

    /// <summary>The game's value for the key once its remote configuration has started, else null.</summary>
    private static long? RemoteValue(HeadlessGame game)
    {
        // Resolve or GetValue throwing InvalidOperationException is read as "not ready yet", which
        // lets RunUntil poll this from the first frame.
        try { return game.Host.Project.Container.Resolve<IRemoteConfigService>().GetValue(Key).LongValue; }
        catch (InvalidOperationException) { return null; }
    }

    private static void RunUntil(HeadlessGame game, Func<bool> done)
    {
        // Uses the system time and not Clock.Provider, because a fake clock that stands still
        // would never reach the limit.
        var limit = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException($"The game did not reach the studio within {Patience}.");
            game.RunFrames(10);
        }
    }

    /// <summary>
    /// Blocking on the query directly could deadlock: its continuations might wait for the engine's
    /// context, which runs them only inside frames, while this thread is blocked. Task.Run starts
    /// the query without that context.
    /// </summary>
    private static T Off<T>(Func<Task<T>> query) => Task.Run(query).GetAwaiter().GetResult();

    private static void Off(Func<Task> command) => Task.Run(command).GetAwaiter().GetResult();
}
