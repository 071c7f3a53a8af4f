namespace Marivane.TileMatch;

/// <summary>How the layers above the bottom one sit on the layer below.</summary>
public enum ZenStackStyle
{
    /// <summary>Half a card right and half a card up: a card rests on up to four below.</summary>
    Pyramid,
    /// <summary>Half a card right on the same rows: a card rests on two, like bricks.</summary>
    Brick,
    /// <summary>Pyramid and brick by turns, pyramid first.</summary>
    Mixed,
}

/// <summary>
/// The card places of a generated sub-level: layers bottom first, each a list of anchors (the
/// card's bottom-left cell; a card covers 10 × 9 cells). The bottom layer tiles the silhouette
/// in rows of touching cards, each run of a row centred; every layer above is tiled the same way
/// on top of the one below, never hanging over its edge, so the board reads as a stacked pile.
/// </summary>
public sealed class ZenLayout
{
    public const int CardWidth = 10;
    public const int CardHeight = 9;
    const int HalfWidth = CardWidth / 2;

    public readonly List<List<(int x, int y)>> layers;
    /// <summary>Width of the silhouette the cards were placed in, for mirroring.</summary>
    public readonly int frameWidth;
    public readonly bool symmetric;
    public readonly double scale;
    public readonly ZenStackStyle style;

    ZenLayout(List<List<(int x, int y)>> layers, int frameWidth, bool symmetric, double scale, ZenStackStyle style)
    {
        this.layers = layers;
        this.frameWidth = frameWidth;
        this.symmetric = symmetric;
        this.scale = scale;
        this.style = style;
    }

    public int Count => layers.Sum(l => l.Count);

    /// <summary>Cards per layer, bottom first ("24+15+6").</summary>
    public string Signature => string.Join("+", layers.Select(l => l.Count));

    /// <summary>
    /// Every layer the silhouette holds at this scale, up to <paramref name="layerCount"/>, each
    /// as full as it can be. Fewer layers come back when the pile runs out.
    /// </summary>
    public static ZenLayout Stack(ZenShape shape, double scale, int layerCount, ZenStackStyle style) =>
        StackEachStyle(shape, scale, layerCount, [style])[0];

    /// <summary>The piles of every style at one scale; they share the scaled shape and its bottom layer.</summary>
    public static ZenLayout[] StackEachStyle(ZenShape shape, double scale, int layerCount, IReadOnlyList<ZenStackStyle> styles)
    {
        var frame = shape.Scaled(scale);
        int w = frame.Width, h = frame.Height;
        var area = new bool[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++) area[x, y] = frame[x, y];
        var (bottom, bottomPhase) = PackBest(area, w, h, 0, BottomFill);
        var piles = new ZenLayout[styles.Count];
        for (int i = 0; i < styles.Count; i++)
        {
            var style = styles[i];
            var layers = new List<List<(int x, int y)>>();
            if (bottom.Count > 0 && layerCount > 0) layers.Add(bottom);
            int phase = bottomPhase;
            for (int k = 1; k < layerCount && layers.Count == k; k++)
            {
                bool pyramid = style == ZenStackStyle.Pyramid || (style == ZenStackStyle.Mixed && k % 2 == 1);
                var support = Occupied(layers[^1], w, h, inX: HalfWidth, below: pyramid ? 4 : 0, above: pyramid ? 5 : 0);
                var (cards, usedPhase) = PackBest(support, w, h, (phase + (pyramid ? 4 : 0)) % CardHeight, CardWidth * CardHeight);
                if (cards.Count == 0) break;
                layers.Add(cards);
                phase = usedPhase;
            }
            piles[i] = new ZenLayout(layers, w, frame.IsSymmetric, scale, style);
        }
        return piles;
    }

    /// <summary>The cells the cards cover, shrunk by the given margins (a card above must not hang over them).</summary>
    static bool[,] Occupied(List<(int x, int y)> cards, int w, int h, int inX, int below, int above)
    {
        var cells = new bool[w, h];
        foreach (var (x0, y0) in cards)
            for (int x = x0; x < x0 + CardWidth && x < w; x++)
                for (int y = y0; y < y0 + CardHeight && y < h; y++) cells[x, y] = true;
        // A cell stays when the cells around it within the margins are covered too.
        var shrunk = new bool[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                if (!cells[x, y]) continue;
                bool keep = x - inX >= 0 && x + inX < w && y - below >= 0 && y + above < h
                    && cells[x - inX, y] && cells[x + inX, y] && cells[x, y - below] && cells[x, y + above];
                shrunk[x, y] = keep;
            }
        return shrunk;
    }

    /// <summary>The tiling with the most cards over the nine row phases; ties go to <paramref name="preferred"/>, then the lowest.</summary>
    static (List<(int x, int y)> cards, int phase) PackBest(bool[,] area, int w, int h, int preferred, int need)
    {
        var sums = PrefixSums(area, w, h);
        List<(int x, int y)> best = Pack(sums, w, h, preferred, need);
        int bestPhase = preferred;
        for (int p = 0; p < CardHeight; p++)
        {
            if (p == preferred) continue;
            var cards = Pack(sums, w, h, p, need);
            if (cards.Count > best.Count) { best = cards; bestPhase = p; }
        }
        return (best, bestPhase);
    }

    static int[,] PrefixSums(bool[,] area, int w, int h)
    {
        var s = new int[w + 1, h + 1];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                s[x + 1, y + 1] = (area[x, y] ? 1 : 0) + s[x, y + 1] + s[x + 1, y] - s[x, y];
        return s;
    }

