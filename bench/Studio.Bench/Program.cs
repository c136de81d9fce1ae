/*
 * Loads a new store with made-up play history, then measures how fast the studio's pages come back
 * from it over HTTP. The first block writes the history and prints the write rate; leaving it
 * disposes the store before the server opens the same settings. The second block times one request
 * that brings the rollups up to date, then prints the median and slowest time of each page. Both
 * blocks share the settings, the fixed day and the stored count.
 */
using System.Diagnostics;
using Studio;
using Studio.Bench;
using Studio.Storage;

// Every dashboard page over a store of a million events from 10,000 devices, on SQLite or PostgreSQL.
//   dotnet run -c Release --project bench/Studio.Bench -- sqlite [devices] [events-per-device]
//   dotnet run -c Release --project bench/Studio.Bench -- postgres "Host=127.0.0.1;Port=...;Username=...;Database=..." [devices] [events-per-device]
// bench/dashboard-pages.sh runs both, with a PostgreSQL server of its own.
var kind = args.Length > 0 ? args[0] : "sqlite";
// PostgreSQL has its connection string as second argument, so two are skipped there and one
// otherwise: `sqlite 500 40` leaves `500 40`. With no arguments nothing is left and the defaults
// apply.
var rest = args.Skip(kind == "postgres" ? 2 : 1).ToArray();
var devices = rest.Length > 0 ? int.Parse(rest[0]) : 10_000;
var perDevice = rest.Length > 1 ? int.Parse(rest[1]) : 100;
var dataDir = Directory.CreateTempSubdirectory("studio-bench-").FullName;
var settings = new StudioSettings
{
    DataDir = dataDir,
    Store = kind == "postgres" ? StoreKind.Postgres : StoreKind.Sqlite,
    PostgresConnectionString = kind == "postgres" ? args[1] : null,
};
// The history is laid out backwards from this moment and the server's clock stands at it, so the
// data has the same age on whatever day the bench runs.
var today = new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

try
{
    long stored = 0;
    await using (var store = StudioStores.Open(settings))
    {
        await store.InitializeAsync(Studio.RemoteConfig.DefaultConfig.Text, default);
        await store.SaveConfigAsync(PlayHistory.Config, today, default);
        var load = Stopwatch.StartNew();
        // A device is one work item: its uploads go in one after another, while up to eight
        // devices are written at once. Devices are generated as the workers ask for them, so the
        // measured time includes making them.
        await Parallel.ForEachAsync(PlayHistory.Devices(devices, perDevice, today), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (device, _) =>
        {
            for (var i = 0; i < device.Uploads.Length; i++)
                Interlocked.Add(ref stored, await store.AppendEventsAsync(device.Uploads[i], device.ReceivedAt[i], default));
            if (device.Enrolment is { } enrolment)
                await store.SaveEnrolmentsAsync(new EnrolmentUpload(device.Uploads[0].Device, [enrolment]), device.FirstSeen.AddHours(9), default);
        });
        Console.WriteLine($"{kind}: stored {stored:#,0} events from {devices:#,0} devices in {load.Elapsed.TotalSeconds:0.0} s ({stored / load.Elapsed.TotalSeconds:#,0} events/s, uploads of one device-day each, 8 writers)");
    }

    await using var server = await StudioServer.StartAsync(settings, time: new FixedClock(today));
    using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromMinutes(10) };
    // The rollups catch up on the first read: here with every stored event at once.
    var first = Stopwatch.StartNew();
    (await client.GetAsync("/")).EnsureSuccessStatusCode();
    Console.WriteLine($"{kind} first page, catching the rollups up with all {stored:#,0} events: {first.Elapsed.TotalSeconds:0.0} s");
    foreach (var page in new[] { "/", "/levels", "/retention", "/experiments", "/events", "/devices" })
    {
        for (var i = 0; i < 3; i++) (await client.GetAsync(page)).EnsureSuccessStatusCode();
        var times = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            var watch = Stopwatch.StartNew();
            using var response = await client.GetAsync(page);
            await response.Content.ReadAsByteArrayAsync();
            response.EnsureSuccessStatusCode();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // Sorted, so index 10 of the 20 times is the median (the upper of the two middle ones) and
        // the last is the slowest.
        times.Sort();
        Console.WriteLine($"{kind} {page,-13} median {times[times.Count / 2],7:0.0} ms   slowest {times[^1],7:0.0} ms   (20 requests after 3 to warm up)");
    }
}
finally
{
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
