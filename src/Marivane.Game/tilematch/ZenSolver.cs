using Marivane.Engine;

namespace Marivane.TileMatch;

/// <summary>
/// A board in the form the search plays: the cards still on the board, which of them each
/// card covers (from the board's own covering rule), their faces, and what the holder holds.
/// Taken from a real board in any state; the board itself is not changed.
/// </summary>
public sealed class ZenSolverProblem
{
    public readonly CardView[] cards;
    /// <summary>Dense face index of each card.</summary>
    public readonly int[] face;
    public readonly int faceCount;
    /// <summary>The cards each card lies over.</summary>
    public readonly int[][] covers;
    /// <summary>How many board cards lie over each card.</summary>
    public readonly int[] coveredBy;
    /// <summary>Cards of each face in the holder at the start (0 to 2).</summary>
    public readonly int[] holder;
    public readonly int holderSize;
    public readonly ulong[] zobrist;

    ZenSolverProblem(CardView[] cards, int[] face, int faceCount, int[][] covers, int[] coveredBy, int[] holder, ulong[] zobrist)
    {
        this.cards = cards;
        this.face = face;
        this.faceCount = faceCount;
        this.covers = covers;
        this.coveredBy = coveredBy;
        this.holder = holder;
        holderSize = holder.Sum();
        this.zobrist = zobrist;
    }

    public int Count => cards.Length;

    public static ZenSolverProblem From(ZenGameLogic board)
    {
        var onBoard = board.allCards.Where(c => c.cardStatus == CardStatus.InGame && c.cardData != null).ToArray();
        var indexOf = new Dictionary<ZenGameLogic.CardGridNode, int>();
        for (int i = 0; i < onBoard.Length; i++) indexOf[onBoard[i].cardData!] = i;

        var faces = new Dictionary<int, int>();
        int FaceOf(int id)
        {
            if (!faces.TryGetValue(id, out int f)) faces.Add(id, f = faces.Count);
            return f;
        }
        var face = onBoard.Select(c => FaceOf(c.uniqueId)).ToArray();
        var heldFaces = board.mergeholderList.Select(c => FaceOf(c.uniqueId)).ToArray();
        var holder = new int[faces.Count];
        foreach (int f in heldFaces) holder[f]++;

        var covers = new List<int>[onBoard.Length];
        for (int i = 0; i < covers.Length; i++) covers[i] = new List<int>();
        var coveredBy = new int[onBoard.Length];
        var scratch = new List<ZenGameLogic.CardGridNode>();
        for (int i = 0; i < onBoard.Length; i++)
        {
            scratch.Clear();
            board.CollectCoverers(onBoard[i].cardData!, scratch);
            foreach (var n in scratch)
            {
                if (n.hasCardStatus != CardGridNodeStatus.HasCard || !indexOf.TryGetValue(n, out int j) || j == i) continue;
                covers[j].Add(i);
                coveredBy[i]++;
            }
        }
        var random = new GameRandom(0x5EED);
        var zobrist = new ulong[onBoard.Length];
        for (int i = 0; i < zobrist.Length; i++) zobrist[i] = ((ulong)random.NextUInt() << 32) | random.NextUInt();
        return new ZenSolverProblem(onBoard, face, faces.Count, covers.Select(l => l.ToArray()).ToArray(), coveredBy, holder, zobrist);
    }
}

/// <summary>
/// Depth-first search for an order that clears a board without boosters: free cards only, a
/// pick that would fill the holder without a triple is never made, moves that complete a
/// triple are tried first, then those that pair, then those that uncover most cards; states
/// already found to be dead are remembered by the hash of the cards left (the holder follows
/// from them). Also plays greedy and random games on the same board for the difficulty.
/// </summary>
public sealed class ZenSearch
{
    /// <summary>Nodes one search may visit before it gives up undecided.</summary>
    public const int DefaultBudget = 2_000_000;

    readonly ZenSolverProblem _p;
    readonly int _n;
    readonly bool[] _onBoard;
    readonly int[] _coveredBy;
    readonly int[] _holder;
    readonly int[] _path;
    readonly int[] _bestPath;
    readonly int[][] _moves;
    readonly int[][] _keys;
    readonly HashSet<ulong> _dead = new();
    readonly int[] _freeOfFace;
    int _holderSize;
    int _removed;
    ulong _hash;
    int _capacity;
    int _budget;

    public ZenSearch(ZenSolverProblem problem)
    {
        _p = problem;
        _n = problem.Count;
        _onBoard = new bool[_n];
        _coveredBy = new int[_n];
        _holder = new int[problem.faceCount];
        _freeOfFace = new int[problem.faceCount];
        _path = new int[_n];
        _bestPath = new int[_n];
        _moves = new int[_n + 1][];
        _keys = new int[_n + 1][];
        for (int i = 0; i <= _n; i++) { _moves[i] = new int[_n]; _keys[i] = new int[_n]; }
        Reset();
    }

