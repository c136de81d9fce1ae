/*
 * Uploads events from 16 simulated devices in parallel to a running collector, once per database
 * kind, and then counts what the store holds. The request bodies are built before the clock
 * starts, so the measured time leaves out their creation. One device sends its uploads in
 * sequence, while the devices overlap each other. The grand total is compared first and each
 * listed device's own count after it, so a loss on one device cannot be hidden by duplicates on
 * another.
 */
using System.Diagnostics;
using Studio.Storage;
using Studio.Tests.Support;
using Xunit.Abstractions;

namespace Studio.Tests;

/// <summary>
/// Many devices uploading at once over loopback: every accepted event must be stored. Bounded in count
/// (STUDIO_LOAD_EVENTS, default 20000) and in time (two minutes); the rate is printed, never asserted.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class CollectorLoadTests(PostgresServer postgres, ITestOutputHelper output)
{
    private const int Devices = 16;
    private const int EventsPerUpload = 50;

    public static TheoryData<string> Kinds => [nameof(StoreKind.Sqlite), nameof(StoreKind.Postgres)];

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task EveryAcceptedEventIsStoredWhileManyDevicesUploadAtOnce(string kind)
    {
        var store = Enum.Parse<StoreKind>(kind);
        string? connectionString = null;
        if (store == StoreKind.Postgres)
        {
            // Skip.If ends the test by throwing, so no database is created when the server reports
            // a reason for being unavailable.
            Skip.If(postgres.Unavailable != null, postgres.Unavailable);
            connectionString = postgres.CreateDatabase();
        }
        var total = int.TryParse(Environment.GetEnvironmentVariable("STUDIO_LOAD_EVENTS"), out var n) && n > 0 ? n : 20_000;
        // Rounds down to whole uploads: 20000 / (16 * 50) = 25 per device. A setting of 100 gives
        // 0, is raised to 1 and sends 800 events.
        var uploadsPerDevice = Math.Max(1, total / (Devices * EventsPerUpload));
        await using var studio = await TestStudio.StartAsync(s => s with { Store = store, PostgresConnectionString = connectionString });
        using var timeLimit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // Timestamps do not repeat within a device: upload 2, event 3 adds 2 * 50 + 3 = 103 to the
        // base.
        var bodies = Enumerable.Range(0, Devices).Select(d => Enumerable.Range(0, uploadsPerDevice).Select(u =>
            Bodies.Events($"load-{d}", Enumerable.Range(0, EventsPerUpload)
                .Select(e => ("level_complete", $$"""{"level":{{e}},"session_number":{{u}}}""", 1766577600000L + u * EventsPerUpload + e)).ToArray())).ToArray()).ToArray();

        var clock = Stopwatch.StartNew();
        var refused = 0;
        await Task.WhenAll(bodies.Select(deviceUploads => Task.Run(async () =>
        {
            foreach (var body in deviceUploads)
            {
                var response = await studio.Client.PostAsync("/collector/event",
                    new StringContent(body, System.Text.Encoding.UTF8, "application/json"), timeLimit.Token);
                // The device tasks share this counter, so a plain increment could lose updates.
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref refused);
            }
        }, timeLimit.Token)));
        clock.Stop();

        // Calculated from the rounded upload count, because the requested total may differ from
        // what was sent.
        var sent = Devices * uploadsPerDevice * EventsPerUpload;
        var stored = await studio.Store.CountEventsAsync(default);
        output.WriteLine($"{kind}: {sent} events from {Devices} devices in uploads of {EventsPerUpload}: " +
                         $"{clock.Elapsed.TotalSeconds:0.00} s, {sent / clock.Elapsed.TotalSeconds:0} events/s stored");
        Assert.Equal(0, refused);
        Assert.Equal(sent, stored);
        var perDevice = await studio.Store.GetDevicesAsync(100, default);
        Assert.All(perDevice, d => Assert.Equal(uploadsPerDevice * EventsPerUpload, d.EventCount));
    }
}
