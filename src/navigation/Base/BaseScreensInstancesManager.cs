using Platform;

namespace Velomi.Navigation.Base;

/// <summary>
/// Hands out screens: a free pooled one of the class if there is one, else a new one (pooled if poolable).
/// Releasing pools a poolable screen again and destroys any other. Pools are keyed by the class's short name.
/// </summary>
public abstract class BaseScreensInstancesManager<TBaseScreen> : IScreensInstancesManager<TBaseScreen>
    where TBaseScreen : BaseScreen
{
    private readonly Dictionary<string, List<ScreenInstancePoolItem<TBaseScreen>>> _poolsMap = new();

    public TScreen GetInstanceFor<TScreen>() where TScreen : TBaseScreen
    {
        var item = GetUnusedPooledScreen<TScreen>();
        if (item != null)
        {
            SetPullItemAsUsed(item);
            // Another class under the same short name fails here with the runtime's cast error.
            return (TScreen)(object)item.Instance;
        }
        var screen = CreatePrefabOf<TScreen>();
        if (screen.IsPoolable) SetPullItemAsUsed(AddScreenToPool(screen));
        return screen;
    }

    public void ReleaseInstance(TBaseScreen screen)
    {
        if (screen.IsPoolable)
            foreach (var pool in _poolsMap.Values)
                foreach (var item in pool)
                {
                    if (!ReferenceEquals(item.Instance, screen)) continue;
                    SetPullItemAsUnused(item);
                    return;
                }
        GameObject.Destroy(screen.GameObject);
    }

    protected abstract TScreen CreatePrefabOf<TScreen>() where TScreen : TBaseScreen;

    protected virtual void SetPullItemAsUsed(ScreenInstancePoolItem<TBaseScreen> item)
    {
        item.InUse = true;
        item.Instance.GameObject.SetActive(true);
    }

    protected virtual void SetPullItemAsUnused(ScreenInstancePoolItem<TBaseScreen> item)
    {
        item.InUse = false;
        item.Instance.GameObject.SetActive(false);
    }

    private ScreenInstancePoolItem<TBaseScreen>? GetUnusedPooledScreen<TScreen>() where TScreen : TBaseScreen =>
        _poolsMap.TryGetValue(typeof(TScreen).Name, out var pool) ? pool.FirstOrDefault(i => !i.InUse) : null;

    private ScreenInstancePoolItem<TBaseScreen> AddScreenToPool<TScreen>(TScreen screen) where TScreen : TBaseScreen
    {
        var item = new ScreenInstancePoolItem<TBaseScreen>(screen);
        if (!_poolsMap.TryGetValue(typeof(TScreen).Name, out var pool)) _poolsMap[typeof(TScreen).Name] = pool = new();
        pool.Add(item);
        return item;
    }
}
