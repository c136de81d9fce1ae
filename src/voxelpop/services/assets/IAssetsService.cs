using Platform.Assets;
using Services.Assets.Containers;

namespace Services.Assets;

/// <summary>One shared container per asset reference, loaded on demand and counted per holder.</summary>
public interface IAssetsService
{
    /// <summary>
    /// The reference's shared container, loading its asset first if needed and retrying failed loads until one
    /// succeeds; each call counts one holder. Null when the container was made for another asset type.
    /// </summary>
    Task<AssetContainer<TRef, TObject>?> GetContainer<TRef, TObject>(TRef reference)
        where TRef : AssetReference where TObject : class;

    /// <summary>One holder lets the container go; the asset is released with the last holder and the last instance.</summary>
    void ReleaseContainer<TRef, TObject>(AssetContainer<TRef, TObject> container)
        where TRef : AssetReference where TObject : class;
}
