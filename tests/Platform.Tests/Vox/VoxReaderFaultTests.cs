/*
 * Feeds the .vox reader damaged bytes and unusual paths, and requires each failure to be a
 * VoxFormatException whose message starts with the file's name. Hand-written broken files check
 * the exact fault, while truncating and randomly corrupting one rich file checks that no other
 * exception type gets out. The path tests create real folders, pipes and links in a temporary
 * folder and remove it afterwards. The static import brings in a method called File, so the class
 * for disk access is written System.IO.File.
 */
using Platform.Vox;
using static Platform.Tests.Vox.VoxBytes;

namespace Platform.Tests.Vox;

public class VoxReaderFaultTests
{
    /// <summary>
    /// A label handed to the reader along with bytes in memory; no such file exists on disk.
    /// </summary>
    private const string Name = "broken.vox";

    /// <summary>
    /// 68 bytes long: 8 of file header, 12 of MAIN header, then 24 each for SIZE and XYZI. The
    /// cases below slice it by these offsets.
    /// </summary>
    private static readonly byte[] Valid = File(Size(2, 2, 2), Xyzi((0, 0, 0, 1), (1, 1, 1, 2)));

    /// <summary>A small file using every chunk the reader interprets, for truncation and corruption sweeps.</summary>
    private static readonly byte[] Rich = File(
        Size(3, 3, 3), Xyzi((0, 0, 0, 1), (2, 2, 2, 9)),
        Size(1, 1, 1), Xyzi((0, 0, 0, 3)),
        Transform(0, 1), Group(1, 2, 4), Transform(2, 3, "1 2 3"), Shape(3, 0), Transform(4, 5, "-4 0 7"), Shape(5, 1),
        Chunk("RGBA", Enumerable.Range(0, 1024).Select(i => (byte)i).ToArray()));

