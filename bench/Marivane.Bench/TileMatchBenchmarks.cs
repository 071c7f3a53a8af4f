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

    /// <summary>The sub-level of the packaged catalogue (authored and generated) with the most cards.</summary>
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
        Console.WriteLine("// largest packaged sub-level: " + Largest);
        return (best.level, best.s);
    }

    static int CardCount(string map) =>
        ZenMapReader.TryRead(map, out var layers, out _) ? ZenDealRules.CountCards(layers).cards : 0;

    /// <summary>Every board card's blocking, recomputed as after each pick.</summary>
    [Benchmark]
    public int RecomputeBlocking() => _board.RecomputeBlocking();

    // Frames of one cycle, from the clicks: the 0.1 s step fires in frame 2, the match pop in
    // frame 15, the match end in frame 21; the undo is pressed before frame 30.
    const int UndoFrame = 30;

    void NewBoard()
    {
        // Let the last board's pending steps and tweens run out first, so they do not land in
        // this board's frames.
        for (int i = 0; _played != null && i < 300 && (_runtime.Scheduler.Count > 0 || _runtime.Tweens.ActiveCount > 0); i++) Frame();
        _played?.DisposeObjects();
        // The same deal every time, so the steps fall in the same frames.
        _owner = NewOwner(_runtime);
        _played = _owner.Build(_level, _subLevel);
        // Warm the first-use objects (the pick command, the slide) so the cycle measures frames.
        Frame();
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

    [IterationSetup(Target = nameof(SlideFrames))]
    public void StartSlide()
    {
        NewBoard();
        Pick();
        for (int i = 0; i < 4; i++) Frame();
    }

    /// <summary>
    /// Frames 4–13 after the picks, between the steps: the cards slide to the holder, pop back
    /// and the uncovered overlays fade.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 10)]
    public void SlideFrames()
    {
        for (int i = 0; i < 10; i++) Frame();
    }

    [IterationSetup(Target = nameof(UndoFrames))]
    public void StartUndo()
    {
        NewBoard();
        Pick();
        for (int i = 0; i < UndoFrame; i++) Frame();
        _played.UndoLastCard();
    }

    /// <summary>The 15 frames after an undo: the card moves back to its cell, the holder closes up, overlays fade.</summary>
    [Benchmark(OperationsPerInvoke = 15)]
    public void UndoFrames()
    {
        for (int i = 0; i < 15; i++) Frame();
    }

    [IterationSetup(Target = nameof(WholeCycleFrames))]
    public void StartCycle()
    {
        NewBoard();
        Pick();
    }

    /// <summary>All 45 frames of a pick, its match and an undo, the frames where a step fires included.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerCycle)]
    public void WholeCycleFrames()
    {
        for (int i = 0; i < FramesPerCycle; i++)
        {
            if (i == UndoFrame) _played.UndoLastCard();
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
            if (i == UndoFrame) _played.UndoLastCard();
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
