using Platform;
using Platform.Assets;
using Platform.Di;

namespace Services.Assets.Containers;

/// <summary>A loaded reference's asset and the scene instances made from it, each injected as it is made.</summary>
public sealed class AssetContainer<TRef, TObject> where TRef : AssetReference where TObject : class
{
    private readonly DiContainer _diContainer;
    private readonly TObject? _asset;
    private readonly TRef _reference;
    private readonly List<GameObject> _instances = new();

    /// <param name="loadedReference">A reference whose asset the loader has already loaded.</param>
    public AssetContainer(DiContainer diContainer, TRef loadedReference)
    {
        _diContainer = diContainer;
        _asset = AssetLoader.LoadedAsset(loadedReference) as TObject;
        _reference = loadedReference;
    }

    /// <summary>The loaded asset; null if it is not a <typeparamref name="TObject"/>.</summary>
    public TObject? Asset => _asset;

    public TRef Reference => _reference;

    /// <summary>
    /// How many instances made here are alive. One destroyed by other means (its scene unloaded) no longer counts,
    /// and the loader lets its hold on the asset go.
    /// </summary>
    public int RefsCount
    {
        get
        {
            foreach (var gone in _instances.FindAll(i => i.IsDestroyed)) ReleaseInstance(gone);
            return _instances.Count;
        }
    }

    /// <summary>
    /// A new instance under <paramref name="parent"/> (local coordinates kept), its components injected from
    /// <paramref name="withContainer"/> or, if none, this container's before it becomes active.
    /// </summary>
    public async Task<GameObject> CreateInstance(Transform? parent, DiContainer? withContainer = null)
    {
        var injector = withContainer ?? _diContainer;
        var instance = await AssetLoader.InstantiateAsync(_reference, parent, injector.Inject);
        _instances.Add(instance);
        return instance;
    }

    /// <summary>A new instance's component of that type; null if it has none (the instance stays alive and counted).</summary>
    public async Task<TComponent?> CreateInstanceForComponent<TComponent>(Transform? parent, DiContainer? withContainer = null)
        where TComponent : class
    {
        var instance = await CreateInstance(parent, withContainer);
        return instance?.GetComponent<TComponent>();
    }

    public void ReleaseInstance(GameObject instance)
    {
        _instances.Remove(instance);
        AssetLoader.ReleaseInstance(instance);
    }

    public void ReleaseInstance(Component instance) => ReleaseInstance(instance.GameObject);
}
