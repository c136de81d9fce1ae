using System.Numerics;

namespace Platform;

/// <summary>
/// Triangle geometry: vertex positions, optional vertex colours, and index lists in submeshes. Submesh i is
/// drawn with material i of the renderer that shows the mesh.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Color32[]? _colors;
    private int[][] _submeshes = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>One colour per vertex, or empty when the mesh has none.</summary>
    public ReadOnlySpan<Color32> Colors => _colors;

    public bool HasColors => _colors != null;
    public int SubmeshCount => _submeshes.Length;
    public int TriangleCount => _submeshes.Sum(s => s.Length / 3);

    public void SetVertices(IReadOnlyList<Vector3> vertices, IReadOnlyList<Color32>? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (colors != null && colors.Count != vertices.Count)
            throw new ArgumentException($"{colors.Count} colours for {vertices.Count} vertices", nameof(colors));
        foreach (var indices in _submeshes) CheckIndices(indices, vertices.Count);
        _vertices = vertices.ToArray();
        _colors = colors?.ToArray();
    }

    /// <summary>Sets submesh <paramref name="submesh"/>'s triangles: three vertex indices each.</summary>
    public void SetTriangles(IReadOnlyList<int> indices, int submesh = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "Submeshes count from 0.");
        if (indices.Count % 3 != 0) throw new ArgumentException($"{indices.Count} indices do not make whole triangles", nameof(indices));
        var copy = indices.ToArray();
        CheckIndices(copy, _vertices.Length);
        if (submesh >= _submeshes.Length) Array.Resize(ref _submeshes, submesh + 1);
        for (var i = 0; i < _submeshes.Length; i++) _submeshes[i] ??= [];
        _submeshes[submesh] = copy;
    }

    public ReadOnlySpan<int> GetTriangles(int submesh) => _submeshes[submesh];

    private static void CheckIndices(int[] indices, int vertexCount)
    {
        foreach (var index in indices)
            if ((uint)index >= (uint)vertexCount)
                throw new ArgumentException($"index {index} is outside the {vertexCount} vertices", nameof(indices));
    }
}
