namespace Platform.Meshes;

/// <summary>
/// A mesh file's geometry in world axes (left-handed, y up) with one material per submesh, ready to be shown by
/// a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>.
/// </summary>
public sealed record ImportedMesh(Mesh Mesh, IReadOnlyList<Material> Materials)
{
    /// <summary>An object showing the mesh, created in the active scene.</summary>
    public GameObject CreateObject(string name)
    {
        var go = new GameObject(name);
        go.AddComponent(new MeshFilter { SharedMesh = Mesh });
        go.AddComponent(new MeshRenderer { SharedMaterials = Materials });
        return go;
    }
}
