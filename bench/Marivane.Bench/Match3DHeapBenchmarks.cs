using BenchmarkDotNet.Attributes;
using Marivane.Engine;
using Marivane.Match3D;

namespace Marivane.Bench;

/// <summary>
/// The treasure game's heap of 90 items under physics: one whole frame (1/30 s) while the
/// heap falls and tumbles, and one once it has settled and sleeps.
/// </summary>
[MemoryDiagnoser]
public class Match3DHeapBenchmarks
{
    const float Frame = 1f / 30f;

    Runtime _falling = null!;
    Runtime _settled = null!;
    Match3DStage _fallingStage = null!;
    List<Item> _fallingItems = null!;
    int _frames;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marivane-bench-heap-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        (_falling, _fallingStage, _fallingItems) = Drop(dir, 5);
        (_settled, _, _) = Drop(dir, 6);
        for (int i = 0; i < 150; i++) _settled.Step(Frame);
    }

    static (Runtime, Match3DStage, List<Item>) Drop(string dir, ulong seed)
    {
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = seed });
        var stage = Match3DStage.Create(runtime);
        var items = HeapDrop.Spawn(stage, Match3DItemModels.ModelIds, 30, 1.2f, runtime.Random);
        runtime.Step(Frame);
        HeapDrop.Release(items);
        return (runtime, stage, items);
    }

    /// <summary>A frame of the first two seconds of the drop; the heap is dropped again after them.</summary>
    [Benchmark]
    public void FrameWhileFalling()
    {
        if (++_frames > 60)
        {
            // Back up to the spawn points, frozen, then let go again: every measured frame is of a moving heap.
            _frames = 0;
            var points = new List<System.Numerics.Vector3>();
            foreach (var g in _fallingStage.PositionsFor(1.2f)) g.GetRandomPos(points, false);
            for (int i = 0; i < _fallingItems.Count; i++)
            {
                _fallingItems[i].IsPhysicsEnable = false;
                _fallingItems[i].Transform.Position = points[points.Count - 1 - i % points.Count];
            }
            _falling.Step(Frame);
            HeapDrop.Release(_fallingItems);
        }
        _falling.Step(Frame);
    }

    [Benchmark]
    public void FrameSettled() => _settled.Step(Frame);
}
