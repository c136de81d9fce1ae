using System.Numerics;
using Platform.Physics;

namespace Platform.Voxelizer;

/// <summary>The coloured world-space triangles of meshes, as the voxeliser takes them.</summary>
public static class MeshTriangles
{
    /// <summary>Every triangle shown by the active mesh renderers in <paramref name="root"/>'s hierarchy.</summary>
    public static ColoredTriangle[] Collect(GameObject root, VoxelizationSettings settings)
    {
        var result = new List<ColoredTriangle>();
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh) continue;
            var renderer = filter.GameObject.GetComponent<MeshRenderer>();
            if (renderer is not { Enabled: true }) continue;
            Add(result, mesh, renderer.SharedMaterials, filter.Transform.LocalToWorldMatrix, settings);
        }
        return result.ToArray();
    }

    /// <summary>Appends a mesh's triangles placed by <paramref name="toWorld"/>, submesh i coloured by material i.</summary>
    public static void Add(List<ColoredTriangle> into, Mesh mesh, IReadOnlyList<Material> materials, Matrix4x4 toWorld, VoxelizationSettings settings)
    {
        var vertices = mesh.Vertices;
        var colors = mesh.Colors.ToArray();
        var world = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) world[i] = Vector3.Transform(vertices[i], toWorld);
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            var material = materials.Count == 0 ? null : materials[Math.Min(s, materials.Count - 1)];
            var plain = SurfaceColor.Of(Color32.White, material, settings.ModulateMainColor, settings.ModulateSpecularColor, settings.ModulateEmissiveColor);
            Color32 ColorOf(int v) => colors.Length == 0 ? plain
                : SurfaceColor.Of(colors[v], material, settings.ModulateMainColor, settings.ModulateSpecularColor, settings.ModulateEmissiveColor);
            var indices = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                into.Add(new ColoredTriangle(world[a], world[b], world[c], ColorOf(a), ColorOf(b), ColorOf(c)));
            }
        }
    }

    /// <summary>The world box around the triangles; an empty box at the origin when there are none.</summary>
    public static Bounds BoundsOf(ReadOnlySpan<ColoredTriangle> triangles)
    {
        if (triangles.IsEmpty) return default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in triangles)
        {
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
        }
        return new Bounds(min, max);
    }
}
