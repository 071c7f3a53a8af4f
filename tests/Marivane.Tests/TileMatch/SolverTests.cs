/*
 * Tests the level solver against answers found without it. Small random heaps are compared with a
 * brute-force search on the real board, and towers, where only one card is ever open, with a
 * holder count worked out by hand. Deal builds each board from a level, a seed and a number of
 * faces; dealing the same three again gives the same cards in the same order, which the
 * brute-force search relies on. The remaining tests run whole levels and check the figures in the
 * report.
 */
using Marivane.Engine;
using Marivane.TileMatch;
using static Marivane.Tests.TileMatch.BoardMaps;

namespace Marivane.Tests.TileMatch;

[IsolatedGame]
public sealed class SolverTests
{
    /// <summary>
    /// Each call uses a new owner and a new random source, so picks made on one board leave other
    /// deals alone.
    /// </summary>
    static ZenGameLogic Deal(LevelData level, ulong seed, int faces)
    {
        var owner = new HeadlessZenOwner(new GameRandom(seed), faces, 0);
        return owner.Build(level, 0);
    }

    /// <summary>
    /// Whether the board can be cleared, by trying every reachable set of picked cards on the
    /// real board (the holder follows from the set): slow, but shares nothing with the search.
    /// A line is a list of indices into the board's cards, the same on every fresh deal.
    /// </summary>
    static bool ClearableByEveryOrder(LevelData level, ulong seed, int faces)
    {
        // One bit per card: having picked cards 0 and 3 is 1 + 8 = 9, in whichever order. This
        // keeps the search to one visit per set, and a long has room for the twelve cards used
        // here.
        var seen = new HashSet<long>();
        var queue = new Queue<List<int>>();
        queue.Enqueue(new List<int>());
        while (queue.Count > 0)
        {
            var line = queue.Dequeue();
            // Each line is replayed on a fresh deal, so no pick ever has to be undone.
            var board = Deal(level, seed, faces);
            foreach (int i in line) board.PickNow(board.allCards[i]);
            if (board.remainingCards.Count == 0) return true;
            long picked = 0;
            foreach (int i in line) picked |= 1L << i;
            for (int i = 0; i < board.allCards.Count; i++)
            {
                var card = board.allCards[i];
                if (card.cardStatus != CardStatus.InGame || card.cardData!.isBlocked) continue;
                // Two equal cards in the holder mean this one completes a triple, which leaves at
                // once and takes no lasting slot.
                bool completes = board.mergeholderList.Count(h => h.uniqueId == card.uniqueId) == 2;
                // A card that completes nothing must not take the last slot, because a full holder
                // loses the game.
                if (!completes && board.mergeholderList.Count + 1 >= ZenGameLogic.HolderSlots) continue;
                if (seen.Add(picked | (1L << i))) queue.Enqueue([.. line, i]);
            }
        }
        // Every reachable set was tried and none emptied the board.
        return false;
    }

    [Fact]
    public void TheSearchAgreesWithTryingEveryOrder()
    {
        // A fixed seed gives the same 40 heaps on every run, which the counts at the end depend
        // on.
        var random = new GameRandom(5);
        int clearable = 0, stuck = 0;
        for (int round = 0; round < 40; round++)
        {
            // Twelve cards heaped on a small map over three layers, four faces: some deals clear, some cannot.
            var cells = new HashSet<(int, int, int)>();
            while (cells.Count < 12) cells.Add((random.Range(0, 3), random.Range(0, 4) * 3, random.Range(0, 4) * 3));
            var level = Level(false, Map(20, 20, cells.Select(c => new MapCard(c.Item1, c.Item2, c.Item3))));
            ulong seed = (ulong)round;
            var board = Deal(level, seed, faces: 4);
            var problem = ZenSolverProblem.From(board);
            var search = new ZenSearch(problem);
            bool found = search.Solve();
            // An undecided search also returns without a solution, so it must be ruled out before
            // false can be read as "cannot be cleared".
            Assert.False(search.Undecided);
            Assert.Equal(ClearableByEveryOrder(level, seed, 4), found);
            if (found)
            {
                clearable++;
                // The solution is played on the very board the problem was read from. It is still
                // untouched, since the brute-force check deals its own.
                ZenLevelSolver.Replay(board, problem, search.Solution, mustClear: true);
                Assert.True(board.remainingCards.Count == 0 && board.mergeholderList.Count == 0);
            }
            else stuck++;
        }
        // Both answers were put to the test.
        Assert.True(clearable > 5 && stuck > 5, $"{clearable} clearable, {stuck} stuck");
    }

