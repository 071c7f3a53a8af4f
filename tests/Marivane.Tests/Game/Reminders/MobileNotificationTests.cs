/*
 * Checks when reminders are scheduled, cancelled and reported as the game starts, pauses and
 * resumes. Most tests call Start, which builds a runtime with the content holder and the manager
 * on one object, then move time on with Frames or Seconds and switch the pause by hand. They judge
 * the outcome by what the test service holds and by the exact lines in the captured log. Settings
 * of the service and static listeners must be in place before Start, because the start-up task
 * uses them. The manager keeps static state, so it is reset around each test.
 */
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Storage;
using Marivane.Services;

namespace Marivane.Tests.Game.Reminders;

/// <summary>The reminder manager and its content holder on a fixed clock over the test notification service.</summary>
[IsolatedGame]
public sealed class MobileNotificationTests : IDisposable
{
    const float Frame = 1f / 30f;
    /// <summary>
    /// A fresh name for each test instance, so tests running side by side or left-over files cannot
    /// meet.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
    readonly TestLocalNotifications _service = new();
    readonly LogCapture _log = Log.Capture();
    Runtime _runtime = null!;

    /// <summary>
    /// Static state left by an earlier test in the same process would otherwise leak into this one.
    /// </summary>
    public MobileNotificationTests() => MobileNotificationManager.ResetStatics();

