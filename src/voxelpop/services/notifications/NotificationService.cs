using Platform;
using Platform.Di;
using Platform.Notifications;
using Services.AppState.Signals;

namespace Services.Notifications;

/// <summary>
/// Sets up the notifications manager with the game's one channel and clears every notification at start and
/// whenever the application gains or loses focus: a player who comes back finds nothing stale waiting.
/// </summary>
public sealed class NotificationService : INotificationService, IInitializable
{
    private const string ChannelId = "GameNotificationsChannel";
    private const string ChannelName = "Notifications";
    private const string ChannelDescription = "Generic notifications";
    private const string SmallIcon = "icon_small";
    private const string LargeIcon = "icon_large";

    private readonly DiContainer _container;
    private readonly SignalBus _signalBus;
    private NotificationsManager _notificationManager = null!;

    public NotificationService(DiContainer container, SignalBus signalBus)
    {
        _container = container;
        _signalBus = signalBus;
    }

    public void Initialize()
    {
        var host = new GameObject(nameof(NotificationsManager));
        // The service lives for the whole run, so its manager outlives every scene.
        host.DontDestroyOnLoad();
        _notificationManager = host.AddComponent(new NotificationsManager());
        _container.Inject(_notificationManager);
        _notificationManager.Initialize(new NotificationChannel(ChannelId, ChannelName, ChannelDescription));
        CancelAllNotifications();
        _signalBus.Subscribe<AppStateChangeSignal>(HandleAppStateChange);
    }

    // Nothing in the game schedules a notification yet; this is the one way it will.
    private void CreateNotification(string title, string body, DateTimeOffset deliveryTime)
    {
        var notification = _notificationManager.CreateNotification();
        notification.Title = title;
        notification.Body = body;
        notification.DeliveryTime = deliveryTime;
        notification.SmallIcon = SmallIcon;
        notification.LargeIcon = LargeIcon;
        _notificationManager.ScheduleNotification(notification, ChannelId);
    }

    private void CancelAllNotifications() => _notificationManager.CancelAllNotifications();

    private void HandleAppStateChange() => CancelAllNotifications();
}
