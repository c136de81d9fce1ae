namespace Platform.Assets;

/// <summary>
/// Loads assets from the files of the content folder by key. Files are read and made into assets on a worker
/// thread; every load completes on the main thread. Each load is a hold on the asset: loads of one key share
/// one read and one asset, and the asset is dropped when the last hold is released. Instances of template
/// assets hold their asset until they are released.
/// </summary>
public static class AssetLoader
{
    private static readonly Dictionary<string, Entry> Entries = new();
    private static readonly Dictionary<GameObject, AssetReference> Instances = new(ReferenceEqualityComparer.Instance);

    /// <summary>The folder keys are relative to; the game's content folder unless set.</summary>
    public static string ContentRoot { get; set; } = DefaultContentRoot;

    private static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    internal static void Reset()
    {
        Entries.Clear();
        Instances.Clear();
        AssetReaders.Reset();
        ContentRoot = DefaultContentRoot;
    }

    /// <summary>Makes files with this extension (".ext") into assets with <paramref name="reader"/> (key, bytes), on a worker thread.</summary>
    public static void RegisterReader(string extension, Func<string, byte[], object> reader) => AssetReaders.Add(extension, reader);

    /// <summary>
    /// Loads the reference's asset, adding one hold. The result is null when the asset is not a T (the hold is
    /// still taken). A missing file fails with <see cref="AssetNotFoundException"/>, an unreadable one with
    /// <see cref="AssetLoadException"/>; a failed load takes no hold.
    /// </summary>
    public static async Task<T?> LoadAsync<T>(AssetReference reference) where T : class
    {
        var key = reference.Key;
        if (!Entries.TryGetValue(key, out var entry) || entry.Loading.IsFaulted) Entries[key] = entry = new Entry(ReadOnWorker(key));
        entry.Holds++;
        try
        {
            return await entry.Loading as T;
        }
        catch
        {
            // Every waiter of a failed read lets go; the next load reads the file again.
            if (--entry.Holds == 0 && Entries.GetValueOrDefault(key) == entry) Entries.Remove(key);
            throw;
        }
    }

    /// <summary>The reference's asset if a load of it has completed and is held; null otherwise.</summary>
    public static object? LoadedAsset(AssetReference reference) =>
        Entries.TryGetValue(reference.Key, out var entry) && entry.Loading.IsCompletedSuccessfully ? entry.Loading.Result : null;

    public static bool IsLoaded(AssetReference reference) => LoadedAsset(reference) != null;

    /// <summary>Lets one hold go; the asset is dropped with the last.</summary>
    public static void Release(AssetReference reference)
    {
        if (!Entries.TryGetValue(reference.Key, out var entry) || !entry.Loading.IsCompletedSuccessfully)
            throw new InvalidOperationException($"Asset '{reference}' is not loaded, so it cannot be released.");
        if (--entry.Holds == 0) Entries.Remove(reference.Key);
    }

    /// <summary>
    /// A new instance of the reference's template asset under <paramref name="parent"/> (local coordinates kept),
    /// built inactive, handed to <paramref name="prepare"/> component by component (for injection), then
    /// activated. The instance holds the asset until <see cref="ReleaseInstance"/>.
    /// </summary>
    public static async Task<GameObject> InstantiateAsync(AssetReference reference, Transform? parent, Action<Component>? prepare = null)
    {
        var asset = await LoadAsync<object>(reference);
        try
        {
            if (asset is not Template template)
                throw new InvalidOperationException($"Asset '{reference}' is a {asset!.GetType().Name}, not a template, so it cannot be instantiated.");
            var instance = template.Instantiate(parent, prepare ?? (_ => { }));
            Instances[instance] = reference;
            return instance;
        }
        catch
        {
            Release(reference);
            throw;
        }
    }

    /// <summary>Destroys an instance made here and lets its hold go; false (and nothing done) for any other object.</summary>
    public static bool ReleaseInstance(GameObject instance)
    {
        if (!Instances.Remove(instance, out var reference)) return false;
        GameObject.Destroy(instance);
        Release(reference);
        return true;
    }

    public static int LiveInstanceCount => Instances.Count;

    private static Task<object> ReadOnWorker(string key)
    {
        var main = MainThreadContext.Main ?? throw new InvalidOperationException("Assets load on the running engine's main thread.");
        var done = new TaskCompletionSource<object>();
        string path;
        try { path = PathOf(key); }
        catch (Exception e) { done.SetException(e); return done.Task; }
        var root = Path.GetFullPath(ContentRoot);
        Task.Run(() => Read(key, path, root)).ContinueWith(read => main.Post(_ =>
        {
            if (read.IsCompletedSuccessfully) done.SetResult(read.Result);
            else done.SetException(read.Exception!.InnerExceptions);
        }, null), TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>The key's file, which must lie inside the content folder.</summary>
    private static string PathOf(string key)
    {
        if (string.IsNullOrWhiteSpace(key)) throw new ArgumentException("An asset key cannot be empty.", nameof(key));
        var root = Path.GetFullPath(ContentRoot);
        var path = Path.GetFullPath(Path.Combine(root, key));
        if (Path.IsPathRooted(key) || !path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Asset key '{key}' points outside the content folder.", nameof(key));
        return path;
    }

    private static object Read(string key, string path, string root)
    {
        if (!File.Exists(path)) throw new AssetNotFoundException(key, Path.GetRelativePath(Path.GetDirectoryName(root) ?? root, path));
        var reader = AssetReaders.For(Path.GetExtension(path))
            ?? throw new AssetLoadException(key, $"no reader knows '{Path.GetExtension(path)}' files");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new AssetLoadException(key, e.Message, e); }
        try { return reader(key, bytes) ?? throw new InvalidDataException("its reader made nothing of it"); }
        catch (Exception e) { throw new AssetLoadException(key, e.Message, e); }
    }

    private sealed class Entry(Task<object> loading)
    {
        public Task<object> Loading { get; } = loading;
        public int Holds { get; set; }
    }
}
