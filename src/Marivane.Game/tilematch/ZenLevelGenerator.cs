using System.Diagnostics;
using System.Globalization;
using Marivane.Engine;

namespace Marivane.TileMatch;

/// <summary>One sub-level a designer asks for.</summary>
public sealed class ZenBoardRequest
{
    public ZenShape shape = null!;
    /// <summary>The name the shape was asked for by (its file's name), when it came from one.</summary>
    public string? shapeKey;
    public int layers = 2;
    public int cards = 30;
    /// <summary>Sizes of the face groups (tile ids 2 to 6), each a multiple of 3.</summary>
    public int[] groups = [];
    /// <summary>Cards that reveal their face, placed on the lower layers.</summary>
    public int reveal;
}

/// <summary>A level a designer asks for: its sub-levels and how hard it should play.</summary>
public sealed class ZenLevelRequest
{
    public string name = "";
    public List<ZenBoardRequest> subs = new();
    public bool rewards;
    /// <summary>Most faces per mode (Easy, Medium, Hard): the level table's row.</summary>
    public int[] maxCards = [8, 10, 12];
    /// <summary>Wanted share of noisy greedy games lost (the solver's difficulty).</summary>
    public double target;
    public double tolerance = 0.05;
    public ulong seed = 1;
}

/// <summary>A generated level with the solver's proof.</summary>
public sealed class ZenGeneratedLevel
{
    public required ZenLevelRequest request;
    /// <summary>Map texts of the sub-levels, in play order.</summary>
    public required string[] maps;
    public required ZenLayout[] layouts;
    public required ZenLevelReport proof;
    /// <summary>Layouts measured while searching, and the search's time.</summary>
    public int tried;
    public double milliseconds;

    public LevelData Level(int id) => new()
    {
        uniqueLevelId = id,
        levelOrder = id,
        useSpecialCard = request.rewards,
        maxCardValues = request.maxCards.ToArray(),
        miniLevel = maps.ToArray(),
    };

    /// <summary>The level table row: id, order, enabled, most faces Easy, Medium, Hard.</summary>
    public string TableRow(int id) => string.Join(",", id, id, "True", request.maxCards[0], request.maxCards[1], request.maxCards[2]);
}

/// <summary>The request cannot be met; the message says why and what would.</summary>
public sealed class ZenGeneratorException(string message) : Exception(message);

/// <summary>
/// Makes tile-match levels from silhouettes. For each sub-level it lays out every pile the
/// shape holds with the asked card and layer counts (the shape at many sizes, the layers above
/// stacked as a pyramid, as bricks or mixed, trimmed from the top to the exact count), orders
/// the piles from the most open to the most buried, and searches that order with the solver
/// for the one whose difficulty meets the target; the chosen level is then proven on more deals:
/// its 95 % lower bound of deals cleared without boosters must be at least 90 % and its measured
/// difficulty within the tolerance. The same request and seed always give the same maps.
/// </summary>
public sealed class ZenLevelGenerator
{
    public const double MinLowerBound = 0.90;

    /// <summary>Deals a pile is measured on while searching, with the solver and with the quick games only.</summary>
    public int quickDeals = 24;
    public int quickPlayDeals = 72;
    /// <summary>Deals of the final proof.</summary>
    public int proofDeals = 100;
    /// <summary>More deals on which only the quick games are played, to measure the difficulty finely.</summary>
    public int difficultyDeals = 300;
    public int greedyGamesPerDeal = 4;
    public int faces = HeadlessZenOwner.DefaultFaces;
    public int rewardFaces = HeadlessZenOwner.DefaultRewardFaces;
    /// <summary>Proofs tried on the nearest piles before giving up.</summary>
    public int proofTries = 4;
    /// <summary>Told every measurement, for a designer who wants to see the search.</summary>
    public Action<string>? Trace;

    sealed class Probe
    {
        public int index;
        public double difficulty;
        public double share;
        public bool solvable;
    }

