/*
 * Starts scene loads and unloads and turns each engine operation into a task the caller can await.
 * LoadScene goes through SceneLoader, which is handed the extra container bindings, while
 * UnloadScene asks SceneManager directly. Both store the operation in one shared field, poll it
 * once a frame until it is done, then run the caller's callback.
 */
using Platform;
using Platform.Di;

namespace App
{
    public interface IScenesService
    {
        Task LoadScene(int sceneIndex, Action? onComplete = null, LoadSceneMode mode = LoadSceneMode.Single,
            Action<DiContainer>? extraBindings = null);

        Task UnloadScene(int sceneIndex, Action? onComplete = null);
    }

    /// <summary>Loads and unloads scenes and reports completion; one operation is watched at a time.</summary>
    public sealed class ScenesService : IScenesService
    {
        private readonly SceneLoader _sceneLoader;
        private readonly SignalBus _signalBus;
        private AsyncOperation? _sceneLoading;
        private int _currentlyLoadingSceneIndex;

        public ScenesService(SceneLoader sceneLoader, SignalBus signalBus)
        {
            _sceneLoader = sceneLoader;
            _signalBus = signalBus;
        }

        public async Task LoadScene(int sceneIndex, Action? onComplete = null, LoadSceneMode mode = LoadSceneMode.Single,
            Action<DiContainer>? extraBindings = null)
        {
            _currentlyLoadingSceneIndex = sceneIndex;
            _sceneLoading = _sceneLoader.LoadSceneAsync(sceneIndex, mode, extraBindings);
            await WaitForCurrentOperation();
            // Runs before the returned task completes, so an exception thrown by the callback also
            // reaches whoever awaits the load.
            onComplete?.Invoke();
        }

        public async Task UnloadScene(int sceneIndex, Action? onComplete = null)
        {
            _sceneLoading = SceneManager.UnloadSceneAsync(sceneIndex);
            await WaitForCurrentOperation();
            onComplete?.Invoke();
        }

        // Both operations share the field: a newer call replaces the operation and both callers wait for it.
        private async Task WaitForCurrentOperation()
        {
            while (!_sceneLoading!.IsDone) await GameTask.NextFrame();
            // The failure surfaces through the awaited task, and the throw skips the caller's
            // onComplete.
            if (_sceneLoading.Error != null) throw _sceneLoading.Error;
        }
    }
}
