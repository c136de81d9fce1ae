using System.Globalization;
using System.Numerics;

namespace Platform.Meshes;

/// <summary>
/// Reads Wavefront OBJ: vertices ("v x y z", optionally followed by r g b in 0..1), polygon faces (fanned into
/// triangles), "usemtl" and "mtllib" with the diffuse, specular and emission colours and the opacity of its MTL
/// files. Texture coordinates, normals, groups, lines and points are skipped. The file's right-handed axes become
/// the world's left-handed ones by negating z.
/// </summary>
public static class ObjReader
{
    /// <exception cref="MeshFormatException">A fault in the OBJ file or in one of its material libraries.</exception>
    public static ImportedMesh Read(string path)
    {
        var name = path;
        var text = MeshReader.ReadText(path, name);
        var folder = Path.GetDirectoryName(path) ?? "";
        return Parse(text, name, library => ReadLibrary(folder, library));
    }

    /// <param name="openLibrary">Gives the text and display name of a material library named by "mtllib".</param>
    public static ImportedMesh Parse(string text, string name, Func<string, (string Text, string Name)> openLibrary)
    {
        var builder = new MeshBuilder();
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        var defaultMaterial = new Material("default");
        var submesh = -1;
        var positions = new List<Vector3>();
        var colors = new List<Color32?>();
        // Faces are kept as positive vertex numbers and resolved at the end, so they may name vertices defined later.
        var faces = new List<(int Line, int Submesh, int[] Vertices)>();

        var lineNumber = 0;
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = StripComment(raw.ToString()).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var where = $"line {lineNumber}";
            switch (parts[0])
            {
                case "v":
                    if (parts.Length is not (4 or 5 or 7 or 8))
                        throw new MeshFormatException(name, $"{where}: a vertex needs 3 coordinates (and optionally a colour), got {parts.Length - 1} numbers");
                    var x = Number(parts[1], name, where);
                    var y = Number(parts[2], name, where);
                    var z = Number(parts[3], name, where);
                    positions.Add(new Vector3(x, y, -z));
                    colors.Add(parts.Length >= 7
                        ? ToColor(Number(parts[4], name, where), Number(parts[5], name, where), Number(parts[6], name, where),
                            parts.Length == 8 ? Number(parts[7], name, where) : 1f)
                        : null);
                    if (parts.Length == 5) Number(parts[4], name, where);
                    break;
                case "f":
                    if (parts.Length < 4)
                        throw new MeshFormatException(name, $"{where}: a face needs at least 3 vertices, got {parts.Length - 1}");
                    if (submesh < 0) submesh = builder.SubmeshFor(defaultMaterial);
                    var vertices = new int[parts.Length - 1];
                    for (var i = 1; i < parts.Length; i++) vertices[i - 1] = VertexNumber(parts[i], positions.Count, name, where);
                    faces.Add((lineNumber, submesh, vertices));
                    break;
                case "usemtl":
                    var materialName = Rest(line, parts);
                    if (!materials.TryGetValue(materialName, out var material))
                        throw new MeshFormatException(name, $"{where}: material '{materialName}' is not defined by any material library read so far");
                    submesh = builder.SubmeshFor(material);
                    break;
                case "mtllib":
                    // Library names are separated by spaces; names with spaces in them are not supported by the format.
                    foreach (var library in parts.Skip(1))
                    {
                        var (libraryText, libraryName) = openLibrary(library);
                        foreach (var (key, value) in MtlReader.Parse(libraryText, libraryName)) materials[key] = value;
                    }
                    break;
            }
        }

        for (var i = 0; i < positions.Count; i++) builder.AddVertex(positions[i], colors[i]);
        foreach (var (line, faceSubmesh, vertices) in faces)
        {
            foreach (var v in vertices)
                if (v > positions.Count)
                    throw new MeshFormatException(name, $"line {line}: face refers to vertex {v}, but the file defines {positions.Count}");
            for (var i = 1; i + 1 < vertices.Length; i++)
                builder.AddTriangle(faceSubmesh, vertices[0] - 1, vertices[i] - 1, vertices[i + 1] - 1);
        }
        if (builder.TriangleCount == 0) throw new MeshFormatException(name, "no triangles: the file has no faces");
        return builder.Build(Path.GetFileNameWithoutExtension(name));
    }

    private static (string Text, string Name) ReadLibrary(string folder, string library)
    {
        // Beside the mesh, named as the mesh was given (its folder as typed) and as the mesh names it.
        var path = Path.Combine(folder, library);
        return (MeshReader.ReadText(path, path), path);
    }

    /// <summary>The 1-based vertex number of a face corner ("7", "7/2", "7//3", "-1"), negatives counted back from the last vertex.</summary>
    private static int VertexNumber(string corner, int definedSoFar, string name, string where)
    {
        var slash = corner.IndexOf('/');
        var text = slash < 0 ? corner : corner[..slash];
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            throw new MeshFormatException(name, $"{where}: '{corner}' is not a vertex number");
        if (number == 0) throw new MeshFormatException(name, $"{where}: vertex numbers start at 1, got 0");
        if (number > 0) return number;
        var resolved = definedSoFar + 1 + number;
        if (resolved < 1)
            throw new MeshFormatException(name, $"{where}: face refers to vertex {number}, but only {definedSoFar} are defined before it");
        return resolved;
    }

    internal static float Number(string text, string name, string where)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)) return value;
        throw new MeshFormatException(name, $"{where}: '{text}' is not a number");
    }

    internal static Color32 ToColor(float r, float g, float b, float a) => new(Channel(r), Channel(g), Channel(b), Channel(a));

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);

    internal static string StripComment(string line)
    {
        var hash = line.IndexOf('#');
        return hash < 0 ? line : line[..hash];
    }

    /// <summary>Everything after the statement's keyword, so names keep their inner spaces.</summary>
    internal static string Rest(string line, string[] parts) =>
        parts.Length < 2 ? "" : line[(line.IndexOf(parts[0], StringComparison.Ordinal) + parts[0].Length)..].Trim();
}
