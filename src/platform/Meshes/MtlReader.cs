/*
 * Turns MTL text into materials keyed by name, which ObjReader merges into its own table when it
 * meets "mtllib". Parse goes line by line and applies each colour or opacity statement to the
 * material opened by the latest "newmtl", so statement order matters. Text clean-up, number
 * parsing and byte conversion come from ObjReader, and faults surface as MeshFormatException with
 * the library's name and line.
 */
namespace Platform.Meshes;

/// <summary>
/// Reads the materials of an MTL library: "newmtl", the diffuse (Kd), specular (Ks) and emission (Ke) colours and
/// the opacity ("d", or "Tr" as its complement). Texture maps and lighting models are skipped.
/// </summary>
internal static class MtlReader
{
    public static Dictionary<string, Material> Parse(string text, string name)
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        Material? current = null;
        var lineNumber = 0;
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = ObjReader.StripComment(raw.ToString()).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var where = $"line {lineNumber}";
            if (parts[0] == "newmtl")
            {
                var materialName = ObjReader.Rest(line, parts);
                if (materialName.Length == 0) throw new MeshFormatException(name, $"{where}: newmtl needs a name");
                // The table and current share one object, so later statements fill in the stored
                // material. A repeated name starts afresh and replaces the earlier entry.
                materials[materialName] = current = new Material(materialName);
                continue;
            }
            // Skipping comes before the check for a current material, so an unsupported statement
            // may precede the first newmtl.
            if (parts[0] is not ("Kd" or "Ks" or "Ke" or "d" or "Tr")) continue;
            if (current == null) throw new MeshFormatException(name, $"{where}: '{parts[0]}' comes before any newmtl");
            switch (parts[0])
            {
                // Kd keeps the alpha and d or Tr keep the colour, so they may come in either
                // order.
                case "Kd": current.Color = Rgb(parts, name, where).WithAlpha(current.Color.A); break;
                case "Ks": current.SpecularColor = Rgb(parts, name, where); break;
                case "Ke": current.EmissionColor = Rgb(parts, name, where); break;
                case "d": current.Color = current.Color.WithAlpha(Opacity(parts, name, where, complement: false)); break;
                case "Tr": current.Color = current.Color.WithAlpha(Opacity(parts, name, where, complement: true)); break;
            }
        }
        return materials;
    }

    private static Color32 Rgb(string[] parts, string name, string where)
    {
        // The count includes the keyword, so forms with extra words, such as "Kd xyz 1 1 1", are
        // rejected.
        if (parts.Length != 4) throw new MeshFormatException(name, $"{where}: '{parts[0]}' needs 3 numbers, got {parts.Length - 1}");
        return ObjReader.ToColor(ObjReader.Number(parts[1], name, where), ObjReader.Number(parts[2], name, where),
            ObjReader.Number(parts[3], name, where), 1f);
    }

    private static byte Opacity(string[] parts, string name, string where, bool complement)
    {
        if (parts.Length != 2) throw new MeshFormatException(name, $"{where}: '{parts[0]}' needs 1 number, got {parts.Length - 1}");
        var value = ObjReader.Number(parts[1], name, where);
        // Going through ToColor gives opacity the rounding and clamping of colours: "Tr 0.25"
        // becomes 0.75, then 191, and "d 1.5" becomes 255.
        return ObjReader.ToColor(0, 0, 0, complement ? 1f - value : value).A;
    }
}
