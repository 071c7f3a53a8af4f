namespace Marivane.TileMatch;

/// <summary>Difficulty of a play; indexes <see cref="LevelData.maxCardValues"/>.</summary>
public enum LevelMode
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}

/// <summary>One tile-match level.</summary>
public class LevelData
{
    public int uniqueLevelId;
    public bool useSpecialCard = true;
    /// <summary>Tile-map texts of the sub-levels, in play order.</summary>
    public MapTexts miniLevel = [];
    public bool isLevelEnable = true;
    public int levelOrder;
    /// <summary>Most distinct faces per <see cref="LevelMode"/>.</summary>
    public int[] maxCardValues = new int[3];
    public LevelMode levelMode;
}

/// <summary>One row of the level table.</summary>
public class LevelRCData
{
    public int uniqueLevelId;
    public bool isLevelEnable = true;
    public int levelOrder;
    /// <summary>Easy, Medium, Hard.</summary>
    public int[] maxCardValues = new int[3];
}

/// <summary>The level table.</summary>
public class LevelRCWrapper
{
    public List<LevelRCData> levels = new();
}
