/*
 * Checks that pausing freezes game time and the callbacks driven by it, while host time and the
 * notification poll carry on. A counting component and a tween are advanced before, during and
 * after a pause, and their state is compared as one tuple. A recording notification service is
 * passed to a runtime built by hand, which shows the paused flag handed over on each step.
 */
using System.Collections;
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Platform;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;

namespace Marivane.Tests.Engine;

/// <summary>While the application is paused nothing of the game runs, and it resumes from the same moment.</summary>
public class PauseTests
{
    /// <summary>
    /// Counts each kind of callback separately, so a test can tell which one ran during a pause.
    /// The timer and the coroutine begin in Start, so they also depend on Start having run.
    /// </summary>
    sealed class Counter : Component
    {
        public int Updates, Lates, Ticks, Steps;
        public bool HasStarted;
        protected internal override void Start()
        {
            HasStarted = true;
            InvokeRepeating(() => Ticks++, 1f, 1f);
            StartCoroutine(Count());
        }
        IEnumerator Count()
        {
            while (true)
            {
                // Counts one step per resume; yielding null hands control back until the next
                // frame.
                Steps++;
                yield return null;
            }
        }
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Lates++;
    }

    /// <summary>
    /// Notification service that grants permission and schedules nothing. Its only record is the
    /// paused flag passed to Update, in call order.
    /// </summary>
    sealed class PollRecorder : ILocalNotifications
    {
        public readonly List<bool> Polls = new();
        public void CreateChannel(string id, string name, string description, NotificationImportance importance) { }
        public NotificationPermission PermissionState => NotificationPermission.Granted;
        public void RequestPermission(Action<bool> onResult) => onResult(true);
        public int Schedule(LocalNotification notification) => 1;
        public void Cancel(int id) { }
        public void CancelAll() { }
        public void CancelAllDisplayed() { }
        public void Update(bool paused) => Polls.Add(paused);
    }

    [Fact]
    public void A_paused_runtime_runs_no_callbacks_timers_coroutines_or_tweens_and_resumes_where_it_stood()
    {
        using var t = new TestRuntime();
        var r = t.Runtime;
        var c = r.CreateObject("c").AddComponent<Counter>();
        var moved = r.CreateObject("moved");
        r.Tweens.Move(moved.Transform, new Vector3(10, 0, 0), 2f);
        // Stops between two ticks: the timer has fired at about 1 s and is next due at about 2 s,
        // and the tween is three quarters done.
        t.Seconds(1.5f);
        var before = (c.Updates, c.Lates, c.Ticks, c.Steps, moved.Transform.Position.X, r.Clock.Time, r.Clock.UnscaledTime);
        double realBefore = r.Clock.RealTime;

        r.SetPaused(true);
        t.Seconds(5f);
        // The tuple is compared exactly, so even a tiny step of the clock or the tween during the
        // 5 s would fail. Unscaled time is frozen too; only RealTime advances.
        Assert.Equal(before, (c.Updates, c.Lates, c.Ticks, c.Steps, moved.Transform.Position.X, r.Clock.Time, r.Clock.UnscaledTime));
        Assert.Equal(0f, r.Clock.DeltaTime);
        // The host's own time runs on, so a script's waits still end.
        Assert.Equal(realBefore + 5, r.Clock.RealTime, 3);

        r.SetPaused(false);
        t.Seconds(0.4f);
        // Game time is now about 1.9 s, just short of the second tick and the end of the tween.
        // The 0.4 s make 12 frames, hence 12 more updates.
        Assert.Equal(before.Time + 0.4, r.Clock.Time, 3);
        Assert.InRange(moved.Transform.Position.X, before.X + 0.01f, 9.99f);
        Assert.Equal(before.Ticks, c.Ticks);
        Assert.Equal(before.Updates + 12, c.Updates);
        t.Seconds(0.2f);
        // The tween ends and the timer ticks when 2 s of game time are over, not earlier.
        Assert.Equal(10f, moved.Transform.Position.X, 3);
        Assert.Equal(before.Ticks + 1, c.Ticks);
    }

    [Fact]
    public void A_component_added_while_paused_starts_only_after_resume()
    {
        using var t = new TestRuntime();
        var r = t.Runtime;
        r.SetPaused(true);
        var c = r.CreateObject("late").AddComponent<Counter>();
        t.Frames(10);
        // Start is held back for as long as the pause lasts and then comes in the first frame
        // after it.
        Assert.False(c.HasStarted);
        r.SetPaused(false);
        t.Frames(1);
        Assert.True(c.HasStarted);
    }

    [Fact]
    public void The_notification_service_is_polled_every_frame_paused_or_not()
    {
        var poll = new PollRecorder();
        var dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        // The runtime is built directly so that the recorder can be supplied as its notification
        // service, with a data directory of its own.
        var r = new Runtime(new RuntimeOptions { DataDirectory = dir, Services = new PlatformServices { Notifications = poll } });
        try
        {
            r.Step(1f / 30f);
            r.SetPaused(true);
            r.Step(1f / 30f);
            r.Step(1f / 30f);
            r.SetPaused(false);
            r.Step(1f / 30f);
            // Four steps give exactly four polls, so SetPaused itself does not poll.
            Assert.Equal([false, true, true, false], poll.Polls);
        }
        finally
        {
            // A directory that is missing or still in use must not turn a passed test into a
            // failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
