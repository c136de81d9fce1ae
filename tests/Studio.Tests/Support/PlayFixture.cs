using Studio.Storage;

namespace Studio.Tests.Support;

/// <summary>
/// Five devices' play over four days, small enough to work every figure out by hand (the figures are in
/// the comments and in the tests). Today is <see cref="Today"/>; "T-3" is three days before.
/// </summary>
internal static class PlayFixture
{
    public static readonly DateTimeOffset Now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    public static readonly long Today = StudioDays.Of(Now);

    public const string Config = """
        {"remote_config":{"parameters":[{"id":1,"key":"reward_delay","value":30,"description":"","conditions":[]}],"conditions":[]},
         "experiments":[{"id":9,"name":"delay","description":"","status":"running","new_users_only":false,"percentage":100,
           "variants":[{"id":1,"name":"short","percentage":50,"parameters":[{"key":"reward_delay","value":20,"use_default_value":false}]},
                       {"id":2,"name":"long","percentage":null,"parameters":[{"key":"reward_delay","value":60,"use_default_value":false}]}],
           "segments":[],"performed_events":[]}]}
        """;

    private static CollectedEvent Start(int level, string name, int at) => new("level_start", $$"""{"level":{{level}},"level_name":"{{name}}","cubes":500,"session_number":"1"}""", At(at));
    private static CollectedEvent Complete(int level, double seconds, int at) =>
        new("level_complete", $$"""{"level":{{level}},"level_name":"{{Names[level]}}","seconds":{{seconds}},"touches":9,"explosions":4}""", At(at));
    private static CollectedEvent Quit(int level, int at) => new("level_quit", $$"""{"level":{{level}},"seconds":12.5,"cleared":0.4}""", At(at));
    private static CollectedEvent Session(int at) => new("session_started", """{"session_number":"1","retention_day":"0"}""", At(at));

    private static readonly Dictionary<int, string> Names = new() { [1] = "Tree", [2] = "Castle", [3] = "Menger" };

    /// <summary>Milliseconds of the instant <paramref name="daysAgo"/> days before now, plus a few seconds to keep events apart.</summary>
    private static long At(int daysAgo, int second = 0) => Now.AddDays(-daysAgo).AddSeconds(second).ToUnixTimeMilliseconds();

    private static DeviceMembers Device(string idfm) => new(idfm) { Platform = "android", Idfv = "v-" + idfm, AppsFlyerUid = "", AppVersion = "1.0", OsVersion = "13" };

    /// <summary>
    /// Per day: T-3 a,b (2 sessions, 10 events); T-2 a,d (2 sessions, 6 events); T-1 c (1 session, 5 events);
    /// T a,d (1 session, 2 events: d's clock runs five days ahead, so its event counts on the day it arrived).
    /// Levels: 1 started and completed by a,b,c, completions 30, 40, 20 and 70 s (c played it twice): median 35;
    /// 2 started by a,b, completed by a (50 s), quit by b; 3 started and quit by a. d's level "x" is no level.
    /// Cohorts: T-3 {a,b}: a back on day 1 and day 3; T-2 {d}: not on day 1; T-1 {c}: not on day 1.
    /// Experiment 9: a (enrolled T-2, so its two completions on T-3 do not count) and b (1 level) in variant 1;
    /// c (2 levels), d (0) and e (enrolled today, no events, its day 1 still to come) in variant 2.
    /// </summary>
    public static async Task StoreAsync(IStudioStore store)
    {
        await store.SaveConfigAsync(Config, Now.AddDays(-4), default);
        var a = new EventUpload(Device("a"), [Session(3), Start(1, "Tree", 3), Complete(1, 30, 3), Start(2, "Castle", 3), Complete(2, 50, 3)]);
        await store.AppendEventsAsync(a, Now.AddDays(-3), default);
        await store.AppendEventsAsync(a, Now.AddDays(-3).AddSeconds(4), default); // sent again: counts once
        await store.AppendEventsAsync(new EventUpload(Device("b"), [Session(3), Start(1, "Tree", 3), Complete(1, 40, 3), Start(2, "Castle", 3), Quit(2, 3)]), Now.AddDays(-3), default);
        await store.AppendEventsAsync(new EventUpload(Device("a"), [Session(2), Start(3, "Menger", 2), Quit(3, 2)]), Now.AddDays(-2), default);
        await store.AppendEventsAsync(new EventUpload(Device("d"), [
            Session(2), new("session_first", """{"cohort_date":"2026-12-22"}""", At(2, 1)),
            new("level_start", """{"level":"x","level_name":"Odd"}""", At(2, 2))]), Now.AddDays(-2), default);
        await store.AppendEventsAsync(new EventUpload(Device("c"), [
            Session(1), Start(1, "Tree", 1), Complete(1, 20, 1), new("level_start", """{"level":1,"level_name":"Tree"}""", At(1, 5)),
            new("level_complete", """{"level":1,"seconds":70}""", At(1, 6))]), Now.AddDays(-1), default);
        await store.AppendEventsAsync(new EventUpload(Device("a"), [Session(0)]), Now, default);
        await store.AppendEventsAsync(new EventUpload(Device("d"), [new("ad_shown", null, At(-5))]), Now, default);

        await store.SaveEnrolmentsAsync(new EnrolmentUpload(Device("a"), [new(9, 1)]), Now.AddDays(-2), default);
        await store.SaveEnrolmentsAsync(new EnrolmentUpload(Device("b"), [new(9, 1)]), Now.AddDays(-3), default);
        await store.SaveEnrolmentsAsync(new EnrolmentUpload(Device("c"), [new(9, 2)]), Now.AddDays(-1), default);
        await store.SaveEnrolmentsAsync(new EnrolmentUpload(Device("d"), [new(9, 2)]), Now.AddDays(-2), default);
        await store.SaveEnrolmentsAsync(new EnrolmentUpload(Device("e"), [new(9, 2)]), Now, default);
    }
}
