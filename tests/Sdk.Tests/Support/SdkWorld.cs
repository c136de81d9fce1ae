using Microsoft.Extensions.Time.Testing;
using Platform;
using Platform.Storage;
using PellarSdk.Core;
using PellarSdk.Lorrik;

namespace Sdk.Tests.Support;

/// <summary>
/// A fresh process for the SDK: a headless engine, a preferences store, a fixed wall clock and an empty SDK state.
/// Game time runs only as the test runs frames.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public static readonly DateTimeOffset Start = new(2025, 3, 14, 15, 9, 26, TimeSpan.Zero);

    private readonly List<(LogLevel Level, string Text)> _logs = new();

    public SdkWorld(IPreferencesStore? store = null)
    {
        Pellar.Reset();
        Lorrik.Reset();
        Engine = new Engine(Backend, [new SceneDefinition("Start", _ => { })]);
        Engine.Start();
        Store = store ?? new MemoryPreferencesStore();
        Preferences.Use(Store);
        Clock.Provider = WallClock;
        Log.EntryWritten += OnLog;
    }

    public NetworkAwareBackend Backend { get; } = new();
    public Engine Engine { get; }
    public IPreferencesStore Store { get; }
    public FakeTimeProvider WallClock { get; } = new(Start);

    public IReadOnlyList<(LogLevel Level, string Text)> Logs => _logs.ToArray();

    public IEnumerable<string> LogsAt(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Text);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    /// <summary>Runs frames until at least this much game time has passed.</summary>
    public void RunSeconds(double seconds)
    {
        var until = Time.GameTime + seconds - 1e-9;
        while (Time.GameTime < until) Engine.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 120, string what = "the condition")
    {
        var until = Time.GameTime + maxSeconds;
        var wallLimit = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (Time.GameTime > until || DateTime.UtcNow > wallLimit)
                throw new TimeoutException($"Waited {maxSeconds} s of game time for {what}.");
            Engine.RunFrame();
        }
    }

    public void Await(Task task, double maxSeconds = 120)
    {
        RunUntil(() => task.IsCompleted, maxSeconds, "the task");
        task.GetAwaiter().GetResult();
    }

    public T Await<T>(Task<T> task, double maxSeconds = 120)
    {
        RunUntil(() => task.IsCompleted, maxSeconds, "the task");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Points the SDK at the server and initialises it with the token.</summary>
    public void InitializeSdk(RecordingServer server, string token = "test-token")
    {
        Pellar.Configure(new PellarSettings { CollectorUrl = server.BaseUrl, GeoUrl = server.BaseUrl + "/json" });
        Await(Pellar.Initialize(token));
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (_logs) _logs.Add((level, text));
    }

    public void Dispose()
    {
        Log.EntryWritten -= OnLog;
        Engine.Dispose();
        Clock.Provider = TimeProvider.System;
        Preferences.Use(new MemoryPreferencesStore());
        Pellar.Reset();
        Lorrik.Reset();
    }
}
