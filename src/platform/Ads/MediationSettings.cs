namespace Platform.Ads;

/// <summary>
/// How the ad-mediation stand-in behaves, so a developer can make loads slow or fail and watch the game cope.
/// Times are seconds of unscaled frame time.
/// </summary>
public sealed record MediationSettings
{
    /// <summary>Time from a load request to its loaded or load-failed event.</summary>
    public float LoadLatencySeconds { get; init; } = 1f;

    /// <summary>Share of loads that find an ad, 0 to 1; the others fail with one of <see cref="LoadFailureCodes"/>.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Error codes of failed loads, drawn in turn; 204 is "no fill".</summary>
    public IReadOnlyList<int> LoadFailureCodes { get; init; } = [204];

    /// <summary>Share of shows that fail to display, 0 to 1, with <see cref="DisplayFailureCode"/>.</summary>
    public float DisplayFailureRate { get; init; }

    public int DisplayFailureCode { get; init; } = -23;

    /// <summary>How long an interstitial stays before its close button appears.</summary>
    public float InterstitialCloseDelaySeconds { get; init; } = 3f;

    /// <summary>The rewarded ad's countdown; the reward is granted when it ends.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>Seed of the stand-in's own draws (fill and display failures), so a run can be repeated.</summary>
    public int Seed { get; init; } = 1;

    public void Validate()
    {
        if (LoadLatencySeconds < 0 || InterstitialCloseDelaySeconds < 0 || RewardedSeconds < 0)
            throw new ArgumentException("The ad stand-in's times cannot be negative.");
        if (FillRate is < 0 or > 1 || DisplayFailureRate is < 0 or > 1)
            throw new ArgumentException("The ad stand-in's fill and display-failure rates lie between 0 and 1.");
        if (LoadFailureCodes.Count == 0) throw new ArgumentException("The ad stand-in needs at least one load failure code.");
    }
}
