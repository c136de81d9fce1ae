using System.Numerics;
using Platform;

namespace UI.Settings;

/// <summary>The settings screen's objects: a dimming backdrop and a panel with a title, three switch rows and close.</summary>
public static class SettingsScreenTemplate
{
    private static readonly Color32 Backdrop = new(8, 10, 22, 150);
    private static readonly Color32 PanelColor = new(252, 249, 242);
    private static readonly Color32 Ink = new(38, 42, 60);
    private static readonly Color32 SoftInk = new(100, 104, 124);
    private const float Spacing = 24, TitleHeight = 56, RowHeight = 52;
    private const float PanelHeight = Spacing + TitleHeight + 3 * (Spacing + RowHeight) + Spacing;

    public static Template Create(UiFonts fonts) => new("SettingsScreen", root => Build(root, fonts), typeof(SettingsScreen));

    private static void Build(GameObject root, UiFonts fonts)
    {
        var screen = root.AddComponent(new SettingsScreen());
        screen.SetPoolable(true);
        root.EnsureRectTransform().Stretch();
        var group = root.AddComponent(new CanvasGroup { Alpha = 0 });
        // The backdrop takes every pointer hit, so the level behind does not react while the settings show; a click
        // on it, outside the panel, closes the screen.
        var backdrop = UiKit.Child(root, "Backdrop").AddComponent(new Image { Color = Backdrop });
        backdrop.RectTransform.Stretch();
        var untinted = new ColorBlock(Color32.White, Color32.White, Color32.White, Color32.White);
        var backdropButton = backdrop.GameObject.AddComponent(new Button { Colors = untinted });

        // The title and the three rows stand 24 units apart, with as much margin over the title as under the last row.
        var panel = UiKit.Panel(root, "Panel", PanelColor, 28);
        panel.Place(new Vector2(0.5f), new Vector2(460, PanelHeight), Vector2.Zero);
        UiKit.Label(panel.GameObject, "Title", "Settings", fonts.Bold, 40, Ink).Place(new Vector2(0.5f, 1), new Vector2(300, TitleHeight), new Vector2(0, -Spacing));

        Button Row(string name, string label, float y)
        {
            UiKit.Label(panel.GameObject, name + "Label", label, fonts.Regular, 28, SoftInk, TextAnchor.MiddleLeft)
                .Place(new Vector2(0.5f), new Vector2(220, 44), new Vector2(-90, y));
            var toggle = UiKit.Button(panel.GameObject, name + "Toggle", "On", fonts.Bold, 24, new Color32(64, 178, 104), Color32.White, 20);
            toggle.Place(new Vector2(0.5f), new Vector2(120, RowHeight), new Vector2(120, y));
            return toggle;
        }

        // Rows by their centres, from the panel's centre.
        float RowY(int row) => PanelHeight / 2f - (Spacing + TitleHeight + Spacing + RowHeight / 2f + row * (RowHeight + Spacing));
        var music = Row("Music", "Music", RowY(0));
        var sfx = Row("Sfx", "Sound effects", RowY(1));
        var vibration = Row("Vibration", "Vibration", RowY(2));

        var close = UiKit.Button(panel.GameObject, "CloseButton", "\u00d7", fonts.Bold, 34, new Color32(234, 230, 220), SoftInk, 24);
        close.RectTransform.AnchorMin = close.RectTransform.AnchorMax = close.RectTransform.Pivot = Vector2.One;
        close.RectTransform.SizeDelta = new Vector2(52, 52);
        close.RectTransform.AnchoredPosition = new Vector2(-16, -16);

        screen.SetReferences(group, music, sfx, vibration, close, backdropButton);
    }
}