    [Fact]
    public void AForcedTowerNeedsTheHolderItFills()
    {
        // 15 cards stacked on one cell: the order is forced, top first.
        var tower = Enumerable.Range(0, 15).Select(l => new MapCard(l, 5, 5)).ToArray();
        var level = Level(false, Map(20, 20, tower));
        int clearable = 0;
        var needs = new HashSet<int>();
        for (ulong seed = 0; seed < 20; seed++)
        {
            var board = Deal(level, seed, faces: 16);
            // Slots needed: a card that completes no triple must find a free slot beside those held.
            int need = 3, held = 0;
            // Cards seen so far per face; every third one closes a triple.
            var counts = new Dictionary<int, int>();
            // The highest layer is open first, so this is the only order in which the tower can be
            // picked.
            foreach (var c in board.allCards.OrderByDescending(c => c.cardData!.cardLayer.index))
            {
                int n = counts[c.uniqueId] = counts.GetValueOrDefault(c.uniqueId) + 1;
                // A third card takes its two partners away with it. Any other needs its own slot
                // plus one left free: with 3 held it needs 5. The order A B C A A therefore needs
                // 5 slots and ends with 2 held.
                if (n % 3 == 0) held -= 2;
                else { need = Math.Max(need, held + 2); held++; }
            }
            var search = new ZenSearch(ZenSolverProblem.From(board));
            Assert.Equal(need <= ZenGameLogic.HolderSlots, search.Solve());
            // SmallestHolder answers 0 for a deal that cannot be cleared within the game's slots.
            Assert.Equal(need <= ZenGameLogic.HolderSlots ? need : 0, search.SmallestHolder());
            if (need <= ZenGameLogic.HolderSlots) clearable++;
            needs.Add(need);
        }
        // At least one tower must clear and one must fail, or the comparison above would have
        // tested a single answer.
        Assert.InRange(clearable, 1, 19);
        Assert.True(needs.Count > 2, "the deals need different holders");
    }

    /// <summary>
    /// A lower bound stays cautious on small samples: 10 wins of 10 give 10 / (10 + 1.96²) =
    /// 0.7225, while 200 of 200 give 0.9812. Values are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0)]
    [InlineData(10, 10, 0.7225)]
    [InlineData(200, 200, 0.9812)]
    [InlineData(190, 200, 0.9102)]
    [InlineData(50, 100, 0.4038)]
    public void WilsonLowerBound(int wins, int n, double expected) =>
        Assert.Equal(expected, ZenLevelSolver.WilsonLower(wins, n), 3);

    [Fact]
    public void BoostersClearDealsTheSearchAloneCannot()
    {
        // 21 cards on one cell leave no choice of order, so the deal alone decides whether the
        // holder fills.
        var tower = Enumerable.Range(0, 21).Select(l => new MapCard(l, 5, 5)).ToArray();
        var solver = new ZenLevelSolver { deals = 30, difficultyDeals = 5, greedyGamesPerDeal = 2 };
        var report = solver.Run("tower", Level(false, Map(70, 20, tower)));
        Assert.Equal(30, report.deals);
        Assert.True(report.cleared < report.deals, "some towers fill the holder");
        Assert.True(report.clearedWithBoosters > report.cleared);
        // A forced order leaves the greedy player no choice: it wins exactly where the search does.
        Assert.Equal(report.Share, report.GreedyRate, 6);
        // With nothing undecided, each deal not cleared is one the search proved impossible.
        Assert.Equal(0, report.undecided);
    }

    [Fact]
    public void AnOpenRowIsAlwaysClearedAndNeedsOnlyThreeSlots()
    {
        var solver = new ZenLevelSolver { deals = 10, difficultyDeals = 10 };
        // All 18 cards lie side by side and open, so triples can be taken one after another. That
        // is why three slots are enough and no dead end is possible.
        var report = solver.Run("row", Level(true, Map(180, 3, Row(18))));
        Assert.Equal((10, 10), (report.cleared, report.clearedWithBoosters));
        Assert.Equal(1.0, report.GreedyRate);
        Assert.Equal(3.0, report.SmallestHolder);
        Assert.Equal(0.0, report.DeadEnds);
        Assert.Equal(18, report.cards);
    }

    [Fact]
    public void AnUndealableLevelIsRefusedBeforeItIsPlayed()
    {
        var solver = new ZenLevelSolver { deals = 3 };
        // Four cards leave one over after a triple, so no deal could ever be cleared; Run must
        // throw instead of returning a report.
        var ex = Assert.Throws<InvalidDataException>(() => solver.Run("four", Level(false, Map(40, 3, Row(4)))));
        Assert.Contains("not a multiple of 3", ex.Message);
    }
}