    /// <summary>
    /// Cells of a bottom card that must lie inside the silhouette: most of it, so that a shape
    /// scaled to any size tiles without losing a card to a sliver along each edge.
    /// </summary>
    const int BottomFill = CardWidth * CardHeight * 3 / 4;

    static bool Fits(int[,] s, int x, int y, int need) =>
        s[x + CardWidth, y + CardHeight] - s[x, y + CardHeight] - s[x + CardWidth, y] + s[x, y] >= need;

    /// <summary>
    /// Rows of cards at <paramref name="phase"/> + 9 r: in each row every run of places where a card
    /// fits whole gets as many touching cards as it holds, centred; an odd leftover cell goes to
    /// the side away from the middle, so mirrored runs get mirrored cards.
    /// </summary>
    static List<(int x, int y)> Pack(int[,] sums, int w, int h, int phase, int need)
    {
        var cards = new List<(int x, int y)>();
        int axis2 = w - CardWidth;
        for (int y = phase; y + CardHeight <= h; y += CardHeight)
        {
            int x = 0;
            while (x + CardWidth <= w)
            {
                if (!Fits(sums, x, y, need)) { x++; continue; }
                int a = x;
                while (x + 1 + CardWidth <= w && Fits(sums, x + 1, y, need)) x++;
                int b = x;
                int count = (b - a) / CardWidth + 1;
                int left = b - a - CardWidth * (count - 1);
                int start = a + (a + b > axis2 ? (left + 1) / 2 : left / 2);
                for (int i = 0; i < count; i++) cards.Add((start + i * CardWidth, y));
                x = b + 1;
            }
        }
        return cards;
    }

    /// <summary>
    /// This layout with <paramref name="remove"/> cards taken off the layers above the bottom one,
    /// only cards nothing rests on, outermost first, in mirrored pairs where the shape is
    /// symmetric (a card on the middle line when an odd one must go). Each card comes off the
    /// highest layer that stays at least a quarter of the one below (the top at least three
    /// cards), so the pile keeps its steps. Null when no such card is left.
    /// </summary>
    public ZenLayout? Trimmed(int remove)
    {
        if (remove < 0) return null;
        var result = layers.Select(l => l.ToList()).ToList();
        bool CanLose(int k, int n)
        {
            int left = result[k].Count - n;
            if (left * 4 < result[k - 1].Count) return false;
            return k < result.Count - 1 || left >= Math.Min(3, result[k].Count);
        }
        while (remove > 0)
        {
            bool took = false;
            for (int k = result.Count - 1; k >= 1 && !took; k--)
            {
                if (!CanLose(k, 1)) continue;
                var layer = result[k];
                var free = layer.Where(c => k == result.Count - 1 || !RestedOn(c, result[k + 1])).ToList();
                if (free.Count == 0) continue;
                double cx = layer.Average(c => c.x), cy = layer.Average(c => c.y);
                free.Sort((p, q) =>
                {
                    int byDistance = Distance(q, cx, cy).CompareTo(Distance(p, cx, cy));
                    return byDistance != 0 ? byDistance : p.y != q.y ? p.y.CompareTo(q.y) : p.x.CompareTo(q.x);
                });
                var pick = free[0];
                if (symmetric && remove % 2 == 1)
                {
                    int middle = free.FindIndex(c => Mirror(c) == c);
                    if (middle >= 0) pick = free[middle];
                }
                var mirror = Mirror(pick);
                bool pair = symmetric && remove >= 2 && mirror != pick && free.Contains(mirror) && CanLose(k, 2);
                layer.Remove(pick);
                remove--;
                if (pair)
                {
                    layer.Remove(mirror);
                    remove--;
                }
                took = true;
            }
            if (!took) return null;
        }
        return new ZenLayout(result, frameWidth, symmetric, scale, style);
    }

    (int x, int y) Mirror((int x, int y) c) => (frameWidth - CardWidth - c.x, c.y);

    static double Distance((int x, int y) c, double cx, double cy)
    {
        double dx = c.x - cx, dy = (c.y - cy) * CardWidth / CardHeight;
        return dx * dx + dy * dy;
    }

    static bool RestedOn((int x, int y) c, List<(int x, int y)> above) =>
        above.Any(a => Math.Abs(a.x - c.x) < CardWidth && Math.Abs(a.y - c.y) < CardHeight);

    /// <summary>Share of the cards that nothing lies over at the start.</summary>
    public double FreeShare() => _freeShare ??= CountFree();

    double? _freeShare;

    double CountFree()
    {
        int free = 0;
        for (int k = 0; k < layers.Count; k++)
            foreach (var c in layers[k])
                if (!layers.Skip(k + 1).Any(l => RestedOn(c, l))) free++;
        return Count == 0 ? 0 : (double)free / Count;
    }

    /// <summary>The anchors moved so the lowest and leftmost card sits at cell 0.</summary>
    public (List<List<(int x, int y)>> layers, int width, int height) Normalised()
    {
        int x0 = layers.SelectMany(l => l).Min(c => c.x), y0 = layers.SelectMany(l => l).Min(c => c.y);
        var moved = layers.Select(l => l.Select(c => (c.x - x0, c.y - y0)).ToList()).ToList();
        int width = moved.SelectMany(l => l).Max(c => c.Item1) + CardWidth;
        int height = moved.SelectMany(l => l).Max(c => c.Item2) + CardHeight;
        return (moved, width, height);
    }
}
