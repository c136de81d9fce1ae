/*
 * Adds an OK button to the shared modal and makes both buttons load the next level. Both
 * SetReferences overloads and Initialize must run before Start, which attaches listeners to the
 * buttons and to the level held at that moment.
 */
using App;
using Platform;
using UI.SharedComponents.DefaultModal;

namespace UI.Modals.NextLevelModal;

/// <summary>Shown when the model is destroyed: OK and close both close it and load the next level.</summary>
public sealed class NextLevelModal : DefaultModal
{
    private Button _okButton = null!;
#pragma warning disable CS0414 // reserved presentation references of the template; the modal's logic leaves them alone
    private Template? _goalItemPrefab;
    private Transform? _goalContainer;
#pragma warning restore CS0414
    private IGameService _gameService = null!;
    private App.Level.Level _level = null!;

    /// <summary>The template's objects (editor data).</summary>
    public void SetReferences(Button okButton, Template? goalItemPrefab, Transform? goalContainer)
    {
        _okButton = okButton;
        _goalItemPrefab = goalItemPrefab;
        _goalContainer = goalContainer;
    }

    public Button OkButton => _okButton;

    public void Construct(IGameService gameService) => _gameService = gameService;

    public void Initialize(App.Level.Level level) => _level = level;

    protected override void Start()
    {
        base.Start();
        // base.Start has already given the close button its closing handler, so OK needs both
        // listeners and close only the loading one. On OK the closing handler is attached ahead of
        // the load.
        _okButton.OnClick.AddListener(HandleCloseButtonClick);
        _okButton.OnClick.AddListener(_level.LoadNextLevel);
        _closeButton.OnClick.AddListener(_level.LoadNextLevel);
    }
}
