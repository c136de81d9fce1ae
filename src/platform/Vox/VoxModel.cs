namespace Platform.Vox;

/// <summary>One filled cell of a model; <paramref name="ColorIndex"/> is 1..255 exactly as stored in the file.</summary>
public readonly record struct Voxel(int X, int Y, int Z, int ColorIndex);

/// <summary>A model's size and its voxels, in the file's axes (z is up).</summary>
public sealed class VoxModel
{
    public const int MaxSize = 256;

    /// <exception cref="ArgumentException">A size is outside 1..256 or a voxel lies outside the size or has colour index 0.</exception>
    public VoxModel(int sizeX, int sizeY, int sizeZ, IReadOnlyList<Voxel> voxels)
    {
        ArgumentNullException.ThrowIfNull(voxels);
        if (!InRange(sizeX) || !InRange(sizeY) || !InRange(sizeZ))
            throw new ArgumentException($"model size {sizeX}x{sizeY}x{sizeZ} is outside 1..{MaxSize} on an axis", nameof(sizeX));
        var copy = new Voxel[voxels.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            var v = voxels[i];
            if ((uint)v.X >= (uint)sizeX || (uint)v.Y >= (uint)sizeY || (uint)v.Z >= (uint)sizeZ)
                throw new ArgumentException($"voxel {i} at ({v.X}, {v.Y}, {v.Z}) is outside the model size {sizeX}x{sizeY}x{sizeZ}", nameof(voxels));
            if (v.ColorIndex is < 1 or > 255)
                throw new ArgumentException($"voxel {i} has colour index {v.ColorIndex}, expected 1..255", nameof(voxels));
            copy[i] = v;
        }
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        Voxels = Array.AsReadOnly(copy);
    }

    // The reader has already checked every voxel and reports faults in its own terms, so it skips the copy and checks.
    private VoxModel(int sizeX, int sizeY, int sizeZ, Voxel[] checkedVoxels)
    {
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        Voxels = Array.AsReadOnly(checkedVoxels);
    }

    internal static VoxModel FromChecked(int sizeX, int sizeY, int sizeZ, Voxel[] voxels) => new(sizeX, sizeY, sizeZ, voxels);

    public int SizeX { get; }
    public int SizeY { get; }
    public int SizeZ { get; }
    public IReadOnlyList<Voxel> Voxels { get; }

    private static bool InRange(int size) => size is >= 1 and <= MaxSize;
}

/// <summary>
/// One placement of a model found in the file's scene graph. <paramref name="Translation"/> is the sum of the frame-0
/// "_t" translations on the path from the root, and places the model's centre. Rotations ("_r") are not read: a parent's
/// rotation would also turn its children's translations, so files that rotate groups are placed only approximately.
/// </summary>
public readonly record struct VoxInstance(int ModelIndex, (int X, int Y, int Z) Translation);