    public void Dispose()
    {
        _log.Dispose();
        MobileNotificationManager.ResetStatics();
        // Some tests never create the directory; the exception for a missing one is an
        // IOException, so the clean-up passes quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The second entry leaves its icons unset. The times are two minutes and one hour, and the
    /// order matters to the tests that compare lists.
    /// </summary>
    static readonly NotificationDataJson[] TwoReminders =
    [
        new() { title = "Come back", text = "The ship waits", smallIcon = "s", largeIcon = "l", data = "first", timeInSec = 120 },
        new() { title = "Coins", text = "Piling up", data = "second", timeInSec = 3600 },
    ];

    MobileNotificationManager Start(NotificationDataJson[] entries)
    {
        _runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = _dir,
            Services = new PlatformServices { Notifications = _service },
        });
        var go = _runtime.CreateObject("MobileNotificationManager");
        var content = go.AddComponent<NotificationContentData>();
        var manager = go.AddComponent<MobileNotificationManager>();
        // The holder needs its manager and its entries before the first frame runs, since start-up
        // copies the entries into the manager's list.
        content.manager = manager;
        content.notificationDatas = entries;
        // Three frames are enough for the start-up task to register, get the permission and fill
        // the list; the tests rely on all that being done when Start returns.
        Frames(3);
        return manager;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _runtime.Step(Frame);
    }

    /// <summary>
    /// Rounds to whole frames, as the float quotient can fall just under the whole number: 0.5 s is
    /// 15 frames and 0.6 s is 18.
    /// </summary>
    void Seconds(float s) => Frames((int)Math.Round(s / Frame));

    /// <summary>
    /// Counts whole-line matches, so "RegisterNotification" does not also count
    /// "RegisterNotification done".
    /// </summary>
    int Logged(string line) => _log.Entries.Count(e => e.Message == line);

    [Fact]
    public void Start_up_registers_the_channel_gets_the_permission_and_fills_the_list()
    {
        var manager = Start(TwoReminders);
        Assert.Equal(("Default Channel", "Generic notifications", NotificationImportance.Default), _service.Channels[AndroidMobileNotification.ChannelId]);
        Assert.Equal("channel_id_001", AndroidMobileNotification.ChannelId);
        Assert.True(MobileNotificationManager.IsNotifiationManagerAvailable);
        Assert.True(manager.IsInitialized);
        Assert.True(manager._abstractMobileNotification!.isPermissionGranted);
        Assert.Equal(1, Logged("RegisterNotification"));
        Assert.Equal(1, Logged("RegisterNotification done"));
        Assert.Equal(["Come back", "Coins"], manager.NotificationDataList.Select(d => d.title));
        Assert.Equal(TimeSpan.FromMinutes(2), manager.NotificationDataList[0].timeSpan);
        // Single also proves that just one object of that name lives in the persistent scene.
        Assert.Same(manager, _runtime.Scenes.PersistentScene.AllObjects().Single(o => o.Name == "MobileNotificationManager").GetComponent<MobileNotificationManager>());
    }

    [Fact]
    public void A_pause_schedules_every_entry_in_order_and_two_pauses_schedule_the_list_twice()
    {
        Start(TwoReminders);
        _runtime.SetPaused(true);
        // A copy of the first two, taken before the second pause adds to the service's list.
        var first = _service.Scheduled.ToArray();
        Assert.Equal(["Come back", "Coins"], first.Select(n => n.Title));
        Assert.Equal([120d, 3600d], first.Select(n => n.FireAfterSeconds));
        Assert.All(first, n => Assert.Equal("channel_id_001", n.ChannelId));
        Assert.Equal(["data:first", "data:second"], first.Select(n => n.Data));
        Assert.Equal(("s", "l"), (first[0].SmallIcon, first[0].LargeIcon));

        _runtime.SetPaused(true);
        // A pause adds to what is already scheduled and replaces nothing: two entries twice make
        // four.
        Assert.Equal(4, _service.Scheduled.Count);
        Assert.Equal(2, Logged("SetNotification : 2"));
    }

    /// <summary>
    /// The first resume starts the task at 0 s and the second comes at 0.5 s. At 1.1 s the
    /// reminders must be gone; had the second resume restarted the wait, it would be only 0.6 s old
    /// and two would remain. The last two seconds would show a second task by a second log line.
    /// </summary>
    [Fact]
    public void Two_resumes_within_a_second_start_one_cancel_task_that_cancels_a_second_later()
    {
        var manager = Start(TwoReminders);
        _runtime.SetPaused(true);
        _runtime.SetPaused(false);
        var task = manager.cr;
        Assert.NotNull(task);
        Seconds(0.5f);
        _runtime.SetPaused(false);
        Assert.Same(task, manager.cr);
        Assert.Equal(2, _service.Scheduled.Count);
        Seconds(0.6f);
        Assert.Empty(_service.Scheduled);
        Assert.Null(manager.cr);
        Assert.Equal(1, Logged("CancelNotificationAll"));
        Seconds(2f);
        Assert.Equal(1, Logged("CancelNotificationAll"));
    }

    [Fact]
    public void A_cancel_task_left_from_a_quick_resume_never_cancels_the_reminders_of_the_next_pause()
    {
        var manager = Start(TwoReminders);
        _runtime.SetPaused(true);
        _runtime.SetPaused(false);
        Seconds(0.5f);
        _runtime.SetPaused(true);
        // The pause itself drops the pending task, before any further frame runs.
        Assert.Null(manager.cr);
        _runtime.SetPaused(false);
        // A task carried over would fire half a second into this resume.
        Seconds(0.8f);
        // Two reminders from each of the two pauses. The new task is 0.8 s old here and fires
        // within the next 0.3 s, at about 1.1 s.
        Assert.Equal(4, _service.Scheduled.Count);
        Seconds(0.3f);
        Assert.Empty(_service.Scheduled);
    }

    [Fact]
    public void An_empty_list_logs_zero_and_schedules_nothing()
    {
        Start([]);
        _runtime.SetPaused(true);
        // The summary line is written even when there is nothing to schedule.
        Assert.Equal(1, Logged("SetNotification : 0"));
        Assert.Empty(_service.Scheduled);
    }

    [Fact]
    public void Without_the_permission_nothing_is_scheduled()
    {
        // Must be set before Start, because the permission is asked for during start-up. A refusal
        // still leaves the manager initialised.
        _service.GrantOnRequest = false;
        var manager = Start(TwoReminders);
        Assert.True(manager.IsInitialized);
        _runtime.SetPaused(true);
        _runtime.SetPaused(false);
        Seconds(1.2f);
        Assert.Empty(_service.Scheduled);
        // Matches by prefix, so a summary line with any count would fail the test.
        Assert.Equal(0, _log.Entries.Count(e => e.Message.StartsWith("SetNotification", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_notification_service_every_call_logs_and_the_game_runs_on()
    {
        _service.IsSupported = false;
        var manager = Start(TwoReminders);
        Assert.Null(manager._abstractMobileNotification);
        Assert.True(MobileNotificationManager.IsNotifiationManagerAvailable);
        // The start-up task and the two entries of the list.
        Assert.Equal(3, Logged(MobileNotificationManager.NotSupported));
        // A direct call takes the same path as the entries of the list: one more log line and no
        // exception.
        manager.SetNotification(TwoReminders[0].GetNotificationData());
        Assert.Equal(4, Logged(MobileNotificationManager.NotSupported));
        _runtime.SetPaused(true);
        _runtime.SetPaused(false);
        Seconds(1.5f);
        Assert.Empty(_service.Scheduled);
        Assert.Empty(_service.Channels);
        // Exceptions thrown inside runtime callbacks would show up in this count and not in the
        // test itself.
        Assert.Equal(0, _runtime.CallbackErrors);
    }

    [Fact]
    public void Opening_the_game_from_a_notification_hands_its_data_to_every_listener()
    {
        // The data and both listeners are set up before Start, as start-up is when the data is
        // first handed out.
        _service.OpenedWithData = "data:first";
        var heard = new List<string>();
        void A(string d) => heard.Add("a:" + d);
        void B(string d) => heard.Add("b:" + d);
        MobileNotificationManager.onAppFromByNotification += A;
        MobileNotificationManager.onAppFromByNotification += B;
        Start(TwoReminders);
        Assert.Equal(["a:data:first", "b:data:first"], heard);
        Assert.Equal(1, Logged("OnAppFromByNotification : data:first"));
        MobileNotificationManager.onAppFromByNotification -= A;
        // A resume reports the data again within 1.1 s, now to B alone since A has been removed.
        _runtime.SetPaused(true);
        _runtime.SetPaused(false);
        Seconds(1.1f);
        Assert.Equal(["a:data:first", "b:data:first", "b:data:first"], heard);
    }

    [Fact]
    public void A_second_init_changes_nothing()
    {
        var manager = Start(TwoReminders);
        var backEnd = manager._abstractMobileNotification;
        manager.Init();
        // Gives a second start-up task, if there were one, time to log and to add the entries
        // again.
        Frames(2);
        Assert.Same(backEnd, manager._abstractMobileNotification);
        Assert.Equal(1, Logged("RegisterNotification"));
        Assert.Equal(2, manager.NotificationDataList.Count);
    }

    /// <summary>
    /// Drives the back end without a runtime. Cancel throws, yet CancelNotification must let
    /// nothing escape, must drop the id and must log an error that names it.
    /// </summary>
    [Fact]
    public void Cancelling_one_forgets_its_id_even_when_the_service_fails()
    {
        var throwing = new ThrowingCancel();
        var backEnd = new AndroidMobileNotification(throwing);
        backEnd.RegisterNotification();
        backEnd.SetNotification(TwoReminders[0].GetNotificationData());
        backEnd.SetNotification(TwoReminders[1].GetNotificationData());
        int id = backEnd.notificationsIds[0];
        backEnd.CancelNotification(id);
        Assert.DoesNotContain(id, backEnd.notificationsIds);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(id.ToString()));
        backEnd.CancelNotificationAll();
        Assert.Empty(backEnd.notificationsIds);
    }

    /// <summary>
    /// Passes calls on to a working service except Cancel, so scheduling and CancelAll behave as
    /// usual and only the single cancel fails.
    /// </summary>
    sealed class ThrowingCancel : ILocalNotifications
    {
        readonly TestLocalNotifications _inner = new();
        public void CreateChannel(string id, string name, string description, NotificationImportance importance) => _inner.CreateChannel(id, name, description, importance);
        public NotificationPermission PermissionState => _inner.PermissionState;
        public void RequestPermission(Action<bool> onResult) => _inner.RequestPermission(onResult);
        public int Schedule(LocalNotification notification) => _inner.Schedule(notification);
        public void Cancel(int id) => throw new InvalidOperationException("the service is gone");
        public void CancelAll() => _inner.CancelAll();
        public void CancelAllDisplayed() => _inner.CancelAllDisplayed();
    }

    /// <summary>
    /// Zero and negative seconds both give a zero delay, so a reminder is not set in the past.
    /// </summary>
    [Theory]
    [InlineData(90, 90)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    public void A_designer_entry_becomes_a_reminder_after_its_seconds(int seconds, int expected)
    {
        var d = new NotificationDataJson { title = "t", text = "x", timeInSec = seconds }.GetNotificationData();
        Assert.Equal(TimeSpan.FromSeconds(expected), d.timeSpan);
        Assert.Equal(("t", "x"), (d.title, d.text));
        Assert.Contains("\"title\":\"t\"", d.ToString());
    }

    [Fact]
    public void The_packaged_list_has_short_reminders_and_a_damaged_list_gives_none()
    {
        // Reads the real list from the assets beside the test binaries; at least one entry must
        // come due within 600 s, ten minutes.
        var packaged = NotificationContentData.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets")));
        Assert.True(packaged.Length >= 3);
        Assert.Contains(packaged, n => n.timeInSec > 0 && n.timeInSec <= 600);
        Assert.All(packaged, n => Assert.False(string.IsNullOrWhiteSpace(n.title) || string.IsNullOrWhiteSpace(n.text)));

        string assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "config"));
        // Text cut off in the middle, an array in place of the object, and a word where a number
        // belongs. Load must return an empty list for them, not throw.
        foreach (var bad in new[] { "{\"notificationDatas\": [ {\"title\": ", "[1, 2]", "{\"notificationDatas\": [{\"timeInSec\": \"soon\"}]}" })
        {
            File.WriteAllText(Path.Combine(assets, NotificationContentData.AssetName), bad);
            Assert.Empty(NotificationContentData.Load(new ResourceStore(assets)));
        }
        // A missing file is treated like a damaged one.
        File.Delete(Path.Combine(assets, NotificationContentData.AssetName));
        Assert.Empty(NotificationContentData.Load(new ResourceStore(assets)));
    }
}
