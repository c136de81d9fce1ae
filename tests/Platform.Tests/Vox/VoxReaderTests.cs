/*
 * Builds small voxel files in memory with the VoxBytes helpers, reads each with VoxReader.Read and
 * compares models, palette and placed instances with values worked out by hand. The tests share no
 * state. Shapes name their model by its position in the file, so reordering the Size and Xyzi
 * pairs also changes the expected instances.
 */
using Platform.Vox;
using static Platform.Tests.Vox.VoxBytes;

namespace Platform.Tests.Vox;

public class VoxReaderTests
{
    /// <summary>
    /// The SIZE nested in ZZZZ is the trap: a reader that went into unknown chunks would meet a
    /// 1x1x1 size before the real 3x4x5 one. With no scene nodes, the instance list stays empty.
    /// </summary>
    [Fact]
    public void ReadsSeveralModelsAndSkipsUnknownChunks()
    {
        var data = File(
            Chunk("PACK", Int(2)),
            Chunk("ZZZZ", [9, 9, 9], Chunk("SIZE", [.. Int(1), .. Int(1), .. Int(1)])),
            Size(3, 4, 5), Xyzi((2, 3, 4, 7), (0, 0, 0, 255)),
            Chunk("MATL", [.. Int(1), .. Dict(("_type", "_metal"))]),
            Size(1, 1, 1), Xyzi((0, 0, 0, 1)));

        var vox = VoxReader.Read(data, "two.vox");

        Assert.Equal(2, vox.Models.Count);
        Assert.Equal((3, 4, 5), (vox.Models[0].SizeX, vox.Models[0].SizeY, vox.Models[0].SizeZ));
        Assert.Equal([new Voxel(2, 3, 4, 7), new Voxel(0, 0, 0, 255)], vox.Models[0].Voxels);
        Assert.Equal([new Voxel(0, 0, 0, 1)], vox.Models[1].Voxels);
        Assert.Empty(vox.Instances);
    }

    /// <summary>
    /// Stored entry i is (i, 255 - i, 7, 200), so an entry shows its own position. Colour index 100
    /// must give (99, 156, 7, 200), which is stored entry 99; index 0 has no entry before it and
    /// comes out with zero alpha.
    /// </summary>
    [Fact]
    public void PaletteEntryForColourIndexIsTheStoredEntryBeforeIt()
    {
        var rgba = Enumerable.Range(0, 256).SelectMany(i => new[] { (byte)i, (byte)(255 - i), (byte)7, (byte)200 }).ToArray();

        var palette = VoxReader.Read(File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Chunk("RGBA", rgba)), "p.vox").Palette;

        Assert.Equal(new Color32(0, 255, 7, 200), palette[1]);
        Assert.Equal(new Color32(99, 156, 7, 200), palette[100]);
        Assert.Equal(new Color32(254, 1, 7, 200), palette[255]);
        Assert.Equal(0, palette[0].A);
    }

    [Fact]
    public void SceneGraphTranslationsAddUpAlongEachPath()
    {
        //        T0 (10, 0, 0)
        //        |
        //        G1
        //      /    \
        //  T2 (1,2,3) T5 (no _t)
        //     |        |
        //     G3       S6 -> model 0
        //     |
        //  T4 (0,0,-20)
        //     |
        //     S7 -> model 1
        var data = File(
            Size(1, 1, 1), Xyzi((0, 0, 0, 1)),
            Size(2, 2, 2), Xyzi((1, 1, 1, 2)),
            Transform(0, 1, "10 0 0"), Group(1, 2, 5), Transform(2, 3, "1 2 3"), Group(3, 4),
            Transform(4, 7, "0 0 -20"), Transform(5, 6), Shape(6, 0), Shape(7, 1));

        var vox = VoxReader.Read(data, "scene.vox");

        // Model 1 sums T0, T2 and T4: (10+1+0, 0+2+0, 0+3-20). Model 0 gets T0's offset alone. The
        // order follows the group's children, 2 before 5, not the model index.
        Assert.Equal([new VoxInstance(1, (11, 2, -17)), new VoxInstance(0, (10, 0, 0))], vox.Instances);
    }

    [Fact]
    public void TransformUsesFrameZeroAndShapeUsesItsFrameZeroModel()
    {
        // Frame 0 is stored second in both nodes, so a reader that took the first entries would
        // place model 0 at (5, 5, 5).
        byte[] transform = Chunk("nTRN", [.. Int(0), .. Dict(), .. Int(1), .. Int(-1), .. Int(0), .. Int(2),
            .. Dict(("_f", "3"), ("_t", "5 5 5")), .. Dict(("_t", "1 -2 3"), ("_f", "0"))]);
        byte[] shape = Chunk("nSHP", [.. Int(1), .. Dict(), .. Int(2), .. Int(0), .. Dict(("_f", "1")), .. Int(1), .. Dict(("_f", "0"))]);
        var data = File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Size(1, 1, 1), Xyzi((0, 0, 0, 2)), transform, shape);

        var vox = VoxReader.Read(data, "frames.vox");

        Assert.Equal([new VoxInstance(1, (1, -2, 3))], vox.Instances);
    }

    public static TheoryData<string, int[]> HiddenScenes => new()
    {
        // What is hidden in T0 -> G1 -> { T2 -> S3 (model 0), T4 on layer 2 -> S5 (model 1) }, and the models still placed.
        { "nothing", [0, 1] },
        { "T2", [1] },
        { "T2 marked 0", [0, 1] },
        { "layer 2", [0] },
        { "layer 2 marked 0", [0, 1] },
        { "T0", [] },
    };

    [Theory]
    [MemberData(nameof(HiddenScenes))]
    public void HiddenTransformsAndLayersPlaceNothing(string hidden, int[] placed)
    {
        var data = File(
            Size(1, 1, 1), Xyzi((0, 0, 0, 1)),
            Size(1, 1, 1), Xyzi((0, 0, 0, 2)),
            Layer(0), Layer(2, hidden.StartsWith("layer 2") ? hidden.EndsWith("marked 0") ? "0" : "1" : null),
            Transform(0, 1, hidden: hidden == "T0" ? "1" : null), Group(1, 2, 4),
            Transform(2, 3, "1 0 0", hidden: hidden.StartsWith("T2") ? hidden.EndsWith("marked 0") ? "0" : "1" : null), Shape(3, 0),
            Transform(4, 5, "2 0 0", layer: 2), Shape(5, 1));

        var vox = VoxReader.Read(data, "hidden.vox");

        Assert.Equal(placed, vox.Instances.Select(i => i.ModelIndex));
        // The flag holds even for "T0", where nothing is placed: an empty instance list alone does
        // not mean the file has no graph.
        Assert.True(vox.HasSceneGraph);
    }
}
