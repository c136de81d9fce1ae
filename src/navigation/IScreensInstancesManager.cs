namespace Velomi.Navigation;

/// <summary>Hands out screens (pooled or new) and takes them back.</summary>
public interface IScreensInstancesManager<TBaseScreen> where TBaseScreen : class
{
    TScreen GetInstanceFor<TScreen>() where TScreen : TBaseScreen;

    void ReleaseInstance(TBaseScreen screen);
}
