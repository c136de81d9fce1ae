/*
 * Checks which container is injected when a service asks for a DiContainer: the root, a child and
 * a sub-container must each supply themselves. The one test builds all three levels, then compares
 * by reference the container that each maker was handed.
 */
using Platform.Di;

namespace Platform.Tests.Di;

/// <summary>A service that makes objects with injection gets the container its own binding lives in.</summary>
public sealed class ContainerSelfInjectionTests
{
    private sealed class Maker(DiContainer container) { public DiContainer Container { get; } = container; }
    private interface IMaker { DiContainer Container { get; } }
    private sealed class HiddenMaker(DiContainer container) : IMaker { public DiContainer Container { get; } = container; }

    [Fact]
    public void Root_child_and_sub_container_each_hand_out_themselves()
    {
        using var root = DiContainer.CreateRoot();
        SignalBusInstaller.Install(root);
        root.Single<Maker>();
        root.Single<IMaker>().FromSubContainer(sub => sub.Single<HiddenMaker>().AsInterfacesOnly());
        root.Build();
        var child = root.CreateChild();
        // Bound again in the child: a lookup that fell through to the root's binding would return
        // the root's maker, which holds the root.
        child.Single<Maker>();
        child.Build();

        Assert.Same(root, root.Resolve<Maker>().Container);
        Assert.Same(child, child.Resolve<Maker>().Container);
        var sub = root.Resolve<IMaker>().Container;
        Assert.NotSame(root, sub);
        Assert.Same(root, sub.Parent);
    }
}
