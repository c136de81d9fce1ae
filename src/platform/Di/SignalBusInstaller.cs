namespace Platform.Di;

/// <summary>Puts the application's signal bus into a root container.</summary>
public static class SignalBusInstaller
{
    public static void Install(DiContainer container) => container.InstallSignalBus();
}
