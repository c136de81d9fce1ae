namespace Platform.Vox;

/// <summary>The contents of a .vox file: its models, its palette and where the scene graph places the models.</summary>
public sealed class VoxFile
{
    /// <exception cref="ArgumentException">There are no models or an instance names a model that does not exist.</exception>
    /// <param name="hasSceneGraph">Whether the file places its models through a scene graph, which may hide them all.</param>
    public VoxFile(IReadOnlyList<VoxModel> models, VoxPalette palette, IReadOnlyList<VoxInstance> instances, bool? hasSceneGraph = null)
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
        HasSceneGraph = hasSceneGraph ?? instances.Count > 0;
    }

    public IReadOnlyList<VoxModel> Models { get; }
    public VoxPalette Palette { get; }

    /// <summary>Model placements from the scene graph, in tree order, leaving out what it hides; empty without a scene graph.</summary>
    public IReadOnlyList<VoxInstance> Instances { get; }

    /// <summary>Whether the models are placed by a scene graph; without one, several models are an animation's frames.</summary>
    public bool HasSceneGraph { get; }
}
