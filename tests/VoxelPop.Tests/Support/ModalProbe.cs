using System.Numerics;
using Platform;
using UI;
using UI.Modals.NextLevelModal;
using Velomi.Navigation.Queue;

namespace VoxelPop.Tests.Support;

/// <summary>Looks at the level's modals navigator and clicks the shown modal's buttons as a mouse would.</summary>
public sealed class ModalProbe(HeadlessGame game)
{
    public QueueNavigator Navigator => game.SceneContainer.ResolveId<QueueNavigator>(NavigatorsId.Modals);

    public NextLevelModal? Current => Navigator.Current as NextLevelModal;

    public NextLevelModal Shown => Current ?? throw new InvalidOperationException("No next-level modal is showing.");

    public static CanvasGroup Backdrop(NextLevelModal modal) => modal.Transform.Find("Wrapper")!.GameObject.GetComponent<CanvasGroup>()!;

    public static RectTransform Popup(NextLevelModal modal) => (RectTransform)modal.Transform.Find("Popup")!;

    public static CanvasGroup PopupGroup(NextLevelModal modal) => Popup(modal).GameObject.GetComponent<CanvasGroup>()!;

    /// <summary>Blows up every standing cube in one explosion, as a player sweeping the model would end up doing.</summary>
    public void FinishLevel() => VoxelPop.Dev.DevCommands.FinishLevel();

    /// <summary>Runs frames until the modal has fully appeared; fails after a few seconds of game time.</summary>
    public NextLevelModal RunUntilShown()
    {
        for (var i = 0; i < 600; i++)
        {
            if (Current is { IsShown: true } modal) return modal;
            game.RunFrames(1);
        }
        throw new TimeoutException("The next-level modal did not appear.");
    }

    /// <summary>Pointer over the centre of the button, pressed, released: three frames.</summary>
    public void Click(Button button)
    {
        var at = button.RectTransform.ScreenRect.Center;
        foreach (var pressed in new[] { false, true, false })
        {
            Input.SimulatedPointer = () => new Input.PointerState(pressed, at);
            game.RunFrames(1);
        }
        Input.SimulatedPointer = null;
    }

    public static Vector2 CentreOf(Button button) => button.RectTransform.ScreenRect.Center;
}
