/*
 * Checks how an Animator steps through named states: one-shot and looping clips, switching, speed,
 * unknown names and the default state. The tests play a state, advance a TestRuntime by a fixed
 * number of frames and compare the time reached, and where needed the lists that Make's listeners
 * fill. Frames are the clock here: 30 of them carry a one-second clip from start to end, so the
 * expected values depend on that step.
 */
using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;

namespace Marivane.Tests.Engine;

public class AnimatorTests
{
    /// <summary>
    /// Both lists are filled by callbacks while frames run, so a test can read them again after
    /// each batch. "open" lasts one second and records its sample times; "idle" loops with the same
    /// period.
    /// </summary>
    static Animator Make(TestRuntime t, out List<string> finished, out List<float> samples)
    {
        var anim = t.Runtime.CreateObject("Door").AddComponent<Animator>();
        var f = new List<string>();
        var s = new List<float>();
        anim.AddState("open", new AnimationClip(1f, loop: false, x => s.Add(x)));
        anim.AddState("idle", AnimationClip.Bob(Vector3.Zero, 2f, 1f));
        anim.StateFinished += f.Add;
        finished = f;
        samples = s;
        return anim;
    }

    [Fact]
    public void OneShotStateFinishesOnceAndHoldsItsEnd()
    {
        using var t = new TestRuntime();
        var anim = Make(t, out var finished, out var samples);
        anim.Play("open");
        t.Frames(15);
        Assert.Equal(0.5f, anim.NormalizedTime, 1e-3f);
        Assert.Empty(finished);

        // 45 frames in all are 1.5 s, well past the end, so a finish reported on each later frame
        // would show up as extra entries.
        t.Frames(30);
        Assert.Equal(new[] { "open" }, finished);
        Assert.Equal(1f, anim.NormalizedTime);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, samples[^1]);
        Assert.True(samples.Zip(samples.Skip(1)).All(p => p.Second >= p.First), "time runs forwards");
    }

    [Fact]
    public void LoopingStateWrapsWithoutFinishing()
    {
        using var t = new TestRuntime();
        var anim = Make(t, out var finished, out _);
        anim.Play("idle");
        t.Frames(15 + 30); // one and a half periods
        Assert.Empty(finished);
        Assert.Equal(1, anim.LoopCount);
        Assert.Equal(0.5f, anim.NormalizedTime, 1e-3f);
        Assert.Equal(2f, anim.Transform.LocalPosition.Y, 1e-3f); // top of the bob
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void SwitchingStatesRestartsUnlessAskedToContinue()
    {
        using var t = new TestRuntime();
        var anim = Make(t, out var finished, out _);
        anim.Play("open");
        t.Frames(9);
        anim.Play("open", restart: false);
        Assert.Equal(0.3f, anim.NormalizedTime, 1e-3f);
        anim.Play("open");
        Assert.Equal(0f, anim.NormalizedTime);

        // Six frames after the restart the clip stands at 0.2, so it is cut off long before its
        // end.
        t.Frames(6);
        anim.Play("idle");
        Assert.Equal("idle", anim.CurrentState);
        t.Frames(60);
        Assert.Empty(finished); // the interrupted one-shot never reports finishing
    }

    [Fact]
    public void SpeedScalesPlayback()
    {
        using var t = new TestRuntime();
        var anim = Make(t, out var finished, out _);
        anim.Speed = 2f;
        anim.Play("open");
        // 15 frames at double speed cover 30 frames of clip time, just enough to finish "open".
        t.Frames(15);
        Assert.Single(finished);
    }

    [Fact]
    public void UnknownStateWarnsAndChangesNothing()
    {
        using var t = new TestRuntime();
        var anim = Make(t, out _, out _);
        anim.Play("idle");
        using var log = Log.Capture();
        anim.Play("missing");
        Assert.True(log.Contains(LogLevel.Warning, "missing"));
        Assert.Equal("idle", anim.CurrentState);
        Assert.False(anim.HasState("missing"));
        Assert.True(anim.HasState("open"));
    }

    [Fact]
    public void DefaultStatePlaysOnStartAndKeysDriveTheTransform()
    {
        using var t = new TestRuntime();
        var anim = t.Runtime.CreateObject("Button").AddComponent<Animator>();
        anim.AddState("pulse", AnimationClip.Pulse(Vector3.One, 0.2f, 1f, loop: true));
        anim.AddState("turn", AnimationClip.Turn(Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 1f));
        anim.DefaultState = "pulse";
        t.Frames(15); // Start plays it in the first frame, whose update already advances it
        Assert.Equal("pulse", anim.CurrentState);
        Assert.Equal(1.2f, anim.Transform.LocalScale.X, 1e-2f);

        anim.Play("turn");
        // Half of the one-second quarter turn gives 45 degrees.
        t.Frames(15);
        Assert.Equal(45f, anim.Transform.LocalEulerAngles.Y, 0.5f);
    }
}
