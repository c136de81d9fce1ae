using System.Diagnostics;
using App.Installers;
using Platform;
using Platform.Assets;
using Platform.Di;
using Services.Assets;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services.Assets;

/// <summary>
/// A headless engine, a content folder of its own and an application container with the assets row. Files
/// ending ".probe" are templates of an object with a <see cref="Probe"/>; ".flaky" files fail to read while
/// <see cref="FailuresLeft"/> is above zero. Reads are counted; error lines are kept with their game time.
/// </summary>
internal sealed class AssetsRig : IDisposable
{
    private readonly TempDir _content = new();
    private int _reads;
    private int _failuresLeft;

    public AssetsRig()
    {
        Engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Start", _ => { })]);
        Engine.Start();
        AssetLoader.ContentRoot = _content.Path;
        AssetLoader.RegisterReader(".probe", (key, _) =>
        {
            Interlocked.Increment(ref _reads);
            return new Template(key, root => root.AddComponent(new Probe()), typeof(Probe));
        });
        AssetLoader.RegisterReader(".flaky", (key, bytes) =>
        {
            Interlocked.Increment(ref _reads);
            if (Interlocked.Decrement(ref _failuresLeft) >= 0) throw new IOException("the disk hiccuped");
            return new TextAsset(key, "ok");
        });
        Log.EntryWritten += Note;
        Container = DiContainer.CreateRoot();
        SignalBusInstaller.Install(Container);
        new AssetsServiceInstaller(Container).InstallBindings();
        Container.Single<Marker>().AsOwnTypeAndInterfaces();
        Container.Build();
        Service = Container.Resolve<IAssetsService>();
    }

    public Engine Engine { get; }
    public DiContainer Container { get; }
    public IAssetsService Service { get; }
    public int Reads => Volatile.Read(ref _reads);
    public int FailuresLeft { set => Volatile.Write(ref _failuresLeft, value); }
    public List<(double GameTime, string Text)> Errors { get; } = new();

    public AssetReference File(string key)
    {
        System.IO.File.WriteAllText(Path.Combine(_content.Path, key), "");
        return new AssetReference(key);
    }

    /// <summary>Runs frames until the task completes (file reads take real time) and returns its result.</summary>
    public T Await<T>(Task<T> task)
    {
        RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("Still waiting after 20 s.");
            Engine.RunFrame();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Waits in real time, running no frames, until the worker has started this many reads: a read starts in the
    /// frame that asks for it, so game time stands still while we wait.
    /// </summary>
    public bool ReadsReach(int count) => SpinWait.SpinUntil(() => Reads >= count, TimeSpan.FromSeconds(10));

    /// <summary>Runs frames until this much game time has passed.</summary>
    public void RunFor(double seconds)
    {
        var until = Time.GameTime + seconds;
        while (Time.GameTime < until) Engine.RunFrame();
    }

    private void Note(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Errors.Add((Time.GameTime, text));
    }

    public void Dispose()
    {
        Log.EntryWritten -= Note;
        Container.Dispose();
        Engine.Dispose();
        _content.Dispose();
    }
}

/// <summary>Something only the container hands out, to see which container injected an instance.</summary>
internal sealed class Marker;

/// <summary>The root component of a probe template: notes what it was given and whether it had it by Awake.</summary>
internal sealed class Probe : Component
{
    public Marker? Marker { get; private set; }
    public bool InjectedBeforeAwake { get; private set; }

    public void Construct(Marker marker) => Marker = marker;

    protected override void Awake() => InjectedBeforeAwake = Marker != null;
}
