namespace Platform.Ads;

/// <summary>
/// One full-screen ad format (interstitial or rewarded) of the mediation stand-in: units that load with the
/// configured latency and fill, show over the game, and report every step through events on the main thread.
/// </summary>
public sealed class AdFormat
{
    private readonly Dictionary<string, AdUnitState> _units = new();

    internal AdFormat(string name, bool isRewarded)
    {
        Name = name;
        IsRewarded = isRewarded;
    }

    public string Name { get; }
    public bool IsRewarded { get; }

    /// <summary>Rewarded ads only: what the viewer earns, as the game sets it up (a label saying what it does).</summary>
    public AdReward Reward { get; set; } = new("reward", 1);

    public event Action<string>? OnAdLoaded;
    public event Action<string, int>? OnAdLoadFailed;
    public event Action<string, int>? OnAdDisplayFailed;
    public event Action<string>? OnAdDisplayed;
    public event Action<string>? OnAdClicked;
    public event Action<string>? OnAdHidden;
    /// <summary>Rewarded ads only: the viewer earned the reward.</summary>
    public event Action<string, AdReward>? OnAdReceivedReward;

    public IReadOnlyDictionary<string, AdUnitState> Units => _units;

    public AdUnitState StateOf(string unit) => _units.GetValueOrDefault(unit, AdUnitState.NotLoaded);

    public bool IsReady(string unit) => StateOf(unit) == AdUnitState.Ready;

    /// <summary>Starts loading the unit; a unit already loading, ready or showing is left alone.</summary>
    public void Load(string unit)
    {
        MediationSdk.RequireInitialized();
        if (StateOf(unit) is AdUnitState.Loading or AdUnitState.Ready or AdUnitState.Showing) return;
        _units[unit] = AdUnitState.Loading;
        MediationSdk.Note(unit, $"{Name} load requested");
        MediationSdk.After(MediationSdk.Settings.LoadLatencySeconds, () => FinishLoad(unit));
    }

    /// <summary>Shows the unit over the game; a unit that is not ready fails to display.</summary>
    public void Show(string unit)
    {
        MediationSdk.RequireInitialized();
        if (!IsReady(unit) || MediationSdk.Overlay.IsShowingAd)
        {
            Raise(OnAdDisplayFailed, unit, MediationSdk.NotReadyCode, "display failed: not ready");
            return;
        }
        if (MediationSdk.DrawFails(MediationSdk.Settings.DisplayFailureRate))
        {
            _units[unit] = AdUnitState.NotLoaded;
            Raise(OnAdDisplayFailed, unit, MediationSdk.Settings.DisplayFailureCode, "display failed");
            return;
        }
        _units[unit] = AdUnitState.Showing;
        MediationSdk.Overlay.ShowAd(this, unit);
        Raise(OnAdDisplayed, unit, "displayed");
    }

    private void FinishLoad(string unit)
    {
        if (StateOf(unit) != AdUnitState.Loading) return;
        if (MediationSdk.DrawFails(1f - MediationSdk.Settings.FillRate))
        {
            _units[unit] = AdUnitState.LoadFailed;
            Raise(OnAdLoadFailed, unit, MediationSdk.NextLoadFailureCode(), "load failed");
            return;
        }
        _units[unit] = AdUnitState.Ready;
        Raise(OnAdLoaded, unit, "loaded");
    }

    internal void Clicked(string unit) => Raise(OnAdClicked, unit, "clicked");

    internal void Rewarded(string unit, AdReward reward)
    {
        MediationSdk.Note(unit, $"{Name} reward {reward}");
        MediationSdk.Deliver(() => OnAdReceivedReward?.Invoke(unit, reward));
    }

    internal void Closed(string unit)
    {
        _units[unit] = AdUnitState.NotLoaded;
        Raise(OnAdHidden, unit, "hidden");
    }

    private void Raise(Action<string>? handlers, string unit, string what)
    {
        MediationSdk.Note(unit, $"{Name} {what}");
        MediationSdk.Deliver(() => handlers?.Invoke(unit));
    }

    private void Raise(Action<string, int>? handlers, string unit, int code, string what)
    {
        MediationSdk.Note(unit, $"{Name} {what} (code {code})");
        MediationSdk.Deliver(() => handlers?.Invoke(unit, code));
    }

    internal void Reset() => _units.Clear();
}
