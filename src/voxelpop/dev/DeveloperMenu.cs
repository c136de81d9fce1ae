/*
 * Builds an in-game panel for trying ads and offers by hand, and reports the outcome as text.
 * Create puts the component on a scene object that outlives scene loads; the first Toggle builds
 * the panel, and later ones only switch it on and off. A button click or a call to Press ends in
 * Run, which awaits the button's action and leaves its outcome in the last result. While the panel
 * is open, Update calls Refresh each frame, which rewrites the status lines from that result and
 * the current state of the ads.
 */
using System.Numerics;
using Configs.RemoteConfig.Data.Offers;
using Platform;
using Platform.Ads;
using Services.Ads;
using Services.Offers;
using Services.RemoteConfig;
using UI;

namespace VoxelPop.Dev;

/// <summary>
/// The developer menu, toggled with F1: the ad units and their states, and buttons that show each kind of ad,
/// open the mediation debugger and grant the offers, so every path can be seen and tried in the window. Its panel is
/// opaque and set in the game's fonts; every line fits the panel.
/// </summary>
internal sealed class DeveloperMenu : Component
{
    /// <summary>
    /// Number of status rows under the title; Refresh drops lines beyond these eight.
    /// </summary>
    private const int StatusLines = 8;
    private const float ButtonHeight = 40f;
    private const float PanelWidth = 480f;
    private const string NothingYet = "nothing tried yet";
    private static readonly Color32 PanelColor = new(20, 24, 36);
    private static readonly Color32 ButtonColor = new(60, 90, 160);
    private static readonly Color32 SoftInk = new(170, 178, 204);

    private readonly IAdsService _adsService;
    private readonly IOffersService _offersService;
    private readonly IRemoteConfigService _remoteConfigService;
    private readonly UiFonts _fonts;
    /// <summary>
    /// Filled by Build and empty until then, so Press finds no label before the first Toggle and
    /// its First call throws. If two buttons share a label, Press runs the one added earlier.
    /// </summary>
    private readonly List<(Image Button, Text Label, Func<Task<string>> Action)> _buttons = new();
    /// <summary>
    /// Index 0 holds the title and the rest are the rows that Refresh rewrites, so the title has to
    /// be added first.
    /// </summary>
    private readonly List<Text> _status = new();
    private GameObject _panel = null!;
    private string _lastResult = NothingYet;
    private bool _built;

    public DeveloperMenu(IAdsService adsService, IOffersService offersService, IRemoteConfigService remoteConfigService, UiFonts fonts)
    {
        _fonts = fonts;
        _adsService = adsService;
        _offersService = offersService;
        _remoteConfigService = remoteConfigService;
    }

    /// <summary>
    /// The built flag is tested first because the panel is null until Build has run.
    /// </summary>
    public bool IsOpen => _built && _panel.ActiveSelf;

    public IReadOnlyList<string> ButtonLabels => _buttons.Select(b => b.Label.Value).ToList();

    /// <summary>
    /// The component is constructed here with its services and handed to AddComponent as a finished
    /// instance.
    /// </summary>
    public static DeveloperMenu Create(IAdsService adsService, IOffersService offersService, IRemoteConfigService remoteConfigService,
        UiFonts fonts)
    {
        var host = new GameObject("DeveloperMenu");
        var menu = host.AddComponent(new DeveloperMenu(adsService, offersService, remoteConfigService, fonts));
        host.DontDestroyOnLoad();
        return menu;
    }

    public void Toggle()
    {
        // Build leaves the panel inactive, so on the first call the flip below opens it.
        if (!_built) Build();
        _panel.SetActive(!_panel.ActiveSelf);
        // Fills the rows at once, so a menu opened from code has current text before the next
        // Update.
        if (IsOpen) Refresh();
    }

    public void Close()
    {
        if (IsOpen) Toggle();
    }

    /// <summary>Presses the button with this label, as a click on it does.</summary>
    public Task<string> Press(string label) => Run(label, _buttons.First(b => b.Label.Value == label).Action);

    public string LastResult => _lastResult;

    /// <summary>The status lines as shown, the title first.</summary>
    public IReadOnlyList<string> StatusText => _status.Select(t => t.Value).ToList();

    /// <summary>The panel's rectangle and each line's, on the screen, to check that the lines fit.</summary>
    internal ScreenRect PanelRect => _panel.GetComponent<Image>()!.RectTransform.ScreenRect;
    internal IEnumerable<Text> Texts => _status.Concat(_buttons.Select(b => b.Label));

    protected override void Update()
    {
        // Update still runs while the menu is closed because only the child panel is deactivated,
        // not the object holding this component.
        if (Input.GetKeyDown(KeyCode.F1)) Toggle();
        if (IsOpen) Refresh();
    }

    /// <summary>
    /// Failures become result text instead of a faulted task, so callers can await or forget it
    /// without handling exceptions from the action. The label with an ellipsis shows while the
    /// action is pending. The result field is shared: if two actions overlap, the one that finishes
    /// last determines what is shown.
    /// </summary>
    private async Task<string> Run(string label, Func<Task<string>> action)
    {
        _lastResult = label + "\u2026";
        try { _lastResult = await action(); }
        catch (Exception e) { _lastResult = "failed: " + e.Message; }
        return _lastResult;
    }

