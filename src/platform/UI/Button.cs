namespace Platform;

/// <summary>
/// A clickable UI element: pressed and released over it (with nothing drawn above it in the way) is a click.
/// It tints its target graphic by state: hovered, pressed, or disabled when it or a canvas group above it is not
/// interactable.
/// </summary>
public sealed class Button : Component
{
    private SelectionState _state = SelectionState.Normal;

    public ButtonClickedEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic that shows the state; the image on the button's object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionState State => _state;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.AllAllow(GameObject, g => g.Interactable);

    internal override void Attached() => GameObject.EnsureRectTransform();

    protected internal override void OnEnable()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        UiPointer.Add(this);
        SetState(IsInteractable ? SelectionState.Normal : SelectionState.Disabled);
    }

    protected internal override void OnDisable()
    {
        UiPointer.Remove(this);
        SetState(SelectionState.Normal);
    }

    internal void SetState(SelectionState state)
    {
        _state = state;
        if (TargetGraphic != null) TargetGraphic.Tint = Colors.For(state);
    }
}
