namespace Platform.Notifications;

/// <summary>A notification to deliver at a time: what it says and the icon resources it shows.</summary>
public sealed class LocalNotification
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public DateTimeOffset DeliveryTime { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }

    /// <summary>Set when it is scheduled.</summary>
    public int Id { get; internal set; }

    public string? ChannelId { get; internal set; }
}
