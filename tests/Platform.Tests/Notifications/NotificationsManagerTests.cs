/*
 * Checks when scheduled notifications come due, how they are shown and cancelled, and which calls
 * are refused. The constructor starts an engine, installs a fake clock, collects log entries and
 * initialises a manager with two channels; xUnit makes a new instance per test, so no
 * notifications carry over. Tests schedule through the helper, advance the clock and then run
 * frames to let the manager act.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Notifications;
using Platform.Tests.Engine;

namespace Platform.Tests.Notifications;

public sealed class NotificationsManagerTests : IDisposable
{
    private readonly TestEngine _engine = new(_ => { }, _ => { });
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<string> _log = new();
    private readonly NotificationsManager _manager;

    public NotificationsManagerTests()
    {
        _engine.Start();
        // The clock provider and the log event are static, so Dispose must undo both; otherwise
        // later tests would keep the fake time and this instance would go on collecting their
        // entries.
        Clock.Provider = _clock;
        Log.EntryWritten += Note;
        var host = new GameObject("Notifications");
        host.DontDestroyOnLoad();
        _manager = host.AddComponent(new NotificationsManager());
        _manager.Initialize(new NotificationChannel("Main", "Notifications", "Generic notifications"),
            new NotificationChannel("Other", "Other", "Other notifications"));
    }

    public void Dispose()
    {
        Log.EntryWritten -= Note;
        Clock.Provider = TimeProvider.System;
        _engine.Dispose();
    }

    private void Note(LogLevel level, string text) => _log.Add(text);

    /// <summary>
    /// The delivery time is counted from the fake clock, so a delay of zero is due at once. A null
    /// channel is passed on as it is, and the manager accepts it.
    /// </summary>
    private int Schedule(string title, TimeSpan after, string? channel = null)
    {
        var notification = _manager.CreateNotification();
        notification.Title = title;
        notification.Body = title + " body";
        notification.DeliveryTime = _clock.GetUtcNow() + after;
        return _manager.ScheduleNotification(notification, channel);
    }

    [Fact]
    public void A_notification_that_comes_due_while_the_game_runs_is_logged_and_shown_as_a_toast_for_a_few_seconds()
    {
        Schedule("Later", TimeSpan.FromMinutes(5));
        Schedule("Soon", TimeSpan.FromSeconds(30), "Other");

        _clock.Advance(TimeSpan.FromSeconds(29));
        _engine.RunFrames(1);
        Assert.Empty(_manager.Shown);

        // Brings the clock to exactly 30 seconds, the delivery time of "Soon", which is enough to
        // deliver it. "Later" has four and a half minutes left.
        _clock.Advance(TimeSpan.FromSeconds(1));
        // Delivered notifications survive a scene change, as the manager does.
        SceneManager.LoadScene(1);
        _engine.RunFrames(2);
        Assert.Equal(["Soon"], _manager.Shown.Select(n => n.Title));
        Assert.Equal("Other", _manager.Shown[0].ChannelId);
        Assert.Equal(["Later"], _manager.Scheduled.Select(n => n.Title));
        Assert.Contains(_log, l => l.Contains("shown: Soon: Soon body"));
        Assert.True(_manager.IsToastShown);

        // Converts the toast's seconds to frames at 60 per second, with two to spare. The fake
        // clock stands still here, so it is the frames that use up the toast's time.
        _engine.RunFrames((int)(NotificationToast.ShownSeconds * 60) + 2);
        Assert.False(_manager.IsToastShown);
    }

    [Fact]
    public void Cancel_all_drops_scheduled_and_shown_notifications_and_hides_the_toast()
    {
        Schedule("Now", TimeSpan.Zero);
        Schedule("Later", TimeSpan.FromHours(1));
        _engine.RunFrames(1);
        Assert.True(_manager.IsToastShown);

        _manager.CancelAllNotifications();
        // Goes past the one hour of "Later", so a cancelled notification that was still waiting
        // somewhere would be delivered in the next frame.
        _clock.Advance(TimeSpan.FromHours(2));
        _engine.RunFrames(1);

        Assert.Empty(_manager.Scheduled);
        Assert.Empty(_manager.Shown);
        Assert.False(_manager.IsToastShown);
    }

    [Fact]
    public void Scheduling_needs_an_initialised_manager_and_a_registered_channel()
    {
        // Stays uninitialised, which the last assertion needs too: the shared manager would refuse
        // a second Initialize before the repeated channel id "A" could matter.
        var bare = new GameObject("Bare").AddComponent(new NotificationsManager());

        Assert.Throws<InvalidOperationException>(() => bare.ScheduleNotification(bare.CreateNotification()));
        Assert.Throws<ArgumentException>(() => Schedule("x", TimeSpan.Zero, "Missing"));
        Assert.Throws<InvalidOperationException>(() => _manager.Initialize(new NotificationChannel("A", "A", "A")));
        Assert.Throws<ArgumentException>(() => bare.Initialize(new NotificationChannel("A", "A", "A"), new NotificationChannel("A", "B", "B")));
    }
}
