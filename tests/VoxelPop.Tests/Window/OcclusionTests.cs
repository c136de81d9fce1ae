using System.Globalization;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Window;

/// <summary>
/// Culling must leave no holes: every model drawn from the table of camera poses (the still start, orbits, the
/// ±80 degree tilts and mixes) looks the same with occlusion culling as without, bar a few edge pixels; and so
/// does every frame of an orbit dragged frame by frame, at 60 frames a second and at twice that turn per frame.
/// Explosion fragments the model hides are left out of culled frames, which must not change a pixel.
/// </summary>
public sealed class OcclusionTests
{
    private const double MaxDifferingFraction = 0.0005;

    [Fact]
    public void Culled_frames_match_full_frames_from_every_pose()
    {
        var levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.vox").Order().ToList();
        var models = levels.Concat(new[] { "menger.vox", "nature.vox" }.Select(f => Path.Combine(Fixtures.VoxDir, f))).ToList();
        Assert.True(levels.Count > 0, "no level files were found beside the tests");

        var result = GameProcess.RunProgram("WindowProbe.dll", ["960", "540", .. models], window: true, TimeSpan.FromMinutes(5));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Errors}\n{result.Output}");
        var poses = result.Output.Split('\n').Where(l => l.StartsWith("pose ")).Select(Pose.Parse).ToList();
        Assert.Equal(models.Count * 20, poses.Count);
        // A pose that shows (almost) nothing would pass trivially: each must show a fair part of its model.
        Assert.All(poses, p => Assert.True(p.ModelPixels > p.Total / 50, $"{p} shows too little of the model"));
        var holes = poses.Where(p => p.Differing > p.Total * MaxDifferingFraction).ToList();
        Assert.True(holes.Count == 0, "culled frames differ from full ones:\n" + string.Join("\n", holes));

        var moves = result.Output.Split('\n').Where(l => l.StartsWith("move ")).Select(Move.Parse).ToList();
        Assert.Equal(models.Count * MovesPerModel, moves.Count);
        var movingHoles = moves.Where(m => m.Differing > m.Total * MaxDifferingFraction).ToList();
        Assert.True(movingHoles.Count == 0, "moving frames differ from full ones:\n" + string.Join("\n", movingHoles));

        var fragments = result.Output.Split('\n').Where(l => l.StartsWith("fragments ")).Select(Fragments.Parse).ToList();
        Assert.Equal(models.Count * FragmentPosesPerModel, fragments.Count);
        // Fragments that show nowhere, or none left out for a model, would prove nothing.
        Assert.All(fragments, f => Assert.True(f.FragmentPixels > 0, $"{f}: no fragment shows"));
        Assert.All(fragments.GroupBy(f => f.Model), m => Assert.True(m.Sum(f => f.Hidden) > 0, $"{m.Key}: no fragment was left out"));
        var wrong = fragments.Where(f => f.Differing > 0).ToList();
        Assert.True(wrong.Count == 0, "frames leaving hidden fragments out differ from full ones:\n" + string.Join("\n", wrong));
    }

    // Poses of the probe's still fragments through each model.
    private const int FragmentPosesPerModel = 6;

    private sealed record Fragments(string Model, float Yaw, float Pitch, int Differing, int Hidden, int FragmentPixels)
    {
        public static Fragments Parse(string line)
        {
            var f = line.Split(' ');
            return new Fragments(f[1], float.Parse(f[2], CultureInfo.InvariantCulture), float.Parse(f[3], CultureInfo.InvariantCulture),
                int.Parse(f[4]), int.Parse(f[5]), int.Parse(f[6].Trim()));
        }

        public override string ToString() =>
            $"{Model} yaw {Yaw} pitch {Pitch}: {Differing} pixels differ, {Hidden} fragments left out, fragments on {FragmentPixels} pixels";
    }

    // Frames of the probe's dragged orbits per model (its table of drags, at two paces).
    private const int MovesPerModel = 280;

    private sealed record Move(string Model, int Frame, int Differing, int Total)
    {
        public static Move Parse(string line)
        {
            var f = line.Split(' ');
            return new Move(f[1], int.Parse(f[2]), int.Parse(f[3]), int.Parse(f[5].Trim()));
        }

        public override string ToString() =>
            $"{Model} frame {Frame}: {Differing} of {Total} pixels differ ({100.0 * Differing / Total:F3} %)";
    }

    private sealed record Pose(string Model, float Yaw, float Pitch, int Differing, int ModelPixels, int Total)
    {
        public static Pose Parse(string line)
        {
            var f = line.Split(' ');
            return new Pose(f[1], float.Parse(f[2], CultureInfo.InvariantCulture), float.Parse(f[3], CultureInfo.InvariantCulture),
                int.Parse(f[4]), int.Parse(f[5]), int.Parse(f[6]));
        }

        public override string ToString() =>
            $"{Model} yaw {Yaw} pitch {Pitch}: {Differing} of {Total} pixels differ ({100.0 * Differing / Total:F3} %), model on {ModelPixels}";
    }
}
