/*
 * Accumulates one vertex list shared by every submesh and one index list per material. Callers add
 * vertices first, ask SubmeshFor for a submesh, then add triangles with indices into the shared
 * list; Build drops empty submeshes and makes the mesh.
 */
using System.Numerics;

namespace Platform.Meshes;

/// <summary>Gathers vertices and triangles by material while a file is read, then makes one mesh of them.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Color32> _colors = [];
    private readonly List<Material> _materials = [];
    private readonly List<List<int>> _triangles = [];
    /// <summary>
    /// Set once any vertex brings its own colour; until then the white fillers are not passed to
    /// the mesh.
    /// </summary>
    private bool _hasColors;

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _triangles.Sum(t => t.Count) / 3;

    public int AddVertex(Vector3 position, Color32? color)
    {
        _vertices.Add(position);
        // Keeps the colour list as long as the vertex list when coloured and plain primitives mix.
        _colors.Add(color ?? Color32.White);
        _hasColors |= color.HasValue;
        return _vertices.Count - 1;
    }

    /// <summary>The submesh that holds the triangles drawn with <paramref name="material"/>.</summary>
    public int SubmeshFor(Material material)
    {
        var index = _materials.IndexOf(material);
        if (index >= 0) return index;
        _materials.Add(material);
        _triangles.Add([]);
        return _materials.Count - 1;
    }

    public void AddTriangle(int submesh, int a, int b, int c)
    {
        var list = _triangles[submesh];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    public ImportedMesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_vertices, _hasColors ? _colors : null);
        var materials = new List<Material>();
        for (var i = 0; i < _materials.Count; i++)
        {
            if (_triangles[i].Count == 0) continue;
            // Numbers submeshes by the materials kept so far: if the second of three is empty, the
            // third becomes submesh 1, matching its place in the material list.
            mesh.SetTriangles(_triangles[i], materials.Count);
            materials.Add(_materials[i]);
        }
        return new ImportedMesh(mesh, materials);
    }
}
