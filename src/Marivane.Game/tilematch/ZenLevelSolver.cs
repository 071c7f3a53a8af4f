using System.Diagnostics;
using System.Globalization;
using Marivane.Engine;

namespace Marivane.TileMatch;

/// <summary>What the solver found over a level's deals.</summary>
public sealed class ZenLevelReport
{
    public string name = "";
    public int cards;
    public int deals;
    public int cleared;
    public int clearedWithBoosters;
    public int undecided;
    public int greedyGames;
    public int greedyWins;
    public int randomGames;
    public int randomWins;
    /// <summary>Sum and count of the smallest holder that still clears, over cleared deals.</summary>
    public double smallestHolderSum;
    public int smallestHolderDeals;
    public double deadEndSum;
    public int deadEndDeals;
    public double totalMs;
    public double maxMs;

    public double Share => deals == 0 ? 0 : (double)cleared / deals;
    public double LowerBound => ZenLevelSolver.WilsonLower(cleared, deals);
    public double ShareWithBoosters => deals == 0 ? 0 : (double)clearedWithBoosters / deals;
    public double LowerBoundWithBoosters => ZenLevelSolver.WilsonLower(clearedWithBoosters, deals);
    public double GreedyRate => greedyGames == 0 ? 0 : (double)greedyWins / greedyGames;
    public double RandomRate => randomGames == 0 ? 0 : (double)randomWins / randomGames;
    public double SmallestHolder => smallestHolderDeals == 0 ? double.NaN : smallestHolderSum / smallestHolderDeals;
    public double DeadEnds => deadEndDeals == 0 ? double.NaN : deadEndSum / deadEndDeals;
    public double MeanMs => deals == 0 ? 0 : totalMs / deals;

    /// <summary>One number for ordering levels: the share of noisy greedy games lost.</summary>
    public double Difficulty => 1 - GreedyRate;

    public const string Header = "level | cards | deals | cleared | share | lower 95% | with boosters | lower 95% | greedy win | random win | holder needed | dead-end moves | undecided | ms/deal (max)";

    public string Row() => string.Join(" | ",
        name, cards, deals, cleared, Pct(Share), Pct(LowerBound), clearedWithBoosters, Pct(LowerBoundWithBoosters),
        Pct(GreedyRate), Pct(RandomRate), F(SmallestHolder, "0.00"), double.IsNaN(DeadEnds) ? "-" : Pct(DeadEnds), undecided,
        F(MeanMs, "0.0") + " (" + F(maxMs, "0") + ")");

    static string Pct(double v) => (v * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
    static string F(double v, string format) => double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>
/// Plays a level with the real board and the real dealing over many seeded deals: the search
/// without boosters, again with the starting boosters where that fails, a noisy greedy player
/// and a random player, the smallest holder that still clears and the share of dead-end moves.
/// Every order the search finds is played through the board's own pick before it counts.
/// </summary>
public sealed class ZenLevelSolver
{
    public int deals = 200;
    public ulong seed = 1;
    public int faces = HeadlessZenOwner.DefaultFaces;
    public int rewardFaces = HeadlessZenOwner.DefaultRewardFaces;
    public LevelMode mode = LevelMode.Hard;
    public int greedyGamesPerDeal = 4;
    public float greedyNoise = 0.1f;
    /// <summary>Deals on which the holder needed and the dead-end share are measured (they cost many searches).</summary>
    public int difficultyDeals = 20;
    public int budget = ZenSearch.DefaultBudget;
    /// <summary>Plays the deals the search cannot clear again with the starting boosters.</summary>
    public bool boosters = true;
    /// <summary>
    /// Plays every order found through the board's own pick before it counts. Off, each
    /// sub-level's board is built once and dealt again for every deal (the same faces as a fresh
    /// build), which is what a quick measurement wants.
    /// </summary>
    public bool replay = true;
    /// <summary>
    /// Off, only the quick games are played: the difficulty is measured, and a deal counts as
    /// cleared only when one of them clears it (no search).
    /// </summary>
    public bool search = true;
    public int removeStock = ZenGameConfigManager.Config.defaultRemoveCardBoostFirst;
    public int shuffleStock = ZenGameConfigManager.Config.defaultShuffleFirst;
    public int undoStock = ZenGameConfigManager.Config.defaultUndoFirst;

    /// <summary>A solver with the same settings, for playing levels side by side.</summary>
    public ZenLevelSolver Clone() => (ZenLevelSolver)MemberwiseClone();

    /// <summary>Wilson score lower bound of a share at 95 %.</summary>
    public static double WilsonLower(int wins, int n)
    {
        if (n <= 0) return 0;
        const double z = 1.959963984540054;
        double p = (double)wins / n, z2 = z * z;
        return Math.Max(0, (p + z2 / (2 * n) - z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n))) / (1 + z2 / n));
    }

