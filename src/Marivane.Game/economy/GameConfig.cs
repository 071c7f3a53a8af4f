/*
 * Holds the game's tuning numbers behind static properties, followed by the record classes that
 * give them their shape. Most defaults live in the field initialisers of those classes, so a newly
 * constructed record is already a complete default set; the ads record comes from GetDefault, and
 * two members are a plain bool and int. Each property forwards to its own ScopedStatic holder, so
 * assigning one member leaves the others alone. Adding a member takes a holder, a property and a
 * line in ResetToDefaults, which assigns the defaults through the setters.
 */
using Marivane.Engine;
using Marivane.Services;

namespace Marivane.Economy;

/// <summary>
/// Every tunable record of the game. Each member starts as its built-in default; the loader
/// replaces members from the packaged texts once per launch, before the main scene.
/// </summary>
public static class GameConfig
{
    /// <summary>
    /// Records are mutable objects, so their defaults are handed over as a factory that builds an
    /// instance; the bool and int below are plain values and go in directly.
    /// </summary>
    static readonly ScopedStatic<AdsManager.AdsConfig> s_adsSettings = new(() => AdsManager.AdsConfig.GetDefault());
    public static AdsManager.AdsConfig adsSettings { get => s_adsSettings.Value; set => s_adsSettings.Value = value; }
    static readonly ScopedStatic<LevelUpMechanismConfig> s_levelUpMechanismConfig = new(() => new LevelUpMechanismConfig());
    public static LevelUpMechanismConfig levelUpMechanismConfig { get => s_levelUpMechanismConfig.Value; set => s_levelUpMechanismConfig.Value = value; }
    static readonly ScopedStatic<Earning2xConfig> s_earning2XConfig = new(() => new Earning2xConfig());
    public static Earning2xConfig earning2XConfig { get => s_earning2XConfig.Value; set => s_earning2XConfig.Value = value; }
    static readonly ScopedStatic<Speed2xConfig> s_speed2XConfig = new(() => new Speed2xConfig());
    public static Speed2xConfig speed2XConfig { get => s_speed2XConfig.Value; set => s_speed2XConfig.Value = value; }
    static readonly ScopedStatic<UpgradesConfig> s_upgradesConfig = new(() => new UpgradesConfig());
    public static UpgradesConfig upgradesConfig { get => s_upgradesConfig.Value; set => s_upgradesConfig.Value = value; }
    static readonly ScopedStatic<RewardConfig> s_rewardConfig = new(() => new RewardConfig());
    public static RewardConfig rewardConfig { get => s_rewardConfig.Value; set => s_rewardConfig.Value = value; }
    static readonly ScopedStatic<GameValues> s_gameValue = new(() => new GameValues());
    public static GameValues gameValue { get => s_gameValue.Value; set => s_gameValue.Value = value; }
    static readonly ScopedStatic<PassengersConfig> s_passengersConfig = new(() => new PassengersConfig());
    public static PassengersConfig passengersConfig { get => s_passengersConfig.Value; set => s_passengersConfig.Value = value; }
    static readonly ScopedStatic<bool> s_treasure_no_thnx_enable = new(false);
    public static bool treasure_no_thnx_enable { get => s_treasure_no_thnx_enable.Value; set => s_treasure_no_thnx_enable.Value = value; }
    /// <summary>
    /// The 5 is written again in ResetToDefaults, as is the false of the flag above. Change both
    /// places together, or a reset gives a different value from a fresh start.
    /// </summary>
    static readonly ScopedStatic<int> s_diamonds_on_levelup = new(5);
    public static int diamonds_on_levelup { get => s_diamonds_on_levelup.Value; set => s_diamonds_on_levelup.Value = value; }
    static readonly ScopedStatic<NarrativeConfig> s_narrativeConfig = new(() => new NarrativeConfig());
    public static NarrativeConfig narrativeConfig { get => s_narrativeConfig.Value; set => s_narrativeConfig.Value = value; }
    static readonly ScopedStatic<PassengerModeConfig> s_passengerModeConfig = new(() => new PassengerModeConfig());
    public static PassengerModeConfig passengerModeConfig { get => s_passengerModeConfig.Value; set => s_passengerModeConfig.Value = value; }

    /// <summary>Puts every member back to its built-in default (a fresh start, tests).</summary>
    public static void ResetToDefaults()
    {
        // Each record is replaced by a new instance, not edited in place, so code that kept a
        // reference to an earlier record still sees the earlier numbers and must read the property
        // again.
        adsSettings = AdsManager.AdsConfig.GetDefault();
        levelUpMechanismConfig = new();
        earning2XConfig = new();
        speed2XConfig = new();
        upgradesConfig = new();
        rewardConfig = new();
        gameValue = new();
        passengersConfig = new();
        treasure_no_thnx_enable = false;
        diamonds_on_levelup = 5;
        narrativeConfig = new();
        passengerModeConfig = new();
    }
}

