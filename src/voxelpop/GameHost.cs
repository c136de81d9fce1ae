using Microsoft.Extensions.Configuration;
using App.Configs;
using App.Installers;
using Configs.Ads;
using Configs.Analytics;
using Configs.Auidio;
using Configs.RemoteConfig;
using Platform;
using Platform.Di;
using Platform.Storage;
using Services.Ads;
using Services.Offers;
using Services.RemoteConfig;
using VoxelPop.Dev;
using UI;
using VoxelPop.Scenes;

namespace VoxelPop;

/// <summary>
/// Starts the game the way the engine's player would: the layer table, the application-wide container filled by
/// the project's installers, then the start scene. Tests build one headless, the program one with a window.
/// </summary>
public sealed class GameHost : IDisposable
{
    private GameHost(Engine engine, ProjectContext project)
    {
        Engine = engine;
        Project = project;
    }

    public Engine Engine { get; }
    public ProjectContext Project { get; }

    /// <summary>The developer menu, opened with F1.</summary>
    internal DeveloperMenu DeveloperMenu { get; private init; } = null!;

    /// <summary>Closes the topmost dialog, or quits.</summary>
    internal EscapeKey EscapeKey { get; private init; } = null!;

    /// <param name="settings">The game's settings: service addresses and asset overrides; none runs offline.</param>
    /// <param name="preferences">
    /// The engine's preferences store for this run, owned by the caller; none gives a fresh in-memory one.
    /// </param>
    public static GameHost Start(IPlatformBackend backend, IReadOnlyList<LevelModel> levels, string contentRoot,
        float cubeSize = 0.2f, int firstScene = 0, IConfiguration? settings = null, IPreferencesStore? preferences = null)
    {
        Preferences.Use(preferences ?? new MemoryPreferencesStore());
        var fonts = UiFonts.Load(contentRoot);
        var build = GameBuild.Create(levels, cubeSize, fonts);
        // The cubes are the colliders that matter; the broadphase is sized to them.
        var engine = new Engine(backend, build, physicsCellSize: cubeSize * 2);
        Platform.Assets.AssetLoader.ContentRoot = contentRoot;
        ProjectContext? project = null;
        try
        {
            LayerMask.SetLayerName(LevelScene.CubesLayer, "Cubes");
            // The ads and their debugger read as part of the game.
            Platform.Ads.MediationSdk.Font = fonts.Regular;
            var adsConfig = ConfigAssets.Load<AdsConfig>(contentRoot, settings);
            var analyticsConfig = ConfigAssets.Load<AnalyticsConfig>(contentRoot, settings);
            SdkSettings.Apply(settings);
            AdsSettings.Apply(settings);
            NetworkSettings.Apply(settings);
            var remoteConfigDefaults = ConfigAssets.Load<RemoteConfigDefaults>(contentRoot);
            var audioConfig = ConfigAssets.Load<AudioConfig>(contentRoot).Prepare(contentRoot);
            project = ProjectContext.Create(container =>
            {
                new ServicesInstaller(container).InstallBindings();
                new ConfigsInstaller(container, adsConfig, analyticsConfig, remoteConfigDefaults, audioConfig).InstallBindings();
            });
            // Made before the first scene opens, so it belongs to no scene but the one that survives loads.
            var container = project.Container;
            var menu = DeveloperMenu.Create(container.Resolve<IAdsService>(), container.Resolve<IOffersService>(), container.Resolve<IRemoteConfigService>(), fonts);
            var escape = EscapeKey.Create(menu);
            // The start scene leads to level 1; a run started on a level goes on from there.
            if (firstScene >= 1) container.Resolve<App.IGameService>().StartAt(firstScene);
            engine.Start(firstScene);
            return new GameHost(engine, project) { DeveloperMenu = menu, EscapeKey = escape };
        }
        catch
        {
            project?.Dispose();
            engine.Dispose();
            throw;
        }
    }

    /// <summary>Quit reaches every component while all services still stand; then the containers end, then the engine.</summary>
    public void Dispose()
    {
        Engine.Quit();
        Project.Dispose();
        Engine.Dispose();
        // The caller closes its store next; static code must not reach a closed one.
        Preferences.Use(new MemoryPreferencesStore());
    }
}
