/*
 * Builds the splash scene in code: a context object carrying the entry point's installer, and a
 * canvas with background, title and progress bar. Define only wraps Build in a scene definition;
 * the objects are made when that definition's callback runs. From then on SplashProgress copies
 * the bootstrap's progress into the bar on each update.
 */
using System.Numerics;
using App.Installers;
using Platform;
using Platform.Di;
using Services.Bootstrap;
using UI;

namespace VoxelPop.Scenes;

/// <summary>The start scene: a splash with the game's name and the bootstrap's progress, and the entry point's installer.</summary>
public static class StartScene
{
    public static readonly Color32 Background = new(32, 36, 52);

    public static SceneDefinition Define(UiFonts fonts) => new("Start", _ => Build(fonts));

    private static void Build(UiFonts fonts)
    {
        var context = new GameObject("SceneContext");
        var installer = context.AddComponent(new AppEntryPointInstaller());
        context.AddComponent(new SceneContext()).Installers.Add(installer);

        var canvasObject = new GameObject("SplashCanvas");
        canvasObject.AddComponent(new Canvas());
        var background = Child(canvasObject, "Background").AddComponent(new Image { Color = Background });
        background.RectTransform.Stretch();

        var title = Child(canvasObject, "Title").AddComponent(new Text { Value = "VoxelPop", FontSize = 72, Font = fonts.Bold, Color = new Color32(255, 214, 90) });
        title.RectTransform.SizeDelta = new Vector2(800, 100);
        title.RectTransform.AnchoredPosition = new Vector2(0, 60);

        var track = Child(canvasObject, "ProgressTrack").AddComponent(new Image { Color = new Color32(70, 76, 100) });
        track.RectTransform.SizeDelta = new Vector2(420, 18);
        track.RectTransform.AnchoredPosition = new Vector2(0, -40);
        // Starts empty and sits under the track, so the track's size and position carry over to it
        // and only FillAmount has to change.
        var fill = Child(track.GameObject, "ProgressFill").AddComponent(new Image { Color = new Color32(120, 220, 140), FillAmount = 0 });
        fill.RectTransform.Stretch();
        canvasObject.AddComponent(new SplashProgress(fill));
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        // With worldPositionStays false the child keeps its local values, so layout numbers set
        // later are relative to the parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Shows the bootstrap sequence's progress on the splash's bar.</summary>
    private sealed class SplashProgress(Image fill) : Component
    {
        private BootstrapService? _bootstrap;

        public void Construct(BootstrapService bootstrap) => _bootstrap = bootstrap;

        /// <summary>
        /// Until Construct has supplied the service the bar reads 0, so an update that comes
        /// earlier does not fail.
        /// </summary>
        protected override void Update() => fill.FillAmount = _bootstrap?.Progress ?? 0f;
    }
}
