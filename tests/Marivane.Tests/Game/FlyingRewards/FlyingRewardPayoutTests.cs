/*
 * Plays flying rewards through the started game, from a save file to the tap, the video, the popup
 * and the payout. Start writes the save and launches, Flying parks an object where it can be
 * tapped, and _f.Ads then stands for the video, which a test completes, closes or withholds. Money
 * is paid as soon as the video rewards. Passengers are only pending at that point: they are
 * granted by the popup's button, or on quitting if it was not pressed. The reward sums are also
 * checked directly on a PassangerInfo, without a game.
 */
using Marivane.Engine.Ui;
using Marivane.Content;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Presentation;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>Tapping a flying reward in the real main scene: the ad, the payouts and their popups.</summary>
[IsolatedGame]
public sealed class FlyingRewardPayoutTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives a save holding only the passenger block; doubled braces come out as single ones. The
    /// earning is written with exponent 0, so SavedGame(12, 20, 20) means 12 passengers on 20 seats
    /// earning 20 each, or 240 a second.
    /// </summary>
    public static string SavedGame(int passengers, int capacity, int earning) =>
        $"{{\"passangerInfo\":{{\"EarningPP\":{{\"Value\":{earning},\"Exp\":0}},\"maxPassengers\":{capacity},\"currentPassengers\":{passengers}}}}}";

    /// <summary>
    /// Income a second is passengers times earning: 12 * 20 * 15 s = 3600. Incomes of 0 and 5 are
    /// replaced by 100, while 10 is kept. The floor is thus not a plain minimum: 5 a second pays
    /// 1500 over 15 s, but 10 a second pays 150.
    /// </summary>
    [Theory]
    [InlineData(12, 20, 15, 3600)]
    [InlineData(0, 20, 15, 1500)]
    [InlineData(1, 5, 15, 1500)] // an income of 5 a second counts as 100
    [InlineData(2, 5, 15, 150)] // exactly 10 a second is kept
    [InlineData(12, 20, 30, 7200)]
    public void A_money_reward_is_seconds_of_income_with_a_floor_of_100(int passengers, int earning, int seconds, double expected)
    {
        var info = new PassangerInfo { currentPassengers = passengers, EarningPP = new IdleCurrency(earning) };
        Assert.Equal(expected, (double)VirusManager.MoneyReward(info, seconds), 6);
    }

    /// <summary>
    /// Seats grow by the full reward, and passengers by as many as fit with one seat left over.
    /// From 10/10, a reward of 25 gives 35 seats and 34 passengers, so 24 are added. From 5/5, a
    /// reward of 1 gives 6 seats and adds nobody. The return value is the number really added, not
    /// the reward.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 25, 35, 34)]
    [InlineData(0, 10, 25, 35, 25)]
    [InlineData(3, 5, 1, 6, 4)]
    [InlineData(5, 5, 1, 6, 5)]
    public void Granted_passengers_raise_the_capacity_and_leave_the_ship_one_short(int current, int capacity, int reward, int newCapacity, int newCurrent)
    {
        var info = new PassangerInfo { currentPassengers = current, maxPassengers = capacity };
        int added = VirusManager.AddPassengers(info, reward);
        Assert.Equal(newCapacity, info.maxPassengers);
        Assert.Equal(newCurrent, info.currentPassengers);
        Assert.Equal(newCurrent - current, added);
    }

    VirusManager Start(string save)
    {
        // The save has to be on disk before the game starts, because it is loaded then.
        _f.WriteFile(GameHandler.GameDataFile, save);
        var game = _f.Start();
        return game.virusManager!;
    }

    /// <summary>An object of the kind halfway along its path, where the camera sees it.</summary>
    VirusBehaviour Flying(VirusManager manager, string id)
    {
        var virus = manager.InstantiateVirus(id)!;
        var follower = virus.Follower!;
        // The ends of a path lie off screen, so a tap needs the middle. Speed zero keeps the
        // object there through later frames, and Place turns the new distance into a position at
        // once.
        follower.distanceTravelled = follower.pathCreator!.Length * 0.5f;
        follower.speed = 0f;
        follower.Place();
        _f.Frames(2);
        return virus;
    }

    [Fact]
    public void At_sea_the_rewards_fly_clear_of_the_route_panels_and_one_behind_them_fades_them()
    {
        _f.WriteFile(GameHandler.GameDataFile, """{"lastCountry":0,"nextCountry":2,"passangerInfo":{"currentPassengers":10,"maxPassengers":15}}""");
        // This second file is what puts the ship at sea; the main save only supplies the route and
        // the passengers.
        _f.WriteFile("/cruise.dat", """{"shipStateInData":1}""");
        var manager = _f.Start().virusManager!;
        _f.Seconds(3f);
        var hud = _f.Game.mUI!;
        Assert.True(hud.distancePanel!.IsVisible);

        // Along every crossing the sea camera sees, nothing passes behind the panels.
        var virus = Flying(manager, VirusManager.MoneyId);
        var follower = virus.Follower!;
        // One object is moved by hand over all the paths, at 21 evenly spaced points on each, both
        // ends included.
        foreach (var path in manager.pathCreators)
        {
            follower.pathCreator = path;
            for (int k = 0; k <= 20; k++)
            {
                follower.distanceTravelled = path.Length * k / 20f;
                follower.Place();
                Assert.False(hud.RewardBehindRoute(), $"{path.GameObject.Name} at {k}/20");
            }
        }

        // One that does come behind them (another camera, a bigger ship) fades them back.
        follower.Enabled = false;
        // With the follower off, a position set by hand is not overwritten in the next frame. A
        // point 10 units along the camera's ray through the panel's centre is covered by the panel
        // on screen.
        var cam = _f.Runtime.Render.MainCamera!;
        var ray = cam.ScreenPointToRay(hud.distancePanel.GetRect().Center);
        virus.Transform.Position = ray.Origin + System.Numerics.Vector3.Normalize(ray.Direction) * 10f;
        // The fade takes time, so the alpha is read only after half a second.
        _f.Seconds(0.5f);
        Assert.True(hud.RewardBehindRoute());
        Assert.Equal(HUD_UI.RouteFadedAlpha, hud.distancePanel.Alpha, 3);
        Assert.Equal(HUD_UI.RouteFadedAlpha, hud.destinationPanel!.Alpha, 3);

        // One step back along the ray puts the object behind the camera, where it no longer counts
        // as behind the panels, and they return to full alpha.
        virus.Transform.Position = ray.Origin - ray.Direction;
        _f.Seconds(0.5f);
        Assert.Equal(1f, hud.distancePanel.Alpha);
    }

    IOpenPopup[] OpenPopups() =>
        _f.Runtime.Canvas.Root.SelfAndDescendants().Where(n => n.IsVisible).OfType<IOpenPopup>().Where(p => p.IsOpen).ToArray();

    [Fact]
    public void A_tapped_money_reward_pays_only_once_the_video_has_rewarded()
    {
        var manager = Start(SavedGame(12, 20, 20));
        var game = _f.Game;
        var virus = Flying(manager, VirusManager.MoneyId);
        // Capture has to begin before the tap, whose log line is checked below.
        using var log = Log.Capture();

        _f.TapObject(VirusManager.MoneyId);
        Assert.True(log.Contains(LogLevel.Debug, "Rv OnPointerClick"));
        // The object goes at the tap itself, before the video's outcome is known.
        Assert.True(virus.IsDestroyed);
        Assert.Empty(manager.virusInstanceList);
        Assert.False(virus.Follower?.pathCreator?.IsInUse ?? false);
        Assert.True(_f.Ads.IsShowing);

        // Nothing until the video rewards; the main loop is held still by comparing right around it.
        var before = game.cruiseMoney;
        Assert.Empty(OpenPopups());
        // No frame runs between the two readings, so the difference is the reward alone, without
        // the ship's own income.
        Assert.True(_f.Ads.CompleteRewarded());
        var after = game.cruiseMoney;
        _f.Ads.CloseAd();
        _f.Frames(1);

        // 12 passengers * 20 = 240 a second, times 15 seconds.
        Assert.Equal(3600.0, (double)(after - before), 6);
        var popup = Assert.Single(OpenPopups());
        Assert.Equal("FREE REWARD", popup.Title);
        Assert.Equal("You got " + new IdleCurrency(3600).ToShortString("#.##") + " $", popup.Message);
        // The literal text pins the number format, which the line above only repeats.
        Assert.Equal("You got 3.6K $", popup.Message);
        Assert.Contains("RV:rv_flying_money", _f.Analytics.Names);
    }

    [Fact]
    public void A_video_closed_before_its_reward_pays_nothing()
    {
        var manager = Start(SavedGame(12, 20, 20));
        Flying(manager, VirusManager.MoneyId);
        _f.TapObject(VirusManager.MoneyId);
        var before = _f.Game.cruiseMoney;
        // The ad is closed without CompleteRewarded, so no reward is raised. The object was
        // already removed by the tap, which leaves nothing to try again.
        _f.Ads.CloseAd();
        _f.Frames(1);

        Assert.Equal((double)before, (double)_f.Game.cruiseMoney, 6);
        Assert.Empty(OpenPopups());
        Assert.Empty(manager.virusInstanceList);
        Assert.DoesNotContain("RV:rv_flying_money", _f.Analytics.Names);
    }

    [Fact]
    public void Without_a_video_the_tap_shows_the_no_ad_popup_and_the_reward_is_lost()
    {
        var manager = Start(SavedGame(10, 10, 20));
        // Set before the tap, because availability matters at that moment.
        _f.Ads.SetRewardedAvailable(false);
        var virus = Flying(manager, VirusManager.PassengerId);

        _f.TapObject(VirusManager.PassengerId);
        var popup = Assert.Single(OpenPopups());
        Assert.Equal("Idle Marivane", popup.Title);
        Assert.Equal("Ad not available, please try again", popup.Message);
        Assert.True(virus.IsDestroyed);
        Assert.Empty(manager.virusInstanceList);

        // Coming back later brings nothing either.
        _f.Ads.SetRewardedAvailable(true);
        _f.Click("PopupWithOkBtn/okBtn");
        _f.Seconds(1f);
        Assert.Equal(10, _f.Game.gData.passangerInfo.maxPassengers);
        Assert.Equal(10, _f.Game.gData.passangerInfo.currentPassengers);
        // Making videos available again must not start the one the tap failed to get.
        Assert.Empty(_f.Ads.RewardedShows);
    }

    [Fact]
    public void Passengers_are_granted_when_the_popup_button_is_pressed_and_take_their_seats()
    {
        var manager = Start(SavedGame(10, 10, 20));
        // The video now completes and closes within the tap, so the popup can be checked without
        // running the ad by hand.
        _f.Ads.AutoComplete = true;
        var info = _f.Game.gData.passangerInfo;
        Flying(manager, VirusManager.PassengerId);

        _f.TapObject(VirusManager.PassengerId);
        var popup = Assert.Single(OpenPopups());
        Assert.Equal("FREE REWARD", popup.Title);
        Assert.Equal("You got 25 free passengers", popup.Message);
        Assert.Contains("RV:rv_flying_passengers", _f.Analytics.Names);
        Assert.True(manager.helicopter!.IsFlying);
        // The helicopter is already on its way, but seats and passengers stay unchanged until the
        // button is pressed.
        Assert.Equal((10, 10), (info.maxPassengers, info.currentPassengers));

        int seatedBefore = _f.Game.charGen!.allSpawnPoints.Count(s => s.isOccupied);
        _f.Click("PopupWithOkBtn/okBtn");
        _f.Seconds(1f);
        // Granted at the press; shown aboard only when the helicopter bringing them is over the ship.
        Assert.Equal((35, 34), (info.maxPassengers, info.currentPassengers));
        Assert.Empty(OpenPopups());
        var heli = manager.helicopter;
        Assert.False(heli.HasArrived);
        var passLevel = _f.Runtime.Canvas.FindAll("passLevel", includeHidden: true).OfType<UiLabel>().Single();
        // Refreshed by hand, so that the old count proves a deliberate delay and not merely a
        // label nobody has updated.
        _f.Game.mUI!.UpdateHUD();
        Assert.Equal("10/10", passLevel.Text);
        Assert.Equal(seatedBefore, _f.Game.charGen.allSpawnPoints.Count(s => s.isOccupied));

        _f.RunUntil(() => passLevel.Text != "10/10", 10f, "the count rises");
        Assert.Equal("34/35", passLevel.Text);
        // The count must rise on arrival and not later: the upper bound allows two frames of
        // flight past the arrival distance.
        Assert.InRange(heli.distance, heli.arrivalDistance, heli.arrivalDistance + 2 * heli.speed * GameFixture.Frame);
        Assert.True(_f.Game.charGen.allSpawnPoints.Count(s => s.isOccupied) > seatedBefore);

        // The helicopter's pass ends and it is put away.
        _f.Seconds(15f);
        Assert.False(manager.helicopter.IsFlying);
        Assert.False(manager.helicopter.GameObject.ActiveSelf);
    }

    /// <summary>A full 10-seat ship whose passenger reward was tapped and its video watched: the popup is open.</summary>
    VirusManager PaidPassengerReward()
    {
        var manager = Start(SavedGame(10, 10, 20));
        _f.Ads.AutoComplete = true;
        Flying(manager, VirusManager.PassengerId);
        _f.TapObject(VirusManager.PassengerId);
        return manager;
    }

    /// <summary>Quits (the game saves), starts again over the same files and gives the seats and passengers loaded.</summary>
    (int Seats, int Passengers) AfterRestart()
    {
        // Quitting writes the save that the next Start loads. Passenger data is then read from
        // _f.Game again, since the objects held from before belong to the game that ended.
        _f.Quit();
        _f.Start();
        var info = _f.Game.gData.passangerInfo;
        return (info.maxPassengers, info.currentPassengers);
    }

    [Fact]
    public void Passengers_paid_for_but_not_yet_taken_from_the_popup_are_kept_across_a_quit()
    {
        var manager = PaidPassengerReward();
        Assert.Single(OpenPopups());
        Assert.True(manager.HasPendingReward);

        // Quitting grants the pending 25 as the button would have: 10/10 becomes 34/35.
        Assert.Equal((35, 34), AfterRestart());
        // Asked of the new game's manager: the grant is in the save, so nothing may still be
        // waiting after loading.
        Assert.False(_f.Game.virusManager!.HasPendingReward);
    }

    [Fact]
    public void A_reward_taken_with_ok_is_not_granted_again_on_quit()
    {
        var manager = PaidPassengerReward();
        _f.Click("PopupWithOkBtn/okBtn");
        Assert.False(manager.HasPendingReward);

        // A second grant on quitting would show as 60 seats.
        Assert.Equal((35, 34), AfterRestart());
    }

    [Fact]
    public void A_second_press_of_ok_while_the_popup_scales_out_grants_nothing_more()
    {
        var manager = Start(SavedGame(10, 10, 20));
        _f.Ads.AutoComplete = true;
        var info = _f.Game.gData.passangerInfo;
        Flying(manager, VirusManager.PassengerId);
        _f.TapObject(VirusManager.PassengerId);

        _f.Click("PopupWithOkBtn/okBtn");
        // Still on screen, shrinking: the button takes the press.
        _f.Click("PopupWithOkBtn/okBtn");
        _f.Seconds(1f);
        // A second grant would have given 60 seats here.
        Assert.Equal((35, 34), (info.maxPassengers, info.currentPassengers));
    }

    [Theory]
    [InlineData(VirusManager.MoneyId)]
    [InlineData(VirusManager.PassengerId)]
    public void An_empty_reward_list_pays_nothing_and_says_why(string id)
    {
        var manager = Start(SavedGame(12, 20, 20));
        _f.Ads.AutoComplete = true;
        // Emptied after the start, so the lists are looked up when the reward is paid. Both are
        // cleared to let one body serve either kind.
        GameConfig.rewardConfig.freeMoney.rewardInfo = [];
        GameConfig.rewardConfig.freePassenger.rewardInfo = [];
        Flying(manager, id);
        var money = _f.Game.cruiseMoney;
        using var log = Log.Capture();

        _f.TapObject(id);
        Assert.Empty(OpenPopups());
        Assert.True(log.Contains(LogLevel.Warning, "rewardInfo"));
        // The empty list has to be handled, not end in an exception caught around a callback.
        Assert.Equal(0, _f.Runtime.CallbackErrors);
        // The ship earns 240 a second, so two seconds stay under 500, while a paid reward of 3600
        // would not.
        Assert.True(_f.Game.cruiseMoney - money < new IdleCurrency(500)); // at most two seconds of income
        Assert.Equal(20, _f.Game.gData.passangerInfo.maxPassengers);
    }

    [Fact]
    public void The_main_scene_starts_the_schedule_and_the_globe_hides_the_rewards()
    {
        var manager = Start(SavedGame(12, 20, 20));
        Assert.Equal(4, manager.pathCreators.Length);
        Assert.True(_f.Runtime.Scheduler.IsInvoking(manager));
        // Being in this list is how the manager is hidden along with the ship; its schedule runs
        // on meanwhile.
        Assert.Contains(manager.GameObject, _f.Game.shipObjectsToHide);

        // Long enough for one money tick with the default settings, and short enough that the
        // object is still flying.
        _f.Seconds(61f);
        var virus = Assert.Single(manager.virusInstanceList);
        Assert.Equal(VirusManager.MoneyId, virus.id);
        Assert.Equal(GameConfig.rewardConfig.freeMoney.speed, virus.Follower!.speed);
    }
}
