using Platform;
using Platform.Ads;
using UI.Settings;
using VoxelPop.Dev;

namespace UI;

/// <summary>
/// Escape steps back: it closes the topmost dialog that is open (the mediation debugger over the developer menu
/// over the settings) and quits the game only when none is.
/// </summary>
internal sealed class EscapeKey : Component
{
    private readonly DeveloperMenu _developerMenu;

    private EscapeKey(DeveloperMenu developerMenu) => _developerMenu = developerMenu;

    public static EscapeKey Create(DeveloperMenu developerMenu)
    {
        var host = new GameObject(nameof(EscapeKey));
        var key = host.AddComponent(new EscapeKey(developerMenu));
        host.DontDestroyOnLoad();
        return key;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Press();
    }

    public void Press()
    {
        if (MediationSdk.IsDebuggerShown) MediationSdk.HideMediationDebugger();
        else if (_developerMenu.IsOpen) _developerMenu.Close();
        else if (OpenSettings() is { } settings) settings.Close();
        else Application.Quit();
    }

    private static SettingsScreen? OpenSettings() =>
        SceneManager.ActiveScene?.RootObjects.Select(o => o.GetComponentInChildren<SettingsButton>()?.OpenScreen)
            .FirstOrDefault(s => s != null);
}
