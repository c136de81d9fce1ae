/*
 * Checks when the studio services embedded in the game start, where they listen and how they end.
 * IsWanted makes the decision, and Start opens the services on a data folder and returns their
 * address, the line to print and the setting arguments that point the game at them. The first
 * tests call these directly, while the last two run the game as a separate process to see the
 * printed line, the database file and the reaction to SIGTERM.
 */
using Microsoft.Extensions.Configuration;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

public sealed class EmbeddedStudioTests
{
    /// <summary>
    /// Any one of the four addresses is enough to keep the services off, as is running offline with
    /// none set.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, null, false)]
    [InlineData(false, "Sdk:CollectorUrl", false)]
    [InlineData(false, "Sdk:GeoUrl", false)]
    [InlineData(false, "Sdk:RemoteConfigUrl", false)]
    [InlineData(false, "Network:StatusBaseUrl", false)]
    public void TheServicesStartOnlyWhenOnlineAndNoEndpointIsConfigured(bool offline, string? configured, bool wanted)
    {
        var values = new Dictionary<string, string?>();
        if (configured != null) values[configured] = "https://studio.example";
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();

        Assert.Equal(wanted, EmbeddedStudio.IsWanted(configuration, offline));
    }

    [Fact]
    public async Task StartedServicesAnswerOnLoopbackWhereTheSettingsPoint()
    {
        using var dir = new TempDir();
        using var studio = EmbeddedStudio.Start(dir.Path, "game-token", "FR", "Lyon");
        // SettingArgs has the form of command-line arguments, so parsing it this way yields the
        // addresses under the keys looked up below.
        var settings = new ConfigurationBuilder().AddCommandLine(studio.SettingArgs.ToArray()).Build();
        using var client = new HttpClient();

        Assert.Equal("127.0.0.1", studio.BaseAddress.Host);
        Assert.Equal("ok", await client.GetStringAsync(settings["Network:StatusBaseUrl"] + "/status"));
        Assert.Contains("\"city\":\"Lyon\"", await client.GetStringAsync(settings["Sdk:GeoUrl"]));
        // This request goes out before the token is set and must get 401. The header added
        // afterwards applies to later requests of this client, so the same address then answers.
        var refused = await client.GetAsync(settings["Sdk:RemoteConfigUrl"] + "/api/v1.0/config");
        Assert.Equal(401, (int)refused.StatusCode);
        client.DefaultRequestHeaders.Authorization = new("Bearer", "game-token");
        Assert.Contains("remote_config", await client.GetStringAsync(settings["Sdk:RemoteConfigUrl"] + "/api/v1.0/config"));
        Assert.True(File.Exists(Path.Combine(dir.Path, "studio.db")));
    }

    [Fact]
    public void TheServicesListenAtTheirAddressAndAtAFreePortWhenSomethingElseHoldsIt()
    {
        using var dir = new TempDir();
        var free = FreePort();
        // The block disposes these services before the next ones start on the same data folder.
        using (var studio = EmbeddedStudio.Start(dir.Path, "game-token", "FR", "Lyon", $"127.0.0.1:{free}"))
        {
            Assert.Equal(new Uri($"http://127.0.0.1:{free}/"), studio.BaseAddress);
            Assert.Equal($"Studio services and dashboard at http://127.0.0.1:{free}/", studio.StartLine);
        }

        // Port 0 lets the system pick a free port, and the listener stays open so that the port is
        // truly taken when the services ask for it.
        var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            var taken = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
            using var studio = EmbeddedStudio.Start(dir.Path, "game-token", "FR", "Lyon", $"127.0.0.1:{taken}");

            Assert.Equal("127.0.0.1", studio.BaseAddress.Host);
            Assert.NotEqual(taken, studio.BaseAddress.Port);
            // The line names both the address in use and the one that was taken, so a user who
            // expected the usual port can see why it differs.
            Assert.Equal($"Studio services and dashboard at {studio.BaseAddress} (127.0.0.1:{taken} is taken)", studio.StartLine);
        }
        finally
        {
            holder.Stop();
        }
        // An address with a path after the port is an error, not a reason to fall back to a free
        // port.
        Assert.Throws<ArgumentException>(() => EmbeddedStudio.Start(dir.Path, "game-token", "FR", "Lyon", "127.0.0.1:5080/dashboard"));
    }

    private static int FreePort()
    {
        // The system assigns a free port for port 0. The listener is stopped before returning, or
        // the caller could not bind the port itself.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Only the run without extra arguments starts the services; the last row sets one endpoint,
    /// which is enough to prevent it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--offline" }, false)]
    [InlineData(new[] { "--Sdk:CollectorUrl=http://127.0.0.1:9" }, false)]
    public void ThePlayerSaysWhereTheDashboardIsWhenItStartsTheServices(string[] args, bool started)
    {
        using var dir = new TempDir();
        var result = GameProcess.Run([.. args, "--headless", "--frames", "1", "--data-dir", dir.Path], window: false, TimeSpan.FromMinutes(1));

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(started, result.Output.Contains("Studio services and dashboard at http://127.0.0.1:"));
        // The game keeps the services' data in a "studio" folder inside its own data folder, and
        // no database appears there when they do not start.
        Assert.Equal(started, File.Exists(Path.Combine(dir.Path, "studio", "studio.db")));
    }

    [Fact]
    public void TerminatingTheGameEndsItWhileTheServicesRunInside()
    {
        using var dir = new TempDir();
        // No frame limit is given, so the game runs on until the signal ends it.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VoxelPop.dll"), "--headless", "--data-dir", dir.Path }) start.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(start)!;
        try
        {
            string? line;
            // Waits until the services have announced themselves, so the signal arrives while they
            // run. ReadLine gives null if the game ends early, which the next assertion reports.
            while ((line = game.StandardOutput.ReadLine()) != null && !line.Contains("Studio services and dashboard at")) { }
            Assert.NotNull(line);
            // Keeps emptying the pipe; a full one would block the game's writes and could hold up
            // its exit.
            _ = game.StandardOutput.ReadToEndAsync();

            // Process.Kill would end the game by force on Unix, so the kill command sends SIGTERM,
            // which the game can handle.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString()])) kill.WaitForExit();

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game kept running after SIGTERM");
        }
        finally
        {
            // Clears away a game that ignored the signal or was left running by a failed
            // assertion.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
