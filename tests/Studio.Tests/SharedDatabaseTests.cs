/*
 * Runs several studios against one PostgreSQL database and checks that they behave as one service.
 * The first test starts three TestStudio instances together, writes through one and reads through
 * the others, then spreads one browser's sign-in, page views and form across them. The second
 * starts two separate processes, sends both the same uploads concurrently and compares the counts
 * they report with what the database holds. Both create a database of their own, so the exact
 * totals depend on nothing else, and both stop their studios in a finally block.
 */
using System.Net;
using System.Text.Json;
using Studio.Access;
using Studio.Storage;
using Studio.Tests.Support;

namespace Studio.Tests;

/// <summary>Several service instances behind a load balancer, one PostgreSQL database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedDatabaseTests(PostgresServer postgres)
{
    [SkippableFact]
    public async Task InstancesStartingTogetherShareEventsEnrolmentsTheConfigurationSessionsAndForms()
    {
        Skip.If(postgres.Unavailable != null, postgres.Unavailable);
        var database = postgres.CreateDatabase();
        var password = PasswordHash.Of("operator");
        // All three instances get the same database and the same password hash, as copies of one
        // deployment would.
        StudioSettings Shared(StudioSettings s) => s with
        {
            Store = StoreKind.Postgres, PostgresConnectionString = database, DashboardAllowRemote = true, DashboardPassword = password,
        };
        // Started together on purpose: their preparation of the same new database overlaps, which
        // starting them one after another would not exercise.
        var instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestStudio.StartAsync(Shared)));
        try
        {
            await Task.WhenAll(instances.Select((studio, i) =>
                studio.PostJsonAsync("/collector/event", Bodies.Events($"dev-{i}", ("session_started", "null", 100 + i)))));
            // The two enrolments for experiment 9, variant 1 enter through different instances,
            // yet the count must be 2 wherever it is read.
            await instances[0].PostJsonAsync("/api/v1.0/experiment-variant", Bodies.Enrolments("dev-0", (9, 1)));
            await instances[1].PostJsonAsync("/api/v1.0/experiment-variant", Bodies.Enrolments("dev-1", (9, 1)));
            // Saved through the third instance only. The loop below then asks each one over HTTP,
            // so an instance still serving the configuration it started with would be caught by
            // its parameters.
            await instances[2].Store.SaveConfigAsync("""{"remote_config":{"parameters":[],"conditions":[]},"experiments":[]}""", DateTimeOffset.UtcNow, default);

            foreach (var studio in instances)
            {
                Assert.Equal(3, await studio.Store.CountEventsAsync(default));
                Assert.Equal([new EnrolmentCount(9, 1, 2)], await studio.Store.GetEnrolmentCountsAsync(default));
                using var config = JsonDocument.Parse(await studio.Client.GetStringAsync("/api/v1.0/config"));
                Assert.Equal(0, config.RootElement.GetProperty("remote_config").GetProperty("parameters").GetArrayLength());
            }

            // Behind a balancer without sticky sessions, each request of one browser may reach another instance.
            var cookies = new CookieContainer();
            // One cookie container for all three clients makes them a single browser whose
            // requests land on different instances.
            var browsers = instances.Select(studio => new RemoteBrowser(studio.Server.BaseAddress, cookies)).ToArray();
            // Their first pages at once: none may sign with a key of its own that the others do not know yet.
            await Task.WhenAll(browsers.Select(browser => browser.GetAsync("/login")));
            // The first instance issues the session and the second must accept it, which works
            // only if the second can read what the first protected.
            Assert.Equal(HttpStatusCode.Redirect, (await browsers[0].SignInAsync("operator")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await browsers[1].GetAsync("/devices")).StatusCode);
            // The form is rendered by the third instance and posted to the first. Only the
            // document is replaced; the other hidden fields go back as they were issued and must
            // be valid there.
            var form = await browsers[2].HiddenFieldsAsync("/config");
            form["document"] = """{"remote_config":{"parameters":[{"id":1,"key":"k","value":1,"description":"","conditions":[]}],"conditions":[]},"experiments":[]}""";
            var saved = await browsers[0].PostAsync("/config/document", form);
            Assert.Equal((HttpStatusCode.Redirect, "/config?saved=1"), (saved.StatusCode, saved.Headers.Location?.OriginalString));
            // Read from the second instance, which neither rendered the form nor saved it.
            Assert.Contains("\"key\":\"k\"", await instances[1].Store.GetConfigAsync(default));
            foreach (var browser in browsers) browser.Dispose();
        }
        finally
        {
            foreach (var studio in instances) await studio.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task TwoStudioProcessesTakingTheSameUploadsAtOnceStoreEveryEventExactlyOnce()
    {
        Skip.If(postgres.Unavailable != null, postgres.Unavailable);
        var database = postgres.CreateDatabase();
        // Separate processes share no memory, so whatever keeps an event from being stored twice
        // has to work through the database.
        string[] shared = ["--Studio:Store=Postgres", $"--Studio:Postgres:ConnectionString={database}"];
        var processes = await Task.WhenAll(StudioProcess.StartAsync(shared), StudioProcess.StartAsync(shared));
        try
        {
            // 40 devices, 5 uploads each of 10 events, among them twins (same time, name and parameters) the device sent as two.
            var uploads = Enumerable.Range(0, 40).SelectMany(d => Enumerable.Range(0, 5).Select(u => Bodies.Events($"dev-{d}",
                Enumerable.Range(0, 10).Select(e => ("tap", $$"""{"n":{{e / 2}}}""", 1766577600000L + u * 10 + e / 2)).ToArray()))).ToArray();
            // 40 × 5 × 10 = 2000, with twins counted as two. Integer division makes the pairs:
            // events 0 and 1 both get n = 0 and the same time, events 8 and 9 both get n = 4.
            // Adding u * 10 keeps uploads apart, since the first uses offsets 0 to 4 and the
            // second 10 to 14.
            const int unique = 40 * 5 * 10;

            // Every upload goes to both at once (a client retrying through the balancer), and once more to each.
            var answers = await Task.WhenAll(uploads.SelectMany(body => processes.Concat(processes)).Zip(uploads.SelectMany(body => Enumerable.Repeat(body, 4)))
                .Select(async pair =>
                {
                    // Each body is paired with the processes in the order A, B, A, B, so 200
                    // uploads become 800 requests. WhenAll starts them without waiting for one to
                    // finish before the next.
                    using var response = await pair.First.Client.PostAsync("/collector/event", new StringContent(pair.Second, System.Text.Encoding.UTF8, "application/json"));
                    // The process's error output goes into the message, since a failure there
                    // would otherwise show only as a status code.
                    Assert.True(response.StatusCode == HttpStatusCode.OK, $"{response.StatusCode}: {pair.First.Errors}");
                    using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                    return answer.RootElement.GetProperty("stored").GetInt32();
                }));

            // 8000 events are sent, but the answers must add up to 2000: for each event just one
            // of the four requests may report it as stored.
            Assert.Equal(unique, answers.Sum());
            // A store of the test's own reads the database directly, so the totals do not rest on
            // what the processes say. It needs no initialising, as the processes have already
            // prepared the tables.
            await using var store = new PostgresStudioStore(database);
            Assert.Equal(unique, await store.CountEventsAsync(default));
            // The limit lies well above 40, so surplus devices would show in the count instead of
            // being cut off.
            var devices = await store.GetDevicesAsync(100, default);
            Assert.Equal(40, devices.Count);
            // 5 uploads of 10 events. Checking each device catches a loss on one that a surplus on
            // another would hide in the total.
            Assert.All(devices, d => Assert.Equal(50, d.EventCount));
        }
        finally
        {
            foreach (var process in processes) await process.DisposeAsync();
        }
    }
}
