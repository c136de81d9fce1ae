using Platform;
using Platform.Storage;
using PellarSdk.Core;
using PellarSdk.Lorrik;
using PellarSdk.Lorrik.Data;

namespace VoxelPop.Bench.Sdk;

/// <summary>A headless engine, a real SQLite store in a temp folder and a fresh SDK state.</summary>
internal sealed class SdkBenchWorld : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sdk-bench-").FullName;
    private SqlitePreferencesStore _store;

    public SdkBenchWorld()
    {
        Engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Bench", _ => { })]);
        Engine.Start();
        _store = SqlitePreferencesStore.Open(Path.Combine(_folder, "prefs.db"));
        Preferences.Use(_store);
        Clock.Provider = new SteppingClock();
    }

    public Engine Engine { get; }

    /// <summary>An SDK as a new process finds it, with <paramref name="pending"/> events in the pending store.</summary>
    public void ResetWithPending(int pending)
    {
        Pellar.Reset();
        Lorrik.Reset();
        // What an earlier iteration stored would otherwise be loaded back and grow the table run by run.
        foreach (var key in new[] { "LORRIK/ED", "LORRIK/UP", "EVENT_COUNTERS", "USER_PROPERTIES" })
            Preferences.DeleteKey("@PELLAR_SDK/" + key);
        LorrikStorage.Initialize();
        var parameters = new Dictionary<string, object?> { ["session_number"] = "3", ["retention_day"] = "1", ["level"] = 12 };
        var t = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        for (var i = 0; i < pending; i++)
            LorrikStorage.PushEvent((t + i).ToString(), new EventData("level_complete", parameters, t + i));
        TableSizedText = PendingTableText();
    }

    /// <summary>A text as long as the pending table's, made anew by each reset.</summary>
    public string TableSizedText { get; private set; } = "";

    public string PendingTableText() => ((PendingRecords<EventData>)LorrikStorage.Events).ToJsonText();

    public void RunFramesUntil(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("The SDK did not get there within a minute.");
            Engine.RunFrame();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Pellar.Reset();
        Lorrik.Reset();
        Preferences.Use(new MemoryPreferencesStore());
        _store.Dispose();
        Clock.Provider = TimeProvider.System;
        Directory.Delete(_folder, recursive: true);
    }
}
