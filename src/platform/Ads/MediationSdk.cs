namespace Platform.Ads;

/// <summary>
/// The ad-mediation SDK stand-in: an application key, initialisation with its initialised event, interstitial and
/// rewarded formats, a banner, a debugger overlay and the user-consent flag. Ads are drawn in the window by a
/// persistent overlay; every event is delivered on the main thread, from the frame loop.
/// </summary>
public static class MediationSdk
{
    internal const int NotReadyCode = -24;
    private const int RecentEventsKept = 40;

    private static readonly List<(double Due, Action Action)> Scheduled = new();
    private static readonly List<MediationEvent> Recent = new();
    private static MediationOverlay? _overlay;
    private static Random _random = new(1);
    private static int _nextFailureCode;

    public static MediationSettings Settings { get; private set; } = new();
    public static string SdkKey { get; private set; } = "";
    public static bool IsInitialized { get; private set; }
    public static bool IsInitializing { get; private set; }
    public static bool HasUserConsent { get; private set; }

    public static AdFormat Interstitial { get; private set; } = new("interstitial", isRewarded: false);
    public static AdFormat Rewarded { get; private set; } = new("rewarded", isRewarded: true);
    public static AdBanner Banner { get; private set; } = new();

    /// <summary>The font the overlay's ads and debugger are set in: the game's, so they read as part of it.</summary>
    public static Font? Font { get; set; }

    /// <summary>Raised once initialisation has finished, with the SDK's configuration.</summary>
    public static event Action<MediationConfiguration>? OnSdkInitializedEvent;

    /// <summary>The latest activity, oldest first.</summary>
    public static IReadOnlyList<MediationEvent> RecentEvents => Recent;

    public static void Configure(MediationSettings settings)
    {
        settings.Validate();
        Settings = settings;
        _random = new Random(settings.Seed);
    }

    public static void SetSdkKey(string key) => SdkKey = key ?? "";

    public static void SetHasUserConsent(bool hasConsent) => HasUserConsent = hasConsent;

    /// <summary>Starts initialisation; the initialised event follows on a later frame.</summary>
    public static void InitializeSdk()
    {
        if (IsInitialized || IsInitializing) return;
        IsInitializing = true;
        if (SdkKey.Length == 0) Log.Warning("MediationSdk: no application key is set; the stand-in serves test ads only");
        Note("sdk", "initialization started");
        After(0f, () =>
        {
            IsInitialized = true;
            IsInitializing = false;
            Note("sdk", "initialized");
            OnSdkInitializedEvent?.Invoke(new MediationConfiguration(SdkKey, HasUserConsent));
        });
    }

    public static void ShowMediationDebugger() => Overlay.ShowDebugger();

    public static void HideMediationDebugger() => Overlay.HideDebugger();

    public static bool IsShowingAd => _overlay is { IsDestroyed: false } overlay && overlay.IsShowingAd;
    public static bool IsDebuggerShown => _overlay is { IsDestroyed: false } overlay && overlay.IsDebuggerShown;

    /// <summary>What the viewer's close (or skip) button does: the ad on screen ends, with its reward only if earned.</summary>
    public static void CloseAd() => Overlay.CloseAd();

    /// <summary>What the viewer's tap on the ad does.</summary>
    public static void ClickAd() => Overlay.ClickAd();

    internal static MediationOverlay Overlay
    {
        get
        {
            if (_overlay is { IsDestroyed: false }) return _overlay;
            var host = new GameObject("MediationSdk");
            _overlay = host.AddComponent(new MediationOverlay());
            host.DontDestroyOnLoad();
            return _overlay;
        }
    }

    internal static void RequireInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The mediation SDK is not initialized yet.");
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once this many seconds of unscaled time have passed.</summary>
    internal static void After(float seconds, Action action)
    {
        _ = Overlay; // the overlay's frame updates run the schedule
        Scheduled.Add((Time.UnscaledTime + seconds, action));
    }

    /// <summary>Runs what is due; called by the overlay once per frame.</summary>
    internal static void RunDue()
    {
        if (Scheduled.Count == 0) return;
        var due = Scheduled.Where(s => s.Due <= Time.UnscaledTime).ToList();
        Scheduled.RemoveAll(s => s.Due <= Time.UnscaledTime);
        foreach (var (_, action) in due) Deliver(action);
    }

    /// <summary>A listener's failure is reported like any unhandled error and does not stop the SDK.</summary>
    internal static void Deliver(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static bool DrawFails(float failureRate) => failureRate > 0f && _random.NextDouble() < failureRate;

    internal static int NextLoadFailureCode() => Settings.LoadFailureCodes[_nextFailureCode++ % Settings.LoadFailureCodes.Count];

    internal static void Note(string unit, string what)
    {
        Recent.Add(new MediationEvent(Time.UnscaledTime, unit, what));
        if (Recent.Count > RecentEventsKept) Recent.RemoveAt(0);
    }

    /// <summary>Back to a fresh, uninitialised SDK with the default behaviour; the engine calls it with a new world.</summary>
    internal static void Reset()
    {
        Scheduled.Clear();
        Recent.Clear();
        _overlay = null;
        Settings = new MediationSettings();
        _random = new Random(Settings.Seed);
        _nextFailureCode = 0;
        SdkKey = "";
        IsInitialized = IsInitializing = HasUserConsent = false;
        Interstitial = new AdFormat("interstitial", isRewarded: false);
        Rewarded = new AdFormat("rewarded", isRewarded: true);
        Banner = new AdBanner();
        Font = null;
        OnSdkInitializedEvent = null;
    }
}
