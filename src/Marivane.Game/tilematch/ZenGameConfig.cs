namespace Marivane.TileMatch;

/// <summary>
/// Tunable settings of the tile-match game; also the JSON form of "zengame_config". A value
/// record: a key missing from the text gives that field 0 or false, not the default.
/// </summary>
public struct ZenGameConfig
{
    public bool isGameEnable;
    public float zenGameRewardEarningSec;
    public int gameCompleteAdMul;
    public int numberOfCardCanRmove;
    public int defaultRemoveCardBoostFirst;
    public int defaultShuffleFirst;
    public int defaultUndoFirst;
    public int hintPowerReceivedByAd;
    public int shufflePowerReceivedByAd;
    public int undoPowerReceivedByAd;
    public int numOfTryForMediumLevel;
    public int numOfTryForEasyLevel;

    /// <summary>The built-in settings.</summary>
    public static ZenGameConfig Default() => new()
    {
        isGameEnable = true,
        zenGameRewardEarningSec = 15,
        gameCompleteAdMul = 20,
        numberOfCardCanRmove = 7,
        defaultRemoveCardBoostFirst = 2,
        defaultShuffleFirst = 2,
        defaultUndoFirst = 2,
        hintPowerReceivedByAd = 1,
        shufflePowerReceivedByAd = 1,
        undoPowerReceivedByAd = 1,
        numOfTryForMediumLevel = 5,
        numOfTryForEasyLevel = 8,
    };
}

/// <summary>Holds the tile-match settings in use.</summary>
public static class ZenGameConfigManager
{
    public const bool TEST_MODE = false;

    public static ZenGameConfig Config = ZenGameConfig.Default();

    /// <summary>Replaces the settings whole.</summary>
    public static void UpdateConfig(ZenGameConfig config) => Config = config;

    /// <summary>Back to the built-in settings (a fresh start, tests).</summary>
    public static void ResetToDefaults() => Config = ZenGameConfig.Default();
}
