using Studio.Storage;

namespace Studio.Bench;

/// <summary>
/// A studio's worth of play, made up but shaped like the game's: devices arrive over 60 days, come back on
/// some later days, start a session each time and play levels (start, then complete or quit), and half of
/// them are enrolled in a two-variant experiment. Seeded, so every run stores the same events.
/// </summary>
internal static class PlayHistory
{
    public const int ExperimentId = 1;

    public const string Config = """
        {"remote_config":{"parameters":[{"id":1,"key":"reward_delay","value":30,"description":null,"conditions":[]}],"conditions":[]},
         "experiments":[{"id":1,"name":"delay","description":null,"status":"running","new_users_only":false,"percentage":50,
           "variants":[{"id":1,"name":"control","percentage":null,"parameters":[]},{"id":2,"name":"short","percentage":null,"parameters":[]}],
           "segments":[],"performed_events":[]}]}
        """;

    public sealed record Device(EventUpload[] Uploads, DateTimeOffset[] ReceivedAt, Enrolment? Enrolment, DateTimeOffset FirstSeen);

    public static IEnumerable<Device> Devices(int devices, int eventsPerDevice, DateTimeOffset today, int seed = 7)
    {
        var random = new Random(seed);
        string[] names = ["Tree", "Castle", "Menger", "Ship", "Tower", "Bridge", "Temple", "Rocket", "Dragon", "Island"];
        for (var d = 0; d < devices; d++)
        {
            var members = new DeviceMembers($"bench-{d:000000}") { Platform = "android", Idfv = $"v-{d}", AppsFlyerUid = "", AppVersion = "1.2.0", OsVersion = "13" };
            var first = today.AddDays(-random.Next(0, 60)).Date;
            var day = new DateTimeOffset(first, TimeSpan.Zero).AddHours(8 + random.Next(0, 12));
            var events = new List<(CollectedEvent Event, DateTimeOffset Day)>();
            var level = 1;
            var t = day;
            while (events.Count < eventsPerDevice)
            {
                events.Add((new("session_started", $$"""{"session_number":"{{events.Count}}","retention_day":"0"}""", t.ToUnixTimeMilliseconds()), day));
                for (var played = 0; played < 4 && events.Count < eventsPerDevice; played++)
                {
                    t = t.AddSeconds(20);
                    events.Add((new("level_start", $$"""{"level":{{level}},"level_name":"{{names[(level - 1) % names.Length]}}","cubes":4000}""", t.ToUnixTimeMilliseconds()), day));
                    var seconds = 20 + random.NextDouble() * 60 * level;
                    t = t.AddSeconds(seconds);
                    var quit = random.NextDouble() < 0.15;
                    events.Add((quit
                        ? new("level_quit", $$"""{"level":{{level}},"seconds":{{seconds:0.##}},"cleared":0.5}""", t.ToUnixTimeMilliseconds())
                        : new("level_complete", $$"""{"level":{{level}},"level_name":"{{names[(level - 1) % names.Length]}}","seconds":{{seconds:0.##}},"touches":30,"explosions":12}""", t.ToUnixTimeMilliseconds()), day));
                    if (quit) break;
                    level++;
                }
                // Back the next day or a few days on; a device that would come back after today plays again today.
                day = day.AddDays(random.NextDouble() < 0.4 ? 1 : random.Next(2, 9));
                if (day > today) day = today.Date + (today - today.Date) / 2;
                t = t > day ? t.AddMinutes(5) : day;
            }
            var byDay = events.Take(eventsPerDevice).GroupBy(e => e.Day).ToArray();
            var uploads = byDay.Select(g => new EventUpload(members, g.Select(e => e.Event).ToList())).ToArray();
            var received = byDay.Select(g => g.Key.AddMinutes(30)).ToArray();
            Enrolment? enrolment = random.Next(2) == 0 ? new Enrolment(ExperimentId, 1 + random.Next(2)) : null;
            yield return new Device(uploads, received, enrolment, new DateTimeOffset(first, TimeSpan.Zero));
        }
    }
}