public class LevelUpMechanismConfig
{
    public const string KEY = "level_up_system";

    /// <summary>
    /// A deserialiser that runs the constructor and sets only the fields present in its text leaves
    /// the others at these initialisers.
    /// </summary>
    public bool enable = true;
    public bool interstitial_on_close = true;
    public float level_progression_time = 60;
    public float level_reward_sec = 10;
    public float level_reward_ad_mul = 3;
}

public class Earning2xConfig
{
    public bool enable = true;
    public int timerInSec = 30;
    public float earningMul = 2;
    public float frequencyTime = 90;
    public float startUpTime = 15;
    public float visibleTime = 30;
}

public class Speed2xConfig
{
    public bool enable = true;
    public int timerInSec = 30;
    public float speedMul = 2;
    public float frequencyTime = 90;
    public float startUpTime = 15;
    public float visibleTime = 30;
}

public class UpgradesConfig
{
    public float adBtnActiveTimer = 10;
}

public class RewardConfig
{
    public bool enable = true;

    /// <summary>
    /// These numbers belong to this instance, not to RewardData. Replacing the object with a new
    /// RewardData that sets only some fields leaves the others at that class's own initialisers:
    /// disabled, speed 20, no rewardInfo entries.
    /// </summary>
    public RewardData freeMoney = new()
    {
        name = "money",
        enable = true,
        timeFrequency = 60,
        speed = 10,
        rewardInfo = [15],
    };

    public RewardData freePassenger = new()
    {
        name = "free_passenger",
        enable = true,
        timeFrequency = 90,
        speed = 10,
        rewardInfo = [25],
    };

    /// <summary>One kind of flying reward. Note: an empty one flies at 20, not at the configured 10.</summary>
    public class RewardData
    {
        public string name = "";
        public bool enable;
        public int timeFrequency;
        public float speed = 20;
        public int[] rewardInfo = [];
    }
}

public class GameValues
{
    public float default_initial_money = 500;
    /// <summary>
    /// Multiplying an amount by this float first turns the float into (0.1678, 1), so one step up
    /// from 10000 gives about 16780.
    /// </summary>
    public float speed_cost_update_multiplier = 1.678f;
    /// <summary>
    /// The two-argument constructor keeps (10000, 0) as given, whereas arithmetic would leave the
    /// same amount as (0.1, 5). The == operator treats the two as equal, but Equals compares fields
    /// and tells them apart. ToShortString shows 10K.
    /// </summary>
    public IdleCurrency initialSpeedCost = new(10000, 0);
    public float cruise_upgrade_multiplier = 1.29f;
    public IdleCurrency initial_cruise_upgrade_cost = new(1000, 0);
    public float restaurant_cost_update_multiplier = 1.2f;
    public IdleCurrency initial_restaurant_cost = new(10000, 0);
    public float gym_cost_update_multiplier = 1.22f;
    public IdleCurrency initial_gym_cost = new(50000, 0);
    public float mall_cost_update_multiplier = 1.235f;
    public IdleCurrency initial_mall_cost = new(250000, 0);
    public float room_cost_update_multiplier = 1.24f;
    public IdleCurrency initial_room_cost = new(1000000, 0);
    public float pool_cost_update_multiplier = 1.242f;
    public IdleCurrency initial_pool_cost = new(5000000, 0);
}

public class PassengersConfig
{
    public int default_initial_passengers = 10;
    public int default_earning_per_passenger = 20;
    public int max_passengers_per_upgrade = 5;
    public int default_passenger_without_upgrade = 2;
    /// <summary>
    /// An int multiplied by this gives a float: 20 becomes 30, then 45, then 67.5, so storing the
    /// result in an int loses a fraction from the third step.
    /// </summary>
    public float increase_passengers_value_on_upgrade_mul = 1.5f;
}

public class NarrativeConfig
{
    public bool isActive = false;
    public int activeAfterPort = 1;
    public int rewardSecounds = 30;
    public int rewardAdMul = 5;
    public float activationDelayInSec = 60;
    public bool interstitial_on_close = true;
}

public class PassengerModeConfig
{
    public bool isBasedOnUpgrade = true;
    public int passengerReward = 10;
    public int passengerRewardByAd = 25;
}
