using System.Numerics;
using Platform.Physics;

namespace Platform.Voxelizer;

/// <summary>The world box around every mesh shown in an object's hierarchy.</summary>
public static class HierarchyBounds
{
    /// <summary>The box around the vertices of the active meshes; an empty box at the object's position when there are none.</summary>
    public static Bounds Of(GameObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh || filter.GameObject.GetComponent<MeshRenderer>() is not { Enabled: true }) continue;
            var toWorld = filter.Transform.LocalToWorldMatrix;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, toWorld);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }
        return any ? new Bounds(min, max) : new Bounds(root.Transform.Position, root.Transform.Position);
    }
}
