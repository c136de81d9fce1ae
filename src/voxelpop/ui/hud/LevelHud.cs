using Core;
using Platform;
using Platform.Tweens;

namespace UI.Hud;

/// <summary>
/// The level's own overlay: its name and number, a thin bar that fills as cubes go (full at the tenth-left
/// threshold where the rest vanish), and on the first level a hint that fades out after the first touch.
/// </summary>
public sealed class LevelHud : Component
{
    private const float HINT_FADE_SECONDS = 0.6f;
    private const float FINISH_FRACTION = 0.9f;

    private VoxelModel _model = null!;
    private RectTransform _progressFill = null!;
    private CanvasGroup? _hint;
    private bool _hintFading;

    /// <summary>The scene's objects, as the level scene sets them up.</summary>
    public void SetReferences(VoxelModel model, RectTransform progressFill, CanvasGroup? hint)
    {
        _model = model;
        _progressFill = progressFill;
        _hint = hint;
    }

    /// <summary>0 with every cube standing, 1 once only a tenth is left.</summary>
    public float Progress => _model.InitialSize == 0
        ? 0f
        : Math.Clamp((_model.InitialSize - _model.RemainingCount) / (_model.InitialSize * FINISH_FRACTION), 0f, 1f);

    protected override void Update()
    {
        _progressFill.AnchorMax = _progressFill.AnchorMax with { X = Progress };
        if (_hint == null || _hintFading || Input.TouchCount == 0) return;
        _hintFading = true;
        _hint.TweenAlpha(0f, HINT_FADE_SECONDS).OnComplete(() => _hint.GameObject.SetActive(false));
    }

    /// <summary>"01-mushroom-house" reads as "Mushroom House".</summary>
    public static string Title(string levelName)
    {
        var words = levelName.TrimStart("0123456789".ToCharArray()).Split(['-', '_', ' '], StringSplitOptions.RemoveEmptyEntries);
        return words.Length == 0 ? levelName : string.Join(' ', words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }
}
