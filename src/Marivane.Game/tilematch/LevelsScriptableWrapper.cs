using Marivane.Engine;
using Marivane.Economy;
using Marivane.Engine.Logging;

namespace Marivane.TileMatch;

/// <summary>
/// The level catalogue (<see cref="m_allLevels"/>, in authored order) and the sequence played
/// (<see cref="levels"/>), built from a level table.
/// </summary>
public class LevelsScriptableWrapper
{
    /// <summary>Resource name of the packaged fallback table.</summary>
    public const string DefaultTableKey = "ZenGameLevels";

    /// <summary>Levels of the built-in catalogue; the packaged table has a row for each.</summary>
    public const int DefaultLevelCount = 30;

    static readonly ScopedStatic<LevelsScriptableWrapper?> s_asset = new(default(LevelsScriptableWrapper?));
    static LevelsScriptableWrapper? _asset { get => s_asset.Value; set => s_asset.Value = value; }

    /// <summary>
    /// The packaged catalogue, read from the assets the first time it is asked for and then
    /// shared by the loader and the tile-match game, as one authored asset is.
    /// </summary>
    public static LevelsScriptableWrapper Asset => _asset ??= LoadPackaged();

    /// <summary>Forgets the shared catalogue (a fresh launch, tests).</summary>
    public static void ResetAsset() => _asset = null;

    /// <summary>A catalogue read from the packaged "tilematch/levels.json" (the built-in one when it cannot be read).</summary>
    public static LevelsScriptableWrapper LoadPackaged() => new(LevelCatalogue.LoadPackaged());

    public List<LevelData> m_allLevels;
    public List<LevelData> levels = new();

    /// <summary>True once a level table has been applied.</summary>
    public bool IsDataSet { get; private set; }

    public LevelsScriptableWrapper(IEnumerable<LevelData> allLevels)
    {
        ArgumentNullException.ThrowIfNull(allLevels);
        m_allLevels = allLevels.ToList();
    }

    /// <summary>A catalogue of <paramref name="count"/> levels with ids 1..count and no maps (tests of the table).</summary>
    public static LevelsScriptableWrapper CreatePlaceholder(int count = DefaultLevelCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return new LevelsScriptableWrapper(Enumerable.Range(1, count).Select(i => new LevelData { uniqueLevelId = i, levelOrder = i }));
    }

    /// <summary>
    /// Applies a level table: levels are renumbered by position (1-based), each row names a level
    /// and gives its flag, order and face counts; the sequence is the enabled levels with a row,
    /// by levelOrder (ties keep table order). Rows naming no level are ignored; a level named by
    /// two rows is in the sequence once, as the later row has it (values and place among ties).
    /// </summary>
    public void UpdateRCData(LevelRCWrapper table)
    {
        ArgumentNullException.ThrowIfNull(table);
        for (int i = 0; i < m_allLevels.Count; i++) m_allLevels[i].uniqueLevelId = i + 1;

        var collected = new List<LevelData>();
        foreach (var row in table.levels)
        {
            if (row is null || row.uniqueLevelId < 1 || row.uniqueLevelId > m_allLevels.Count) continue;
            var level = m_allLevels[row.uniqueLevelId - 1];
            level.isLevelEnable = row.isLevelEnable;
            level.levelOrder = row.levelOrder;
            level.maxCardValues = CopyCardValues(row.maxCardValues);
            collected.Remove(level);
            collected.Add(level);
        }

        levels = collected.Where(l => l.isLevelEnable).OrderBy(l => l.levelOrder).ToList();
        IsDataSet = true;
    }

    /// <summary>
    /// First start-up step: with no table applied yet, applies the packaged "ZenGameLevels"
    /// table and the built-in settings. Returns whether a table was applied now.
    /// </summary>
    public bool EnsureDefaultData()
    {
        if (IsDataSet) return false;
        Log.Info("Zen default data added");
        ZenGameConfigManager.UpdateConfig(ZenGameConfig.Default());
        return ApplyDefaultTable();
    }

    /// <summary>Applies the packaged "ZenGameLevels" table; false (logged) when it is missing or unreadable.</summary>
    public bool ApplyDefaultTable()
    {
        LevelRCWrapper? table;
        try
        {
            table = CSVParser.Parse(LocalDataManager.GetDataAsString(DefaultTableKey));
        }
        catch (Exception e)
        {
            Log.Error($"The level table '{DefaultTableKey}' cannot be read: {e.Message}");
            return false;
        }
        if (table is null) return false;
        UpdateRCData(table);
        return true;
    }

    static int[] CopyCardValues(int[]? values)
    {
        var copy = new int[3];
        if (values != null) Array.Copy(values, copy, Math.Min(3, values.Length));
        return copy;
    }
}
