/*
 * Supplies the creation step that the pooling base class calls when it has no free screen of the
 * class: a search through the templates, then an instance made under the root with the container.
 */
using Platform;
using Platform.Di;

namespace Velomi.Navigation.Base;

/// <summary>Creates screens from the navigator's templates, under its root, through the container.</summary>
public abstract class BaseScreensDIInstancesManager<TBaseScreen> : BaseScreensInstancesManager<TBaseScreen>
    where TBaseScreen : BaseScreen
{
    private readonly DiContainer _container;
    private readonly IReadOnlyList<Template> _screensPrefabs;
    private readonly RectTransform _transformRoot;

    protected BaseScreensDIInstancesManager(DiContainer container, IReadOnlyList<Template> screensPrefabs, RectTransform transformRoot)
    {
        _container = container;
        _screensPrefabs = screensPrefabs;
        _transformRoot = transformRoot;
    }

    protected override TScreen CreatePrefabOf<TScreen>()
    {
        // List order decides: if two templates carry the class, the first one is used.
        foreach (var template in _screensPrefabs)
        {
            if (!template.Carries<TScreen>()) continue;
            var instance = template.Instantiate(_transformRoot, _container);
            return instance.GetComponent<TScreen>()!;
        }
        // An empty list also ends here, before anything is created.
        throw new InvalidOperationException("Cannot found screen of type: " + typeof(TScreen).FullName);
    }
}
