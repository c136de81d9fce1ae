/*
 * Checks how the notification service reacts to start-up and to focus changes. One test wires the
 * installer into a bare container and a two-scene engine, which shows the step that creates the
 * manager and that it survives a scene load. The other runs the headless game and flips the
 * backend's focus flag frame by frame. Both reach the manager through the scene by its object
 * name, not through the container.
 */
using App.Installers;
using Platform;
using Platform.Di;
using Platform.Notifications;
using Services.AppState.Signals;
using Services.Notifications;

namespace VoxelPop.Tests.Services.Notifications;

public sealed class NotificationServiceTests
{
    private static NotificationsManager Manager() =>
        GameObject.Find(nameof(NotificationsManager))?.GetComponent<NotificationsManager>()
        ?? throw new InvalidOperationException("No notifications manager is alive.");

    private static void Schedule(NotificationsManager manager, string title, TimeSpan after)
    {
        var notification = manager.CreateNotification();
        notification.Title = title;
        // Delivery is measured from the shared clock, so TimeSpan.Zero is due at once and four
        // hours stays pending for the whole test.
        notification.DeliveryTime = Clock.Provider.GetUtcNow() + after;
        manager.ScheduleNotification(notification);
    }

    [Fact]
    public void Initialising_makes_a_lasting_manager_with_the_games_one_channel()
    {
        using var engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Start", _ => { }), new SceneDefinition("Level", _ => { })]);
        engine.Start();
        using var container = DiContainer.CreateRoot();
        SignalBusInstaller.Install(container);
        container.DeclareSignal<AppStateChangeSignal>(optionalSubscribers: true);
        new NotificationServiceInstaller(container).InstallBindings();
        container.Build();
        // Installing and building the container must not create the manager yet; that is left to
        // Initialize.
        Assert.Null(GameObject.Find(nameof(NotificationsManager)));

        container.Initialize();
        SceneManager.LoadScene(1);
        engine.RunFrame();

        var channel = Assert.Single(Manager().Channels);
        Assert.Equal(new NotificationChannel("GameNotificationsChannel", "Notifications", "Generic notifications"), channel);
        Assert.Equal(1, container.SignalBus!.SubscriberCount<AppStateChangeSignal>());
    }

    [Fact]
    public void Every_focus_change_cancels_the_notifications_scheduled_just_before_it()
    {
        using var game = Support.HeadlessGame.Start([Support.TestLevels.Box(2, 2, 2)]);
        var backend = (HeadlessBackend)game.Engine.Backend;
        var manager = Manager();
        Schedule(manager, "Shown already", TimeSpan.Zero);
        game.RunFrames(1);
        Assert.Single(manager.Shown);

        // Each value differs from the one before it, so both losing and regaining focus are
        // covered.
        foreach (var focused in new[] { false, true, false })
        {
            Schedule(manager, "Come back", TimeSpan.FromHours(4));
            Assert.NotEmpty(manager.Scheduled);
            backend.HasFocus = focused;
            // The new focus state takes effect only when a frame runs.
            game.RunFrames(1);
            Assert.Empty(manager.Scheduled);
            Assert.Empty(manager.Shown);
        }
    }
}
