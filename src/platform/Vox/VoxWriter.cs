/*
 * Encodes a whole VoxFile in memory. ToBytes appends the chunks to a child buffer first, because
 * the MAIN header that goes in front of them holds their total length. Chunk does the same on a
 * smaller scale: it runs a callback against a buffer of its own, so the content length is known
 * before the content is copied. WriteScene links its nodes by computed ids and encodes them
 * through Transform, Dict and String.
 */
using System.Globalization;
using System.Text;

namespace Platform.Vox;

/// <summary>
/// Writes .vox files: a SIZE/XYZI pair per model and the RGBA palette, plus a scene graph (one root transform and
/// group, then a transform and shape node per instance) when the file has instances.
/// </summary>
public static class VoxWriter
{
    private const int Version = 150;

    /// <summary>
    /// The bytes are complete before the file is opened, so a failure while encoding leaves an
    /// existing file as it was.
    /// </summary>
    public static void Write(string path, VoxFile file) => File.WriteAllBytes(path, ToBytes(file));

    public static void Write(string path, IReadOnlyList<VoxModel> models, VoxPalette palette) =>
        Write(path, new VoxFile(models, palette, []));

    public static byte[] ToBytes(VoxFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var children = new MemoryStream();
        var w = new BinaryWriter(children);
        if (file.Models.Count > 1) Chunk(w, "PACK", c => c.Write(file.Models.Count));
        foreach (var model in file.Models)
        {
            Chunk(w, "SIZE", c =>
            {
                c.Write(model.SizeX);
                c.Write(model.SizeY);
                c.Write(model.SizeZ);
            });
            Chunk(w, "XYZI", c =>
            {
                // Four bytes of count, then four per voxel: 3 voxels make 16 bytes of content.
                c.Write(model.Voxels.Count);
                foreach (var v in model.Voxels)
                {
                    c.Write((byte)v.X);
                    c.Write((byte)v.Y);
                    c.Write((byte)v.Z);
                    c.Write((byte)v.ColorIndex);
                }
            });
        }
        if (file.Instances.Count > 0) WriteScene(w, file.Instances);
        Chunk(w, "RGBA", c =>
        {
            foreach (var color in file.Palette.ToStored())
            {
                c.Write(color.R);
                c.Write(color.G);
                c.Write(color.B);
                c.Write(color.A);
            }
        });
        w.Flush();

        var output = new MemoryStream();
        var o = new BinaryWriter(output);
        // A u8 literal goes out as bare bytes; writing a string here would put a length prefix
        // before it.
        o.Write("VOX "u8);
        o.Write(Version);
        o.Write("MAIN"u8);
        // MAIN has no content of its own; the chunks count as its children, whose length follows.
        o.Write(0);
        o.Write(checked((int)children.Length));
        children.WriteTo(output);
        o.Flush();
        return output.ToArray();
    }

    private static void WriteScene(BinaryWriter w, IReadOnlyList<VoxInstance> instances)
    {
        const int root = 0, group = 1;
        Transform(w, root, group, layer: -1, translation: null);
        Chunk(w, "nGRP", c =>
        {
            c.Write(group);
            Dict(c, []);
            c.Write(instances.Count);
            // Must match the ids given out in the loop below: instance 0 has transform 2 and shape
            // 3, instance 1 has 4 and 5.
            for (var i = 0; i < instances.Count; i++) c.Write(2 + 2 * i);
        });
        for (var i = 0; i < instances.Count; i++)
        {
            var (transform, shape) = (2 + 2 * i, 3 + 2 * i);
            Transform(w, transform, shape, layer: 0, instances[i].Translation, instances[i].Rotation);
            var model = instances[i].ModelIndex;
            Chunk(w, "nSHP", c =>
            {
                c.Write(shape);
                Dict(c, []);
                c.Write(1);
                c.Write(model);
                Dict(c, []);
            });
        }
    }

    private static void Transform(BinaryWriter w, int id, int child, int layer, (int X, int Y, int Z)? translation,
        VoxRotation rotation = default) =>
        Chunk(w, "nTRN", c =>
        {
            c.Write(id);
            Dict(c, []);
            c.Write(child);
            c.Write(-1); // reserved
            c.Write(layer);
            c.Write(1); // one frame
            // A null translation or an identity rotation adds no pair, so the root's dictionary is
            // empty. A translation of (1, -2, 3) becomes "1 -2 3", with the same minus sign under
            // any system culture.
            Dict(c, [
                .. translation is var (x, y, z) ? [("_t", string.Create(CultureInfo.InvariantCulture, $"{x} {y} {z}"))] : Array.Empty<(string, string)>(),
                .. rotation.IsIdentity ? [] : new[] { ("_r", rotation.Bits.ToString(CultureInfo.InvariantCulture)) },
            ]);
        });

    private static void Dict(BinaryWriter w, (string Key, string Value)[] pairs)
    {
        w.Write(pairs.Length);
        foreach (var (key, value) in pairs)
        {
            String(w, key);
            String(w, value);
        }
    }

    private static void String(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length counts UTF-8 bytes, which can exceed the number of characters.
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private static void Chunk(BinaryWriter w, string id, Action<BinaryWriter> writeContent)
    {
        var content = new MemoryStream();
        var c = new BinaryWriter(content);
        writeContent(c);
        c.Flush();
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write(checked((int)content.Length));
        w.Write(0);
        // Reading BaseStream flushes the writer, so the header lands before the content.
        content.WriteTo(w.BaseStream);
    }
}
