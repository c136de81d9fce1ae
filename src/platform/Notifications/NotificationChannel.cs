namespace Platform.Notifications;

public enum NotificationImportance { Low, Default, High }

/// <summary>A channel notifications are posted on: an id, and the name and description the player sees.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description)
{
    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;
}
