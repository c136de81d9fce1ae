using System.Numerics;

namespace Platform;

/// <summary>
/// Touch input. On the desktop the left mouse button is touch 0: pressing begins it, moving while held moves
/// it, holding still keeps it stationary, and releasing ends it (reported on the frame of release).
/// A simulated pointer, when set, replaces the backend's for synthetic play and tests.
/// </summary>
public static class Input
{
    private static readonly List<Touch> Touches = new();
    private static readonly HashSet<KeyCode> KeysDown = new();
    private static PointerState _previous;

    /// <summary>The pointer as a backend reads it: pressed or not, where (bottom-left origin, y up).</summary>
    public readonly record struct PointerState(bool Pressed, Vector2 Position);

    /// <summary>When set, read instead of the backend's pointer every frame.</summary>
    public static Func<PointerState>? SimulatedPointer { get; set; }

    public static int TouchCount => Touches.Count;
    public static Vector2 MousePosition { get; private set; }

    public static Touch GetTouch(int index) => Touches[index];

    /// <summary>When set, read instead of the backend's keyboard every frame.</summary>
    public static Func<IReadOnlyCollection<KeyCode>>? SimulatedKeys { get; set; }

    /// <summary>Whether the key was pressed since the previous frame.</summary>
    public static bool GetKeyDown(KeyCode key) => KeysDown.Contains(key);

    internal static void Reset()
    {
        Touches.Clear();
        _previous = default;
        SimulatedPointer = null;
        SimulatedKeys = null;
        KeysDown.Clear();
        MousePosition = default;
    }

    /// <summary>Turns this frame's pointer state into touches; the frame loop calls it first thing.</summary>
    internal static void Poll(PointerState backendPointer, IReadOnlyCollection<KeyCode>? backendKeys = null)
    {
        KeysDown.Clear();
        KeysDown.UnionWith(SimulatedKeys?.Invoke() ?? backendKeys ?? []);
        var current = SimulatedPointer?.Invoke() ?? backendPointer;
        MousePosition = current.Position;
        Touches.Clear();
        // A press that began on the UI is the UI's alone: the game sees no touch for it.
        if (!UiPointer.Process(current, _previous)) AddTouch(current);
        _previous = current;
    }

    private static void AddTouch(PointerState current)
    {
        if (current.Pressed)
        {
            if (!_previous.Pressed) Touches.Add(new Touch(0, current.Position, Vector2.Zero, TouchPhase.Began));
            else
            {
                var delta = current.Position - _previous.Position;
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                Touches.Add(new Touch(0, current.Position, delta, phase));
            }
        }
        else if (_previous.Pressed)
            Touches.Add(new Touch(0, current.Position, current.Position - _previous.Position, TouchPhase.Ended));
    }
}
