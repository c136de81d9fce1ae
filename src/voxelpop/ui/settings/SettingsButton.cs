using Platform;
using Platform.Di;
using Velomi.Navigation.Stack;

namespace UI.Settings;

/// <summary>The gear in the corner of the level: opens the settings screen, once.</summary>
public sealed class SettingsButton : Component
{
    private StackNavigator _navigator = null!;
    private Button _button = null!;

    public void Construct([Id(NavigatorsId.Settings)] StackNavigator navigator) => _navigator = navigator;

    public void SetReferences(Button button) => _button = button;

    public Button Button => _button;

    /// <summary>The settings screen while it is open on this level.</summary>
    public SettingsScreen? OpenScreen => _navigator.Current as SettingsScreen;

    protected override void Start() => _button.OnClick.AddListener(Open);

    private void Open()
    {
        // The test also holds when Current is null, so a click on an empty stack pushes the
        // screen.
        if (_navigator.Current is not SettingsScreen) _navigator.Push<SettingsScreen>();
    }
}
