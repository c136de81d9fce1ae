using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>Bad input on the command line ends the game at once with one clear line and a failing exit code.</summary>
public sealed class ProgramExitTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    [Theory]
    [InlineData(new[] { "--level", "99" }, "voxelpop: --level 99 is outside the build: levels are 1 to ")]
    [InlineData(new[] { "--Levels:CubeSize=big" }, "voxelpop: Setting Levels:CubeSize = 'big' is not a valid Single.")]
    [InlineData(new[] { "--model", "missing.vox" }, "voxelpop: missing.vox: file not found")]
    public void Bad_input_exits_with_one_clear_line(string[] args, string expected)
    {
        using var dir = new TempDir();
        var result = GameProcess.Run([.. args, "--headless", "--frames", "1", "--data-dir", dir.Path], window: false, Timeout);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4093")]
    public void Without_a_display_the_game_says_how_to_run_it_instead_of_crashing(string? display)
    {
        using var dir = new TempDir();
        var result = GameProcess.Run(["--frames", "1", "--data-dir", dir.Path], window: false, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("voxelpop: ", line);
        Assert.Contains("./play", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void A_broken_model_file_is_named_with_its_fault()
    {
        using var dir = new TempDir();
        var broken = dir.Write("broken.vox", "VOX \u0096\0\0\0MAIN");
        var result = GameProcess.Run(["--model", broken, "--headless", "--frames", "1", "--data-dir", dir.Path], window: false, Timeout);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("voxelpop: broken.vox: ", result.Errors.Trim());
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_logs_to_the_data_folder()
    {
        using var dir = new TempDir();
        var result = GameProcess.Run(["--headless", "--offline", "--autoplay", "--frames", "120", "--data-dir", dir.Path], window: false, Timeout);

        Assert.True(result.ExitCode == 0, result.Errors);
        // The model reports its cube count; the SDK's start-up lines may come before it.
        Assert.Contains(result.Output.Split('\n'), line => System.Text.RegularExpressions.Regex.IsMatch(line.Trim(), @"^\[info\] \d+$"));
        var log = File.ReadAllText(Path.Combine(dir.Path, "logs", "voxelpop.log"));
        Assert.Matches(@"\d{4}-\d{2}-\d{2}.*\[info\] \d+", log);
    }
}
