/*
 * Loads a glTF scene through SharpGLTF and flattens it into one mesh in world axes. Read checks
 * the file, loads it and turns failures into MeshFormatException; Convert then walks the node tree
 * through AddNode, and AddPrimitive appends each triangle primitive's vertices and indices. One
 * MeshBuilder and one material dictionary are created per read and passed down the walk, so
 * nothing is shared between reads.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Platform.Meshes;

/// <summary>
/// Reads glTF 2.0 (.gltf with its buffers, or .glb): every triangle primitive of the default scene's nodes, placed by
/// the nodes' world matrices, with COLOR_0 vertex colours and each material's base and emissive colours. The file's
/// right-handed axes become the world's left-handed ones by negating z.
/// </summary>
public static class GltfReader
{
    /// <exception cref="MeshFormatException">The file is missing, truncated, inconsistent, or holds no triangles.</exception>
    public static ImportedMesh Read(string path)
    {
        var name = path;
        MeshReader.CheckFile(path, name);
        try
        {
            var model = ModelRoot.Load(path, new ReadSettings { Validation = ValidationMode.Strict });
            // Conversion stays inside the try because accessor and index reads can also throw
            // library exceptions, which then surface as MeshFormatException.
            return Convert(model, name);
        }
        catch (MeshFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The library's faults (schema, links, buffer sizes, JSON) arrive as many exception types; all mean a bad file.
            throw new MeshFormatException(name, $"not a readable glTF file: {Log.Describe(e)}", e);
        }
    }

    private static ImportedMesh Convert(ModelRoot model, string name)
    {
        var builder = new MeshBuilder();
        var materials = new Dictionary<int, Platform.Material>();
        var defaultMaterial = new Platform.Material("default");
        // A file without a default scene is read from its parentless nodes; the recursion reaches
        // the rest, so no node is added twice.
        var roots = model.DefaultScene?.VisualChildren ?? model.LogicalNodes.Where(n => n.VisualParent == null);
        foreach (var root in roots) AddNode(root, builder, materials, defaultMaterial, name);
        if (builder.TriangleCount == 0) throw new MeshFormatException(name, "no triangles: the scene has no triangle meshes");
        return builder.Build(Path.GetFileNameWithoutExtension(name));
    }

    /// <summary>
    /// Recurses even through nodes without a mesh, since their children may have one. No matrix is
    /// handed down because WorldMatrix already includes the parents' transforms.
    /// </summary>
    private static void AddNode(Node node, MeshBuilder builder, Dictionary<int, Platform.Material> materials,
        Platform.Material defaultMaterial, string name)
    {
        if (node.Mesh != null)
        {
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
                AddPrimitive(primitive, world, builder, MaterialOf(primitive.Material, materials, defaultMaterial), name);
        }
        foreach (var child in node.VisualChildren) AddNode(child, builder, materials, defaultMaterial, name);
    }

    private static void AddPrimitive(MeshPrimitive primitive, Matrix4x4 world, MeshBuilder builder, Platform.Material material, string name)
    {
        // Points and lines are skipped silently; a file holding nothing else fails later on the
        // zero triangle count.
        if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            return;
        var where = $"mesh '{primitive.LogicalParent.Name ?? primitive.LogicalParent.LogicalIndex.ToString()}' primitive {primitive.LogicalIndex}";
        var positionAccessor = primitive.GetVertexAccessor("POSITION")
            ?? throw new MeshFormatException(name, $"{where} has no POSITION attribute");
        var positions = positionAccessor.AsVector3Array();
        var colorAccessor = primitive.GetVertexAccessor("COLOR_0");
        // The 1 is the alpha given to colours stored as RGB only, making them opaque.
        var colors = colorAccessor?.AsColorArray(1f);
        if (colors != null && colors.Count != positions.Count)
            throw new MeshFormatException(name, $"{where}: {colors.Count} colours for {positions.Count} positions");

        // Indices in a primitive start at 0, but the builder is shared: with 100 vertices already
        // added, triangle (0, 1, 2) becomes (100, 101, 102).
        var first = builder.VertexCount;
        for (var i = 0; i < positions.Count; i++)
        {
            var p = Vector3.Transform(positions[i], world);
            // Checked after the transform, so an overflow caused by the node's matrix is caught
            // too.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new MeshFormatException(name, $"{where}: position {i} is not finite");
            Color32? color = colors == null ? null : ObjReader.ToColor(colors[i].X, colors[i].Y, colors[i].Z, colors[i].W);
            // z is negated only after the transform, because the world matrix is expressed in the
            // file's axes.
            builder.AddVertex(new Vector3(p.X, p.Y, -p.Z), color);
        }
        var submesh = builder.SubmeshFor(material);
        // Strips and fans arrive here as separate triangles: a strip of 4 vertices gives 2.
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends.
            if ((uint)a >= (uint)positions.Count || (uint)b >= (uint)positions.Count || (uint)c >= (uint)positions.Count)
                throw new MeshFormatException(name, $"{where}: a triangle refers to vertex {Math.Max(a, Math.Max(b, c))}, but it has {positions.Count}");
            builder.AddTriangle(submesh, first + a, first + b, first + c);
        }
    }

    private static Platform.Material MaterialOf(SharpGLTF.Schema2.Material? source, Dictionary<int, Platform.Material> materials,
        Platform.Material defaultMaterial)
    {
        if (source == null) return defaultMaterial;
        // Keyed by index, not name, since glTF names may be missing or repeated. Primitives with
        // the same source material get the same object.
        if (materials.TryGetValue(source.LogicalIndex, out var known)) return known;
        var material = new Platform.Material(source.Name ?? $"material {source.LogicalIndex}");
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            var c = baseColor.Color;
            material.Color = ObjReader.ToColor(c.X, c.Y, c.Z, c.W);
        }
        if (source.FindChannel("Emissive") is { } emissive)
        {
            var c = emissive.Color;
            // Channels are clamped to a byte, so an emissive value of 2 is stored as 255.
            material.EmissionColor = ObjReader.ToColor(c.X, c.Y, c.Z, 1f);
        }
        materials[source.LogicalIndex] = material;
        return material;
    }
}
