/*
 * Runs the studio as a `dotnet` child process and hands it over once its status address answers
 * with success, so callers can send requests straight away. Start launches it, keeps its output
 * flowing and polls; if it exits early or stays silent for a minute, Start throws.
 */
using System.Diagnostics;

namespace StudioIngest;

/// <summary>The studio under measurement as a child process, ready once its status answer comes.</summary>
internal sealed class StudioProcess : IDisposable
{
    private readonly Process _process;

    private StudioProcess(Process process) => _process = process;

    public static StudioProcess Start(IEnumerable<string> arguments, string statusUrl)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the studio did not start");
        // Standard output is read and dropped, because a full pipe would block the studio.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"studio: {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var probe = new HttpClient();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                // A refused connection is normal while the studio starts up, so it leads to
                // another try after 100 ms.
                if (probe.GetAsync(statusUrl).GetAwaiter().GetResult().IsSuccessStatusCode) return new StudioProcess(process);
            }
            catch (HttpRequestException) { }
            Thread.Sleep(100);
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the studio did not answer within a minute");
    }

    public void Stop()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end; callers delete its data folder next.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }
}
