/*
 * Starts a separate writer process on a preferences file, kills it while it writes, then reopens
 * the file here. The writer prints "done" with a number as it goes, and the highest number read is
 * the least the store must still hold.
 */
using System.Diagnostics;
using Platform.Storage;
using Platform.Tests.Support;

namespace Platform.Tests.Storage;

/// <summary>A process killed in the middle of writing loses nothing it had been told was written.</summary>
public sealed class PreferencesDurabilityTests : IDisposable
{
    private readonly TempFolder _folder = new();

    [Fact]
    public void Every_write_reported_done_before_a_kill_is_in_the_reopened_store()
    {
        var file = _folder.File("prefs.db");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PreferencesWriter.dll"));
        start.ArgumentList.Add(file);
        using var child = Process.Start(start)!;

        var lastDone = -1;
        var deadline = Stopwatch.StartNew();
        // Kill it mid-stream, some way into its writes, while it is still writing.
        while (lastDone < 300 && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // ReadLine gives null once the writer's output closes, so an early end fails with its
            // error text.
            var line = child.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException("The writer ended: " + child.StandardError.ReadToEnd());
            if (line.StartsWith("done ", StringComparison.Ordinal)) lastDone = int.Parse(line[5..]);
        }
        child.Kill();
        // Kill does not wait, so the process must be gone before the file is reopened.
        child.WaitForExit();
        Assert.True(lastDone >= 300, "The writer did not get far enough in a minute.");

        using var store = SqlitePreferencesStore.Open(file);
        var last = store.GetInt("last", -1);
        // The writer may have stored more than was read from its output, so last can exceed
        // lastDone.
        Assert.True(last >= lastDone, $"last = {last}, but the writer reported {lastDone} done");
        // Checking up to last also shows that it never got ahead of the values it counts.
        for (var i = 0; i <= last; i++)
        {
            Assert.Equal(i, store.GetInt($"n/{i}", -1));
            Assert.Equal($"value {i}", store.GetString($"s/{i}"));
        }
    }

    public void Dispose() => _folder.Dispose();
}
