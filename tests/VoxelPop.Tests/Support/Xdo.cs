using System.Diagnostics;

namespace VoxelPop.Tests.Support;

/// <summary>Input sent through the X server, as a person's mouse and keyboard send it (xdotool).</summary>
public static class Xdo
{
    public static void Run(VirtualDisplay display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {errors}");
    }
}
