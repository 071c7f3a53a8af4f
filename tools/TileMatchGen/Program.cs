/*
 * Makes tile-match levels from command-line options, either one level into a chosen folder or a
 * whole plan that also rewrites the catalogue and the level tables. The argument loop fills the
 * variables at the top, and options it does not know go into `options` for ZenLevelPlan to
 * interpret. One() and Plan() share the generator, ShapeOf, WriteMaps and CatalogueEntry. Plan()
 * generates its levels in memory before the first write, so a failed generation leaves the disk as
 * it was. The paths derive from `assets`, so they are built only after the arguments are read.
 */
using System.Globalization;
using System.Text.Json;
using Marivane.TileMatch;

// Makes tile-match levels from silhouettes, each proven by the solver at a chosen difficulty.
//
// One level:
//   dotnet run --project tools/TileMatchGen -c Release -- --shape whale --layers 3,2 --cards 60,30 --target 0.40 --out DIR
//     [--groups 3+6,-] [--reveal 3,0] [--rewards yes] [--faces 8/10/12] [--tolerance 0.05] [--seed 7] [--name Whale] [--id 31]
//   writes DIR/NNN_name.json (and _b for a second sub-level) with the tileset beside them and
//   prints the level table row and the catalogue entry. A shape is a mask in
//   assets/tilematch/shapes/ by its file name, or map:PATH for the silhouette of an existing map.
// The plan of generated levels:
//   dotnet run --project tools/TileMatchGen -c Release -- --plan assets/tilematch/generated/plan.txt [--only 31,32] [--jobs 8]
//   makes every level of the plan into the plan's folder and rewrites the catalogue and the
//   level tables: the authored levels first, as they are, then the plan's in order.
// Exit codes: 0 done, 2 bad arguments, 3 a level could not be made (the message says why; no file is written).

const string Header = "level | name | cards | layers per sub-level | style | target | measured | cleared | lower 95% | layouts tried | ms";
string assets = FindAssets();
var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
string? plan = null, outDir = null;
int? id = null;
int jobs = Environment.ProcessorCount;
HashSet<int>? only = null;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves `i` onto the value, so the loop's own step then passes it: `--jobs 8` at 0 leaves
        // `i` at 1 and the loop goes on at 2. When no value follows, `i` has not moved and the
        // message names the option.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("a value is missing after " + args[i]);
        switch (args[i])
        {
            case "-h" or "--help":
                Console.WriteLine("usage: TileMatchGen --shape S[,S2] --cards N[,N2] --target D --out DIR [--layers L[,L2]] [--groups 3+6[,-]] [--reveal R[,R2]] [--rewards yes|no] [--faces E/M/H] [--tolerance T] [--seed K] [--name NAME] [--id N] [--assets DIR]");
                Console.WriteLine("       TileMatchGen --plan PLAN.txt [--only N,M] [--jobs J] [--assets DIR]");
                return 0;
            case "--plan": plan = Next(); break;
            case "--out": outDir = Next(); break;
            case "--assets": assets = Next(); break;
            case "--id": id = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            // Raised to at least 1, because MaxDegreeOfParallelism throws on 0 and reads -1 as no
            // limit.
            case "--jobs": jobs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
            // These are level numbers in the whole catalogue, authored levels included, not
            // positions in the plan.
            case "--only": only = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToHashSet(); break;
            default:
                if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unexpected " + args[i]);
                // C# evaluates the index before the right-hand side, so the key is the option's
                // name even though Next() moves `i`. A repeated option keeps its last value.
                options[args[i][2..]] = Next();
                break;
        }
    }
    if (plan == null && outDir == null) throw new ArgumentException("give --out DIR for one level, or --plan FILE");
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine("TileMatchGen: " + e.Message + " (--help for usage)");
    return 2;
}

var faceAsset = SpriteScriptableWrapper.Asset;
var generator = new ZenLevelGenerator { faces = faceAsset.sprites.Length, rewardFaces = faceAsset.specialCards.Length };
var tilematch = Path.Combine(assets, "tilematch");
// Taken out of `options` so that ZenLevelPlan does not see it. The trace goes to stderr, which
// keeps stdout for the results.
if (options.Remove("verbose", out var verbose) && verbose == "yes") generator.Trace = line => Console.Error.WriteLine("  " + line);

