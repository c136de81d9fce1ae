/*
 * Checks how the static analytics hub passes calls on to its registered modules, and how Session
 * numbers weeks. Each hub test opens its own AnalyticsWorld, registers modules that write to a
 * shared journal, makes calls and compares the journal or the recorded maps. The exact lists and
 * counts hold only if no module from another test is still registered, so registration has to
 * happen inside the world's scope.
 */
using Analytics.Tests.Support;
using Velomi.Analytics.Utils;
using AnalyticsHub = Velomi.Analytics.Analytics;

namespace Analytics.Tests.Hub;

public sealed class AnalyticsHubTests
{
    private static readonly DateTimeOffset Now = new(2025, 6, 2, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Calls_reach_each_module_that_can_take_them_in_registration_order()
    {
        // Initialize is not called in this test, which is why the expected events carry session
        // number "0".
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        var journal = new List<string>();
        // Takes user ids and product views but neither events nor properties, so the calls below
        // must pass it by without an error.
        var marker = new MarkerOnlyModule();
        AnalyticsHub.RegisterAnalyticsModule(new RecordingModule("a", journal));
        AnalyticsHub.RegisterAnalyticsModule(marker);
        AnalyticsHub.RegisterAnalyticsModule(new RecordingModule("b", journal));

        AnalyticsHub.SetUserPropertiesBulk(new Dictionary<string, object?> { ["level"] = 3, ["skin"] = "red" });
        AnalyticsHub.TrackEvent("applovin", "inter_show");

        // The order shows two nested loops: one property goes to every module before the next
        // property is sent. The journal also notes each value's type, so 3 arrives as an Int32 and
        // not as text.
        Assert.Equal(
        [
            "a prop level=3:Int32", "b prop level=3:Int32", "a prop skin=\"red\"", "b prop skin=\"red\"",
            "a event applovin/inter_show session_number=\"0\",retention_day=\"0\"",
            "b event applovin/inter_show session_number=\"0\",retention_day=\"0\"",
        ], journal);
        Assert.Same(marker, Assert.Single(AnalyticsHub.UserIdTrackers));
        Assert.Same(marker, Assert.Single(AnalyticsHub.ProductViewTrackers));
        // Three modules are registered, but only the two recording ones count as event trackers.
        Assert.Equal(2, AnalyticsHub.EventsTrackers.Count);
    }

    [Fact]
    public void A_module_registered_twice_receives_every_call_twice()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        var journal = new List<string>();
        var module = new RecordingModule("a", journal);
        AnalyticsHub.RegisterAnalyticsModule(module);
        AnalyticsHub.RegisterAnalyticsModule(module);

        AnalyticsHub.SetUserProperty("x", 1);

        // One call and one module object, yet two entries: the hub does not filter out duplicates,
        // so callers must register a module once.
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void The_callers_map_gets_the_session_texts_in_place_and_every_module_shares_it()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        var journal = new List<string>();
        var first = new RecordingModule("a", journal);
        var second = new RecordingModule("b", journal);
        AnalyticsHub.RegisterAnalyticsModule(first);
        AnalyticsHub.RegisterAnalyticsModule(second);
        // Starts session 1, which gives the "1" expected below.
        AnalyticsHub.Initialize();
        // retention_day is already taken, to show that the hub overwrites the caller's value,
        // while level is left alone.
        var parameters = new Dictionary<string, object?> { ["retention_day"] = 5, ["level"] = 2 };

        AnalyticsHub.TrackEvent("level", "complete", parameters);

        // The number 5 has become the text "0", in the caller's own dictionary. A map that is
        // reused after the call therefore holds the session entries too.
        Assert.Equal("0", parameters["retention_day"]);
        Assert.Equal("1", parameters["session_number"]);
        Assert.Equal(2, parameters["level"]);
        // The last map is the one to compare, because Initialize has already sent events of its
        // own.
        Assert.Same(parameters, first.ParameterMaps[^1]);
        Assert.Same(parameters, second.ParameterMaps[^1]);
    }

    [Fact]
    public void A_failing_module_stops_the_dispatch_and_the_error_reaches_the_caller()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        var journal = new List<string>();
        AnalyticsHub.RegisterAnalyticsModule(new RecordingModule("a", journal));
        AnalyticsHub.RegisterAnalyticsModule(new FailingModule(journal));
        AnalyticsHub.RegisterAnalyticsModule(new RecordingModule("c", journal));

        // The module's own exception arrives unwrapped, so its message can be compared directly.
        Assert.Equal("event refused", Assert.Throws<InvalidOperationException>(() => AnalyticsHub.TrackEvent("x", "y")).Message);
        Assert.Equal("property refused", Assert.Throws<InvalidOperationException>(() => AnalyticsHub.SetUserProperty("p", 1)).Message);

        // Only "a", registered ahead of the failing module, got both calls. "c" is missing because
        // the hub goes no further after an exception.
        Assert.Equal(["a event x/y session_number=\"0\",retention_day=\"0\"", "a prop p=1:Int32"], journal);
    }

    [Fact]
    public void Iso_weeks_match_the_standard_for_every_day_from_2000_to_2040()
    {
        // The loop runs until the year turns 2041, so 31 December 2040 is still checked.
        for (var day = new DateTime(2000, 1, 1); day.Year <= 2040; day = day.AddDays(1))
            Assert.True(System.Globalization.ISOWeek.GetWeekOfYear(day) == Session.GetIso8601WeekOfYear(day), $"week of {day:yyyy-MM-dd}");
        // Both dates lie in a week that belongs to the neighbouring year: 1 January 2021 is a
        // Friday in week 53 of 2020, and 31 December 2024 a Tuesday in week 1 of 2025.
        Assert.Equal(53, Session.GetIso8601WeekOfYear(new DateTime(2021, 1, 1)));
        Assert.Equal(1, Session.GetIso8601WeekOfYear(new DateTime(2024, 12, 31)));
    }
}
