/*
 * Runs the entrance and exit motion of a modal on two separate canvas groups, one for the backdrop
 * and one for the popup. OnAppear and OnDisappear each start three tweens at once and call the
 * base method, with the caller's callback, only when the popup's fade ends. SetReferences must run
 * before Start, which attaches the close handler.
 */
using System.Numerics;
using Platform;
using Platform.Tweens;
using Velomi.Navigation.Queue;

namespace UI.SharedComponents.DefaultModal;

/// <summary>
/// The look in motion every modal shares: a dimming backdrop that fades, and a popup that rises from below and
/// fades in; its close button closes the modal.
/// </summary>
public class DefaultModal : QueueScreen
{
    private const float VERTICAL_DISPLACEMENT = -136f;
    private const float INACTIVE_DISPLACEMENT = 0f;
    private const float CANVAS_GROUP_ALPHA_INACTIVE = 0f;
    private const float CANVAS_GROUP_ALPHA_ACTIVE = 1f;
    private const float BACKDROP_DURATION = 0.3f;
    private const float SLIDE_DURATION = 0.4f;
    private const float FADE_DURATION = 0.5f;

    private CanvasGroup _wrapper = null!;
    private Image _popup = null!;
    protected Button _closeButton = null!;

    /// <summary>The template's objects (editor data).</summary>
    public void SetReferences(CanvasGroup wrapper, Image popup, Button closeButton)
    {
        _wrapper = wrapper;
        _popup = popup;
        _closeButton = closeButton;
    }

    public Button CloseButton => _closeButton;

    /// <summary>True from the end of the appearance until the disappearance starts.</summary>
    public bool IsShown { get; private set; }

    /// <summary>
    /// Looked up on the popup at each use; a popup built without a canvas group throws here, at the
    /// first appearance.
    /// </summary>
    private CanvasGroup PopupGroup => _popup.GameObject.GetComponent<CanvasGroup>()
        ?? throw new InvalidOperationException($"The popup of '{GameObject.Name}' carries no canvas group.");

    /// <summary>
    /// An override has to call base.Start, or the close button stays without its handler.
    /// </summary>
    protected override void Start() => _closeButton.OnClick.AddListener(HandleCloseButtonClick);

    protected virtual void HandleCloseButtonClick() => Navigator.Back();

    public override void OnAppear(Action? onComplete)
    {
        // The backdrop's alpha and the popup's height are reset, but not the popup's alpha: that
        // is expected to be 0 already, from the template or the last disappearance.
        _wrapper.Alpha = CANVAS_GROUP_ALPHA_INACTIVE;
        _wrapper.TweenAlpha(CANVAS_GROUP_ALPHA_ACTIVE, BACKDROP_DURATION);
        _popup.RectTransform.AnchoredPosition = new Vector2(0, VERTICAL_DISPLACEMENT);
        _popup.RectTransform.TweenAnchoredY(INACTIVE_DISPLACEMENT, SLIDE_DURATION, snapping: false);
        // The popup's fade is the longest tween, 0.5 s against 0.4 and 0.3, so its end marks the
        // end of the whole motion.
        PopupGroup.TweenAlpha(CANVAS_GROUP_ALPHA_ACTIVE, FADE_DURATION).OnComplete(() =>
        {
            IsShown = true;
            base.OnAppear(onComplete);
        });
    }

    public override void OnDisappear(Action? onComplete)
    {
        // Cleared before the tweens start, so a modal on its way out already counts as not shown.
        IsShown = false;
        _wrapper.TweenAlpha(CANVAS_GROUP_ALPHA_INACTIVE, BACKDROP_DURATION);
        _popup.RectTransform.TweenAnchoredY(VERTICAL_DISPLACEMENT, SLIDE_DURATION, snapping: false);
        PopupGroup.TweenAlpha(CANVAS_GROUP_ALPHA_INACTIVE, FADE_DURATION).OnComplete(() => base.OnDisappear(onComplete));
    }
}
