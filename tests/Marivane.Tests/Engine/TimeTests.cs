/*
 * Checks the clock, delayed calls and coroutines of the engine by stepping a TestRuntime by hand.
 * No real time passes: Frames advances whole frames of a thirtieth of a second, Seconds a stretch
 * of time, and Runtime.Step a single frame of any length. Calls and coroutines are started through
 * a component, which owns them, so cancelling or disabling it is expected to end them. Tests use a
 * new runtime each, and most assertions pin down the exact frame on which something happens.
 */
using System.Collections;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;

namespace Marivane.Tests.Engine;

public class TimeTests
{
    /// <summary>
    /// An empty component that serves only as owner for the calls and coroutines under test.
    /// </summary>
    sealed class Host : Component;

    [Fact]
    public void Clock_counts_frames_and_seconds()
    {
        using var t = new TestRuntime();
        t.Frames(30);
        Assert.Equal(30, t.Runtime.Clock.FrameCount);
        Assert.Equal(1.0, t.Runtime.Clock.Time, 4);
        // With the scale at zero, game time stands still at 1 second while unscaled time goes on
        // to 2.
        t.Runtime.Clock.TimeScale = 0;
        t.Frames(30);
        Assert.Equal(1.0, t.Runtime.Clock.Time, 4);
        Assert.Equal(2.0, t.Runtime.Clock.UnscaledTime, 4);
    }

    [Fact]
    public void Repeating_call_first_runs_after_delay_then_every_interval_without_drift()
    {
        using var t = new TestRuntime();
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        var times = new List<double>();
        host.InvokeRepeating(() => times.Add(t.Runtime.Clock.Time), 1f, 1f);
        // The extra hundredth lets the tenth call, due at 10 seconds, fall inside the run despite
        // rounding.
        t.Seconds(10.01f);
        Assert.Equal(10, times.Count);
        for (int i = 0; i < times.Count; i++)
            Assert.InRange(times[i], i + 1 - 1e-4, i + 1 + TestRuntime.Frame); // on the frame that reaches the due time
    }

    [Fact]
    public void Delayed_call_runs_once_and_cancel_stops_calls()
    {
        using var t = new TestRuntime();
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        int once = 0, cancelled = 0, repeating = 0;
        host.Invoke(() => once++, 0.5f);
        var c = host.Invoke(() => cancelled++, 0.5f);
        c.Cancel();
        host.InvokeRepeating(() => repeating++, 0, 0.1f);
        t.Seconds(1);
        host.CancelInvoke();
        int seen = repeating;
        t.Seconds(1);
        Assert.Equal(1, once);
        Assert.Equal(0, cancelled);
        Assert.Equal(seen, repeating);
        // Calls are due at 0, 0.1 and so on up to 1.0, which makes 11; rounding decides whether
        // the last one still falls within the second.
        Assert.InRange(seen, 10, 11);
        Assert.False(t.Runtime.Scheduler.IsInvoking(host));
    }

    [Fact]
    public void Large_frame_catches_up_repeating_calls()
    {
        using var t = new TestRuntime();
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        int n = 0;
        host.InvokeRepeating(() => n++, 1, 1);
        // One frame of 3.5 seconds passes the due times 1, 2 and 3, and each of them must be
        // served.
        t.Runtime.Step(3.5f);
        Assert.Equal(3, n);
    }

    /// <summary>
    /// Goes through the kinds of wait one after another and logs after each, so the last entry
    /// tells where the routine is standing.
    /// </summary>
    IEnumerator Routine(List<string> log, Func<bool> gate)
    {
        log.Add("begin");
        yield return null;
        log.Add("after-frame");
        yield return new WaitForSeconds(1f);
        log.Add("after-second");
        yield return new WaitForFrames(3);
        log.Add("after-3-frames");
        yield return new WaitUntil(gate);
        log.Add("after-gate");
        yield return Nested(log);
        log.Add("end");
    }