    /// <summary>Nodes the last search visited.</summary>
    public int Nodes { get; private set; }
    /// <summary>The last search ran out of budget.</summary>
    public bool Undecided { get; private set; }
    /// <summary>The clearing order the last search found (indices into the problem's cards).</summary>
    public int[] Solution { get; private set; } = [];
    /// <summary>The line of the last search that took the most cards off the board.</summary>
    public int[] BestPartial { get; private set; } = [];

    void Reset()
    {
        for (int i = 0; i < _n; i++) { _onBoard[i] = true; _coveredBy[i] = _p.coveredBy[i]; }
        Array.Copy(_p.holder, _holder, _holder.Length);
        _holderSize = _p.holderSize;
        _removed = 0;
        _hash = 0;
    }

    /// <summary>Nodes of the first pass of <see cref="Solve"/>; each pass after it may visit twice as many.</summary>
    public const int FirstPassBudget = 512;

    /// <summary>
    /// Searches for a clearing order with a holder of <paramref name="capacity"/> slots (the game has 7).
    /// A few deals send a depth-first search down a long dead branch while most clear in a
    /// hundred nodes, so the search runs in passes: the first in the plain move order with a small
    /// budget, each later one with twice the budget and the order shuffled within its priority
    /// classes, the last with what is left of <paramref name="budget"/>. States found dead stay
    /// dead from pass to pass, so no work is lost and an unclearable deal is still proven so.
    /// </summary>
    public bool Solve(int capacity = ZenGameLogic.HolderSlots, int budget = DefaultBudget)
    {
        _dead.Clear();
        _capacity = capacity;
        _bestRemoved = -1;
        _jitter ??= new GameRandom(0x5EA5C4);
        _jitter.Reset(0x5EA5C4);
        int used = 0;
        bool found = false;
        for (int pass = 0, slice = FirstPassBudget; ; pass++, slice *= 2)
        {
            Reset();
            bool last = used + slice >= budget;
            _budget = last ? budget - used : slice;
            _shuffle = pass > 0;
            Nodes = 0;
            Undecided = false;
            found = Dfs(0);
            used += Math.Min(Nodes, _budget);
            if (found || !Undecided || last) break;
        }
        _shuffle = false;
        Nodes = used;
        Solution = found ? _path.ToArray() : [];
        BestPartial = _bestPath.AsSpan(0, Math.Max(0, _bestRemoved)).ToArray();
        return found;
    }

    GameRandom? _jitter;
    bool _shuffle;

    int _bestRemoved;

    bool Dfs(int depth)
    {
        if (_removed == _n) return _holderSize == 0;
        if (_removed > _bestRemoved)
        {
            _bestRemoved = _removed;
            Array.Copy(_path, _bestPath, depth);
        }
        if (++Nodes > _budget) { Undecided = true; return false; }
        if (_dead.Contains(_hash)) return false;

        var moves = _moves[depth];
        var keys = _keys[depth];
        Array.Clear(_freeOfFace);
        for (int c = 0; c < _n; c++)
            if (_onBoard[c] && _coveredBy[c] == 0) _freeOfFace[_p.face[c]]++;
        int count = 0;
        for (int c = 0; c < _n; c++)
        {
            if (!_onBoard[c] || _coveredBy[c] != 0) continue;
            int f = _p.face[c];
            int held = _holder[f];
            if (held < 2 && _holderSize + 1 >= _capacity) continue;
            int freed = 0;
            foreach (int j in _p.covers[c]) if (_onBoard[j] && _coveredBy[j] == 1) freed++;
            // Lower key first: a triple now; then faces whose triple the free cards can finish
            // (fuller first); then the rest, pairs before new faces; more cards freed first.
            int key = held == 2 ? 0
                : held + _freeOfFace[f] >= 3 ? 1000 - held * 100
                : 2000 + (2 - held) * 100;
            key -= freed;
            // Later passes break ties (and near ties within a class) at random.
            key = key * 8 + (_shuffle ? _jitter!.Range(0, 24) : 0);
            int at = count++;
            while (at > 0 && keys[at - 1] > key) { moves[at] = moves[at - 1]; keys[at] = keys[at - 1]; at--; }
            moves[at] = c;
            keys[at] = key;
        }
        for (int m = 0; m < count; m++)
        {
            int c = moves[m];
            bool matched = Take(c);
            _path[depth] = c;
            if (Dfs(depth + 1)) return true;
            PutBack(c, matched);
            if (Undecided) return false;
        }
        _dead.Add(_hash);
        return false;
    }