// Finds a shape for ZenLevelPlan, which calls back with the key from the options or the plan:
// `whale` reads shapes/whale.txt, and `map:` reads the path after the prefix, relative to the
// tilematch folder. Read and format errors become ZenGeneratorException, so they end in exit code
// 3 with the shape named.
ZenShape ShapeOf(string key)
{
    try
    {
        if (key.StartsWith("map:", StringComparison.Ordinal))
        {
            var path = Path.Combine(tilematch, key[4..]);
            return ZenShape.FromMap(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));
        }
        var file = Path.Combine(tilematch, "shapes", key + ".txt");
        if (!File.Exists(file))
        {
            var folder = Path.GetDirectoryName(file)!;
            // GetFiles throws on a missing folder, and the catch below would then replace this
            // message, so that case gives an empty list.
            var known = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt").Select(Path.GetFileNameWithoutExtension).Order().ToArray() : [];
            throw new ZenGeneratorException($"there is no shape '{key}' (shapes: {string.Join(", ", known)})");
        }
        return ZenShape.ParseMask(File.ReadAllText(file), key);
    }
    catch (Exception e) when (e is FormatException or IOException)
    {
        throw new ZenGeneratorException($"the shape '{key}' cannot be read: {e.Message}");
    }
}

try
{
    return plan == null ? One() : Plan();
}
catch (ZenGeneratorException e)
{
    Console.Error.WriteLine("TileMatchGen: " + e.Message);
    return 3;
}

// Leaves the catalogue and the level tables alone and prints the row and entry instead. Without
// --id the level is numbered 1, which gives file names starting with 001.
int One()
{
    var request = ZenLevelPlan.FromOptions(options, ShapeOf);
    var made = generator.Generate(request);
    int number = id ?? 1;
    Directory.CreateDirectory(outDir!);
    var files = WriteMaps(made, number, outDir!);
    Console.WriteLine(Summary(number, made));
    Console.WriteLine("level table row: " + made.TableRow(number));
    Console.WriteLine("catalogue entry: " + CatalogueEntry(made, files.Select(Path.GetFileName).ToArray()!));
    return 0;
}

// Rebuilds the generated part of the catalogue from the plan. A level's number is its position:
// with 30 authored levels the plan's first is 31, so one more authored level moves every generated
// number up by one.
int Plan()
{
    var planDir = Path.GetDirectoryName(Path.GetFullPath(plan!))!;
    var requests = ZenLevelPlan.Parse(File.ReadAllText(plan!), ShapeOf);
    var catalogue = Path.Combine(tilematch, LevelCatalogue.FileName);
    var previous = ReadCatalogue(catalogue);
    var authored = previous.Where(e => !IsGenerated(e, planDir)).ToList();
    int first = authored.Count + 1;
    Console.WriteLine($"{requests.Count} levels from {first}, {jobs} at a time");
    // Each parallel iteration writes only the slots of its own index, so no lock is needed and the
    // plan's order is kept. A null in both arrays means --only skipped the level.
    var made = new ZenGeneratedLevel?[requests.Count];
    var errors = new string?[requests.Count];
    Parallel.For(0, requests.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
    {
        if (only != null && !only.Contains(first + i)) return;
        // Caught inside the loop because Parallel.For would wrap the exception in an
        // AggregateException, which the outer catch does not match. It also lets the other levels
        // finish, so one run reports all failures.
        try { made[i] = generator.Generate(requests[i]); }
        catch (ZenGeneratorException e) { errors[i] = $"level {first + i}: {e.Message}"; }
    });
    foreach (var e in errors.Where(e => e != null)) Console.Error.WriteLine("TileMatchGen: " + e);
    if (errors.Any(e => e != null))
    {
        Console.Error.WriteLine("TileMatchGen: nothing written");
        return 3;
    }
    Console.WriteLine(Header);
    var entries = new List<string>(authored.Select(e => e.GetRawText()));
    var rows = new List<string>();
    // Forward slashes keep the catalogue the same on every platform and match the prefix
    // IsGenerated looks for: tilematch/generated gives `generated`.
    var folder = Path.GetRelativePath(tilematch, planDir).Replace('\\', '/');
    for (int i = 0; i < requests.Count; i++)
    {
        int number = first + i;
        string[] files;
        if (made[i] is { } level)
        {
            files = WriteMaps(level, number, planDir).Select(f => folder + "/" + Path.GetFileName(f)).ToArray();
            Console.WriteLine(Summary(number, level));
            entries.Add(CatalogueEntry(level, files));
            rows.Add(level.TableRow(number));
        }
        else
        {
            // Kept as it was (--only): its catalogue entry and table row stay.
            var old = previous.ElementAtOrDefault(number - 1);
            // Past the end of the old catalogue ElementAtOrDefault gives a default element of kind
            // Undefined, which this test catches. The lookup by number relies on authored entries
            // standing first in the catalogue.
            if (old.ValueKind != JsonValueKind.Object) throw new ZenGeneratorException($"level {number} was never made; run without --only first");
            entries.Add(old.GetRawText());
            // Built from the plan's present card limits, not read from the old table: level 31
            // with limits 8, 10 and 12 gives `31,31,True,8,10,12`.
            rows.Add(string.Join(",", number, number, "True", string.Join(",", requests[i].maxCards)));
        }
    }
    File.WriteAllText(catalogue, "{\n \"levels\": [\n" + string.Join(",\n", entries.Select(e => "  " + Compact(e))) + "\n ]\n}\n");
    foreach (var name in new[] { LevelsScriptableWrapper.DefaultTableKey, RemoteZenLevelGame.key })
    {
        var path = Path.Combine(assets, "config", name + ".csv");
        var lines = File.ReadAllLines(path).Where(l => l.Trim().Length > 0).ToList();
        // Keeps the heading and the rows numbered below `first`. With `first` at 31, row 30 stays
        // and rows from 31 on give way to the new ones; a later line that does not start with a
        // number is dropped.
        var kept = lines.Take(1).Concat(lines.Skip(1).Where(l => int.TryParse(l.Split(',')[0], out int n) && n < first));
        File.WriteAllText(path, string.Join("\n", kept.Concat(rows)) + "\n");
    }
    Console.WriteLine($"wrote {requests.Count} levels into {folder}/, {catalogue} and the level tables");
    return 0;
}

