namespace Marivane.Match3D;

/// <summary>Where a level stands as far as the clock and the screens are concerned.</summary>
public enum GameMatch3State : byte
{
    ReadyToStart,
    Running,
    Pause,
    GameCompletedAnimationRunning,
    Stopped,
}

/// <summary>How a level ended.</summary>
public enum GameWinState
{
    None,
    Win,
    Fail,
}

/// <summary>
/// The level's figures. A value type on purpose: every event and screen gets its own copy, so
/// a listener never changes the running level by accident.
/// </summary>
public struct GameStateData
{
    public GameMatch3State gameState;
    public bool isTimeOut;
    public float remainingTime;
    public int levelNumber;
    public float totalLevelTime;
    public int totalElement;
    /// <summary>Carried along for the screens; the rules leave it at 0.</summary>
    public int mergedElement;
    public int totalCollectedStars;
    /// <summary>Filled by the complete screen with the stars it paid for.</summary>
    public int finalStarWithRewardCalculation;
    public GameWinState gameWinState;
}

/// <summary>The three items that just merged.</summary>
public sealed class ItemMergedArgs
{
    public Match3DGame.ItemHolderData[] items = [];
}
