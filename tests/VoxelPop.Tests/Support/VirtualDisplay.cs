using System.Diagnostics;
using System.Text;

namespace VoxelPop.Tests.Support;

/// <summary>
/// A private Xvfb server for one game run. The server picks a free display number itself and reports it
/// (-displayfd), so runs started at the same moment, by this test run or by another one on the machine, never
/// end up on one display; picking the number first and starting the server after it races.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, e.g. ":3".</summary>
    public string Name { get; }

    public static VirtualDisplay Start(TimeSpan timeout)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();

        // The number is written once the server accepts connections.
        var line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(timeout) && int.TryParse(line.Result, out var number))
            return new VirtualDisplay(server, ":" + number);
        Stop(server);
        lock (errors) throw new InvalidOperationException($"Xvfb reported no display within {timeout}: {errors}");
    }

    public void Dispose() => Stop(_server);

    private static void Stop(Process server)
    {
        try
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { /* already gone */ }
        server.Dispose();
    }
}
