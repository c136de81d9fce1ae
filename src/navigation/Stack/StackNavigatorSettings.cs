using Platform;

namespace Velomi.Navigation.Stack;

/// <summary>The templates of the screens a stack navigator may show (editor data).</summary>
[Serializable]
public sealed class StackNavigatorSettings
{
    public List<Template> ScreensPrefabs = new();
}
