namespace Services.Notifications;

/// <summary>The game's local notifications; it declares nothing, as the service only keeps the tray clear.</summary>
public interface INotificationService;
