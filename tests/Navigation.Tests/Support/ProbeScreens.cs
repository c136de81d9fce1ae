/*
 * Concrete queue and stack screens for the navigation tests, with animations that the test ends by
 * hand. ProbeQueueScreen and ProbeStackScreen forward their lifecycle calls to a ScreenProbe,
 * which writes to the journal and holds the completion callbacks; it is a separate class because
 * the two screen kinds have different bases. A navigator starts an animation through OnAppear or
 * OnDisappear, and its follow-up runs when the test calls FinishAppear or FinishDisappear.
 * Templates.Of wraps a screen class for the instances managers.
 */
using Platform;
using Velomi.Navigation.Base;
using Velomi.Navigation.Queue;
using Velomi.Navigation.Stack;

namespace Navigation.Tests.Support;

/// <summary>
/// A screen whose appear and disappear steps wait until the test finishes them, as an animation would, and
/// that notes every step in the journal it is given through Construct.
/// </summary>
public sealed class ScreenProbe
{
    private readonly string _name;
    private readonly BaseScreen _screen;
    /// <summary>
    /// Null until Construct runs, so a Note on a screen that was not injected throws.
    /// </summary>
    private Journal _journal = null!;
    private Action? _appearing;
    private Action? _disappearing;

    public ScreenProbe(string name, BaseScreen screen)
    {
        _name = name;
        _screen = screen;
    }

    public void Construct(Journal journal) => _journal = journal;

    public void Note(string step) => _journal.Note($"{_name}.{step}");

    /// <summary>
    /// A stored callback is the sole sign of a running animation; a null onComplete therefore
    /// counts as not running, and finishing it throws.
    /// </summary>
    public bool IsAppearing => _appearing != null;
    public bool IsDisappearing => _disappearing != null;

    public void Appear(Action? onComplete)
    {
        Note("Appear");
        _appearing = onComplete;
    }

    public void Disappear(Action? onComplete)
    {
        Note("Disappear");
        _disappearing = onComplete;
    }

    public void FinishAppear() => Finish(ref _appearing);

    public void FinishDisappear() => Finish(ref _disappearing);

    private static void Finish(ref Action? pending)
    {
        var callback = pending ?? throw new InvalidOperationException("No animation is running.");
        // Cleared before the call so that a callback which starts the same animation again keeps
        // its new pending callback. Finishing twice throws.
        pending = null;
        callback();
    }

    public override string ToString() => $"{_name} ({_screen.GameObject.Name})";
}

public abstract class ProbeQueueScreen : QueueScreen
{
    /// <summary>
    /// GetType gives the concrete class, so ModalA writes entries such as ModalA.Appear. The probe
    /// merely stores the screen here and does not touch its GameObject until ToString.
    /// </summary>
    protected ProbeQueueScreen() => Probe = new ScreenProbe(GetType().Name, this);
    public ScreenProbe Probe { get; }
    public void Construct(Journal journal) => Probe.Construct(journal);
    public override void OnAppear(Action? onComplete) => Probe.Appear(onComplete);
    public override void OnDisappear(Action? onComplete) => Probe.Disappear(onComplete);
    /// <summary>
    /// The base call runs first, so the entry is written once the screen's own handling is done.
    /// </summary>
    public override void OnBecameActive() { base.OnBecameActive(); Probe.Note("Active"); }
    public override void OnBecameInactive() { base.OnBecameInactive(); Probe.Note("Inactive"); }
    protected override void OnDestroy() => Probe.Note("Destroyed");
}

public abstract class ProbeStackScreen : StackScreen
{
    protected ProbeStackScreen() => Probe = new ScreenProbe(GetType().Name, this);
    public ScreenProbe Probe { get; }
    public void Construct(Journal journal) => Probe.Construct(journal);
    public override void OnAppear(Action? onComplete) => Probe.Appear(onComplete);
    public override void OnDisappear(Action? onComplete) => Probe.Disappear(onComplete);
    public override void OnBecameActive() { base.OnBecameActive(); Probe.Note("Active"); }
    public override void OnBecameInactive() { base.OnBecameInactive(); Probe.Note("Inactive"); }
    protected override void OnDestroy() => Probe.Note("Destroyed");
}

public sealed class ModalA : ProbeQueueScreen;
public sealed class ModalB : ProbeQueueScreen;
public sealed class ModalC : ProbeQueueScreen;
public sealed class PageA : ProbeStackScreen;
public sealed class PageB : ProbeStackScreen;
public sealed class PageC : ProbeStackScreen;

public static class Templates
{
    /// <summary>A template whose root carries a new T, poolable or not.</summary>
    public static Template Of<T>(bool poolable = true) where T : BaseScreen, new() =>
        new(typeof(T).Name, root =>
        {
            // Runs for every screen built, so no two share a component or a probe.
            root.AddComponent(new T()).SetPoolable(poolable);
            root.EnsureRectTransform().Stretch();
        }, typeof(T));
}
