using System.Numerics;
using Platform.Physics;

namespace Platform.Voxelizer;

/// <summary>What a conversion does: where, how fine, how colours are made, and how the work is run.</summary>
public sealed record VoxelizationSettings
{
    /// <summary>The world box that is voxelised; geometry outside it is left out.</summary>
    public Bounds Bounds { get; init; }

    /// <summary>A voxel's edge on each axis, in world units.</summary>
    public Vector3 VoxelSize { get; init; } = new(0.05f);

    /// <summary>Extra layers of empty cells around the bounds, so the produced model has room at its edges.</summary>
    public int Overscan { get; init; }

    /// <summary>Sub-cells per voxel edge; each sub-cell a surface passes through gives the voxel one colour sample.</summary>
    public int SamplingResolution { get; init; } = 1;

    public ColorBakingMode BakingMode { get; init; } = ColorBakingMode.MostFrequent;

    /// <summary>Copied for the produced model's opaque voxels; a plain material when not set.</summary>
    public Material? OpaqueMaterialTemplate { get; init; }

    /// <summary>Copied for the produced model's see-through voxels; a plain material when not set.</summary>
    public Material? TransparentMaterialTemplate { get; init; }

    /// <summary>Tint sampled colours by the material's main colour.</summary>
    public bool ModulateMainColor { get; init; } = true;

    /// <summary>Add the material's specular colour to sampled colours.</summary>
    public bool ModulateSpecularColor { get; init; }

    /// <summary>Add the material's emission colour to sampled colours.</summary>
    public bool ModulateEmissiveColor { get; init; }

    /// <summary>1 keeps colours as sampled; 0 turns them grey; above 1 makes them more vivid.</summary>
    public float SaturationFactor { get; init; } = 1f;

    /// <summary>Scales the baked colours' channels.</summary>
    public float BrightnessFactor { get; init; } = 1f;

    /// <summary>
    /// Seconds of each frame the main thread may spend on a conversion that runs without worker threads; the rest
    /// waits for the next frame. Negative: no budget, the whole conversion in one frame.
    /// </summary>
    public float TimeBudget { get; init; } = -1f;

    /// <summary>Run the conversion on worker threads; completion is still reported on the main thread.</summary>
    public bool Multithreading { get; init; } = true;

    /// <summary>A voxel whose baked opacity (0..1) is at least this is opaque.</summary>
    public float OpaqueThreshold { get; init; } = 1f;

    /// <summary>A voxel that is not opaque is kept as see-through when its opacity is above this, and dropped otherwise.</summary>
    public float TransparentThreshold { get; init; }

    /// <summary>Also fill the cells enclosed by the surface.</summary>
    public bool FillInterior { get; init; }

    /// <summary>
    /// Kept for conversions that scan through a camera. This converter samples the geometry itself, so it
    /// produces the same voxels whether a camera is given or not.
    /// </summary>
    public Camera? ScanCameraTemplate { get; init; }

    /// <summary>Why these settings cannot be used, or null when they can.</summary>
    public string? Problem()
    {
        if (!(VoxelSize.X > 0 && VoxelSize.Y > 0 && VoxelSize.Z > 0) || !float.IsFinite(VoxelSize.X + VoxelSize.Y + VoxelSize.Z))
            return $"voxel size {VoxelSize} must be positive on every axis";
        if (Overscan < 0) return $"overscan {Overscan} must not be negative";
        if (SamplingResolution is < 1 or > 16) return $"sampling resolution {SamplingResolution} must be 1 to 16";
        if (!float.IsFinite(SaturationFactor) || SaturationFactor < 0) return $"saturation factor {SaturationFactor} must be 0 or more";
        if (!float.IsFinite(BrightnessFactor) || BrightnessFactor < 0) return $"brightness factor {BrightnessFactor} must be 0 or more";
        if (!float.IsFinite(Bounds.Min.X + Bounds.Min.Y + Bounds.Min.Z + Bounds.Max.X + Bounds.Max.Y + Bounds.Max.Z))
            return "bounds must be finite";
        return null;
    }
}
