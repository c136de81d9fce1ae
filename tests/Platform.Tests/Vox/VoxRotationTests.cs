/*
 * Checks the packed rotation byte: which values are accepted, how the result turns a vector, and
 * how two rotations combine. Later tests carry this into VoxInstance.Bounds and into scene graphs
 * read by VoxReader, where a parent's rotation also turns its child's translation. The expected
 * numbers are worked out by hand from the bit layout.
 */
using Platform.Vox;
using static Platform.Tests.Vox.VoxBytes;

namespace Platform.Tests.Vox;

public sealed class VoxRotationTests
{
    [Fact]
    public void The_byte_of_the_format_description_names_its_matrix()
    {
        // Rows (0 1 0), (0 0 -1), (-1 0 0): columns 1 and 2, rows two and three negative.
        Assert.True(VoxRotation.TryFromBits(1 | 2 << 2 | 1 << 5 | 1 << 6, out var r));
        // Bits 0-1 and 2-3 give the columns of rows one and two, and bits 4 to 6 the signs. Row
        // one takes y, row two takes -z, and row three gets the column left over, x, negated.
        Assert.Equal((2L, -3L, -1L), r.Apply((1, 2, 3)));
        // A default value has to turn nothing, even though TryFromBits refuses the number 0.
        Assert.Equal((1L, 2L, 3L), default(VoxRotation).Apply((1, 2, 3)));
        // Row one on column 0 and row two on column 1 gives 0 | 1 << 2 = 4.
        Assert.Equal(4, VoxRotation.Identity.Bits);
    }

    [Theory]
    [InlineData(0)]    // rows one and two on one column
    [InlineData(3)]    // column 3 does not exist
    [InlineData(128)]  // bit 7 means nothing
    [InlineData(-1)]
    public void A_byte_that_names_no_rotation_is_refused(int bits) => Assert.False(VoxRotation.TryFromBits(bits, out _));

    [Fact]
    public void Products_compose_like_matrices()
    {
        Assert.True(VoxRotation.TryFromBits(1 | 0 << 2 | 1 << 4, out var quarterTurn)); // (x, y) -> (-y, x)
        // Two quarter turns take (x, y) to (-x, -y), and four bring it back.
        var half = quarterTurn.Times(quarterTurn);
        Assert.Equal((-1L, -2L, 3L), half.Apply((1, 2, 3)));
        Assert.True(half.Times(half).IsIdentity);
        // The three sizes differ, so a swapped axis or a wrong sign changes the result.
        var v = (4L, -5L, 6L);
        for (var bits = 0; bits < 128; bits++)
        {
            if (!VoxRotation.TryFromBits(bits, out var a)) continue;
            // The product applies its right-hand factor first; swapping the operands breaks this
            // for most rotations about other axes.
            Assert.Equal(a.Apply(quarterTurn.Apply(v)), a.Times(quarterTurn).Apply(v));
        }
    }

    public static TheoryData<string, int, (long, long, long), (long, long, long)> Turns => new()
    {
        // A 3 x 2 x 1 model at (10, 20, 30): unturned it covers 9..11 and 19..20.
        { "unturned", 4, (9, 19, 30), (11, 20, 30) },
        { "mirrored in x: the same cells", 4 | 1 << 4, (9, 19, 30), (11, 20, 30) },
        { "a quarter turn about z: the sides swap", 1 | 0 << 2 | 1 << 4, (9, 19, 30), (10, 21, 30) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turned_model_stays_about_its_centre(string what, int bits, (long, long, long) min, (long, long, long) max)
    {
        Assert.True(VoxRotation.TryFromBits(bits, out var rotation), what);
        var model = new VoxModel(3, 2, 1, [new Voxel(0, 0, 0, 1)]);
        // The single voxel sits in a corner, yet the bounds span the model's full size. Both ends
        // are inclusive: the quarter turn makes x two cells wide, 9 to 10, and y three, 19 to 21.
        Assert.Equal((min, max), new VoxInstance(0, (10, 20, 30), rotation).Bounds(model));
    }

    [Fact]
    public void The_reader_turns_a_childs_translation_and_model_by_its_parents_rotation()
    {
        // T0 turns a quarter about z and moves (100, 0, 0); T2 below it moves (5, 0, 0) in the turned frame.
        var data = File(
            Size(1, 1, 1), Xyzi((0, 0, 0, 1)),
            Transform(0, 1, "100 0 0", (1 | 1 << 4).ToString()), Group(1, 2), Transform(2, 3, "5 0 0"), Shape(3, 0));

        var instance = Assert.Single(VoxReader.Read(data, "turned.vox").Instances);

        // The quarter turn takes the child's (5, 0, 0) to (0, 5, 0), and adding the parent's (100,
        // 0, 0) gives (100, 5, 0).
        Assert.Equal((100, 5, 0), instance.Translation);
        Assert.Equal(1 | 1 << 4, instance.Rotation.Bits);
    }

    [Fact]
    public void A_rotation_that_is_no_rotation_byte_is_a_format_fault()
    {
        // The text "3" is a number but names column 3, so it is the rotation check that has to
        // refuse it.
        var data = File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), Transform(0, 1, rotation: "3"), Shape(1, 0));
        var error = Assert.Throws<VoxFormatException>(() => VoxReader.Read(data, "bad.vox"));
        Assert.Equal("bad.vox: transform node 0 has rotation '3', which is no rotation byte", error.Message);
    }
}
