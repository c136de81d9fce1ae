using System.Numerics;

namespace Platform;

/// <summary>
/// The pointer's way into the UI, run as input is polled. The topmost element under the pointer, in drawing
/// order, takes the hit. A press that starts on a UI element belongs to the UI until it is released: the game
/// sees no touch for it, so a click on a button never also reaches the model behind it.
/// </summary>
public static class UiPointer
{
    private static readonly List<Button> Buttons = new();
    private static Button? _pressed;
    private static bool _ownsPress;

    /// <summary>Whether the current press started on a UI element.</summary>
    public static bool OwnsPointer => _ownsPress;

    internal static void Reset()
    {
        Buttons.Clear();
        _pressed = null;
        _ownsPress = false;
    }

    internal static void Add(Button button) => Buttons.Add(button);

    internal static void Remove(Button button)
    {
        Buttons.Remove(button);
        if (_pressed == button) _pressed = null;
    }

    /// <summary>
    /// Handles this frame's pointer: hover and press states, clicks on release. Returns true when the pointer's
    /// press belongs to the UI this frame, so the game must not see it as a touch.
    /// </summary>
    internal static bool Process(Input.PointerState current, Input.PointerState previous)
    {
        var hit = RaycastTop(current.Position);
        var hovered = hit?.GameObject.GetComponentInParent<Button>() is { IsActiveAndEnabled: true } b ? b : null;
        var began = current.Pressed && !previous.Pressed;
        var ended = !current.Pressed && previous.Pressed;

        if (began)
        {
            _ownsPress = hit != null;
            _pressed = hovered is { IsInteractable: true } ? hovered : null;
        }
        var owned = _ownsPress && (current.Pressed || ended);
        var clicked = ended && _pressed != null && _pressed == hovered ? _pressed : null;
        if (!current.Pressed)
        {
            _pressed = null;
            _ownsPress = false;
        }

        foreach (var button in Buttons.ToArray()) button.SetState(StateOf(button, hovered, current.Pressed));
        clicked?.OnClick.Invoke();
        return owned;
    }

    private static SelectionState StateOf(Button button, Button? hovered, bool pressed)
    {
        if (!button.IsInteractable) return SelectionState.Disabled;
        if (button == _pressed && pressed) return button == hovered ? SelectionState.Pressed : SelectionState.Highlighted;
        // While another press is held, nothing else lights up.
        return button == hovered && _pressed == null && !(pressed && _ownsPress) ? SelectionState.Highlighted : SelectionState.Normal;
    }

    /// <summary>The topmost graphic under the point that takes pointer hits, in drawing order; none if the point is clear.</summary>
    public static Graphic? RaycastTop(Vector2 point)
    {
        foreach (var canvas in Canvas.DrawOrder.Reverse())
            if (Topmost(canvas.Transform, point) is { } hit) return hit;
        return null;
    }

    // Children draw after (above) their parent and later siblings above earlier ones: search in reverse.
    private static Graphic? Topmost(Transform transform, Vector2 point)
    {
        var go = transform.GameObject;
        if (!go.ActiveInHierarchy) return null;
        if (go.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return null;
        var children = transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (Topmost(children[i], point) is { } hit) return hit;
        var components = go.Components;
        for (var i = components.Length - 1; i >= 0; i--)
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic &&
                graphic.RectTransform.ScreenRect.Contains(point))
                return graphic;
        return null;
    }
}
