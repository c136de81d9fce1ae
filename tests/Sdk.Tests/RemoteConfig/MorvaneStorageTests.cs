/*
 * Checks what MorvaneStorage keeps across processes and how it treats missing or unreadable
 * entries. Start plays a new process: it ends the previous world and by default opens the same
 * database file again. Initialize has to follow before the enrolment tables can be read, while the
 * fetch time and fetch cache work without it. Table changes reach the store half a second late, so
 * tests run the world on before a restart or a look at the stored text.
 */
using Platform;
using Platform.Storage;
using PellarSdk.Core.Utils;
using PellarSdk.Morvane;
using PellarSdk.Morvane.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.RemoteConfig;

public sealed class MorvaneStorageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("morvane-").FullName;
    private SdkWorld? _world;

    public void Dispose()
    {
        // The database has to be closed first, since some systems refuse to delete a file that is
        // open.
        End();
        Directory.Delete(_folder, recursive: true);
    }

    // A new process over the same store file.
    private SdkWorld Start(IPreferencesStore? store = null)
    {
        // Closes the old store before the same file is opened again.
        End();
        _world = new SdkWorld(store ?? SqlitePreferencesStore.Open(Path.Combine(_folder, "prefs.db")));
        return _world;
    }

    private void End()
    {
        // Nothing to end on a test's first Start.
        if (_world == null) return;
        _world.Dispose();
        _world.Store.Dispose();
        _world = null;
        Morvane.Reset();
    }

    [Fact]
    public void The_first_launch_lasts_the_whole_first_process_and_enrolments_survive_restarts()
    {
        var world = Start();
        MorvaneStorage.Initialize();
        Assert.True(MorvaneStorage.IsFirstLaunch);
        // The marker is already stored by now, but a repeated load in the same process must not
        // end the first launch.
        MorvaneStorage.Initialize();
        Assert.True(MorvaneStorage.IsFirstLaunch);
        MorvaneStorage.SaveVariant(7, 3);
        MorvaneStorage.SetSkippedExperiment(9, true);
        // Lets both delayed writes land before the restart.
        world.RunSeconds(0.6);

        Start();
        MorvaneStorage.Initialize();
        Assert.False(MorvaneStorage.IsFirstLaunch);
        Assert.Equal(3, MorvaneStorage.GetSavedVariantId(7));
        Assert.True(MorvaneStorage.IsExperimentSkipped(9));
        // Ids 7 and 9 are checked crosswise: a saved variant and a skip mark live in separate
        // tables.
        Assert.Equal(0, MorvaneStorage.GetSavedVariantId(9));
        Assert.False(MorvaneStorage.IsExperimentSkipped(7));
    }

    [Fact]
    public void Each_change_is_written_half_a_second_after_it_with_the_whole_table()
    {
        var store = new CountingStore();
        var world = Start(store);
        MorvaneStorage.Initialize();

        MorvaneStorage.SaveVariant(7, 3);
        // The saves happen at 0 and 0.2 seconds. At 0.45 neither write is due, and by 1.05 both
        // are done, at about 0.5 and 0.7.
        world.RunSeconds(0.2);
        MorvaneStorage.SaveVariant(9, 1);
        world.RunSeconds(0.25);
        Assert.Empty(store.WritesOf("@PELLAR_SDK/MORVANE/SV"));
        world.RunSeconds(0.6);

        var writes = store.WritesOf("@PELLAR_SDK/MORVANE/SV").ToList();
        Assert.Equal(2, writes.Count);
        // A gap of about 0.2 shows that the second save neither restarts nor replaces the first
        // one's timer.
        Assert.InRange(writes[1] - writes[0], 0.18, 0.22);
        Assert.Equal("""{"7":3,"9":1}""", Storage.GetString("MORVANE/SV"));
    }

    /// <summary>
    /// Covers broken JSON, a value or id that is not a number, and a root that is not an object.
    /// The skip table holds booleans, so a 1 is rejected there.
    /// </summary>
    [Theory]
    [InlineData("MORVANE/SV", "{not json")]
    [InlineData("MORVANE/SV", """{"7":"three"}""")]
    [InlineData("MORVANE/SV", """{"seven":3}""")]
    [InlineData("MORVANE/SV", "[7, 3]")]
    [InlineData("MORVANE/SE", """{"7":1}""")]
    [InlineData("MORVANE/SE", "\"\"")]
    public void An_unreadable_enrolment_table_is_set_aside_reported_once_and_starts_empty(string key, string text)
    {
        var world = Start();
        // Has to be stored before Initialize, which is when the tables are read.
        Storage.SetString(key, text);

        MorvaneStorage.Initialize();

        var error = Assert.Single(world.LogsAt(LogLevel.Error));
        Assert.Contains(key, error);
        // The unreadable text is kept under a second key, so starting empty does not lose it.
        Assert.Equal(text, Storage.GetString(key + "/CORRUPT"));
        Assert.Equal(0, MorvaneStorage.GetSavedVariantId(7));
        Assert.False(MorvaneStorage.IsExperimentSkipped(7));
    }

    [Fact]
    public void Tables_cannot_be_read_before_they_are_loaded()
    {
        Start();
        // Throwing keeps "not loaded" apart from the 0 that means "not enrolled".
        Assert.Throws<InvalidOperationException>(() => MorvaneStorage.GetSavedVariantId(1));
        Assert.Throws<InvalidOperationException>(() => MorvaneStorage.IsExperimentSkipped(1));
    }

    /// <summary>
    /// The last row has 20 digits, more than a long can hold, and falls back to 0 like the word
    /// does.
    /// </summary>
    [Theory]
    [InlineData("", 0L)]
    [InlineData("1735689600000", 1735689600000L)]
    [InlineData("soon", 0L)]
    [InlineData("99999999999999999999", 0L)]
    public void The_fetch_time_reads_as_the_epoch_when_absent_or_unreadable(string stored, long expectedMs)
    {
        Start();
        Storage.SetString("MORVANE/FT", stored);
        Assert.Equal(expectedMs, MorvaneStorage.GetFetchTime().ToUnixTimeMilliseconds());
    }

    [Fact]
    public void The_fetch_cache_is_a_fresh_copy_each_time_and_its_absence_is_an_error()
    {
        Start();
        Assert.Equal("Config cache is empty", Assert.Throws<InvalidOperationException>(MorvaneStorage.GetFetchCache).Message);
        MorvaneStorage.SaveFetchCache(Documents.Parse("""{ "a": 1 }"""));
        var first = MorvaneStorage.GetFetchCache();
        // Changing the returned object must not reach the cache: the next read still gives 1.
        first["a"] = 2;
        Assert.Equal(1, MorvaneStorage.GetFetchCache()["a"]!.GetValue<int>());
    }
}
