using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marivane.Engine;
using Marivane.Engine.Physics;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Bench;

/// <summary>A runtime with its own temp data directory, removed at cleanup.</summary>
public abstract class RuntimeBench
{
    protected const float Frame = 1f / 30f;
    string _dir = "";
    protected Runtime Runtime = null!;

    protected void CreateRuntime()
    {
        _dir = Path.Combine(Path.GetTempPath(), "marivane-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = _dir, Seed = 1 });
        Runtime.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Finding the node under the pointer in a canvas of about 2,000 nodes.</summary>
[MemoryDiagnoser]
public class UiHitTestBench : RuntimeBench
{
    UiCanvas _canvas = null!;
    Vector2 _lastButton;

    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        _canvas = Runtime.Canvas;
        // 40 panels, each holding 24 buttons with a label and a spacer: 40 × 50 = 2,000 nodes.
        for (int p = 0; p < 40; p++)
        {
            var panel = _canvas.Root.CreateChild<UiImage>($"panel{p}");
            panel.StretchToParent();
            for (int b = 0; b < 24; b++)
            {
                var button = panel.AddChild(new UiButton($"btn{b}"));
                button.SetAnchors(Vector2.Zero, Vector2.Zero);
                button.Pivot = Vector2.Zero;
                button.AnchoredPosition = new Vector2(10 + (b % 6) * 180, 10 + (b / 6) * 120 + p * 4);
                button.SizeDelta = new Vector2(160, 100);
                button.AddChild(new UiLabel("label") { Text = "Buy" });
            }
            panel.CreateChild("spacer");
        }
        _lastButton = new Vector2(20, 20 + 39 * 4);
        if (_canvas.HitTest(_lastButton) == null) throw new InvalidOperationException("the bench layout misses its button");
    }

    /// <summary>A point over the topmost panel's first button (found early in the walk).</summary>
    [Benchmark]
    public UiNode? HitTopmostButton() => _canvas.HitTest(_lastButton);

    /// <summary>A point over nothing: every node is visited.</summary>
    [Benchmark]
    public UiNode? HitNothing() => _canvas.HitTest(new Vector2(1120, 2430));
}

/// <summary>One frame's tick of 1,000 running tweens.</summary>
[MemoryDiagnoser]
public class TweenTickBench : RuntimeBench
{
    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        var go = Runtime.CreateObject("tweened");
        for (int i = 0; i < 1000; i++)
        {
            var child = go.CreateChild("t" + i);
            // Long tweens so they keep running through every iteration.
            Runtime.Tweens.Move(child.Transform, new Vector3(i, 1, 0), 1e7f);
        }
        Runtime.Step(Frame);
    }

    [Benchmark]
    public void Tick1000Tweens() => Runtime.Step(Frame);
}

/// <summary>One frame with 1,000 repeating timers that are all due.</summary>
[MemoryDiagnoser]
public class SchedulerTickBench : RuntimeBench
{
    public int Calls;

    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        Action call = () => Calls++;
        for (int i = 0; i < 1000; i++) Runtime.Scheduler.Schedule(call, 0f, Frame * 0.5f);
        Runtime.Step(Frame);
    }

    [Benchmark]
    public void Tick1000Timers() => Runtime.Step(Frame);
}

/// <summary>One frame of physics with 100 awake boxes resting on each other on a floor.</summary>
[MemoryDiagnoser]
public class PhysicsStepBench : RuntimeBench
{
    readonly List<RigidBody> _bodies = new();

    [GlobalSetup]
    public void Setup()
    {
        CreateRuntime();
        var floor = Runtime.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -2, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 4, 40);
        // Spawned apart in layers, so none start overlapping.
        for (int i = 0; i < 100; i++)
        {
            var box = Runtime.CreateObject("box" + i);
            box.Transform.Position = new Vector3((i % 5) * 1.5f - 3f, 0.6f + (i / 25) * 1.5f, ((i / 5) % 5) * 1.5f - 3f);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            _bodies.Add(box.AddComponent<RigidBody>());
        }
        for (int i = 0; i < 60; i++) Runtime.Step(Frame);
    }

    [Benchmark]
    public void Step100Bodies()
    {
        // Keep the heap awake so every step solves its contacts.
        foreach (var b in _bodies) b.WakeUp();
        Runtime.Step(Frame);
    }
}
