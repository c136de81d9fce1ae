/*
 * Runs Studio.dll under dotnet as a child process, so tests can reach it over HTTP as a separate
 * program. StartAsync chooses a port and a temp data folder, launches the process and returns only
 * after the start line appears on standard output. From then on both output streams are collected
 * in one buffer, which Errors reads. DisposeAsync ends the process and then removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Studio.Tests.Support;

/// <summary>The studio as its own process (the program ./studio runs), on 127.0.0.1 at a free port, stopped at the end.</summary>
internal sealed class StudioProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dataDir;
    /// <summary>
    /// Filled from the standard error callback and the background reader while a test may be
    /// reading it, so each access locks the builder itself.
    /// </summary>
    private readonly StringBuilder _errors = new();

    private StudioProcess(Process process, string dataDir, Uri baseAddress)
    {
        _process = process;
        _dataDir = dataDir;
        Client = new HttpClient { BaseAddress = baseAddress };
        Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", TestStudio.Token);
    }

    public HttpClient Client { get; }

    public static async Task<StudioProcess> StartAsync(params string[] settings)
    {
        var dataDir = Directory.CreateTempSubdirectory("studio-process-").FullName;
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Studio.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, $"--Studio:Tokens:0={TestStudio.Token}" }.Concat(settings))
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the studio did not start");
        var studio = new StudioProcess(process, dataDir, new Uri($"http://127.0.0.1:{port}/"));
        // The handler is attached before reading begins, so no early error line is missed.
        process.ErrorDataReceived += (_, e) => { lock (studio._errors) studio._errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // Ready once it prints where it answers, which it does when it listens.
        using var ready = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        string? line;
        // A null line means standard output closed before the start line came. If neither happens
        // within a minute, the token cancels the read and the start fails.
        while ((line = await process.StandardOutput.ReadLineAsync(ready.Token)) != null && !line.StartsWith("studio: dashboard at")) { }
        if (line == null)
        {
            // ExitCode can be read only once the process has exited.
            await process.WaitForExitAsync(ready.Token);
            throw new InvalidOperationException($"the studio exited ({process.ExitCode}): {studio.Errors}");
        }
        // Standard output must still be drained after the start line, or a full pipe would block
        // the studio on its next write.
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } more) lock (studio._errors) studio._errors.AppendLine(more);
        });
        return studio;
    }

    /// <summary>What it printed after its start line, and all it wrote to standard error.</summary>
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Kill does not wait for the end, and a process still running could hold files in the data
        // folder.
        await _process.WaitForExitAsync();
        _process.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port. The listener closes on return, which frees
        // that port for the studio.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
