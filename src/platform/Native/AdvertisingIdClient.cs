namespace Platform.Native;

/// <summary>
/// The advertising identifier of this device. A desktop has no advertising-identifier service, so asking fails
/// with a clear message; a test or another platform can supply one.
/// </summary>
public static class AdvertisingIdClient
{
    public const string NoClientMessage = "This desktop has no advertising-identifier client; the advertising id stays empty.";

    private static Func<string> _source = NoClient;

    /// <summary>The advertising id; throws when the device has none to give.</summary>
    public static string GetId() => _source();

    /// <summary>Replaces where the id comes from; null restores the desktop's answer.</summary>
    public static void Use(Func<string>? source) => _source = source ?? NoClient;

    private static string NoClient() => throw new PlatformNotSupportedException(NoClientMessage);
}
