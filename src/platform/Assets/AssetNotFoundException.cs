namespace Platform.Assets;

/// <summary>No file in the content folder answers the key.</summary>
public sealed class AssetNotFoundException(string key, string path)
    : Exception($"No asset '{key}': {path} does not exist.")
{
    public string Key { get; } = key;
}
