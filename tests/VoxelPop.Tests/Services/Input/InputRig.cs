using System.Numerics;
using App.Installers;
using Platform;
using Platform.Di;
using Services.Input;
using Services.Input.Data;

namespace VoxelPop.Tests.Services.Input;

/// <summary>
/// A headless engine with an application container holding the input rows; every event its listeners get is
/// written down as "down 3 (x, y) d(dx, dy)".
/// </summary>
internal sealed class InputRig : IDisposable
{
    private Platform.Input.PointerState _pointer;

    public InputRig(Action<DiContainer>? install = null)
    {
        Engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Start", _ => { })]);
        Engine.Start();
        Platform.Input.SimulatedPointer = () => _pointer;
        Container = DiContainer.CreateRoot();
        SignalBusInstaller.Install(Container);
        (install ?? (c => new InputServiceInstaller(c).InstallBindings()))(Container);
        Container.Build();
        Container.Initialize();
    }

    public Engine Engine { get; }
    public DiContainer Container { get; }
    public List<string> Events { get; } = new();

    /// <summary>Writes down every event of the service, with a tag in front when several listeners share the journal.</summary>
    public void Listen(IInputService service, string tag = "")
    {
        service.AddPointerDownListener(p => Events.Add(tag + Describe("down", p)));
        service.AddPointerMoveListener(p => Events.Add(tag + Describe("move", p)));
        service.AddPointerUpListener(p => Events.Add(tag + Describe("up", p)));
    }

    public static string Describe(string kind, InputPointer p) =>
        $"{kind} {p.Id} ({p.Position.X:0}, {p.Position.Y:0}, {p.Position.Z:0}) d({p.Delta.X:0}, {p.Delta.Y:0}, {p.Delta.Z:0})";

    /// <summary>One frame in which the engine reports exactly these touches.</summary>
    public void FrameWithTouches(params Touch[] touches)
    {
        Platform.Input.SimulatedTouches = () => touches;
        Engine.RunFrame();
    }

    /// <summary>One frame with the desktop pointer at this point, pressed or not.</summary>
    public void FrameWithPointer(Vector2 at, bool pressed)
    {
        Platform.Input.SimulatedTouches = null;
        _pointer = new Platform.Input.PointerState(pressed, at);
        Engine.RunFrame();
    }

    public void Dispose()
    {
        Container.Dispose();
        Engine.Dispose();
    }
}
