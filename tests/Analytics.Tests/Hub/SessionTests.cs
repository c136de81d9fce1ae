/*
 * Checks what the hub reports and stores when a session starts: the session number, the cohort
 * taken from the first start, and the retention day counted from it. A launch is simulated by
 * opening an AnalyticsWorld at a chosen time over a preferences store; passing the same store to a
 * second world makes it a later launch of the same installation. The expected journals fix the
 * order of the calls as well as their values.
 */
using Analytics.Tests.Support;
using Platform;
using Platform.Storage;
using Velomi.Analytics.Utils;
using AnalyticsHub = Velomi.Analytics.Analytics;

namespace Analytics.Tests.Hub;

public sealed class SessionTests
{
    // 23:30 on 31 December 2024 in UTC-05:00 is already 1 January 2025 in UTC.
    private static readonly DateTimeOffset NewYearsEve = new(2024, 12, 31, 23, 30, 0, TimeSpan.FromHours(-5));

    /// <summary>
    /// Plays one launch and returns what the module received. The world is closed on return, so
    /// only the store carries state to the next call, and anything that needs a live world cannot
    /// use this helper.
    /// </summary>
    private static List<string> StartSession(DateTimeOffset now, IPreferencesStore store)
    {
        using var world = new AnalyticsWorld(now, AnalyticsWorld.MinusFive, store);
        var journal = new List<string>();
        AnalyticsHub.RegisterAnalyticsModule(new RecordingModule("m", journal));
        AnalyticsHub.Initialize();
        return journal;
    }

    [Fact]
    public void The_first_start_reports_its_cohort_in_local_time_then_the_start()
    {
        var store = new MemoryPreferencesStore();

        var journal = StartSession(NewYearsEve, store);

        // The dates are local: UTC would give 2025-01-01 and day 1, but here it is day 366 of a
        // leap year. The week is 1 because the ISO week already belongs to 2025, while month and
        // year stay those of the calendar. In the first event the cohort values precede the
        // session texts.
        Assert.Equal(
        [
            "m prop session_number=1:Int32",
            "m event session/first cohort_day=366:Int32,cohort_week=1:Int32,cohort_month=12:Int32,cohort_year=2024:Int32,cohort_date=\"2024-12-31\",session_number=\"1\",retention_day=\"0\"",
            "m prop cohort_day=366:Int32",
            "m prop cohort_week=1:Int32",
            "m prop cohort_month=12:Int32",
            "m prop cohort_year=2024:Int32",
            "m prop cohort_date=\"2024-12-31\"",
            "m prop session_number=\"1\"",
            "m prop retention_day=\"0\"",
            "m event session/started session_number=\"1\",retention_day=\"0\"",
        ], journal);
        Assert.Equal(1, store.GetInt("@VL_ANALYTICS/SESSION_NUMBER"));
        // Stored as Unix milliseconds, an instant without an offset; the local day is worked out
        // again on reading.
        Assert.Equal(NewYearsEve.ToUnixTimeMilliseconds().ToString(), store.GetString("@VL_ANALYTICS/COHORT_DATE"));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(23, 59)]
    public void A_start_on_the_next_local_day_at_any_hour_is_retention_day_1_without_cohort_properties(int hour, int minute)
    {
        var store = new MemoryPreferencesStore();
        StartSession(NewYearsEve, store);

        // The two cases lie 40 minutes and 24 hours 29 minutes after the first start. Both give
        // day 1, so calendar days are counted and not spans of 24 hours.
        var journal = StartSession(new DateTimeOffset(2025, 1, 1, hour, minute, 0, TimeSpan.FromHours(-5)), store);

        // The whole list is compared, so a repeated session/first event or any cohort property
        // would fail the test.
        Assert.Equal(["m prop session_number=2:Int32", "m event session/started session_number=\"2\",retention_day=\"1\""], journal);
        Assert.Equal(2, store.GetInt("@VL_ANALYTICS/SESSION_NUMBER"));
    }

    [Fact]
    public void A_clock_set_before_the_first_start_gives_a_negative_retention_day()
    {
        var store = new MemoryPreferencesStore();
        StartSession(NewYearsEve, store);

        // The clock now says 28 December, three days before the stored cohort; the difference is
        // reported as it is, not raised to 0.
        var journal = StartSession(NewYearsEve.AddDays(-3), store);

        Assert.EndsWith("retention_day=\"-3\"", journal[^1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    public void A_later_start_without_a_readable_cohort_takes_this_start_as_the_cohort_and_warns(string? stored)
    {
        var store = new MemoryPreferencesStore();
        // A stored number of 4 marks this as a later start, although the cohort is absent, empty
        // or not a number.
        store.SetInt("@VL_ANALYTICS/SESSION_NUMBER", 4);
        // For null the key is not written at all, which sets a missing entry apart from an empty
        // one.
        if (stored != null) store.SetString("@VL_ANALYTICS/COHORT_DATE", stored);
        var now = new DateTimeOffset(2025, 2, 3, 8, 0, 0, TimeSpan.FromHours(-5));

        // The world is opened here and not through StartSession, because Session and the logs are
        // read while it is still open.
        using var world = new AnalyticsWorld(now, AnalyticsWorld.MinusFive, store);
        var journal = new List<string>();
        AnalyticsHub.RegisterAnalyticsModule(new RecordingModule("m", journal));
        AnalyticsHub.Initialize();

        Assert.Equal(5, Session.GetSessionNumber());
        // The cohort was replaced by this very start, so no day lies between the two.
        Assert.Equal(0, Session.GetRetentionDay());
        Assert.Equal(now.ToUnixTimeMilliseconds().ToString(), store.GetString("@VL_ANALYTICS/COHORT_DATE"));
        // Exactly one warning may mention the cohort; warnings on other matters do not count.
        Assert.Single(world.LogsAt(LogLevel.Warning), w => w.Contains("COHORT_DATE") || w.Contains("cohort"));
        // A lost cohort does not turn the launch into a first one, since the stored session number
        // is above zero.
        Assert.DoesNotContain(journal, j => j.Contains("session/first"));
    }
}
