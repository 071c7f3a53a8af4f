using System.Text.Json;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.Services;
using Marivane.TileMatch;

namespace Marivane.Economy;

/// <summary>One configuration entry: applies its packaged text to the configuration.</summary>
public interface IRemoteConfig
{
    void RemoveFirebase();
}

/// <summary>The fourteen configuration entries and the shared way of applying them.</summary>
public static class RemoteConfigs
{
    public const string InvalidDataPrefix = "Remote config, Invalid Data \n";

    /// <summary>The fourteen entries, in the order they must be applied.</summary>
    public static IReadOnlyList<IRemoteConfig> CreateAll(LevelsScriptableWrapper levelsScriptableWrapper) =>
    [
        new RemoteConfigPassengersValues(),
        new RemoteConfigGameValues(),
        new RemoteConfigAdSetting(),
        new RemoteConfigLevelUp(),
        new RemoteConfig2xEarning(),
        new RemoteConfig2xSpeed(),
        new RemoteConfigUpgradeAd(),
        new RemoteConfigFlyingRV(),
        new RemoteZenGame(),
        new RemoteConfigDiamondsOnLevelupValues(),
        new RemoteConfigTreasureNoThnxEnableValues(),
        new RemoteZenLevelGame(levelsScriptableWrapper),
        new RemoteConfigForNarrative(),
        new RemoteConfigForPassengerModeConfig(),
    ];

    /// <summary>Creates the fourteen entries and applies them in order.</summary>
    public static void ApplyAll(LevelsScriptableWrapper levelsScriptableWrapper)
    {
        foreach (var entry in CreateAll(levelsScriptableWrapper)) entry.RemoveFirebase();
    }

    /// <summary>The error line of an entry that could not be applied.</summary>
    public static void LogInvalid(Exception error, IRemoteConfig entry) =>
        Log.Error(InvalidDataPrefix + error.Message + entry.GetType().Name);

    /// <summary>
    /// Throws <see cref="JsonException"/> when a number anywhere in the record is not finite: a
    /// text number past the float range (1e39) reads as infinity, which would make timers
    /// endless, prices infinite and the record impossible to write back as JSON.
    /// </summary>
    public static void RequireFinite(object? value, string path) => RequireFinite(value, path, 0);

    static void RequireFinite(object? value, string path, int depth)
    {
        if (value == null || depth > 8) return;
        switch (value)
        {
            case float f when !float.IsFinite(f):
            case double d when !double.IsFinite(d):
                throw new JsonException($"'{path}' is not a finite number ({value}). ");
            case string:
                return;
            case System.Collections.IEnumerable list:
                int i = 0;
                foreach (var item in list) RequireFinite(item, $"{path}[{i++}]", depth + 1);
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            RequireFinite(field.GetValue(value), path + "." + field.Name, depth + 1);
    }

    /// <summary>
    /// Parses the packaged text <paramref name="key"/> as a <typeparamref name="T"/> and hands it
    /// to <paramref name="apply"/>; on any failure logs the error line and applies nothing.
    /// </summary>
    internal static void ApplyJson<T>(IRemoteConfig entry, string key, Action<T> apply, Action<T>? validate = null)
    {
        T record;
        try
        {
            record = JsonRecords.Deserialize<T>(LocalDataManager.GetDataAsString(key));
            RequireFinite(record, typeof(T).Name);
            validate?.Invoke(record);
        }
        catch (Exception e)
        {
            LogInvalid(e, entry);
            return;
        }
        apply(record);
    }
}

public sealed class RemoteConfigPassengersValues : IRemoteConfig
{
    public const string key = "passengers_values";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<PassengersConfig>(this, key, r => GameConfig.passengersConfig = r, Validate);

    // A fresh ship needs a seat, and no count may go below zero (negative seats, earnings or growth).
    static void Validate(PassengersConfig r)
    {
        if (r.default_initial_passengers < 1 || r.default_earning_per_passenger < 0 || r.max_passengers_per_upgrade < 0
            || r.default_passenger_without_upgrade < 0 || !(r.increase_passengers_value_on_upgrade_mul >= 0f))
            throw new JsonException("the passenger counts must not be negative and a fresh ship needs at least one seat. ");
    }
}

public sealed class RemoteConfigGameValues : IRemoteConfig
{
    public const string key = "game_values_1";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<GameValues>(this, key, r => GameConfig.gameValue = r);
}

public sealed class RemoteConfigAdSetting : IRemoteConfig
{
    public const string key = "ad_setting";

