namespace Platform.Tweens;

/// <summary>
/// One value animated from where it stands to a goal over a duration of game time. It starts advancing on the
/// frame after it was made, ends exactly at the goal and then calls its completion callbacks. A tween whose
/// object has been destroyed stops quietly.
/// </summary>
public sealed class Tween
{
    private readonly GameObject _target;
    private readonly Action<float> _apply;
    private readonly int _createdOnFrame;
    private Action? _onComplete;
    // Summed in double and compared with a hair of slack, so frames that add up to the duration end it on time.
    private double _elapsed;
    private const double Slack = 1e-6;

    internal Tween(GameObject target, float duration, Action<float> apply)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
        _target = target;
        Duration = duration;
        _apply = apply;
        _createdOnFrame = Time.FrameCount;
        TweenRunner.Add(this);
    }

    public float Duration { get; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Adds a callback for the moment the value reaches its goal.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops where the value is now; no completion callback.</summary>
    public void Kill() => IsPlaying = false;

    /// <summary>Advances by the frame's game time; false once the tween is over.</summary>
    internal bool Advance(float deltaTime)
    {
        if (!IsPlaying) return false;
        if (_target.IsDestroyed) { IsPlaying = false; return false; }
        if (Time.FrameCount == _createdOnFrame) return true;
        _elapsed += deltaTime;
        var t = Duration <= 0 || _elapsed >= Duration - Slack ? 1f : (float)(_elapsed / Duration);
        _apply(Easing.Apply(Ease, t));
        if (t < 1f) return true;
        IsPlaying = false;
        IsComplete = true;
        _onComplete?.Invoke();
        return false;
    }
}
