using System.Globalization;
using Marivane.BalanceSim;
using Marivane.Engine.Logging;

// Plays the real game headless for N hours of game time with a simple player and writes the
// economy's progression as a table and a plot, so a designer sees what a configuration does.
//   dotnet run --project tools/BalanceSim -c Release -- [--hours 10] [--config DIR] [--out DIR] [--seed 1]
//     [--sample SECONDS] [--minigame-every SECONDS] [--frame SECONDS] [--quiet]
// --frame: the fixed step, 0.2 s by default; the game's own 1/30 s plays the same curve (the
// earnings, timers and voyages run on game time), five times slower.
// --config DIR: the configuration texts to play instead of assets/config/ (files of the same
// names; a text left out keeps the packaged one).

double hours = 10, sample = 60, miniGameEvery = 600, frame = 0.2;
ulong seed = 1;
string? config = null;
string outDir = "balance-out";
bool quiet = false;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("A value is missing after " + args[i]);
        double Number() => double.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture) is var v && double.IsFinite(v) && v >= 0 ? v : throw new ArgumentException("Not a number of seconds or hours: " + args[i]);
        switch (args[i])
        {
            case "--hours": hours = Number(); break;
            case "--sample": sample = Math.Max(1, Number()); break;
            case "--minigame-every": miniGameEvery = Number(); break;
            case "--frame": frame = Math.Clamp(Number(), 1.0 / 120, 1); break;
            case "--seed": seed = ulong.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--config": config = Next(); break;
            case "--out": outDir = Next(); break;
            case "--quiet": quiet = true; break;
            case "-h" or "--help":
                Console.WriteLine("usage: BalanceSim [--hours H] [--config DIR] [--out DIR] [--seed N] [--sample SECONDS] [--minigame-every SECONDS] [--frame SECONDS] [--quiet]");
                return 0;
            default: throw new ArgumentException("Unknown option " + args[i]);
        }
    }
    if (config != null && !Directory.Exists(config)) throw new ArgumentException("No configuration folder " + config);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

string work = Path.Combine(Path.GetTempPath(), "balance-sim-" + Environment.ProcessId);
string data = Path.Combine(work, "data");
Directory.CreateDirectory(data);
try
{
    string assets = SimAssets.Prepare(Path.Combine(AppContext.BaseDirectory, "assets"), config, Path.Combine(work, "assets"));
    Log.StderrLevel = LogLevel.Warning;
    var sim = new BalanceSimulator(new SimOptions
    {
        Seconds = hours * 3600,
        AssetsDirectory = assets,
        DataDirectory = data,
        Seed = seed,
        SampleEvery = sample,
        MiniGameEvery = miniGameEvery,
        Frame = (float)frame,
    });
    var result = sim.Run(quiet ? null : s =>
    {
        if (s.Time % 3600 < sample) Console.WriteLine(FormattableString.Invariant($"{s.Time / 3600,5:0.0} h  ship level {s.ShipLevel,2}  money 1e{s.MoneyLog10:0.0}  income {s.IncomePerSecond:0.###e0}/s"));
    });
    Directory.CreateDirectory(outDir);
    string csv = Path.Combine(outDir, "balance.csv"), png = Path.Combine(outDir, "balance.png");
    SimTable.WriteCsv(csv, result.Samples);
    SimPlot.Save(png, result.Samples, config == null ? "assets/config" : config);
    var c = result.Counters;
    Console.WriteLine(FormattableString.Invariant(
        $"{hours:0.##} h of game time ({result.Frames} frames) in {result.WallSeconds:0.0} s of wall time"));
    Console.WriteLine(FormattableString.Invariant(
        $"ship upgrades {c.ShipUpgrades}, facility upgrades {c.FacilityUpgrades}, speed upgrades {c.SpeedUpgrades}, voyages {c.Voyages}, boosts {c.Boosts}, level-ups {c.LevelUps}, flying rewards {c.FlyingRewards}, tile-match games {c.MiniGames} (won {c.MiniGameWins})"));
    Console.WriteLine("wrote " + csv + " and " + png);
    return 0;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
