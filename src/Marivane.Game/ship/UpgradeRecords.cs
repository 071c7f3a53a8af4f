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

    public UpgradeType upgradeType;
    public int diamondValue = DefaultDiamondValue;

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

/// <summary>The shared layout of the five facility records.</summary>
public abstract class FacilityInfo : BaseUpgradeClass
{

    protected FacilityInfo(UpgradeType type) : base(type) { }

    /// <summary>The facility's first cost (each record keeps it under its own field name).</summary>
    protected abstract IdleCurrency InitialCost { get; }

    [JsonIgnore] public abstract int Level { get; }
    [JsonIgnore] public abstract int Max { get; }

    /// <summary>The current money cost (each record keeps it as its first field, as the save file lists it).</summary>
    [JsonIgnore] public abstract ref IdleCurrency Cost { get; }

    public override IdleCurrency GetCurrentCost() => Cost;
    public override int GetCurrentLevel() => Level;
    public override bool IsMaxLevel() => Level >= Max;
    public override void FormatCurrency() => Cost.Format();
}

public sealed class RestaurantInfo : FacilityInfo
{
    public IdleCurrency currentUpgradeCost;
    public IdleCurrency initRestaurnatUpgradeCost;
    public int currentLevel = 1;
    public int MaxLevel = 21;
    public float levelProgress;
    public int currentUpgradeItemNo;
    public int LevelUpgradeNo = 1;

    public RestaurantInfo() : base(UpgradeType.RESTAURANT)
    {
        initRestaurnatUpgradeCost = GameConfig.gameValue.initial_restaurant_cost;
        currentUpgradeCost = initRestaurnatUpgradeCost;
    }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.RESTAURANT;
    protected override IdleCurrency InitialCost => initRestaurnatUpgradeCost;
    [JsonIgnore] public override ref IdleCurrency Cost => ref currentUpgradeCost;
    [JsonIgnore] public override int Level => currentLevel;
    [JsonIgnore] public override int Max => MaxLevel;
}

public sealed class GymInfo : FacilityInfo
{
    public IdleCurrency currentUpgradeCost;
    public IdleCurrency initGymUpgradeCost;
    public int currentLevel = 1;
    public int MaxLevel = 7;
    public float levelProgress;
    public int currentUpgradeItemNo;
    public int LevelUpgradeNo = 1;

    public GymInfo() : base(UpgradeType.GYM)
    {
        initGymUpgradeCost = GameConfig.gameValue.initial_gym_cost;
        currentUpgradeCost = initGymUpgradeCost;
    }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.GYM;
    protected override IdleCurrency InitialCost => initGymUpgradeCost;
    [JsonIgnore] public override ref IdleCurrency Cost => ref currentUpgradeCost;
    [JsonIgnore] public override int Level => currentLevel;
    [JsonIgnore] public override int Max => MaxLevel;
}

public sealed class MallInfo : FacilityInfo
{
    public IdleCurrency currentUpgradeCost;
    public IdleCurrency initMallUpgradeCost;
    public int currentLevel = 1;
    public int MaxLevel = 8;
    public float levelProgress;
    public int currentUpgradeItemNo;
    public int LevelUpgradeNo = 1;

    public MallInfo() : base(UpgradeType.MALL)
    {
        initMallUpgradeCost = GameConfig.gameValue.initial_mall_cost;
        currentUpgradeCost = initMallUpgradeCost;
    }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.MALL;
    protected override IdleCurrency InitialCost => initMallUpgradeCost;
    [JsonIgnore] public override ref IdleCurrency Cost => ref currentUpgradeCost;
    [JsonIgnore] public override int Level => currentLevel;
    [JsonIgnore] public override int Max => MaxLevel;
}

public sealed class RoomInfo : FacilityInfo
{
    public IdleCurrency currentUpgradeCost;
    public IdleCurrency initRoomUpgradeCost;
    public int currentLevel = 1;
    public int MaxLevel = 7;
    public float levelProgress;
    public int currentUpgradeItemNo;
    public int LevelUpgradeNo = 1;

    public RoomInfo() : base(UpgradeType.ROOM)
    {
        initRoomUpgradeCost = GameConfig.gameValue.initial_room_cost;
        currentUpgradeCost = initRoomUpgradeCost;
    }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.ROOM;
    protected override IdleCurrency InitialCost => initRoomUpgradeCost;
    [JsonIgnore] public override ref IdleCurrency Cost => ref currentUpgradeCost;
    [JsonIgnore] public override int Level => currentLevel;
    [JsonIgnore] public override int Max => MaxLevel;
}

/// <summary>The deck (pool) facility.</summary>
public sealed class PoolInfo : FacilityInfo
{
    public IdleCurrency currentUpgradeCost;
    public IdleCurrency initRestaurnatUpgradeCost;
    public int currentLevel = 1;
    public int MaxLevel = 7;
    public float levelProgress;
    public int currentUpgradeItemNo;
    public int LevelUpgradeNo = 1;

    public PoolInfo() : base(UpgradeType.DECK)
    {
        initRestaurnatUpgradeCost = GameConfig.gameValue.initial_pool_cost;
        currentUpgradeCost = initRestaurnatUpgradeCost;
    }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.DECK;
    protected override IdleCurrency InitialCost => initRestaurnatUpgradeCost;
    [JsonIgnore] public override ref IdleCurrency Cost => ref currentUpgradeCost;
    [JsonIgnore] public override int Level => currentLevel;
    [JsonIgnore] public override int Max => MaxLevel;
}
