/*
 * Checks how the command line and the settings sources become GameOptions and GameSettings.
 * GameOptions.Parse handles the game's own options and hands arguments such as
 * "--Window:Width=960" on as SettingArgs; GameSettings.Build then layers the file, environment
 * variables and those arguments, and From turns the result into typed values. Bad options raise
 * ArgumentException, while bad files and values raise InvalidDataException, and the tests check
 * that the message names the culprit or the cause.
 */
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_and_settings_are_told_apart()
    {
        var options = GameOptions.Parse(["--level", "3", "--headless", "--frames", "20", "--autoplay",
            "--screenshot", "out.png", "--bench", "--clock-fps", "60", "--data-dir", "/tmp/vp", "--model", "m.vox", "--Window:Width=960"]);

        // SettingArgs is taken from the result itself, so this comparison says nothing about it;
        // the next assertion checks its content.
        Assert.Equal(new GameOptions
        {
            Level = 3, Headless = true, Frames = 20, Autoplay = true, Screenshot = "out.png", Bench = true, ClockFps = 60,
            DataDir = "/tmp/vp", ModelFile = "m.vox", SettingArgs = options.SettingArgs,
        }, options);
        Assert.Equal(["--Window:Width=960"], options.SettingArgs);
    }

    /// <summary>
    /// A null value leaves the option last on the line. A following option such as "--headless" is
    /// not taken as a value, yet "-1" is, and so reaches the range check with its own message.
    /// </summary>
    [Theory]
    [InlineData("--level", "x", "--level needs a whole number, not 'x'.")]
    [InlineData("--frames", "-1", "--frames needs a number of 0 or more, not -1.")]
    [InlineData("--level", "-1", "--level needs a number of 0 or more, not -1.")]
    [InlineData("--clock-fps", "0", "--clock-fps needs a number above 0.")]
    [InlineData("--levels", null, "Unknown option '--levels'; --help lists the options.")]
    [InlineData("--screenshot", null, "--screenshot needs a value.")]
    [InlineData("--screenshot", "--headless", "--screenshot needs a value.")]
    [InlineData("--data-dir", "--offline", "--data-dir needs a value.")]
    [InlineData("--model", "", "--model needs the name of a .vox file.")]
    [InlineData("--model", " ", "--model needs the name of a .vox file.")]
    public void Bad_options_are_refused_with_a_clear_message(string option, string? value, string message)
    {
        string[] args = value == null ? [option] : [option, value];
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => GameOptions.Parse(args)).Message);
    }

    [Fact]
    public void Help_tells_the_controls_and_what_level_0_is()
    {
        Assert.True(GameOptions.Parse(["--help"]).Help);
        Assert.Contains("Drag", GameOptions.Usage);
        Assert.Contains("press on the", GameOptions.Usage);
        Assert.Contains("Escape closes the topmost", GameOptions.Usage);
        Assert.Contains("The gear in the top-right corner opens the settings", GameOptions.Usage);
        Assert.Contains("F1 opens the developer menu", GameOptions.Usage);
        Assert.Contains("0 (the default) is the start scene", GameOptions.Usage);
    }

    [Fact]
    public void Later_setting_sources_win_and_bad_values_are_named()
    {
        using var dir = new TempDir();
        var file = dir.Write("appsettings.json", """{ "Window": { "Width": 1280, "Height": 720 }, "Levels": { "CubeSize": 0.2 } }""");
        // The configuration system reads a double underscore in a variable's name as the colon
        // between section and key, so this sets Window:Height.
        Environment.SetEnvironmentVariable("VOXELPOP_Window__Height", "600");
        try
        {
            var settings = GameSettings.From(GameSettings.Build(file, ["--Window:Width=960"]));
            // The width goes from 1280 in the file to 960 on the command line, and the height from
            // 720 to 600 by the variable, so each later source replaces only the key it sets.
            Assert.Equal((960, 600), (settings.WindowWidth, settings.WindowHeight));

            // The file's valid 0.2 is no fallback: the later "big" wins and is then refused.
            var bad = Assert.Throws<InvalidDataException>(() => GameSettings.From(GameSettings.Build(file, ["--Levels:CubeSize=big"])));
            Assert.Contains("Levels:CubeSize", bad.Message);
        }
        finally
        {
            // Setting null removes the variable. It belongs to the whole process, so leaving it
            // would change the window height in other tests that build settings.
            Environment.SetEnvironmentVariable("VOXELPOP_Window__Height", null);
        }
    }

    /// <summary>
    /// A null result stands for auto, which a missing setting and "auto" in any tested casing both
    /// give.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("auto", null)]
    [InlineData("Auto", null)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("False", false)]
    public void Occlusion_is_auto_by_default_or_as_set(string? value, bool? expected)
    {
        using var dir = new TempDir();
        // The file has to exist even with nothing in it, because Build refuses a missing one.
        var file = dir.Write("appsettings.json", "{}");
        string[] line = value == null ? [] : [$"--Render:Occlusion={value}"];
        Assert.Equal(expected, GameSettings.From(GameSettings.Build(file, line)).Occlusion);
    }

    /// <summary>
    /// These common spellings of a yes must raise an error rather than quietly count as true or
    /// fall back to auto.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    [InlineData("on")]
    public void Occlusion_other_than_auto_true_or_false_is_refused(string value)
    {
        using var dir = new TempDir();
        var file = dir.Write("appsettings.json", "{}");
        var error = Assert.Throws<InvalidDataException>(() => GameSettings.From(GameSettings.Build(file, [$"--Render:Occlusion={value}"])));
        Assert.Contains("Render:Occlusion", error.Message);
    }

    /// <summary>
    /// The first row is JSON cut off in the middle; null means that no file is written at all. Both
    /// fail in Build, before any value is converted.
    /// </summary>
    [Theory]
    [InlineData("""{ "Window": { "Width": """, "cannot be read")]
    [InlineData(null, "cannot be read")]
    public void Unreadable_settings_files_are_refused(string? content, string expected)
    {
        using var dir = new TempDir();
        var file = content == null ? Path.Combine(dir.Path, "missing.json") : dir.Write("appsettings.json", content);
        Assert.Contains(expected, Assert.Throws<InvalidDataException>(() => GameSettings.Build(file, [])).Message);
    }
}
