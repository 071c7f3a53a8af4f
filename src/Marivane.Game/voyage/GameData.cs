using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Ship;
using Marivane.WorldMap;

namespace Marivane.Voyage;

/// <summary>The saved main-game record ("/gameData.dat").</summary>
public sealed class GameData
{
    public CountryNameEnum lastCountry;
    public CountryNameEnum nextCountry;
    public IdleCurrency money = (IdleCurrency)GameConfig.gameValue.default_initial_money;
    public PassangerInfo passangerInfo = new();
    public CruiseInfo cruiseInfo = new();
    public RestaurantInfo restaurantInfo = new();
    public GymInfo gymInfo = new();
    public MallInfo mallInfo = new();
    public RoomInfo roomInfo = new();
    public PoolInfo poolInfo = new();
    public int diamonds = 20;
    public int allOverShipUpgrade;
    public bool isSound = true;
    public bool isMusic = true;
    public bool isHaptic = true;
    public bool isCanShipMoveAfterPassengersAdded;

    public GameData()
    {
        foreach (var record in Records()) record.diamondValue = BaseUpgradeClass.DefaultDiamondValue;
    }

    /// <summary>The six upgrade records.</summary>
    public IEnumerable<BaseUpgradeClass> Records()
    {
        yield return cruiseInfo;
        yield return restaurantInfo;
        yield return gymInfo;
        yield return mallInfo;
        yield return roomInfo;
        yield return poolInfo;
    }

    /// <summary>Puts the money and every record's costs into display form.</summary>
    public void FormatCurrency()
    {
        money.Format();
        foreach (var record in Records()) record.FormatCurrency();
    }

    /// <summary>
    /// Mends what a hand-edited or damaged file can hold that the game cannot run with: a record
    /// written as null gets its new-game values, a country number outside the eighteen becomes
    /// US, the records keep the kind they were built as. Everything else stays as read.
    /// </summary>
    public void Repair()
    {
        passangerInfo = Filled(passangerInfo, nameof(passangerInfo));
        cruiseInfo = Filled(cruiseInfo, nameof(cruiseInfo));
        restaurantInfo = Filled(restaurantInfo, nameof(restaurantInfo));
        gymInfo = Filled(gymInfo, nameof(gymInfo));
        mallInfo = Filled(mallInfo, nameof(mallInfo));
        roomInfo = Filled(roomInfo, nameof(roomInfo));
        poolInfo = Filled(poolInfo, nameof(poolInfo));
        lastCountry = Known(lastCountry, nameof(lastCountry));
        nextCountry = Known(nextCountry, nameof(nextCountry));
        foreach (var record in Records()) record.RestoreConstructedType();
    }

    static CountryNameEnum Known(CountryNameEnum country, string name)
    {
        if (CountryNames.IsKnown(country)) return country;
        Log.Warning($"gameData: unknown {name} {(int)country}; US used");
        return CountryNameEnum.US;
    }

    static T Filled<T>(T? record, string name) where T : class, new()
    {
        if (record != null) return record;
        Log.Warning($"gameData: {name} was empty; new-game values used");
        return new T();
    }

    /// <summary>Counts one more upgrade without reporting it.</summary>
    public void IncreaseShipUpgradeNumber() => allOverShipUpgrade++;
}
