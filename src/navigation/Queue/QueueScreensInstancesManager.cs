/*
 * Closes the shared manager over QueueScreen for the installer to bind; creation and pooling are
 * inherited.
 */
using Platform;
using Platform.Di;
using Velomi.Navigation.Base;

namespace Velomi.Navigation.Queue;

public sealed class QueueScreensInstancesManager(DiContainer container, IReadOnlyList<Template> screensPrefabs, RectTransform transformRoot)
    : BaseScreensDIInstancesManager<QueueScreen>(container, screensPrefabs, transformRoot);
