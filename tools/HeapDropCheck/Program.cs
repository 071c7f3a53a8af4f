using System.Globalization;
using Marivane.Engine;
using Marivane.Match3D;

// Drops many seeded heaps into the treasure game's tray and prints how they settle.
//   dotnet run --project tools/HeapDropCheck -c Release -- [--drops 100] [--seed 1] [--kinds 30] [--scale 1]
// --trace follows one drop (--model ID: every item of that model) and prints what still moves.
// Exit code 1 when a heap does not settle within --limit seconds (default 3) or an item leaves the tray.

int drops = 100, kinds = 30;
ulong seed = 1;
float scale = 1f, limit = 3f, maxJitter = 0.02f;
bool trace = false;
string? only = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("A value is missing after " + args[i]);
    switch (args[i])
    {
        case "--drops": drops = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = ulong.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--kinds": kinds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--scale": scale = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--limit": limit = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--jitter": maxJitter = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--trace": trace = true; break;
        case "--model": only = Next(); break;
        case "-h" or "--help":
            Console.WriteLine("usage: HeapDropCheck [--drops N] [--seed S] [--kinds K] [--scale X] [--limit SECONDS] [--jitter UNITS] [--trace [--model ID]]");
            return 0;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}

if (trace)
{
    // Which items are still moving, every half second of one drop.
    var tdir = Path.Combine(Path.GetTempPath(), "heap-drop-trace-" + Environment.ProcessId);
    Directory.CreateDirectory(tdir);
    var rt = new Runtime(new RuntimeOptions { DataDirectory = tdir, Seed = seed });
    var stage = Match3DStage.Create(rt);
    var models = only != null ? Enumerable.Repeat(only, kinds).ToList() : Match3DItemModels.ModelIds;
    var items = HeapDrop.Spawn(stage, models, kinds, scale, rt.Random);
    rt.Step(1f / 30f);
    HeapDrop.Release(items);
    var before = new System.Numerics.Vector3[items.Count];
    for (int f = 1; f <= 180; f++)
    {
        rt.Step(1f / 30f);
        if (f == 120) for (int k = 0; k < items.Count; k++) before[k] = items[k].Transform.Position;
        if (f == 180)
            foreach (var (it, k) in items.Select((it, k) => (it, k)).OrderByDescending(p => System.Numerics.Vector3.Distance(p.it.Transform.Position, before[p.k])).Take(6))
                Console.WriteLine(FormattableString.Invariant($"  from 4 s to 6 s {it.modelId} moved {it.Transform.Position - before[k]} now at {it.Transform.Position}"));
        if (f % 15 != 0) continue;
        var moving = items.Where(it => !it.myBody!.IsSleeping && (it.myBody.Velocity.Length() > HeapDrop.StillSpeed || it.myBody.AngularVelocity.Length() > HeapDrop.StillSpin)).ToList();
        Console.WriteLine(FormattableString.Invariant($"t {f / 30f:0.0} s: {moving.Count} moving, asleep {items.Count(it => it.myBody!.IsSleeping)}: ")
            + string.Join(", ", moving.Take(8).Select(it => FormattableString.Invariant($"{it.modelId} v {it.myBody!.Velocity.Length():0.00} w {it.myBody.AngularVelocity.Length():0.00} y {it.Transform.Position.Y:0.0}"))));
    }
    foreach (var it in items.Where(it => !stage.IsInsideTray(it.Transform.Position)))
        Console.WriteLine(FormattableString.Invariant($"  outside the tray: {it.modelId} at {stage.Transform.InverseTransformPoint(it.Transform.Position)}"));
    try { Directory.Delete(tdir, true); } catch (IOException) { }
    return 0;
}

var dir = Path.Combine(Path.GetTempPath(), "heap-drop-check-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
var results = new List<HeapDropResult>();
try
{
    for (int d = 0; d < drops; d++)
    {
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = seed + (ulong)d });
        var r = HeapDrop.Run(runtime, kinds, scale, maxSeconds: limit + 3f);
        results.Add(r);
        Console.WriteLine(FormattableString.Invariant(
            $"seed {r.Seed,5}  items {r.Items}  settle {(r.Settled ? r.SettleSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "no"),7}  escaped {r.Escaped}  creep {r.JitterAfterSettle:0.0000}  step median {r.MedianStepMs:0.00} ms  worst {r.WorstStepMs:0.00} ms"));
    }
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}

var settle = results.Select(r => r.SettleSeconds).OrderBy(s => s).ToArray();
var stepMedians = results.Select(r => r.MedianStepMs).OrderBy(s => s).ToArray();
int late = results.Count(r => !r.Settled || r.SettleSeconds > limit);
int escaped = results.Sum(r => r.Escaped);
int creeping = results.Count(r => r.JitterAfterSettle > maxJitter);
Console.WriteLine(FormattableString.Invariant(
    $"{results.Count} drops of {kinds * 3} items at scale {scale}: settle median {settle[settle.Length / 2]:0.00} s, worst {settle[^1]:0.00} s; over {limit} s: {late}; escaped items: {escaped}; heaps creeping over {maxJitter}: {creeping}; frame update median {stepMedians[stepMedians.Length / 2]:0.00} ms"));
return late == 0 && escaped == 0 && creeping == 0 ? 0 : 1;
