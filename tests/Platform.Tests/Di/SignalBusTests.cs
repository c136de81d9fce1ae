/*
 * Checks signal delivery through the SignalBus of a built container: calls to subscribers,
 * warnings for unheard signals, the tie between a scene's bus and the application's, and the
 * refusal of undeclared types. Each test starts from RootWithSignals, which declares Pong with
 * optional subscribers and Ping without, so an unheard Ping warns and an unheard Pong does not.
 */
using Platform.Di;

namespace Platform.Tests.Di;

public sealed class SignalBusTests
{
    private sealed class Ping(int value) { public int Value { get; } = value; }
    private sealed class Pong;

    private static DiContainer RootWithSignals()
    {
        var root = DiContainer.CreateRoot();
        SignalBusInstaller.Install(root);
        root.DeclareSignal<Ping>();
        root.DeclareSignal<Pong>(optionalSubscribers: true);
        root.Build();
        return root;
    }

    [Fact]
    public void Fire_calls_every_subscriber_synchronously_and_unsubscribing_stops_it()
    {
        using var root = RootWithSignals();
        var bus = root.Resolve<SignalBus>();
        var seen = new List<int>();
        // Kept in a variable so that the same delegate can be passed to Unsubscribe.
        Action<Ping> handler = p => seen.Add(p.Value);
        bus.Subscribe(handler);
        bus.Subscribe<Ping>(() => seen.Add(-1));

        bus.Fire(new Ping(7));
        // The values are there as soon as Fire returns, with no frame run, and in order of
        // subscription.
        Assert.Equal([7, -1], seen);

        bus.Unsubscribe(handler);
        bus.Fire(new Ping(8));
        // The remaining subscriber adds one more -1; the 8 never arrives.
        Assert.Equal([7, -1, -1], seen);
    }

    [Fact]
    public void Firing_without_subscribers_warns_unless_the_signal_is_optional()
    {
        using var root = RootWithSignals();
        var bus = root.Resolve<SignalBus>();
        var warnings = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        // The event is static, so without the removal in the finally block this handler would
        // outlive the test.
        Log.EntryWritten += Record;
        try
        {
            bus.Fire(new Ping(1));
            bus.Fire(new Pong());
        }
        finally { Log.EntryWritten -= Record; }

        Assert.Equal(["Signal 'Ping' fired with no subscribers"], warnings);
    }

    [Fact]
    public void A_scene_bus_sees_application_signals_and_drops_its_subscriptions_when_the_scene_ends()
    {
        using var root = RootWithSignals();
        var scene = root.CreateChild();
        scene.Build();
        var count = 0;
        scene.Resolve<SignalBus>().Subscribe<Ping>(() => count++);

        root.Resolve<SignalBus>().Fire(new Ping(1));
        scene.Dispose();
        root.Resolve<SignalBus>().Fire(new Ping(2));

        Assert.Equal(1, count);
        // Zero shows that the subscription was removed from the application's bus, not just
        // silenced.
        Assert.Equal(0, root.Resolve<SignalBus>().SubscriberCount<Ping>());
    }

    [Fact]
    public void Undeclared_signals_are_refused()
    {
        using var root = RootWithSignals();
        Assert.Throws<InvalidOperationException>(() => root.Resolve<SignalBus>().Fire(new object()));
    }
}
