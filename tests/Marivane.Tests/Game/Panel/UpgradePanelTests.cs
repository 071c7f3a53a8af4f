/*
 * Plays the upgrade sheet of the main scene through a PanelGame: a test starts the game, puts
 * money, levels or unlock flags straight into the records, then presses buttons by scene path or
 * calls the sheet's handlers. Results are read back from the scene nodes, the saved records, the
 * analytics and the view events that RecordViews logs. Order matters: the game is started first,
 * and a test that clicks purchase buttons first sails and waits for the sheet to rise. Values
 * written straight into a record show up only after a refresh, which comes from UpgradeDisp, a
 * page change or the running game.
 */
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Panel;

/// <summary>The upgrade sheet over the real main scene: pages, tabs, locks, the maxed look and the two modes.</summary>
[IsolatedGame]
public sealed class UpgradePanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each data row gets its own game
    /// and nothing carries over between rows.
    /// </summary>
    readonly PanelGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// These shortcuts go through the fixture on each use, and the tests call _g.Start() before
    /// touching them.
    /// </summary>
    GameHandler Game => _g.Game;
    GameData Data => Game.gData;
    UPGRADE_UI Upgrade => _g.Upgrade;

    /// <summary>
    /// Names relative to a page, joined as page + "/" + name; the facility and cruise pages share
    /// them, which lets one loop check either kind.
    /// </summary>
    static readonly string[] PurchaseButtons = ["upgradeMoneyButton", "upgradeAdButton", "upgradeDiamondButton"];

    /// <summary>Sails and lets the sheet slide up so its buttons can be pressed.</summary>
    void SailWithSheetUp(double money = 1e12, int diamonds = 0)
    {
        _g.Sail(money, diamonds);
        // The sheet closes a tenth of its remaining gap per frame at 30 frames a second, so 105
        // frames leave 2436 × 0.9^105, about 0.04 units. The assertion below stops a test here if
        // the sheet is not yet up.
        _g.F.Seconds(3.5f);
        Assert.InRange(_g.Ui.upgradePanel!.AnchoredPosition.Y, -1f, 0f);
    }

    void UnlockAll()
    {
        // Only the ship's flags are set. A test that looks at tabs or pages while still at port
        // calls UpgradeDisp afterwards, so that the screen reads them.
        var ship = _g.Ship;
        ship.RestaurantUnlocked = ship.GymUnlocked = ship.MallUnlocked = ship.RoomUnlocked = ship.DeckUnlocked = true;
    }

    /// <summary>
    /// A ship page and a facility page, each with an empty and a full purse, show that the port
    /// itself disables the buttons whatever the player owns.
    /// </summary>
    [Theory]
    [InlineData("cruisePanel", -1, 0d, 0)]
    [InlineData("cruisePanel", -1, 1e12, 100)]
    [InlineData("restaurentPanel", 0, 0d, 0)]
    [InlineData("restaurentPanel", 0, 1e12, 100)]
    public void At_port_every_purchase_button_of_the_open_page_is_disabled_and_the_overlay_hidden(string page, int fac, double money, int diamonds)
    {
        _g.Start();
        UnlockAll();
        Upgrade.OnFcility(fac);
        Data.money = (IdleCurrency)money;
        Data.diamonds = diamonds;
        // Money and diamonds were written after the page opened, so without this refresh the
        // buttons would still reflect the old purse.
        Upgrade.UpgradeDisp();
        Assert.Equal(GameState.ShipAtPort, Game.gameState);
        foreach (var name in PurchaseButtons)
        {
            var button = _g.Button(page + "/" + name);
            Assert.True(button.IsVisible, name);
            Assert.False(button.Interactable, name);
            // Not only greyed: a lock says it cannot be pressed.
            Assert.True(PressLockShown(page + "/" + name), name);
        }
        // Holds for the rows with no money too: at port the short-purse overlay stays off, and it
        // appears only in the sailing half below.
        Assert.False(_g.Node<UiNode>(page + "/upgradeMoneyButtonNotEnoughMoney").Active);

        // The same page at sea: each button by its own purse.
        _g.Sail(money, diamonds);
        bool rich = money > 0;
        Assert.Equal(rich, _g.Button(page + "/upgradeMoneyButton").Interactable);
        Assert.Equal(!rich, _g.Node<UiNode>(page + "/upgradeMoneyButtonNotEnoughMoney").Active);
        // A video costs neither money nor diamonds, so this button is open to an empty purse as
        // well.
        Assert.True(_g.Button(page + "/upgradeAdButton").Interactable);
        Assert.Equal(diamonds >= 10, _g.Button(page + "/upgradeDiamondButton").Interactable);
        // A lock on what cannot be pressed, the short purse's on its overlay.
        Assert.False(PressLockShown(page + "/upgradeMoneyButton"));
        Assert.Equal(!rich, PressLockShown(page + "/upgradeMoneyButtonNotEnoughMoney"));
        Assert.False(PressLockShown(page + "/upgradeAdButton"));
        Assert.Equal(diamonds < 10, PressLockShown(page + "/upgradeDiamondButton"));
    }

    /// <summary>
    /// The lock is a child node of its button, found by the name the view panel itself publishes,
    /// so a change of that constant is followed here.
    /// </summary>
    bool PressLockShown(string button) => _g.Shown(button + "/" + UpgradeViewPanel.PressLockName);

    /// <summary>
    /// One below, exactly at and one above the price of 10, which pins the comparison to "at
    /// least": 10 leaves 0 diamonds and 11 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void The_diamond_button_is_enabled_from_exactly_the_price_and_buys(int diamonds, bool enabled)
    {
        _g.Start();
        // With no money, the purchase can only have been paid for in diamonds.
        SailWithSheetUp(money: 0, diamonds: diamonds);
        Assert.Equal("10", _g.Node<UiLabel>("cruisePanel/diamondText").Text);
        Assert.Equal(enabled, _g.Pressable("cruisePanel/upgradeDiamondButton"));
        if (!enabled) return;
        _g.F.Click("cruisePanel/upgradeDiamondButton");
        Assert.Equal(diamonds - 10, Data.diamonds);
        // One purchase moves the step counter and not yet the ship's level; the tutorial hand test
        // shows the level rising on the second.
        Assert.Equal(1, Data.cruiseInfo.currentUpgradeNo);
    }

    /// <summary>
    /// Ties each type to its page in the scene and to the event its video reports. The strings must
    /// match the scene letter for letter, including "restaurentPanel", and DECK goes by "pool" in
    /// both names.
    /// </summary>
    public static TheoryData<UpgradeType, string, string> Facilities() => new()
    {
        { UpgradeType.RESTAURANT, "restaurentPanel", "RV:rv_restaurant_upgrade" },
        { UpgradeType.GYM, "gymPanel", "RV:rv_gym_upgrade" },
        { UpgradeType.MALL, "mallPanel", "RV:rv_mall_upgrade" },
        { UpgradeType.ROOM, "roomPanel", "RV:rv_room_upgrade" },
        { UpgradeType.DECK, "poolPanel", "RV:rv_pool_upgrade" },
    };

    /// <summary>
    /// The last arm stands for DECK but would also take any type not listed above, so pass only the
    /// five facilities.
    /// </summary>
    FacilityInfo Record(UpgradeType type) => type switch
    {
        UpgradeType.RESTAURANT => Data.restaurantInfo,
        UpgradeType.GYM => Data.gymInfo,
        UpgradeType.MALL => Data.mallInfo,
        UpgradeType.ROOM => Data.roomInfo,
        _ => Data.poolInfo,
    };

    [Theory]
    [MemberData(nameof(Facilities))]
    public void Each_facility_page_buys_its_own_record_with_money_a_video_and_diamonds(UpgradeType type, string page, string adEvent)
    {
        _g.Start();
        UnlockAll();
        // Ten diamonds are exactly one purchase, which is why the balance must read 0 at the end.
        SailWithSheetUp(money: 1e12, diamonds: 10);
        // Lets the rewarded video finish by itself, so pressing the ad button is enough to earn
        // the upgrade.
        _g.F.Ads.AutoComplete = true;
        _g.Ui.Facilities();
        // The tab is picked through FacilityOfType, so the test also fails if the type-to-index
        // mapping and the tab order drift apart.
        _g.F.Click(UPGRADE_UI.FacilityOfType(type) switch
        {
            0 => "restaurantTab",
            1 => "gymTab",
            2 => "mallTab",
            3 => "roomTab",
            _ => "poolTab",
        });
        Assert.True(_g.Shown(page + "/panel"));
        var record = Record(type);
        // Kept as text before buying, because the purchase changes the cost in this same record.
        // The format has to equal the label's for the comparison to hold.
        string costBefore = record.currentUpgradeCost.ToShortString("#.##");
        Assert.Equal(costBefore, _g.Node<UiLabel>(page + "/costText").Text);
        Assert.Equal("LVL 1", _g.Node<UiLabel>(page + "/levelText").Text);

        _g.F.Click(page + "/upgradeMoneyButton");
        Assert.Equal(2, record.currentLevel);
        Assert.Equal("LVL 2", _g.Node<UiLabel>(page + "/levelText").Text);
        Assert.NotEqual(costBefore, _g.Node<UiLabel>(page + "/costText").Text);

        _g.F.Click(page + "/upgradeAdButton");
        // The video's reward is checked only after two frames have run, unlike the money and
        // diamond purchases, which are checked right after the click.
        _g.F.Frames(2);
        Assert.Equal(3, record.currentLevel);
        Assert.Contains(adEvent, _g.F.Analytics.Names);

        _g.F.Click(page + "/upgradeDiamondButton");
        Assert.Equal(4, record.currentLevel);
        Assert.Equal(0, Data.diamonds);
        // Only this facility moved.
        foreach (var other in new[] { UpgradeType.RESTAURANT, UpgradeType.GYM, UpgradeType.MALL, UpgradeType.ROOM, UpgradeType.DECK })
            if (other != type) Assert.Equal(1, Record(other).currentLevel);
    }

    [Fact]
    public void A_maxed_page_reads_MAXED_with_only_a_disabled_money_button_right_after_the_purchase_that_maxed_it()
    {
        _g.Start();
        UnlockAll();
        SailWithSheetUp(money: 1e15, diamonds: 100);
        _g.Ui.Facilities();
        _g.F.Click("restaurantTab");
        // Puts the record one level short of the top without playing through the levels, so the
        // single click below is the one that maxes it. The refresh after it makes the page read
        // the new level.
        Data.restaurantInfo.currentLevel = Data.restaurantInfo.MaxLevel - 1;
        Upgrade.UpgradeDisp();
        Assert.True(_g.Pressable("restaurentPanel/upgradeMoneyButton"));

        _g.F.Click("restaurentPanel/upgradeMoneyButton");
        Assert.True(Data.restaurantInfo.IsMaxLevel());
        AssertMaxed("restaurentPanel");
        // The next refreshes keep it so, rich or not.
        _g.F.Seconds(1.1f);
        AssertMaxed("restaurentPanel");
    }

    [Fact]
    public void The_cruise_page_at_the_top_level_is_maxed_and_sells_nothing()
    {
        _g.Start();
        // Set before sailing, so the page is already maxed when the sheet comes up. The large
        // purse leaves the level as the only reason for not selling.
        Data.cruiseInfo.currentLevel = Data.cruiseInfo.Maxlevel;
        SailWithSheetUp(money: 1e15, diamonds: 100);
        AssertMaxed("cruisePanel");
    }

    /// <summary>
    /// Shared by the ship page and the facility pages. The money button stays visible but dead,
    /// while the other two buttons, the overlay and the lock must be switched off.
    /// </summary>
    void AssertMaxed(string page)
    {
        Assert.Equal("MAXED", _g.Node<UiLabel>(page + "/costText").Text);
        var money = _g.Button(page + "/upgradeMoneyButton");
        Assert.True(money.IsVisible);
        Assert.False(money.Interactable);
        Assert.False(PressLockShown(page + "/upgradeMoneyButton")); // it reads MAXED, nothing to unlock
        Assert.False(_g.Node<UiNode>(page + "/upgradeAdButton").Active);
        Assert.False(_g.Node<UiNode>(page + "/upgradeDiamondButton").Active);
        Assert.False(_g.Node<UiNode>(page + "/upgradeMoneyButtonNotEnoughMoney").Active);
        Assert.False(_g.Node<UiNode>(page + "/lockBtn").Active);
    }

    /// <summary>
    /// The floor in the message cannot be computed from the index: 0 to 3 name the first to fourth
    /// floor, but 4 names the ninth.
    /// </summary>
    [Theory]
    [InlineData(0, "restaurentPanel", "restaurantTab", "Restaurant is Locked!", "Please create First floor")]
    [InlineData(1, "gymPanel", "gymTab", "Gym is Locked!", "Please create Second floor")]
    [InlineData(2, "mallPanel", "mallTab", "Mall is Locked!", "Please create Third floor")]
    [InlineData(3, "roomPanel", "roomTab", "Room is Locked!", "Please create Fourth floor")]
    [InlineData(4, "poolPanel", "poolTab", "Deck is Locked!", "Please create Ninth floor")]
    public void A_locked_page_shows_only_its_lock_which_says_which_floor_to_build(int fac, string page, string tab, string heading, string message)
    {
        _g.Start();
        // The default purse holds 1e12, so the purchase buttons below are hidden by the lock and
        // not by a lack of money.
        SailWithSheetUp();
        _g.Ui.Facilities();
        Assert.False(_g.Button(tab).Interactable);
        // A locked tab does not react to a press, so the page is opened by calling the handler
        // directly.
        Upgrade.OnFcility(fac);
        Assert.True(_g.Shown(page + "/lockBtn"));
        foreach (var name in PurchaseButtons) Assert.False(_g.Shown(page + "/" + name), name);
        Assert.False(_g.Shown(page + "/upgradeMoneyButtonNotEnoughMoney"));
        Assert.False(_g.Shown(page + "/maxedObject"));

        // Remembers how many sounds were played before the click; skipping that many keeps an
        // earlier WRONG sound from satisfying the check.
        int plays = _g.F.Audio.Plays.Count;
        _g.F.Click(page + "/lockBtn");
        var popup = Assert.Single(_g.OpenPopups().OfType<GenericPopUp>());
        Assert.Equal(heading, popup.Title);
        Assert.Equal(message, popup.Message);
        Assert.Equal("OK", popup.ButtonText);
        Assert.True(popup.extra.IsVisible);
        Assert.Contains(_g.F.Audio.Plays.Skip(plays), p => p.Name == SoundHandler.INSTANCE!.allSfx[(int)SFX.WRONG].name);
        // The runtime's "popups" dump must list the open message too. The cast ties the test to
        // the section's exact type, so changing that type fails here.
        var dumped = (List<Dictionary<string, string>>)_g.F.Runtime.DumpSections["popups"]()!;
        Assert.Contains(dumped, d => d["title"] == heading && d["message"] == message);

        _g.F.Click("GenericPopUp/okBtn");
        // The popup gets 0.3 seconds to close. The second search below includes hidden nodes, so
        // the popup has to be gone from the canvas and not merely hidden.
        _g.F.Seconds(0.3f);
        Assert.Empty(_g.OpenPopups().OfType<GenericPopUp>());
        Assert.Empty(_g.Canvas.FindAll("GenericPopUp", includeHidden: true));

        // The locked tab cannot open its page, but its lock tells the same.
        _g.F.Click("cruiseTab");
        // The tab button and its lock are separate click targets: the first refuses the press, the
        // second takes it and leaves the ship page open.
        Assert.False(_g.Pressable(tab));
        _g.F.Click(tab + "/tabLock");
        Assert.True(_g.Shown("cruisePanel/panel"));
        popup = Assert.Single(_g.OpenPopups().OfType<GenericPopUp>());
        Assert.Equal((heading, message), (popup.Title, popup.Message));
    }

    [Fact]
    public void The_gym_lock_message_has_no_picture()
    {
        _g.Start();
        // This handler has its own wording, "second floor" in lower case, while the lock on the
        // gym page says "Second floor". Both texts are compared exactly.
        Upgrade.OnLockedGym();
        var popup = Assert.Single(_g.OpenPopups().OfType<GenericPopUp>());
        Assert.Equal(("Gym is Locked!", "Please create second floor"), (popup.Title, popup.Message));
        Assert.False(popup.extra.Active);
    }

    /// <summary>Every view toggle and the view switch, in the order they are raised.</summary>
    List<string> RecordViews()
    {
        // The list keeps filling as events are raised, so call this after the setup and just
        // before the action under test; otherwise the setup's own switches end up in the log.
        var log = new List<string>();
        Game.ToggleCruiseView += on => log.Add($"cruise {on}");
        Game.ToggleRestView += on => log.Add($"restaurant {on}");
        Game.ToggleGymView += on => log.Add($"gym {on}");
        Game.ToggleMallView += on => log.Add($"mall {on}");
        Game.ToggleRoomView += on => log.Add($"room {on}");
        Game.TogglePoolView += on => log.Add($"deck {on}");
        Game.OnViewSwitched += t => log.Add($"switched {t}");
        return log;
    }

    /// <summary>
    /// Closing runs in the order restaurant, mall, room, cruise, deck, gym, leaving out the page
    /// being opened; then that page opens and the view switch comes last. For index 4, deck is
    /// skipped, so gym False is followed directly by deck True.
    /// </summary>
    [Theory]
    [InlineData(1, "gymPanel", "restaurant False,mall False,room False,cruise False,deck False,gym True,switched GYM")]
    [InlineData(4, "poolPanel", "restaurant False,mall False,room False,cruise False,gym False,deck True,switched DECK")]
    [InlineData(-1, "cruisePanel", "restaurant False,mall False,room False,deck False,gym False,cruise True,switched CRUISE")]
    [InlineData(0, "restaurentPanel", "mall False,room False,cruise False,deck False,gym False,restaurant True,switched RESTAURANT")]
    public void Switching_tabs_closes_the_other_pages_opens_one_and_then_switches_the_view(int fac, string page, string expected)
    {
        _g.Start();
        UnlockAll();
        Upgrade.UpgradeDisp();
        var log = RecordViews();
        Upgrade.OnFcility(fac);
        Assert.Equal(expected, string.Join(",", log));
        foreach (var name in new[] { "cruisePanel", "restaurentPanel", "gymPanel", "mallPanel", "roomPanel", "poolPanel" })
            Assert.Equal(name == page, _g.Node<UiNode>(name + "/panel").Active);
        var open = Upgrade.OpenPage!;
        // The tab of the open page cannot be pressed again, while the others can because UnlockAll
        // has run.
        Assert.False(open.panelButton!.Interactable);
        Assert.All(Upgrade.upgradeViewPanels!.Where(p => p != open), p => Assert.True(p.panelButton!.Interactable));
    }

    /// <summary>
    /// Valid indexes run from -1 for the ship page to 4 for the deck, so -2 and 5 are the nearest
    /// values outside.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(5)]
    [InlineData(42)]
    public void A_facility_index_out_of_range_changes_no_page_but_still_offers_the_interstitial_and_refreshes(int fac)
    {
        _g.Start();
        _g.Sail(money: 0);
        var ads = Marivane.Services.AdsManager.GetInstance()!;
        var config = ads.adsConfigValues;
        config.isAdActive = true;
        config.isInterstitialAdActive = true;
        // The changed flags are handed back through UpdateAdsConfig, so that the manager works
        // with interstitials switched on.
        ads.UpdateAdsConfig(config);
        // The network's side of an interstitial: it shows and closes at once.
        int shows = 0;
        ads.onReadyToDisplayInterstitial = () =>
        {
            shows++;
            // Reports the close from inside the show call, so whatever waits for the interstitial
            // to end runs before OnFcility returns.
            ads.onInterstitialAdClosed?.Invoke();
        };
        var log = RecordViews();
        Assert.False(_g.Button("cruisePanel/upgradeMoneyButton").Interactable);

        // Written without a refresh. The button was disabled a line earlier, so its being enabled
        // afterwards proves that OnFcility refreshed the page.
        Data.money = (IdleCurrency)1e9;
        Upgrade.OnFcility(fac);
        Assert.Empty(log);
        Assert.Equal(UPGRADE_UI.CruiseIndex, Upgrade.openIndex);
        Assert.True(_g.Node<UiNode>("cruisePanel/panel").Active);
        Assert.True(_g.Button("cruisePanel/upgradeMoneyButton").Interactable);
        Assert.Equal(1, shows);
        Assert.Single(_g.F.Analytics.Names, UPGRADE_UI.TabChangeEvent);
        // The close handler must be cleared after its one use, or the next interstitial would run
        // it again.
        Assert.Null(ads.onInterstitialAdClosed);
    }

    [Fact]
    public void The_sheet_slides_up_while_sailing_and_down_at_port_or_on_the_globe()
    {
        _g.Start();
        var sheet = _g.Ui.upgradePanel!;
        _g.F.Frames(2);
        Assert.Equal(UIHandler.HiddenY, sheet.AnchoredPosition.Y);

        Game.gameState = GameState.ShipMoving;
        _g.F.Frames(1);
        // One frame closes 3 × (1/30) of the gap.
        Assert.Equal(-2436f * 0.9f, sheet.AnchoredPosition.Y, 2);
        // After 120 more frames the gap is 2436 × 0.9^120, below 0.01 units, so the narrow range
        // holds although the slide never lands exactly.
        _g.F.Seconds(4f);
        Assert.InRange(sheet.AnchoredPosition.Y, -0.1f, 0f);

        // The globe outranks the voyage state: the ship is still moving, yet the sheet goes down,
        // and it comes back below without any change of state.
        Game.earthSystem!.SetActive(true);
        _g.F.Seconds(4f);
        Assert.InRange(sheet.AnchoredPosition.Y, -2436f, -2435.9f);
        Game.earthSystem.SetActive(false);
        _g.F.Seconds(4f);
        Assert.InRange(sheet.AnchoredPosition.Y, -0.1f, 0f);

        Game.gameState = GameState.ShipAtPort;
        _g.F.Seconds(4f);
        Assert.InRange(sheet.AnchoredPosition.Y, -2436f, -2435.9f);
    }

    /// <summary>
    /// The readouts are the distance panel and the map button. The two in-between states switch
    /// everything off, so neither boarding nor speeding up is offered during a departure or an
    /// arrival.
    /// </summary>
    [Theory]
    [InlineData(GameState.ShipAtPort, false, true, false)]
    [InlineData(GameState.ShipMoving, true, false, true)]
    [InlineData(GameState.ShipReadyToMove, false, false, false)]
    [InlineData(GameState.ShipReadyToStop, false, false, false)]
    public void The_control_groups_follow_the_voyage_state(GameState state, bool readouts, bool boarding, bool speed)
    {
        _g.Start();
        // Start from the opposite of what is expected, so every group has to change.
        Game.gameState = state == GameState.ShipMoving ? GameState.ShipAtPort : GameState.ShipMoving;
        _g.F.Frames(1);
        Game.gameState = state;
        _g.F.Frames(1);
        Assert.Equal(readouts, _g.Node<UiNode>("distancePanel").Active);
        Assert.Equal(readouts, _g.Node<UiNode>("mapBtn").Active);
        Assert.Equal(boarding, _g.Node<UiNode>("Btn_Passenger").Active);
        Assert.Equal(speed, _g.Node<UiNode>("speedBtn").Active);
    }

    [Fact]
    public void Other_states_leave_the_groups_as_they_are_and_the_globe_hides_them_all()
    {
        _g.Start();
        Game.gameState = GameState.ShipMoving;
        _g.F.Frames(1);
        // This state has no arrangement of its own, so the groups must keep what the sailing frame
        // before it set.
        Game.gameState = GameState.ShipReadyToMoveButPortSelectionRemaining;
        _g.F.Frames(1);
        Assert.True(_g.Node<UiNode>("mapBtn").Active);
        Assert.True(_g.Node<UiNode>("speedBtn").Active);
        Assert.False(_g.Node<UiNode>("Btn_Passenger").Active);

        Game.gameState = GameState.ShipAtPort;
        // The port alone would show the boarding button. State and globe change before the same
        // frame, so the check shows that the globe wins.
        Game.earthSystem!.SetActive(true);
        _g.F.Frames(1);
        Assert.False(_g.Node<UiNode>("Btn_Passenger").Active);
        Assert.False(_g.Node<UiNode>("mapBtn").Active);
        Assert.False(_g.Node<UiNode>("speedBtn").Active);
    }

    [Fact]
    public void The_facilities_button_opens_every_page_with_tabs_and_the_close_button_returns_to_the_ship_page()
    {
        _g.Start();
        // With only the gym unlocked, the test has one tab that opens and one, the restaurant's,
        // that stays locked.
        _g.Ship.GymUnlocked = true;
        SailWithSheetUp();
        Assert.False(_g.Shown("tabRow"));
        Assert.False(_g.Shown("closeFacilitiesBtn"));
        Assert.True(_g.Shown("cruisePanel/panel"));

        _g.F.Click("facilitiesBtn");
        Assert.False(_g.Node<UiNode>("hudView").Active);
        Assert.True(_g.Shown("tabRow"));
        Assert.False(_g.Shown("facilitiesBtn"));
        Assert.Equal(UIHandler.FullHeight, _g.Ui.upgradePanel!.SizeDelta.Y);
        Assert.False(_g.Button("cruiseTab").Interactable);
        Assert.False(_g.Pressable("restaurantTab"));

        _g.F.Click("gymTab");
        Assert.True(_g.Shown("gymPanel/panel"));
        Assert.False(_g.Shown("cruisePanel/panel"));

        var log = RecordViews();
        var pan = (CameraPan)Game.camMove!;
        // Cleared so that the offset checked below can only have been set by closing the
        // facilities.
        pan.positionLerp = Vector3.Zero;
        _g.F.Click("closeFacilitiesBtn");
        Assert.True(_g.Node<UiNode>("hudView").Active);
        Assert.False(_g.Shown("tabRow"));
        Assert.True(_g.Shown("facilitiesBtn"));
        Assert.True(_g.Shown("cruisePanel/panel"));
        Assert.False(_g.Shown("gymPanel/panel"));
        Assert.Equal(UIHandler.CompactHeight, _g.Ui.upgradePanel.SizeDelta.Y);
        Assert.Equal(new Vector3(0f, -1.5f, -0.5f), pan.positionLerp);
        // The restaurant and gym views are switched off last, after the ship page opened.
        Assert.Equal(["restaurant False", "gym False"], log.TakeLast(2));
        Assert.Contains("cruise True", log);
    }

    [Fact]
    public void Arriving_with_the_facilities_open_closes_them_so_the_port_has_its_HUD()
    {
        _g.Start();
        _g.Ship.RestaurantUnlocked = true;
        _g.Sail();
        _g.Ui.Facilities();
        Upgrade.OnFcility(0);
        _g.F.Frames(2);
        Assert.True(_g.Ui.isFacilitiesOpen);
        var log = RecordViews();

        // One frame in this state is enough: the pages close as soon as the ship begins to stop,
        // before it reaches the port.
        Game.gameState = GameState.ShipReadyToStop;
        _g.F.Frames(1);
        Assert.False(_g.Ui.isFacilitiesOpen);
        Assert.True(_g.Node<UiNode>("hudView").Active);
        Assert.True(_g.Node<UiNode>("cruisePanel/panel").Active);
        Assert.Equal(["restaurant False", "gym False"], log.TakeLast(2));
    }

    [Fact]
    public void The_voyage_asking_for_the_cruise_page_brings_the_HUD_back()
    {
        _g.Start();
        _g.Ship.MallUnlocked = true;
        _g.Ui.Facilities();
        Upgrade.OnFcility(2);
        Assert.True(_g.Node<UiNode>("mallPanel/panel").Active);
        // No frame runs between this call and the checks, so the call itself has to close the
        // facilities and restore the HUD.
        Upgrade.DisplayCruisePanel();
        Assert.False(_g.Ui.isFacilitiesOpen);
        Assert.True(_g.Node<UiNode>("hudView").Active);
        Assert.True(_g.Node<UiNode>("cruisePanel/panel").Active);
        Assert.False(_g.Node<UiNode>("mallPanel/panel").Active);
    }

    [Fact]
    public void Pressing_the_overlay_of_a_short_purse_shows_the_notice_which_fades_in_stays_and_goes()
    {
        _g.Start();
        SailWithSheetUp(money: 0);
        // The overlay lies over the money button and takes the press, which is why the click below
        // is aimed at the overlay.
        Assert.False(_g.Canvas.CanClick(_g.Button("cruisePanel/upgradeMoneyButton"), out _));
        _g.F.Click("cruisePanel/upgradeMoneyButtonNotEnoughMoney");
        var notice = Assert.Single(_g.Canvas.FindAll("notificationMessageCopy", includeHidden: false));
        Assert.Equal(HUD_UI.NotEnoughMoneyText, notice.Find<UiLabel>("notificationText")!.Text);
        Assert.InRange(notice.Alpha, 0f, 0.1f);
        // The waits add up to a timeline from the click: fully shown by 0.5 seconds, still solid
        // at 1.4, fading at 1.75 and destroyed by 2.15.
        _g.F.Seconds(0.5f);
        Assert.InRange(notice.Alpha, 0.95f, 1f);
        _g.F.Seconds(0.9f);
        Assert.Equal(1f, notice.Alpha);
        _g.F.Seconds(0.35f);
        Assert.InRange(notice.Alpha, 0.2f, 0.8f);
        _g.F.Seconds(0.4f);
        Assert.True(notice.IsDestroyed);
        Assert.Equal(0, Data.cruiseInfo.currentUpgradeNo);
    }

    [Fact]
    public void The_cruise_hand_shows_at_ship_level_1_only()
    {
        _g.Start();
        var hand = Upgrade.cruiseUpgradeTutorial!;
        Assert.True(hand.Active);
        SailWithSheetUp();
        // The first purchase only advances the step within level 1, so the hand stays; the second
        // reaches level 2 and hides it.
        _g.F.Click("cruisePanel/upgradeMoneyButton");
        Assert.True(hand.Active);
        _g.F.Click("cruisePanel/upgradeMoneyButton");
        Assert.Equal(2, Data.cruiseInfo.currentLevel);
        Assert.False(hand.Active);
    }

    /// <summary>
    /// Only a facility that has reached its top level points at the ship tab, and the deck does not
    /// even then.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.RESTAURANT, true, true)]
    [InlineData(UpgradeType.GYM, true, true)]
    [InlineData(UpgradeType.MALL, true, true)]
    [InlineData(UpgradeType.ROOM, true, true)]
    [InlineData(UpgradeType.DECK, true, false)]
    [InlineData(UpgradeType.GYM, false, false)]
    public void A_finished_facility_points_at_the_cruise_tab_until_it_is_pressed(UpgradeType type, bool maxed, bool points)
    {
        _g.Start();
        UnlockAll();
        SailWithSheetUp();
        _g.Ui.Facilities();
        Upgrade.OnFcility(UPGRADE_UI.FacilityOfType(type));
        var tab = _g.Button("cruiseTab");
        // The baseline count shows later that the hint adds one listener and that the press takes
        // it away again.
        int listeners = tab.OnClick.ListenerCount;
        var hand = Upgrade.cruiseUpgradeTabTutorial!;

        // Raised twice on purpose: the second call must not add another listener, or the count
        // below would be two higher.
        Upgrade.OnUpgrade(type, maxed);
        Upgrade.OnUpgrade(type, maxed);
        Assert.Equal(points, hand.Active);
        if (!points) return;
        Assert.Equal(listeners + 1, tab.OnClick.ListenerCount);
        _g.F.Click("cruiseTab");
        Assert.False(hand.Active);
        Assert.Equal(listeners, tab.OnClick.ListenerCount);
    }
}
