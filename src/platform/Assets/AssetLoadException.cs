namespace Platform.Assets;

/// <summary>The asset's file exists but cannot be read or made into an asset.</summary>
public sealed class AssetLoadException(string key, string reason, Exception? inner = null)
    : Exception($"Asset '{key}' cannot be loaded: {reason}", inner)
{
    public string Key { get; } = key;
}
