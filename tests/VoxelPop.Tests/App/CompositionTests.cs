/*
 * Checks the application-wide container that ServicesInstaller and ConfigsInstaller fill: what is
 * registered, in which order, under which types, and when the services come to life. Registrations
 * lists one entry for each service type a concrete type is bound to, with an optional id. Four
 * tests start a headless game on scene 0 and look at its container. The last one builds the engine
 * and the project itself, so that it can stop between the container's creation, when eager
 * services exist, and the start scene, when the initialise hooks run.
 */
using App;
using Configs.Ads;
using Configs.Analytics;
using Configs.Auidio;
using Configs.RemoteConfig;
using App.Configs;
using App.Installers;
using Platform;
using Platform.Storage;
using Platform.Di;
using Services.Ads;
using Services.Ads.Adapters;
using Services.Analytics;
using Services.AppSession;
using Services.AppState;
using Services.AppState.Signals;
using Services.Assets;
using Services.Audio;
using Services.Bootstrap;
using Services.Bootstrap.Signals;
using Services.Input;
using Services.Input.EventsProviders;
using Services.Input.EventsProviders.Generic;
using Services.Notifications;
using Services.Offers;
using Services.Offers.Features;
using Services.RemoteConfig;
using Services.Settings;
using Services.Vibration;
using UI;
using VoxelPop.Scenes;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>The application-wide container as the game's installers fill it.</summary>
public sealed class CompositionTests
{
    private static DiContainer Root(HeadlessGame game) => game.Host.Project.Container;

