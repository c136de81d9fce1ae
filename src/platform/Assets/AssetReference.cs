namespace Platform.Assets;

/// <summary>
/// Names an asset by its key: its path under the content folder, with '/' between folders. Two references with
/// the same key name the same asset.
/// </summary>
public record AssetReference(string Key)
{
    public override string ToString() => Key;
}
