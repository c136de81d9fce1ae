/*
 * Writes the text of a one-mesh glTF file whose binary data sits in a base64 data URI. Triangles
 * packs positions, then colours, then indices into one byte list, notes where each part starts,
 * and builds the JSON around those offsets. Optional arguments add or drop the colours, material
 * and translation, or misstate the number of positions, so callers get valid files and broken ones
 * from the same code.
 */
using System.Numerics;

namespace Platform.Tests.Meshes;

/// <summary>Builds small glTF files by hand, so faults can be put exactly where a test wants them.</summary>
public static class GltfText
{
    /// <summary>One primitive: float positions, optional float RGBA colours, 16-bit indices; all in one embedded buffer.</summary>
    public static string Triangles(Vector3[] positions, ushort[] indices, Vector4[]? colors = null, int mode = 4,
        string? baseColor = "[1, 0.5, 0, 1]", int? declaredPositions = null, float[]? translation = null)
    {
        var bytes = new List<byte>();
        foreach (var p in positions) { bytes.AddRange(BitConverter.GetBytes(p.X)); bytes.AddRange(BitConverter.GetBytes(p.Y)); bytes.AddRange(BitConverter.GetBytes(p.Z)); }
        // A position takes 12 bytes, so three of them put the colours at 36. Without colours the
        // indices start here instead.
        var colorOffset = bytes.Count;
        foreach (var c in colors ?? []) foreach (var f in new[] { c.X, c.Y, c.Z, c.W }) bytes.AddRange(BitConverter.GetBytes(f));
        var indexOffset = bytes.Count;
        // Two bytes an index, then zeros up to a multiple of four: 36 bytes of positions and three
        // indices give 42, padded to 44. The index view's length leaves the padding out.
        foreach (var i in indices) bytes.AddRange(BitConverter.GetBytes(i));
        while (bytes.Count % 4 != 0) bytes.Add(0);
        // Each fold starts from the opposite extreme, so the first position replaces it.
        var min = positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        // Colours take the last view and accessor, number 2, so leaving them out does not renumber
        // positions (0) and indices (1).
        var colorAttribute = colors == null ? "" : ", \"COLOR_0\": 2";
        var colorView = colors == null ? "" : $$""", { "buffer": 0, "byteOffset": {{colorOffset}}, "byteLength": {{indexOffset - colorOffset}} }""";
        var colorAccessor = colors == null ? "" : $$""", { "bufferView": 2, "componentType": 5126, "count": {{colors.Length}}, "type": "VEC4" }""";
        // The reference and the materials list depend on the same test, so a primitive never
        // points at a material that was left out.
        var material = baseColor == null ? "" : $$""", "material": 0""";
        var materials = baseColor == null ? "" : $$""", "materials": [ { "name": "paint", "pbrMetallicRoughness": { "baseColorFactor": {{baseColor}} } } ]""";
        // Under a culture with decimal commas, one number would turn into two array elements.
        var move = translation == null ? "" : $", \"translation\": [{string.Join(", ", translation.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture)))}]";
        // With two dollar signs, single braces are plain JSON and double braces insert values.
        // declaredPositions changes the accessor's count but not the view's length, so a larger
        // number claims data the view does not hold.
        return $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "mesh": 0{{move}} } ],
          "meshes": [ { "name": "shape", "primitives": [ { "attributes": { "POSITION": 0{{colorAttribute}} }, "indices": 1, "mode": {{mode}}{{material}} } ] } ],
          "buffers": [ { "byteLength": {{bytes.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes.ToArray())}}" } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": {{positions.Length * 12}} },
            { "buffer": 0, "byteOffset": {{indexOffset}}, "byteLength": {{indices.Length * 2}} }{{colorView}}
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": {{declaredPositions ?? positions.Length}}, "type": "VEC3",
              "min": [{{F(min.X)}}, {{F(min.Y)}}, {{F(min.Z)}}], "max": [{{F(max.X)}}, {{F(max.Y)}}, {{F(max.Z)}}] },
            { "bufferView": 1, "componentType": 5123, "count": {{indices.Length}}, "type": "SCALAR" }{{colorAccessor}}
          ]{{materials}}
        }
        """;
    }

    /// <summary>
    /// The round-trip format keeps the stated bounds equal to the packed floats when they are
    /// parsed again.
    /// </summary>
    private static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
