using Core;
using Platform;
using Platform.Di;
using Services.Analytics;
using Services.AppState.Signals;

namespace App.Level;

/// <summary>Which level a scene plays: its 1-based number and its model's name.</summary>
public sealed record LevelIdentity(int Number, string Name);

/// <summary>
/// Reports the play of one level to analytics: "level"/"start" once its cubes are counted, "level"/"complete"
/// when the model is gone, and "level"/"quit" when the game quits before that. Seconds are game time from the
/// start; touches are presses that reached the game, not the UI; explosions are the bursts of cubes.
/// </summary>
public sealed class LevelReport : ITickable, IInitializable, IDisposable
{
    public const string Category = "level";

    private readonly SignalBus _signalBus;
    private readonly IAnalyticsService _analytics;
    private readonly LevelIdentity _level;
    private readonly VoxelModel _model;
    private double _startedAt = double.NaN;
    private double? _finishedAt;
    private bool _reported;
    private int _touches;
    private int _explosions;

    public LevelReport(SignalBus signalBus, IAnalyticsService analytics, LevelIdentity level, VoxelModel model)
    {
        _signalBus = signalBus;
        _analytics = analytics;
        _level = level;
        _model = model;
    }

    private bool Started => !double.IsNaN(_startedAt);

    public void Initialize()
    {
        _signalBus.Subscribe<ExplosionSignal>(HandleExplosion);
        _signalBus.Subscribe<DestructionFinishedSignal>(HandleDestructionFinished);
        _signalBus.Subscribe<AppQuitSignal>(HandleQuit);
    }

    public void Tick()
    {
        // The model counts its cubes when it starts, in the frame before the first tick sees it.
        if (!Started && _model.InitialSize > 0) TrackStart();
        if (!Started || _reported) return;
        // Reported a tick after the model went, when every subscriber has seen the burst that ended it.
        if (_finishedAt != null)
        {
            ReportCompletion();
            return;
        }
        for (var i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) _touches++;
    }

    private void TrackStart()
    {
        _startedAt = Time.GameTime;
        Track("start", new() { ["level"] = _level.Number, ["level_name"] = _level.Name, ["cubes"] = _model.InitialSize });
    }

    private void HandleExplosion(ExplosionSignal signal)
    {
        if (Started && !_reported) _explosions++;
    }

    private void HandleDestructionFinished(DestructionFinishedSignal signal)
    {
        if (!Started || _finishedAt != null) return;
        _finishedAt = Time.GameTime;
    }

    private void ReportCompletion()
    {
        if (_reported || _finishedAt is not { } finishedAt) return;
        _reported = true;
        Track("complete", new()
        {
            ["level"] = _level.Number, ["level_name"] = _level.Name, ["seconds"] = finishedAt - _startedAt,
            ["touches"] = _touches, ["explosions"] = _explosions,
        });
    }

    private void HandleQuit(AppQuitSignal signal)
    {
        ReportCompletion();
        if (!Started || _reported) return;
        _reported = true;
        var initial = _model.InitialSize;
        Track("quit", new()
        {
            ["level"] = _level.Number, ["seconds"] = Time.GameTime - _startedAt,
            ["cleared"] = initial == 0 ? 0.0 : 1.0 - (double)_model.RemainingCount / initial,
        });
    }

    private void Track(string action, Dictionary<string, object?> parameters) =>
        _analytics.TrackEvent(Category, action, parameters);

    public void Dispose()
    {
        _signalBus.Unsubscribe<ExplosionSignal>(HandleExplosion);
        _signalBus.Unsubscribe<DestructionFinishedSignal>(HandleDestructionFinished);
        _signalBus.Unsubscribe<AppQuitSignal>(HandleQuit);
    }
}
