using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>
/// The tabbed upgrade panel: one page per record (the ship and the five facilities), which of
/// them is open, their refresh every second and the feedback of a purchase.
/// </summary>
public sealed class UPGRADE_UI : Component
{
    public const string NodeName = "UPGRADE_UI";
    public const string MaxedText = "MAXED";
    public const string TabChangeEvent = "FS:fs_upgradetab_change";

    /// <summary>The pages in the order restaurant, mall, room, cruise, deck, gym; made on first use.</summary>
    public UpgradeViewPanel[]? upgradeViewPanels;

    public UpgradeViewPanel? cruisePanel, restaurentPanel, gymPanel, mallPanel, roomPanel, poolPanel;

    /// <summary>The tab looks: normal, open, locked.</summary>
    public readonly TabLook[] tabBtnSprites = [TabLook.Normal, TabLook.Active, TabLook.Locked];

    /// <summary>Pointing hands: at the cruise tab once a facility is finished, at the cruise money button at level 1.</summary>
    public UiImage? cruiseUpgradeTabTutorial, cruiseUpgradeTutorial;

    public string[] allLockMessages = ["Restaurant", "Gym", "Mall", "Room", "Deck", "Engine"];
    public string[] allLockReq = ["First", "Second", "Third", "Fourth", "Ninth", "First"];

    /// <summary>Index in <see cref="upgradeViewPanels"/> of the open page (−1 before the pages are made).</summary>
    public int openIndex = -1;

    /// <summary>Raised after a page opened, with its index (the sheet follows it).</summary>
    public event Action<UpgradeViewPanel>? PageOpened;

    Action? _hideTabHand;

    GameHandler? Game => GameHandler.Instance;

    public const int CruiseIndex = 3;

    /// <summary>Page index of a facility index (−1 cruise, 0 restaurant, 1 gym, 2 mall, 3 room, 4 deck); −1 for any other.</summary>
    public static int PageIndexOfFacility(int fac) => fac switch
    {
        -1 => CruiseIndex,
        0 => 0,
        1 => 5,
        2 => 1,
        3 => 2,
        4 => 4,
        _ => -1,
    };

    /// <summary>The facility index of a page's tab (the inverse of <see cref="PageIndexOfFacility"/>).</summary>
    public static int FacilityOfType(UpgradeType type) => type switch
    {
        UpgradeType.RESTAURANT => 0,
        UpgradeType.GYM => 1,
        UpgradeType.MALL => 2,
        UpgradeType.ROOM => 3,
        UpgradeType.DECK => 4,
        _ => -1,
    };

    public UpgradeViewPanel? OpenPage =>
        upgradeViewPanels != null && openIndex >= 0 && openIndex < upgradeViewPanels.Length ? upgradeViewPanels[openIndex] : null;

