using Configs.Analytics;
using Platform;
using Platform.Di;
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
        private readonly SignalBus _signalBus;
        private readonly AnalyticsKeys _analyticsKeys;

        public BootstrapService(SignalBus signalBus, AnalyticsConfig analyticsConfig)
        {
            _signalBus = signalBus;
            _analyticsKeys = analyticsConfig.AndroidAnalyticsKeys with { };
        }

        /// <summary>Fraction of the sequence done, for the splash's progress bar.</summary>
        public float Progress { get; private set; }

        public void Initialize() => Bootstrap().Forget();

        private Task Bootstrap()
        {
            SetProjectSettings();
            Progress = 1f;
            _signalBus.Fire(new AppBootstrappedSignal());
            return Task.CompletedTask;
        }

        private static void SetProjectSettings() => Application.TargetFrameRate = 60;
    }
}

namespace Services.Bootstrap.Signals
{
    /// <summary>Fired once the bootstrap sequence has finished.</summary>
    public sealed class AppBootstrappedSignal;
}
