namespace Platform;

/// <summary>A TrueType font file; the window backend rasterises it at the sizes it is drawn with.</summary>
public sealed class Font
{
    private Font(string path) => Path = path;

    public string Path { get; }
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>Opens a .ttf file, checking that it is one, so a wrong path fails here rather than at drawing time.</summary>
    public static Font Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"The font {full} does not exist.", full);
        Span<byte> head = stackalloc byte[4];
        using (var file = File.OpenRead(full))
            if (file.Read(head) < 4 || !IsTrueType(head)) throw new InvalidDataException($"{full} is not a TrueType font.");
        return new Font(full);
    }

    // sfnt version 1.0, or the 'true' tag of older files.
    private static bool IsTrueType(ReadOnlySpan<byte> head) =>
        head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("true"u8);

    public override string ToString() => Name;
}
