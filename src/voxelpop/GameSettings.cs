using Microsoft.Extensions.Configuration;

namespace VoxelPop;

/// <summary>
/// Settings: the JSON file shipped with the game, then environment variables prefixed VOXELPOP_ (with __ for :),
/// then --Key=value on the command line; later sources win.
/// </summary>
public sealed record GameSettings
{
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public float CubeSize { get; init; } = 0.2f;
    public string LevelsFolder { get; init; } = "levels";
    public int? RandomSeed { get; init; }
    /// <summary>
    /// Draw only what the camera can see; off draws every face turned to it. Null (auto) leaves it to the backend,
    /// which culls under a software renderer only.
    /// </summary>
    public bool? Occlusion { get; init; }

    public static IConfiguration Build(string settingsFile, IEnumerable<string> commandLine)
    {
        try
        {
            return new ConfigurationBuilder()
                .AddJsonFile(settingsFile, optional: false, reloadOnChange: false)
                .AddEnvironmentVariables("VOXELPOP_")
                .AddCommandLine(commandLine.ToArray())
                .Build();
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or IOException)
        {
            throw new InvalidDataException($"Settings cannot be read from {settingsFile}: {e.Message}", e);
        }
    }

    public static GameSettings From(IConfiguration configuration)
    {
        var settings = new GameSettings
        {
            WindowWidth = Read(configuration, "Window:Width", 1280),
            WindowHeight = Read(configuration, "Window:Height", 720),
            CubeSize = Read(configuration, "Levels:CubeSize", 0.2f),
            LevelsFolder = configuration["Levels:Folder"] ?? "levels",
            RandomSeed = configuration["Game:RandomSeed"] is { Length: > 0 } ? Read(configuration, "Game:RandomSeed", 0) : null,
            Occlusion = ReadOcclusion(configuration["Render:Occlusion"]),
        };
        if (settings.WindowWidth < 320 || settings.WindowHeight < 240)
            throw new InvalidDataException("Window:Width and Window:Height must be at least 320 x 240.");
        if (settings.CubeSize is <= 0 or > 10)
            throw new InvalidDataException("Levels:CubeSize must be above 0 and at most 10.");
        return settings;
    }

    private static bool? ReadOcclusion(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "auto" => null,
        "true" => true,
        "false" => false,
        _ => throw new InvalidDataException($"Setting Render:Occlusion = '{value}' must be auto, true or false."),
    };

    private static T Read<T>(IConfiguration configuration, string key, T fallback)
    {
        try { return configuration.GetValue(key, fallback)!; }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"Setting {key} = '{configuration[key]}' is not a valid {typeof(T).Name}.", e);
        }
    }
}
