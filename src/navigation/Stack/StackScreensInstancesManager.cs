/*
 * Closes the shared manager over StackScreen for the installer to bind; creation and pooling are
 * inherited.
 */
using Platform;
using Platform.Di;
using Velomi.Navigation.Base;

namespace Velomi.Navigation.Stack;

public sealed class StackScreensInstancesManager(DiContainer container, IReadOnlyList<Template> screensPrefabs, RectTransform transformRoot)
    : BaseScreensDIInstancesManager<StackScreen>(container, screensPrefabs, transformRoot);
