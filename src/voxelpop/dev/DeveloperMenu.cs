using System.Numerics;
using Configs.RemoteConfig.Data.Offers;
using Platform;
using Platform.Ads;
using Services.Ads;
using Services.Offers;
using Services.RemoteConfig;

namespace VoxelPop.Dev;

/// <summary>
/// The developer menu, toggled with F1: the ad units and their states, and buttons that show each kind of ad,
/// open the mediation debugger and grant the offers, so every path can be seen and tried in the window.
/// </summary>
internal sealed class DeveloperMenu : Component
{
    private const int StatusLines = 8;
    private const float ButtonHeight = 40f;

    private readonly IAdsService _adsService;
    private readonly IOffersService _offersService;
    private readonly IRemoteConfigService _remoteConfigService;
    private readonly List<(Image Button, Text Label, Func<Task<string>> Action)> _buttons = new();
    private readonly List<Text> _status = new();
    private GameObject _panel = null!;
    private string _lastResult = "";
    private bool _built;

    public DeveloperMenu(IAdsService adsService, IOffersService offersService, IRemoteConfigService remoteConfigService)
    {
        _adsService = adsService;
        _offersService = offersService;
        _remoteConfigService = remoteConfigService;
    }

    public bool IsOpen => _built && _panel.ActiveSelf;

    public IReadOnlyList<string> ButtonLabels => _buttons.Select(b => b.Label.Value).ToList();

    public static DeveloperMenu Create(IAdsService adsService, IOffersService offersService, IRemoteConfigService remoteConfigService)
    {
        var host = new GameObject("DeveloperMenu");
        var menu = host.AddComponent(new DeveloperMenu(adsService, offersService, remoteConfigService));
        host.DontDestroyOnLoad();
        return menu;
    }

    public void Toggle()
    {
        if (!_built) Build();
        _panel.SetActive(!_panel.ActiveSelf);
        if (IsOpen) Refresh();
    }

    public void Close()
    {
        if (IsOpen) Toggle();
    }

    /// <summary>Presses the button with this label, as a click on it does.</summary>
    public Task<string> Press(string label) => Run(_buttons.First(b => b.Label.Value == label).Action);

    public string LastResult => _lastResult;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1)) Toggle();
        if (IsOpen) Refresh();
    }

    private async Task<string> Run(Func<Task<string>> action)
    {
        _lastResult = "…";
        try { _lastResult = await action(); }
        catch (Exception e) { _lastResult = "failed: " + e.Message; }
        return _lastResult;
    }

    private void Build()
    {
        _built = true;
        GameObject.AddComponent(new Canvas { SortingOrder = 5_000 });
        _panel = Child(GameObject, "Panel");
        var background = _panel.AddComponent(new Image { Color = new Color32(20, 24, 36, 230) });
        background.RectTransform.AnchorMin = new Vector2(0, 0);
        background.RectTransform.AnchorMax = new Vector2(0, 1);
        background.RectTransform.Pivot = new Vector2(0, 0.5f);
        background.RectTransform.SizeDelta = new Vector2(460, 0);

        var y = -16f;
        foreach (var line in new[] { "Developer menu (F1 closes)" }.Concat(Enumerable.Repeat("", StatusLines)))
        {
            _status.Add(Line(line, y));
            y -= 26f;
        }
        y -= 8f;
        AddButton("Show interstitial", async () => $"interstitial: {(await _adsService.TryShowInterstitial() ? "shown" : "not shown")}", ref y);
        AddButton("Show rewarded", async () => $"rewarded: {(await _adsService.TryShowRewarded() ? "rewarded" : "no reward")}", ref y);
        AddButton("Show banner", () => { _adsService.ShowBanner(); return Task.FromResult("banner asked for"); }, ref y);
        AddButton("Hide banner", () => { _adsService.HideBanner(); return Task.FromResult("banner hidden"); }, ref y);
        AddButton("Mediation debugger", () => { _adsService.ShowDebugMenu(); return Task.FromResult("debugger open"); }, ref y);
        foreach (var offerId in OfferIds())
            AddButton("Grant offer " + offerId, async () => $"offer {offerId}: {(await _offersService.TryReceiveOffer(offerId) ? "granted" : "not granted")}", ref y);
        _panel.SetActive(false);
    }

    private IEnumerable<string> OfferIds()
    {
        try { return OffersJson.Parse(_remoteConfigService.GetValue("offers").StringValue)?.Select(o => o.id) ?? []; }
        catch (Exception) { return []; }
    }

    private void Refresh()
    {
        var lines = new List<string> { $"Ads enabled: {_adsService.IsAdsEnabled}   last: {_lastResult}" };
        foreach (var format in new[] { MediationSdk.Interstitial, MediationSdk.Rewarded })
            lines.AddRange(format.Units.Select(u => $"{format.Name} {u.Key}: {u.Value}"));
        lines.AddRange(MediationSdk.Banner.Units.Select(u => $"banner {u}: {(MediationSdk.Banner.IsShown(u) ? "shown" : "hidden")}"));
        if (!MediationSdk.IsInitialized) lines.Add("the mediation SDK is not initialised yet");
        for (var i = 1; i < _status.Count; i++) _status[i].Value = i - 1 < lines.Count ? lines[i - 1] : "";
    }

    private void AddButton(string label, Func<Task<string>> action, ref float y)
    {
        var button = Child(_panel, label).AddComponent(new Image { Color = new Color32(60, 90, 160) });
        Place(button.RectTransform, y, ButtonHeight);
        // Presses go through the UI, so a click on the menu never reaches the level behind it.
        button.GameObject.AddComponent(new Button()).OnClick.AddListener(() => Run(action).Forget());
        var text = Child(button.GameObject, "Label").AddComponent(new Text { Value = label, FontSize = 20, Color = Color32.White });
        text.RectTransform.Stretch();
        _buttons.Add((button, text, action));
        y -= ButtonHeight + 8f;
    }

    private Text Line(string value, float y)
    {
        var text = Child(_panel, "Line").AddComponent(new Text { Value = value, FontSize = 18, Color = Color32.White, Alignment = TextAnchor.MiddleLeft });
        Place(text.RectTransform, y, 24f);
        return text;
    }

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
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }
}
