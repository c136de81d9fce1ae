using System.Diagnostics;
using System.Text.RegularExpressions;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>Input through the X server that is over before the next frame begins, as xdotool and light fingers make it.</summary>
public sealed class QuickInputWindowTests
{
    [Fact]
    public async Task A_quick_click_on_the_modal_ok_goes_on_to_the_next_level_and_a_quick_escape_quits()
    {
        using var dir = new TempDir();
        using var display = VirtualDisplay.Start(TimeSpan.FromSeconds(30));
        var run = Task.Run(() => GameProcess.Run(["--offline", "--level", "1", "--finish-at", "20", "--data-dir", dir.Path],
            window: true, TimeSpan.FromSeconds(90), display: display));
        var log = Path.Combine(dir.Path, "logs", "voxelpop.log");

        // Each level logs its cube count as it starts: a second count means the modal's OK was clicked.
        Assert.True(Until(() => LevelsStarted(log) >= 1 || run.IsCompleted, TimeSpan.FromSeconds(40)), "the first level did not start");
        // The level ends at frame 20 and the modal takes half a second to come in: a few seconds on it is up. A
        // click whose press and release fall between two frames was lost; a few tries leave room for a slow machine.
        var reached = false;
        for (var click = 0; click < 3 && !reached; click++)
        {
            Until(() => run.IsCompleted, TimeSpan.FromSeconds(3));
            Xdo.Run(display, "mousemove", "640", "442", "click", "1");
            reached = Until(() => LevelsStarted(log) >= 2 || run.IsCompleted, TimeSpan.FromSeconds(3));
        }

        Xdo.Run(display, "key", "Escape");
        var result = await run;
        Assert.True(reached, "a click shorter than a frame on OK did not lead to the next level\n" + result.Output);
        Assert.Equal(0, result.ExitCode);
    }

    private static int LevelsStarted(string log)
    {
        if (!File.Exists(log)) return 0;
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return Regex.Matches(reader.ReadToEnd(), @"\[info\] \d+$", RegexOptions.Multiline).Count;
    }

    /// <summary>Waits in real time, which the game runs on, until the condition holds or the time is up.</summary>
    private static bool Until(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(50);
        }
        return true;
    }
}