    /// <summary>
    /// Each entry holds a case name, the bytes and a fragment that the message must contain. Bytes
    /// 16 to 19 of a file are MAIN's children length; one case overwrites them with 68 although
    /// just 48 bytes follow. "Needs 512" is the 12-byte chunk header plus the claimed 500. In the
    /// two-model case the second model claims 600,000 voxels but holds none, so the running total
    /// of 2,100,000 must be refused from the claim itself.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "empty", [], "truncated" },
        { "header cut short", Valid[..6], "truncated" },
        { "no MAIN chunk", Valid[..8], "truncated" },
        { "cut inside a chunk", Valid[..^3], "truncated" },
        { "wrong magic", File("VOXX", Size(1, 1, 1), Xyzi((0, 0, 0, 1))), "wrong magic 'VOXX'" },
        { "first chunk not MAIN", [.. "VOX "u8.ToArray(), .. Int(150), .. Size(1, 1, 1)], "expected 'MAIN'" },
        { "MAIN children past the end", [.. Valid[..16], .. Int(Valid.Length), .. Valid[20..]], "'MAIN' at offset 8 needs" },
        { "child chunk past the end", File([.. "SIZE"u8.ToArray(), .. Int(500), .. Int(0)]), "'SIZE' at offset 20 needs 512" },
        { "negative chunk size", File([.. "ABCD"u8.ToArray(), .. Int(-1), .. Int(0)]), "negative size" },
        { "size 0 on an axis", File(Size(4, 0, 4), Xyzi()), "size 4x0x4 is outside 1..256" },
        { "size 257 on an axis", File(Size(257, 1, 1), Xyzi()), "size 257x1x1 is outside 1..256" },
        { "voxel outside the model", File(Size(4, 4, 4), Xyzi((1, 1, 1, 1), (1, 4, 1, 1))), "voxel 1 at (1, 4, 1) is outside the model size 4x4x4" },
        { "colour index 0", File(Size(4, 4, 4), Xyzi((1, 1, 1, 0))), "colour index 0" },
        { "too many voxels claimed", File(Size(4, 4, 4), XyziClaiming(2_000_001, (0, 0, 0, 1))), "too many voxels" },
        { "too many voxels over two models", File(Size(4, 4, 4), Xyzi(Enumerable.Repeat((0, 0, 0, 1), 1_500_000).ToArray()), Size(4, 4, 4), XyziClaiming(600_000)), "more than 2000000" },
        { "voxel count past the chunk", File(Size(4, 4, 4), XyziClaiming(1000, (0, 0, 0, 1))), "claims 1000 voxels but holds only 1" },
        { "negative voxel count", File(Size(4, 4, 4), XyziClaiming(-5)), "negative voxel count" },
        { "XYZI without SIZE", File(Xyzi((0, 0, 0, 1))), "without a preceding SIZE" },
        { "SIZE without XYZI", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Size(2, 2, 2)), "model 1: SIZE chunk without a following XYZI" },
        { "SIZE chunk too short", File(Chunk("SIZE", Int(3)), Xyzi()), "SIZE chunk has 4 bytes" },
        { "no models", File(Chunk("ABCD", [1, 2, 3])), "no models" },
        { "RGBA too short", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Chunk("RGBA", new byte[1020])), "RGBA chunk has 1020 bytes" },
        { "shape of a missing model", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Transform(0, 1), Shape(1, 3)), "refers to model 3" },
        { "missing child node", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Transform(0, 7)), "refers to missing node 7" },
        { "node cycle without a root", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Transform(0, 1), Group(1, 0)), "no root" },
        { "node reached twice", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Transform(0, 1), Group(1, 2, 2), Shape(2, 0)), "reached more than once" },
        { "node id defined twice", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Shape(0, 0), Shape(0, 0)), "defined twice" },
        { "bad translation", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Transform(0, 1, "1 two 3"), Shape(1, 0)), "translation '1 two 3'" },
        { "dictionary count past the chunk", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Chunk("nSHP", [.. Int(0), .. Int(1_000_000)])), "claims 1000000 dictionary entries" },
        { "string length past the chunk", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Chunk("nSHP", [.. Int(0), .. Int(1), .. Int(99), .. "_abcdefgh"u8.ToArray()])), "claims 99 string bytes, more than its 9" },
        { "node cut short", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Chunk("nTRN", Int(0))), "truncated: chunk 'nTRN'" },
    };

    // Enumerated when the test runs, not at discovery: the runner would otherwise serialise every file, and the
    // 1.5-million-voxel one alone takes the test host to gigabytes, enough to be killed on a busy machine.
    [Theory]
    [MemberData(nameof(BrokenFiles), DisableDiscoveryEnumeration = true)]
    public void BrokenFileIsRejectedNamingFileAndFault(string @case, byte[] data, string fault)
    {
        var e = Assert.Throws<VoxFormatException>(() => VoxReader.Read(data, Name));

        Assert.StartsWith(Name + ": ", e.Message);
        // Written as a plain condition so that a failure can show the case name and the whole
        // message.
        Assert.True(e.Message.Contains(fault, StringComparison.Ordinal), $"{@case}: expected '{fault}' in '{e.Message}'");
        // The message must stay on one line, even when it quotes content from the file.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>Paths that are no readable level file, each made in a fresh folder; the fault names the path as given.</summary>
    public static TheoryData<string, string> SpecialPaths => new()
    {
        { "missing", "file not found" },
        { "folder", "is a folder, not a .vox file" },
        { "empty", "holds no data (an empty file, or not a regular file)" },
        { "/dev/zero", "holds no data (an empty file, or not a regular file)" },
        { "pipe", "holds no data (an empty file, or not a regular file)" },
        { "link to pipe", "holds no data (an empty file, or not a regular file)" },
        { "relative link to pipe", "holds no data (an empty file, or not a regular file)" },
        { "link to missing", "file not found" },
    };

    [Theory]
    [MemberData(nameof(SpecialPaths))]
    public async Task Only_a_regular_file_is_read_and_a_fault_names_the_path_as_given(string kind, string fault)
    {
        var folder = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A kind that starts with a slash is itself the path to read. The others use level.vox
            // in the new folder, and "missing" matches none of the branches below, so nothing is
            // created there.
            var path = kind.StartsWith('/') ? kind : Path.Combine(folder, "level.vox");
            if (kind == "folder") Directory.CreateDirectory(path);
            if (kind == "empty") System.IO.File.WriteAllBytes(path, []);
            if (kind == "pipe") MakeFifo(path);
            // Matches both the absolute and the relative link to a pipe, but not "link to
            // missing".
            if (kind.EndsWith("link to pipe", StringComparison.Ordinal))
            {
                MakeFifo(Path.Combine(folder, "pipe"));
                // A relative target is resolved from the folder of the link, not from the current
                // directory, so "pipe" names the same pipe as the full path does.
                System.IO.File.CreateSymbolicLink(path, kind.StartsWith("relative", StringComparison.Ordinal) ? "pipe" : Path.Combine(folder, "pipe"));
            }
            if (kind == "link to missing") System.IO.File.CreateSymbolicLink(path, Path.Combine(folder, "gone.vox"));

            // A pipe with no writer would block an open for ever: the read must not even try.
            var read = Task.Run(() => Record.Exception(() => VoxReader.Read(path)));
            // The read runs on another thread, so one that blocks ends in a timeout after 20
            // seconds and does not hang the test run.
            var e = Assert.IsType<VoxFormatException>(await read.WaitAsync(TimeSpan.FromSeconds(20)));
            // Compares the whole message: for a link it must show the link's path, not the
            // target's.
            Assert.Equal($"{path}: {fault}", e.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_link_relative_or_absolute_is_read_as_the_file_it_points_to()
    {
        var folder = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "models"));
        try
        {
            var real = Path.Combine(folder, "models", "real.vox");
            System.IO.File.WriteAllBytes(real, Rich);
            // The third link points to the second, which points to the real file, so two steps
            // must be followed. The relative targets work only if they are resolved from the
            // link's folder.
            var links = new[] { ("absolute.vox", real), ("relative.vox", "models/real.vox"), ("chained.vox", "relative.vox") };
            foreach (var (link, target) in links) System.IO.File.CreateSymbolicLink(Path.Combine(folder, link), target);

            foreach (var (link, _) in links)
            {
                var file = VoxReader.Read(Path.Combine(folder, link));
                // The same bytes read from memory give the expected instances.
                Assert.Equal(VoxReader.Read(Rich, Name).Instances, file.Instances);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Runs the mkfifo command, so it needs a Unix-like system. Checking the exit code makes a
    /// failed creation show up here and not as a wrong fault message later.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void EveryTruncationIsAFormatFault()
    {
        // Shows first that the uncut file is valid and places two instances, one for each shape,
        // so the faults below come from the cutting alone.
        Assert.Equal(2, VoxReader.Read(Rich, Name).Instances.Count);
        // Cuts that fall exactly between two chunks must fail as well, because MAIN's header still
        // declares the full length of its children.
        for (var length = 0; length < Rich.Length; length++)
        {
            var e = Assert.Throws<VoxFormatException>(() => VoxReader.Read(Rich.AsSpan(0, length), Name));
            Assert.StartsWith(Name + ": ", e.Message);
        }
    }

    [Fact]
    public void CorruptedBytesNeverEscapeAsAnotherException()
    {
        // Fixed seed: the same corruptions every run. Each flips up to four bytes, often in size and count fields.
        var random = new Random(20240611);
        var rejected = 0;
        for (var round = 0; round < 5000; round++)
        {
            // Works on a copy, because Rich is shared with the other tests and between rounds.
            var data = (byte[])Rich.Clone();
            // The upper bound is exclusive, so this makes one to four changes. About a third of
            // them write 0xff, which turns a length or count negative when it lands in the highest
            // byte.
            for (var n = random.Next(1, 5); n > 0; n--)
                data[random.Next(data.Length)] = random.Next(3) == 0 ? (byte)0xff : (byte)random.Next(256);

            var e = Record.Exception(() => VoxReader.Read(data, Name));

            // Some changes leave a readable file, for instance a different palette byte, and that
            // is a valid outcome.
            if (e is null) continue;
            Assert.IsType<VoxFormatException>(e);
            rejected++;
        }
        // Both outcomes must occur among the 5000 rounds. If none or all were rejected, the sweep
        // would not be testing the boundary between valid and broken files.
        Assert.InRange(rejected, 1, 4999);
    }
}
