/*
 * Starts three studio servers at once on a single new PostgreSQL database and checks that they act
 * as one. Writes go in through different instances: events over HTTP to all three, enrolments
 * through two of them, the configuration through the third's store. Then each instance is asked
 * for the totals, so an answer built from one instance's own memory would fail. Without a
 * PostgreSQL server the test is skipped.
 */
using System.Text.Json;
using Studio.Storage;
using Studio.Tests.Support;

namespace Studio.Tests;

/// <summary>Several service instances behind a load balancer, one PostgreSQL database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedDatabaseTests(PostgresServer postgres)
{
    [SkippableFact]
    public async Task InstancesStartingTogetherShareEventsEnrolmentsAndTheConfiguration()
    {
        Skip.If(postgres.Unavailable != null, postgres.Unavailable);
        var database = postgres.CreateDatabase();
        // Only the store settings change, so each instance keeps its own temp folder and the
        // shared token.
        StudioSettings Shared(StudioSettings s) => s with { Store = StoreKind.Postgres, PostgresConnectionString = database };
        // Started together on purpose: all three find the same empty database and set it up at the
        // same time.
        var instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestStudio.StartAsync(Shared)));
        try
        {
            await Task.WhenAll(instances.Select((studio, i) =>
                studio.PostJsonAsync("/collector/event", Bodies.Events($"dev-{i}", ("session_started", "null", 100 + i)))));
            await instances[0].PostJsonAsync("/api/v1.0/experiment-variant", Bodies.Enrolments("dev-0", (9, 1)));
            await instances[1].PostJsonAsync("/api/v1.0/experiment-variant", Bodies.Enrolments("dev-1", (9, 1)));
            // Saved past the HTTP layer through one instance, then read back below through the
            // config endpoint of all three.
            await instances[2].Store.SaveConfigAsync("""{"remote_config":{"parameters":[],"conditions":[]},"experiments":[]}""", DateTimeOffset.UtcNow, default);

            foreach (var studio in instances)
            {
                Assert.Equal(3, await studio.Store.CountEventsAsync(default));
                // dev-0 and dev-1 enrolled through different instances in variant 1 of experiment
                // 9, which must add up to one row with a count of 2.
                Assert.Equal([new EnrolmentCount(9, 1, 2)], await studio.Store.GetEnrolmentCountsAsync(default));
                using var config = JsonDocument.Parse(await studio.Client.GetStringAsync("/api/v1.0/config"));
                Assert.Equal(0, config.RootElement.GetProperty("remote_config").GetProperty("parameters").GetArrayLength());
            }
        }
        finally
        {
            foreach (var studio in instances) await studio.DisposeAsync();
        }
    }
}
