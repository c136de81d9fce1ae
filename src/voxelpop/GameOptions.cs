/*
 * Turns the argument array into one immutable record that the program reads to decide how to run.
 * Parse walks the arguments once, replacing the record with a changed copy for each option, and
 * hands number texts to small helpers that check their range. Bad input surfaces as
 * ArgumentException, which Program prints before exiting with code 2. Checks that need more than
 * one option or the loaded levels are made in Program, not here.
 */
namespace VoxelPop;

/// <summary>The command line: the game's own options; --Key=value settings are left for the configuration.</summary>
public sealed record GameOptions
{
    /// <summary>
    /// Null and 0 both open the start scene; the upper bound is checked in Program once the levels
    /// are read.
    /// </summary>
    public int? Level { get; init; }
    public string? ModelFile { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null runs until the engine finishes. Frames count from 0, so 10 runs frames 0 to 9, and a
    /// FadeAt, FinishAt or AdsAt of 10 is then never reached.
    /// </summary>
    public int? Frames { get; init; }
    public bool Autoplay { get; init; }
    public string? Screenshot { get; init; }
    public bool Bench { get; init; }
    /// <summary>
    /// Must stay above 0, since Program divides by it to get the frame's time step: 50 gives 0.02
    /// s.
    /// </summary>
    public int? ClockFps { get; init; }
    public string? DataDir { get; init; }
    public int? FadeAt { get; init; }
    public int? FinishAt { get; init; }
    public int? AdsAt { get; init; }
    public bool Offline { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// When set, Program runs the conversion and returns before it opens settings, data folder or
    /// window.
    /// </summary>
    public string? VoxelizeMesh { get; init; }
    public float? VoxelSize { get; init; }
    public string? OutFile { get; init; }
    /// <summary>
    /// Kept in command-line order, because for a repeated key the later argument wins.
    /// </summary>
    public IReadOnlyList<string> SettingArgs { get; init; } = [];

    /// <summary>
    /// Maintained by hand: a new option needs an arm in Parse and an entry here.
    /// </summary>
    public const string Usage = """
        usage: play [options] [--Key=value ...]

        Drag with the left mouse button (or a finger) to orbit the camera around the model; press on the
        model to blow up the cubes around the one under the pointer, and hold still to keep digging. When
        fewer than a tenth are left the level is done: OK on the modal goes on to the next one.
        The gear in the top-right corner opens the settings: music, sound effects and vibration.
        F1 opens the developer menu: the ad units, buttons that show each kind of ad, the mediation
        debugger, and the offers to grant.
        Escape closes the topmost of these; with none open it quits, as closing the window does.
        Paths in the options are relative to the folder the game is started from.

          --level N          start at scene N: 0 (the default) is the start scene, which loads level 1
                             when the game has started up; 1 is the first level, 2 the second, ...
          --model FILE.vox   play this model file as the only level
          --headless         no window
          --frames N         quit after N frames
          --autoplay         synthetic touches sweep the model until it is destroyed
          --screenshot FILE  write a PNG of the last frame
          --bench            no frame-rate cap; print frame-time statistics at the end
          --clock-fps N      the game clock advances 1/N s per frame however long frames take (with
                             --bench: the game moves as at N frames a second while frames run uncapped)
          --data-dir DIR     where the store, logs and files are kept (default: the user's data home)
          --offline          start no studio services inside the game
          --fade-at N        developer aid: at frame N fade to the next level
          --finish-at N      developer aid: at frame N every cube of the level's model goes at once
          --ads-at N         developer aid: at frame N show the banner and an interstitial (F1 opens the ads menu)
          --Key=value        any setting, e.g. --Window:Width=960
          --voxelize MESH --voxel-size S --out MODEL.vox
                             turn an OBJ or glTF mesh into a model file with voxels of edge S, then quit
        """;

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // Read before Value moves i on, so error messages name the option and not its value.
            var arg = args[i];
            // The next option is not taken as a value: "--screenshot --headless" names no file.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            // Only the matching arm runs, so Value consumes an argument just for options that take
            // one. A repeated option overwrites the earlier value. Settings need the equals sign
            // in the same argument: --Window:Width=960 is kept, while --Window:Width 960 is
            // refused as unknown.
            options = arg switch
            {
                "--level" => options with { Level = PositiveInt(arg, Value()) },
                "--model" => options with { ModelFile = Value() is { Length: > 0 } model && !string.IsNullOrWhiteSpace(model)
                    ? model : throw new ArgumentException("--model needs the name of a .vox file.") },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = PositiveInt(arg, Value()) },
                "--autoplay" => options with { Autoplay = true },
                "--screenshot" => options with { Screenshot = Value() },
                "--bench" => options with { Bench = true },
                "--clock-fps" => options with { ClockFps = AboveZero(arg, Value()) },
                "--data-dir" => options with { DataDir = Value() },
                "--offline" => options with { Offline = true },
                "--fade-at" => options with { FadeAt = PositiveInt(arg, Value()) },
                "--finish-at" => options with { FinishAt = PositiveInt(arg, Value()) },
                "--ads-at" => options with { AdsAt = PositiveInt(arg, Value()) },
                "--help" or "-h" => options with { Help = true },
                "--voxelize" => options with { VoxelizeMesh = Value() },
                "--voxel-size" => options with { VoxelSize = PositiveFloat(arg, Value()) },
                "--out" => options with { OutFile = Value() },
                _ when arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains('=') => Keep(settings, arg, options),
                _ => throw new ArgumentException($"Unknown option '{arg}'; --help lists the options."),
            };
        }
        return options with { SettingArgs = settings };
    }

    /// <summary>
    /// Lets a switch arm add to the list as a side effect while still yielding a record, here the
    /// unchanged one.
    /// </summary>
    private static GameOptions Keep(List<string> settings, string arg, GameOptions options)
    {
        settings.Add(arg);
        return options;
    }

    /// <summary>
    /// The invariant culture makes 0.5 parse alike on every system, and exponents work: 1e-2 gives
    /// 0.01. NaN fails the comparison with 0, infinity the finite check.
    /// </summary>
    private static float PositiveFloat(string option, string text) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value > 0 && float.IsFinite(value)
            ? value : throw new ArgumentException($"{option} needs a positive number, not '{text}'.");

    /// <summary>
    /// Negative numbers already fail in PositiveInt with its own message, so only 0 is refused
    /// here.
    /// </summary>
    private static int AboveZero(string option, string text) =>
        PositiveInt(option, text) is > 0 and var value ? value : throw new ArgumentException($"{option} needs a number above 0.");

    /// <summary>
    /// Accepts 0 despite the name, as level and frame numbers start there. Spaces, decimals and
    /// values beyond the int range fail to parse; -3 parses and is then refused by the range check.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        !int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? throw new ArgumentException($"{option} needs a whole number, not '{text}'.")
            : value < 0 ? throw new ArgumentException($"{option} needs a number of 0 or more, not {value}.") : value;
}
