using App;
using Core;
using Platform;
using Platform.Di;
using Services.Ads;

namespace VoxelPop.Dev;

/// <summary>Developer aids reachable from the command line.</summary>
public static class DevCommands
{
    /// <summary>Starts the one-second black fade to the level that would come next.</summary>
    public static void FadeToNextLevel(GameHost host)
    {
        var next = host.Project.Container.Resolve<IGameService>().GetNextLevelIndex();
        Transition.LoadLevel(next, 1f, Color32.Black);
    }

    /// <summary>Shows the banner and an interstitial through the ads service, as a screen of the game would.</summary>
    public static void ShowAds(GameHost host)
    {
        var ads = host.Project.Container.Resolve<IAdsService>();
        ads.ShowBanner();
        ads.TryShowInterstitial().Forget();
    }

    /// <summary>Blows up every standing cube of the level's model in one explosion, as if the player had.</summary>
    public static void FinishLevel()
    {
        var scene = SceneManager.ActiveScene;
        var model = scene?.RootObjects.Select(o => o.GetComponent<VoxelModel>()).FirstOrDefault(m => m != null);
        if (model == null || scene!.Context is not DiContainer container) return;
        var standing = model.GameObject.GetComponentsInChildren<Collider>().ToArray();
        container.Resolve<SignalBus>().Fire(new ExplosionSignal(standing));
    }
}
