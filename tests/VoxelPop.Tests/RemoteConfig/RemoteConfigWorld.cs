using Microsoft.Extensions.Time.Testing;
using Platform;
using Platform.Storage;
using PellarSdk.Core;
using PellarSdk.Morvane;

namespace VoxelPop.Tests.RemoteConfig;

/// <summary>
/// A fresh process for the game's remote-config service: a headless engine, a memory store, a fake wall clock,
/// the SDK initialised and pointed at a real local server that serves what the test writes.
/// </summary>
internal sealed class RemoteConfigWorld : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _logs = new();

    private RemoteConfigWorld(ConfigServer server)
    {
        Server = server;
        Engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Empty", _ => { })]);
        Engine.Start();
        Preferences.Use(Store);
        Clock.Provider = WallClock;
        Log.EntryWritten += OnLog;
    }

    public ConfigServer Server { get; }
    public Engine Engine { get; }
    public MemoryPreferencesStore Store { get; } = new();
    public FakeTimeProvider WallClock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    public IEnumerable<string> Errors => _logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => _logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    /// <summary>
    /// Call from a synchronous test: the engine's main-thread context then stays the test's, so everything the
    /// test starts resumes in the frame loop.
    /// </summary>
    /// <param name="withService">False leaves "Sdk:RemoteConfigUrl" unset, as an offline run does.</param>
    public static RemoteConfigWorld Start(bool initializeSdk = true, bool withService = true)
    {
        Pellar.Reset();
        Morvane.Reset();
        // The server starts before the engine takes the thread's context.
        var server = Task.Run(ConfigServer.Start).GetAwaiter().GetResult();
        var world = new RemoteConfigWorld(server);
        Pellar.Configure(new PellarSettings { GeoUrl = world.Server.Host + "/json", RemoteConfigUrl = withService ? world.Server.Host : "" });
        if (initializeSdk) world.Await(Pellar.Initialize("game-test-token"));
        return world;
    }

    /// <summary>Runs frames until the task ends; fails after 30 s of real time (the network is real).</summary>
    public void Await(Task task)
    {
        var wallLimit = DateTime.UtcNow.AddSeconds(30);
        while (!task.IsCompleted && DateTime.UtcNow < wallLimit) Engine.RunFrame();
        Assert.True(task.IsCompleted, "the task did not end within 30 s");
        task.GetAwaiter().GetResult();
    }

    public void ClearLogs() => _logs.Clear();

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
        Morvane.Reset();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
