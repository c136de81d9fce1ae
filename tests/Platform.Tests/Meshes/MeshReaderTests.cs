/*
 * Checks MeshReader.Read against small .obj, .mtl and .gltf files that the tests write to a
 * temporary directory. A test writes its input through Write, reads it back by path, and then
 * compares either the imported mesh and materials or the message of the MeshFormatException.
 * Messages are compared with the folder included, so _dir takes part in the expected text as well
 * as in the input path. xUnit builds a new instance for each test case, so cases can reuse names
 * such as bad.obj, and Dispose removes the directory afterwards.
 */
using System.Numerics;
using Platform.Meshes;
using Platform.Tests.Voxelizer;

namespace Platform.Tests.Meshes;

public sealed class MeshReaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("meshes").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the full path because the reader's messages repeat the path they were given; a bare
    /// name would not match the expected text.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_obj_box_with_its_material_library_reads_as_twelve_triangles_in_the_materials_colour()
    {
        // The material name holds a space, so the name must run to the end of the line. Channels
        // scale by 255 and round: d 0.5 gives 127.5, hence alpha 128, and Ke 0.2 gives 51. The
        // texture named by map_Kd is not on disk, so the read must succeed without it.
        Write("box.mtl", "# paint\nnewmtl red paint\nKd 1 0 0\nKs 0.5 0.5 0.5\nKe 0 0 0.2\nd 0.5\nmap_Kd ignored.png\n");
        var path = Write("box.obj", TestMeshes.Obj(TestMeshes.Box(Vector3.Zero, new Vector3(1, 2, 3)), "red paint"));

        var imported = MeshReader.Read(path);

        Assert.Equal(12, imported.Mesh.TriangleCount);
        var material = Assert.Single(imported.Materials);
        Assert.Equal(("red paint", new Color32(255, 0, 0, 128), new Color32(128, 128, 128), new Color32(0, 0, 51)),
            (material.Name, material.Color, material.SpecularColor, material.EmissionColor));
        // The box was written with z negated, so it reads back in the world's axes.
        Assert.Equal(new Vector3(1, 2, 3), imported.Mesh.Vertices.ToArray().Aggregate(Vector3.Max));
        // The colour stays on the material; without colours on the v lines the mesh must not
        // report vertex colours.
        Assert.False(imported.Mesh.HasColors);
    }

    [Fact]
    public void Obj_polygons_are_fanned_relative_indices_resolve_and_vertex_colours_are_kept()
    {
        // The last three numbers of a v line are its colour. Negative indices count back from the
        // latest vertex, so with four defined -4 is vertex 0 and -1 is vertex 3. The last corner
        // leaves out its texture index. The fan keeps the first corner, giving (0,1,2) and
        // (0,2,3).
        var path = Write("quad.obj", """
            v 0 0 0 1 0 0
            v 1 0 0 0 1 0
            v 1 1 0 0 0 1
            v 0 1 0 1 1 1
            vt 0 0
            vn 0 0 1
            g side
            f -4/1/1 -3/1/1 -2/1/1 -1//1
            """);

        var mesh = MeshReader.Read(path).Mesh;

        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetTriangles(0).ToArray());
        Assert.Equal([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255), Color32.White], mesh.Colors.ToArray());
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 4\n", "bad.obj: line 4: face refers to vertex 4, but the file defines 3")]
    [InlineData("v 0 0 0\nv 1 zero 0\n", "bad.obj: line 2: 'zero' is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 NaN\n", "bad.obj: line 3: 'NaN' is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\n", "bad.obj: no triangles: the file has no faces")]
    [InlineData("", "bad.obj: no triangles: the file has no faces")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", "bad.obj: line 3: a face needs at least 3 vertices, got 2")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2\n", "bad.obj: line 4: vertex numbers start at 1, got 0")]
    [InlineData("v 0 0 0\nf -2 -1 1\n", "bad.obj: line 2: face refers to vertex -2, but only 1 are defined before it")]
    [InlineData("v 0 0\n", "bad.obj: line 1: a vertex needs 3 coordinates (and optionally a colour), got 2 numbers")]
    [InlineData("usemtl missing\n", "bad.obj: line 1: material 'missing' is not defined by any material library read so far")]
    [InlineData("mtllib nowhere.mtl\n", "nowhere.mtl: file not found")]
    [InlineData("mtllib broken.mtl\n", "broken.mtl: line 2: 'red' is not a number")]
    public void A_malformed_obj_is_refused_with_one_line_naming_the_file_and_the_fault(string text, string message)
    {
        // Written for all the cases, though only the last one names it. There the message must
        // blame the library, not the .obj that loads it.
        Write("broken.mtl", "newmtl x\nKd red 0 0\n");
        var path = Write("bad.obj", text);

        var error = Assert.Throws<MeshFormatException>(() => MeshReader.Read(path));

        // Named as given, folder and all: the material library in the folder the mesh was given in.
        Assert.Equal(Path.Combine(_dir, message), error.Message);
    }

    [Fact]
    public void A_gltf_triangle_reads_with_its_node_placement_vertex_colours_and_base_colour()
    {
        var path = Write("tri.gltf", GltfText.Triangles([new(0, 0, 0), new(1, 0, 0), new(0, 1, 1)], [0, 1, 2],
            colors: [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)], translation: [10, 0, 0]));

        var imported = MeshReader.Read(path);

        // The node moves x by 10 and the reader negates z, so (0, 1, 1) comes back as (10, 1, -1).
        Assert.Equal([new(10, 0, 0), new(11, 0, 0), new(10, 1, -1)], imported.Mesh.Vertices.ToArray());
        Assert.Equal([new Color32(255, 0, 0), new Color32(0, 255, 0), new Color32(0, 0, 255)], imported.Mesh.Colors.ToArray());
        Assert.Equal(new Color32(255, 128, 0), Assert.Single(imported.Materials).Color);
    }

    [Fact]
    public void A_triangle_strip_in_gltf_becomes_its_triangles()
    {
        // Mode 5 is a triangle strip in glTF: each vertex after the second adds a triangle, so
        // four vertices give two.
        var path = Write("strip.gltf", GltfText.Triangles([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)], [0, 1, 2, 3], mode: 5));

        Assert.Equal(2, MeshReader.Read(path).Mesh.TriangleCount);
    }

    /// <summary>
    /// Rows hold a label, the file's text and the start of the expected message. The index row pins
    /// down only the file name. Mode 0 means points, which leaves a well-formed scene without
    /// triangles.
    /// </summary>
    public static TheoryData<string, string, string> GltfFaults => new()
    {
        { "truncated", GltfText.Triangles([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2])[..200], "bad.gltf: not a readable glTF file" },
        { "more positions than their view holds", GltfText.Triangles([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], declaredPositions: 40), "bad.gltf: not a readable glTF file" },
        { "an index past the vertices", GltfText.Triangles([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 7]), "bad.gltf: " },
        { "points only", GltfText.Triangles([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], mode: 0), "bad.gltf: no triangles: the scene has no triangle meshes" },
        { "not json", "this is not a glTF file", "bad.gltf: not a readable glTF file" },
    };

    [Theory]
    [MemberData(nameof(GltfFaults))]
    public void A_broken_gltf_is_refused_with_one_line_naming_the_file(string fault, string text, string messageStart)
    {
        var path = Write("bad.gltf", text);

        var error = Assert.Throws<MeshFormatException>(() => MeshReader.Read(path));

        // The label appears only in the failure text, to tell which row broke.
        Assert.True(error.Message.StartsWith(Path.Combine(_dir, messageStart), StringComparison.Ordinal), $"{fault}: {error.Message}");
        Assert.DoesNotContain('\n', error.Message);
    }

    [Theory]
    [InlineData("missing.obj", "missing.obj: file not found")]
    [InlineData("model.stl", "model.stl: unknown mesh format '.stl'; expected .obj, .gltf or .glb")]
    public void Missing_and_unknown_files_are_named(string name, string message)
    {
        // The .stl file has to exist so that its extension is the only thing wrong, while
        // missing.obj is deliberately not written.
        if (name.EndsWith(".stl")) Write(name, "solid");

        Assert.Equal(Path.Combine(_dir, message), Assert.Throws<MeshFormatException>(() => MeshReader.Read(Path.Combine(_dir, name))).Message);
    }
}
