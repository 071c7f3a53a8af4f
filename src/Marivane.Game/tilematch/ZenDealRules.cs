using Marivane.Engine.Logging;

namespace Marivane.TileMatch;

/// <summary>
/// How many faces a sub-level is dealt, and whether its cards can all be dealt in triples.
/// The board, the level loader, the solver and the tests share these rules, so a map that
/// would leave an unfinishable board is turned away before anyone plays it.
/// </summary>
public static class ZenDealRules
{
    /// <summary>
    /// The number of distinct faces dealt to <paramref name="cards"/> cards when the owner is on
    /// sub-level <paramref name="subLevelIndex"/>, capped by the pool.
    /// </summary>
    public static int FaceCount(int cards, LevelData level, int subLevelIndex, int poolSize, int specialCount, bool log = false)
    {
        int triples = cards / ZenGameLogic.numOfItemMatch;
        int half = (int)Math.Round(cards / 3.0 * 0.5, MidpointRounding.ToEven);
        int faces;
        if (level.miniLevel.Length == 1) faces = Math.Min(triples, poolSize);
        else if (subLevelIndex == 0) faces = Math.Min(half, poolSize);
        else if (subLevelIndex == 1)
        {
            int mode = (int)level.levelMode;
            int most = level.maxCardValues != null && mode >= 0 && mode < level.maxCardValues.Length ? level.maxCardValues[mode] : 0;
            faces = most < specialCount + 1 ? specialCount + 1 : Math.Min(half, most);
        }
        else faces = half;

        if (faces <= 0)
        {
            if (log) Log.Warning("Invalid tile count for this level. for safety side it set as total unique tile");
            faces = Math.Min(triples, poolSize);
        }
        else if (log) Log.Info("max tile after calculation : " + faces);
        return Math.Min(faces, poolSize);
    }

    /// <summary>
    /// Null when <paramref name="cards"/> cards with the given face-group sizes (by group
    /// ordinal) can all be dealt; otherwise the rule they break.
    /// </summary>
    public static string? Check(int cards, IReadOnlyList<int> groupSizes, LevelData level, int subLevelIndex, int poolSize, int specialCount)
    {
        const int three = ZenGameLogic.numOfItemMatch;
        if (cards <= 0) return "the map has no cards";
        if (cards % three != 0) return $"{cards} cards is not a multiple of 3";
        int faces = FaceCount(cards, level, subLevelIndex, poolSize, specialCount);
        if (groupSizes.Count > faces) return $"{groupSizes.Count} face groups but only {faces} faces";
        int grouped = 0;
        for (int g = 0; g < groupSizes.Count; g++)
        {
            if (groupSizes[g] % three != 0) return $"face group {g + 1} has {groupSizes[g]} cards, not a multiple of 3";
            grouped += groupSizes[g];
        }
        int left = cards - grouped;
        int facesLeft = faces - groupSizes.Count;
        if (level.useSpecialCard && left >= three)
        {
            // Reward faces come first among the chosen faces, so the groups take them first.
            int rewards = Math.Max(0, Math.Min(specialCount, faces) - groupSizes.Count);
            if (rewards * three > left) return $"{rewards} reward faces need {rewards * three} cards but {left} remain";
            left -= rewards * three;
            facesLeft -= rewards;
        }
        if (left > 0 && facesLeft <= 0) return $"{left} cards remain but no faces are left to deal";
        return null;
    }

    /// <summary>
    /// Checks every sub-level of a level in every mode: null when all can be dealt, else the
    /// first sub-level and rule that fail. <paramref name="readLayers"/>, when given, holds each
    /// sub-level's layers already read from its map, so the maps are not read again.
    /// </summary>
    public static string? CheckLevel(LevelData level, int poolSize, int specialCount, IReadOnlyList<List<ZenMapReader.MapLayer>>? readLayers = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.miniLevel.Length == 0) return "the level has no sub-levels";
        var saved = level.levelMode;
        try
        {
            for (int s = 0; s < level.miniLevel.Length; s++)
            {
                List<ZenMapReader.MapLayer> layers;
                if (readLayers != null && s < readLayers.Count) layers = readLayers[s];
                else if (!ZenMapReader.TryRead(level.miniLevel[s], out layers, out var error))
                    return $"sub-level {s + 1}: {error}";
                var (cards, groups) = CountCards(layers);
                foreach (LevelMode mode in Enum.GetValues<LevelMode>())
                {
                    level.levelMode = mode;
                    var broken = Check(cards, groups, level, s, poolSize, specialCount);
                    if (broken != null) return $"sub-level {s + 1} ({mode}): {broken}";
                }
            }
            return null;
        }
        finally
        {
            level.levelMode = saved;
        }
    }

    /// <summary>Cards and face-group sizes (groups in order of first appearance, bottom layer first, rows from the bottom).</summary>
    public static (int cards, List<int> groupSizes) CountCards(IReadOnlyList<ZenMapReader.MapLayer> layers)
    {
        var order = new Dictionary<int, int>();
        var sizes = new List<int>();
        int cards = 0;
        foreach (var layer in layers)
            for (int y = 0; y < layer.height; y++)
                for (int x = 0; x < layer.width; x++)
                {
                    int id = layer.ids[x, y];
                    if (id == 0) continue;
                    cards++;
                    ZenGameLogic.TryDecodeTile(id, out _, out int tile);
                    if (tile == ZenGameLogic.DEFAULT_CARD) continue;
                    if (!order.TryGetValue(tile, out int g))
                    {
                        g = order.Count;
                        order.Add(tile, g);
                        sizes.Add(0);
                    }
                    sizes[g]++;
                }
        return (cards, sizes);
    }
}