    [Fact]
    public void Every_registration_of_the_application_container_resolves()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0);
        var root = Root(game);

        // Failures are gathered instead of thrown, so one run names every broken registration
        // together with its cause.
        var failures = new List<string>();
        foreach (var (concrete, service, id) in root.Registrations)
        {
            try
            {
                // An entry with an id can only be looked up by that id, so it is resolved as a
                // plain object and its type is checked afterwards.
                var resolved = id == null ? root.Resolve(service) : root.ResolveId<object>(id);
                if (!service.IsInstanceOfType(resolved)) failures.Add($"{service.Name} resolved as {resolved.GetType().Name}");
            }
            catch (Exception e) { failures.Add($"{concrete.Name} as {service.Name}: {Log.Describe(e)}"); }
        }

        Assert.Empty(failures);
        // Without this floor an empty container would pass, since the loop would find nothing to
        // fail.
        Assert.True(root.Registrations.Count() > 30);
    }

    [Fact]
    public void The_services_and_assets_are_registered_in_the_fixed_order()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0);

        // A concrete type bound to several service types has several entries; Distinct reduces
        // them to one at the place of the first. SceneLoader is left out of the comparison.
        var order = Root(game).Registrations.Select(r => r.Concrete).Distinct()
            .Where(t => t != typeof(SceneLoader)).ToArray();

        // Adding, removing or moving a binding in the installers fails this check, so the list has
        // to change with them. The audio entry shows its interface in the place of a concrete
        // type, and AudioService itself does not appear.
        Assert.Equal(new[]
        {
            typeof(SignalBus), typeof(BootstrapService), typeof(AppSessionService), typeof(AppStateService),
            typeof(AssetsService), typeof(ApplovinAdsAdapter), typeof(AdsService), typeof(AnalyticsService),
            typeof(RemoteConfigService), typeof(OffersService), typeof(NotificationService), typeof(VibrationService),
            typeof(IAudioService),
            typeof(SettingsService), typeof(TouchInputEventsProvider), typeof(InputService), typeof(GameService),
            typeof(ScenesService),
            typeof(AdsConfig), typeof(AnalyticsConfig), typeof(RemoteConfigDefaults), typeof(AudioConfig),
        }, order);
    }

    /// <summary>
    /// True means that the type can be resolved without an id. The false rows guard the
    /// implementations kept behind an interface: ApplovinAdsAdapter, for example, is reachable only
    /// as IAdsAdapter.
    /// </summary>
    public static TheoryData<Type, bool> Exposures => new()
    {
        { typeof(BootstrapService), true }, { typeof(IBootstrapService), true }, { typeof(IInitializable), true },
        { typeof(AppSessionService), true }, { typeof(IAppSessionService), true },
        { typeof(AppStateService), true }, { typeof(IAppStateService), true }, { typeof(ILateDisposable), true },
        { typeof(AssetsService), true }, { typeof(IAssetsService), true },
        { typeof(ApplovinAdsAdapter), false }, { typeof(IAdsAdapter), true },
        { typeof(AdsService), true }, { typeof(IAdsService), true },
        { typeof(AnalyticsService), true }, { typeof(IAnalyticsService), true },
        { typeof(RemoteConfigService), true }, { typeof(IRemoteConfigService), true },
        // Only the outer bindings of the sub-containers are visible.
        { typeof(OffersService), false }, { typeof(IOffersService), true }, { typeof(FeaturesAppliersFactory), false },
        { typeof(NotificationService), true }, { typeof(INotificationService), true },
        { typeof(VibrationService), true }, { typeof(IVibrationService), true },
        { typeof(AudioService), false }, { typeof(IAudioService), true }, { typeof(Transform), false },
        { typeof(SettingsService), false }, { typeof(ISettingsService), true },
        { typeof(TouchInputEventsProvider), true }, { typeof(IInputEventsProvider), true }, { typeof(ILateTickable), true },
        { typeof(InputService), true }, { typeof(IInputService), true },
        { typeof(GameService), true }, { typeof(IGameService), true },
        { typeof(ScenesService), false }, { typeof(IScenesService), true },
        { typeof(AdsConfig), true }, { typeof(AnalyticsConfig), true }, { typeof(RemoteConfigDefaults), true }, { typeof(AudioConfig), true },
    };

    [Theory]
    [MemberData(nameof(Exposures))]
    public void Each_service_is_resolvable_by_exactly_what_its_installer_exposes(Type type, bool visible)
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0);

        // Visibility is read from the list of registrations, so a hidden type can be checked
        // without trying to resolve it. An entry that has an id does not count as exposed.
        var exposed = Root(game).Registrations.Any(r => r.Service == type && r.Id == null);

        Assert.Equal(visible, exposed);
        if (visible) Assert.IsAssignableFrom(type, Root(game).Resolve(type));
    }

    [Fact]
    public void Signals_fired_with_nobody_listening_are_not_reported_once_the_entry_point_is_gone()
    {
        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0);
        var bus = Root(game).Resolve<SignalBus>();
        // The one subscriber is the start scene's entry point; the count proves that there was a
        // listener to lose.
        Assert.Equal(1, bus.SubscriberCount<AppBootstrappedSignal>());
        game.RunFrames(3);
        Assert.Equal(1, game.Scene.BuildIndex);
        // The start scene ended with its container, and the entry point's subscription with it.
        Assert.Equal(0, bus.SubscriberCount<AppBootstrappedSignal>());
        // Listening begins only after the level has loaded, so warnings from the start-up itself
        // are not counted.
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text) { if (level != LogLevel.Info) warnings.Add(text); }
        // The log event is static. Without the removal in the finally block this handler would go
        // on receiving entries from later tests.
        Log.EntryWritten += OnLog;
        try
        {
            bus.Fire(new AppBootstrappedSignal());
            bus.Fire(new AppStateChangeSignal(false));
            bus.Fire(new AppNetworkStatusChangeSignal(true));
            // A few frames give a late warning or a scene change set off by the signals time to
            // show.
            game.RunFrames(5);
        }
        finally { Log.EntryWritten -= OnLog; }

        Assert.Empty(warnings);
        // The level is still the active scene and no second one was loaded, so the repeated
        // bootstrapped signal did not start another transition.
        Assert.Equal(1, game.Scene.BuildIndex);
        Assert.Equal(1, SceneManager.LoadedSceneCount);
    }

    [Fact]
    public void Eager_services_are_made_with_the_container_and_its_hooks_wait_for_the_start_scene_and_its_entry_point()
    {
        // Preferences, SDK state and settings are static and outlive a test, so they are put in a
        // known state before anything is built. The empty in-memory store is what makes the
        // session checks below meaningful.
        SdkStatics.Reset();
        Preferences.Use(new MemoryPreferencesStore());
        SdkSettings.Apply(null);
        AdsSettings.Apply(null);
        NetworkSettings.Apply(null);
        var build = GameBuild.Create([TestLevels.Box(2, 2, 2)], 0.2f, UiFonts.Load(HeadlessGame.ContentRoot));
        // The engine is declared before the project, and using disposes in reverse order, so the
        // container goes first, while the engine still exists.
        using var engine = new Engine(new HeadlessBackend(), build);
        var content = HeadlessGame.ContentRoot;
        using var project = ProjectContext.Create(container =>
        {
            new ServicesInstaller(container).InstallBindings();
            new ConfigsInstaller(container, ConfigAssets.Load<AdsConfig>(content), ConfigAssets.Load<AnalyticsConfig>(content),
                ConfigAssets.Load<RemoteConfigDefaults>(content), ConfigAssets.Load<AudioConfig>(content).Prepare(content)).InstallBindings();
        });
        var bus = project.Container.Resolve<SignalBus>();

        // The settings service is eager, so the audio service it needs has made its sources' object already ...
        Assert.NotNull(GameObject.Find("AudioSourcesContainer"));
        // ... but no initialise hook has run: no frame rate, no session, no notifications manager, no listener.
        Assert.Equal(-1, Application.TargetFrameRate);
        // The store began empty, so a session number here would mean that the session hook had
        // already run.
        Assert.False(Preferences.Store.HasKey("APP_SESSION/NUMBER"));
        Assert.Null(GameObject.Find("NotificationsManager"));
        Assert.Equal(0, bus.SubscriberCount<AppBootstrappedSignal>());

        // The scene load and the hooks happen inside this call; no frame has run when the next
        // checks are made.
        engine.Start(0);

        // The start scene made the entry point, and only then did the application's hooks run: the bootstrap's
        // synchronous steps and the notifications' set-up.
        Assert.Equal(1, bus.SubscriberCount<AppBootstrappedSignal>());
        Assert.Equal(60, Application.TargetFrameRate);
        // The first session on an empty store is number 1; a second run of the hook would show up
        // here as a higher number.
        Assert.Equal(1, Preferences.GetInt("APP_SESSION/NUMBER"));
        Assert.True(project.Container.Resolve<IVibrationService>().IsAvailable);
        Assert.NotNull(GameObject.Find("NotificationsManager"));
        // The loop ends as soon as the scene changes and gives up after 300 frames, so a stuck
        // bootstrap fails the next assertion instead of hanging the test.
        for (var frame = 0; frame < 300 && SceneManager.ActiveScene!.BuildIndex == 0; frame++) engine.RunFrame();
        Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex);
        engine.Quit();
    }
}