    // A value record: members missing from the text become false or 0, not the defaults.
    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<AdsManager.AdsConfig>(this, key, r => GameConfig.adsSettings = r);
}

public sealed class RemoteConfigLevelUp : IRemoteConfig
{
    public const string key = "level_up";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<LevelUpMechanismConfig>(this, key, r => GameConfig.levelUpMechanismConfig = r);
}

public sealed class RemoteConfig2xEarning : IRemoteConfig
{
    public const string key = "earning_2x";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<Earning2xConfig>(this, key, r => GameConfig.earning2XConfig = r);
}

public sealed class RemoteConfig2xSpeed : IRemoteConfig
{
    public const string key = "speed_2x";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<Speed2xConfig>(this, key, r => GameConfig.speed2XConfig = r);
}

public sealed class RemoteConfigUpgradeAd : IRemoteConfig
{
    public const string key = "upgrade_config";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<UpgradesConfig>(this, key, r => GameConfig.upgradesConfig = r);
}

public sealed class RemoteConfigFlyingRV : IRemoteConfig
{
    public const string key = "flying_rv_config_v2";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<RewardConfig>(this, key, r => GameConfig.rewardConfig = r, Validate);

    // An explicit null would reach the flying rewards as a missing record; refuse the text instead.
    static void Validate(RewardConfig r)
    {
        Check(r.freeMoney, nameof(RewardConfig.freeMoney));
        Check(r.freePassenger, nameof(RewardConfig.freePassenger));
    }

    static void Check(RewardConfig.RewardData? data, string member)
    {
        if (data is null || data.name is null || data.rewardInfo is null)
            throw new JsonException($"'{member}' or one of its members is null. ");
    }
}

/// <summary>
/// Diamonds given on a level up, from a decimal integer text. A missing text, one that is not an
/// integer, or a negative number keeps the current value and logs the invalid-data line.
/// </summary>
public sealed class RemoteConfigDiamondsOnLevelupValues : IRemoteConfig
{
    public const string key = "diamonds_on_levelup";

    public void RemoveFirebase()
    {
        try
        {
            int value = LocalDataManager.GetDataAsInt(key);
            if (value < 0) throw new FormatException($"'{key}' must not be negative ({value}). ");
            GameConfig.diamonds_on_levelup = value;
        }
        catch (Exception e)
        {
            RemoteConfigs.LogInvalid(e, this);
        }
    }
}

/// <summary>
/// Whether the treasure offer shows its "no thanks" button. A text that is not "true"/"false"
/// means false (and logs a warning); a missing text keeps the current value and logs the
/// invalid-data line.
/// </summary>
public sealed class RemoteConfigTreasureNoThnxEnableValues : IRemoteConfig
{
    public const string key = "treasure_no_thnx_enable";

    public void RemoveFirebase()
    {
        string text;
        try
        {
            text = LocalDataManager.GetDataAsString(key);
        }
        catch (Exception e)
        {
            RemoteConfigs.LogInvalid(e, this);
            return;
        }
        if (!LocalDataManager.TryParseBool(text, out var flag))
            Log.Warning($"Remote config, '{key}' is not true or false: '{text.Trim()}', taken as false.");
        GameConfig.treasure_no_thnx_enable = flag;
    }
}

public sealed class RemoteConfigForNarrative : IRemoteConfig
{
    public const string key = "narrative_v1";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<NarrativeConfig>(this, key, r => GameConfig.narrativeConfig = r);
}

public sealed class RemoteConfigForPassengerModeConfig : IRemoteConfig
{
    public const string key = "passenger_game_mode";

    public void RemoveFirebase() =>
        RemoteConfigs.ApplyJson<PassengerModeConfig>(this, key, r => GameConfig.passengerModeConfig = r);
}
