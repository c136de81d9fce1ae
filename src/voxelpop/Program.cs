using System.Diagnostics;
using System.Globalization;
using App.Configs;
using Configs.Analytics;
using Platform;
using Platform.Audio;
using Platform.Meshes;
using Platform.Net;
using Platform.Storage;
using Platform.Vox;
using Platform.Window;
using VoxelPop;
using VoxelPop.Dev;
using VoxelPop.Scenes;

var launched = Stopwatch.StartNew();
GameOptions options;
GameSettings settings;
Task<EmbeddedStudio>? studioStarting = null;
EmbeddedStudio? studio = null;
try
{
    options = GameOptions.Parse(args);
    if (options.Help) { Console.WriteLine(GameOptions.Usage); return 0; }
    if (options.VoxelizeMesh != null) { VoxelizeCommand.Run(options, Console.Out); return 0; }
    if (options.Headless && options.Screenshot != null)
        throw new ArgumentException("--screenshot needs the window; run without --headless.");
    if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
    {
        Console.Error.WriteLine($"voxelpop: {noDisplay}");
        return 2;
    }
    var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    var settingsFile = Path.Combine(contentRoot, "appsettings.json");
    var configuration = GameSettings.Build(settingsFile, options.SettingArgs);
    Application.DataPath = options.DataDir ?? DefaultDataDir();
    DataFolder.Prepare(Application.DataPath);
    // Opened first: a second copy of the game on the same data folder stops here, before it starts anything.
    using var preferences = SqlitePreferencesStore.Open(Path.Combine(Application.DataPath, "preferences.db"));
    if (EmbeddedStudio.IsWanted(configuration, options.Offline))
        studioStarting = EmbeddedStudio.StartInBackground(Path.Combine(Application.DataPath, "studio"),
            ConfigAssets.Load<AnalyticsConfig>(contentRoot, configuration).AndroidAnalyticsKeys.pellarApiKey,
            configuration["Studio:Geo:CountryCode"] ?? "", configuration["Studio:Geo:City"] ?? "",
            configuration["Studio:Address"] is { Length: > 0 } address ? address : EmbeddedStudio.DefaultAddress);
    settings = GameSettings.From(configuration);
    if (settings.RandomSeed is { } seed) GameRandom.Seed(seed);

    var levels = options.ModelFile != null
        ? [GameBuild.ReadModel(options.ModelFile)]
        : GameBuild.ReadLevels(Path.Combine(contentRoot, settings.LevelsFolder));
    var firstScene = options.Level ?? 0;
    if (firstScene > levels.Count)
        throw new ArgumentException($"--level {firstScene} is outside the build: levels are 1 to {levels.Count}.");

    if (studioStarting != null)
    {
        // The services are a convenience of the local run: without them the game plays on and keeps what it collects.
        try { studio = studioStarting.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Error($"The studio services could not start; playing without them: {Log.Describe(e)}"); }
        studioStarting = null;
        if (studio != null)
        {
            configuration = GameSettings.Build(settingsFile, [.. options.SettingArgs, .. studio.SettingArgs]);
            Log.Info(studio.StartLine);
        }
    }

    // The level data read above is the baseline; what the level scene adds on top is what it costs.
    var managedBeforeLevels = options.Bench ? GC.GetTotalMemory(forceFullCollection: true) : 0;
    IPlatformBackend backend = options.Headless
        // Held to the frame rate while a request is out and while the start scene waits on the bootstrap, which
        // waits on work outside the frame loop: unpaced, a run's frames would all go by before the first level.
        ? new HeadlessBackend(width: settings.WindowWidth, height: settings.WindowHeight,
            pacedWhile: () => WebRequest.InFlight > 0 || !InLevel())
        : new RaylibBackend(settings.WindowWidth, settings.WindowHeight, "VoxelPop", settings.Occlusion);
    if (options.ClockFps is { } fps) backend = new FixedClockBackend(backend, 1f / fps);
    // Sound needs the desktop's audio output; headless runs, and a desktop without one, stay silent.
    using IAudioDevice audio = options.Headless ? new SilentAudioDevice() : new RaylibAudioDevice();
    AudioDevice.Use(audio);
    using var host = GameHost.Start(backend, levels, contentRoot, settings.CubeSize, firstScene, configuration, preferences);
    if (options.Autoplay) new Autoplay().Attach();
    var bench = options.Bench ? new BenchReport(host.Engine, launched, managedBeforeLevels) : null;

    (float? Alpha, int? Scene)? drawnFade = null;
    for (var frame = 0; !host.Engine.IsFinished && (options.Frames == null || frame < options.Frames); frame++)
    {
        if (frame == options.FadeAt) DevCommands.FadeToNextLevel(host);
        // What this frame will draw: the fade moves its overlay after a frame is drawn, and scenes change then too.
        if (options.FadeAt != null) drawnFade = (Transition.NewestOverlayAlpha, SceneManager.ActiveScene?.BuildIndex);
        if (frame == options.FinishAt) DevCommands.FinishLevel();
        if (frame == options.AdsAt) DevCommands.ShowAds(host);
        // The bootstrap set its frame rate while the first scene opened; the bench runs the level uncapped instead.
        if (options.Bench && InLevel()) Application.TargetFrameRate = 0;
        host.Engine.RunFrame();
        bench?.AfterFrame();
    }
    if (GameBuild.LevelFailure is { } unbuilt) throw unbuilt;
    if (options.Screenshot != null) host.Engine.SaveScreenshot(options.Screenshot);
    if (drawnFade is var (alpha, scene) && alpha != null)
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"last frame: fade overlay at alpha {alpha:0.000} over scene {scene}"));
    bench?.Print(Console.Out);
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or VoxFormatException or MeshFormatException or IOException)
{
    Console.Error.WriteLine($"voxelpop: {e.Message}");
    return 2;
}
catch (OutOfMemoryException e)
{
    Console.Error.WriteLine($"voxelpop: {GameBuild.OutOfMemory(e).Message}");
    return 2;
}
finally
{
    // A start still under way when the game stopped early is waited for, so its server does not outlive the game.
    if (studio == null && studioStarting != null)
        try { studio = studioStarting.GetAwaiter().GetResult(); }
        catch (Exception) { /* it failed to start: nothing to stop */ }
    studio?.Dispose();
}

static bool InLevel() => SceneManager.ActiveScene is { BuildIndex: >= 1 };

static string DefaultDataDir()
{
    var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    if (string.IsNullOrEmpty(dataHome))
        dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(dataHome, "voxelpop");
}
