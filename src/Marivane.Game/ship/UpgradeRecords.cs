using System.Text.Json.Serialization;
using Marivane.Economy;

namespace Marivane.Ship;

/// <summary>What an upgrade improves. There is no member 0.</summary>
public enum UpgradeType
{
    CRUISE = 1,
    RESTAURANT = 2,
    GYM = 3,
    MALL = 4,
    ROOM = 5,
    DECK = 6,
    ENGINE = 7,
}

/// <summary>How the upgrade pages read a record.</summary>
public interface GetLevelAndMoney
{
    IdleCurrency GetCurrentCost();
    int GetCurrentLevel();
    bool IsMaxLevel();
    /// <summary>Puts the stored amounts into display form (after loading).</summary>
    void FormatCurrency();
    int GetDiamonds();
}

/// <summary>Base of the ship and facility records: their kind and diamond price.</summary>
public abstract class BaseUpgradeClass : GetLevelAndMoney
{
    public const int DefaultDiamondValue = 10;

    [JsonPropertyOrder(20)] public UpgradeType upgradeType;
    [JsonPropertyOrder(21)] public int diamondValue = DefaultDiamondValue;

    protected BaseUpgradeClass(UpgradeType type) => upgradeType = type;

    /// <summary>The kind a record of this class always has (a saved file cannot change it).</summary>
    [JsonIgnore] public abstract UpgradeType ConstructedType { get; }

    public abstract IdleCurrency GetCurrentCost();
    public abstract int GetCurrentLevel();
    public abstract bool IsMaxLevel();
    public abstract void FormatCurrency();
    public int GetDiamonds() => diamondValue;

    /// <summary>Takes the kind back from construction after a file was read.</summary>
    internal void RestoreConstructedType() => upgradeType = ConstructedType;
}

/// <summary>The ship level, its engine speed and their costs.</summary>
public sealed class CruiseInfo : BaseUpgradeClass
{
    public IdleCurrency InitSpeedCost;
    public IdleCurrency InitUpgradeCost;
    public IdleCurrency UpgradeCost;
    public IdleCurrency SpeedCost;
    public int currentLevel = 1;
    public int Maxlevel = 17;
    public int levelUpgradeNo = 2;
    public int currentUpgradeNo;
    public float levelProgress;
    public float speed = 1.0f;
    public float MaxSpeed = 5.0f;

    public CruiseInfo() : base(UpgradeType.CRUISE)
    {
        var values = GameConfig.gameValue;
        InitSpeedCost = values.initialSpeedCost;
        SpeedCost = values.initialSpeedCost;
        InitUpgradeCost = values.initial_cruise_upgrade_cost;
        UpgradeCost = values.initial_cruise_upgrade_cost;
    }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.CRUISE;
    public override IdleCurrency GetCurrentCost() => UpgradeCost;
    public override int GetCurrentLevel() => currentLevel;
    public override bool IsMaxLevel() => currentLevel >= Maxlevel;
    public float getProgress() => levelProgress;

    public override void FormatCurrency()
    {
        UpgradeCost.Format();
        SpeedCost.Format();
    }
}

/// <summary>
/// The shared layout of the five facility records. The save file lists the members in this
/// order: the current cost, the record's own first-cost field, then the level counters.
/// </summary>
public abstract class FacilityInfo : BaseUpgradeClass
{
    [JsonPropertyOrder(0)] public IdleCurrency currentUpgradeCost;
    [JsonPropertyOrder(2)] public int currentLevel = 1;
    [JsonPropertyOrder(3)] public int MaxLevel;
    [JsonPropertyOrder(4)] public float levelProgress;
    [JsonPropertyOrder(5)] public int currentUpgradeItemNo;
    [JsonPropertyOrder(6)] public int LevelUpgradeNo = 1;

    protected FacilityInfo(UpgradeType type, int maxLevel, IdleCurrency firstCost) : base(type)
    {
        MaxLevel = maxLevel;
        currentUpgradeCost = firstCost;
    }

    public override IdleCurrency GetCurrentCost() => currentUpgradeCost;
    public override int GetCurrentLevel() => currentLevel;
    public override bool IsMaxLevel() => currentLevel >= MaxLevel;
    public override void FormatCurrency() => currentUpgradeCost.Format();
}

public sealed class RestaurantInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initRestaurnatUpgradeCost = GameConfig.gameValue.initial_restaurant_cost;

    public RestaurantInfo() : base(UpgradeType.RESTAURANT, 21, GameConfig.gameValue.initial_restaurant_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.RESTAURANT;
}

public sealed class GymInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initGymUpgradeCost = GameConfig.gameValue.initial_gym_cost;

    public GymInfo() : base(UpgradeType.GYM, 7, GameConfig.gameValue.initial_gym_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.GYM;
}

public sealed class MallInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initMallUpgradeCost = GameConfig.gameValue.initial_mall_cost;

    public MallInfo() : base(UpgradeType.MALL, 8, GameConfig.gameValue.initial_mall_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.MALL;
}

public sealed class RoomInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initRoomUpgradeCost = GameConfig.gameValue.initial_room_cost;

    public RoomInfo() : base(UpgradeType.ROOM, 7, GameConfig.gameValue.initial_room_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.ROOM;
}

/// <summary>The deck (pool) facility.</summary>
public sealed class PoolInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initRestaurnatUpgradeCost = GameConfig.gameValue.initial_pool_cost;

    public PoolInfo() : base(UpgradeType.DECK, 7, GameConfig.gameValue.initial_pool_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.DECK;
}
