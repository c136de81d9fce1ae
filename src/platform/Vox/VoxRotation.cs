namespace Platform.Vox;

/// <summary>
/// A scene-graph rotation: a signed permutation matrix, mirroring included, as a transform node's "_r" byte stores
/// it. Bits 0-1 and 2-3 give the column of the non-zero entry in rows one and two (row three takes the column left
/// over); bits 4, 5 and 6 are set when that entry of rows one, two and three is -1. The default value is the identity.
/// </summary>
public readonly record struct VoxRotation
{
    private const byte IdentityBits = 1 << 2;

    // Kept relative to the identity so that default(VoxRotation) is the identity.
    private readonly byte _fromIdentity;

    private VoxRotation(byte bits) => _fromIdentity = (byte)(bits ^ IdentityBits);

    public static VoxRotation Identity => default;

    /// <summary>The byte as a file stores it.</summary>
    public byte Bits => (byte)(_fromIdentity ^ IdentityBits);

    public bool IsIdentity => _fromIdentity == 0;

    /// <summary>False when the byte names no permutation (two rows on one column, or column 3) or sets bit 7.</summary>
    public static bool TryFromBits(int bits, out VoxRotation rotation)
    {
        rotation = default;
        if (bits is < 0 or > 0x7F) return false;
        int first = bits & 3, second = (bits >> 2) & 3;
        if (first == 3 || second == 3 || first == second) return false;
        rotation = new VoxRotation((byte)bits);
        return true;
    }

    /// <summary>Column of the non-zero entry of a row (0..2).</summary>
    public int Column(int row) => row switch
    {
        0 => Bits & 3,
        1 => (Bits >> 2) & 3,
        _ => 3 - (Bits & 3) - ((Bits >> 2) & 3),
    };

    /// <summary>The non-zero entry of a row: 1 or -1.</summary>
    public int Sign(int row) => (Bits >> (4 + row) & 1) == 0 ? 1 : -1;

    public (long X, long Y, long Z) Apply((long X, long Y, long Z) v)
    {
        long Pick(int column) => column switch { 0 => v.X, 1 => v.Y, _ => v.Z };
        return (Sign(0) * Pick(Column(0)), Sign(1) * Pick(Column(1)), Sign(2) * Pick(Column(2)));
    }

    /// <summary>Where the axes of a size end up: the same permutation, without the signs.</summary>
    public (int X, int Y, int Z) Permute((int X, int Y, int Z) size)
    {
        int Pick(int column) => column switch { 0 => size.X, 1 => size.Y, _ => size.Z };
        return (Pick(Column(0)), Pick(Column(1)), Pick(Column(2)));
    }

    /// <summary>The product this x <paramref name="inner"/>: <paramref name="inner"/> turns a vector first, then this.</summary>
    public VoxRotation Times(VoxRotation inner)
    {
        var bits = 0;
        for (var row = 0; row < 3; row++)
        {
            var through = Column(row);
            if (row < 2) bits |= inner.Column(through) << (2 * row);
            if (Sign(row) * inner.Sign(through) < 0) bits |= 1 << (4 + row);
        }
        return new VoxRotation((byte)bits);
    }
}
