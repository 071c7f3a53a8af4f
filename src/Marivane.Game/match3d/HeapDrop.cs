using System.Diagnostics;
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Physics;

namespace Marivane.Match3D;

/// <summary>What one seeded drop of a heap did.</summary>
public sealed record HeapDropResult(
    ulong Seed,
    int Items,
    float ObjectScale,
    float SettleSeconds,
    bool Settled,
    int Escaped,
    float JitterAfterSettle,
    double MedianStepMs,
    double WorstStepMs);

/// <summary>
/// Spills a heap into a stage the way a level does (shuffled spawn grid, three of every kind,
/// shuffled, turned at random, frozen until released) and measures how it settles: the time
/// until every item is still, how many left the tray, and how far any item creeps afterwards.
/// </summary>
public static class HeapDrop
{
    /// <summary>An item is still below these speeds (units / s, radians / s) or asleep.</summary>
    public const float StillSpeed = 0.1f, StillSpin = 0.3f;

    /// <summary>Frames every item must stay still for the heap to count as settled.</summary>
    public const int StillFrames = 6;

    /// <summary>
    /// Creates <paramref name="kinds"/> × 3 items of the models in order, spread over the spawn
    /// grid for <paramref name="objectScale"/>, frozen (kinematic, colliders off).
    /// </summary>
    public static List<Item> Spawn(Match3DStage stage, IReadOnlyList<string> models, int kinds, float objectScale, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(stage);
        kinds = Math.Min(kinds, models.Count);
        var pool = new List<Vector3>();
        foreach (var gen in stage.PositionsFor(objectScale))
        {
            var list = new List<Vector3>();
            gen.GetRandomPos(list, false);
            random.Shuffle(list);
            pool.AddRange(list);
        }
        var copy = pool.ToList();
        var items = new List<Item>();
        for (int i = 0; i < kinds; i++)
        {
            var first = Match3DItemModels.CreateItem(models[i], i, stage.generatedItems, objectScale).GetComponent<Item>()!;
            items.Add(first);
            for (int c = 0; c < 2; c++) items.Add(Match3DItemModels.CopyItem(first).GetComponent<Item>()!);
        }
        random.Shuffle(items);
        foreach (var item in items)
        {
            if (pool.Count == 0) pool.AddRange(copy);
            item.Transform.EulerAngles = RandomUnit(random) * 360f;
            item.Transform.Position = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            item.GameObject.SetActive(true);
            item.IsPhysicsEnable = false;
            item.itemState = Match3DGame.ItemState.Available;
            item.IsInteractable = false;
        }
        return items;
    }

    /// <summary>Lets the items fall: bodies dynamic and colliders on.</summary>
    public static void Release(IEnumerable<Item> items)
    {
        foreach (var item in items)
        {
            item.IsInteractable = true;
            item.IsPhysicsEnable = true;
        }
    }

    /// <summary>A point on the unit sphere, uniform.</summary>
    public static Vector3 RandomUnit(GameRandom random)
    {
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Whether every item is still (slow enough, or asleep).</summary>
    public static bool AllStill(IReadOnlyList<Item> items)
    {
        foreach (var item in items)
        {
            var body = item.myBody;
            if (body == null || !item.IsPhysicsEnable || body.IsSleeping) continue;
            if (body.Velocity.Length() > StillSpeed || body.AngularVelocity.Length() > StillSpin) return false;
        }
        return true;
    }

    /// <summary>
    /// Builds a stage in <paramref name="runtime"/>, drops <paramref name="kinds"/> × 3 items
    /// and runs frames of <paramref name="frame"/> seconds for up to <paramref name="maxSeconds"/>
    /// until the heap is still, then <paramref name="watchSeconds"/> more to see it stays so.
    /// The stage is destroyed at the end. <paramref name="models"/> are a level's kinds (all models by default).
    /// </summary>
    public static HeapDropResult Run(Runtime runtime, int kinds = 30, float objectScale = 1f,
        float maxSeconds = 6f, float watchSeconds = 1f, float frame = 1f / 30f, IReadOnlyList<string>? models = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var stage = Match3DStage.Create(runtime);
        var items = Spawn(stage, models ?? Match3DItemModels.ModelIds, kinds, objectScale, runtime.Random);
        runtime.Step(frame);
        Release(items);

        var steps = new List<double>();
        var watch = new Stopwatch();
        float t = 0f, settledAt = -1f;
        int still = 0;
        while (t < maxSeconds)
        {
            watch.Restart();
            runtime.Step(frame);
            steps.Add(watch.Elapsed.TotalMilliseconds);
            t += frame;
            still = AllStill(items) ? still + 1 : 0;
            if (still >= StillFrames) { settledAt = t - (StillFrames - 1) * frame; break; }
        }

        // After settling, nothing should creep: the largest distance any item moves.
        var rest = items.Select(i => i.Transform.Position).ToArray();
        float jitter = 0f;
        for (float w = 0f; settledAt >= 0f && w < watchSeconds; w += frame)
        {
            watch.Restart();
            runtime.Step(frame);
            steps.Add(watch.Elapsed.TotalMilliseconds);
            for (int i = 0; i < items.Count; i++)
                jitter = MathF.Max(jitter, Vector3.Distance(items[i].Transform.Position, rest[i]));
        }

        int escaped = items.Count(i => !stage.IsInsideTray(i.Transform.Position));
        steps.Sort();
        var result = new HeapDropResult(
            runtime.Random.Seed, items.Count, objectScale,
            settledAt >= 0f ? settledAt : maxSeconds, settledAt >= 0f, escaped, jitter,
            steps.Count > 0 ? steps[steps.Count / 2] : 0, steps.Count > 0 ? steps[^1] : 0);
        Marivane.Engine.Scene.GameObject.Destroy(stage.GameObject);
        runtime.Step(frame);
        return result;
    }
}
