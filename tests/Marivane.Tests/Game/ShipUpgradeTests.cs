/*
 * Buys upgrades in a whole game run by GameFixture and checks the money, levels, construction
 * record, seats and logged events that result. A test calls Sailing first, then buys through the
 * UIHandler buttons, the GameHandler methods or directly on the CruiseInfo record. Two cruise
 * purchases make one level, and each level-up makes the ship builder take one construction step,
 * which in turn unlocks the facilities. The passenger settings are static and one test replaces
 * them, so Dispose puts a fresh set back.
 */
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>The purchase rules over the real main scene: the ship, the facilities, the gate, diamonds and the engine.</summary>
[IsolatedGame]
public sealed class ShipUpgradeTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose()
    {
        // This setting is static, so a replacement made by one test would outlive its fixture.
        GameConfig.passengerModeConfig = new PassengerModeConfig();
        _f.Dispose();
    }

    /// <summary>
    /// These properties look the game up at each use, so after a quit and a second start they give
    /// the new game's objects. A local such as cruise still holds the old one.
    /// </summary>
    GameHandler Game => _f.Game;
    GameData Data => Game.gData;
    UIHandler Ui => UIHandler.Instance!;
    ShipGenerator2 Ship => ShipGenerator2.Instance!;
    List<string> Events => _f.Analytics.Names;

    /// <summary>A started game, sailing (purchases are offered only then), with plenty of money.</summary>
    GameHandler Sailing(double money = 1e12)
    {
        // The game must be started before its state and money can be set. It starts at port, so
        // the state is written directly instead of waiting for the ship to leave.
        _f.Start();
        Game.gameState = GameState.ShipMoving;
        Data.money = (IdleCurrency)money;
        return Game;
    }

    /// <summary>
    /// Multiplies step by step with the float factor, so the expected price carries the same
    /// single-precision factor as the game's. With n of 0 it returns the start price.
    /// </summary>
    static IdleCurrency Times(double start, float factor, int n)
    {
        IdleCurrency cost = (IdleCurrency)start;
        for (int i = 0; i < n; i++) cost = cost * factor;
        return cost;
    }

    [Fact]
    public void Two_cruise_purchases_cost_1000_then_1000_times_the_single_precision_factor_and_raise_the_ship_a_level()
    {
        Sailing(money: 5000);
        int seats = Data.passangerInfo.maxPassengers;

        Ui.OnClickUpgradeCruise();
        var cruise = Data.cruiseInfo;
        Assert.Equal(4000d, (double)Data.money, 6);
        // 1.29f is slightly below 1.29, so the next price is about 1289.99996 and not 1290; the
        // assertion after this one pins that difference.
        Assert.Equal(1000d * (double)1.29f, (double)cruise.UpgradeCost, 6);
        Assert.NotEqual(1290d, (double)cruise.UpgradeCost);
        // One purchase is half a level: it adds five seats at once, but the level and the tiles
        // wait for the second.
        Assert.Equal(1, cruise.currentLevel);
        Assert.Equal(0.5f, cruise.levelProgress);
        Assert.Equal(seats + 5, Data.passangerInfo.maxPassengers);
        Assert.Equal(0, Game.cruiseInfo.currentTile);

        Ui.OnClickUpgradeCruise();
        Assert.Equal(4000d - 1000d * (double)1.29f, (double)Data.money, 6);
        Assert.Equal(2, cruise.currentLevel);
        Assert.Equal(0f, cruise.levelProgress);
        Assert.Equal(1, Game.cruiseInfo.currentTile);
        Assert.Equal(1, Ship.currentTile);
        Assert.Equal(seats + 10, Data.passangerInfo.maxPassengers);
        Assert.Equal(2, Data.allOverShipUpgrade);
        // The second purchase closes level 1 and opens level 2, in that order, after the start of
        // level 1 logged earlier.
        Assert.Equal(["Start:Level_001", "Complete:Level_001", "Start:Level_002"],
            Events.Where(e => e.Contains("Level_")).TakeLast(3));
    }

    /// <summary>Level-up n (1..16) and the construction step it must take.</summary>
    public static TheoryData<int, int, bool, bool, int, bool> Steps()
    {
        // level-up, tiles, stage2, stage3, floors, adds seats
        var data = new TheoryData<int, int, bool, bool, int, bool>();
        // The first five level-ups lay one tile each, then two finish the second and third stages
        // with the tiles staying at 5.
        for (int n = 1; n <= 5; n++) data.Add(n, n, false, false, 0, true);
        data.Add(6, 5, true, false, 0, true);
        data.Add(7, 5, true, true, 0, true);
        // Floors start at level-up 8, so level-up 12 gives floor 12 - 7 = 5.
        for (int n = 8; n <= 15; n++) data.Add(n, 5, true, true, n - 7, true);
        // The ninth floor finishes the ship and is the one step that adds no seats.
        data.Add(16, 5, true, true, 9, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Every_ship_level_up_takes_the_next_construction_step(int levelUp, int tiles, bool stage2, bool stage3, int floors, bool addsSeats)
    {
        Sailing();
        var cruise = Data.cruiseInfo;
        // Each earlier level-up takes two purchases. For levelUp 3 the loop makes four, which
        // leaves the ship at level 3.
        for (int i = 1; i < levelUp; i++)
        {
            cruise.UpgradeCruise();
            cruise.UpgradeCruise();
        }
        cruise.UpgradeCruise();
        // Read between the two halves of the level, so the seats of the first half are not
        // counted. The purchase below completes the level and takes the step under test.
        int seatsBefore = Data.passangerInfo.maxPassengers;
        cruise.UpgradeCruise();

        var record = Game.cruiseInfo;
        Assert.Equal(levelUp + 1, cruise.currentLevel);
        Assert.Equal(tiles, record.currentTile);
        Assert.Equal(tiles == 5, record.isStage1Done);
        Assert.Equal(stage2, record.isStage2Done);
        Assert.Equal(stage3, record.isStage3Done);
        Assert.Equal(floors, record.currentFloor);
        Assert.Equal(floors == 9, record.isFinalStageDone);
        Assert.Equal(addsSeats ? seatsBefore + 5 : seatsBefore, Data.passangerInfo.maxPassengers);
    }

    [Fact]
    public void The_first_floor_unlocks_the_restaurant_then_the_engine_and_the_last_purchase_level_adds_seats_once()
    {
        Sailing();
        var cruise = Data.cruiseInfo;
        // Fourteen purchases are seven level-ups: five tiles and two stages, with no floor yet and
        // so nothing to unlock.
        for (int i = 0; i < 14; i++) cruise.UpgradeCruise();
        Assert.Equal(8, cruise.currentLevel);
        Assert.DoesNotContain(Events, e => e.StartsWith("area_unlocked"));

        cruise.UpgradeCruise();
        cruise.UpgradeCruise();
        Assert.Equal(["area_unlocked:Restaurant", "area_unlocked:Engine"], Events.Where(e => e.StartsWith("area_")));
        Assert.True(Ship.RestaurantUnlocked && Ship.EngineUnlocked && !Ship.GymUnlocked);

        // At level 16 the first purchase still adds seats; the level-up that finishes the ship does not.
        while (cruise.currentLevel < 16) cruise.UpgradeCruise();
        // Level 16 has just been reached, so the two purchases below are the two halves of the
        // last level-up.
        int seats = Data.passangerInfo.maxPassengers;
        cruise.UpgradeCruise();
        Assert.Equal(seats + 5, Data.passangerInfo.maxPassengers);
        cruise.UpgradeCruise();
        Assert.Equal(17, cruise.currentLevel);
        Assert.True(cruise.IsMaxLevel());
        Assert.Equal(seats + 5, Data.passangerInfo.maxPassengers);
        // The ninth floor unlocks the deck first, and only then is the whole ship logged as
        // complete.
        Assert.Equal(["area_unlocked:Deck", "area_completed:Final"], Events.Where(e => e.StartsWith("area_")).TakeLast(2));
    }

    [Fact]
    public void Cruise_purchases_leave_the_capacity_alone_when_passengers_do_not_follow_upgrades()
    {
        Sailing();
        GameConfig.passengerModeConfig = new PassengerModeConfig { isBasedOnUpgrade = false };
        int seats = Data.passangerInfo.maxPassengers;
        // Six presses are three level-ups, from level 1 to 4. With the default settings they would
        // have added 30 seats.
        for (int i = 0; i < 6; i++) Ui.OnClickUpgradeCruise();
        Assert.Equal(4, Data.cruiseInfo.currentLevel);
        Assert.Equal(seats, Data.passangerInfo.maxPassengers);
    }

    /// <summary>
    /// Level 9 is reached with floor 1, so each row is the level at which that facility's floor is
    /// the newest. The page names must match the panel objects' own spelling.
    /// </summary>
    public static TheoryData<int, UpgradeType, string> Gates() => new()
    {
        { 9, UpgradeType.RESTAURANT, "restaurentPanel" },
        { 10, UpgradeType.GYM, "gymPanel" },
        { 11, UpgradeType.MALL, "mallPanel" },
        { 12, UpgradeType.ROOM, "roomPanel" },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void An_unfinished_facility_on_the_newest_floor_holds_every_cruise_button(int level, UpgradeType type, string page)
    {
        Sailing();
        var cruise = Data.cruiseInfo;
        // Only the level is written and no floor is built, so the gate has to decide from the
        // levels alone.
        cruise.currentLevel = level;
        Data.diamonds = 100;
        // With plenty of money, 100 diamonds and videos that complete by themselves, each button
        // could pay, so only the gate can stop a purchase.
        _f.Ads.AutoComplete = true;
        // The tuple holds copies of the values, so one comparison after each press shows that
        // nothing was charged, counted or added.
        var before = (Data.money, cruise.UpgradeCost, cruise.currentUpgradeNo, Data.allOverShipUpgrade, Data.diamonds, Data.passangerInfo.maxPassengers);

        Action[] presses = [Ui.OnClickUpgradeCruise, Ui.OnClickUpgradeCruiseAd, Ui.OnClickUpgradeCruiseDiamonds];
        foreach (var press in presses)
        {
            press();
            _f.Frames(2);
            Assert.Equal((true, type), Ui.IsInteriorProgress());
            // Popups from earlier presses may still be in the tree, so destroyed ones are skipped
            // and the last one is taken.
            var popup = _f.Runtime.Canvas.Root.SelfAndDescendants().OfType<InteriorProgressPopup>().LastOrDefault(p => !p.IsDestroyed);
            Assert.NotNull(popup);
            Assert.Equal(type, popup.upgradeType);
            Assert.Equal(page, Ui.upgradeUI!.OpenPage?.root?.Name);
            Assert.Equal(before, (Data.money, cruise.UpgradeCost, cruise.currentUpgradeNo, Data.allOverShipUpgrade, Data.diamonds, Data.passangerInfo.maxPassengers));
        }
        // The gate must act before the video is requested, so that the player does not watch one
        // for nothing.
        Assert.Empty(_f.Ads.RewardedShows);
    }

    /// <summary>
    /// Level 8 has no floor yet, and level 13 stands for floor 5, which carries no facility.
    /// Neither has anything to hold the buttons.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(13)]
    public void The_gate_is_open_at_other_levels_and_once_the_facility_is_finished(int level)
    {
        Sailing();
        Data.cruiseInfo.currentLevel = level;
        Assert.Equal((false, UpgradeType.CRUISE), Ui.IsInteriorProgress());
        // At level 9 the restaurant would close the gate, but at its maximum level it no longer
        // does, and the next press buys.
        Data.cruiseInfo.currentLevel = 9;
        Data.restaurantInfo.currentLevel = Data.restaurantInfo.MaxLevel;
        Assert.Equal((false, UpgradeType.CRUISE), Ui.IsInteriorProgress());
        int upgrades = Data.allOverShipUpgrade;
        Ui.OnClickUpgradeCruise();
        Assert.Equal(upgrades + 1, Data.allOverShipUpgrade);
    }

    /// <summary>Builds the ship up to the floor that unlocks every facility.</summary>
    void BuildAllFloors()
    {
        var cruise = Data.cruiseInfo;
        // Two purchases a level make 16 level-ups, which end with the ninth floor and the deck.
        for (int i = 0; i < 32; i++) cruise.UpgradeCruise();
        Assert.True(Ship.DeckUnlocked);
    }

    [Fact]
    public void A_facility_finishes_once_logs_its_completion_once_and_then_sells_nothing()
    {
        Sailing();
        BuildAllFloors();
        var gym = Data.gymInfo;
        // The gym starts at level 1, so six upgrades take it to its maximum of 7, with one gym
        // part recorded for each. The price has then grown six times from 50,000.
        for (int i = 1; i < gym.MaxLevel; i++) Game.OnGymUpgrade();
        Assert.Equal(7, gym.currentLevel);
        Assert.Equal(6, Game.cruiseInfo.current_gymPart);
        Assert.Single(Events, "area_completed:Gym");
        Assert.Equal((double)Times(50_000, 1.22f, 6), (double)gym.currentUpgradeCost, 6);

        var money = Data.money;
        // One press too many: level, money and the single completion event must all stay as they
        // were.
        Game.OnGymUpgrade();
        Assert.Equal(7, gym.currentLevel);
        Assert.Equal(money, Data.money);
        Assert.Single(Events, "area_completed:Gym");
        Assert.False(Game.IsGymUpgradable() && !gym.IsMaxLevel());
    }

    /// <summary>
    /// The deck's events carry the name pool, in line with poolInfo and the OnPoole methods that
    /// Facility returns for it.
    /// </summary>
    public static TheoryData<UpgradeType, string, string> FacilityPaths() => new()
    {
        { UpgradeType.RESTAURANT, "RV:rv_restaurant_upgrade", "Gem:diamond_restaurant_upgrade" },
        { UpgradeType.GYM, "RV:rv_gym_upgrade", "Gem:diamond_gym_upgrade" },
        { UpgradeType.MALL, "RV:rv_mall_upgrade", "Gem:diamond_mall_upgrade" },
        { UpgradeType.ROOM, "RV:rv_room_upgrade", "Gem:diamond_room_upgrade" },
        { UpgradeType.DECK, "RV:rv_pool_upgrade", "Gem:diamond_pool_upgrade" },
    };

    (FacilityInfo record, Action money, Action ad, Action diamonds) Facility(UpgradeType type) => type switch
    {
        UpgradeType.RESTAURANT => (Data.restaurantInfo, Game.OnUpgradeRestaurant, Game.OnUpgradeRestaurantUsingAd, Game.OnUpgradeRestaurantUsingDiamonds),
        UpgradeType.GYM => (Data.gymInfo, Game.OnGymUpgrade, Game.OnGymUpgradeUsingAd, Game.OnGymUpgradeUsingUsingDiamonds),
        UpgradeType.MALL => (Data.mallInfo, Game.OnMallUpgrade, Game.OnMallUpgradeUsingAd, Game.OnMallUpgradeUsingUsingDiamonds),
        UpgradeType.ROOM => (Data.roomInfo, Game.OnRoomUpgrade, Game.OnRoomUpgradeUsingAd, Game.OnRoomUpgradeUsingUsingDiamonds),
        _ => (Data.poolInfo, Game.OnPooleUpgrade, Game.OnPooleUpgradeUsingAd, Game.OnPooleUpgradeUsingUsingDiamonds),
    };

    [Theory]
    [MemberData(nameof(FacilityPaths))]
    public void Each_facility_buys_with_money_a_video_and_diamonds(UpgradeType type, string adEvent, string gemEvent)
    {
        Sailing();
        // A facility can be bought only once its floor stands, so the whole ship is built before
        // any of them is tried.
        BuildAllFloors();
        var (record, money, ad, diamonds) = Facility(type);
        var cost = record.currentUpgradeCost;
        // Read after the building, so the final check counts only the three facility purchases
        // that succeed.
        int upgrades = Data.allOverShipUpgrade;

        // Money equal to the cost buys and leaves nothing.
        Data.money = cost;
        Assert.True(type switch
        {
            UpgradeType.RESTAURANT => Game.IsRestaurantUpgradable(),
            UpgradeType.GYM => Game.IsGymUpgradable(),
            UpgradeType.MALL => Game.IsMallUpgradable(),
            UpgradeType.ROOM => Game.IsRoomUpgradable(),
            _ => Game.IsDeckUpgradable(),
        });
        // This spends all the money, so the video and the diamonds that follow have to work
        // without it.
        money();
        Assert.Equal(0d, (double)Data.money);
        Assert.Equal(2, record.currentLevel);

        // A video that never becomes available buys nothing and says so.
        _f.Ads.SetRewardedAvailable(false);
        ad();
        _f.Frames(1);
        Assert.Equal(2, record.currentLevel);
        Assert.Contains(_f.Runtime.Canvas.Root.SelfAndDescendants().OfType<Marivane.Presentation.IOpenPopup>(),
            p => p.IsOpen && p.Message == "Ad not available, please try again");

        _f.Ads.SetRewardedAvailable(true);
        _f.Ads.AutoComplete = true;
        ad();
        _f.Frames(2);
        Assert.Equal(3, record.currentLevel);
        Assert.Contains(adEvent, Events);

        // Exactly the price in diamonds buys and leaves none; one short changes nothing.
        Data.diamonds = 10;
        diamonds();
        Assert.Equal(0, Data.diamonds);
        Assert.Equal(4, record.currentLevel);
        Assert.Contains(gemEvent, Events);
        Data.diamonds = 9;
        // The refusal appears only in the debug log, so the log is captured around this one call.
        using (var log = Log.Capture())
        {
            diamonds();
            Assert.True(log.Contains(LogLevel.Debug, "Not enough diamonds"));
        }
        Assert.Equal(9, Data.diamonds);
        Assert.Equal(4, record.currentLevel);
        // Money, video and diamonds each count once; the missing video and the refused diamonds
        // add nothing.
        Assert.Equal(upgrades + 3, Data.allOverShipUpgrade);
    }

    [Fact]
    public void Nothing_is_for_sale_while_the_ship_is_not_sailing()
    {
        _f.Start();
        Data.money = (IdleCurrency)1e15;
        Assert.Equal(GameState.ShipAtPort, Game.gameState);
        Assert.False(Game.IsShipReadyToUpgrade());
        Assert.False(Game.IsCruseUpgradeble());
        // Only the state changes here, which shows that the port, and not the money, held the
        // purchase back.
        Game.gameState = GameState.ShipMoving;
        Assert.True(Game.IsCruseUpgradeble());
        // Facilities also need their floor.
        Assert.False(Game.IsRestaurantUpgradable());
    }

    [Fact]
    public void The_speed_button_buys_only_with_more_money_than_the_cost_and_never_counts_as_a_ship_upgrade()
    {
        Sailing();
        var cruise = Data.cruiseInfo;
        var cost = cruise.SpeedCost;
        // Money equal to the cost is refused here, whereas a facility accepts it. One unit more
        // buys, and exactly that unit is left.
        Data.money = cost;
        Game.OnSpeedUpgrade();
        Assert.Equal(1f, cruise.speed);
        Assert.Equal(cost, Data.money);

        Data.money = cost + (IdleCurrency)1;
        Game.OnSpeedUpgrade();
        Assert.Equal(1.1f, cruise.speed);
        Assert.Equal(1.1f, Game.speed);
        Assert.Equal(1d, (double)Data.money, 6);
        // One purchase multiplies the price once, from 10,000 to about 16,780.
        Assert.Equal((double)Times(10_000, 1.678f, 1), (double)cruise.SpeedCost, 6);
        Assert.Contains("Game:Speed_upgrade", Events);
        Assert.Equal(0, Data.allOverShipUpgrade);
    }

    [Fact]
    public void Forty_speed_steps_from_one_knot_give_4_9999976_and_the_next_reaches_the_ceiling_yet_still_charges()
    {
        var cruise = new CruiseInfo();
        // Repeated float addition falls just short of 5, so the speed reads "5" when formatted
        // although the ceiling is not reached. Step 41 would pass 5 and is cut to it.
        for (int i = 0; i < 40; i++) cruise.UpgradeSpeed();
        Assert.Equal(4.9999976f, cruise.speed);
        Assert.Equal("5", cruise.speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        cruise.UpgradeSpeed();
        Assert.Equal(5f, cruise.speed);
        var cost = cruise.SpeedCost;
        // At the ceiling the speed stays the same while the price still grows.
        cruise.UpgradeSpeed();
        Assert.Equal(5f, cruise.speed);
        Assert.True(cruise.SpeedCost > cost);
    }

    [Fact]
    public void The_speed_button_on_its_ad_face_upgrades_after_the_video_for_free()
    {
        // Without money the paid path cannot succeed, so the speed can rise only through the
        // video.
        Sailing(money: 0);
        var view = Game.mUI!.speedButtonView!;
        // OnSpeedUpgrade is the same call for both faces; the view set here makes it show a video
        // instead of charging.
        view.SetAdView();
        _f.Ads.AutoComplete = true;
        Game.OnSpeedUpgrade();
        _f.Frames(2);
        Assert.Equal(1.1f, Data.cruiseInfo.speed);
        Assert.Contains("Game:rv_speed_upgrade", Events);
        Assert.Equal(0d, (double)Data.money);
    }

    [Fact]
    public void A_half_built_ship_quit_at_sea_comes_back_the_same_at_once()
    {
        Sailing();
        var cruise = Data.cruiseInfo;
        // Twenty-two purchases are eleven level-ups: five tiles, two stages and four floors, which
        // leaves the cruise at level 12.
        for (int i = 0; i < 22; i++) cruise.UpgradeCruise();   // 5 tiles, both stages, 4 floors
        for (int i = 0; i < 6; i++) Game.OnUpgradeRestaurant();
        for (int i = 0; i < 2; i++) Game.OnGymUpgrade();
        // The record must say the ship is at sea, so that the second start resumes the voyage with
        // its passengers aboard.
        Game.cruiseInfo.shipStateInData = CruiseGeneratedInfo.ShipStateInData.Moving;
        Data.passangerInfo.currentPassengers = 10;
        _f.Seconds(2);
        // The values are copied before quitting, because Ship refers to a different builder after
        // the second start. Four floors unlock everything up to the room but not the deck.
        var saved = (Ship.currentTile, Ship.currentFloor, Ship.stage2Done, Ship.stage3Done, Ship.GymUnlocked, Ship.MallUnlocked, Ship.RoomUnlocked, Ship.DeckUnlocked);
        Assert.Equal((5, 4, true, true, true, true, true, false), saved);
        _f.Quit();

        // The same fixture starts again on what the quit saved. A single frame is allowed before
        // the ship must stand complete, with no building steps replayed.
        _f.Start();
        _f.Frames(1);
        Assert.Equal(saved, (Ship.currentTile, Ship.currentFloor, Ship.stage2Done, Ship.stage3Done, Ship.GymUnlocked, Ship.MallUnlocked, Ship.RoomUnlocked, Ship.DeckUnlocked));
        Assert.All(Ship.H_Tilables.Take(5), t => Assert.True(t.GameObject.ActiveInHierarchy));
        Assert.Equal(4, Ship.floors.Count(f => f.ActiveSelf));
        Assert.All(Ship.uperlLayers, l => Assert.False(l.GameObject.ActiveInHierarchy));
        Assert.Equal((2, 2, 2), (Game.cruiseInfo.current_restaurantPart, Game.cruiseInfo.current_restaurantSubpart, Game.cruiseInfo.current_gymPart));
        Assert.Equal(12, Data.cruiseInfo.currentLevel);
        Assert.Equal(7, Data.restaurantInfo.currentLevel);
        // The passengers on board sit on the ship straight away.
        _f.Seconds(0.5f);
        Assert.Equal(10, Game.charGen!.seatedCount);
    }
}
