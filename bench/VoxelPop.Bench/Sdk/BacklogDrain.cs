using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Platform.Storage;
using PellarSdk.Lorrik;

namespace VoxelPop.Bench.Sdk;

/// <summary>
/// A device back online with a large backlog: the built game starts headless on a data folder whose store holds
/// <c>EVENTS</c> pending events (160,000 by default, about 25 MiB of table), pointed at the studio services run as
/// their own process on 127.0.0.1, which store what arrives. Once the studio holds every event the game still keeps
/// (or after two minutes) the game's peak resident memory is read and the game stopped. Reported: what the studio
/// stored (each event once), the drain time, the game's peak resident memory; then, in this process, the cost of
/// tracking one event with the pending store at its cap and of one write of the table at the cap.
/// Usage: backlog [EVENTS]; the game and the studio are their Release builds (./play and ./studio build them).
/// </summary>
internal static class BacklogDrain
{
    private const string EventName = "backlog_level_complete";
    private const string Token = "voxelpop-local-development";

    public static void Run(string[] args)
    {
        var events = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 160_000;
        var root = RepositoryRoot();
        var game = Built(root, "voxelpop", "VoxelPop.dll");
        var studioProgram = Built(root, "studio", "Studio.dll");
        var data = Directory.CreateTempSubdirectory("backlog-bench-").FullName;
        try
        {
            var tableChars = SeedBacklog(Path.Combine(data, "preferences.db"), events);
            Console.WriteLine($"backlog: {events} pending events, table {tableChars / 1048576.0:F1} MiB");
            var address = $"http://127.0.0.1:{FreePort()}";
            var studioData = Path.Combine(data, "studio");
            using var studio = Start(studioProgram, "--urls", address, "--data-dir", studioData, $"--Studio:Tokens:0={Token}");
            WaitFor(() => File.Exists(Path.Combine(studioData, "studio.db")) && studio.StandardOutput.ReadLine() is { } line && line.Contains("dashboard at"), "the studio to start");
            var expected = Math.Min(events, LorrikStorage.MaxPendingEvents);
            using var played = Start(game, "--headless", "--frames", "1000000000", "--data-dir", data,
                $"--Sdk:CollectorUrl={address}", $"--Sdk:GeoUrl={address}/json", $"--Sdk:RemoteConfigUrl={address}", $"--Network:StatusBaseUrl={address}");
            var clock = Stopwatch.StartNew();
            long peakKiB = 0;
            var stored = 0L;
            while (clock.Elapsed < TimeSpan.FromMinutes(2) && !played.HasExited)
            {
                peakKiB = Math.Max(peakKiB, PeakResidentKiB(played.Id));
                stored = StoredBacklog(Path.Combine(studioData, "studio.db"));
                if (stored >= expected) break;
                Thread.Sleep(200);
            }
            var drained = clock.Elapsed;
            Thread.Sleep(2000); // the session's own events and the user properties follow in the next cycles
            peakKiB = Math.Max(peakKiB, PeakResidentKiB(played.Id));
            played.Kill();
            played.WaitForExit();
            studio.Kill();
            studio.WaitForExit();
            Console.WriteLine($"backlog: studio held all {expected} kept events after {drained.TotalSeconds:F1} s (from the game's start)"
                + (stored >= expected ? "" : $" - NOT REACHED, {stored} stored"));
            Console.WriteLine($"backlog: game peak resident memory {peakKiB / 1024.0:F1} MiB");
            ReportStudio(Path.Combine(studioData, "studio.db"), events);
        }
        finally { Directory.Delete(data, recursive: true); }
        MeasureTracking();
    }

    private static string Built(string root, string project, string dll)
    {
        var path = Path.Combine(root, "src", project, "bin", "Release", "net10.0", dll);
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build it first (dotnet build -c Release src/{project}): {path}");
    }

