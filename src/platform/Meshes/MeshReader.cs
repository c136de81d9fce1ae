namespace Platform.Meshes;

/// <summary>Reads a mesh file by its extension: Wavefront OBJ (with its MTL libraries) or glTF 2.0 (.gltf, .glb).</summary>
public static class MeshReader
{
    // Far above any mesh a level is made from; stops a stray huge file from being read into memory.
    internal const long MaxFileBytes = 512L * 1024 * 1024;

    /// <exception cref="MeshFormatException">The file is missing, unreadable, of an unknown kind, or malformed.</exception>
    public static ImportedMesh Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Messages name the file as the user gave it, folder and all.
        var name = path;
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".obj" => ObjReader.Read(path),
            ".gltf" or ".glb" => GltfReader.Read(path),
            var other => throw new MeshFormatException(name,
                $"unknown mesh format '{(other.Length == 0 ? "(no extension)" : other)}'; expected .obj, .gltf or .glb"),
        };
    }

    /// <summary>The file's text, with missing and oversized files reported in the file's name.</summary>
    internal static string ReadText(string path, string name)
    {
        CheckFile(path, name);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MeshFormatException(name, $"cannot read file: {e.Message}", e);
        }
    }

    internal static void CheckFile(string path, string name)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new MeshFormatException(name, $"cannot read file: {e.Message}", e);
        }
        if (!info.Exists) throw new MeshFormatException(name, "file not found");
        if (info.Length > MaxFileBytes)
            throw new MeshFormatException(name, $"file is {info.Length} bytes, more than the {MaxFileBytes} read at most");
    }
}
