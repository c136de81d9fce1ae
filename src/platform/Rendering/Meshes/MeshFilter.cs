namespace Platform;

/// <summary>Holds the mesh its object shows; the object's <see cref="MeshRenderer"/> gives the materials.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
