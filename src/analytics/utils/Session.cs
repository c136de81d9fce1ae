using System.Globalization;
using Platform;

namespace Velomi.Analytics.Utils;

/// <summary>
/// The app session: counts starts, remembers the first start's instant (the user's cohort), derives the
/// retention day, and reports the first start and every start as events.
/// </summary>
public static class Session
{
    private const string kSessionNumber = "SESSION_NUMBER";
    private const string kCohortDate = "COHORT_DATE";

    private static int _sessionNumber;
    private static int _retentionDay;

    public static int GetSessionNumber() => _sessionNumber;
    public static int GetRetentionDay() => _retentionDay;

    public static void Initialize()
    {
        _sessionNumber = Storage.GetInt(kSessionNumber) + 1;
        Analytics.SetUserProperty("session_number", _sessionNumber);
        if (_sessionNumber == 1)
        {
            var now = LocalNow();
            SetStoredCohortDate(now);
            _retentionDay = 0;
            var cohort = new Dictionary<string, object?>
            {
                ["cohort_day"] = now.DayOfYear,
                ["cohort_week"] = GetIso8601WeekOfYear(now.DateTime),
                ["cohort_month"] = now.Month,
                ["cohort_year"] = now.Year,
                ["cohort_date"] = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            };
            Analytics.TrackEvent("session", "first", cohort);
            Analytics.SetUserPropertiesBulk(cohort);
        }
        else
        {
            var cohort = GetStoredCohortDate();
            _retentionDay = (LocalNow().Date - cohort.Date).Days;
        }
        Analytics.TrackEvent("session", "started");
        Storage.SetInt(kSessionNumber, _sessionNumber);
    }

    /// <summary>The ISO-8601 week number (1 to 53) of the date.</summary>
    public static int GetIso8601WeekOfYear(DateTime time)
    {
        // Monday to Wednesday share their ISO week with the Thursday after them, which the calendar's rule gets right.
        var day = CultureInfo.InvariantCulture.Calendar.GetDayOfWeek(time);
        if (day is >= DayOfWeek.Monday and <= DayOfWeek.Wednesday) time = time.AddDays(3);
        return CultureInfo.InvariantCulture.Calendar.GetWeekOfYear(time, CalendarWeekRule.FirstFourDayWeek, DayOfWeek.Monday);
    }

    internal static void Reset()
    {
        _sessionNumber = 0;
        _retentionDay = 0;
    }

    private static DateTimeOffset LocalNow() => Clock.Provider.GetLocalNow();

    /// <summary>
    /// The stored cohort instant as a local date-time. A later start that finds none readable takes this start as
    /// the cohort, stores it and warns: the retention day then counts from today.
    /// </summary>
    private static DateTimeOffset GetStoredCohortDate()
    {
        var text = Storage.GetString(kCohortDate);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms)
            && ms >= DateTimeOffset.MinValue.ToUnixTimeMilliseconds() && ms <= DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
            return TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), Clock.Provider.LocalTimeZone);
        var now = LocalNow();
        SetStoredCohortDate(now);
        Log.Warning($"The stored cohort date \"{text}\" is not readable; this start is taken as the cohort date.");
        return now;
    }

    private static void SetStoredCohortDate(DateTimeOffset cohortDate) =>
        Storage.SetString(kCohortDate, cohortDate.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
}
