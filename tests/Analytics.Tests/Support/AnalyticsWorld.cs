/*
 * Swaps the process-wide state that analytics tests depend on for controlled values and cleans up
 * on disposal. The constructor clears the hub and SDK statics, starts an engine, then installs the
 * store, clock, data path and log listener. A test moves time with RunSeconds and reads the
 * outcome through Store, DataPath and LogsAt. Because that state is static, two live worlds would
 * overwrite each other, so one must be disposed before the next is built.
 */
using Microsoft.Extensions.Time.Testing;
using Platform;
using Platform.Analytics;
using Platform.Attribution;
using Platform.Storage;
using PellarSdk.Core;
using PellarSdk.Lorrik;

namespace Analytics.Tests.Support;

/// <summary>A fresh process for the hub: a headless engine, a memory store, a fixed local clock and empty hub state.</summary>
public sealed class AnalyticsWorld : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _logs = new();
    private readonly string _dataPath = Directory.CreateTempSubdirectory("analytics-").FullName;

    public AnalyticsWorld(DateTimeOffset now, TimeZoneInfo zone, IPreferencesStore? store = null)
    {
        ResetStatics();
        Engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Start", _ => { })]);
        Engine.Start();
        Store = store ?? new MemoryPreferencesStore();
        Preferences.Use(Store);
        Clock.SetLocalTimeZone(zone);
        Clock.SetUtcNow(now.ToUniversalTime());
        // Written in full because the Clock property hides the platform's type of that name here.
        Platform.Clock.Provider = Clock;
        Application.DataPath = _dataPath;
        Log.EntryWritten += OnLog;
    }

    /// <summary>UTC-05:00 all year, so a late evening is already the next day in UTC.</summary>
    public static readonly TimeZoneInfo MinusFive = TimeZoneInfo.CreateCustomTimeZone("Test-05", TimeSpan.FromHours(-5), "Test-05", "Test-05");

    public Engine Engine { get; }
    public IPreferencesStore Store { get; }
    public FakeTimeProvider Clock { get; } = new();
    public string DataPath => _dataPath;

    public IEnumerable<string> LogsAt(LogLevel level)
    {
        // ToArray runs the query while the lock is held; a lazy result would walk the list after
        // the lock was let go.
        lock (_logs) return _logs.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    public void RunSeconds(double seconds)
    {
        // The small tolerance keeps rounding in the summed frame times from costing an extra
        // frame; zero seconds runs none.
        var until = Time.GameTime + seconds - 1e-9;
        while (Time.GameTime < until) Engine.RunFrame();
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (_logs) _logs.Add((level, text));
    }

    private static void ResetStatics()
    {
        Velomi.Analytics.Analytics.Reset();
        Pellar.Reset();
        Lorrik.Reset();
        ProductAnalyticsClient.Reset();
        AttributionSdk.Reset();
    }

    public void Dispose()
    {
        Log.EntryWritten -= OnLog;
        Engine.Dispose();
        ResetStatics();
        Platform.Clock.Provider = TimeProvider.System;
        Preferences.Use(new MemoryPreferencesStore());
        Directory.Delete(_dataPath, recursive: true);
    }
}
