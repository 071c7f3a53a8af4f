/*
 * Measures levels by running ZenLevelSolver over them, either one level built from the given map
 * files or the packaged catalogue with its level table applied. The options and face counts are
 * set on one solver, which is then cloned for each level so that levels can run in parallel. The
 * rows are printed in level order while failures are counted and difficulties gathered for the
 * optional plot. The count decides the exit code.
 */
using System.Globalization;
using Marivane.Economy;
using Marivane.Engine.Storage;
using Marivane.TileMatch;

// Plays tile-match levels over many seeded deals and prints how often they clear and how hard they are.
//   dotnet run --project tools/TileMatchSolve -c Release -- [MAP.json [MAP2.json]] [options]
// With no map, every level of the packaged catalogue (assets/tilematch/levels.json) is played.
// Exit code 1 when a level's lower bound of cleared deals is below --min (default 0.90).

var maps = new List<string>();
var solver = new ZenLevelSolver();
bool rewards = true;
double min = 0.90;
string assets = FindAssets();
// These limits and `rewards` reach only a level built from map files; catalogue levels are played
// as the catalogue and its table give them.
int[] maxCards = [4, 6, 8];
int? only = null;
string? plot = null;
int jobs = Environment.ProcessorCount;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("A value is missing after " + args[i]);
    switch (args[i])
    {
        case "--deals": solver.deals = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": solver.seed = ulong.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--mode": solver.mode = Enum.Parse<LevelMode>(Next(), ignoreCase: true); break;
        case "--max": maxCards = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--no-rewards": rewards = false; break;
        case "--difficulty-deals": solver.difficultyDeals = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--budget": solver.budget = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--min": min = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--assets": assets = Next(); break;
        // Counts from 1 and applies only when no map is given.
        case "--level": only = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--plot": plot = Next(); break;
        case "--jobs": jobs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
        case "-h" or "--help":
            Console.WriteLine("usage: TileMatchSolve [MAP.json [MAP2.json]] [--deals N] [--seed S] [--mode Easy|Medium|Hard] [--max E,M,H] [--no-rewards] [--difficulty-deals N] [--budget NODES] [--min 0.9] [--assets DIR] [--level N] [--plot FILE.png] [--jobs N]");
            return 0;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine("Unknown option " + args[i]); return 2; }
            maps.Add(args[i]);
            break;
    }
}

var faces = SpriteScriptableWrapper.Asset;
// Set before the solver is cloned below, so that every level is played with the same face counts.
solver.faces = faces.sprites.Length;
solver.rewardFaces = faces.specialCards.Length;

var levels = new List<(string name, LevelData level)>();
if (maps.Count > 0)
{
    // All the maps given form one level, as its sub-levels in argument order, not one level each.
    var level = new LevelData { uniqueLevelId = 1, useSpecialCard = rewards, maxCardValues = maxCards, miniLevel = maps.Select(File.ReadAllText).ToArray() };
    levels.Add((string.Join(" + ", maps.Select(Path.GetFileName)), level));
}
else
{
    // Bound first, because LocalDataManager reads the level table through this store.
    LocalDataManager.Bind(new ResourceStore(assets));
    var catalogue = LevelCatalogue.LoadPackaged();
    var table = CSVParser.Parse(LocalDataManager.GetDataAsString(LevelsScriptableWrapper.DefaultTableKey));
    var wrapper = new LevelsScriptableWrapper(catalogue);
    // Applied before the loop below takes the levels out of the catalogue that the wrapper was
    // built on.
    if (table != null) wrapper.UpdateRCData(table);
    for (int i = 0; i < catalogue.Count; i++)
        if (only == null || only == i + 1) levels.Add(("level " + (i + 1).ToString("00", CultureInfo.InvariantCulture), catalogue[i]));
}

Console.WriteLine($"{solver.deals} deals from seed {solver.seed}, mode {solver.mode}, {solver.faces} faces and {solver.rewardFaces} reward faces");
Console.WriteLine(ZenLevelReport.Header);
int failed = 0;
var measured = new List<(int number, double difficulty)>();
// Levels are played side by side (--jobs), each in its own game statics; rows print in level order.
var results = levels.Select((l, i) => (l, i)).AsParallel().AsOrdered().WithDegreeOfParallelism(jobs).Select(x =>
{
    using var scope = Marivane.Engine.StaticScope.Begin();
    // The clone gives each level its own solver. A level refused with InvalidDataException becomes
    // a row with an error, where an uncaught exception would end the whole query.
    try { return (x.l.name, report: solver.Clone().Run(x.l.name, x.l.level), error: (string?)null); }
    catch (InvalidDataException e) { return (x.l.name, report: (ZenLevelReport?)null, error: e.Message); }
});
foreach (var (name, report, error) in results)
{
    if (report == null)
    {
        Console.WriteLine(name + " | rejected: " + error);
        // A rejected level counts as failed and adds no point to the plot.
        failed++;
        continue;
    }
    Console.WriteLine(report.Row());
    // A bound equal to the minimum passes: with 0.90, exactly 0.90 is accepted and 0.899 fails.
    if (report.LowerBound < min) failed++;
    // The level number is the last word of the name, so "level 07" gives 7. A name such as
    // "whale.json" has no number there and takes the next position instead.
    measured.Add((int.TryParse(name.Split(' ')[^1], CultureInfo.InvariantCulture, out int n) ? n : measured.Count + 1, report.Difficulty));
}
if (plot != null && maps.Count == 0) DifficultyPlot.Save(plot, measured, assets);
if (failed > 0) Console.WriteLine($"{failed} level(s) below a lower bound of {min:0.00} or rejected");
return failed > 0 ? 1 : 0;

// Climbs from the program's build folder to the first parent holding assets/tilematch. The working
// directory serves only as the fallback, without a check that its assets folder exists.
static string FindAssets()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (Directory.Exists(Path.Combine(dir.FullName, "assets", "tilematch"))) return Path.Combine(dir.FullName, "assets");
    return Path.Combine(Directory.GetCurrentDirectory(), "assets");
}
