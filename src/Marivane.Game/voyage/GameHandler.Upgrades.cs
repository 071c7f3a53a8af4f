using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Services;
using Marivane.Ship;

namespace Marivane.Voyage;

/// <summary>
/// Purchases: the ship (cruise) upgrade, the five facilities with money, a rewarded video or
/// diamonds, and the engine speed. Every purchase is offered only while the ship sails; the
/// panel enables a money button only when the purse holds the cost.
/// </summary>
public sealed partial class GameHandler
{
    public const string NotEnoughDiamondsLog = "Not enough diamonds";

    static UPGRADE_UI? UpgradePanel => UIHandler.Instance?.upgradeUI;

    static ShipGenerator2? Ship => ShipGenerator2.Instance;

    // ---- what can be bought now ----

    public bool IsRestaurantUpgradable() => Affordable(gData.restaurantInfo) && Ship is { RestaurantUnlocked: true };
    public bool IsGymUpgradable() => Affordable(gData.gymInfo) && Ship is { GymUnlocked: true };
    public bool IsMallUpgradable() => Affordable(gData.mallInfo) && Ship is { MallUnlocked: true };
    public bool IsRoomUpgradable() => Affordable(gData.roomInfo) && Ship is { RoomUnlocked: true };
    public bool IsDeckUpgradable() => Affordable(gData.poolInfo) && Ship is { DeckUnlocked: true };

    bool Affordable(FacilityInfo record) => IsShipReadyToUpgrade() && gData.money >= record.currentUpgradeCost;

    // ---- paying ----

    /// <summary>Takes <paramref name="cost"/> from the money; a larger cost leaves zero, never less.</summary>
    void PayMoney(IdleCurrency cost)
    {
        var left = gData.money - cost;
        gData.money = left < new IdleCurrency(0d, 0) ? new IdleCurrency(0d, 0) : left;
    }

    /// <summary>Pays the record's diamond price and runs <paramref name="a"/>; too few diamonds change nothing.</summary>
    public void CutDiamonds(BaseUpgradeClass baseUpgradeClass, Action? a)
    {
        int price = baseUpgradeClass.diamondValue;
        if (gData.diamonds < price)
        {
            Log.Debug(NotEnoughDiamondsLog);
            return;
        }
        gData.diamonds = Math.Max(0, gData.diamonds - price);
        a?.Invoke();
    }

    // ---- the ship ----

    /// <summary>The cruise money purchase: pay, upgrade, refresh the HUD.</summary>
    public void OnShipUpgrade()
    {
        PayMoney(gData.cruiseInfo.UpgradeCost);
        gData.cruiseInfo.UpgradeCruise();
        mUI?.UpdateHUD();
        RequestSave();
    }

    // ---- the facilities ----

    public void OnUpgradeRestaurant() => BuyWithMoney(gData.restaurantInfo, gData.restaurantInfo.UpgradeRestaurant, () => UpgradePanel?.OnRestaurantUpgradeByMoney());
    public void OnGymUpgrade() => BuyWithMoney(gData.gymInfo, gData.gymInfo.UpgradeGym, () => UpgradePanel?.OnGymUpgradeByMoney());
    public void OnMallUpgrade() => BuyWithMoney(gData.mallInfo, gData.mallInfo.UpgradeMall, () => UpgradePanel?.OnMallUpgradeByMoney());
    public void OnRoomUpgrade() => BuyWithMoney(gData.roomInfo, gData.roomInfo.UpgradeRoom, () => UpgradePanel?.OnRoomUpgradeMyMOney());
    public void OnPooleUpgrade() => BuyWithMoney(gData.poolInfo, gData.poolInfo.UpgradePoole, () => UpgradePanel?.OnPoolUpgradeMyMoney());

