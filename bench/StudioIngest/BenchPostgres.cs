/*
 * Sets up a throwaway PostgreSQL cluster, starts it on loopback and hands out a connection string
 * to an empty `studio` database in it. Start runs initdb, then pg_ctl, then creates the database,
 * and builds the instance last, so a returned object stands for a server that was up. Stop shuts
 * the server down before deleting the folder it writes to. Dispose goes through Stop, which does
 * its work once, so a caller may use both.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace StudioIngest;

/// <summary>A PostgreSQL server of the bench's own, from Debian's packages, in a temp folder on a free port (fsync on, as in use).</summary>
internal sealed class BenchPostgres : IDisposable
{
    private readonly string _pgCtl;
    private readonly string _folder;
    private bool _stopped;

    private BenchPostgres(string pgCtl, string folder, string connectionString)
    {
        _pgCtl = pgCtl;
        _folder = folder;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static BenchPostgres Start()
    {
        // A folder of its own: as root the server runs as the packages' postgres user, who must own it.
        var folder = Directory.CreateTempSubdirectory("ingest-bench-pg-").FullName;
        // Debian keeps one folder per major version here; the first one listed that contains
        // initdb is used.
        var bin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb"))) ?? throw new InvalidOperationException("PostgreSQL is not installed (tools/install-studio.sh)");
        var asRoot = Environment.UserName == "root";
        if (asRoot) Run("chown", $"postgres {folder}", false);
        var port = FreePort();
        Run(Path.Combine(bin, "initdb"), $"-D {folder}/db -U postgres -A trust -E UTF8 --locale=C.UTF-8", asRoot);
        var pgCtl = Path.Combine(bin, "pg_ctl");
        // -w makes pg_ctl wait, up to 30 seconds, until the server takes connections, which the
        // code below relies on. -k puts the Unix socket in the bench's own folder instead of the
        // system's default one.
        Run(pgCtl, $"-D {folder}/db -l {folder}/log -w -t 30 -o \"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=on -c max_connections=200\" start", asRoot);
        // A new cluster has no `studio` database yet, so the command that creates it connects to
        // `postgres`. Without pooling, the connection really closes when disposed.
        var admin = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false";
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE studio", connection);
            create.ExecuteNonQuery();
        }
        return new BenchPostgres(pgCtl, folder, $"Host=127.0.0.1;Port={port};Username=postgres;Database=studio");
    }

    public long CountEvents(string idfmPrefix)
    {
        using var connection = new NpgsqlConnection(ConnectionString + ";Pooling=false");
        connection.Open();
        using var command = new NpgsqlCommand("SELECT count(*) FROM events WHERE idfm LIKE @prefix", connection);
        command.Parameters.AddWithValue("prefix", idfmPrefix + "%");
        // PostgreSQL's count is a bigint, which arrives as a long, so the unboxing cast fits.
        return (long)command.ExecuteScalar()!;
    }

    public void Stop()
    {
        if (_stopped) return;
        // Set before pg_ctl runs: if that fails and throws, a later Dispose returns at once
        // instead of trying again.
        _stopped = true;
        Run(_pgCtl, $"-D {_folder}/db -m fast -w stop", Environment.UserName == "root");
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener closes on return, so
    /// the number is not reserved and should be used soon.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Run(string program, string arguments, bool asPostgres)
    {
        var start = asPostgres ? new ProcessStartInfo("runuser", $"-u postgres -- {program} {arguments}") : new ProcessStartInfo(program, arguments);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both pipes are read while the program runs; if one filled up unread, the program would
        // block and the wait below would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result.Trim()} {output.Result.Trim()}");
    }
}
