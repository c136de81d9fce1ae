namespace Platform.Native;

/// <summary>
/// The advertising identifier of this device. A desktop has no advertising-identifier service: its id is empty,
/// and the first ask of a run says so in the log (the SDK asks at every upload); a test or another platform can
/// supply one.
/// </summary>
public static class AdvertisingIdClient
{
    public const string NoClientMessage = "This desktop has no advertising-identifier client; the advertising id stays empty.";

    private static Func<string> _source = NoClient;
    private static bool _noClientLogged;

    /// <summary>The advertising id; empty when the device has none to give. A supplied source may also throw.</summary>
    public static string GetId() => _source();

    /// <summary>Replaces where the id comes from; null restores the desktop's answer.</summary>
    public static void Use(Func<string>? source) => _source = source ?? NoClient;

    /// <summary>A new run: the desktop's answer is logged again at its first ask.</summary>
    internal static void Reset() => _noClientLogged = false;

    private static string NoClient()
    {
        if (!_noClientLogged) Log.Info(NoClientMessage);
        _noClientLogged = true;
        return "";
    }
}
