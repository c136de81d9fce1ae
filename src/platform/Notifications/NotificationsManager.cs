namespace Platform.Notifications;

/// <summary>
/// Local notifications on the desktop, where no system tray takes them: the manager keeps what is scheduled and,
/// when one comes due while the game runs, logs it and shows it as a small toast. What is still pending when the
/// game quits is not delivered.
/// </summary>
public sealed class NotificationsManager : Component
{
    private readonly List<NotificationChannel> _channels = new();
    private readonly List<LocalNotification> _scheduled = new();
    private readonly List<LocalNotification> _shown = new();
    private NotificationToast? _toast;
    private int _lastId;

    public bool IsInitialized { get; private set; }
    public IReadOnlyList<NotificationChannel> Channels => _channels;

    /// <summary>Scheduled and not yet delivered, soonest first.</summary>
    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;

    /// <summary>Delivered and not cleared.</summary>
    public IReadOnlyList<LocalNotification> Shown => _shown;

    public bool IsToastShown => _toast?.IsShown == true;

    /// <summary>Registers the channels notifications may be posted on; once.</summary>
    public void Initialize(params NotificationChannel[] channels)
    {
        if (IsInitialized) throw new InvalidOperationException("The notifications manager is already initialised.");
        if (channels.Length == 0) throw new ArgumentException("At least one channel is needed.", nameof(channels));
        var duplicate = channels.GroupBy(c => c.Id).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) throw new ArgumentException($"Channel '{duplicate.Key}' is given twice.", nameof(channels));
        _channels.AddRange(channels);
        IsInitialized = true;
        var toast = new GameObject("NotificationToast");
        toast.DontDestroyOnLoad();
        _toast = toast.AddComponent(new NotificationToast());
    }

    public LocalNotification CreateNotification() => new();

    /// <summary>Schedules it on a channel (the first one unless given); returns its id.</summary>
    public int ScheduleNotification(LocalNotification notification, string? channelId = null)
    {
        if (!IsInitialized) throw new InvalidOperationException("Initialise the notifications manager with its channels first.");
        var channel = channelId == null ? _channels[0] : _channels.Find(c => c.Id == channelId)
            ?? throw new ArgumentException($"No channel '{channelId}' is registered.", nameof(channelId));
        notification.Id = ++_lastId;
        notification.ChannelId = channel.Id;
        var at = _scheduled.FindIndex(n => n.DeliveryTime > notification.DeliveryTime);
        _scheduled.Insert(at < 0 ? _scheduled.Count : at, notification);
        Log.Info($"Notification {notification.Id} scheduled for {notification.DeliveryTime:yyyy-MM-dd HH:mm:ss zzz}: {notification.Title}");
        return notification.Id;
    }

    /// <summary>Drops every scheduled notification and clears those shown, the toast included.</summary>
    public void CancelAllNotifications()
    {
        _scheduled.Clear();
        _shown.Clear();
        _toast?.Hide();
    }

    protected internal override void Update()
    {
        var now = Clock.Provider.GetUtcNow();
        while (_scheduled.Count > 0 && _scheduled[0].DeliveryTime <= now)
        {
            var due = _scheduled[0];
            _scheduled.RemoveAt(0);
            _shown.Add(due);
            Log.Info($"Notification {due.Id} shown: {due.Title}: {due.Body}");
            _toast?.Show(due);
        }
    }

    protected internal override void OnDestroy()
    {
        if (_toast != null) GameObject.Destroy(_toast.GameObject);
    }
}
