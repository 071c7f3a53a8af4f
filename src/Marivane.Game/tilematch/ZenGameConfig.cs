using Marivane.Engine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marivane.Engine.Storage;

namespace Marivane.TileMatch;

/// <summary>
/// Tunable settings of the tile-match game; also the JSON form of "zengame_config". A key
/// missing from the text keeps its built-in value (<see cref="FromJson"/>).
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

    /// <summary>Fewest and most cards the remove booster takes out of the holder (it has seven slots).</summary>
    public const int MinCardsRemoved = 1, MaxCardsRemoved = 7;

    /// <summary>
    /// Reads the settings text over the built-in settings, so a key the text leaves out keeps
    /// its default rather than the zero of its type. Throws <see cref="JsonException"/> when
    /// the text is not an object of this shape.
    /// </summary>
    public static ZenGameConfig FromJson(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var given = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                    as JsonObject ?? throw new JsonException("The settings text is not a JSON object.");
        var merged = JsonSerializer.SerializeToNode(Default(), JsonRecords.Compact)!.AsObject();
        foreach (var (key, value) in given)
            merged[key] = value?.DeepClone();
        return JsonRecords.Deserialize<ZenGameConfig>(merged.ToJsonString());
    }

    /// <summary>The settings with the remove booster's card count kept within 1–7.</summary>
    public readonly ZenGameConfig Sanitised()
    {
        var c = this;
        c.numberOfCardCanRmove = Math.Clamp(c.numberOfCardCanRmove, MinCardsRemoved, MaxCardsRemoved);
        return c;
    }
}

/// <summary>Holds the tile-match settings in use.</summary>
public static class ZenGameConfigManager
{
    public const bool TEST_MODE = false;

    static readonly ScopedStatic<ZenGameConfig> s_config = new(() => ZenGameConfig.Default());
    public static ref ZenGameConfig Config => ref s_config.Ref; // a struct changed in place

    /// <summary>Replaces the settings whole (the remove booster's card count kept within 1–7).</summary>
    public static void UpdateConfig(ZenGameConfig config) => Config = config.Sanitised();

    /// <summary>Back to the built-in settings (a fresh start, tests).</summary>
    public static void ResetToDefaults() => Config = ZenGameConfig.Default();
}
