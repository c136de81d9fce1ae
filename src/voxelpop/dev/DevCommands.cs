using App;
using Platform;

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
}
