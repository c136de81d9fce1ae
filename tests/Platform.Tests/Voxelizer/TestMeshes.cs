/*
 * Builds indexed meshes for the tests and turns them into other forms. Box and Sphere list their
 * faces as quads, which Fan cuts into triangles, and both return vertices with three indices per
 * triangle. Triangles expands such a mesh into separate coloured triangles, while Obj writes it
 * out as text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Voxelizer;

namespace Platform.Tests.Voxelizer;

/// <summary>Meshes whose voxels are known: an axis-aligned box and a sphere of latitude-longitude quads.</summary>
public static class TestMeshes
{
    public static (Vector3[] Vertices, int[] Indices) Box(Vector3 min, Vector3 max)
    {
        var v = new Vector3[8];
        // The bits of i choose the corner: bit 0 picks max X, bit 1 max Y and bit 2 max Z, so
        // corner 5 is (max, min, max). The quads below depend on this numbering.
        for (var i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        // Four indices per face, ordered so that the cross product of a triangle's first two edges
        // points out of the box.
        int[] quads = [0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5];
        return (v, Fan(quads));
    }

    public static (Vector3[] Vertices, int[] Indices) Sphere(Vector3 center, float radius, int rings, int segments)
    {
        var vertices = new List<Vector3>();
        // Rows run from pole to pole inclusive, giving (rings + 1) * segments vertices. A pole's
        // row repeats practically one point, so one triangle of each quad there has almost no
        // area.
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                vertices.Add(center + radius * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)));
            }
        }
        var quads = new List<int>();
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            // The remainder joins the last segment back to the first; without it the sphere would
            // have an open seam.
            int a = r * segments + s, b = r * segments + (s + 1) % segments;
            quads.AddRange([a, b, b + segments, a + segments]);
        }
        return (vertices.ToArray(), Fan(quads.ToArray()));
    }

    public static ColoredTriangle[] Triangles((Vector3[] Vertices, int[] Indices) mesh, Func<Vector3, Color32> color)
    {
        var (v, idx) = mesh;
        var result = new ColoredTriangle[idx.Length / 3];
        for (var i = 0; i < result.Length; i++)
        {
            Vector3 a = v[idx[3 * i]], b = v[idx[3 * i + 1]], c = v[idx[3 * i + 2]];
            // Colours are asked for by corner position, so corners shared by triangles match as
            // long as the function depends only on its argument.
            result[i] = new ColoredTriangle(a, b, c, color(a), color(b), color(c));
        }
        return result;
    }

    /// <summary>The mesh as OBJ text (z negated, as the reader negates it back) with one material for all faces.</summary>
    public static string Obj((Vector3[] Vertices, int[] Indices) mesh, string? material = null)
    {
        var text = new StringBuilder();
        if (material != null) text.Append("mtllib box.mtl\nusemtl ").Append(material).Append('\n');
        foreach (var p in mesh.Vertices) text.Append(CultureInfo.InvariantCulture, $"v {p.X} {p.Y} {-p.Z}\n");
        // OBJ counts vertices from 1, hence the + 1 on each index.
        for (var i = 0; i < mesh.Indices.Length; i += 3)
            text.Append(CultureInfo.InvariantCulture, $"f {mesh.Indices[i] + 1} {mesh.Indices[i + 1] + 1} {mesh.Indices[i + 2] + 1}\n");
        return text.ToString();
    }

    private static int[] Fan(int[] quads)
    {
        var result = new List<int>();
        // Splits along the first-to-third diagonal and keeps the winding: 0, 2, 3, 1 becomes 0, 2,
        // 3 and 0, 3, 1. The length must be a multiple of four, or the last step reads past the
        // end.
        for (var i = 0; i < quads.Length; i += 4) result.AddRange([quads[i], quads[i + 1], quads[i + 2], quads[i], quads[i + 2], quads[i + 3]]);
        return result.ToArray();
    }
}
