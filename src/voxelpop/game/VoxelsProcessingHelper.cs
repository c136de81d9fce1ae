using Platform;
using Platform.Voxelizer;

/// <summary>
/// Operations shaped like the converter kit's events (a converter and an object; an object), to be wired to them
/// in a scene: recompute a converter's bounds, and refresh the emission keyword of a produced object's materials.
/// </summary>
public class VoxelsProcessingHelper : Component
{
    private const string EmissiveKeyword = "_EMISSIVE_COLOR_MAP";

    /// <summary>Recomputes the converter's bounds; <paramref name="source"/> is not used.</summary>
    public virtual void AdaptBoundaries(VoxelConverter converter, object? source) => VoxelConverterKit.AdaptBoundaries(converter);

    /// <summary>Switches the emission keyword off and on again on each material of the object's hierarchy, once per material.</summary>
    public virtual void ReenableMaterialEmission(object? source)
    {
        if (source is not GameObject { IsDestroyed: false, Scene: not null } gameObject) return;
        var materials = new List<Material>();
        CollectMaterials(materials, gameObject);
        foreach (var material in materials)
        {
            material.DisableKeyword(EmissiveKeyword);
            material.EnableKeyword(EmissiveKeyword);
        }
    }

    /// <summary>Appends the shared materials of every mesh renderer in the hierarchy, inactive objects included, each once.</summary>
    protected virtual void CollectMaterials(List<Material> materials, GameObject source)
    {
        foreach (var renderer in source.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            AddUniqueElements(materials, renderer.SharedMaterials);
    }

    protected virtual void AddUniqueElements<T>(List<T> elements, IEnumerable<T> sources)
    {
        foreach (var source in sources) AddUniqueElement(elements, source);
    }

    protected virtual void AddUniqueElement<T>(List<T> elements, T source)
    {
        if (!elements.Contains(source)) elements.Add(source);
    }
}
