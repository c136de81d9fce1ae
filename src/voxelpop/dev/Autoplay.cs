using System.Numerics;
using Platform;
using UI.Modals.NextLevelModal;

namespace VoxelPop.Dev;

/// <summary>
/// Synthetic play: a held touch that glides toward a randomly chosen standing cube of the level's model,
/// picking another once that one is gone, until no cube is left standing; then, once the next-level modal is
/// fully shown, a click on its OK button (pointer over it, press, release), so play goes on level after level.
/// </summary>
public sealed class Autoplay
{
    private const float SpeedPixelsPerSecond = 900f;
    private Vector2 _position = new(Screen.Width * 0.5f, Screen.Height * 0.5f);
    private GameObject? _target;

    public void Attach() => Input.SimulatedPointer = Next;

    private Input.PointerState Next()
    {
        if (ShownModal() is { } modal) return ClickOn(modal.OkButton);
        _clickStep = 0;
        // A press that landed on the UI (the fade's cover, say) never reaches the model: lift and touch again.
        if (UiPointer.OwnsPointer) return new Input.PointerState(false, _position);
        var camera = Camera.Main;
        var model = VoxelModelRenderer.Models.FirstOrDefault();
        if (camera == null || model == null) return new Input.PointerState(false, _position);
        if (_target is not { ActiveInHierarchy: true }) _target = PickStanding(model.Transform);
        if (_target == null) return new Input.PointerState(false, _position);

        var screen = camera.WorldToScreenPoint(_target.Transform.Position);
        var goal = new Vector2(screen.X, screen.Y);
        var step = SpeedPixelsPerSecond * MathF.Max(Time.UnscaledDeltaTime, 1f / 120f);
        var toGoal = goal - _position;
        _position = toGoal.Length() <= step ? goal : _position + Vector2.Normalize(toGoal) * step;
        return new Input.PointerState(true, _position);
    }

    private const double ReadingSeconds = 0.5;
    private int _clickStep;
    private double _shownAt;

    /// <summary>A moment to read the modal, then over the button, pressed, released, as a mouse click arrives.</summary>
    private Input.PointerState ClickOn(Button button)
    {
        _position = button.RectTransform.ScreenRect.Center;
        if (_clickStep == 0) _shownAt = Time.GameTime;
        if (Time.GameTime - _shownAt < ReadingSeconds)
        {
            _clickStep = 1;
            return new Input.PointerState(false, _position);
        }
        var pressed = _clickStep % 2 == 1;
        _clickStep++;
        return new Input.PointerState(pressed, _position);
    }

    private static NextLevelModal? ShownModal()
    {
        var modals = SceneManager.ActiveScene?.RootObjects.FirstOrDefault(o => o.Name == "ModalsCanvas");
        return modals?.GetComponentInChildren<NextLevelModal>() is { IsShown: true } modal ? modal : null;
    }

    /// <summary>Random probes find a standing cube quickly while many stand; a scan finds the last few.</summary>
    private static GameObject? PickStanding(Transform root)
    {
        var count = root.ChildCount;
        if (count == 0) return null;
        for (var probe = 0; probe < 64; probe++)
        {
            var candidate = root.GetChild(GameRandom.Range(0, count)).GameObject;
            if (candidate.ActiveSelf) return candidate;
        }
        for (var i = 0; i < count; i++)
            if (root.GetChild(i).GameObject.ActiveSelf) return root.GetChild(i).GameObject;
        return null;
    }
}
