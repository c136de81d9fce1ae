/*
 * Reads sample .vox files from a folder outside the repository and compares the results with known
 * sizes and counts. It also checks palettes against the raw bytes of a sample and against the
 * table printed in the format text. FindFixtures chooses the folder once, when the static field is
 * set, and the tests build their paths from it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Vox;

namespace Platform.Tests.Vox;

/// <summary>Reads the shared sample files (referenced in place, never copied into the repo).</summary>
public class VoxFixtureTests
{
    // The shared fixtures sit beside the checkout (../shared); VOXELPOP_FIXTURES names another folder.
    private static readonly string FixtureDir = FindFixtures();

    private static string FindFixtures()
    {
        // A configured folder wins without a check that it exists, so a wrong value shows up as
        // failed reads rather than as a silent use of another folder.
        var configured = Environment.GetEnvironmentVariable("VOXELPOP_FIXTURES");
        if (!string.IsNullOrEmpty(configured)) return configured;
        // Climbing from the test binaries finds a shared folder at whichever level it sits, and
        // the nearest one is used.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "fixtures", "vox");
            if (Directory.Exists(candidate)) return candidate;
        }
        return "/work/shared/fixtures/vox";
    }

    /// <summary>
    /// Each row gives the file, voxel count, x, y and z sizes, and whether the file brings its own
    /// palette.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool> Fixtures => new()
    {
        { "chr_knight.vox", 398, 20, 21, 20, true },
        { "chr_cat.vox", 563, 20, 20, 20, false },
        { "teapot.vox", 28_411, 126, 80, 61, true },
        { "dragon.vox", 40_265, 126, 57, 89, true },
        { "nature.vox", 75_835, 120, 120, 60, true },
        { "menger.vox", 160_000, 81, 81, 81, false },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void ReadsFixture(string file, int voxels, int sizeX, int sizeY, int sizeZ, bool hasPalette)
    {
        var vox = VoxReader.Read(Path.Combine(FixtureDir, file));

        var model = Assert.Single(vox.Models);
        Assert.Equal((sizeX, sizeY, sizeZ), (model.SizeX, model.SizeY, model.SizeZ));
        Assert.Equal(voxels, model.Voxels.Count);
        Assert.All(model.Voxels, v =>
        {
            Assert.InRange(v.X, 0, sizeX - 1);
            Assert.InRange(v.Y, 0, sizeY - 1);
            Assert.InRange(v.Z, 0, sizeZ - 1);
            Assert.InRange(v.ColorIndex, 1, 255);
        });
        // As many distinct positions as voxels means that no cell is filled twice.
        Assert.Equal(voxels, model.Voxels.Select(v => (v.X, v.Y, v.Z)).Distinct().Count());
        Assert.Empty(vox.Instances);
        // The comparison is by reference: a file without a palette must yield the shared default
        // object itself, not an equal copy.
        if (hasPalette) Assert.NotSame(VoxPalette.Default, vox.Palette);
        else Assert.Same(VoxPalette.Default, vox.Palette);
    }

    [Fact]
    public void KnightPaletteMapsColourIndexToThePrecedingStoredEntry()
    {
        var path = Path.Combine(FixtureDir, "chr_knight.vox");
        var bytes = File.ReadAllBytes(path);
        // The 12 bytes skipped are the chunk id and its two length fields, which leaves the offset
        // of the first stored colour.
        var rgba = bytes.AsSpan().IndexOf("RGBA"u8) + 12;

        var palette = VoxReader.Read(path).Palette;

        for (var index = 1; index <= 255; index++)
        {
            // Index 1 reads stored entry 0 and index 255 reads entry 254, at byte 1016, so the
            // last stored entry is not compared.
            var at = rgba + (index - 1) * 4;
            Assert.Equal(new Color32(bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]), palette[index]);
        }
    }

    [Fact]
    public void DefaultPaletteIsTheFormatDocumentsTable()
    {
        var doc = File.ReadAllText(Path.Combine(FixtureDir, "FORMAT-vox.txt"));
        var table = doc[doc.IndexOf("default_palette[256]", StringComparison.Ordinal)..];
        // Cutting at the first closing brace keeps hex numbers elsewhere in the text out of the
        // match; the count of 256 below confirms the cut.
        table = table[..table.IndexOf('}')];
        var values = Regex.Matches(table, "0x([0-9a-fA-F]{8})")
            .Select(m => uint.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture))
            .ToList();
        Assert.Equal(256, values.Count);

        for (var i = 0; i < 256; i++) Assert.Equal(values[i], VoxPalette.Default[i].Packed);
        // The table packs R in the low byte, as the RGBA chunk stores R first.
        Assert.Equal(new Color32(255, 255, 204), VoxPalette.Default[2]);
        // With R in the low byte, the low 24 bits of this red are 0000ee in hex; read the other
        // way round they would give a blue.
        Assert.Equal(new Color32(238, 0, 0), VoxPalette.Default[216]);
        Assert.Equal(new Color32(17, 17, 17), VoxPalette.Default[255]);
        Assert.Equal(0, VoxPalette.Default[0].A);
    }
}
