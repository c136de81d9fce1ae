using Platform;
using Platform.Di;
using Services.Bootstrap.Signals;

namespace App
{
    /// <summary>Waits for the end of the bootstrap sequence, then loads the first level in place of the start scene.</summary>
    public sealed class AppEntryPoint : ILateDisposable
    {
        private const int FirstLevelIndex = 1;
        private readonly SceneLoader _sceneLoader;
        private readonly SignalBus _signalBus;

        public AppEntryPoint(SceneLoader sceneLoader, SignalBus signalBus)
        {
            _sceneLoader = sceneLoader;
            _signalBus = signalBus;
            _signalBus.Subscribe<AppBootstrappedSignal>(AppBootstrappedHandler);
        }

        // Started by the signal and awaited by nobody; an error ends up in the log as unhandled.
        private async void AppBootstrappedHandler()
        {
            await _sceneLoader.LoadSceneAsync(FirstLevelIndex, LoadSceneMode.Single).ToTask();
        }

        public void LateDispose() => _signalBus.Unsubscribe<AppBootstrappedSignal>(AppBootstrappedHandler);
    }
}
