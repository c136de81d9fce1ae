namespace Platform.Ads;

/// <summary>What the initialised event reports.</summary>
public sealed record MediationConfiguration(string SdkKey, bool HasUserConsent);
