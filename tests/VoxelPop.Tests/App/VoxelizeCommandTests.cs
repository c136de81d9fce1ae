/*
 * Runs the game as a separate process with --voxelize and checks the model file it writes, or the
 * exit code and message when it refuses. The good case goes full circle: a generated OBJ box is
 * converted, read back with VoxReader and then played headless. The bad cases use short broken
 * texts or generated meshes that are valid but ask for too many voxels.
 */
using System.Globalization;
using System.Text;
using Platform;
using Platform.Vox;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.App;

/// <summary>--voxelize turns a mesh file into a model file that plays as a level, and refuses bad input in one line.</summary>
public sealed class VoxelizeCommandTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>An OBJ box from (0,0,0) to the given size, in the material "paint" of box.mtl.</summary>
    private static string Box(float sx, float sy, float sz)
    {
        var text = new StringBuilder("mtllib box.mtl\nusemtl paint\n");
        // The bits of i choose the corner: bit 0 for x, bit 1 for y, bit 2 for z. For i = 5 that
        // is (sx, 0, sz), which the faces call vertex 6 because OBJ counts from 1.
        for (var i = 0; i < 8; i++)
            text.Append(CultureInfo.InvariantCulture, $"v {((i & 1) == 0 ? 0 : sx)} {((i & 2) == 0 ? 0 : sy)} {((i & 4) == 0 ? 0 : sz)}\n");
        text.Append("f 1 3 4 2\nf 5 6 8 7\nf 1 2 6 5\nf 3 7 8 4\nf 1 5 7 3\nf 2 4 8 6\n");
        return text.ToString();
    }

    [Fact]
    public void A_mesh_becomes_a_model_file_that_plays_as_a_level()
    {
        using var dir = new TempDir();
        dir.Write("box.mtl", "newmtl paint\nKd 0.2 0.6 1\n");
        var mesh = dir.Write("box.obj", Box(1, 2, 1));
        var model = Path.Combine(dir.Path, "box.vox");

        var made = GameProcess.Run(["--voxelize", mesh, "--voxel-size", "0.1", "--out", model], window: false, Timeout);

        Assert.True(made.ExitCode == 0, made.Errors);
        var file = VoxReader.Read(model);
        var vox = Assert.Single(file.Models);
        // The file's z is the mesh's up: 10 x 10 across, 20 high; the shell of that block.
        Assert.Equal((10, 10, 20), (vox.SizeX, vox.SizeY, vox.SizeZ));
        // The full block has 2000 cells and the inside, one voxel in from each face, has 1152,
        // which leaves 848.
        Assert.Equal(10 * 10 * 20 - 8 * 8 * 18, vox.Voxels.Count);
        // The material's Kd 0.2 0.6 1 times 255 gives 51, 153, 255.
        Assert.All(vox.Voxels, v => Assert.Equal(new Color32(51, 153, 255), file.Palette[v.ColorIndex]));

        var played = GameProcess.Run(["--model", model, "--level", "1", "--headless", "--offline", "--frames", "3", "--data-dir", dir.Path], window: false, Timeout);
        Assert.True(played.ExitCode == 0, played.Errors);
        // The game logs the voxel count of the level it loaded, which ties the played level to the
        // converted file.
        Assert.Contains($"[info] {vox.Voxels.Count}", played.Output);
    }

    /// <summary>
    /// A null text stands for a generated mesh, chosen by name. The box measures 1 x 2 x 1, so a
    /// voxel size of 0.001 gives the 1000x2000x1000 grid in the message, and the -1 case has a
    /// sound mesh so that only the option is at fault.
    /// </summary>
    [Theory]
    [InlineData("bad.obj", "v 0 0 0\nv 1 0 0\nf 1 2 3\n", "0.1", "voxelpop: meshes/bad.obj: line 3: face refers to vertex 3, but the file defines 2")]
    [InlineData("bad.obj", "v 0 0 0\nv 1 0,5 0\n", "0.1", "voxelpop: meshes/bad.obj: line 2: '0,5' is not a number")]
    [InlineData("bad.obj", "# nothing\n", "0.1", "voxelpop: meshes/bad.obj: no triangles: the file has no faces")]
    [InlineData("bad.gltf", "{ \"asset\": { \"version\": \"2.0\" }, \"buffers\": [ { \"byteLength\": 4", "0.1", "voxelpop: meshes/bad.gltf: not a readable glTF file")]
    [InlineData("box.obj", null, "0.001", "voxelpop: meshes/box.obj: voxel size 0.001 gives a grid of 1000x2000x1000 voxels")]
    [InlineData("slabs.obj", null, "0.1", "voxelpop: meshes/slabs.obj: voxel size 0.1 could give up to")]
    [InlineData("box.obj", null, "-1", "voxelpop: --voxel-size needs a positive number, not '-1'.")]
    public void Bad_input_is_named_in_one_line_with_exit_code_2_and_writes_nothing(string name, string? text, string voxelSize, string expected)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "meshes"));
        dir.Write(Path.Combine("meshes", "box.mtl"), "newmtl paint\nKd 1 1 1\n");
        dir.Write(Path.Combine("meshes", name), text ?? (name == "box.obj" ? Box(1, 2, 1) : Slabs(40)));
        var model = Path.Combine(dir.Path, "out.vox");

        // Paths relative to where the user stands, and named in the message as typed.
        var result = GameProcess.Run(["--voxelize", Path.Combine("meshes", name), "--voxel-size", voxelSize, "--out", "out.vox"],
            window: false, Timeout, workingDirectory: dir.Path);

        Assert.Equal(2, result.ExitCode);
        // Single fails on a second line too, so a stack trace after the message would be caught.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line);
        Assert.False(File.Exists(model));
        // A relative --out could also have been resolved against the program's own folder, so that
        // place is checked as well.
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "out.vox")));
    }

    /// <summary>Stacked 25.5 m squares: within 256 voxels on every axis, but more surface than a level may hold.</summary>
    private static string Slabs(int count)
    {
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            // Forty slabs lie 0.6375 apart, the highest at 24.8625. At voxel size 0.1 the side of
            // 25.5 is 255 voxels, so it is the surface and not the grid size that is too large.
            var y = (i * 25.5f / count).ToString(CultureInfo.InvariantCulture);
            // Negative face indices count back from the latest vertex, so every slab refers to its
            // own four corners without keeping a running number.
            text.Append($"v 0 {y} 0\nv 25.5 {y} 0\nv 25.5 {y} 25.5\nv 0 {y} 25.5\nf -4 -3 -2 -1\n");
        }
        return text.ToString();
    }
}
