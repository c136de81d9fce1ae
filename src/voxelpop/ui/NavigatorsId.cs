namespace UI;

/// <summary>Ids of the game's navigators in the container.</summary>
public static class NavigatorsId
{
    public const string Modals = "ModalsNavigator";
    public const string Settings = "SettingsNavigator";
}
