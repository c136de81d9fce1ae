using Platform;
using Platform.Di;

namespace Navigation.Tests.Support;

/// <summary>
/// A headless engine with one scene holding a canvas root for screens, and a built container that the instances
/// managers create screens through. Frames are 1/60 s.
/// </summary>
public sealed class NavigationWorld : IDisposable
{
    private readonly Engine _engine;

    public NavigationWorld()
    {
        _engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Screens", _ => { })]);
        _engine.Start();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent(new Canvas());
        Root = (RectTransform)canvas.Transform;
        Container = DiContainer.CreateRoot();
        Container.Instance(Journal);
        Container.Build();
    }

    public RectTransform Root { get; }
    public DiContainer Container { get; }
    public Journal Journal { get; } = new();

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) _engine.RunFrame();
    }

    public void Dispose()
    {
        Container.Dispose();
        _engine.Dispose();
    }
}

/// <summary>What the screens were told, in order, as "Name.Step".</summary>
public sealed class Journal
{
    public List<string> Entries { get; } = new();
    public void Note(string entry) => Entries.Add(entry);

    public string[] Take()
    {
        var taken = Entries.ToArray();
        Entries.Clear();
        return taken;
    }
}