    public void OnUpgradeRestaurantUsingAd() => BuyWithAd(gData.restaurantInfo, "RV:rv_restaurant_upgrade", gData.restaurantInfo.UpgradeRestaurant, () => UpgradePanel?.OnRestaurantUpgradeByAd());
    public void OnGymUpgradeUsingAd() => BuyWithAd(gData.gymInfo, "RV:rv_gym_upgrade", gData.gymInfo.UpgradeGym, () => UpgradePanel?.OnGymUpgradeByAd());
    public void OnMallUpgradeUsingAd() => BuyWithAd(gData.mallInfo, "RV:rv_mall_upgrade", gData.mallInfo.UpgradeMall, () => UpgradePanel?.OnMallUpgradeByAd());
    public void OnRoomUpgradeUsingAd() => BuyWithAd(gData.roomInfo, "RV:rv_room_upgrade", gData.roomInfo.UpgradeRoom, () => UpgradePanel?.OnRoomUpgradeByAd());
    public void OnPooleUpgradeUsingAd() => BuyWithAd(gData.poolInfo, "RV:rv_pool_upgrade", gData.poolInfo.UpgradePoole, () => UpgradePanel?.OnPoolUpgradeByAd());

    public void OnUpgradeRestaurantUsingDiamonds() => BuyWithDiamonds(gData.restaurantInfo, "Gem:diamond_restaurant_upgrade", gData.restaurantInfo.UpgradeRestaurant, () => UpgradePanel?.OnRestaurantUpgradeByAd());
    public void OnGymUpgradeUsingUsingDiamonds() => BuyWithDiamonds(gData.gymInfo, "Gem:diamond_gym_upgrade", gData.gymInfo.UpgradeGym, () => UpgradePanel?.OnGymUpgradeByAd());
    public void OnMallUpgradeUsingUsingDiamonds() => BuyWithDiamonds(gData.mallInfo, "Gem:diamond_mall_upgrade", gData.mallInfo.UpgradeMall, () => UpgradePanel?.OnMallUpgradeByAd());
    public void OnRoomUpgradeUsingUsingDiamonds() => BuyWithDiamonds(gData.roomInfo, "Gem:diamond_room_upgrade", gData.roomInfo.UpgradeRoom, () => UpgradePanel?.OnRoomUpgradeByAd());
    public void OnPooleUpgradeUsingUsingDiamonds() => BuyWithDiamonds(gData.poolInfo, "Gem:diamond_pool_upgrade", gData.poolInfo.UpgradePoole, () => UpgradePanel?.OnPoolUpgradeByAd());

    // A finished facility sells nothing more: a press that reaches a handler anyway (an ad that
    // closes after the last level was bought another way) neither charges nor builds.
    void BuyWithMoney(FacilityInfo record, Action upgrade, Action feedback)
    {
        if (record.IsMaxLevel()) return;
        PayMoney(record.currentUpgradeCost);
        upgrade();
        feedback();
        RequestSave();
    }

    void BuyWithAd(FacilityInfo record, string eventName, Action upgrade, Action feedback)
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        DisplayAd(() =>
        {
            if (record.IsMaxLevel()) return;
            SDK.Analytics.LogEvent(eventName);
            upgrade();
            feedback();
            RequestSave();
        });
    }

    void BuyWithDiamonds(FacilityInfo record, string eventName, Action upgrade, Action feedback)
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        if (record.IsMaxLevel()) return;
        CutDiamonds(record, () =>
        {
            SDK.Analytics.LogEvent(eventName);
            upgrade();
            feedback();
            RequestSave();
        });
    }

    // ---- the engine ----

    /// <summary>The speed button: a rewarded video while it shows its ad face, otherwise money (strictly more than the cost).</summary>
    public void OnSpeedUpgrade()
    {
        var button = mUI?.speedButtonView;
        if (button != null && button.IsAdModOn())
        {
            SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
            var ads = AdsManager.GetInstance();
            if (ads == null || !ads.HasRewardAdAvailable())
            {
                DisplayNOAdPopup();
                return;
            }
            ads.onRewardDone = _ =>
            {
                ads.onRewardDone = null;
                SpeedStep();
                UIHandler.Instance?.SpeedBtnAnimation(false);
                SDK.Analytics.LogEvent("Game:rv_speed_upgrade");
            };
            ads.DisplayRewardAd();
            return;
        }
        var cost = gData.cruiseInfo.SpeedCost;
        if (!(gData.money > cost)) return;
        PayMoney(cost);
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        SpeedStep();
        UIHandler.Instance?.SpeedBtnAnimation(true);
    }

    void SpeedStep()
    {
        SDK.Analytics.LogEvent("Game:Speed_upgrade");
        mUI?.speedButtonView?.speedBtnTimer.Reset();
        gData.cruiseInfo.UpgradeSpeed();
        speed = gData.cruiseInfo.speed;
        mUI?.UpdateHUD();
        RequestSave();
    }
}
