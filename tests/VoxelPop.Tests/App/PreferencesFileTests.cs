/*
 * Runs the game as a separate process against a temporary data folder, then checks its exit code,
 * its output and the preferences store it leaves behind. Each test makes its own folder, so store
 * state carries over only between runs inside one test. The test opens the store itself as well:
 * after the runs to read what was saved, or before a run to act as the instance that already holds
 * it.
 */
using Platform.Storage;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>The game's store file in the data folder: a damaged one never locks a player out; a busy one is named.</summary>
public sealed class PreferencesFileTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    [Fact]
    public void A_damaged_store_is_moved_aside_and_the_game_starts_with_a_fresh_one()
    {
        using var dir = new TempDir();
        var file = dir.Write("preferences.db", "not a database at all, a half-written something" + new string('\0', 2000));
        var result = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], window: false, Timeout);

        Assert.True(result.ExitCode == 0, result.Errors);
        var moved = Assert.Single(Directory.GetFiles(dir.Path, "preferences.corrupt-*.db"));
        var line = Assert.Single(result.Output.Split('\n'), l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.Contains(file, line);
        Assert.Contains(moved, line);
        // No assert follows: the check is that opening the store at the old path does not throw.
        using var fresh = SqlitePreferencesStore.Open(file);
    }

    [Fact]
    public void Each_run_counts_a_session_and_the_end_of_its_frames_stores_the_quit_time()
    {
        using var dir = new TempDir();
        // Read before the first run as the lower bound for the stored quit time; the upper bound
        // is read after the last run, so no fixed clock is needed.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var _ in new[] { 1, 2 })
        {
            var result = GameProcess.Run(["--headless", "--offline", "--frames", "5", "--data-dir", dir.Path], window: false, Timeout);
            Assert.True(result.ExitCode == 0, result.Errors);
        }

        using var store = SqlitePreferencesStore.Open(Path.Combine(dir.Path, "preferences.db"));
        // Both runs share one data folder, so the count goes on from the first run to the second.
        Assert.Equal(2, store.GetInt("APP_SESSION/NUMBER"));
        var quitAt = long.Parse(store.GetString("APP_SESSION/TIME_ON_QUIT"));
        Assert.InRange(quitAt, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(",VIBRATION,MUSIC,SFX", store.GetString("SETTINGS/FLAGS/__dic_keys__"));
    }

    [Fact]
    public void A_store_held_by_another_running_instance_stops_the_game_with_the_data_folder_named()
    {
        using var dir = new TempDir();
        using var held = SqlitePreferencesStore.Open(Path.Combine(dir.Path, "preferences.db"));
        // The 4 is a marker. The handle stays open during the run, and reading 4 through it
        // afterwards shows that the refused game counted no session.
        held.SetInt("APP_SESSION/NUMBER", 4);

        var result = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], window: false, Timeout);

        Assert.Equal(2, result.ExitCode);
        // Dropping empty entries removes the piece after the final line break, so Single demands
        // exactly one line of error text.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("voxelpop: The preferences store ", line);
        Assert.Contains($"data folder {dir.Path}", line);
        Assert.Equal(4, held.GetInt("APP_SESSION/NUMBER"));
    }
}
