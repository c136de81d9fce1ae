using System.Text;
using Platform.Rendering;
using Platform.Vox;

namespace Platform.Assets;

/// <summary>
/// Turns a file's bytes into an asset, by the file's extension. Readers run on a worker thread, so they touch
/// no scene state: a template only builds objects when it is instantiated on the main thread.
/// </summary>
internal static class AssetReaders
{
    private static readonly Dictionary<string, Func<string, byte[], object>> Builtin = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = ReadText,
        [".json"] = ReadText,
        [".vox"] = ReadVoxTemplate,
    };

    private static readonly Dictionary<string, Func<string, byte[], object>> Added = new(StringComparer.OrdinalIgnoreCase);

    public static void Reset() { lock (Added) Added.Clear(); }

    public static void Add(string extension, Func<string, byte[], object> reader)
    {
        if (!extension.StartsWith('.')) throw new ArgumentException($"An extension starts with '.': '{extension}'.", nameof(extension));
        lock (Added) Added[extension] = reader;
    }

    public static Func<string, byte[], object>? For(string extension)
    {
        lock (Added)
            if (Added.TryGetValue(extension, out var added)) return added;
        return Builtin.GetValueOrDefault(extension);
    }

    private static object ReadText(string key, byte[] bytes) =>
        new TextAsset(key, new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes));

    /// <summary>A model file is a template of an object that draws the file's first model, centred on its origin.</summary>
    private static object ReadVoxTemplate(string key, byte[] bytes)
    {
        var file = VoxReader.Read(bytes, key);
        var model = file.Models.Count > 0 ? file.Models[0] : throw new InvalidDataException("the file holds no model");
        var colors = model.Voxels.Select(v => file.Palette[v.ColorIndex]).ToArray();
        var name = Path.GetFileNameWithoutExtension(key);
        return new Template(name, root =>
        {
            var volume = new VoxelVolume(model.SizeX, model.SizeY, model.SizeZ);
            var renderer = root.AddComponent(new VoxelModelRenderer());
            renderer.SetVolume(volume, 1f, new System.Numerics.Vector3(model.SizeX, model.SizeY, model.SizeZ) * -0.5f);
            for (var i = 0; i < colors.Length; i++)
            {
                var v = model.Voxels[i];
                volume.SetCube(v.X, v.Y, v.Z, colors[i]);
            }
            volume.ClearDirtyChunks();
            volume.MarkAllChunksDirty();
        }, typeof(VoxelModelRenderer));
    }
}
