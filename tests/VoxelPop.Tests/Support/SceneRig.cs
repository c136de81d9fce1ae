using Platform;

namespace VoxelPop.Tests.Support;

/// <summary>A headless engine showing one empty scene, for components placed by the test; frames of 1/60 s.</summary>
public sealed class SceneRig : IDisposable
{
    private readonly List<string> _log = [];
    private readonly Action<LogLevel, string> _listener;

    public SceneRig()
    {
        Engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Scene", _ => { })]);
        Engine.Start();
        _listener = (_, text) => { lock (_log) _log.Add(text); };
        Log.EntryWritten += _listener;
    }

    public Engine Engine { get; }

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    /// <summary>Runs frames until the condition holds, letting worker threads finish in between; fails after a bound.</summary>
    public void RunUntil(Func<bool> done, Task? work = null, int maxFrames = 100)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            work?.Wait(TimeSpan.FromSeconds(30));
            Engine.RunFrame();
        }
        Assert.True(done(), $"not done after {maxFrames} frames");
    }

    public void Dispose()
    {
        Log.EntryWritten -= _listener;
        Engine.Dispose();
    }
}
