namespace Platform.Di;

/// <summary>A plain installer: one operation that adds bindings to the container it is given.</summary>
public abstract class Installer
{
    protected Installer(DiContainer container) => Container = container;

    protected DiContainer Container { get; }

    public abstract void InstallBindings();
}

/// <summary>An installer that lives on a scene object and holds references to the scene's objects.</summary>
public abstract class ComponentInstaller : Component
{
    protected DiContainer Container { get; private set; } = null!;

    internal void InstallOn(DiContainer container)
    {
        Container = container;
        InstallBindings();
    }

    public abstract void InstallBindings();
}