    bool Take(int c)
    {
        _onBoard[c] = false;
        _hash ^= _p.zobrist[c];
        _removed++;
        foreach (int j in _p.covers[c]) _coveredBy[j]--;
        int f = _p.face[c];
        if (_holder[f] == 2) { _holder[f] = 0; _holderSize -= 2; return true; }
        _holder[f]++;
        _holderSize++;
        return false;
    }

    void PutBack(int c, bool matched)
    {
        int f = _p.face[c];
        if (matched) { _holder[f] = 2; _holderSize += 2; }
        else { _holder[f]--; _holderSize--; }
        foreach (int j in _p.covers[c]) _coveredBy[j]++;
        _removed--;
        _hash ^= _p.zobrist[c];
        _onBoard[c] = true;
    }

    /// <summary>
    /// The smallest holder (3 to 7 slots) with which the board can still be cleared, or 0 when it
    /// cannot be cleared with 7.
    /// </summary>
    public int SmallestHolder(int budget = DefaultBudget)
    {
        for (int k = ZenGameLogic.numOfItemMatch; k <= ZenGameLogic.HolderSlots; k++)
            if (Solve(k, budget)) return k;
        return 0;
    }

    /// <summary>
    /// Along a clearing order, the share of the safe moves (those that do not fill the holder at
    /// once) after which the board can no longer be cleared. Null when the board cannot be cleared.
    /// </summary>
    public double? DeadEndShare(int budget = 20_000)
    {
        if (!Solve(ZenGameLogic.HolderSlots)) return null;
        var line = Solution;
        int safe = 0, dead = 0;
        var before = new List<int>();
        foreach (int step in line)
        {
            foreach (int c in SafeMoves(before))
            {
                safe++;
                before.Add(c);
                // A move the search cannot decide in its budget counts neither way.
                if (!SolveFrom(before, budget))
                {
                    if (Undecided) safe--;
                    else dead++;
                }
                before.RemoveAt(before.Count - 1);
            }
            before.Add(step);
        }
        return safe == 0 ? 0 : (double)dead / safe;
    }

    List<int> SafeMoves(List<int> played)
    {
        Replay(played);
        var list = new List<int>();
        for (int c = 0; c < _n; c++)
        {
            if (!_onBoard[c] || _coveredBy[c] != 0) continue;
            if (_holder[_p.face[c]] < 2 && _holderSize + 1 >= ZenGameLogic.HolderSlots) continue;
            list.Add(c);
        }
        return list;
    }

    void Replay(List<int> played)
    {
        Reset();
        foreach (int c in played) Take(c);
    }

    bool SolveFrom(List<int> played, int budget)
    {
        Replay(played);
        _dead.Clear();
        _capacity = ZenGameLogic.HolderSlots;
        _budget = budget;
        Nodes = 0;
        Undecided = false;
        _bestRemoved = -1;
        return Dfs(played.Count);
    }

    /// <summary>
    /// A quick player: with chance <paramref name="noise"/> any free card, otherwise the card
    /// that completes a triple, else pairs, else frees most cards (ties at random); it never
    /// fills the holder while it has another choice. True when it clears the board.
    /// </summary>
    public bool PlayGreedy(GameRandom random, float noise)
    {
        Reset();
        var free = new List<int>();
        int played = 0;
        while (_removed < _n)
        {
            free.Clear();
            for (int c = 0; c < _n; c++) if (_onBoard[c] && _coveredBy[c] == 0) free.Add(c);
            if (free.Count == 0) return false;
            int pick;
            if (random.Chance(noise)) pick = free[random.Range(0, free.Count)];
            else
            {
                pick = -1;
                int bestKey = int.MaxValue, ties = 0;
                foreach (int c in free)
                {
                    int held = _holder[_p.face[c]];
                    bool fills = held < 2 && _holderSize + 1 >= ZenGameLogic.HolderSlots;
                    int freed = 0;
                    foreach (int j in _p.covers[c]) if (_onBoard[j] && _coveredBy[j] == 1) freed++;
                    int key = (fills ? 10_000 : 0) + (2 - held) * 1000 - freed;
                    if (key < bestKey) { bestKey = key; pick = c; ties = 1; }
                    else if (key == bestKey && random.Range(0, ++ties) == 0) pick = c;
                }
            }
            Take(pick);
            _path[played++] = pick;
            if (_holderSize >= ZenGameLogic.HolderSlots) return false;
        }
        if (_holderSize != 0) return false;
        LastPlay = _path.AsSpan(0, played).ToArray();
        return true;
    }

    /// <summary>The order of the last quick game that cleared the board.</summary>
    public int[] LastPlay { get; private set; } = [];
}
