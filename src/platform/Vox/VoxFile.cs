namespace Platform.Vox;

/// <summary>The contents of a .vox file: its models, its palette and where the scene graph places the models.</summary>
public sealed class VoxFile
{
    /// <exception cref="ArgumentException">There are no models or an instance names a model that does not exist.</exception>
    public VoxFile(IReadOnlyList<VoxModel> models, VoxPalette palette, IReadOnlyList<VoxInstance> instances)
    {
        ArgumentNullException.ThrowIfNull(models);
        ArgumentNullException.ThrowIfNull(palette);
        ArgumentNullException.ThrowIfNull(instances);
        if (models.Count == 0) throw new ArgumentException("a file needs at least one model", nameof(models));
        foreach (var instance in instances)
            if ((uint)instance.ModelIndex >= (uint)models.Count)
                throw new ArgumentException($"instance refers to model {instance.ModelIndex} of {models.Count}", nameof(instances));
        Models = models.ToArray();
        Palette = palette;
        Instances = instances.ToArray();
    }

    public IReadOnlyList<VoxModel> Models { get; }
    public VoxPalette Palette { get; }

    /// <summary>Model placements from the scene graph, in tree order; empty when the file has no scene graph.</summary>
    public IReadOnlyList<VoxInstance> Instances { get; }
}
