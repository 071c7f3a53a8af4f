using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>The cruise page's three purchases and the gate that keeps the ship waiting for a facility.</summary>
public sealed partial class UIHandler
{
    /// <summary>At these ship levels the floor just built must have its facility finished before the ship grows on.</summary>
    static readonly (int level, UpgradeType type)[] InteriorGates =
    [
        (9, UpgradeType.RESTAURANT),
        (10, UpgradeType.GYM),
        (11, UpgradeType.MALL),
        (12, UpgradeType.ROOM),
    ];

    /// <summary>Whether the ship must wait for a facility, and which one (CRUISE when it need not).</summary>
    public (bool blocked, UpgradeType type) IsInteriorProgress()
    {
        var data = GameHandler.Instance?.gData;
        if (data == null) return (false, UpgradeType.CRUISE);
        int level = data.cruiseInfo.currentLevel;
        foreach (var (gateLevel, type) in InteriorGates)
        {
            if (level != gateLevel) continue;
            FacilityInfo record = type switch
            {
                UpgradeType.RESTAURANT => data.restaurantInfo,
                UpgradeType.GYM => data.gymInfo,
                UpgradeType.MALL => data.mallInfo,
                _ => data.roomInfo,
            };
            if (record.currentLevel < record.MaxLevel) return (true, type);
        }
        return (false, UpgradeType.CRUISE);
    }

    /// <summary>True (after showing the interior popup) when the gate holds the ship back.</summary>
    public bool IsInteriorInProgress()
    {
        var (blocked, type) = IsInteriorProgress();
        if (blocked) DisplaInteriorProgresPopup(type);
        return blocked;
    }

    /// <summary>The cruise money purchase.</summary>
    public void OnClickUpgradeCruise()
    {
        var game = GameHandler.Instance;
        if (game == null || game.gData.cruiseInfo.IsMaxLevel()) return;
        if (IsInteriorInProgress()) return;
        game.IncreaseShipUpgradeNumber();
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        PlayFadeAnim(IconsType.CRUISE, 1);
        PlayCruiseBtnFx(true);
        game.OnShipUpgrade();
        upgradeUI?.OnUpgrade(UpgradeType.CRUISE, false);
    }

    /// <summary>The cruise purchase paid by a rewarded video.</summary>
    public void OnClickUpgradeCruiseAd()
    {
        var game = GameHandler.Instance;
        if (game == null || game.gData.cruiseInfo.IsMaxLevel()) return;
        if (IsInteriorInProgress()) return;
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        game.DisplayAd(() =>
        {
            if (game.gData.cruiseInfo.IsMaxLevel()) return;
            SDK.Analytics.LogEvent("RV:rv_cruise_upgrade");
            game.IncreaseShipUpgradeNumber();
            game.gData.cruiseInfo.UpgradeCruise();
            upgradeUI?.OnUpgrade(UpgradeType.CRUISE, false);
            hud?.UpdateHUD();
        });
    }

    /// <summary>The cruise purchase paid with diamonds.</summary>
    public void OnClickUpgradeCruiseDiamonds()
    {
        var game = GameHandler.Instance;
        if (game == null || game.gData.cruiseInfo.IsMaxLevel()) return;
        if (IsInteriorInProgress()) return;
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        var cruise = game.gData.cruiseInfo;
        game.CutDiamonds(cruise, () =>
        {
            game.IncreaseShipUpgradeNumber();
            SDK.Analytics.LogEvent("Gem:diamond_cruise_upgrade");
            cruise.UpgradeCruise();
            upgradeUI?.OnUpgrade(UpgradeType.CRUISE, false);
            hud?.UpdateHUD();
        });
    }
}
