using System.Diagnostics;

namespace VoxelPop.Tests.Support;

/// <summary>Runs the built game as its own process, in a virtual display when this machine has none.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <param name="environment">Variables to set for the game; a null value removes one.</param>
    /// <param name="display">A virtual display the caller holds (to send it input); none starts one when needed.</param>
    /// <param name="workingDirectory">Where the game is started, as a user stands there; the program's folder by default.</param>
    public static Result Run(IEnumerable<string> args, bool window, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null, VirtualDisplay? display = null, string? workingDirectory = null) =>
        RunProgram("VoxelPop.dll", args, window, timeout, environment, display, workingDirectory);

    /// <summary>Runs a program built beside the tests (e.g. the window probe) the same way.</summary>
    public static Result RunProgram(string dll, IEnumerable<string> args, bool window, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null, VirtualDisplay? givenDisplay = null, string? workingDirectory = null)
    {
        var game = Path.Combine(AppContext.BaseDirectory, dll);
        var useXvfb = window && givenDisplay == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        using var ownDisplay = useXvfb ? VirtualDisplay.Start(timeout) : null;
        var display = givenDisplay ?? ownDisplay;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        if (display != null) start.Environment["DISPLAY"] = display.Name;
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game ran longer than {timeout}. Output so far: {output.Result}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
