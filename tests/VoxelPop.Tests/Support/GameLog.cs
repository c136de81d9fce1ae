using System.Diagnostics;

namespace VoxelPop.Tests.Support;

/// <summary>The log file of a game process running on a data folder, read while the game writes it.</summary>
public sealed class GameLog(string dataDir)
{
    private readonly string _path = Path.Combine(dataDir, "logs", "voxelpop.log");

    public string Text
    {
        get
        {
            if (!File.Exists(_path)) return "";
            using var reader = new StreamReader(new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }
    }

    /// <summary>
    /// Waits in real time, which the game runs on, until the condition holds or the time is up; the step, when
    /// given, is repeated in between (a click until it is taken).
    /// </summary>
    public static bool Until(Func<bool> done, TimeSpan limit, Action? step = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit) return false;
            step?.Invoke();
            Thread.Sleep(50);
        }
        return true;
    }
}
