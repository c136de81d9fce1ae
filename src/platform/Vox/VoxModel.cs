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
/// One placement of a model found in the file's scene graph: the transforms on the path from the root composed, frame 0
/// of each. <paramref name="Translation"/> places the model's centre, <paramref name="Rotation"/> turns (or mirrors)
/// the model about it.
/// </summary>
public readonly record struct VoxInstance(int ModelIndex, (int X, int Y, int Z) Translation, VoxRotation Rotation = default)
{
    /// <summary>
    /// The scene cell a voxel of the model lands in. The model turns about its centre: unturned, voxel v lands at
    /// translation - size / 2 (rounded down) + v, and a turned or mirrored model covers the same cells as the
    /// unturned one would with its axes swapped. Worked in doubled coordinates, so every step is exact.
    /// </summary>
    public (long X, long Y, long Z) Place(VoxModel model, int x, int y, int z)
    {
        var offset = Rotation.Apply((2L * x + 1 - model.SizeX, 2L * y + 1 - model.SizeY, 2L * z + 1 - model.SizeZ));
        var odd = Rotation.Permute((model.SizeX & 1, model.SizeY & 1, model.SizeZ & 1));
        return ((offset.X + odd.X + 2L * Translation.X - 1) / 2,
            (offset.Y + odd.Y + 2L * Translation.Y - 1) / 2,
            (offset.Z + odd.Z + 2L * Translation.Z - 1) / 2);
    }

    /// <summary>The lowest and highest cells the model's box covers once placed.</summary>
    public ((long X, long Y, long Z) Min, (long X, long Y, long Z) Max) Bounds(VoxModel model)
    {
        var a = Place(model, 0, 0, 0);
        var b = Place(model, model.SizeX - 1, model.SizeY - 1, model.SizeZ - 1);
        return ((Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z)),
            (Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z)));
    }
}
