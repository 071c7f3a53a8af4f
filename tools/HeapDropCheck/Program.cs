using System.Globalization;
using Marivane.Engine;
using Marivane.Engine.Storage;
using Marivane.Match3D;

// Drops many seeded heaps into the treasure game's tray and prints how they settle.
//   dotnet run --project tools/HeapDropCheck -c Release -- [--drops 100] [--seed 1] [--kinds 30] [--scale 1]
// --levels FROM-TO drops the heaps of those levels (their kinds and scale; past the packaged ones
// the generated levels), --drops of each, and prints one line a level.
// --trace follows one drop (--model ID: every item of that model) and prints what still moves.
// Exit code 1 when a heap does not settle within --limit seconds (default 3) or an item leaves the tray.

int drops = 100, kinds = 30;
ulong seed = 1;
// The creep allowance, set by --jitter, also decides the exit code: a heap that settles in time
// but then moves more than this fails the check.
float scale = 1f, limit = 3f, maxJitter = 0.02f;
bool trace = false;
string? only = null;
// Zero means no levels were asked for, and the heap is then built from --kinds and --scale.
int firstLevel = 0, lastLevel = 0;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop does not read that value as an option next.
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
        case "--levels":
        {
            // "5-9" gives levels 5 to 9, and a lone "7" gives 7 to 7. Level 0 is refused below
            // because 0 marks the mode without levels.
            var range = Next().Split('-');
            firstLevel = int.Parse(range[0], CultureInfo.InvariantCulture);
            lastLevel = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : firstLevel;
            if (firstLevel < 1 || lastLevel < firstLevel) throw new ArgumentException("--levels wants FROM-TO, from 1 up");
            break;
        }
        case "-h" or "--help":
            Console.WriteLine("usage: HeapDropCheck [--drops N] [--seed S] [--kinds K] [--scale X] [--limit SECONDS] [--jitter UNITS] [--levels FROM-TO] [--trace [--model ID]]");
            return 0;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}

// Tracing replaces the check: it follows a single heap for 180 frames of 1/30 s, ignores --drops,
// --levels and the limits, and returns 0 however the heap behaves.
if (trace)
{
    // Which items are still moving, every half second of one drop.
    var tdir = Path.Combine(Path.GetTempPath(), "heap-drop-trace-" + Environment.ProcessId);
    Directory.CreateDirectory(tdir);
    var rt = new Runtime(new RuntimeOptions { DataDirectory = tdir, Seed = seed });
    var stage = Match3DStage.Create(rt);
    // With --model the same id is repeated once per kind, so the list is as long as the number of
    // kinds asked for.
    var models = only != null ? Enumerable.Repeat(only, kinds).ToList() : Match3DItemModels.ModelIds;
    var items = HeapDrop.Spawn(stage, models, kinds, scale, rt.Random);
    rt.Step(1f / 30f);
    HeapDrop.Release(items);
    var before = new System.Numerics.Vector3[items.Count];
    for (int f = 1; f <= 180; f++)
    {
        rt.Step(1f / 30f);
        // Positions at frame 120 (4 s) are kept and compared at frame 180 (6 s), which shows slow
        // drift that a momentary speed would hide. The index k travels with each item through the
        // sort, so it is still matched with its own earlier position.
        if (f == 120) for (int k = 0; k < items.Count; k++) before[k] = items[k].Transform.Position;
        if (f == 180)
            foreach (var (it, k) in items.Select((it, k) => (it, k)).OrderByDescending(p => System.Numerics.Vector3.Distance(p.it.Transform.Position, before[p.k])).Take(6))
                Console.WriteLine(FormattableString.Invariant($"  from 4 s to 6 s {it.modelId} moved {it.Transform.Position - before[k]} now at {it.Transform.Position}"));
        // Fifteen frames make half a second, so reports come at 0.5 s, 1.0 s and so on up to 6.0
        // s.
        if (f % 15 != 0) continue;
        // Moving means awake and above either the linear or the spin threshold. An awake item
        // below both is in neither printed count, so the two need not add up to the whole heap.
        var moving = items.Where(it => !it.myBody!.IsSleeping && (it.myBody.Velocity.Length() > HeapDrop.StillSpeed || it.myBody.AngularVelocity.Length() > HeapDrop.StillSpin)).ToList();
        Console.WriteLine(FormattableString.Invariant($"t {f / 30f:0.0} s: {moving.Count} moving, asleep {items.Count(it => it.myBody!.IsSleeping)}: ")
            + string.Join(", ", moving.Take(8).Select(it => FormattableString.Invariant($"{it.modelId} v {it.myBody!.Velocity.Length():0.00} w {it.myBody.AngularVelocity.Length():0.00} y {it.Transform.Position.Y:0.0}"))));
    }
    // Checked once, where the items ended up. The position printed is in the stage's own
    // coordinates, unlike the world positions printed above.
    foreach (var it in items.Where(it => !stage.IsInsideTray(it.Transform.Position)))
        Console.WriteLine(FormattableString.Invariant($"  outside the tray: {it.modelId} at {stage.Transform.InverseTransformPoint(it.Transform.Position)}"));
    try { Directory.Delete(tdir, true); } catch (IOException) { }
    return 0;
}

