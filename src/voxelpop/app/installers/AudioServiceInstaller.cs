using Platform;
using Platform.Di;
using Services.Audio;

namespace App.Installers;

/// <summary>
/// The audio service, the object its sources live under and the background music, in a sub-container; only the
/// service's interface shows.
/// </summary>
public sealed class AudioServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<IAudioService>().FromSubContainer(BindAudioService);

    private static void BindAudioService(DiContainer container)
    {
        container.Single<Transform>().FromMethod(_ => NewSourcesContainer()).Eager();
        container.Single<AudioService>().AsOwnTypeAndInterfaces();
        container.Single<BackgroundMusic>();
    }

    private static Transform NewSourcesContainer()
    {
        var holder = new GameObject("AudioSourcesContainer");
        // Sources handed out by an application-wide service outlive the scene that asked for them.
        holder.DontDestroyOnLoad();
        return holder.Transform;
    }
}
