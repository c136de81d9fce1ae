/*
 * Assembles .vox files from nested byte arrays. Small helpers encode integers, strings and
 * dictionaries; the chunk helpers combine these into content, and File wraps the finished chunks
 * in a header and a MAIN chunk. Lengths are computed from the content, but nothing checks that
 * ids, counts or coordinates make sense, so tests can describe broken files too.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Tests.Vox;

/// <summary>Builds .vox bytes by hand, chunk by chunk, so tests can state exactly what a file contains.</summary>
internal static class VoxBytes
{
    public static byte[] File(params byte[][] chunks) => File("VOX ", chunks);

    /// <summary>
    /// The magic and the number 150 take 8 bytes and MAIN's own header 12, so the first child chunk
    /// starts at offset 20.
    /// </summary>
    public static byte[] File(string magic, params byte[][] chunks) =>
        [.. Encoding.ASCII.GetBytes(magic), .. Int(150), .. Chunk("MAIN", [], chunks.SelectMany(c => c).ToArray())];

    /// <summary>
    /// The header is the id, the content length and the children length, 12 bytes for a four-letter
    /// id. The content comes before the children.
    /// </summary>
    public static byte[] Chunk(string id, byte[] content, byte[]? children = null) =>
        [.. Encoding.ASCII.GetBytes(id), .. Int(content.Length), .. Int(children?.Length ?? 0), .. content, .. children ?? []];

    public static byte[] Size(int x, int y, int z) => Chunk("SIZE", [.. Int(x), .. Int(y), .. Int(z)]);

    public static byte[] Xyzi(params (int X, int Y, int Z, int C)[] voxels) =>
        Chunk("XYZI", [.. Int(voxels.Length), .. voxels.SelectMany(v => new[] { (byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.C })]);

    /// <summary>An XYZI chunk whose count field says <paramref name="claimed"/> while holding the given voxels.</summary>
    public static byte[] XyziClaiming(int claimed, params (int X, int Y, int Z, int C)[] voxels) =>
        Chunk("XYZI", [.. Int(claimed), .. voxels.SelectMany(v => new[] { (byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.C })]);

    /// <summary>
    /// Arguments left null add no dictionary entry. With just the two ids, both dictionaries are
    /// bare zero counts and the content is seven integers, 28 bytes.
    /// </summary>
    public static byte[] Transform(int id, int child, string? translation = null, string? rotation = null, string? hidden = null,
        int layer = 0) =>
        Chunk("nTRN", [.. Int(id), .. Dict([.. hidden is null ? [] : new[] { ("_hidden", hidden) }]), .. Int(child), .. Int(-1), .. Int(layer), .. Int(1),
            .. Dict([.. translation is null ? [] : new[] { ("_t", translation) }, .. rotation is null ? [] : new[] { ("_r", rotation) }])]);

    public static byte[] Group(int id, params int[] children) =>
        Chunk("nGRP", [.. Int(id), .. Dict(), .. Int(children.Length), .. children.SelectMany(Int)]);

    public static byte[] Shape(int id, int model) => Chunk("nSHP", [.. Int(id), .. Dict(), .. Int(1), .. Int(model), .. Dict()]);

    public static byte[] Layer(int id, string? hidden = null) =>
        Chunk("LAYR", [.. Int(id), .. Dict([("_name", $"layer {id}"), .. hidden is null ? [] : new[] { ("_hidden", hidden) }]), .. Int(-1)]);

    public static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>
    /// The number of pairs comes first, then each key and value with its own length.
    /// </summary>
    public static byte[] Dict(params (string Key, string Value)[] pairs) =>
        [.. Int(pairs.Length), .. pairs.SelectMany(p => (byte[])[.. Str(p.Key), .. Str(p.Value)])];

    /// <summary>
    /// The length counts UTF-8 bytes, not characters, which differ outside ASCII.
    /// </summary>
    private static byte[] Str(string text) => [.. Int(Encoding.UTF8.GetByteCount(text)), .. Encoding.UTF8.GetBytes(text)];
}
