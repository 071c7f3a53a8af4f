/*
 * Both classes read the text stored under their key, parse and check it, then hand the result on:
 * one to the static settings, the other to the level catalogue it was constructed with. A failed
 * read, parse or check is logged and replaced by built-in or packaged data.
 */
using Marivane.Economy;
using Marivane.Engine.Storage;

namespace Marivane.TileMatch;

/// <summary>Applies "zengame_config" to <see cref="ZenGameConfigManager"/>; the built-in settings when it cannot.</summary>
public sealed class RemoteZenGame : IRemoteConfig
{
    public const string key = "zengame_config";

    public void RemoveFirebase()
    {
        ZenGameConfig config;
        try
        {
            config = ZenGameConfig.FromJson(LocalDataManager.GetDataAsString(key));
            RemoteConfigs.RequireFinite(config, nameof(ZenGameConfig));
        }
        catch (Exception e)
        {
            RemoteConfigs.LogInvalid(e, this);
            config = ZenGameConfig.Default();
        }
        // Outside the try, so the parsed and the default settings both arrive here and one update
        // runs per call.
        ZenGameConfigManager.UpdateConfig(config);
    }
}

/// <summary>Applies the level table "zengame_level_config"; the packaged "ZenGameLevels" when it cannot.</summary>
public sealed class RemoteZenLevelGame : IRemoteConfig
{
    public const string key = "zengame_level_config";

    readonly LevelsScriptableWrapper _levelsScriptableWrapper;

    public RemoteZenLevelGame(LevelsScriptableWrapper levelsScriptableWrapper) =>
        _levelsScriptableWrapper = levelsScriptableWrapper ?? throw new ArgumentNullException(nameof(levelsScriptableWrapper));

    public void RemoveFirebase()
    {
        try
        {
            // A null parse result becomes an exception so that it takes the same fallback as a
            // failed read.
            var table = CSVParser.Parse(LocalDataManager.GetDataAsString(key))
                        ?? throw new FormatException($"'{key}' is not a level table. ");
            // A table without one usable row would leave nothing to play.
            if (table.levels.Count == 0) throw new FormatException($"'{key}' holds no level rows. ");
            // Also sets IsDataSet, after which EnsureDefaultData does nothing.
            _levelsScriptableWrapper.UpdateRCData(table);
        }
        catch (Exception e)
        {
            RemoteConfigs.LogInvalid(e, this);
            // If the packaged table is unreadable too, this logs and the existing sequence stays.
            _levelsScriptableWrapper.ApplyDefaultTable();
        }
    }
}