    /// <summary>The board of one deal of one sub-level.</summary>
    public ZenGameLogic Deal(LevelData level, int subLevel, int deal) => Build(level, subLevel, deal).board;

    (HeadlessZenOwner owner, ZenGameLogic board) Build(LevelData level, int subLevel, int deal)
    {
        level.levelMode = mode;
        var owner = new HeadlessZenOwner(new GameRandom(DealSeed(deal, subLevel)), faces, rewardFaces);
        var board = owner.Build(level, subLevel);
        if (!board.IsDealt) throw new InvalidDataException("The level cannot be dealt: " + board.RejectReason);
        return (owner, board);
    }

    ZenGameLogic Redealt(LevelData level, int subLevel, int deal, (HeadlessZenOwner owner, ZenGameLogic board)?[] built)
    {
        if (built[subLevel] is not { } b)
        {
            built[subLevel] = Build(level, subLevel, deal);
            return built[subLevel]!.Value.board;
        }
        level.levelMode = mode;
        b.owner.Random.Reset(DealSeed(deal, subLevel));
        b.board.Redeal();
        return b.board;
    }

    ulong DealSeed(int deal, int subLevel) => seed * 0x9E3779B97F4A7C15UL + (ulong)deal * 1_000_003UL + (ulong)subLevel * 7919UL;

    public ZenLevelReport Run(string name, LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var broken = ZenDealRules.CheckLevel(level, faces, rewardFaces);
        if (broken != null) throw new InvalidDataException(name + " cannot be dealt: " + broken);
        var report = new ZenLevelReport { name = name, deals = deals };
        var built = new (HeadlessZenOwner owner, ZenGameLogic board)?[level.miniLevel.Length];
        for (int d = 0; d < deals; d++)
        {
            var watch = Stopwatch.StartNew();
            bool all = true, allBoosted = true;
            var greedyWins = new bool[greedyGamesPerDeal];
            Array.Fill(greedyWins, true);
            bool randomWin = true;
            double holderNeeded = 0, deadEnds = 0;
            bool measured = d < difficultyDeals, holderKnown = true;
            for (int s = 0; s < level.miniLevel.Length; s++)
            {
                var board = replay ? Deal(level, s, d) : Redealt(level, s, d, built);
                if (d == 0) report.cards += board.allCards.Count;
                var problem = ZenSolverProblem.From(board);
                var search = new ZenSearch(problem);
                // The quick games first: one that clears the board is already an order that
                // proves the deal, and saves the search.
                var rng = new GameRandom(DealSeed(d, s) ^ 0xC0FFEE);
                int[]? won = null;
                for (int g = 0; g < greedyGamesPerDeal; g++)
                {
                    bool win = search.PlayGreedy(rng, greedyNoise);
                    greedyWins[g] &= win;
                    if (win) won ??= search.LastPlay;
                }
                bool randomWon = search.PlayGreedy(rng, 1f);
                randomWin &= randomWon;
                if (randomWon) won ??= search.LastPlay;

                bool cleared;
                if (won != null)
                {
                    cleared = true;
                    if (replay) Replay(board, problem, won, mustClear: true);
                }
                else if (!this.search) cleared = false;
                else
                {
                    cleared = search.Solve(ZenGameLogic.HolderSlots, budget);
                    if (search.Undecided) report.undecided++;
                    if (cleared && replay) Replay(board, problem, search.Solution, mustClear: true);
                }
                all &= cleared;
                allBoosted &= cleared || (boosters && PlayWithBoosters(level, s, d));

                if (measured && cleared)
                {
                    int k = search.SmallestHolder(budget);
                    holderNeeded = Math.Max(holderNeeded, k);
                    deadEnds += search.DeadEndShare() ?? 0;
                }
                else holderKnown = false;
            }
            if (all) report.cleared++;
            if (allBoosted) report.clearedWithBoosters++;
            report.greedyGames += greedyGamesPerDeal;
            report.greedyWins += greedyWins.Count(w => w);
            report.randomGames++;
            if (randomWin) report.randomWins++;
            if (measured && holderKnown)
            {
                report.smallestHolderSum += holderNeeded;
                report.smallestHolderDeals++;
                report.deadEndSum += deadEnds / level.miniLevel.Length;
                report.deadEndDeals++;
            }
            double ms = watch.Elapsed.TotalMilliseconds;
            report.totalMs += ms;
            report.maxMs = Math.Max(report.maxMs, ms);
        }
        return report;
    }

