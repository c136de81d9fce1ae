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
    /// <summary>Draw only what the camera can see; off draws every face turned to it (to compare the two).</summary>
    public bool Occlusion { get; init; } = true;
    /// <summary>
    /// GL contexts drawing the models' quads at once, each a horizontal strip of the image in a thread of its own;
    /// 0 leaves the count to the backend, which draws from several only under a software renderer.
    /// </summary>
    public int DrawThreads { get; init; }
    public const int MaxDrawThreads = 8;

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
            Occlusion = Read(configuration, "Render:Occlusion", true),
            DrawThreads = Read(configuration, "Render:DrawThreads", 0),
        };
        if (settings.WindowWidth < 320 || settings.WindowHeight < 240)
            throw new InvalidDataException("Window:Width and Window:Height must be at least 320 x 240.");
        if (settings.DrawThreads is < 0 or > MaxDrawThreads)
            throw new InvalidDataException($"Render:DrawThreads must be from 1 to {MaxDrawThreads}, or 0 to suit the renderer.");
        if (settings.CubeSize is <= 0 or > 10)
            throw new InvalidDataException("Levels:CubeSize must be above 0 and at most 10.");
        return settings;
    }

    private static T Read<T>(IConfiguration configuration, string key, T fallback)
    {
        try { return configuration.GetValue(key, fallback)!; }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"Setting {key} = '{configuration[key]}' is not a valid {typeof(T).Name}.", e);
        }
    }
}