    static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
    }

    [Fact]
    public void Coroutine_waits_for_frames_seconds_conditions_and_nested_routines()
    {
        using var t = new TestRuntime();
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool gate = false;
        var co = host.StartCoroutine(Routine(log, () => gate));
        // StartCoroutine runs the routine up to its first yield at once, before any frame.
        Assert.Equal(new[] { "begin" }, log);
        t.Frames(1);
        Assert.Equal("after-frame", log[^1]);
        // The one-second wait began on frame 1, so frame 30 is still too early and frame 31 ends
        // it.
        t.Frames(29);
        Assert.Equal("after-frame", log[^1]);
        t.Frames(1);
        Assert.Equal("after-second", log[^1]);
        t.Frames(2);
        Assert.Equal("after-second", log[^1]);
        t.Frames(1);
        Assert.Equal("after-3-frames", log[^1]);
        t.Frames(5);
        Assert.Equal("after-3-frames", log[^1]);
        gate = true;
        t.Frames(1);
        // Skips the four earlier entries. Once the gate opens, the routine goes on and runs the
        // first step of the nested one within the same frame.
        Assert.Equal(new[] { "after-gate", "nested" }, log.Skip(4).ToArray());
        t.Frames(1);
        // When the nested routine finishes, its parent continues in that same frame instead of
        // losing another one.
        Assert.Equal("end", log[^1]);
        Assert.True(co.IsDone);
        Assert.Equal(0, t.Runtime.Coroutines.Count);
    }

    /// <summary>Starts a counting coroutine from its first update.</summary>
    sealed class StartsInUpdate : Component
    {
        public int Ticks;
        bool _started;
        /// <summary>
        /// Starts the counter only once; without the flag each update would add another coroutine
        /// and Ticks would grow too fast.
        /// </summary>
        protected internal override void Update()
        {
            if (_started) return;
            _started = true;
            StartCoroutine(Count());
        }
        IEnumerator Count() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void Coroutine_started_during_a_frame_resumes_only_on_the_next_frame()
    {
        using var t = new TestRuntime();
        var fromUpdate = t.Runtime.CreateObject("u").AddComponent<StartsInUpdate>();
        t.Frames(1);
        // The first step runs inside Update. A second tick here would mean that the coroutine was
        // resumed again in the frame that started it.
        Assert.Equal(1, fromUpdate.Ticks);
        t.Frames(2);
        Assert.Equal(3, fromUpdate.Ticks);

        // One coroutine starting another: the inner one must not also run its second step now.
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        int inner = 0;
        IEnumerator Inner() { while (true) { inner++; yield return null; } }
        IEnumerator Outer() { yield return null; host.StartCoroutine(Inner()); }
        host.StartCoroutine(Outer());
        t.Frames(1);
        Assert.Equal(1, inner);
        t.Frames(1);
        Assert.Equal(2, inner);
    }

    [Fact]
    public void Cached_wait_instructions_wait_every_time_they_are_yielded()
    {
        using var t = new TestRuntime();
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        // One instruction object is yielded three times. If it kept its progress inside itself,
        // the second yield would find the wait already over and return too early.
        var second = new WaitForSeconds(1f);
        var frames = new WaitForFrames(2);
        var seconds = new List<long>();
        var framesSeen = new List<long>();
        IEnumerator Seconds() { for (int i = 0; i < 3; i++) { yield return second; seconds.Add(t.Runtime.Clock.FrameCount); } }
        IEnumerator Frames() { for (int i = 0; i < 3; i++) { yield return frames; framesSeen.Add(t.Runtime.Clock.FrameCount); } }
        host.StartCoroutine(Seconds());
        host.StartCoroutine(Frames());
        t.Frames(100);
        // At 30 frames a second, each one-second wait takes 30 frames, counted from the frame that
        // ended the previous wait.
        Assert.Equal(new long[] { 30, 60, 90 }, seconds);
        Assert.Equal(new long[] { 2, 4, 6 }, framesSeen);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    [InlineData(0f)]
    public void Call_with_a_bad_or_zero_delay_runs_on_the_next_tick_and_is_removed(float delay)
    {
        using var t = new TestRuntime();
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        int n = 0;
        host.Invoke(() => n++, delay);
        t.Frames(2);
        // Comparisons with NaN are false, so a NaN due time left as it is would never be reached
        // and the call would stay in the scheduler.
        Assert.Equal(1, n);
        Assert.Equal(0, t.Runtime.Scheduler.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void Repeating_call_needs_a_real_interval(float interval)
    {
        using var t = new TestRuntime();
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        // A repeating call moves its due time on by the interval; zero or NaN could not bring it
        // past the current time, so it is refused at once.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.InvokeRepeating(() => { }, 1f, interval));
    }

    [Fact]
    public void Coroutine_stops_when_owner_is_disabled_or_stopped()
    {
        using var t = new TestRuntime();
        var host = t.Runtime.CreateObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        host.StartCoroutine(Forever());
        t.Frames(3);
        host.GameObject.SetActive(false);
        // Read right after disabling, so even one further step of the routine shows up as a
        // difference.
        int seen = ticks;
        t.Frames(3);
        Assert.Equal(seen, ticks);

        host.GameObject.SetActive(true);
        var co = host.StartCoroutine(Forever());
        t.Frames(2);
        // If the first routine had come back to life with its object, it would go on ticking after
        // co is stopped, and the last check would fail.
        host.StopCoroutine(co);
        seen = ticks;
        t.Frames(2);
        Assert.Equal(seen, ticks);
    }
}
