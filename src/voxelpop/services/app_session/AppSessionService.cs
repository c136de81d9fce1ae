/*
 * Keeps two values in preferences: a session counter raised at each Bootstrap, and the quit time
 * written when AppQuitSignal arrives. Bootstrap belongs once in a run, since each call counts
 * another session and subscribes again.
 */
using Platform;
using Platform.Di;
using Platform.Storage;
using Services.AppState.Signals;

namespace Services.AppSession;

/// <summary>Counts sessions and remembers when the last one quit, in the preferences store.</summary>
public sealed class AppSessionService(SignalBus signalBus) : IAppSessionService
{
    private const string kSessionNumber = "APP_SESSION/NUMBER";
    private const string kTimeOnQuit = "APP_SESSION/TIME_ON_QUIT";

    private readonly SignalBus _signalBus = signalBus;

    public void Bootstrap()
    {
        _signalBus.Subscribe<AppQuitSignal>(HandleAppQuit);
        IncrementSessionNumber();
    }

    public int GetSessionNumber() => Preferences.GetInt(kSessionNumber, 0);

    /// <exception cref="FormatException">The stored quit time is not a decimal integer.</exception>
    public DateTime GetLastSessionQuitTime()
    {
        var text = Preferences.GetString(kTimeOnQuit, "");
        // With no quit stored, now is returned, so the time elapsed since the last session comes
        // out as about zero.
        if (text.Length == 0) return Clock.Provider.GetLocalNow().DateTime;
        var unixMilliseconds = long.Parse(text, System.Globalization.CultureInfo.CurrentCulture);
        // The stored value is a UTC instant, converted to the zone in force at reading: 0 becomes
        // 02:00 on 1 January 1970 in a zone at UTC+2.
        return TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds), Clock.Provider.LocalTimeZone).DateTime;
    }

    private void HandleAppQuit(AppQuitSignal signal) =>
        SetLastSessionQuitTime(Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds());

    /// <summary>
    /// Writes with the same culture setting that GetLastSessionQuitTime parses with; change both
    /// together.
    /// </summary>
    private static void SetLastSessionQuitTime(long unixMilliseconds) =>
        Preferences.SetString(kTimeOnQuit, unixMilliseconds.ToString(System.Globalization.CultureInfo.CurrentCulture));

    private void IncrementSessionNumber() => Preferences.SetInt(kSessionNumber, GetSessionNumber() + 1);
}
