/*
 * Provides the PostgreSQL server that tests create their databases on. The constructor settles on
 * one of three outcomes: a server given by the environment, one it starts itself with initdb and
 * pg_ctl, or none, with the reason in Unavailable. Failures to start become that reason instead of
 * an exception, so callers check it before CreateDatabase. Dispose stops just a server that was
 * started here.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Studio.Tests.Support;

/// <summary>
/// A real PostgreSQL server for the tests: the one named by STUDIO_TEST_POSTGRES (a connection string), or one
/// started from Debian's packages in a temp folder on a free port and stopped at the end. Each test gets its own
/// database. When neither can be had, <see cref="Unavailable"/> says why and the tests skip with that reason.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    /// <summary>
    /// This and the pg_ctl path stay null for a server given by the environment, which is how
    /// Dispose knows to leave that one running.
    /// </summary>
    private readonly string? _dataDir;
    private readonly string? _pgCtl;
    private readonly string? _adminConnectionString;

    public PostgresServer()
    {
        var given = Environment.GetEnvironmentVariable("STUDIO_TEST_POSTGRES");
        if (!string.IsNullOrEmpty(given))
        {
            _adminConnectionString = given;
            return;
        }
        // Each installed version has its own folder; the first whose bin holds initdb is used.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            : null;
        if (bin == null)
        {
            Unavailable = "PostgreSQL is not installed (tools/install-studio.sh installs Debian's postgresql) and STUDIO_TEST_POSTGRES is not set";
            return;
        }
        try
        {
            _pgCtl = Path.Combine(bin, "pg_ctl");
            _dataDir = Directory.CreateTempSubdirectory("studio-pg-").FullName;
            var port = FreePort();
            // The server refuses to run as root; as root it runs as the packages' postgres user.
            var asRoot = Environment.UserName == "root";
            // The temp folder belongs to the user who made it, and initdb must be able to write in
            // it as postgres.
            if (asRoot) Run("chown", $"postgres {_dataDir}");
            // Trust means no password is asked for, which is why the connection string below has
            // none.
            Run(Path.Combine(bin, "initdb"), $"-D {_dataDir}/db -U postgres -A trust -E UTF8 --locale=C.UTF-8", asRoot);
            // -w makes pg_ctl wait until the server is ready, for up to 30 seconds, so connections
            // can follow at once. The log and the socket go into the temp folder, and TCP listens
            // on the loopback address alone.
            Run(_pgCtl, $"-D {_dataDir}/db -l {_dataDir}/log -w -t 30 -o \"-p {port} -k {_dataDir} -c listen_addresses=127.0.0.1 -c fsync=on\" start", asRoot);
            _adminConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false";
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            // Run reports a failed or overlong program as InvalidOperationException, and a program
            // that cannot be launched raises Win32Exception; both end up as a skip reason.
            Unavailable = $"PostgreSQL could not be started here: {e.Message}";
        }
    }

    public string? Unavailable { get; }

    /// <summary>A connection string to a new, empty database.</summary>
    public string CreateDatabase()
    {
        if (Unavailable != null) throw new InvalidOperationException(Unavailable);
        // Twelve hex digits keep names apart, and the result needs no quoting: CREATE DATABASE
        // takes no parameters, so the name goes into the text.
        var name = "studio_" + Guid.NewGuid().ToString("N")[..12];
        using (var connection = new NpgsqlConnection(_adminConnectionString))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }
        // Host and login come from the admin connection; only the database and the pooling differ.
        return new NpgsqlConnectionStringBuilder(_adminConnectionString) { Database = name, Pooling = true }.ToString();
    }

    public void Dispose()
    {
        if (_dataDir == null || _pgCtl == null || Unavailable != null) return;
        // Fast mode disconnects open sessions, such as pooled ones, instead of waiting for them.
        // -w waits for the shutdown, so the files are no longer in use when the folder is deleted,
        // which happens even if stopping fails.
        try { Run(_pgCtl, $"-D {_dataDir}/db -m fast -w stop", Environment.UserName == "root"); }
        finally { try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private static void Run(string program, string arguments, bool asPostgres = false)
    {
        var start = asPostgres
            ? new ProcessStartInfo("runuser", $"-u postgres -- {program} {arguments}")
            : new ProcessStartInfo(program, arguments);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both streams are read while the program runs; a full pipe that nobody reads would block
        // it until the time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Longer than the 30 seconds pg_ctl may wait, so its own error is normally seen first.
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish within a minute");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result.Trim()} {output.Result.Trim()}");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, which frees the port
        // for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>
/// xUnit makes one server for all test classes that name this collection, and runs their tests one
/// after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "Postgres";
}