    private static Process Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException($"Waited a minute for {what}.");
            Thread.Sleep(100);
        }
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    // The kernel's high-water mark of the process's resident memory (VmHWM).
    private static long PeakResidentKiB(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
    }

    private static long StoredBacklog(string studioDb)
    {
        try
        {
            using var connection = new SqliteConnection($"Data Source={studioDb};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM events WHERE name = $name";
            command.Parameters.AddWithValue("$name", EventName);
            return (long)command.ExecuteScalar()!;
        }
        catch (SqliteException) { return 0; } // busy or not yet made
    }

    /// <summary>Writes the pending table as the collector stores it: one JSON object under the SDK's key.</summary>
    private static long SeedBacklog(string storeFile, int events)
    {
        var start = DateTimeOffset.UtcNow.AddDays(-30).ToUnixTimeMilliseconds();
        var text = new StringBuilder(events * 160).Append('{');
        for (var i = 0; i < events; i++)
        {
            var t = start + i;
            if (i > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture,
                $$"""
                "{{t}}":{"Name":"{{EventName}}","Params":{"session_number":"3","retention_day":"1","level":12,"n":{{i}},"mode":"classic"},"Timestamp":{{t}}}
                """);
        }
        text.Append('}');
        using var store = SqlitePreferencesStore.Open(storeFile);
        store.SetString("@PELLAR_SDK/LORRIK/ED", text.ToString());
        return text.Length;
    }

    private static void ReportStudio(string studioDb, int events)
    {
        using var connection = new SqliteConnection($"Data Source={studioDb};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*), count(DISTINCT json_extract(params, '$.n')), min(json_extract(params, '$.n')), max(json_extract(params, '$.n')) FROM events WHERE name = $name";
        command.Parameters.AddWithValue("$name", EventName);
        using (var reader = command.ExecuteReader())
        {
            reader.Read();
            var rows = reader.GetInt64(0);
            var distinct = reader.GetInt64(1);
            Console.WriteLine($"backlog: studio stored {rows} backlog events, {distinct} distinct, {rows - distinct} stored twice or more;"
                + (rows > 0 ? $" oldest kept n={reader.GetInt64(2)}, newest n={reader.GetInt64(3)} of 0..{events - 1}" : ""));
        }
        command.CommandText = "SELECT count(*) FROM events WHERE name <> $name";
        Console.WriteLine($"backlog: studio stored {command.ExecuteScalar()} events of the session itself");
        command.CommandText = "SELECT value FROM user_properties WHERE name = $property";
        command.Parameters.AddWithValue("$property", Lorrik.DroppedEventsProperty);
        Console.WriteLine($"backlog: studio user property {Lorrik.DroppedEventsProperty} = {command.ExecuteScalar() ?? "(none)"}");
    }

    /// <summary>Tracking at the cap (each event also drops the oldest), then one write of the table of that size.</summary>
    private static void MeasureTracking()
    {
        using var world = new SdkBenchWorld();
        var parameters = new Dictionary<string, object?> { ["session_number"] = "3", ["retention_day"] = "1" };
        world.ResetWithPending(LorrikStorage.MaxPendingEvents);
        for (var i = 0; i < 20_000; i++) Lorrik.TrackEvent("applovin_inter_show", parameters);
        const int tracks = 200_000;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < tracks; i++) Lorrik.TrackEvent("applovin_inter_show", parameters);
        var perEvent = clock.Elapsed.TotalMilliseconds * 1000 / tracks;
        Console.WriteLine($"backlog: tracking one event with {LorrikStorage.Events.Count} pending (at the cap) {perEvent:F2} us (mean of {tracks})");
        clock.Restart();
        PellarSdk.Core.Utils.DebounceDispatcher.FlushAll();
        Console.WriteLine($"backlog: one write of the pending table at the cap {clock.Elapsed.TotalMilliseconds:F0} ms");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VoxelPop.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository (VoxelPop.sln) is not above the bench's folder.");
    }
}
