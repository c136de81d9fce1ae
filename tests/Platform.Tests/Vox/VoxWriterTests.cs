/*
 * Checks VoxWriter by reading its output back with VoxReader, once in memory with a scene and once
 * through a file on disk without one. A fault in either class can therefore fail these tests. The
 * last test covers VoxModel's constructor, which refuses sizes, positions and colours outside the
 * format's range before a writer ever sees them.
 */
using Platform.Vox;

namespace Platform.Tests.Vox;

public class VoxWriterTests
{
    /// <summary>
    /// The channels vary differently with i, so a shifted entry or swapped channel shows. Green is
    /// i * 7 cut to a byte: entry 100 has 700 - 512 = 188.
    /// </summary>
    private static VoxPalette TestPalette() =>
        new(Enumerable.Range(0, 256).Select(i => new Color32((byte)i, (byte)(i * 7), (byte)(255 - i), (byte)(i == 0 ? 0 : 255))).ToArray());

    [Fact]
    public void ModelsPaletteAndInstancesSurviveARoundTrip()
    {
        var models = new[]
        {
            new VoxModel(256, 3, 40, [new Voxel(255, 2, 39, 255), new Voxel(0, 0, 0, 1), new Voxel(17, 1, 20, 128)]),
            new VoxModel(1, 1, 1, [new Voxel(0, 0, 0, 9)]),
        };
        // Model 1 is placed twice, around model 0, so the comparison below also checks reuse and
        // order.
        var instances = new[] { new VoxInstance(1, (-5, 6, 100)), new VoxInstance(0, (0, 0, 0)), new VoxInstance(1, (3, 3, 3)) };
        var original = new VoxFile(models, TestPalette(), instances);

        var read = VoxReader.Read(VoxWriter.ToBytes(original), "round.vox");

        Assert.Equal(2, read.Models.Count);
        for (var m = 0; m < models.Length; m++)
        {
            Assert.Equal((models[m].SizeX, models[m].SizeY, models[m].SizeZ), (read.Models[m].SizeX, read.Models[m].SizeY, read.Models[m].SizeZ));
            Assert.Equal(models[m].Voxels, read.Models[m].Voxels);
        }
        // Entry 0 is left out, since voxels use colours 1 to 255.
        for (var i = 1; i < 256; i++) Assert.Equal(original.Palette[i], read.Palette[i]);
        Assert.Equal(instances, read.Instances);
    }

    [Fact]
    public void WritesASingleModelFileWithoutSceneGraph()
    {
        // A fresh GUID keeps parallel runs from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"voxwriter-{Guid.NewGuid():N}.vox");
        var model = new VoxModel(4, 5, 6, [new Voxel(3, 4, 5, 42)]);
        try
        {
            VoxWriter.Write(path, [model], TestPalette());
            var read = VoxReader.Read(path);

            Assert.Equal(new Voxel(3, 4, 5, 42), Assert.Single(Assert.Single(read.Models).Voxels));
            Assert.Equal(TestPalette()[42], read.Palette[42]);
            // No instances were given to Write, so none may come back.
            Assert.Empty(read.Instances);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The rows try a size of 0 and of 257, y equal to its size, a negative x, and colours 0 and
    /// 256. Assert.Throws wants ArgumentException exactly, so a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0, 0, 0, 1)]
    [InlineData(1, 257, 1, 0, 0, 0, 1)]
    [InlineData(4, 4, 4, 0, 4, 0, 1)]
    [InlineData(4, 4, 4, -1, 0, 0, 1)]
    [InlineData(4, 4, 4, 0, 0, 0, 0)]
    [InlineData(4, 4, 4, 0, 0, 0, 256)]
    public void ModelRejectsWhatTheFileCannotHold(int sizeX, int sizeY, int sizeZ, int x, int y, int z, int colour) =>
        Assert.Throws<ArgumentException>(() => new VoxModel(sizeX, sizeY, sizeZ, [new Voxel(x, y, z, colour)]));
}