    /// <summary>Makes the page list and its bindings once; the cruise page starts open.</summary>
    public void Init()
    {
        if (upgradeViewPanels != null) return;
        if (cruisePanel == null || restaurentPanel == null || gymPanel == null || mallPanel == null || roomPanel == null || poolPanel == null)
        {
            Log.Warning("UPGRADE_UI: the pages are not built; the panel stays empty");
            return;
        }
        upgradeViewPanels = [restaurentPanel, mallPanel, roomPanel, cruisePanel, poolPanel, gymPanel];

        var ui = UIHandler.Instance;
        Bind(cruisePanel, UpgradeType.CRUISE,
            () => Game?.IsCruseUpgradeble() == true, () => true, on => Game?.CruiseView(on),
            () => ui?.OnClickUpgradeCruise(), () => ui?.OnClickUpgradeCruiseAd(), () => ui?.OnClickUpgradeCruiseDiamonds());
        Bind(restaurentPanel, UpgradeType.RESTAURANT,
            () => Game?.IsRestaurantUpgradable() == true, () => Ship?.RestaurantUnlocked == true, on => Game?.RestaurantView(on),
            () => Game?.OnUpgradeRestaurant(), () => Game?.OnUpgradeRestaurantUsingAd(), () => Game?.OnUpgradeRestaurantUsingDiamonds());
        Bind(gymPanel, UpgradeType.GYM,
            () => Game?.IsGymUpgradable() == true, () => Ship?.GymUnlocked == true, on => Game?.GymView(on),
            () => Game?.OnGymUpgrade(), () => Game?.OnGymUpgradeUsingAd(), () => Game?.OnGymUpgradeUsingUsingDiamonds());
        Bind(mallPanel, UpgradeType.MALL,
            () => Game?.IsMallUpgradable() == true, () => Ship?.MallUnlocked == true, on => Game?.MallView(on),
            () => Game?.OnMallUpgrade(), () => Game?.OnMallUpgradeUsingAd(), () => Game?.OnMallUpgradeUsingUsingDiamonds());
        Bind(roomPanel, UpgradeType.ROOM,
            () => Game?.IsRoomUpgradable() == true, () => Ship?.RoomUnlocked == true, on => Game?.RoomView(on),
            () => Game?.OnRoomUpgrade(), () => Game?.OnRoomUpgradeUsingAd(), () => Game?.OnRoomUpgradeUsingUsingDiamonds());
        Bind(poolPanel, UpgradeType.DECK,
            () => Game?.IsDeckUpgradable() == true, () => Ship?.DeckUnlocked == true, on => Game?.PoolView(on),
            () => Game?.OnPooleUpgrade(), () => Game?.OnPooleUpgradeUsingAd(), () => Game?.OnPooleUpgradeUsingUsingDiamonds());

        foreach (var page in upgradeViewPanels)
        {
            int fac = FacilityOfType(page.upgradeType);
            page.panelButton?.OnClick.AddListener(() =>
            {
                SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
                OnFcility(fac);
            });
            if (page.upgradeType != UpgradeType.CRUISE)
            {
                page.lockBtn?.OnClick.AddListener(() => OnLockedRestaurant(fac));
                page.panelButton?.Find<UiButton>("tabLock")?.OnClick.AddListener(() => OnLockedRestaurant(fac));
                if (page.lockText != null && fac >= 0 && fac < allLockReq.Length)
                    page.lockText.Text = "Build the " + allLockReq[fac] + " floor to unlock";
            }
        }

        // The cruise page is open from the start; nothing is switched, the ship shows as built.
        openIndex = CruiseIndex;
        for (int i = 0; i < upgradeViewPanels.Length; i++)
        {
            var page = upgradeViewPanels[i];
            page.panel?.SetActive(i == openIndex);
            page.spriteAnimator?.Play(i == openIndex ? page.defaultAnim : "");
        }
        ShowCruiseHand();
    }

    static ShipGenerator2? Ship => ShipGenerator2.Instance;

    void Bind(UpgradeViewPanel page, UpgradeType type, Func<bool> validate, Func<bool> unlocked, Action<bool> view,
        Action money, Action ad, Action diamonds)
    {
        page.upgradeType = type;
        page.validateFunction = validate;
        page.unlockActionCheck = unlocked;
        page.panelSwitchAction = view;
        page.isMaxed = () => page.binder?.IsMaxLevel() == true;
        page.refreshTextAction = type == UpgradeType.CRUISE ? () => { } : page.WriteTexts;
        page.upgradeMoneyButton?.OnClick.AddListener(money);
        page.upgradeAdButton?.OnClick.AddListener(ad);
        page.upgradeDiamondButton?.OnClick.AddListener(diamonds);
        page.upgradeMoneyButtonNotEnoughMoney?.OnClick.AddListener(() => UIHandler.Instance?.hud?.NotEnoughMoney(0.5f, 1f));
        RebindRecord(page);
    }

    /// <summary>Points a page at its record in the current game data (a load replaces the records).</summary>
    void RebindRecord(UpgradeViewPanel page)
    {
        var data = Game?.gData;
        if (data == null) return;
        page.binder = page.upgradeType switch
        {
            UpgradeType.CRUISE => data.cruiseInfo,
            UpgradeType.RESTAURANT => data.restaurantInfo,
            UpgradeType.GYM => data.gymInfo,
            UpgradeType.MALL => data.mallInfo,
            UpgradeType.ROOM => data.roomInfo,
            UpgradeType.DECK => data.poolInfo,
            _ => null,
        };
    }

