/*
 * Runs the real shell scripts as child processes from a temporary folder and checks where their
 * files land and how messages name the paths. Script builds the start information and Run carries
 * a process to its end, returning exit code and both streams. The studio serves until stopped, so
 * its test reads the output line by line and kills the process itself.
 */
using System.Diagnostics;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>
/// ./play and ./studio run from a folder of the user's own, as `../VoxelPop/play --model notes.vox` is: relative
/// paths mean that folder, and messages name them as typed.
/// </summary>
public sealed class ScriptPathsTests
{
    /// <summary>
    /// Limits a whole process in Run, but a single line read in the studio test, where the wait
    /// begins anew with each line.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    private static readonly string Checkout = FindCheckout();

    /// <summary>
    /// Walks up from the test binaries until a folder holds both the play script and the solution.
    /// It runs as a static initializer, so a failure here surfaces as a TypeInitializationException
    /// in the tests of this class.
    /// </summary>
    private static string FindCheckout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "play")) && File.Exists(Path.Combine(dir.FullName, "VoxelPop.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The checkout holding ./play was not found above the tests.");
    }

    private static ProcessStartInfo Script(string name, string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // The script is given by its full path because the working directory is the caller's
        // folder, not the checkout. ArgumentList passes each argument whole, so spaces need no
        // quoting.
        start.ArgumentList.Add(Path.Combine(Checkout, name));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The script's own virtual display, as on a machine without one.
        start.Environment.Remove("DISPLAY");
        return start;
    }

    private static (int Exit, string Output, string Errors) Run(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one were left until after the wait, a
        // full pipe could block the child and the wait would end in a timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            // The process started here is bash, so the whole tree has to go or the program the
            // script launched would live on.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.ArgumentList[0]} ran longer than {Timeout}.");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void Play_reads_and_writes_relative_paths_in_the_callers_folder_and_names_them_as_typed()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "meshes"));
        dir.Write(Path.Combine("meshes", "box.mtl"), "newmtl paint\nKd 0.2 0.6 1\n");
        // A unit cube made of six quads. At voxel size 0.25 it is four voxels long on each edge.
        dir.Write(Path.Combine("meshes", "box.obj"),
            "mtllib box.mtl\nusemtl paint\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv 0 0 1\nv 1 0 1\nv 1 1 1\nv 0 1 1\n" +
            "f 1 2 3 4\nf 5 6 7 8\nf 1 2 6 5\nf 4 3 7 8\nf 1 4 8 5\nf 2 3 7 6\n");

        var made = Run(Script("play", dir.Path, "--voxelize", "meshes/box.obj", "--voxel-size", "0.25", "--out", "notes.vox"));
        // Assert.True is used in place of Assert.Equal so that a failure shows what the script
        // printed.
        Assert.True(made.Exit == 0, made.Errors + made.Output);
        Assert.StartsWith("meshes/box.obj: ", made.Output);
        Assert.Contains("written to notes.vox", made.Output);

        // Plays the notes.vox written by the run above, so the two runs must stay in this order.
        var played = Run(Script("play", dir.Path, "--model", "notes.vox", "--level", "1", "--offline", "--frames", "5",
            "--data-dir", "data", "--screenshot", "shot.png"));
        Assert.True(played.Exit == 0, played.Errors + played.Output);
        Assert.True(File.Exists(Path.Combine(dir.Path, "shot.png")), "the screenshot is not in the caller's folder");
        Assert.True(File.Exists(Path.Combine(dir.Path, "data", "preferences.db")), "the data folder is not in the caller's folder");

        var missing = Run(Script("play", dir.Path, "--model", "meshes/gone.vox", "--headless", "--frames", "1", "--data-dir", "data"));
        Assert.Equal(2, missing.Exit);
        Assert.StartsWith("voxelpop: meshes/gone.vox", missing.Errors);
    }

    [Fact]
    public async Task Studio_keeps_a_relative_data_folder_in_the_callers_folder()
    {
        using var dir = new TempDir();
        using var process = Process.Start(Script("studio", dir.Path, "--data-dir", "store", "--urls", "http://127.0.0.1:0"))!;
        try
        {
            // Its own line comes after the host's, once it listens.
            var started = "";
            // ReadLineAsync returns null at the end of the stream, so a studio that dies early
            // fails the test at once rather than looping.
            while (!started.StartsWith("studio: dashboard at", StringComparison.Ordinal))
                started = await process.StandardOutput.ReadLineAsync().WaitAsync(Timeout) ?? throw new InvalidOperationException("the studio ended");
            Assert.Contains("data: store", started);
            Assert.True(File.Exists(Path.Combine(dir.Path, "store", "studio.db")), $"no store in the caller's folder: {started}");
        }
        finally
        {
            // The wait after the kill makes sure the process has ended before the temporary
            // folder, which holds its open database, is disposed.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
