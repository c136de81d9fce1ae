/*
 * Assembles the HUD canvas in one static call and returns its LevelHud component. Two labels are
 * written once from the level's name and number, while a fill panel inside a track and, on level
 * 1, a hint group are handed to LevelHud through SetReferences. From then on LevelHud.Update moves
 * the fill's right anchor from the model's progress and fades the hint.
 */
using System.Numerics;
using Core;
using Platform;

namespace UI.Hud;

/// <summary>The level scene's HUD canvas: name and "Level N of M" top left, the progress bar top centre, the hint below.</summary>
public static class LevelHudBuilder
{
    public const string Hint = "Drag to turn, touch to blast";

    /// <summary>Below the modals and the fade, which draw over it.</summary>
    public const int SortingOrder = -20;

    public static LevelHud Build(VoxelModel model, string levelName, int levelNumber, int levelCount, UiFonts fonts)
    {
        var canvas = UiKit.Canvas("HudCanvas", SortingOrder);

        UiKit.Label(canvas, "LevelName", LevelHud.Title(levelName), fonts.Bold, 30, Color32.White, TextAnchor.MiddleLeft)
            .Place(new Vector2(0, 1), new Vector2(640, 40), new Vector2(28, -22));
        UiKit.Label(canvas, "LevelNumber", $"Level {levelNumber} of {levelCount}", fonts.Regular, 20, new Color32(206, 212, 232),
            TextAnchor.MiddleLeft).Place(new Vector2(0, 1), new Vector2(640, 28), new Vector2(28, -62));

        var track = UiKit.Panel(canvas, "ProgressTrack", new Color32(255, 255, 255, 56), 6, raycastTarget: false);
        track.Place(new Vector2(0.5f, 1), new Vector2(360, 12), new Vector2(0, -36));
        var fill = UiKit.Panel(track.GameObject, "ProgressFill", new Color32(120, 226, 150), 6, raycastTarget: false);
        fill.RectTransform.Stretch();
        // The fill covers the track, then its right anchor goes to 0 so the bar starts empty.
        // LevelHud changes only the X of this anchor, so Y has to be 1 here; at a Progress of 0.5
        // the fill spans 180 of the track's 360 units.
        fill.RectTransform.AnchorMax = new Vector2(0, 1);

        // Stays null past level 1, which LevelHud.Update takes as nothing to fade.
        CanvasGroup? hint = null;
        if (levelNumber == 1)
        {
            var hintObject = UiKit.Child(canvas, "Hint");
            // The group sits above both pill and text, so one alpha tween fades them together.
            hint = hintObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
            hintObject.EnsureRectTransform().Stretch();
            var pill = UiKit.Panel(hintObject, "Background", new Color32(10, 12, 26, 150), 24, raycastTarget: false);
            pill.Place(new Vector2(0.5f, 0), new Vector2(440, 52), new Vector2(0, 28));
            UiKit.Label(pill.GameObject, "Text", Hint, fonts.Regular, 24, Color32.White).RectTransform.Stretch();
        }

        var hud = canvas.AddComponent(new LevelHud());
        hud.SetReferences(model, fill.RectTransform, hint);
        return hud;
    }
}