    /// <summary>Refreshes every page: locks, tabs, the open page's buttons, texts and the maxed look.</summary>
    public void UpgradeDisp()
    {
        Init();
        var pages = upgradeViewPanels;
        if (pages == null) return;
        for (int i = 0; i < pages.Length; i++)
        {
            var page = pages[i];
            RebindRecord(page);
            page.hasEnoughMoney = page.validateFunction?.Invoke() == true;
            bool open = i == openIndex;
            bool unlocked = page.upgradeType == UpgradeType.CRUISE || page.unlockActionCheck?.Invoke() == true;
            if (unlocked)
            {
                page.DisplayAsLocked(false);
                if (page.panelButton != null) page.panelButton.Interactable = !open;
            }
            else
            {
                page.DisplayAsLocked(true);
                if (page.panelButton != null) page.panelButton.Interactable = false;
            }
            page.SetTabLook(open ? tabBtnSprites[1] : unlocked ? tabBtnSprites[0] : tabBtnSprites[2]);
            // A locked page keeps only its lock, open or not.
            if (open && unlocked) page.UpdateView();
        }
        foreach (var page in pages)
        {
            page.WriteTexts();
            if (page.levelBar != null && page.binder != null) page.levelBar.FillAmount = LevelBarFill(page.binder);
            if (page.isMaxed?.Invoke() == true) page.DisplayAsMaxed();
        }
    }

    /// <summary>The cruise's bar shows the purchases towards the next level; a facility's its levels so far.</summary>
    static float LevelBarFill(GetLevelAndMoney record) => record switch
    {
        CruiseInfo c => c.IsMaxLevel() ? 1f : c.getProgress(),
        FacilityInfo f => f.MaxLevel <= 1 ? 1f : Math.Clamp((f.currentLevel - 1f) / (f.MaxLevel - 1f), 0f, 1f),
        _ => 0f,
    };

    /// <summary>Opens the page at <paramref name="index"/> of <see cref="upgradeViewPanels"/> and closes the others.</summary>
    public void OnScreenChange(int index)
    {
        Init();
        var pages = upgradeViewPanels;
        if (pages == null) return;
        for (int i = 0; i < pages.Length; i++)
        {
            if (i == index) continue;
            var page = pages[i];
            page.panel?.SetActive(false);
            page.spriteAnimator?.Stop();
            page.panelSwitchAction?.Invoke(false);
            if (page.panelButton != null) page.panelButton.Interactable = page.isUnlocked;
            page.SetTabLook(page.isUnlocked ? tabBtnSprites[0] : tabBtnSprites[2]);
            page.DisplayAsLocked(!page.isUnlocked);
        }
        if (index >= 0 && index < pages.Length)
        {
            var page = pages[index];
            openIndex = index;
            page.panelSwitchAction?.Invoke(true);
            page.panel?.SetActive(true);
            page.spriteAnimator?.Play(page.defaultAnim);
            if (page.panelButton != null) page.panelButton.Interactable = false;
            page.SetTabLook(tabBtnSprites[1]);
            Game?.ViewSwitched(page.upgradeType);
            PageOpened?.Invoke(page);
        }
        UpgradeDisp();
    }

    /// <summary>Opens a tab by facility index (−1 the ship, 0–4 the facilities), offers an interstitial and refreshes.</summary>
    public void OnFcility(int fac)
    {
        int index = PageIndexOfFacility(fac);
        if (index >= 0)
        {
            if (fac == -1) UIHandler.Instance?.MoveCameraHome();
            OnScreenChange(index);
        }
        var ads = AdsManager.GetInstance();
        if (ads != null && ads.CanDisplayInterstitialAd())
        {
            ads.onInterstitialAdClosed = () =>
            {
                SDK.Analytics.LogEvent(TabChangeEvent);
                ads.onInterstitialAdClosed = null;
            };
            ads.DisplayInterstitial();
        }
        UpgradeDisp();
    }

    /// <summary>Opens the cruise page (the voyage does at departure and on arrival).</summary>
    public void DisplayCruisePanel()
    {
        UIHandler.Instance?.ShowCompact();
        OnScreenChange(CruiseIndex);
    }

    /// <summary>After a purchase of <paramref name="t"/>: hands, texts and a refresh.</summary>
    public void OnUpgrade(UpgradeType t, bool isMaxed)
    {
        Init();
        if (t == UpgradeType.CRUISE) ShowCruiseHand();
        else if (isMaxed && t is UpgradeType.RESTAURANT or UpgradeType.GYM or UpgradeType.MALL or UpgradeType.ROOM) PointAtCruiseTab();
        PageOf(t)?.refreshTextAction?.Invoke();
        UpgradeDisp();
    }

    void ShowCruiseHand()
    {
        var level = Game?.gData.cruiseInfo.currentLevel ?? 0;
        cruiseUpgradeTutorial?.SetActive(level == 1);
    }

