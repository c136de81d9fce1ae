using System.Numerics;
using Platform;
using Velomi.Navigation.Stack;

namespace UI.Settings;

/// <summary>The level's settings layer: a gear button in the top-right corner and the stack navigator it opens screens on.</summary>
public static class SettingsCanvas
{
    /// <summary>Over the HUD, under the modals and the fade.</summary>
    public const int SortingOrder = -15;

    /// <returns>The navigator's installer, for the scene context.</returns>
    public static StackNavigatorInstaller Build(UiFonts fonts)
    {
        var canvas = UiKit.Canvas("SettingsCanvas", SortingOrder);
        var screens = UiKit.Child(canvas, "Screens");
        screens.EnsureRectTransform().Stretch();
        var installer = screens.AddComponent(new StackNavigatorInstaller { NavigatorId = NavigatorsId.Settings });
        installer.Settings.ScreensPrefabs.Add(SettingsScreenTemplate.Create(fonts));

        var gear = UiKit.Button(canvas, "SettingsButton", "\u2699", fonts.Regular, 34, new Color32(255, 255, 255, 60), Color32.White, 26);
        gear.Place(new Vector2(1, 1), new Vector2(56, 56), new Vector2(-24, -24));
        gear.GameObject.AddComponent(new SettingsButton()).SetReferences(gear);
        return installer;
    }
}
