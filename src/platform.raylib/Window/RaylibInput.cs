using Raylib_cs;

namespace Platform.Window;

/// <summary>The window's pointer and keys, read once a frame; presses shorter than a frame are kept.</summary>
internal sealed class RaylibInput
{
    private static readonly Dictionary<KeyboardKey, KeyCode> Keys = new()
    {
        [KeyboardKey.F1] = KeyCode.F1, [KeyboardKey.Escape] = KeyCode.Escape, [KeyboardKey.Enter] = KeyCode.Enter,
        [KeyboardKey.Space] = KeyCode.Space, [KeyboardKey.Up] = KeyCode.Up, [KeyboardKey.Down] = KeyCode.Down,
    };

    private QuickClicks? _quickClicks;
    private bool _wasPressed;

    public void Open()
    {
        // Escape is the game's to handle (it closes dialogs first); the library would close the window on it.
        Raylib.SetExitKey(KeyboardKey.Null);
        _quickClicks = QuickClicks.Enable();
    }

    /// <summary>
    /// A press released before this frame reads as held for this one frame, so the UI sees a click and the game a
    /// touch; a release after a held press is not delayed.
    /// </summary>
    public Input.PointerState ReadPointer()
    {
        var mouse = RaylibSpace.FromRaylibScreen(Raylib.GetMousePosition(), Raylib.GetScreenHeight());
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pressedSince = _quickClicks?.PressedSinceLastRead() ?? false;
        var pressed = held || (pressedSince && !_wasPressed);
        _wasPressed = pressed;
        return new Input.PointerState(pressed, mouse);
    }

    /// <summary>Every key pressed since the last frame, from the library's queue, which also keeps taps released already.</summary>
    public IReadOnlyCollection<KeyCode> ReadKeysPressed()
    {
        List<KeyCode>? pressed = null; // most frames press nothing: no list for them
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (Keys.TryGetValue((KeyboardKey)key, out var code) && !(pressed ??= []).Contains(code)) pressed.Add(code);
        return (IReadOnlyCollection<KeyCode>?)pressed ?? [];
    }
}
