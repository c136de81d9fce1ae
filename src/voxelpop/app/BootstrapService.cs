using Configs.Analytics;
using PellarSdk.Core;
using Platform;
using Platform.Attribution;
using Platform.Di;
using Services.Analytics;
using Services.Bootstrap.Signals;

namespace Services.Bootstrap
{
    /// <summary>Marks the bootstrap service; it has no members of its own.</summary>
    public interface IBootstrapService;

    /// <summary>
    /// Brings the application's services up in a fixed order once per run, then announces it with
    /// <see cref="AppBootstrappedSignal"/>. Nothing is caught: a failing step stops the sequence and the
    /// application stays in the start scene.
    /// </summary>
    public sealed class BootstrapService : IBootstrapService, IInitializable
    {
        private readonly IAnalyticsService _analyticsService;
        private readonly SignalBus _signalBus;
        private readonly AnalyticsKeys _analyticsKeys;

        public BootstrapService(IAnalyticsService analyticsService, SignalBus signalBus, AnalyticsConfig analyticsConfig)
        {
            _analyticsService = analyticsService;
            _signalBus = signalBus;
            _analyticsKeys = analyticsConfig.AndroidAnalyticsKeys with { };
        }

        /// <summary>Fraction of the sequence done, for the splash's progress bar.</summary>
        public float Progress { get; private set; }

        public void Initialize() => Bootstrap().Forget();

        private async Task Bootstrap()
        {
            SetProjectSettings();
            await BootstrapPellar();
            Progress = 0.8f;
            var analytics = new List<Task> { _analyticsService.Bootstrap() };
            await Task.WhenAll(analytics);
            Progress = 1f;
            _signalBus.Fire(new AppBootstrappedSignal());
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