// The process id keeps the data of two checks running at once apart; all drops of one run use this
// same folder.
var dir = Path.Combine(Path.GetTempPath(), "heap-drop-check-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
bool failed = false;
try
{
    if (firstLevel == 0)
        failed = !Drops($"{kinds * 3} items at scale {scale.ToString(CultureInfo.InvariantCulture)}", null, kinds, scale, verbose: true);
    else
    {
        var levels = LevelDataWrapper.Load(new ResourceStore(AssetsFolder()), Match3DItemModels.ModelIds);
        for (int n = firstLevel; n <= lastLevel; n++)
        {
            var info = levels.GetLevelInfo(n);
            // A level cannot use more kinds than it lists: a total of 12 with 10 listed items
            // gives 10 kinds, reported as 30 items.
            int k = Math.Min(info.totalElement, info.items.Count);
            // Drops stands on the right of |= and so runs for every level, even after an earlier
            // one has failed.
            failed |= !Drops($"level {n} ({k * 3} items at scale {info.objectScale.ToString(CultureInfo.InvariantCulture)})", info.items, k, info.objectScale, verbose: false);
        }
    }
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
return failed ? 1 : 0;

// Drops seeded heaps and prints their summary; false when one was late, leaked or crept.
bool Drops(string what, IReadOnlyList<string>? models, int k, float s, bool verbose)
{
    var results = new List<HeapDropResult>();
    for (int d = 0; d < drops; d++)
    {
        // Each drop gets a fresh runtime and the next seed: --seed 5 --drops 3 uses 5, 6 and 7. A
        // bad drop can be repeated with its printed seed and --drops 1. In level mode each level
        // starts again from the first seed.
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = seed + (ulong)d });
        // The extra 3 s let a late heap still report its settling time: with a limit of 3, one
        // settling at 4.2 s counts as late but is not shown as "no".
        var r = HeapDrop.Run(runtime, k, s, maxSeconds: limit + 3f, models: models);
        results.Add(r);
        // Without verbose, a line appears just for drops that break one of the rules behind the
        // return value.
        if (verbose || !r.Settled || r.SettleSeconds > limit || r.Escaped > 0 || r.JitterAfterSettle > maxJitter)
            Console.WriteLine(FormattableString.Invariant(
                $"seed {r.Seed,5}  items {r.Items}  settle {(r.Settled ? r.SettleSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "no"),7}  escaped {r.Escaped}  creep {r.JitterAfterSettle:0.0000}  step median {r.MedianStepMs:0.00} ms  worst {r.WorstStepMs:0.00} ms"));
    }
    // Sorted so that the middle entry serves as the median and the last as the worst; for 100
    // drops the median is the 51st value.
    var settle = results.Select(r => r.SettleSeconds).OrderBy(x => x).ToArray();
    var stepMedians = results.Select(r => r.MedianStepMs).OrderBy(x => x).ToArray();
    int late = results.Count(r => !r.Settled || r.SettleSeconds > limit);
    // This sums items, while late and creeping count heaps, and one heap can add to all three.
    int escaped = results.Sum(r => r.Escaped);
    int creeping = results.Count(r => r.JitterAfterSettle > maxJitter);
    Console.WriteLine(FormattableString.Invariant(
        $"{results.Count} drops of {what}: settle median {settle[settle.Length / 2]:0.00} s, worst {settle[^1]:0.00} s; over {limit} s: {late}; escaped items: {escaped}; heaps creeping over {maxJitter}: {creeping}; frame update median {stepMedians[stepMedians.Length / 2]:0.00} ms"));
    return late == 0 && escaped == 0 && creeping == 0;
}

// The packaged assets: beside the program, or the repository's when run from its tree.
static string AssetsFolder()
{
    var here = Path.Combine(AppContext.BaseDirectory, "assets");
    // Looks for match3d inside, so an assets folder without it is passed over and the search goes
    // on upwards from the working directory, where the nearest match wins.
    if (Directory.Exists(Path.Combine(here, "match3d"))) return here;
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (Directory.Exists(Path.Combine(d.FullName, "assets", "match3d"))) return Path.Combine(d.FullName, "assets");
    throw new DirectoryNotFoundException("No assets/match3d folder beside the program or above the working directory");
}