    void PointAtCruiseTab()
    {
        cruiseUpgradeTabTutorial?.SetActive(true);
        var tab = cruisePanel?.panelButton;
        if (tab == null || _hideTabHand != null) return;
        _hideTabHand = () =>
        {
            cruiseUpgradeTabTutorial?.SetActive(false);
            tab.OnClick.RemoveListener(_hideTabHand!);
            _hideTabHand = null;
        };
        tab.OnClick.AddListener(_hideTabHand);
    }

    public UpgradeViewPanel? PageOf(UpgradeType t) => t switch
    {
        UpgradeType.CRUISE => cruisePanel,
        UpgradeType.RESTAURANT => restaurentPanel,
        UpgradeType.GYM => gymPanel,
        UpgradeType.MALL => mallPanel,
        UpgradeType.ROOM => roomPanel,
        UpgradeType.DECK => poolPanel,
        _ => null,
    };

    // ---- purchase feedback ----

    public void OnRestaurantUpgradeByMoney() => Feedback(restaurentPanel, IconsType.RESTAURANT, money: true);
    public void OnRestaurantUpgradeByAd() => Feedback(restaurentPanel, IconsType.RESTAURANT, money: false);
    public void OnGymUpgradeByMoney() => Feedback(gymPanel, IconsType.GYM, money: true);
    public void OnGymUpgradeByAd() => Feedback(gymPanel, IconsType.GYM, money: false);
    public void OnMallUpgradeByMoney() => Feedback(mallPanel, IconsType.MALL, money: true);
    public void OnMallUpgradeByAd() => Feedback(mallPanel, IconsType.MALL, money: false);
    public void OnRoomUpgradeMyMOney() => Feedback(roomPanel, IconsType.ROOM, money: true);
    public void OnRoomUpgradeByAd() => Feedback(roomPanel, IconsType.ROOM, money: false);
    public void OnPoolUpgradeMyMoney() => Feedback(poolPanel, IconsType.DECK, money: true);
    public void OnPoolUpgradeByAd() => Feedback(poolPanel, IconsType.DECK, money: false);

    /// <summary>
    /// A facility purchase: the floating icon, the cruise button's wave (re-started first for a
    /// money purchase), a pulse on the button that bought, and a refresh.
    /// </summary>
    void Feedback(UpgradeViewPanel? page, IconsType icon, bool money)
    {
        var ui = UIHandler.Instance;
        if (ui != null)
        {
            if (money) ui.CruiseBtnFX?.Restart();
            ui.PlayFadeAnim(icon, (int)icon);
            ui.CruiseBtnFX?.Play(ButtonFx.Weave);
        }
        var button = money ? page?.upgradeMoneyButton : page?.upgradeAdButton;
        if (button != null) Pulse(button);
        UpgradeDisp();
    }

    public const float PulseScale = 1.1f;
    public const float PulseHalfSeconds = 0.2f;

    void Pulse(UiNode button)
    {
        Runtime.Tweens.Kill(button);
        Runtime.Tweens.Pulse(button, Vector2.One, PulseScale, PulseHalfSeconds, this);
    }

    // ---- locked pages and the interior gate ----

    /// <summary>The ship must wait for this facility: its tab opens.</summary>
    public void InteriorIsRemaining(UpgradeType t)
    {
        if (t is >= UpgradeType.RESTAURANT and <= UpgradeType.DECK) OnFcility((int)t - 2);
    }

    /// <summary>The lock of a facility page: which floor must be built first.</summary>
    public void OnLockedRestaurant(int o)
    {
        if (o < 0 || o >= allLockMessages.Length || o >= allLockReq.Length)
        {
            Log.Warning($"UPGRADE_UI: no lock message {o}");
            return;
        }
        var popup = ShowAlert(allLockMessages[o] + " is Locked!", "Please create " + allLockReq[o] + " floor");
        if (popup == null) return;
        popup.ToggleExtra(true);
        popup.SetExtra(UIHandler.IconOf((IconsType)Math.Min(o + 2, (int)IconsType.DECK)), Palette.SkyHorizon, Palette.Navy);
    }

    public void OnLockedGym()
    {
        var popup = ShowAlert("Gym is Locked!", "Please create second floor");
        popup?.ToggleExtra(false);
    }

    GenericPopUp? ShowAlert(string heading, string message)
    {
        var parent = UIHandler.Instance?.hud?.popupParent ?? Runtime.Canvas.Root;
        var popup = parent.AddChild(new GenericPopUp());
        popup.ShowPopUp(PopUpType.ALERT, heading, message, "OK");
        SoundHandler.INSTANCE?.PlaySFX(SFX.WRONG);
        return popup;
    }
}
