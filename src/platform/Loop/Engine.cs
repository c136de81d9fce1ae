using System.Diagnostics;
using Platform.Di;

namespace Platform;

/// <summary>
/// The frame loop. A frame: input poll, updates (starts, due waits and posted continuations, component updates,
/// container ticks, routines), after-frame updates (late updates, late ticks), particles, render, end-of-frame
/// waits, then the scene loads requested during the frame. The engine's state is process-wide; creating an
/// engine resets it, so one engine runs at a time.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly IPlatformBackend _backend;
    private readonly MainThreadContext _context = new();
    private readonly SynchronizationContext? _previousContext;
    private bool _quitBroadcast;
    private bool _disposed;

    /// <param name="physicsCellSize">
    /// Cell edge of the collider broadphase: about twice the typical collider's size works best.
    /// </param>
    public Engine(IPlatformBackend backend, IReadOnlyList<SceneDefinition> build, float physicsCellSize = 1f)
    {
        _backend = backend;
        ResetWorld(build, physicsCellSize);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        _backend.Open();
        var (w, h) = _backend.SurfaceSize;
        Screen.Set(w, h);
    }

    public FrameStats Stats { get; } = new();
    public IPlatformBackend Backend => _backend;

    /// <summary>True once the window was closed or the game asked to quit.</summary>
    public bool IsFinished => Application.QuitRequested || _backend.CloseRequested;

    private static void ResetWorld(IReadOnlyList<SceneDefinition> build, float physicsCellSize)
    {
        SceneManager.Reset(build);
        Time.Reset();
        Application.Reset();
        Input.Reset();
        Lifecycle.Reset();
        Routines.Reset();
        GameTask.Reset();
        PhysicsWorld.Reset(physicsCellSize);
        LayerMask.Reset();
        Camera.Reset();
        ParticleSystem.Reset();
        VoxelModelRenderer.Reset();
        Canvas.Reset();
        Tweens.TweenRunner.Reset();
        ContainerTicks.Reset();
        Ads.MediationSdk.Reset();
        Social.SocialSdk.Reset();
        Analytics.ProductAnalyticsClient.Reset();
        Attribution.AttributionSdk.Reset();
        Assets.AssetLoader.Reset();
        Native.AdvertisingIdClient.Reset();
    }

    /// <summary>Opens the scene the engine starts with, before the first frame.</summary>
    public void Start(int buildIndex = 0)
    {
        SceneManager.LoadScene(buildIndex);
        SceneManager.RunPendingOperations();
    }

    /// <summary>Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        for (var frame = 0; !IsFinished && (maxFrames == null || frame < maxFrames); frame++) RunFrame();
        Quit();
    }

    public void RunFrame()
    {
        Time.Advance(_backend.NextFrameDelta());
        var started = Stopwatch.GetTimestamp();

        var (w, h) = _backend.SurfaceSize;
        Screen.Set(w, h);
        if (_backend.HasFocus != Application.IsFocused)
        {
            Application.IsFocused = _backend.HasFocus;
            Lifecycle.BroadcastFocus(Application.IsFocused);
            Application.RaiseFocusChanged(Application.IsFocused);
        }
        Input.Poll(_backend.ReadPointer(), _backend.ReadKeysPressed());

        Lifecycle.RunStarts();
        GameTask.RunUpdate();
        _context.RunPending();
        Lifecycle.RunUpdates();
        ContainerTicks.Tick();
        Routines.RunUpdate();
        Tweens.TweenRunner.Update();
        _context.RunPending();

        Lifecycle.RunLateUpdates();
        ContainerTicks.LateTick();
        ParticleSystem.SimulateAll(Time.DeltaTime);

        var renderStarted = Stopwatch.GetTimestamp();
        _backend.Render();
        var renderMs = FrameStats.Ms(Stopwatch.GetTimestamp() - renderStarted);

        Routines.RunEndOfFrame();
        GameTask.RunEndOfFrame();
        SceneManager.RunPendingOperations();

        Stats.Add(FrameStats.Ms(Stopwatch.GetTimestamp() - started), renderMs);
        _backend.Pace(Application.TargetFrameRate);
    }

    /// <summary>Tells every component the application is quitting; once.</summary>
    public void Quit()
    {
        if (_quitBroadcast) return;
        _quitBroadcast = true;
        Lifecycle.BroadcastQuit();
        Application.RaiseQuitting();
    }

    public void SaveScreenshot(string path) => _backend.SaveScreenshot(path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Quit();
        _backend.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
