/*
 * Runs tweens against a real runtime from TestRuntime and checks what they write, when they finish
 * and what stops them. A test starts tweens through R.Tweens, advances time with Step or
 * _t.Frames, then reads the target or the tween's flags. Nothing moves between steps, so each
 * assertion sees the state after a known amount of time. Most setters are small lambdas that store
 * the value in a local, which makes the calls themselves observable. Disposing the test disposes
 * its runtime.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;

namespace Marivane.Tests.Engine;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Has no behaviour of its own; it only gives a tween an owner component that can be destroyed.
    /// </summary>
    sealed class Holder : Component { }

    /// <summary>
    /// The smallest thing a fade can drive. Alpha begins at 1, so a fade towards a lower value has
    /// somewhere to go.
    /// </summary>
    sealed class Faded : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    readonly TestRuntime _t = new();
    Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Advances the runtime by a chosen frame length. The tests pass 0.25, 0.125 and 0.5, which are
    /// exact in binary, so their sums carry no rounding error.
    /// </summary>
    void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) R.Step(dt);
    }

    [Fact]
    public void MoveLandsExactlyOnTargetAtDurationAndCompletesOnce()
    {
        var go = R.CreateObject("ship");
        go.Transform.Position = new Vector3(1, 2, 3);
        var to = new Vector3(10.1f, -3.3f, 7.7f);
        int completed = 0;
        // OutBack passes its target before settling, so landing on it exactly shows that the last
        // frame writes the end value.
        var tween = R.Tweens.Move(go.Transform, to, 1f).SetEase(Ease.OutBack).OnComplete(() => completed++);

        _t.Frames(15);
        Assert.NotEqual(to, go.Transform.Position);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);

        // 30 frames of 1/30 s add up to slightly off 1.0 in float; the tween must still end on frame 30.
        _t.Frames(15);
        Assert.Equal(to, go.Transform.Position);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);

        // Ten frames past the end would reveal a second callback or a late write to the position.
        _t.Frames(10);
        Assert.Equal(1, completed);
        Assert.Equal(to, go.Transform.Position);
    }

    [Fact]
    public void LinearMoveIsHalfwayAtHalfTimeAndLocalMoveUsesParentSpace()
    {
        var parent = R.CreateObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        var child = parent.CreateChild("child");
        R.Tweens.Move(child.Transform, new Vector3(0, 0, 10), 1f, local: true).SetEase(Ease.Linear);
        // Half the duration gives local z 5. The parent adds x 100 in world space, and a move made
        // in world space would not give both results.
        Step(0.25f, 2);
        Assert.Equal(new Vector3(0, 0, 5), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(100, 0, 5), child.Transform.Position);
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        var go = R.CreateObject("a");
        var tween = R.Tweens.Move(go.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Step(0.25f);
        Assert.Equal(Vector3.Zero, go.Transform.Position);   // still waiting
        go.Transform.Position = new Vector3(6, 0, 0);         // moved by someone else meanwhile
        Step(0.25f);                                          // delay over, starts from 6
        Assert.Equal(new Vector3(6, 0, 0), go.Transform.Position);
        // Halfway from 6 to 10 is 8. A start value captured when the tween was created would give
        // 5 here instead.
        Step(0.5f);
        Assert.Equal(new Vector3(8, 0, 0), go.Transform.Position);
        // Elapsed leaves out the delay: 1 s has passed since creation, of which 0.5 s was waiting.
        Assert.Equal(0.5f, tween.Elapsed, 4);
        Step(0.5f);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void DelayCarriesTheRemainderOfTheFrameIntoTheTween()
    {
        var values = new List<float>();
        R.Tweens.Value(0f, 1f, 1f, values.Add).SetEase(Ease.Linear).SetDelay(0.25f);
        Step(0.5f);
        // The 0.5 s frame uses 0.25 s for the delay and hands 0.25 s to the tween. Single also
        // requires that the setter ran just once.
        Assert.Equal(0.25f, values.Single(), 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void LoopsEndWhereTheLastPassEnds(LoopType type, int loops, float endValue)
    {
        // Starts outside the 0 to 1 range, so the case that expects 0 cannot pass without the
        // setter having run.
        float value = -1f;
        int completed = 0;
        var tween = R.Tweens.Value(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear)
            .SetLoops(loops, type).OnComplete(() => completed++);
        // Stops one quarter-second step before the end: three loops take 11 steps, or 2.75 s, and
        // the twelfth completes them.
        Step(0.25f, loops * 4 - 1);
        Assert.True(tween.IsActive);
        Step(0.25f);
        Assert.Equal(endValue, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void YoyoRunsBackwardOnOddPassesAndRestartJumpsBack()
    {
        float yoyo = -1f, restart = -1f;
        R.Tweens.Value(0f, 1f, 1f, v => yoyo = v).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // No loop type is given, and the values below show that the default is to restart.
        R.Tweens.Value(0f, 1f, 1f, v => restart = v).SetEase(Ease.Linear).SetLoops(-1);
        Step(0.25f, 5); // 1.25 s: second pass, a quarter in
        // A quarter into the backward pass the value is 1 - 0.25 = 0.75, while the restarting
        // tween is at 0.25 again.
        Assert.Equal(0.75f, yoyo, 4);
        Assert.Equal(0.25f, restart, 4);
        Step(0.25f, 4); // 2.25 s: third pass runs forward again
        Assert.Equal(0.25f, yoyo, 4);
        Assert.Equal(0.25f, restart, 4);
        Step(0.25f, 400); // forever means forever
        Assert.Equal(2, R.Tweens.ActiveCount);
    }

    [Fact]
    public void KillStopsWhereItIsWithoutCallingBack()
    {
        var go = R.CreateObject("a");
        int completed = 0;
        var tween = R.Tweens.Move(go.Transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Step(0.5f);
        tween.Kill();
        // Another 1.5 s would carry a live tween past its end, but the ship stays at the halfway
        // point, x = 2.
        Step(0.5f, 3);
        Assert.Equal(new Vector3(2, 0, 0), go.Transform.Position);
        Assert.Equal(0, completed);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCallsBackOnce()
    {
        var go = R.CreateObject("a");
        int completed = 0;
        // The long delay means the tween has not begun when it is killed, yet completing it must
        // still apply the target.
        var tween = R.Tweens.Scale(go.Transform, new Vector3(3, 3, 3), 1f).SetDelay(5f).OnComplete(() => completed++);
        Step(0.25f);
        tween.Kill(complete: true);
        Assert.Equal(new Vector3(3, 3, 3), go.Transform.LocalScale);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        tween.Kill(complete: true);
        // 7.5 s is longer than the delay and duration together, so neither the second Kill nor a
        // leftover timer may call back again.
        Step(0.25f, 30);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DestroyedOwnerKillsItsTweensSilently()
    {
        var owner = R.CreateObject("owner").AddComponent<Holder>();
        float value = 0f;
        int completed = 0;
        // A value tween has only a setter and no object to watch, so SetOwner is what ties its
        // life to the component.
        var tween = R.Tweens.Value(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetOwner(owner).OnComplete(() => completed++);
        var other = R.Tweens.Value(0f, 1f, 1f, _ => { });
        Step(0.25f);
        GameObject.Destroy(owner);
        Step(0.25f); // destroyed at the end of this frame
        // Read after the frame in which the destruction takes effect, since the tween may still
        // write during that frame.
        float frozen = value;
        Step(0.25f, 8);
        Assert.Equal(frozen, value);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completed);
        // The tween without an owner runs to its end, which shows that the others kept being
        // updated.
        Assert.True(other.IsComplete);
    }

    [Fact]
    public void TweenOfADestroyedObjectStopsSilently()
    {
        var go = R.CreateObject("a");
        var child = go.CreateChild("child");
        int completed = 0;
        var tween = R.Tweens.Move(child.Transform, new Vector3(9, 9, 9), 1f).OnComplete(() => completed++);
        var fade = R.Tweens.Fade(child.AddComponent<Faded>(), 0f, 1f).OnComplete(() => completed++);
        Step(0.25f);
        // Destroys the parent only. Both tweens work on the child and have no explicit owner, so
        // they must notice that their own target is gone.
        GameObject.Destroy(go);
        Step(0.25f, 8);
        Assert.False(tween.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, completed);
        // An error count of zero shows that the tweens ended cleanly, not by a setter throwing on
        // a destroyed object.
        Assert.Equal(0, R.CallbackErrors);
    }

    [Fact]
    public void ScaledTweensFollowTheTimeScaleAndUnscaledOnesIgnoreIt()
    {
        float scaled = 0f, unscaled = 0f;
        R.Tweens.Value(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        R.Tweens.Value(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaledTime();
        R.Clock.TimeScale = 0f;
        Step(0.25f, 2);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        R.Clock.TimeScale = 2f;
        // With the scale at 2, this step adds 0.25 s to the scaled tween but only 0.125 s to the
        // unscaled one.
        Step(0.125f);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.625f, unscaled, 4);
    }

    [Fact]
    public void FadeRotateAndColourReachTheirTargets()
    {
        var go = R.CreateObject("a");
        var faded = go.AddComponent<Faded>();
        var colour = Color.Black;
        R.Tweens.Fade(faded, 0.2f, 0.5f);
        R.Tweens.RotateEuler(go.Transform, new Vector3(0, 90, 0), 0.5f).SetEase(Ease.InOutSine);
        R.Tweens.Value(Color.Black, Color.White, 0.5f, c => colour = c);
        Step(0.25f);
        // No ease was chosen for the fade, so halfway through only a range is checked, not a
        // value.
        Assert.InRange(faded.Alpha, 0.2f, 0.99f);
        Step(0.25f);
        Assert.Equal(0.2f, faded.Alpha);
        Assert.Equal(Color.White, colour);
        // A quarter turn about Y leaves the forward axis along +X.
        var forward = go.Transform.Forward;
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Z, 4);
    }

    [Fact]
    public void GenericToDrivesAProperty()
    {
        var v = new Vector2(1, 1);
        R.Tweens.To(() => v, x => v = x, new Vector2(3, 5), 0.5f).SetEase(Ease.Linear);
        Step(0.25f);
        // The getter supplied the start (1, 1), and halfway to (3, 5) is (2, 3).
        Assert.Equal(new Vector2(2, 3), v);
        // An unsupported value type is refused when the tween is created, not on a later frame.
        Assert.Throws<NotSupportedException>(() => R.Tweens.To(() => 1, _ => { }, 2, 1f));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndStopsOnlyItsOwnTween()
    {
        using var log = Log.Capture();
        float good = 0f;
        var bad = R.Tweens.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        var goodTween = R.Tweens.Value(0f, 1f, 1f, v => good = v).SetEase(Ease.Linear);
        int afterBadComplete = 0;
        R.Tweens.Value(0f, 1f, 0.25f, _ => { }).OnComplete(() => throw new InvalidOperationException("bang"));
        // Added after the tween whose completion throws, so its count shows that the update pass
        // goes on past the failure.
        R.Tweens.Value(0f, 1f, 0.25f, _ => { }).OnComplete(() => afterBadComplete++);
        Step(0.25f, 2);
        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, good, 4);
        Assert.True(goodTween.IsActive);
        Assert.Equal(1, afterBadComplete);
        // One error from the setter and one from the completion. The second frame adds none,
        // because the failed tween is no longer called.
        Assert.Equal(2, R.CallbackErrors);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
        Assert.True(log.Contains(LogLevel.Error, "bang"));
    }

    [Fact]
    public void TweensStartedFromACompletionRunFromTheNextFrame()
    {
        var go = R.CreateObject("a");
        var steps = new List<string>();
        R.Tweens.Move(go.Transform, new Vector3(1, 0, 0), 0.25f).OnComplete(() =>
        {
            steps.Add("first done");
            R.Tweens.Move(go.Transform, new Vector3(1, 2, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => steps.Add("second done"));
        });
        Step(0.25f);
        Assert.Equal(["first done"], steps);
        // Y is still 0, so the follow-up tween did not advance in the frame that started it.
        Assert.Equal(new Vector3(1, 0, 0), go.Transform.Position);
        Step(0.125f);
        // Half of 0.25 s has passed, which puts y halfway to 2.
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.Position);
        Step(0.125f);
        Assert.Equal(["first done", "second done"], steps);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var a = R.CreateObject("a");
        var b = R.CreateObject("b");
        var ta = R.Tweens.Move(a.Transform, Vector3.One, 1f);
        var ta2 = R.Tweens.Scale(a.Transform, Vector3.One * 2, 1f);
        var tb = R.Tweens.Move(b.Transform, Vector3.One, 1f);
        // Returns the number of tweens stopped: the move and the scale both target this transform.
        Assert.Equal(2, R.Tweens.Kill(a.Transform));
        Step(0.25f);
        Assert.False(ta.IsActive);
        Assert.False(ta2.IsActive);
        Assert.True(tb.IsActive);
    }
}
