using System.Numerics;
using Platform;

namespace VoxelPop.Dev;

/// <summary>
/// Synthetic play: a held touch that glides toward a randomly chosen standing cube of the level's model,
/// picking another once that one is gone, until no cube is left standing.
/// </summary>
public sealed class Autoplay
{
    private const float SpeedPixelsPerSecond = 900f;
    private Vector2 _position = new(Screen.Width * 0.5f, Screen.Height * 0.5f);
    private GameObject? _target;

    public void Attach() => Input.SimulatedPointer = Next;

    private Input.PointerState Next()
    {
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
