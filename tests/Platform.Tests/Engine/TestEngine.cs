/*
 * Supplies the fixtures of the engine tests: TestEngine steps an engine on a headless, unpaced
 * backend, and Recorder turns lifecycle calls into journal entries. Create the engine with one
 * builder per scene, call Start, then RunFrames, and dispose it at the end.
 */
namespace Platform.Tests.Engine;

/// <summary>A headless engine over a build of scenes given as builders; frames of 1/60 s.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(params Action<Scene>[] scenes)
    {
        // A builder's position becomes its build index, so the first one is what Start loads by
        // default.
        var build = scenes.Select((b, i) => new SceneDefinition($"Scene {i}", b)).ToArray();
        Engine = new Platform.Engine(Backend, build);
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the backend exists when Engine is
    /// created from it.
    /// </summary>
    public HeadlessBackend Backend { get; } = new();
    public Platform.Engine Engine { get; }

    public void Start(int scene = 0) => Engine.Start(scene);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
public sealed class Recorder(List<string> journal, string name) : Component
{
    private void Note(string what) => journal.Add($"{name}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// Recorded as "Quit", not under the method's full name as the other calls are.
    /// </summary>
    protected internal override void OnApplicationQuit() => Note("Quit");
}
