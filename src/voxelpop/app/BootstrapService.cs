using Configs.Analytics;
using PellarSdk.Core;
using Platform;
using Platform.Attribution;
using Platform.Di;
using Services.Ads;
using Services.Analytics;
using Services.AppSession;
using Services.AppState;
using Services.Settings;
using Services.Bootstrap.Signals;
using Services.Offers;
using Services.RemoteConfig;

namespace Services.Bootstrap
{
    /// <summary>Marks the bootstrap service; it has no members of its own.</summary>
    public interface IBootstrapService;

    /// <summary>
    /// Brings the application's services up in a fixed order once per run, then announces it with
    /// <see cref="AppBootstrappedSignal"/>. A failing step of the app's own services stops the sequence and the
    /// application stays in the start scene; the studio SDK and the analytics, which only report, are logged and passed.
    /// </summary>
    public sealed class BootstrapService : IBootstrapService, IInitializable
    {
        private readonly IAppSessionService _appSessionService;
        private readonly IAppStateService _appStateService;
        private readonly IRemoteConfigService _remoteConfigService;
        private readonly IAdsService _adsService;
        private readonly IAnalyticsService _analyticsService;
        private readonly ISettingsService _settingsService;
        private readonly IOffersService _offersService;
        private readonly SignalBus _signalBus;
        private readonly AnalyticsKeys _analyticsKeys;

        public BootstrapService(IAppSessionService appSessionService, IAppStateService appStateService,
            IRemoteConfigService remoteConfigService, IAdsService adsService, IAnalyticsService analyticsService,
            ISettingsService settingsService, SignalBus signalBus, AnalyticsConfig analyticsConfig, IOffersService offersService)
        {
            _appSessionService = appSessionService;
            _appStateService = appStateService;
            _remoteConfigService = remoteConfigService;
            _adsService = adsService;
            _analyticsService = analyticsService;
            _settingsService = settingsService;
            _signalBus = signalBus;
            _analyticsKeys = analyticsConfig.AndroidAnalyticsKeys with { };
            _offersService = offersService;
        }

        /// <summary>Fraction of the sequence done, for the splash's progress bar.</summary>
        public float Progress { get; private set; }

        public void Initialize() => Bootstrap().Forget();

        private async Task Bootstrap()
        {
            SetProjectSettings();
            _appSessionService.Bootstrap();
            _settingsService.Bootstrap();
            await _appStateService.Bootstrap();
            Progress = 0.4f;
            // The studio SDK and the analytics only report on the game: whatever state a failure leaves them in, the
            // game goes on to its first level.
            await GoOnAfterFailure("The studio SDK", BootstrapPellar);
            Progress = 0.8f;
            await GoOnAfterFailure("The analytics", _analyticsService.Bootstrap);
            Progress = 1f;
            _signalBus.Fire(new AppBootstrappedSignal());
            StartRemoteServices().Forget();
        }

        /// <summary>
        /// The services that read remote values start after the level is on its way, in the background and in
        /// their order: remote configuration first, then ads, then offers. The level never waits for them.
        /// </summary>
        private async Task StartRemoteServices()
        {
            Log.Info("Starting the remote-config service");
            await _remoteConfigService.Bootstrap();
            Log.Info("The remote-config service is ready");

            Log.Info("Starting the ads service");
            try
            {
                await _adsService.Bootstrap();
                Log.Info("The ads service is ready");
            }
            catch (Exception e)
            {
                Log.Error("The ads service failed to start: " + Log.Describe(e));
            }

            Log.Info("Starting the offers service");
            _offersService.Bootstrap();
            Log.Info("The offers service is ready");
        }

        private static async Task GoOnAfterFailure(string what, Func<Task> step)
        {
            try { await step(); }
            catch (Exception e) { Log.Error($"{what} failed to start; the game goes on without it: {Log.Describe(e)}"); }
        }

        private static void SetProjectSettings() => Application.TargetFrameRate = 60;

        /// <summary>The SDK learns how to read the attribution id, then initialises with its token.</summary>
        private async Task BootstrapPellar()
        {
            Pellar.SetAppsFlyerIdGetter(AttributionSdk.GetUserId);
            await Pellar.Initialize(_analyticsKeys.pellarApiKey);
        }
    }
}

namespace Services.Bootstrap.Signals
{
    /// <summary>Fired once the bootstrap sequence has finished.</summary>
    public sealed class AppBootstrappedSignal;
}
