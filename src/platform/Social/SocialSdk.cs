namespace Platform.Social;

/// <summary>
/// The social SDK stand-in: whether it is initialised and its advertiser-tracking flag. On the desktop it is
/// initialised when the game starts it; the flag only records what the game decided.
/// </summary>
public static class SocialSdk
{
    public static bool IsInitialized { get; private set; }
    public static bool AdvertiserTrackingEnabled { get; private set; }

    public static void Initialize()
    {
        IsInitialized = true;
        Log.Info("SocialSdk: initialized");
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        Log.Info($"SocialSdk: advertiser tracking {(enabled ? "enabled" : "disabled")}");
    }

    internal static void Reset() => IsInitialized = AdvertiserTrackingEnabled = false;
}
