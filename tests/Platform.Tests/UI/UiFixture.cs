using System.Numerics;
using Platform.Tests.Engine;

namespace Platform.Tests.UI;

/// <summary>A headless engine with one empty scene, a pointer the test moves, and helpers to lay out UI objects.</summary>
public sealed class UiFixture : IDisposable
{
    private Input.PointerState _pointer;

    public UiFixture()
    {
        Engine = new TestEngine(_ => { });
        Engine.Start();
        Input.SimulatedPointer = () => _pointer;
    }

    public TestEngine Engine { get; }

    public void Dispose() => Engine.Dispose();

    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent(new Canvas { SortingOrder = sortingOrder });
        return go;
    }

    public static T Add<T>(GameObject parent, string name, T component, Vector2 centre, Vector2 size) where T : Component
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.AddComponent(component);
        var rect = go.EnsureRectTransform();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        return component;
    }

    /// <summary>A button with its image, centred at a screen point.</summary>
    public static Button Button(GameObject parent, string name, Vector2 centre, Vector2 size)
    {
        var image = Add(parent, name, new Image(), centre, size);
        return image.GameObject.AddComponent(new Button());
    }

    /// <summary>Runs one frame with the pointer at this point, pressed or not.</summary>
    public void Frame(Vector2 at, bool pressed)
    {
        _pointer = new Input.PointerState(pressed, at);
        Engine.RunFrames(1);
    }

    /// <summary>Hover, press, release at one point: three frames. Returns the touches the game saw on each.</summary>
    public int[] Click(Vector2 at)
    {
        var seen = new int[3];
        Frame(at, false); seen[0] = Input.TouchCount;
        Frame(at, true); seen[1] = Input.TouchCount;
        Frame(at, false); seen[2] = Input.TouchCount;
        return seen;
    }
}
