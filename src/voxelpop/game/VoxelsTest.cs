using System.Numerics;
using Platform;
using Platform.Voxelizer;

/// <summary>
/// A harness for the mesh-to-voxel converter kit: when its object starts, it has the object's own hierarchy
/// voxelised with fixed settings, logs whether the kit accepted the job, and deactivates its object once the
/// kit reports the result.
/// </summary>
public class VoxelsTest : Component
{
    protected override void Start()
    {
        var converter = VoxelConverterKit.FindOrAddConverter(GameObject);
        converter.Enabled = false;
        var bounds = VoxelConverterKit.ComputeBounds(GameObject);
        var accepted = VoxelConverterKit.Process(converter, SettingsFor(bounds), null, OnObjectProcessed, null);
        Log.Info(accepted);
    }

    /// <summary>The harness's fixed settings over the given bounds.</summary>
    public static VoxelizationSettings SettingsFor(Platform.Physics.Bounds bounds) => new()
    {
        Bounds = bounds,
        VoxelSize = new Vector3(0.05f),
        Overscan = 0,
        SamplingResolution = 1,
        BakingMode = ColorBakingMode.MostFrequent,
        OpaqueMaterialTemplate = null,
        TransparentMaterialTemplate = null,
        ModulateMainColor = true,
        ModulateSpecularColor = false,
        ModulateEmissiveColor = false,
        SaturationFactor = 1f,
        BrightnessFactor = 1f,
        TimeBudget = -1f,
        Multithreading = true,
        OpaqueThreshold = 1f,
        TransparentThreshold = 0f,
        FillInterior = false,
        ScanCameraTemplate = null,
    };

    public void OnObjectProcessed(IReadOnlyList<GameObject> objects, object? parameter) => GameObject.SetActive(false);
}
