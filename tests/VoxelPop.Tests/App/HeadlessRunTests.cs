using System.Globalization;
using System.Text.RegularExpressions;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>Headless runs of the built game from the start scene, as a user types them.</summary>
public sealed class HeadlessRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bench_from_the_start_scene_measures_the_level(bool offline)
    {
        using var dir = new TempDir();
        string[] args = ["--headless", "--bench", "--frames", "3000", "--data-dir", dir.Path];
        var result = GameProcess.Run(offline ? [.. args, "--offline"] : args, window: false, Timeout);

        Assert.Equal(0, result.ExitCode);
        var levelFrames = int.Parse(Regex.Match(result.Output, @"bench: level frames +(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // The start scene holds the frame rate while the bootstrap waits, so it takes a few dozen of the frames at most.
        Assert.InRange(levelFrames, 2000, 3000);
        var launch = Regex.Match(result.Output, @"bench: launch to first level frame ms (\S+)").Groups[1].Value;
        Assert.True(double.TryParse(launch, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) && ms > 0, $"launch to first level frame: '{launch}'");
    }

    [Fact]
    public void An_offline_run_says_once_where_its_remote_values_come_from_and_logs_no_error()
    {
        using var dir = new TempDir();
        var result = GameProcess.Run(["--headless", "--offline", "--frames", "600", "--data-dir", dir.Path], window: false, Timeout);

        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("[error]", result.Output);
        // Nothing is asked of services that have no address.
        Assert.DoesNotContain("No service address is set", result.Output);
        Assert.Single(result.Output.Split('\n'), l => l.StartsWith("[info] RemoteConfigService: no remote-config service to ask; using ", StringComparison.Ordinal));
        Assert.Contains("[info] The offers service is ready", result.Output);
    }
}
