using Platform.Physics;

namespace Platform.Voxelizer;

/// <summary>
/// The converter component: turns the meshes of its object's hierarchy into a voxel model. Enabled with
/// <see cref="Settings"/> set, it converts once when it starts; a caller that drives it itself disables it and
/// hands it to <see cref="VoxelConverterKit.Process"/>.
/// </summary>
public sealed class VoxelConverter : Component
{
    /// <summary>The world box converted; follows the hierarchy's meshes after <see cref="AdaptBoundaries"/>.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>What the component converts with when it starts on its own; nothing happens without them.</summary>
    public VoxelizationSettings? Settings { get; set; }

    /// <summary>Raised when a conversion of this converter's object is accepted: the converter and the source object.</summary>
    public event Action<VoxelConverter, object>? Processing;

    /// <summary>Raised on the main thread for each object a conversion produced, before the caller's completion callback.</summary>
    public event Action<object>? ObjectProduced;

    /// <summary>The conversion under way, if any; a converter runs one at a time.</summary>
    public VoxelConversionJob? CurrentJob { get; internal set; }

    public bool IsBusy => CurrentJob != null;

    /// <summary>Recomputes <see cref="Bounds"/> from the meshes now in the hierarchy.</summary>
    public void AdaptBoundaries() => Bounds = HierarchyBounds.Of(GameObject);

    protected internal override void Start()
    {
        if (Settings is { } settings) VoxelConverterKit.Process(this, settings with { Bounds = Bounds }, null, null, null);
    }

    internal void RaiseProcessing() => Processing?.Invoke(this, GameObject);

    internal void RaiseProduced(GameObject produced) => ObjectProduced?.Invoke(produced);
}
