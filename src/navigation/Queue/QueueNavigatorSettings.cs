using Platform;

namespace Velomi.Navigation.Queue;

/// <summary>The templates of the screens a queue navigator may show (editor data).</summary>
[Serializable]
public sealed class QueueNavigatorSettings
{
    public List<Template> ScreensPrefabs = new();
}
