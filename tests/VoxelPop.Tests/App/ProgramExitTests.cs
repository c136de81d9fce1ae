/*
 * Runs the built game as a separate process and checks its exit code, error output and log. Most
 * cases feed it something unusable, such as a bad option, data folder, display or model file, and
 * expect exit code 2 with exactly one line of error output that starts with "voxelpop: ". Each
 * case has its own temporary folder, where the broken files are made. The last test is the
 * counterpart, a good run that exits with 0 and leaves a log file.
 */
using Platform.Vox;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>Bad input on the command line ends the game at once with one clear line and a failing exit code.</summary>
public sealed class ProgramExitTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Each expected text is only the start of the line, so the first row need not know how many
    /// levels the build has.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "99" }, "voxelpop: --level 99 is outside the build: levels are 1 to ")]
    [InlineData(new[] { "--Levels:CubeSize=big" }, "voxelpop: Setting Levels:CubeSize = 'big' is not a valid Single.")]
    [InlineData(new[] { "--model", "missing.vox" }, "voxelpop: missing.vox: file not found")]
    [InlineData(new[] { "--model", "" }, "voxelpop: --model needs the name of a .vox file.")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "voxelpop: --screenshot needs the window; run without --headless.")]
    public void Bad_input_exits_with_one_clear_line(string[] args, string expected)
    {
        using var dir = new TempDir();
        // "--headless" is added to every row, and that is what makes the "--screenshot" row fail.
        // One frame keeps the run short should bad input be accepted.
        var result = GameProcess.Run([.. args, "--headless", "--frames", "1", "--data-dir", dir.Path], window: false, Timeout);

        Assert.Equal(2, result.ExitCode);
        // Single also rules out a stack trace, which would add further lines.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line);
    }

    [Theory]
    [InlineData("a file", "already exists")]
    [InlineData("/sys/voxelpop-data", "is denied")]
    public void A_data_folder_that_cannot_be_used_is_one_line_naming_it(string kind, string fault)
    {
        using var dir = new TempDir();
        // "a file" puts an ordinary file where the folder should be. A kind that starts with a
        // slash is used as the path itself; Linux does not let folders be created in /sys.
        var folder = kind.StartsWith('/') ? kind : dir.Write("not-a-folder", "");
        var result = GameProcess.Run(["--headless", "--offline", "--frames", "1", "--data-dir", folder], window: false, Timeout);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"voxelpop: the data folder '{folder}' cannot be used: ", line);
        Assert.Contains(fault, line);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4093")]
    public void Without_a_display_the_game_says_how_to_run_it_instead_of_crashing(string? display)
    {
        using var dir = new TempDir();
        // "--headless" is left out on purpose, since opening the window is what has to fail.
        // Wayland is cleared too, so that it cannot stand in for the X display.
        var result = GameProcess.Run(["--frames", "1", "--data-dir", dir.Path], window: false, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("voxelpop: ", line);
        Assert.Contains("./play", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>
    /// The error must repeat the path exactly as given. /dev/zero never runs out of bytes, so it
    /// has to be refused without reading to its end.
    /// </summary>
    [Theory]
    [InlineData("broken", "truncated")]
    [InlineData("wide", "its scene spans 1103x2x1 cells")]
    [InlineData("empty model", "has no visible cubes")]
    [InlineData("folder", "is a folder, not a .vox file")]
    [InlineData("/dev/zero", "holds no data")]
    public void A_model_file_no_level_can_be_made_of_is_one_line_naming_the_path_as_given(string kind, string fault)
    {
        using var dir = new TempDir();
        var path = kind.StartsWith('/') ? kind : Path.Combine(dir.Path, "models", "level.vox");
        Directory.CreateDirectory(Path.Combine(dir.Path, "models"));
        // The model is 3 cells wide though both voxels lie at x = 0. In the "wide" case its second
        // copy stands 1100 cells along, so the scene spans 1100 + 3 = 1103 cells: the model's size
        // counts, not the voxels in it.
        var l = new VoxModel(3, 2, 1, [new Voxel(0, 0, 0, 1), new Voxel(0, 1, 0, 1)]);
        switch (kind)
        {
            // The content breaks off right after the first chunk's name, which is reported as
            // truncated.
            case "broken": File.WriteAllText(path, "VOX \u0096\0\0\0MAIN"); break;
            case "wide": VoxWriter.Write(path, new VoxFile([l], VoxPalette.Default, [new VoxInstance(0, (0, 0, 0)), new VoxInstance(0, (1100, 0, 0))])); break;
            case "empty model": VoxWriter.Write(path, [new VoxModel(4, 4, 4, [])], VoxPalette.Default); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var result = GameProcess.Run(["--model", path, "--headless", "--offline", "--frames", "1", "--data-dir", dir.Path], window: false, Timeout);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"voxelpop: {path}: {fault}", line);
        Assert.DoesNotContain("[error]", result.Output);
    }

    [Fact]
    public void A_level_that_runs_out_of_memory_while_it_is_built_ends_the_game_with_one_line_naming_its_file()
    {
        // 216,000 cubes read in a few megabytes, but their objects, colliders and volume take far more than the heap
        // allowed here: the game starts, and the level scene runs out of memory while it is built and started.
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "block.vox");
        // Counts through the block with x fastest, then y, then z, and cycles through colours 1 to
        // 7. For i = 3661 this gives x = 1, y = 1, z = 1 and colour 1.
        var voxels = Enumerable.Range(0, 60 * 60 * 60).Select(i => new Voxel(i % 60, i / 60 % 60, i / 3600, 1 + i % 7)).ToArray();
        VoxWriter.Write(path, [new VoxModel(60, 60, 60, voxels)], VoxPalette.Default);

        var result = GameProcess.Run(["--model", path, "--level", "1", "--headless", "--offline", "--frames", "5", "--data-dir", dir.Path],
            window: false, Timeout, new Dictionary<string, string?> { ["DOTNET_GCHeapHardLimit"] = "0x3000000" });

        Assert.Contains("SocialSdk: initialized", result.Output); // the file was read and the game had started
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"voxelpop: {path}: no level could be built of it: out of memory", line);
        Assert.DoesNotContain("IndexOutOfRange", result.Output);
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_logs_to_the_data_folder()
    {
        using var dir = new TempDir();
        var result = GameProcess.Run(["--headless", "--offline", "--autoplay", "--frames", "120", "--data-dir", dir.Path], window: false, Timeout);

        // True is used instead of Equal so that a failure shows the game's error output.
        Assert.True(result.ExitCode == 0, result.Errors);
        // The model reports its cube count; the SDK's start-up lines may come before it.
        Assert.Contains(result.Output.Split('\n'), line => System.Text.RegularExpressions.Regex.IsMatch(line.Trim(), @"^\[info\] \d+$"));
        var log = File.ReadAllText(Path.Combine(dir.Path, "logs", "voxelpop.log"));
        // Lines in the file carry a date in front, unlike the console line matched above, which
        // starts with "[info]".
        Assert.Matches(@"\d{4}-\d{2}-\d{2}.*\[info\] \d+", log);
    }
}
