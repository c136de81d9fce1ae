namespace Studio.RemoteConfig;

/// <summary>The document a new store starts with: the game's two remote parameters at the values the game ships with.</summary>
internal static class DefaultConfig
{
    public static string Text { get; } = Load();

    private static string Load()
    {
        using var stream = typeof(DefaultConfig).Assembly.GetManifestResourceStream("Studio.RemoteConfig.default-config.json")
            ?? throw new InvalidOperationException("The default configuration is missing from the studio's assembly.");
        using var reader = new StreamReader(stream);
        using var document = System.Text.Json.JsonDocument.Parse(reader.ReadToEnd());
        return System.Text.Json.JsonSerializer.Serialize(document.RootElement);
    }
}
