using System.Text.Json.Serialization;
using Marivane.Economy;
using Marivane.Services;
using Marivane.Voyage;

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

    /// <summary>Takes the kind and the diamond price back from construction after a file was read.</summary>
    internal void RestoreConstructedType()
    {
        upgradeType = ConstructedType;
        diamondValue = DefaultDiamondValue;
    }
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

    /// <summary>Animation seconds of each construction step.</summary>
    public const float TileSeconds = 0.3f, StageSeconds = 0.7f, FloorSeconds = 0.5f;

    /// <summary>
    /// One cruise purchase: the cost grows; every <see cref="levelUpgradeNo"/> purchases the ship
    /// rises a level and the builder adds the next piece. Every purchase adds seats, except the
    /// level-up that finishes the ship.
    /// </summary>
    public void UpgradeCruise()
    {
        UpgradeCost = UpgradeCost * GameConfig.gameValue.cruise_upgrade_multiplier;
        currentUpgradeNo += 1;
        // A count past the level's purchases (a hand-edited file) levels up too instead of never again.
        if (levelUpgradeNo > 0 && currentUpgradeNo >= levelUpgradeNo)
        {
            currentUpgradeNo = 0;
            levelProgress = 0f;
            currentLevel = Math.Max(1, Math.Min(currentLevel + 1, Maxlevel));
            var ship = ShipGenerator2.Instance;
            if (ship != null)
            {
                if (!ship.GetStage1()) ship.spawnMiddleTile(TileSeconds);
                else if (!ship.GetStage2()) ship.SpawnStage2(StageSeconds);
                else if (!ship.GetStage3()) ship.SpawnStage3(StageSeconds);
                else if (!ship.GetFinalStage()) ship.SpawnFloor(FloorSeconds);
            }
            if (ship == null || !ship.GetFinalStage())
            {
                IncreasePassengersCapacity();
                GameHandler.Instance?.charGen?.RefreshSpawns();
            }
        }
        else
        {
            IncreasePassengersCapacity();
        }
        levelProgress = levelUpgradeNo == 0 ? 0f : Math.Clamp((float)currentUpgradeNo / levelUpgradeNo, 0f, 1f);
    }

    /// <summary>More seats, when passengers follow the upgrades.</summary>
    public void IncreasePassengersCapacity()
    {
        if (!GameConfig.passengerModeConfig.isBasedOnUpgrade) return;
        GameHandler.Instance?.gData.passangerInfo.UpgradeCapacity();
    }

    /// <summary>One speed step: 0.1 knot more (single precision), up to <see cref="MaxSpeed"/>; the cost grows each time.</summary>
    public void UpgradeSpeed()
    {
        SpeedCost = SpeedCost * GameConfig.gameValue.speed_cost_update_multiplier;
        float next = speed + 0.1f;
        speed = next < 0.5f ? 0.5f : next > MaxSpeed ? MaxSpeed : next;
    }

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

    /// <summary>The factor each purchase multiplies the cost by.</summary>
    protected abstract float CostMultiplier { get; }

    /// <summary>The event logged when the facility is finished.</summary>
    [JsonIgnore] public abstract string CompletionEvent { get; }

    /// <summary>Asks the ship builder for the facility's next interior piece.</summary>
    protected abstract void BuildNextPiece(ShipGenerator2 ship);

    /// <summary>
    /// One purchase: the cost grows; each level-up counts as a ship upgrade, builds the next
    /// interior piece and, on the last level, reports the facility finished.
    /// </summary>
    protected void UpgradeFacility()
    {
        currentUpgradeCost = currentUpgradeCost * CostMultiplier;
        currentUpgradeItemNo += 1;
        if (LevelUpgradeNo > 0 && currentUpgradeItemNo >= LevelUpgradeNo)
        {
            levelProgress = 0f;
            currentUpgradeItemNo = 0;
            currentLevel += 1;
            GameHandler.Instance?.IncreaseShipUpgradeNumber();
            var ship = ShipGenerator2.Instance;
            if (ship != null) BuildNextPiece(ship);
            bool maxed = currentLevel >= MaxLevel;
            if (maxed) SDK.Analytics.LogEvent(CompletionEvent);
            UIHandler.Instance?.upgradeUI?.OnUpgrade(upgradeType, maxed);
        }
        levelProgress = LevelUpgradeNo == 0 ? 0f : Math.Clamp((float)currentUpgradeItemNo / LevelUpgradeNo, 0f, 1f);
    }
}

public sealed class RestaurantInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initRestaurnatUpgradeCost = GameConfig.gameValue.initial_restaurant_cost;

    public RestaurantInfo() : base(UpgradeType.RESTAURANT, 21, GameConfig.gameValue.initial_restaurant_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.RESTAURANT;

    protected override float CostMultiplier => GameConfig.gameValue.restaurant_cost_update_multiplier;
    [JsonIgnore] public override string CompletionEvent => "area_completed:Restaurant";
    protected override void BuildNextPiece(ShipGenerator2 ship) => ship.Restaurant_Upgrade();
    public void UpgradeRestaurant() => UpgradeFacility();
}

public sealed class GymInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initGymUpgradeCost = GameConfig.gameValue.initial_gym_cost;

    public GymInfo() : base(UpgradeType.GYM, 7, GameConfig.gameValue.initial_gym_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.GYM;

    protected override float CostMultiplier => GameConfig.gameValue.gym_cost_update_multiplier;
    [JsonIgnore] public override string CompletionEvent => "area_completed:Gym";
    protected override void BuildNextPiece(ShipGenerator2 ship) => ship.Gym_Upgrade();
    public void UpgradeGym() => UpgradeFacility();
}

public sealed class MallInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initMallUpgradeCost = GameConfig.gameValue.initial_mall_cost;

    public MallInfo() : base(UpgradeType.MALL, 8, GameConfig.gameValue.initial_mall_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.MALL;

    protected override float CostMultiplier => GameConfig.gameValue.mall_cost_update_multiplier;
    [JsonIgnore] public override string CompletionEvent => "area_completed:Mall";
    protected override void BuildNextPiece(ShipGenerator2 ship) => ship.Mall_Upgrade();
    public void UpgradeMall() => UpgradeFacility();
}

public sealed class RoomInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initRoomUpgradeCost = GameConfig.gameValue.initial_room_cost;

    public RoomInfo() : base(UpgradeType.ROOM, 7, GameConfig.gameValue.initial_room_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.ROOM;

    protected override float CostMultiplier => GameConfig.gameValue.room_cost_update_multiplier;
    [JsonIgnore] public override string CompletionEvent => "area_completed:Room";
    protected override void BuildNextPiece(ShipGenerator2 ship) => ship.Room_Upgrade();
    public void UpgradeRoom() => UpgradeFacility();
}

/// <summary>The deck (pool) facility.</summary>
public sealed class PoolInfo : FacilityInfo
{
    [JsonPropertyOrder(1)] public IdleCurrency initRestaurnatUpgradeCost = GameConfig.gameValue.initial_pool_cost;

    public PoolInfo() : base(UpgradeType.DECK, 7, GameConfig.gameValue.initial_pool_cost) { }

    [JsonIgnore] public override UpgradeType ConstructedType => UpgradeType.DECK;

    protected override float CostMultiplier => GameConfig.gameValue.pool_cost_update_multiplier;
    [JsonIgnore] public override string CompletionEvent => "area_completed:Deck";
    protected override void BuildNextPiece(ShipGenerator2 ship) => ship.pool_Upgrade();
    public void UpgradePoole() => UpgradeFacility();
}
