/*
 * Settles the data folder: TakeDataDir takes it from the arguments, and DefaultDataDir derives one
 * from the environment.
 */
namespace Studio;

internal static class StudioCommandLine
{
    /// <summary>Takes "--data-dir DIR" (or "--data-dir=DIR") out of the arguments; the rest go to ASP.NET Core.</summary>
    public static (string? DataDir, string[] Remaining) TakeDataDir(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // The ++i consumes the folder as well, so neither word reaches rest; if the option is
            // repeated, the last one wins.
            if (args[i] == "--data-dir")
                dataDir = i + 1 < args.Count ? args[++i] : throw new ArgumentException("--data-dir needs a folder.");
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
                dataDir = args[i]["--data-dir=".Length..];
            else
                rest.Add(args[i]);
        }
        // Catches "--data-dir=" with nothing after it; null means the option was absent.
        if (dataDir is { Length: 0 }) throw new ArgumentException("--data-dir needs a folder.");
        return (dataDir, rest.ToArray());
    }

    public static string DefaultDataDir()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An unset or empty variable falls back to .local/share under the user's home.
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "voxelpop-studio");
    }
}
