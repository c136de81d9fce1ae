/*
 * Sweeps the .vox files in the checkout's content/levels folder and checks each against limits on
 * name, voxel count, height and colours. The folder is found by climbing from the test binaries,
 * so the test needs to run inside a checkout.
 */
using System.Text.RegularExpressions;
using Platform.Vox;

namespace Platform.Tests.Vox;

/// <summary>Checks the generated level models committed under content/levels.</summary>
public class LevelFileTests
{
    private static string LevelDir()
    {
        // The folder that holds the solution file marks the root, however deep the build output
        // lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VoxelPop.sln"))) return Path.Combine(dir.FullName, "content", "levels");
        throw new DirectoryNotFoundException($"VoxelPop.sln not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void EveryLevelReadsWithinTheCubeBudgetAndHeight()
    {
        var files = Directory.GetFiles(LevelDir(), "*.vox").Order(StringComparer.Ordinal).ToList();

        Assert.True(files.Count >= 6, $"expected at least six levels, found {files.Count}");
        Assert.All(files, path =>
        {
            var name = Path.GetFileName(path);
            Assert.Matches(new Regex(@"^\d\d-[a-z]+(-[a-z]+)*\.vox$"), name);
            var vox = VoxReader.Read(path);
            var voxels = vox.Models.Sum(m => m.Voxels.Count);
            Assert.InRange(voxels, 3_000, 60_000);
            // File z is up: levels are meant to stand 25 to 40 cubes tall at the game's cube size.
            var model = Assert.Single(vox.Models);
            // Both ends count: voxels from z 0 to z 24 stand 25 tall.
            Assert.InRange(model.Voxels.Max(v => v.Z) - model.Voxels.Min(v => v.Z) + 1, 25, 40);
            Assert.True(model.Voxels.Select(v => vox.Palette[v.ColorIndex]).Distinct().Count() >= 8, $"{name} is nearly one colour");
        });
        // The first two characters are the level number, so two files sharing one fail here.
        Assert.Equal(files.Count, files.Select(f => Path.GetFileName(f)[..2]).Distinct().Count());
    }
}
