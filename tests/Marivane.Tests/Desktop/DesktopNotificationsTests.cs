/*
 * Checks the desktop notification back end and the game's reminder manager together, over a
 * session bus that a test starts for itself. Two clocks matter: _now is the time the back end
 * reads, and the runtime's own clock moves with Step; Elapse moves both, Frames only the second. A
 * typical test calls Bus, Connect and StartGame in that order, pauses the runtime, lets time pass
 * and reads what the bus service recorded. Delivery over the bus takes real time, so WaitFor polls
 * against the wall clock.
 */
using Marivane.Desktop.Services;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Services;
using Marivane.Tests.Game;

namespace Marivane.Tests.Desktop;

/// <summary>Reminders on a real session bus of the test's own, with a notification service that records them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DesktopNotificationsTests : IDisposable
{
    const float Frame = 1f / 30f;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Disposed newest first. A connection is added after the bus it talks to, so it closes while
    /// that bus is still up.
    /// </summary>
    readonly List<IDisposable> _owned = new();
    double _now;   // the back end's real seconds, moved by the test
    Runtime _runtime = null!;

    /// <summary>
    /// The manager keeps static state, so it is cleared before and after a test. xUnit builds a new
    /// instance per test, and the collection keeps classes that share these statics from running
    /// side by side.
    /// </summary>
    public DesktopNotificationsTests() => MobileNotificationManager.ResetStatics();

    public void Dispose()
    {
        MobileNotificationManager.ResetStatics();
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        // A test that starts no game may leave no folder to delete. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    SessionBus Bus(bool withService = true)
    {
        var bus = new SessionBus();
        _owned.Add(bus);
        if (withService) bus.ServeNotifications();
        return bus;
    }

    DesktopNotifications Connect(string address)
    {
        // The back end reads the time through the lambda, so a later change of _now reaches it
        // without reconnecting.
        var n = DesktopNotifications.Connect(address, () => _now, TimeSpan.FromSeconds(5));
        _owned.Add(n);
        return n;
    }

    static readonly NotificationDataJson Reminder = new() { title = "Your passengers are waiting", text = "Come back and sail on", data = "soon", timeInSec = 2 };

    /// <summary>The reminder manager over the back end, with one 2 s reminder.</summary>
    MobileNotificationManager StartGame(ILocalNotifications notifications, params NotificationDataJson[] entries)
    {
        _runtime = new Runtime(new RuntimeOptions { DataDirectory = _dir, Services = new PlatformServices { Notifications = notifications } });
        var go = _runtime.CreateObject("MobileNotificationManager");
        var content = go.AddComponent<NotificationContentData>();
        content.manager = go.AddComponent<MobileNotificationManager>();
        // Called without entries, the params array is empty and the default reminder is used.
        content.notificationDatas = entries.Length > 0 ? entries : [Reminder];
        // These frames move only the game clock. _now stays where it was, so starting the game
        // uses up none of a reminder's delay.
        Frames(3);
        return content.manager;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _runtime.Step(Frame);
    }

    /// <summary>Moves the real clock on by <paramref name="seconds"/> in frames, as the host would.</summary>
    void Elapse(float seconds)
    {
        // Rounding keeps a float division that lands just under a whole number from losing a
        // frame: 0.6 s gives 18 frames, 1.5 s gives 45.
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            // The back end's clock moves first, so whatever this step runs already sees the new
            // time.
            _now += Frame;
            _runtime.Step(Frame);
        }
    }

    /// <summary>
    /// Polls every 10 ms and gives up after 10 real seconds. It steps no frames and leaves _now
    /// alone, so the game must have done its part before the call.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the bus never delivered: " + what);
            Thread.Sleep(10);
        }
    }

    [NeedsDbusDaemonFact]
    public void A_reminder_scheduled_on_pause_arrives_when_due_with_its_title_and_text_and_resume_closes_it()
    {
        var bus = Bus();
        var notifications = Connect(bus.Address);
        Assert.True(notifications.IsSupported);
        Assert.Equal("test-notifications 1.0 (Marivane tests)", notifications.ServerName);
        var manager = StartGame(notifications);
        Assert.True(manager._abstractMobileNotification!.isPermissionGranted);

        _runtime.SetPaused(true);
        // 45 frames bring the clock to 1.5 s, short of the 2 s delay; the 18 frames further down
        // take it to 2.1 s, just past it.
        Elapse(1.5f);
        Assert.Empty(bus.Service!.Notified);
        Elapse(0.6f);
        WaitFor(() => bus.Service.Notified.Count == 1, "the reminder");
        var shown = bus.Service.Notified.Single();
        Assert.Equal(("Idle Marivane", "Your passengers are waiting", "Come back and sail on"), (shown.AppName, shown.Summary, shown.Body));
        Assert.Equal((byte)1, shown.Urgency);   // the channel's default importance
        Assert.Equal(0, notifications.PendingCount);

        _runtime.SetPaused(false);
        Elapse(1.1f);
        WaitFor(() => bus.Service.Closed.Count == 1, "the close");
        Assert.Equal(shown.Id, bus.Service.Closed.Single());
        // An absence cannot be polled for, so this leaves time for a stray second notification
        // before the count is checked.
        Thread.Sleep(100);
        Assert.Single(bus.Service.Notified);
    }

    [NeedsDbusDaemonFact]
    public void A_resume_before_the_reminder_falls_due_cancels_it_and_it_never_arrives()
    {
        var bus = Bus();
        var notifications = Connect(bus.Address);
        StartGame(notifications);
        _runtime.SetPaused(true);
        Elapse(1f);
        _runtime.SetPaused(false);
        // Shown in the background only: the resumed game does not show it, and the cancel task drops it.
        Elapse(1.2f);
        // 2.2 s have passed since the pause, so the reminder's due time has gone by while the game
        // was in the foreground.
        Assert.Equal(0, notifications.PendingCount);
        _runtime.SetPaused(true);
        _runtime.SetPaused(false);
        Elapse(1.2f);
        // Jumps far past the due time and updates as if in the background, where a reminder still
        // pending would be shown. The empty list then proves the cancellation, not just a lack of
        // time.
        _now += 10;
        notifications.Update(paused: true);
        Thread.Sleep(300);
        Assert.Empty(bus.Service!.Notified);
    }

    [NeedsDbusDaemonFact]
    public void Two_pauses_show_each_reminder_once()
    {
        var bus = Bus();
        var notifications = Connect(bus.Address);
        // The with expression makes a changed copy, so the shared static Reminder keeps its own
        // title and delay.
        var second = Reminder with { title = "Coins are piling up", timeInSec = 3 };
        var manager = StartGame(notifications, Reminder, second);
        _runtime.SetPaused(true);
        Elapse(1f);
        _runtime.SetPaused(true);
        // The manager records an id per scheduling, two reminders times two pauses, while the back
        // end holds one entry per reminder.
        Assert.Equal(4, manager._abstractMobileNotification!.notificationsIds.Count);
        Assert.Equal(2, notifications.PendingCount);
        // The second scheduling replaced the first: due 2 s after it, not after the first pause.
        Elapse(1.5f);
        // The clock is at 2.5 s. The first pause alone would have shown the first reminder at 2 s;
        // the second pause moved the two to 3 s and 4 s, and the next wait ends at 4.5 s, past
        // both.
        Assert.Empty(bus.Service!.Notified);
        Elapse(2f);
        WaitFor(() => bus.Service.Notified.Count == 2, "both reminders");
        Thread.Sleep(200);
        Assert.Equal(["Your passengers are waiting", "Coins are piling up"], bus.Service.Notified.Select(n => n.Summary));
    }

    [NeedsDbusDaemonFact]
    public void A_bus_without_a_notification_service_supports_nothing_and_the_game_runs_on()
    {
        var bus = Bus(withService: false);
        AssertUnsupportedAndTheGameRunsOn(bus.Address);
    }

    [Theory]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/marivane/bus")]
    [InlineData("not an address")]
    public void Without_a_session_bus_the_manager_logs_not_supported_and_the_game_runs_on(string address) =>
        AssertUnsupportedAndTheGameRunsOn(address);

    /// <summary>
    /// Serves both a bus without the service and an address that leads to no bus. In either case
    /// Connect must return an object that reports no support, not throw.
    /// </summary>
    void AssertUnsupportedAndTheGameRunsOn(string address)
    {
        // Capture starts before the manager does, so the message it logs while starting is caught.
        using var log = Log.Capture();
        var notifications = Connect(address);
        Assert.False(notifications.IsSupported);
        Assert.Equal(NotificationPermission.Denied, notifications.PermissionState);
        var manager = StartGame(notifications);
        Assert.Null(manager._abstractMobileNotification);
        Assert.Contains(log.Entries, e => e.Message == MobileNotificationManager.NotSupported);
        _runtime.SetPaused(true);
        Elapse(3f);
        _runtime.SetPaused(false);
        double resumedAt = _runtime.Clock.Time;
        Elapse(1.5f);
        // The 45 frames after the resume must show as 1.5 s on the game clock, which a clock still
        // held by the pause would fail.
        Assert.Equal(resumedAt + 1.5, _runtime.Clock.Time, 2);
        Assert.Equal(0, _runtime.CallbackErrors);
    }

    [NeedsDbusDaemonFact]
    public void The_back_end_shows_only_in_the_background_replaces_the_same_reminder_and_cancels_by_id()
    {
        var bus = Bus();
        var n = Connect(bus.Address);
        LocalNotification Note(string title, double after) => new() { Title = title, Text = "t", ChannelId = "c", FireAfterSeconds = after };
        // All three are scheduled at time zero. The first is due at 1 and is replaced under the
        // same id by one due at 5, while b is due at 1.
        int a = n.Schedule(Note("a", 1));
        int again = n.Schedule(Note("a", 5));
        int b = n.Schedule(Note("b", 1));
        Assert.Equal(a, again);
        Assert.NotEqual(a, b);
        Assert.Equal(2, n.PendingCount);
        Assert.Equal("Scheduled", n.StatusOf(b));

        _now = 2;
        n.Update(paused: false);
        // At 2 s b is overdue, yet a foreground update neither shows nor drops it. The paused
        // update that follows shows b alone, since a waits until 5.
        Assert.Equal(2, n.PendingCount);
        n.Update(paused: true);
        WaitFor(() => bus.Service!.Notified.Count == 1, "b");
        Assert.Equal("b", bus.Service!.Notified.Single().Summary);
        Assert.Equal("Delivered", n.StatusOf(b));
        // Closing waits for the service's id, so a cancel right after showing still closes it.
        var shown = bus.Service.Notified.Single().Id;
        n.Cancel(b);
        WaitFor(() => bus.Service.Closed.Contains(shown), "the close of b");
        // a is still pending here. Once cancelled it must stay away even at 10 s, well past its
        // due time of 5.
        n.Cancel(a);
        _now = 10;
        n.Update(paused: true);
        Thread.Sleep(200);
        Assert.Single(bus.Service.Notified);
        Assert.Equal("Unknown", n.StatusOf(a));
    }
}
