using System.Numerics;

namespace Platform;

/// <summary>
/// Touch input. On the desktop the left mouse button is touch 0: pressing begins it, moving while held moves
/// it, holding still keeps it stationary, and releasing ends it (reported on the frame of release).
/// A simulated pointer, when set, replaces the backend's for synthetic play and tests; simulated touches, when
/// set, replace the touches made from the pointer (several fingers, cancelled touches).
/// </summary>
public static class Input
{
    private static readonly List<Touch> Touches = new();
    private static readonly HashSet<KeyCode> KeysDown = new();
    private static PointerState _previous;
    private static PointerState _current;

    /// <summary>The pointer as a backend reads it: pressed or not, where (bottom-left origin, y up).</summary>
    public readonly record struct PointerState(bool Pressed, Vector2 Position);

    /// <summary>When set, read instead of the backend's pointer every frame.</summary>
    public static Func<PointerState>? SimulatedPointer { get; set; }

    public static int TouchCount => Touches.Count;
    public static Vector2 MousePosition { get; private set; }

    public static Touch GetTouch(int index) => Touches[index];

    /// <summary>When set, read every frame in place of the touches the pointer makes; the UI still sees the pointer.</summary>
    public static Func<IReadOnlyList<Touch>>? SimulatedTouches { get; set; }

    /// <summary>
    /// Whether the mouse button is held this frame (0 is the primary one, the only one the desktop pointer
    /// reports). Like a mouse, it knows nothing of the UI: a press on a button is held here too.
    /// </summary>
    public static bool GetMouseButton(int button) => button == 0 && _current.Pressed;

    /// <summary>When set, read instead of the backend's keyboard every frame.</summary>
    public static Func<IReadOnlyCollection<KeyCode>>? SimulatedKeys { get; set; }

    /// <summary>Whether the key was pressed since the previous frame.</summary>
    public static bool GetKeyDown(KeyCode key) => KeysDown.Contains(key);

    internal static void Reset()
    {
        Touches.Clear();
        _previous = default;
        _current = default;
        SimulatedPointer = null;
        SimulatedTouches = null;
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
        _current = current;
        MousePosition = current.Position;
        Touches.Clear();
        // A press that began on the UI is the UI's alone: the game sees no touch for it.
        var ownedByUi = UiPointer.Process(current, _previous);
        if (SimulatedTouches != null) Touches.AddRange(SimulatedTouches());
        else if (!ownedByUi) AddTouch(current);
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
