using BenchmarkDotNet.Attributes;
using Marivane.TileMatch;

namespace Marivane.Bench;

/// <summary>
/// Making one tile-match level from the packaged plan, search and solver proof included, on
/// one thread: a small two-board level, a deep two-board one and a hard single board.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class TileMatchGeneratorBenchmarks
{
    ZenLevelRequest _request = null!;
    readonly ZenLevelGenerator _generator = new();

    /// <summary>The level's number in the sequence (the plan starts at 31).</summary>
    [Params(31, 72, 129)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var tilematch = FindTileMatch();
        var plan = ZenLevelPlan.Parse(File.ReadAllText(Path.Combine(tilematch, "generated", "plan.txt")),
            key => ZenShape.ParseMask(File.ReadAllText(Path.Combine(tilematch, "shapes", key + ".txt")), key));
        _request = plan[Level - 31];
        Console.WriteLine("// " + ZenLevelPlan.Line(_request));
    }

    [Benchmark]
    public ZenGeneratedLevel Generate() => _generator.Generate(_request);

    static string FindTileMatch()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "tilematch");
            if (File.Exists(Path.Combine(path, "generated", "plan.txt"))) return path;
        }
        throw new DirectoryNotFoundException("assets/tilematch/generated/plan.txt not found above " + AppContext.BaseDirectory);
    }
}
