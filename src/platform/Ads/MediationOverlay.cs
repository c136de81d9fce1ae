/*
 * Builds one canvas holding a full-screen ad, a banner strip and a debugger panel, then switches
 * these on and off instead of recreating them. Awake must run first, since the other members use
 * the objects it creates. ShowAd and CloseAd set and clear the current format, which decides
 * whether an ad is up, and both call Refresh so that the banner gives way or returns. Update runs
 * the SDK's due actions, advances the ad's clock and rewrites the debugger while it is open.
 * Clicks, closes and rewards are passed to the AdFormat that was shown, together with its unit.
 */
using System.Numerics;

namespace Platform.Ads;

/// <summary>
/// Draws the stand-in's ads above everything: a full-screen ad card with a close button (after a delay for
/// interstitials; rewarded ads count down to their reward), the banners, and the debugger listing units,
/// states and recent events, in the font the game gives the SDK. It also runs the SDK's schedule once per frame;
/// the banner is hidden while a full-screen ad shows.
/// </summary>
internal sealed class MediationOverlay : Component
{
    /// <summary>
    /// Size of the row pool Awake builds once; UpdateDebugger can show no more lines than this,
    /// however tall the window is.
    /// </summary>
    private const int DebuggerLines = 22;
    /// <summary>
    /// Row i starts at FirstLineTop + i * LinePitch from the top: row 2 at 20 + 2 * 26 = 72, ending
    /// at 96, which leaves a gap of 2 before row 3.
    /// </summary>
    private const int FirstLineTop = 20, LineHeight = 24, LinePitch = 26;
    private static readonly Color32 Dim = new(0, 0, 0, 200);
    private static readonly Color32 InterstitialCard = new(66, 135, 245);
    private static readonly Color32 RewardedCard = new(245, 166, 35);

    private GameObject _ad = null!, _debugger = null!, _bannerStrip = null!;
    private Image _card = null!, _close = null!;
    private Text _title = null!, _detail = null!, _closeLabel = null!, _bannerLabel = null!;
    private readonly List<Text> _debuggerLines = new();

    /// <summary>
    /// Null means no ad is on screen; _unit, _elapsed and _rewardGranted only have meaning while
    /// this is set.
    /// </summary>
    private AdFormat? _format;
    private string _unit = "";
    private float _elapsed;
    private bool _rewardGranted;

    public bool IsShowingAd => _format != null;
    public bool IsDebuggerShown => _debugger.ActiveSelf;
    public bool IsBannerDrawn => _bannerStrip.ActiveSelf;

    /// <summary>Where the close button is, for a click; null while it is hidden.</summary>
    public ScreenRect? CloseButtonRect => _close.GameObject.ActiveSelf && IsShowingAd ? _close.RectTransform.ScreenRect : null;
    public ScreenRect CardRect => _card.RectTransform.ScreenRect;
    public string DetailText => _detail.Value;

