using BenchmarkDotNet.Attributes;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Storage;
using Marivane.TileMatch;

namespace Marivane.Bench;

/// <summary>
/// The tile-match board on the largest authored sub-level (most cards): recomputing every
/// card's blocking after a pick, the frames of a pick, a match and an undo, and the solver
/// deciding one deal.
/// </summary>
[MemoryDiagnoser]
public class TileMatchBenchmarks
{
    const int FramesPerCycle = 45;

    LevelData _level = null!;
    int _subLevel;
    ZenGameLogic _board = null!;
    Runtime _runtime = null!;
    HeadlessZenOwner _owner = null!;
    ZenGameLogic _played = null!;
    int _deal;

    /// <summary>Which sub-level was measured, for the report.</summary>
    public static string Largest { get; private set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        (_level, _subLevel) = LargestSubLevel();
        _board = NewOwner(null).Build(_level, _subLevel);
        // One pick first, as after a real pick.
        var free = _board.allCards.First(c => !c.cardData!.isBlocked);
        _board.PickNow(free);

        var dir = Path.Combine(Path.GetTempPath(), "marivane-bench-" + Environment.ProcessId);
        _runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, Seed = 3 });
        _owner = NewOwner(_runtime);
        ReportFrameAllocations();
    }

    HeadlessZenOwner NewOwner(Runtime? runtime) =>
        new(new GameRandom(17), SpriteScriptableWrapper.Asset.sprites.Length, SpriteScriptableWrapper.Asset.specialCards.Length, runtime);

    /// <summary>The sub-level of the packaged catalogue with the most cards.</summary>
    public static (LevelData level, int subLevel) LargestSubLevel()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (!File.Exists(Path.Combine(assets, "tilematch", LevelCatalogue.FileName))) continue;
            LocalDataManager.Bind(new ResourceStore(assets));
            break;
        }
        var levels = LevelCatalogue.LoadPackaged();
        var best = levels
            .SelectMany((l, i) => l.miniLevel.Select((map, s) => (level: l, s, i, cards: CardCount(map))))
            .MaxBy(x => x.cards);
        best.level.levelMode = LevelMode.Hard;
        Largest = $"level {best.i + 1} sub-level {best.s + 1}: {best.cards} cards";
        Console.WriteLine("// largest authored sub-level: " + Largest);
        return (best.level, best.s);
    }

    static int CardCount(string map) =>
        ZenMapReader.TryRead(map, out var layers, out _) ? ZenDealRules.CountCards(layers).cards : 0;

    /// <summary>Every board card's blocking, recomputed as after each pick.</summary>
    [Benchmark]
    public int RecomputeBlocking() => _board.RecomputeBlocking();

    [IterationSetup(Target = nameof(PickMatchUndoFrames))]
    public void StartCycle()
    {
        _played?.DisposeObjects();
        _played = _owner.Build(_level, _subLevel);
        // Warm the first-use objects (the pick command, the slide) so the cycle measures frames.
        Frame();
        Pick();
    }

    // Three free cards of one face, and one more card that the undo brings back.
    void Pick()
    {
        var free = _played.allCards.Where(c => c.cardStatus == CardStatus.InGame && !c.cardData!.isBlocked).ToList();
        var triple = free.GroupBy(c => c.uniqueId).FirstOrDefault(g => g.Count() >= 3)?.Take(3).ToList() ?? [];
        foreach (var c in triple) _played.OnCardClicked(c);
        var other = free.FirstOrDefault(c => !triple.Contains(c));
        if (other != null) _played.OnCardClicked(other);
    }

    /// <summary>
    /// The frames of a pick, its match and an undo: the pop, the slide, the match effect, the
    /// undo's move back and the overlay fades (the clicks themselves happen before).
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerCycle)]
    public void PickMatchUndoFrames()
    {
        for (int i = 0; i < FramesPerCycle; i++)
        {
            if (i == 30) _played.UndoLastCard();
            Frame();
        }
    }

    void Frame()
    {
        _runtime.Step(1f / 30f);
        _played.MyUpdate(1f / 30f);
    }

    /// <summary>Prints, frame by frame, what one pick, match and undo cycle allocates.</summary>
    public void ReportFrameAllocations()
    {
        StartCycle();
        var bytes = new long[FramesPerCycle];
        for (int i = 0; i < FramesPerCycle; i++)
        {
            if (i == 30) _played.UndoLastCard();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocating = bytes.Select((b, i) => (b, i)).Where(x => x.b > 0).ToList();
        Console.WriteLine($"// {FramesPerCycle} frames, {allocating.Count} allocate: " + string.Join(", ", allocating.Select(x => $"frame {x.i} {x.b} B")));
    }

    /// <summary>One deal of the largest sub-level: built, dealt and decided by the search.</summary>
    [Benchmark]
    public bool SolveOneDeal()
    {
        var owner = new HeadlessZenOwner(new GameRandom((ulong)_deal++), SpriteScriptableWrapper.Asset.sprites.Length, SpriteScriptableWrapper.Asset.specialCards.Length);
        var board = owner.Build(_level, _subLevel);
        return new ZenSearch(ZenSolverProblem.From(board)).Solve();
    }
}