    public ZenGeneratedLevel Generate(ZenLevelRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var watch = Stopwatch.StartNew();
        Validate(request);
        var steps = Steps(request);
        Trace?.Invoke($"{request.name}: {steps.Count} choices in {watch.ElapsedMilliseconds} ms");
        ZenLayout[] At(int t) => steps[t];

        var probes = new Dictionary<int, Probe>();
        Probe Measure(int t)
        {
            if (probes.TryGetValue(t, out var p)) return p;
            var maps = Maps(request, At(t));
            var report = WithFinerDifficulty(Solve(request, maps, quickDeals, quick: true), Solve(request, maps, quickPlayDeals, quick: true, playOnly: true));
            double share = (report.cleared + report.undecided) / (double)report.deals;
            p = new Probe { index = t, difficulty = report.Difficulty, share = share, solvable = share >= 0.9 };
            probes.Add(t, p);
            Trace?.Invoke($"{request.name}: step {t}/{steps.Count - 1} {string.Join(" / ", At(t).Select(l => l.style + " " + l.Signature))}: {report.Difficulty:0.00}, cleared {report.cleared}/{report.deals}, {report.totalMs:0} ms, at {watch.ElapsedMilliseconds} ms");
            return p;
        }

        // The difficulty rises along the list on the whole, not step by step: bracket the target
        // between measured piles, then halve the bracket.
        int lo = 0, hi = steps.Count - 1;
        var easiest = Measure(lo);
        var hardest = Measure(hi);
        while (!hardest.solvable && hi > lo + 1)
        {
            // The most buried piles may not clear often enough; the range ends at the last that does.
            hi = Math.Max(lo + 1, (lo + hi) / 2 + (hi - lo) / 4);
            hardest = Measure(hi);
        }
        if (!easiest.solvable) throw new ZenGeneratorException(Describe(request) + ": even its most open layout clears only " + Pct(easiest.share) + " of deals; use fewer cards or layers.");
        if (request.target < easiest.difficulty - request.tolerance || request.target > hardest.difficulty + request.tolerance)
            throw new ZenGeneratorException(OutOfReach(request, easiest.difficulty, hardest.difficulty));
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            var m = Measure(mid);
            if (m.solvable && m.difficulty < request.target) lo = mid;
            else hi = mid;
            if (m.solvable && Math.Abs(m.difficulty - request.target) <= request.tolerance / 2) break;
        }

