using Platform;
using Platform.Assets;
using Platform.Di;
using Services.Assets.Containers;

namespace Services.Assets;

/// <summary>
/// Shares one container per reference between its holders. A first load that is still running sits in the cache
/// as a task, so a caller that asks for the same reference meanwhile awaits that load rather than starting
/// another. Failed loads are retried without limit after 2, 4, 8, ... up to 60 seconds of game time; the count of
/// consecutive failures is shared by all references and reset by any success.
/// </summary>
public sealed class AssetsService : IAssetsService
{
    public const int MaxRetryDelay = 60;

    private readonly DiContainer _diContainer;
    private readonly Dictionary<AssetReference, Task<object>> _assetsContainersCache = new();
    private readonly Dictionary<AssetReference, int> _containersRefsCount = new();
    private int _exceptionsCount;

    public AssetsService(DiContainer diContainer) => _diContainer = diContainer;

    public async Task<AssetContainer<TRef, TObject>?> GetContainer<TRef, TObject>(TRef reference)
        where TRef : AssetReference where TObject : class
    {
        if (!_assetsContainersCache.TryGetValue(reference, out var cached))
            _assetsContainersCache[reference] = cached = LoadContainer<TRef, TObject>(reference);
        var container = await cached;
        _containersRefsCount[reference]++;
        return container as AssetContainer<TRef, TObject>;
    }

    /// <summary>Completes when a load has succeeded; until then each failure is logged and retried after its pause.</summary>
    private async Task<object> LoadContainer<TRef, TObject>(TRef reference)
        where TRef : AssetReference where TObject : class
    {
        while (true)
        {
            try
            {
                await AssetLoader.LoadAsync<TObject>(reference);
                _exceptionsCount = 0;
                var container = new AssetContainer<TRef, TObject>(_diContainer, reference);
                _containersRefsCount[reference] = 0;
                return container;
            }
            catch (Exception e)
            {
                Log.Error(Log.Describe(e));
                _exceptionsCount++;
                await GameTask.Delay(RetryDelaySeconds(_exceptionsCount) * 1000);
            }
        }
    }

    /// <summary>2^n seconds after the n-th consecutive failure, at most <see cref="MaxRetryDelay"/>.</summary>
    private static int RetryDelaySeconds(int failures) => Math.Min(1 << Math.Min(failures, 6), MaxRetryDelay);

    public void ReleaseContainer<TRef, TObject>(AssetContainer<TRef, TObject> container)
        where TRef : AssetReference where TObject : class
    {
        var reference = container.Reference;
        // A container from an earlier load of the reference is not the cached one: it must not release that.
        if (!_assetsContainersCache.TryGetValue(reference, out var cached) ||
            !cached.IsCompletedSuccessfully || !ReferenceEquals(cached.Result, container))
        {
            Log.Error(string.Format("Cannot find container with provided ref {0}", reference));
            return;
        }
        if (_containersRefsCount[reference] == 0)
        {
            Log.Error($"The container of {reference} is released more often than it was handed out.");
            return;
        }
        _containersRefsCount[reference]--;
        if (container.RefsCount != 0 || _containersRefsCount[reference] != 0) return;
        _assetsContainersCache.Remove(reference);
        _containersRefsCount.Remove(reference);
        AssetLoader.Release(reference);
    }
}