    private void Build()
    {
        _built = true;
        // Over everything of the game but the ads, scaled with the window as the game's own canvases are.
        GameObject.AddComponent(new Canvas { SortingOrder = 5_000 });
        GameObject.AddComponent(new CanvasScaler());
        // Opaque, and a target for the pointer: nothing of the level shows through or reacts under it.
        var background = Child(GameObject, "Panel").AddComponent(new Image { Color = PanelColor });
        _panel = background.GameObject;
        // Anchored to the left edge over the full height, so only the width comes from SizeDelta.
        background.RectTransform.AnchorMin = new Vector2(0, 0);
        background.RectTransform.AnchorMax = new Vector2(0, 1);
        background.RectTransform.Pivot = new Vector2(0, 0.5f);
        background.RectTransform.SizeDelta = new Vector2(PanelWidth, 0);

        // Running offset of the next row's top from the panel's top; more negative is lower. The
        // title sits at -14, the eight rows start at -50 and use 26 each, reaching -258, and the
        // extra gap puts the first button at -266. Each button then moves it down by 48.
        var y = -14f;
        _status.Add(Line("Developer menu", y, _fonts.Bold, 22, Color32.White, height: 30));
        // Shares the title's row, aligned right. It is kept out of the status list so that Refresh
        // does not overwrite it.
        Line("F1 or Esc closes", y, _fonts.Regular, 16, SoftInk, height: 30, TextAnchor.MiddleRight);
        y -= 36f;
        for (var i = 0; i < StatusLines; i++)
        {
            _status.Add(Line("", y, _fonts.Regular, 17, Color32.White, height: 24));
            y -= 26f;
        }
        y -= 8f;
        AddButton("Show interstitial", async () => $"interstitial: {(await _adsService.TryShowInterstitial() ? "shown" : "not shown")}", ref y);
        AddButton("Show rewarded", async () => $"rewarded: {(await _adsService.TryShowRewarded() ? "rewarded" : "no reward")}", ref y);
        AddButton("Show banner", () => { _adsService.ShowBanner(); return Task.FromResult("banner asked for"); }, ref y);
        AddButton("Hide banner", () => { _adsService.HideBanner(); return Task.FromResult("banner hidden"); }, ref y);
        AddButton("Mediation debugger", () => { _adsService.ShowDebugMenu(); return Task.FromResult("debugger open"); }, ref y);
        // Offers are read once, during Build, so values that arrive later add no buttons. Each
        // pass has its own offerId, so each button's action keeps the right one.
        foreach (var offerId in OfferIds())
            AddButton("Grant offer " + offerId, async () => $"offer {offerId}: {(await _offersService.TryReceiveOffer(offerId) ? "granted" : "not granted")}", ref y);
        _panel.SetActive(false);
    }

    private IEnumerable<string> OfferIds()
    {
        // Parsing happens inside this call, so a missing or malformed value is caught and yields
        // no offer buttons, leaving the rest of the menu usable. JSON null gives the same empty
        // result.
        try { return OffersJson.Parse(_remoteConfigService.GetValue("offers").StringValue)?.Select(o => o.id) ?? []; }
        catch (Exception) { return []; }
    }

    private void Refresh()
    {
        // These two lines come first, so they always get a row; the ad units share the remaining
        // six.
        var lines = new List<string> { $"Ads: {(_adsService.IsAdsEnabled ? "on" : "off")}", $"Last: {_lastResult}" };
        foreach (var format in new[] { MediationSdk.Interstitial, MediationSdk.Rewarded })
            lines.AddRange(format.Units.Select(u => $"{format.Name} {u.Key}: {u.Value}"));
        lines.AddRange(MediationSdk.Banner.Units.Select(u => $"banner {u}: {(MediationSdk.Banner.IsShown(u) ? "shown" : "hidden")}"));
        if (!MediationSdk.IsInitialized) lines.Add("the mediation SDK is not initialised yet");
        for (var i = 1; i < _status.Count; i++) _status[i].Value = i - 1 < lines.Count ? lines[i - 1] : "";
    }

    /// <summary>
    /// Moves y past the button it adds, so the order of calls is the order on the panel.
    /// </summary>
    private void AddButton(string label, Func<Task<string>> action, ref float y)
    {
        var button = Child(_panel, label).AddComponent(new Image { Color = ButtonColor, Sprite = RoundedPanel.Sprite(8), Type = ImageType.Sliced });
        Place(button.RectTransform, y, ButtonHeight);
        // Presses go through the UI, so a click on the menu never reaches the level behind it.
        button.GameObject.AddComponent(new Button()).OnClick.AddListener(() => Run(label, action).Forget());
        var text = Child(button.GameObject, "Label").AddComponent(new Text
        {
            Value = label, Font = _fonts.Regular, FontSize = 19, Color = Color32.White, FitWidth = true, RaycastTarget = false,
        });
        text.RectTransform.Stretch();
        // After stretching, a negative width means 16 less than the button's, which keeps the text
        // off its edges.
        text.RectTransform.SizeDelta = new Vector2(-16, 0);
        _buttons.Add((button, text, action));
        y -= ButtonHeight + 8f;
    }

    private Text Line(string value, float y, Font font, int size, Color32 color, float height, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = Child(_panel, "Line").AddComponent(new Text
        {
            Value = value, Font = font, FontSize = size, Color = color, Alignment = alignment, FitWidth = true, RaycastTarget = false,
        });
        Place(text.RectTransform, y, height);
        return text;
    }

    /// <summary>
    /// Pins a rectangle to the panel's top and spans its width less 32, so a row is 448 wide in the
    /// 480 panel. With the pivot on the top edge, y is where the row begins, not its centre.
    /// </summary>
    private static void Place(RectTransform rect, float y, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-32, height);
        rect.AnchoredPosition = new Vector2(0, y);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        // Keeps the child's local values rather than its world position, so its layout is relative
        // to the new parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