    protected internal override void Awake()
    {
        GameObject.AddComponent(new Canvas { SortingOrder = 10_000 });

        _ad = Child(GameObject, "Ad");
        Stretch(_ad.AddComponent(new Image { Color = Dim }));
        _card = Child(_ad, "Card").AddComponent(new Image { Color = InterstitialCard });
        // With zero SizeDelta the anchors alone size the card: 70% of the parent in each
        // direction, whatever the window's size.
        _card.RectTransform.AnchorMin = new Vector2(0.15f, 0.15f);
        _card.RectTransform.AnchorMax = new Vector2(0.85f, 0.85f);
        _card.RectTransform.SizeDelta = Vector2.Zero;
        _title = Label(_card.GameObject, "Title", 40, new Vector2(0, 40));
        _detail = Label(_card.GameObject, "Detail", 24, new Vector2(0, -30));
        _close = Child(_card.GameObject, "Close").AddComponent(new Image { Color = new Color32(30, 30, 30) });
        // Anchor and pivot share the card's top-right corner, so the offset of -12 keeps the
        // button 12 units inside both edges.
        _close.RectTransform.AnchorMin = _close.RectTransform.AnchorMax = new Vector2(1, 1);
        _close.RectTransform.Pivot = new Vector2(1, 1);
        _close.RectTransform.AnchoredPosition = new Vector2(-12, -12);
        _close.RectTransform.SizeDelta = new Vector2(120, 44);
        _closeLabel = Label(_close.GameObject, "Label", 22, Vector2.Zero);
        _closeLabel.RectTransform.SizeDelta = new Vector2(120, 44);
        // Clicks go through buttons: the UI owns a press on its graphics, so the game behind never sees it.
        _card.GameObject.AddComponent(new Button()).OnClick.AddListener(ClickAd);
        _close.GameObject.AddComponent(new Button()).OnClick.AddListener(CloseAd);
        _ad.SetActive(false);

        _bannerStrip = Child(GameObject, "Banner");
        var strip = _bannerStrip.AddComponent(new Image { Color = Color32.White });
        strip.RectTransform.AnchorMin = new Vector2(0, 0);
        strip.RectTransform.AnchorMax = new Vector2(1, 0);
        strip.RectTransform.Pivot = new Vector2(0.5f, 0);
        strip.RectTransform.SizeDelta = new Vector2(0, 60);
        var bannerAd = Child(_bannerStrip, "Ad").AddComponent(new Image { Color = new Color32(90, 200, 120) });
        bannerAd.RectTransform.SizeDelta = new Vector2(320, 50);
        _bannerLabel = Label(bannerAd.GameObject, "Label", 20, Vector2.Zero);
        _bannerLabel.RectTransform.SizeDelta = new Vector2(320, 50);
        _bannerStrip.SetActive(false);

        _debugger = Child(GameObject, "Debugger");
        // Opaque: nothing of the game or the developer menu under it shows through its lines.
        Stretch(_debugger.AddComponent(new Image { Color = new Color32(12, 16, 28) }));
        for (var i = 0; i < DebuggerLines; i++)
        {
            var line = Label(_debugger, $"Line {i}", 18, Vector2.Zero);
            line.Alignment = TextAnchor.MiddleLeft;
            line.RectTransform.AnchorMin = new Vector2(0, 1);
            line.RectTransform.AnchorMax = new Vector2(1, 1);
            line.RectTransform.Pivot = new Vector2(0, 1);
            // The row is as wide as the panel less 40; starting 20 from the left, it leaves a
            // margin of 20 on either side.
            line.RectTransform.SizeDelta = new Vector2(-40, LineHeight);
            line.RectTransform.AnchoredPosition = new Vector2(20, -FirstLineTop - i * LinePitch);
            _debuggerLines.Add(line);
        }
        // The button sits on the stretched panel itself, so a click anywhere on it closes the
        // debugger.
        _debugger.AddComponent(new Button()).OnClick.AddListener(HideDebugger);
        _debugger.SetActive(false);
    }

    public void ShowAd(AdFormat format, string unit)
    {
        // The state is set before UpdateAd, which does nothing without a format. UpdateAd runs at
        // once so the card never appears with the previous ad's text or close button. With
        // RewardedSeconds at 0, the reward is therefore granted before ShowAd returns.
        _format = format;
        _unit = unit;
        _elapsed = 0f;
        _rewardGranted = false;
        _card.Color = format.IsRewarded ? RewardedCard : InterstitialCard;
        _title.Value = format.IsRewarded ? "Rewarded ad" : "Interstitial ad";
        _ad.SetActive(true);
        UpdateAd();
        Refresh();
    }

    public void ShowDebugger()
    {
        _debugger.SetActive(true);
        UpdateDebugger();
    }

    public void HideDebugger() => _debugger.SetActive(false);

    /// <summary>Closes the ad on screen, as its close button does.</summary>
    public void CloseAd()
    {
        if (_format is not { } format) return;
        // State is cleared and the banner restored before Closed is called, so whatever Closed
        // runs already finds no ad showing and may open the next one without this method hiding
        // it. A second close returns above and reports nothing.
        _format = null;
        _ad.SetActive(false);
        Refresh();
        format.Closed(_unit);
    }

    public void ClickAd()
    {
        if (_format is { } format) format.Clicked(_unit);
    }

