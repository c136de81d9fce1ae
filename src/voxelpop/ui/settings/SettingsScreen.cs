using Platform;
using Platform.Tweens;
using Services.Settings;
using Velomi.Navigation.Stack;

namespace UI.Settings;

/// <summary>
/// The three switches of the settings service. Each toggle flips its setting at once; data binders keep the
/// toggles' labels in step with the service, so a change made elsewhere shows too. The close button, a click on the
/// backdrop around the panel and Escape close the screen.
/// </summary>
public sealed class SettingsScreen : StackScreen
{
    private const float FADE_DURATION = 0.2f;
    private static readonly Color32 OnColor = new(64, 178, 104);
    private static readonly Color32 OffColor = new(176, 178, 190);

    private ISettingsService _settingsService = null!;
    private CanvasGroup _group = null!;
    private Button _musicToggle = null!;
    private Button _sfxToggle = null!;
    private Button _vibrationToggle = null!;
    private Button _closeButton = null!;
    private Button _backdrop = null!;

    public void Construct(ISettingsService settingsService) => _settingsService = settingsService;

    /// <summary>The template's objects (editor data).</summary>
    public void SetReferences(CanvasGroup group, Button musicToggle, Button sfxToggle, Button vibrationToggle, Button closeButton,
        Button backdrop)
    {
        _backdrop = backdrop;
        _group = group;
        _musicToggle = musicToggle;
        _sfxToggle = sfxToggle;
        _vibrationToggle = vibrationToggle;
        _closeButton = closeButton;
    }

    public Button MusicToggle => _musicToggle;
    public Button SfxToggle => _sfxToggle;
    public Button VibrationToggle => _vibrationToggle;
    public Button CloseButton => _closeButton;
    public Button Backdrop => _backdrop;

    /// <summary>Whether the screen is the one on top of its navigator (it stops being so as it starts to fade out).</summary>
    public bool IsOpen => Navigator?.Current == this;

    /// <summary>Pops the screen; a second close while it fades out does nothing.</summary>
    public void Close()
    {
        if (IsOpen) Navigator.Pop();
    }

    /// <summary>What a toggle says: "On" or "Off".</summary>
    public static string LabelOf(Button toggle) => toggle.GameObject.GetComponentInChildren<Text>()!.Value;

    protected override void Start()
    {
        _musicToggle.OnClick.AddListener(() => _settingsService.SetMusicStatus(!_settingsService.GetSoundStatus()));
        _sfxToggle.OnClick.AddListener(() => _settingsService.SetSFXStatus(!_settingsService.GetSFXStatus()));
        _vibrationToggle.OnClick.AddListener(() => _settingsService.SetVibrationStatus(!_settingsService.GetVibrationStatus()));
        _closeButton.OnClick.AddListener(Close);
        _backdrop.OnClick.AddListener(Close);
        BindData(_settingsService.GetSoundStatus, on => Show(_musicToggle, on), Changed);
        BindData(_settingsService.GetSFXStatus, on => Show(_sfxToggle, on), Changed);
        BindData(_settingsService.GetVibrationStatus, on => Show(_vibrationToggle, on), Changed);
    }

    /// <summary>
    /// True only when the two values differ, so an unchanged setting calls for no repaint.
    /// </summary>
    private static bool Changed(bool previous, bool now) => previous != now;

    private static void Show(Button toggle, bool on)
    {
        // The toggle must carry a Text among its children and an Image on its own object; without
        // either, the lookup gives null and this throws.
        toggle.GameObject.GetComponentInChildren<Text>()!.Value = on ? "On" : "Off";
        toggle.GameObject.GetComponent<Image>()!.Color = on ? OnColor : OffColor;
    }

    public override void OnAppear(Action? onComplete)
    {
        // Set to 0 first, so a screen that appears again fades in from nothing whatever alpha it
        // was left with.
        _group.Alpha = 0f;
        _group.TweenAlpha(1f, FADE_DURATION).OnComplete(() => base.OnAppear(onComplete));
    }

    /// <summary>
    /// Fades from the current alpha, so leaving during the entrance does not jump to full first.
    /// The base call, and with it the caller's callback, waits for the end of the fade.
    /// </summary>
    public override void OnDisappear(Action? onComplete) =>
        _group.TweenAlpha(0f, FADE_DURATION).OnComplete(() => base.OnDisappear(onComplete));
}
