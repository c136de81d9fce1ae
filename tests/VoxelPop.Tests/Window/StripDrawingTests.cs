using System.Globalization;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>
/// Models drawn from several GL contexts at once, each a strip of the image, look exactly as drawn from one: for each
/// pose of a small table and each count of contexts, on the two fixtures and every level, with still particles
/// through the model drawn after it (those behind cubes stay hidden only if the strips leave the window every
/// cube's depth). The window's height does not divide into the strips evenly.
/// </summary>
public sealed class StripDrawingTests
{
    private static readonly int[] Counts = [2, 4];

    [Fact]
    public void Strips_from_several_contexts_draw_the_image_of_one()
    {
        var levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.vox").Order().ToList();
        var models = levels.Concat(new[] { "menger.vox", "nature.vox" }.Select(f => Path.Combine(Fixtures.VoxDir, f))).ToList();

        var result = GameProcess.RunProgram("StripProbe.dll", ["961", "541", string.Join(',', Counts), .. models], window: true,
            TimeSpan.FromMinutes(5));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var poses = result.Output.Split('\n').Where(l => l.StartsWith("pose ")).Select(Pose.Parse).ToList();
        Assert.Equal(models.Count * 4 * Counts.Length, poses.Count);
        // Strips that quietly fell back to one context, or a pose without model or particles, would prove nothing.
        Assert.All(poses, p => Assert.True(p.ContextsUsed == p.Contexts, $"{p}: drawn from {p.ContextsUsed} contexts"));
        Assert.All(poses, p => Assert.True(p.ModelPixels > p.Total / 50 && p.ParticlePixels > 0, $"{p} shows too little"));
        var differing = poses.Where(p => p.Differing > 0).ToList();
        Assert.True(differing.Count == 0, "strips differ from one context's image:\n" + string.Join("\n", differing));
    }

    private sealed record Pose(string Model, float Yaw, float Pitch, int Contexts, int ContextsUsed, int Differing, int ParticlePixels,
        int ModelPixels, int Total)
    {
        public static Pose Parse(string line)
        {
            var f = line.Split(' ');
            return new Pose(f[1], float.Parse(f[2], CultureInfo.InvariantCulture), float.Parse(f[3], CultureInfo.InvariantCulture),
                int.Parse(f[4]), int.Parse(f[5]), int.Parse(f[6]), int.Parse(f[7]), int.Parse(f[8]), int.Parse(f[9]));
        }

        public override string ToString() =>
            $"{Model} yaw {Yaw} pitch {Pitch}, {Contexts} contexts: {Differing} of {Total} pixels differ, model on {ModelPixels}, particles on {ParticlePixels}";
    }
}