    /// <summary>
    /// Update does not call this itself, so a change to the banner's state reaches the screen only
    /// when something calls Refresh.
    /// </summary>
    public void Refresh()
    {
        // A full-screen ad covers the banner: it comes back when the ad closes.
        var banner = IsShowingAd ? null : MediationSdk.Banner.Shown.FirstOrDefault();
        _bannerStrip.SetActive(banner != null);
        if (banner == null) return;
        // The first shown banner decides colour and position for the single strip, while the label
        // names every shown unit.
        _bannerStrip.GetComponent<Image>()!.Color = banner.Background;
        // Used for both anchor and pivot, so the strip lies flush inside the top edge (1) or the
        // bottom edge (0).
        var anchorY = banner.Position == BannerPosition.TopCenter ? 1f : 0f;
        var rect = _bannerStrip.GetComponent<Image>()!.RectTransform;
        rect.AnchorMin = new Vector2(0, anchorY);
        rect.AnchorMax = new Vector2(1, anchorY);
        rect.Pivot = new Vector2(0.5f, anchorY);
        _bannerLabel.Value = "Banner ad · " + string.Join(", ", MediationSdk.Banner.Units.Where(MediationSdk.Banner.IsShown));
    }

    protected internal override void Update()
    {
        // Runs first, so an ad opened by a due action is already advanced by this frame's time
        // below.
        MediationSdk.RunDue();
        if (IsShowingAd)
        {
            _elapsed += Time.UnscaledDeltaTime;
            UpdateAd();
        }
        if (IsDebuggerShown) UpdateDebugger();
    }

    private void UpdateAd()
    {
        if (_format is not { } format) return;
        var settings = MediationSdk.Settings;
        if (format.IsRewarded)
        {
            if (!_rewardGranted && _elapsed >= settings.RewardedSeconds)
            {
                // Set before the call, so a nested UpdateAd cannot grant the same reward twice.
                _rewardGranted = true;
                format.Rewarded(_unit, format.Reward);
            }
            // Rounding up keeps the countdown from showing 0: with 5 s set, 1.2 s elapsed reads 4
            // and 4.9 s reads 1.
            _detail.Value = _rewardGranted ? $"Reward earned: {format.Reward}" : $"Reward in {Math.Ceiling(settings.RewardedSeconds - _elapsed):F0} s";
            // Closing before the end forfeits the reward.
            _closeLabel.Value = _rewardGranted ? "Close" : "Skip";
            _close.GameObject.SetActive(true);
        }
        else
        {
            var left = settings.InterstitialCloseDelaySeconds - _elapsed;
            _detail.Value = left > 0 ? $"Close in {Math.Ceiling(left):F0} s" : _unit;
            _closeLabel.Value = "Close";
            // Also hides a button left active by an earlier ad; a delay of 0 shows it immediately.
            _close.GameObject.SetActive(left <= 0);
        }
    }

    private void UpdateDebugger()
    {
        // Only the presence of the key is listed, not its value.
        var lines = new List<string> { "Mediation debugger (click or Esc closes)", $"SDK key set: {(MediationSdk.SdkKey.Length > 0 ? "yes" : "no")}   consent: {MediationSdk.HasUserConsent}" };
        foreach (var format in new[] { MediationSdk.Interstitial, MediationSdk.Rewarded })
            lines.AddRange(format.Units.Select(u => $"{format.Name} {u.Key}: {u.Value}"));
        lines.AddRange(MediationSdk.Banner.Units.Select(u => $"banner {u}: {(MediationSdk.Banner.IsShown(u) ? "shown" : "hidden")}"));
        lines.Add("Recent events:");
        // As many lines as the window has room for: the newest events, the older ones give way.
        var fitting = Math.Clamp((Screen.Height - FirstLineTop - LineHeight) / LinePitch + 1, 1, DebuggerLines);
        // With 14 rows and 6 lines already listed, 8 remain, so 40 events skip the first 32. When
        // the fixed lines fill the window, no event is listed.
        var room = Math.Max(0, fitting - lines.Count);
        lines.AddRange(MediationSdk.RecentEvents.Skip(Math.Max(0, MediationSdk.RecentEvents.Count - room)).Select(e => e.ToString()));
        // Writes all pooled rows, blanking the unused ones so that no text from a longer list
        // stays behind.
        for (var i = 0; i < _debuggerLines.Count; i++) _debuggerLines[i].Value = i < lines.Count && i < fitting ? lines[i] : "";
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    private static void Stretch(Image image) => image.RectTransform.Stretch();

    private static Text Label(GameObject parent, string name, int size, Vector2 position)
    {
        // The font is read once, as the label is built; setting MediationSdk.Font later does not
        // alter existing labels.
        var text = Child(parent, name).AddComponent(new Text { FontSize = size, Color = Color32.White, Font = MediationSdk.Font, FitWidth = true });
        text.RectTransform.SizeDelta = new Vector2(900, size + 12);
        text.RectTransform.AnchoredPosition = position;
        return text;
    }
}
