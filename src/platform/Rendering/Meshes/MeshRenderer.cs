namespace Platform;

/// <summary>The materials an object's mesh is drawn with, one per submesh, shared with other renderers.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _sharedMaterials = [];

    public IReadOnlyList<Material> SharedMaterials
    {
        get => _sharedMaterials;
        set => _sharedMaterials = value?.ToArray() ?? [];
    }

    /// <summary>The material of submesh <paramref name="submesh"/>; the last one serves submeshes beyond the list.</summary>
    public Material? MaterialFor(int submesh) =>
        _sharedMaterials.Length == 0 ? null : _sharedMaterials[Math.Min(submesh, _sharedMaterials.Length - 1)];
}
