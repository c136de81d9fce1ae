/*
 * Measures how fast a separately started studio accepts uploads, then checks in its database that
 * the events arrived. The database server, if asked for, starts first, then the studio, whose
 * Start returns once it answers. A warm-up and the timed run go through the same Run function;
 * their prefixes, `warm` and `run`, end up in the device ids, so the final count can leave the
 * warm-up out. The exit code is 0 when stored and sent agree, 1 when they differ and 2 for wrong
 * usage.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using StudioIngest;

// Ingest rate of a studio process: 10-event uploads from 50 concurrent clients, each its own device, over loopback.
// The studio runs as its own process from the Studio.dll given, so the same client measures any build of it.
// Usage: StudioIngest STUDIO_DLL sqlite|postgres [UPLOADS]   (default 20000 uploads = 200,000 events)
if (args.Length < 2 || args[1] is not ("sqlite" or "postgres"))
{
    Console.Error.WriteLine("usage: StudioIngest STUDIO_DLL sqlite|postgres [UPLOADS]");
    return 2;
}
const int Clients = 50;
const int EventsPerUpload = 10;
const string Token = "voxelpop-local-development";
var studioDll = Path.GetFullPath(args[0]);
var uploads = args.Length > 2 ? int.Parse(args[2]) : 20_000;
var dataDir = Directory.CreateTempSubdirectory("ingest-bench-").FullName;

using var postgres = args[1] == "postgres" ? BenchPostgres.Start() : null;
var port = BenchPostgres.FreePort();
var studioArgs = new List<string> { studioDll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(dataDir, "studio") };
if (postgres != null) studioArgs.AddRange(["--Studio:Store=Postgres", $"--Studio:Postgres:ConnectionString={postgres.ConnectionString}"]);
using var studio = StudioProcess.Start(studioArgs, $"http://127.0.0.1:{port}/status");
try
{
    // Allows one connection per client loop, so the pool neither holds clients back nor opens more
    // than 50.
    using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);

    // Warm-up outside the clock: the first uploads compile the server's paths and fill its connection pool.
    await Run(client, "warm", Math.Min(1_000, uploads / 10));
    var clock = Stopwatch.StartNew();
    await Run(client, "run", uploads);
    clock.Stop();

    var sent = (long)uploads * EventsPerUpload;
    var stored = postgres != null ? postgres.CountEvents("run-") : CountSqlite(Path.Combine(dataDir, "studio", "studio.db"));
    Console.WriteLine($"ingest {args[1]}: {sent} events in {EventsPerUpload}-event uploads from {Clients} clients: " +
                      $"{clock.Elapsed.TotalSeconds:0.00} s, {sent / clock.Elapsed.TotalSeconds:0} events/s; stored {stored}");
    return stored == sent ? 0 : 1;
}
finally
{
    // The studio stops first, as it uses both the database and the folder. The using declarations
    // stop both again on the way out, which then does nothing.
    studio.Stop();
    postgres?.Stop();
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

// The client loops share one counter. It starts at -1, so the first increment gives 0 and the
// numbers up to uploads - 1 are handed out once each; a quick client simply takes more of them. An
// answer other than 200 ends its loop with an exception, which WhenAll passes on after the other
// loops have finished.
static async Task Run(HttpClient client, string prefix, int uploads)
{
    var next = -1;
    await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
    {
        int u;
        while ((u = Interlocked.Increment(ref next)) < uploads)
        {
            using var content = new StringContent(Body($"{prefix}-{c}", u), Encoding.UTF8, "application/json");
            using var response = await client.PostAsync("/collector/event", content);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"upload {u} answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        }
    })));
}

// The upload number spaces out the event times: upload 3 covers base + 30 to base + 39 ms, so
// events within one run do not share a time. The idfm, such as `run-7`, is what the counting
// queries match.
static string Body(string idfm, int upload)
{
    var events = new StringBuilder();
    for (var e = 0; e < EventsPerUpload; e++)
    {
        if (e > 0) events.Append(',');
        events.Append($$"""{"event_name":"level_complete","event_params":{"level":{{e}},"upload":{{upload}}},"event_time_ms":{{1766577600000L + upload * EventsPerUpload + e}}}""");
    }
    return $$"""{"platform":"android","idfa":null,"idfv":"idfv-{{idfm}}","idfm":"{{idfm}}","appsflyer_uid":"","app_version":"1.2.0","os_version":"13","events":[{{events}}]}""";
}

// Read-only and unpooled, so counting changes no rows and keeps no handle on the file when the
// folder is deleted.
static long CountSqlite(string path)
{
    using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=false");
    connection.Open();
    using var command = connection.CreateCommand();
    command.CommandText = "SELECT count(*) FROM events WHERE idfm LIKE 'run-%'";
    return (long)command.ExecuteScalar()!;
}