    /// <summary>
    /// The same deal with the starting boosters: where the search finds no order, the line that
    /// took most cards off is played on the board, then a booster (remove while the holder has
    /// cards, else shuffle, else undo) and the search again.
    /// </summary>
    public bool PlayWithBoosters(LevelData level, int subLevel, int deal)
    {
        var board = Deal(level, subLevel, deal);
        int remove = removeStock, shuffle = shuffleStock, undo = undoStock;
        while (true)
        {
            var problem = ZenSolverProblem.From(board);
            var search = new ZenSearch(problem);
            if (search.Solve(ZenGameLogic.HolderSlots, budget))
            {
                Replay(board, problem, search.Solution, mustClear: true);
                return true;
            }
            Replay(board, problem, search.BestPartial, mustClear: false);
            if (board.mergeholderList.Count > 0 && remove > 0)
            {
                remove--;
                board.IsGameOver = false;
                new RemoveNCardAndPlaceInGamePlay(board).GetResult();
                board.RecomputeBlocking();
            }
            else if (shuffle > 0)
            {
                shuffle--;
                var s = new ShuffleAllTheCardsInGameplay(board);
                s.PrepareShuffle();
                s.DoShuffle();
            }
            else if (board.mergeholderList.Count > 0 && undo > 0)
            {
                undo--;
                new UnDoNCardAndPlaceInGamePlay(board) { undoCard = board.LastCardInHolder() }.GetResult();
                board.RecomputeBlocking();
            }
            else return false;
        }
    }

    /// <summary>Plays an order through the board's own pick, checking every card is free when picked.</summary>
    public static void Replay(ZenGameLogic board, ZenSolverProblem problem, IReadOnlyList<int> order, bool mustClear)
    {
        foreach (int i in order)
        {
            var card = problem.cards[i];
            if (card.cardStatus != CardStatus.InGame || card.cardData == null || board.IsCovered(card.cardData))
                throw new InvalidOperationException("The search picked a card the board does not offer: " + card);
            var result = board.PickNow(card);
            if (result.resultState == ResultState.CardAddedGameOver)
                throw new InvalidOperationException("The search filled the holder at " + card);
        }
        if (mustClear && board.remainingCards.Count != 0)
            throw new InvalidOperationException("The search's order left " + board.remainingCards.Count + " cards");
    }
}
