namespace Platform.Di;

/// <summary>Marks a scene as having its own container and lists the component installers that fill it.</summary>
public sealed class SceneContext : Component
{
    public List<ComponentInstaller> Installers { get; } = new();

    /// <summary>The scene's container once the scene has loaded.</summary>
    public DiContainer? Container { get; internal set; }
}
