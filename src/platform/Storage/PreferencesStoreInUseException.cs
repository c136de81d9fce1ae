namespace Platform.Storage;

/// <summary>The store's file is held by another running process, most likely a second copy of the game.</summary>
public sealed class PreferencesStoreInUseException(string filePath, Exception inner)
    : IOException($"The preferences store {filePath} is in use by another running instance of the game " +
        $"(data folder {Path.GetDirectoryName(Path.GetFullPath(filePath))}); close that one or choose another data folder.", inner)
{
    public string FilePath { get; } = filePath;
}