// An entry is generated when at least one of its maps lies under the plan folder's own name, as in
// `generated/031_whale.json`. An entry without a `miniLevel` array counts as authored and is
// carried over.
static bool IsGenerated(JsonElement entry, string planDir) =>
    entry.TryGetProperty("miniLevel", out var maps) && maps.ValueKind == JsonValueKind.Array
    && maps.EnumerateArray().Any(m => m.ValueKind == JsonValueKind.String && m.GetString()!.StartsWith(Path.GetFileName(planDir) + "/", StringComparison.Ordinal));

static List<JsonElement> ReadCatalogue(string path)
{
    using var doc = JsonDocument.Parse(File.ReadAllText(path));
    // The clones outlive the document, whose memory is released when this method returns.
    return doc.RootElement.GetProperty("levels").EnumerateArray().Select(e => e.Clone()).ToList();
}

static string Compact(string json)
{
    using var doc = JsonDocument.Parse(json);
    return JsonSerializer.Serialize(doc.RootElement, new JsonSerializerOptions { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })
        .Replace("\":", "\": ").Replace(",\"", ", \"");
}

// The member names of the anonymous type become the JSON keys, so renaming one changes the
// catalogue format; IsGenerated reads `miniLevel`.
static string CatalogueEntry(ZenGeneratedLevel level, string[] files) =>
    Compact(JsonSerializer.Serialize(new { name = level.request.name, useSpecialCard = level.request.rewards, miniLevel = files }));

// Writes one file per sub-level and returns the paths in that order. Level 31 named "Big Whale!"
// gives 031_big_whale.json and 031_big_whale_b.json, so the names tell two sub-levels apart and no
// more.
string[] WriteMaps(ZenGeneratedLevel level, int number, string dir)
{
    var slug = new string(level.request.name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray()).Trim('_');
    var files = new List<string>();
    for (int s = 0; s < level.maps.Length; s++)
    {
        var file = Path.Combine(dir, $"{number:000}_{slug}{(s == 0 ? "" : "_b")}.json");
        File.WriteAllText(file, level.maps[s]);
        files.Add(file);
    }
    // The tileset the maps name, so the Tiled editor opens them where they are.
    foreach (var part in new[] { ZenMapWriter.TilesetFile, "faces.png" })
    {
        var from = Path.Combine(tilematch, "maps", part);
        var to = Path.Combine(dir, part);
        // A tileset file already in the folder is kept, and one missing from the source is passed
        // over.
        if (File.Exists(from) && !File.Exists(to)) File.Copy(from, to);
    }
    return files.ToArray();
}

// The columns must stay in the order of `Header`. Values of two sub-levels share one column,
// joined by a plus or a slash.
static string Summary(int number, ZenGeneratedLevel l) => string.Join(" | ",
    number, l.request.name, string.Join(" + ", l.layouts.Select(x => x.Count)), string.Join(" / ", l.layouts.Select(x => x.Signature)),
    string.Join(" / ", l.layouts.Select(x => x.style)), l.request.target.ToString("0.00", CultureInfo.InvariantCulture),
    l.proof.Difficulty.ToString("0.00", CultureInfo.InvariantCulture), $"{l.proof.cleared}/{l.proof.deals}",
    (l.proof.LowerBound * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%", l.tried, l.milliseconds.ToString("0", CultureInfo.InvariantCulture));

// Climbs from the working directory, then from the program's folder, to the first parent holding
// assets/tilematch; a bare assets folder does not count. If neither climb succeeds, the returned
// path may not exist.
static string FindAssets()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (Directory.Exists(Path.Combine(dir.FullName, "assets", "tilematch"))) return Path.Combine(dir.FullName, "assets");
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (Directory.Exists(Path.Combine(dir.FullName, "assets", "tilematch"))) return Path.Combine(dir.FullName, "assets");
    return Path.Combine(Directory.GetCurrentDirectory(), "assets");
}
