using System.Numerics;
using Platform.Rendering;

namespace Platform.Voxelizer;

/// <summary>
/// Builds a converted model the way a level's model is built: a root that draws its cubes as one volume and one
/// child per voxel with a box collider the size of its cell. The root is scaled to the voxel size, so the model
/// sits exactly where its source was.
/// </summary>
internal static class VoxelObjectBuilder
{
    public static GameObject Build(string name, VoxelGridLayout layout, IReadOnlyList<ConvertedVoxel> voxels, VoxelizationSettings settings)
    {
        var root = new GameObject(name);
        root.Transform.LocalScale = layout.VoxelSize;
        var volume = new VoxelVolume(layout.SizeX, layout.SizeY, layout.SizeZ);
        var renderer = root.AddComponent(new VoxelModelRenderer());
        renderer.SetVolume(volume, 1f, layout.Origin / layout.VoxelSize);

        var opaque = settings.OpaqueMaterialTemplate?.Clone() ?? new Material("Voxels (opaque)");
        var anyTransparent = voxels.Any(v => v.Transparent);
        var materials = new List<Material> { opaque };
        if (anyTransparent) materials.Add(settings.TransparentMaterialTemplate?.Clone() ?? new Material("Voxels (transparent)"));
        root.AddComponent(new MeshRenderer { SharedMaterials = materials });

        root.Transform.ReserveChildren(voxels.Count);
        foreach (var v in voxels)
        {
            volume.SetCube(v.X, v.Y, v.Z, v.Color);
            var cube = GameObject.CreateChild("Cube", root.Transform, renderer.CellCenter(v.X, v.Y, v.Z), root.Layer);
            cube.AddComponent(new BoxCollider { Size = Vector3.One });
        }
        volume.ClearDirtyChunks();
        volume.MarkAllChunksDirty();
        return root;
    }
}