        // Prove the nearest measured piles in turn.
        var order = probes.Values.Where(p => p.solvable).OrderBy(p => Math.Abs(p.difficulty - request.target)).ThenBy(p => p.index).ToList();
        string? last = null;
        foreach (var probe in order.Take(proofTries))
        {
            var layouts = At(probe.index);
            var maps = Maps(request, layouts);
            var proof = Solve(request, maps, proofDeals, quick: false);
            proof = WithFinerDifficulty(proof, Solve(request, maps, difficultyDeals, quick: true, playOnly: true));
            Trace?.Invoke($"{request.name}: proof of step {probe.index}: {proof.Difficulty:0.00}, cleared {proof.cleared}/{proof.deals}");
            if (proof.LowerBound >= MinLowerBound && Math.Abs(proof.Difficulty - request.target) <= request.tolerance)
                return new ZenGeneratedLevel { request = request, maps = maps, layouts = layouts, proof = proof, tried = probes.Count, milliseconds = watch.Elapsed.TotalMilliseconds };
            last = $"the nearest layout measured {proof.Difficulty.ToString("0.00", CultureInfo.InvariantCulture)} with {Pct(proof.LowerBound)} of deals proven";
        }
        throw new ZenGeneratorException(Describe(request) + ": no layout proved within " + request.tolerance.ToString("0.00", CultureInfo.InvariantCulture)
            + " of the target " + request.target.ToString("0.00", CultureInfo.InvariantCulture) + " (" + (last ?? "none cleared 90 % of deals")
            + "); widen the tolerance or try another seed.");
    }

    static string Pct(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    static string Describe(ZenLevelRequest request) =>
        $"{request.name} ({string.Join(" + ", request.subs.Select(s => s.cards))} cards in {string.Join(" + ", request.subs.Select(s => s.layers))} layers)";

    static string OutOfReach(ZenLevelRequest request, double easiest, double hardest)
    {
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        string hint = request.target > hardest ? "more cards or layers make a level harder" : "fewer cards or layers make a level easier";
        return $"{Describe(request)}: the target {F(request.target)} is out of reach; its layouts measure {F(easiest)} to {F(hardest)} (tolerance {F(request.tolerance)}); {hint}.";
    }

    /// <summary>Refuses a request that cannot make a board, with the reason.</summary>
    public void Validate(ZenLevelRequest request)
    {
        if (request.subs.Count is < 1 or > 2) throw new ZenGeneratorException($"{request.name}: a level has one or two sub-levels, not {request.subs.Count}.");
        if (request.maxCards.Length != 3 || request.maxCards.Any(m => m < 1)) throw new ZenGeneratorException($"{request.name}: the most faces per mode are three positive numbers (Easy, Medium, Hard).");
        if (request.target is < 0 or > 1 || double.IsNaN(request.target)) throw new ZenGeneratorException($"{request.name}: the target difficulty is a share from 0 to 1.");
        if (request.tolerance is <= 0 or > 0.5 || double.IsNaN(request.tolerance)) throw new ZenGeneratorException($"{request.name}: the tolerance is above 0 and at most 0.5.");
        for (int i = 0; i < request.subs.Count; i++)
        {
            var s = request.subs[i];
            string where = request.subs.Count == 1 ? request.name : $"{request.name}, sub-level {i + 1}";
            if (s.shape == null) throw new ZenGeneratorException(where + ": no shape.");
            if (s.cards <= 0 || s.cards % 3 != 0) throw new ZenGeneratorException($"{where}: {s.cards} cards; the count must be a positive multiple of 3.");
            if (s.cards > 300) throw new ZenGeneratorException($"{where}: {s.cards} cards is more than a screen shows (300 at most).");
            if (s.layers is < 1 or > 8) throw new ZenGeneratorException($"{where}: {s.layers} layers; 1 to 8.");
            if (s.layers > s.cards) throw new ZenGeneratorException($"{where}: {s.layers} layers need at least as many cards.");
            if (s.groups.Length > 5) throw new ZenGeneratorException($"{where}: at most 5 face groups (tile ids 2 to 6).");
            if (s.groups.Any(g => g <= 0 || g % 3 != 0)) throw new ZenGeneratorException($"{where}: every face group holds a positive multiple of 3 cards.");
            if (s.groups.Sum() > s.cards) throw new ZenGeneratorException($"{where}: the face groups hold {s.groups.Sum()} cards, more than the {s.cards} of the board.");
            if (s.reveal < 0 || s.reveal > s.cards) throw new ZenGeneratorException($"{where}: {s.reveal} reveal cards for {s.cards} cards.");
        }
        // The dealing rules on a stand-in map of the same counts, so a request the board would refuse is refused here.
        var level = new LevelData { useSpecialCard = request.rewards, maxCardValues = request.maxCards.ToArray(), miniLevel = Enumerable.Repeat("", request.subs.Count).ToArray() };
        var stand = request.subs.Select(s => CountsOnly(s)).ToList();
        var broken = ZenDealRules.CheckLevel(level, faces, rewardFaces, stand);
        if (broken != null) throw new ZenGeneratorException($"{request.name}: the board cannot deal it: {broken}.");
    }

    static List<ZenMapReader.MapLayer> CountsOnly(ZenBoardRequest s)
    {
        var ids = new int[s.cards, 1];
        int at = 0;
        for (int g = 0; g < s.groups.Length; g++)
            for (int i = 0; i < s.groups[g]; i++) ids[at++, 0] = 2 + g;
        for (; at < s.cards; at++) ids[at, 0] = 1;
        return [new ZenMapReader.MapLayer(s.cards, 1, ids)];
    }

    /// <summary>
    /// The choices the search walks, most open first. With two sub-levels every pairing of their
    /// piles is a choice (each list thinned to at most <see cref="MaxPilesPerSubLevel"/>), ordered
    /// by the free shares of both weighed by their card counts: a level is won only when both
    /// boards are, so a fine step in one board gives a fine step in the level.
    /// </summary>
    public List<ZenLayout[]> Steps(ZenLevelRequest request)
    {
        var families = request.subs.Select((s, i) => Thin(Candidates(request, s, i), MaxPilesPerSubLevel)).ToArray();
        IEnumerable<ZenLayout[]> all = families[0].Select(l => new[] { l });
        if (families.Length == 2) all = all.SelectMany(a => families[1].Select(b => new[] { a[0], b }));
        double Openness(ZenLayout[] choice)
        {
            double sum = 0, cards = 0;
            foreach (var l in choice)
            {
                sum += l.Count * Math.Log(Math.Max(0.01, l.FreeShare()));
                cards += l.Count;
            }
            return sum / cards;
        }
        return all.Select((c, i) => (c, open: Openness(c), i)).OrderByDescending(x => x.open).ThenBy(x => x.i).Select(x => x.c).ToList();
    }

    public const int MaxPilesPerSubLevel = 24;

    static List<ZenLayout> Thin(List<ZenLayout> list, int most)
    {
        if (list.Count <= most) return list;
        return Enumerable.Range(0, most).Select(i => list[(int)Math.Round((double)i * (list.Count - 1) / (most - 1))]).ToList();
    }

    /// <summary>
    /// The distinct piles of one sub-level, most open first (by the share of cards free at the
    /// start, then by the size of the bottom layer).
    /// </summary>
    public List<ZenLayout> Candidates(ZenLevelRequest request, ZenBoardRequest sub, int subIndex)
    {
        var shape = sub.shape;
        // A bottom layer holds about area / 90 cards; it must hold between a layer's share of
        // the cards and all of them but one per upper layer.
        double cardsAtOne = Math.Max(1, shape.Area / (double)(ZenLayout.CardWidth * ZenLayout.CardHeight));
        double from = Math.Sqrt(sub.cards / (double)sub.layers / cardsAtOne) * 0.7;
        double to = Math.Sqrt(sub.cards / cardsAtOne) * 1.6;
        var seen = new HashSet<string>();
        var list = new List<(ZenLayout layout, double free)>();
        // One layer has no style to choose; otherwise each scale gives a pile of each style.
        ZenStackStyle[] styles = sub.layers == 1 ? [ZenStackStyle.Pyramid] : Enum.GetValues<ZenStackStyle>();
        var stopped = new bool[styles.Length];
        for (double s = from; s <= to && stopped.Contains(false); s *= 1.02)
        {
            var piles = ZenLayout.StackEachStyle(shape, s, sub.layers, styles);
            for (int i = 0; i < piles.Length; i++)
            {
                var full = piles[i];
                if (stopped[i] || full.layers.Count < sub.layers || full.Count < sub.cards) continue;
                // Bigger scales only grow the bottom layer past what the count leaves it.
                if (full.layers[0].Count > sub.cards - (sub.layers - 1)) { stopped[i] = true; continue; }
                var trimmed = TrimTo(full, sub.cards);
                if (trimmed == null || !Layered(trimmed)) continue;
                var key = string.Join("|", trimmed.Normalised().layers.Select(l => string.Join(";", l.OrderBy(c => c.Item2).ThenBy(c => c.Item1))));
                if (!seen.Add(key)) continue;
                list.Add((trimmed, trimmed.FreeShare()));
            }
        }
        if (list.Count == 0)
            throw new ZenGeneratorException($"{request.name}{(request.subs.Count > 1 ? ", sub-level " + (subIndex + 1) : "")}: the shape '{shape.Name}' cannot hold {sub.cards} cards in exactly {sub.layers} layers at any size; change the card or layer count.");
        return list.OrderByDescending(c => c.free).ThenByDescending(c => c.layout.layers[0].Count).ThenBy(c => c.layout.style).ThenBy(c => c.layout.scale)
            .Select(c => c.layout).ToList();
    }

    /// <summary>
    /// A pile reads as layered when every layer above holds at least a quarter of the one below
    /// and the top at least three cards (or all the cards above the bottom, on a small board).
    /// </summary>
    static bool Layered(ZenLayout layout)
    {
        for (int k = 1; k < layout.layers.Count; k++)
        {
            int n = layout.layers[k].Count, below = layout.layers[k - 1].Count;
            if (n * 4 < below) return false;
            if (k == layout.layers.Count - 1 && n < Math.Min(3, layout.Count - layout.layers[0].Count)) return false;
        }
        return true;
    }

    /// <summary>The pile trimmed to <paramref name="cards"/>, keeping its bottom layer whole.</summary>
    static ZenLayout? TrimTo(ZenLayout full, int cards)
    {
        int bottom = full.layers[0].Count;
        var t = full.Trimmed(full.Count - cards);
        return t != null && t.layers[0].Count == bottom && t.layers.Count == full.layers.Count ? t : null;
    }

    /// <summary>The map texts for a choice of piles, with face groups and reveal cards placed by the seed.</summary>
    public string[] Maps(ZenLevelRequest request, ZenLayout[] layouts)
    {
        var maps = new string[layouts.Length];
        for (int i = 0; i < layouts.Length; i++)
        {
            var sub = request.subs[i];
            var (layers, width, height) = layouts[i].Normalised();
            var ids = AssignIds(sub, layers, new GameRandom(request.seed * 1_000_003UL + (ulong)i * 7919UL + 17));
            var props = new List<(string, string)>
            {
                ("shape", sub.shape.Name),
                ("generated", string.Create(CultureInfo.InvariantCulture,
                    $"cards={sub.cards} layers={sub.layers} style={layouts[i].style} scale={layouts[i].scale:0.000} target={request.target:0.00} seed={request.seed}")),
            };
            maps[i] = ZenMapWriter.Write(ids, width, height, props);
        }
        return maps;
    }

    static List<IReadOnlyList<(int x, int y, int id)>> AssignIds(ZenBoardRequest sub, List<List<(int x, int y)>> layers, GameRandom random)
    {
        var all = new List<(int layer, int index)>();
        for (int l = 0; l < layers.Count; l++)
            for (int c = 0; c < layers[l].Count; c++) all.Add((l, c));
        var id = all.ToDictionary(c => c, _ => 1);
        var order = all.ToList();
        Shuffle(order, random);
        int at = 0;
        for (int g = 0; g < sub.groups.Length; g++)
            for (int k = 0; k < sub.groups[g]; k++) id[order[at++]] = 2 + g;
        // Reveal cards lie on the lower layers, where the player meets them late.
        var lower = all.Where(c => c.layer < layers.Count - 1 || layers.Count == 1).ToList();
        Shuffle(lower, random);
        lower = lower.OrderBy(c => c.layer).ToList();
        foreach (var c in lower.Take(sub.reveal)) id[c] += 6;
        return layers.Select((l, li) => (IReadOnlyList<(int x, int y, int id)>)l.Select((c, ci) => (c.x, c.y, id[(li, ci)])).ToList()).ToList();
    }

    static void Shuffle<T>(List<T> list, GameRandom random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Nodes a search may visit on a deal while measuring; a deal it cannot decide counts as cleared until the proof.</summary>
    public int quickBudget = 20_000;

    /// <summary>The proof with the quick games of more deals counted into its difficulty.</summary>
    static ZenLevelReport WithFinerDifficulty(ZenLevelReport proof, ZenLevelReport more)
    {
        proof.greedyGames += more.greedyGames;
        proof.greedyWins += more.greedyWins;
        return proof;
    }

    ZenLevelReport Solve(ZenLevelRequest request, string[] maps, int deals, bool quick = false, bool playOnly = false)
    {
        var solver = new ZenLevelSolver
        {
            deals = deals,
            faces = faces,
            rewardFaces = rewardFaces,
            greedyGamesPerDeal = greedyGamesPerDeal,
            difficultyDeals = 0,
            boosters = false,
            // The search plays the real board's covering and dealing; the level tests replay every
            // order on the board itself, which costs more than the whole search here.
            replay = false,
            search = !playOnly,
            // Other deals than the proof's.
            seed = playOnly ? request.seed + 0x5EED_0000UL : request.seed,
            budget = quick ? quickBudget : ZenSearch.DefaultBudget,
        };
        var level = new LevelData { uniqueLevelId = 1, useSpecialCard = request.rewards, maxCardValues = request.maxCards.ToArray(), miniLevel = maps };
        return solver.Run(request.name, level);
    }
}
