/*
 * Checks the main game from start-up to quit: loading and saving, the earning loop, the tutorial
 * entry, ads, sound and analytics. Most tests write save files into the fixture's folder, call
 * Start, which steps frames until the game data has loaded, and then read the live GameHandler or
 * the fixture's test doubles. Time moves only when a test asks for frames or seconds, so amounts
 * and delays can be stated exactly. The folder survives Quit, which lets a test start a second
 * launch over the files the first one saved; files must be written before the launch that should
 * read them.
 */
using System.Text.Json;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

[IsolatedGame]
public sealed class GameHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// empty data folder.
    /// </summary>
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    static double Money(GameData d) => d.money.RealValue;

    [Fact]
    public void Three_passengers_earn_sixty_a_second_and_the_game_continues_from_the_saved_files()
    {
        // Only the passenger count is given; the fare of 20 comes from the defaults, which makes 3
        // x 20 = 60 a second.
        _f.WriteFile("/gameData.dat", """{"passangerInfo":{"currentPassengers":3}}""");
        var game = _f.Start();
        double start = Money(game.gData);
        // Start returns as soon as the data is loaded, before the loop has paid anything, so this
        // is still the opening balance.
        Assert.Equal(500, start);
        var seen = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            _f.Seconds(1);
            seen.Add(Money(game.gData));
        }
        // One tick per second, 60 each, whatever the frame the loop started on.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(60, seen[i] - seen[i - 1], 6);
        // Read before quitting, since the save made by Quit has to carry exactly this amount into
        // the next launch.
        double atQuit = Money(game.gData);
        _f.Quit();

        Assert.True(File.Exists(_f.PathOf("/gameData.dat")));
        Assert.True(File.Exists(_f.PathOf("/cruise.dat")));
        var again = _f.Start();
        Assert.Equal(atQuit, Money(again.gData), 6);
        Assert.Equal(3, again.gData.passangerInfo.currentPassengers);
        // Slightly more than two seconds, so that two ticks have surely fallen and a third has
        // not: 2 x 60 = 120.
        _f.Seconds(2.05f);
        Assert.Equal(atQuit + 120, Money(again.gData), 6);
    }

    [Fact]
    public void A_file_with_only_money_keeps_every_other_default()
    {
        // 0.5 x 10^3 is 500, the same as the opening balance, so the record loads without changing
        // the expected money.
        _f.WriteFile("/gameData.dat", """{"money":{"Value":0.5,"Exp":3}}""");
        var d = _f.Start().gData;
        Assert.Equal(500, Money(d));
        Assert.Equal(20, d.diamonds);
        Assert.True(d.isSound && d.isMusic && d.isHaptic);
        Assert.False(d.isCanShipMoveAfterPassengersAdded);
        Assert.Equal(0, d.passangerInfo.currentPassengers);
        Assert.Equal(10, d.passangerInfo.maxPassengers);
        Assert.Equal(20, d.passangerInfo.EarningPP.RealValue);
        Assert.Equal(1000, d.cruiseInfo.UpgradeCost.RealValue);
        Assert.Equal(10000, d.cruiseInfo.SpeedCost.RealValue);
        Assert.Equal(1, d.cruiseInfo.currentLevel);
        Assert.Equal(17, d.cruiseInfo.Maxlevel);
        Assert.Equal(10000, d.restaurantInfo.currentUpgradeCost.RealValue);
        Assert.Equal(5000000, d.poolInfo.currentUpgradeCost.RealValue);
        Assert.Equal(UpgradeType.DECK, d.poolInfo.upgradeType);
        // Runs over every upgrade record, so a record that lost its default through the partial
        // file would fail here.
        Assert.All(d.Records(), r => Assert.Equal(10, r.diamondValue));
    }

    /// <summary>
    /// The cases differ in how they break: truncated text, no JSON at all, a wrong root type, a
    /// wrong member type, and valid JSON that holds no object. All must end in the same recovery.
    /// </summary>
    [Theory]
    [InlineData("{\"money\": {\"Value\": 0.5, \"Exp\": ")]            // cut short
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"money\": \"lots\"}")]
    [InlineData("null")]
    public void A_damaged_game_file_starts_a_fresh_game_and_is_kept_aside(string damaged)
    {
        _f.WriteFile("/gameData.dat", damaged);
        // Capture has to begin before Start, because the error is logged while the file is being
        // loaded.
        using var log = Log.Capture();
        var game = _f.Start();
        Assert.Equal(500, Money(game.gData));
        Assert.False(game.isTutorialCompleted);
        // The copy must match the damaged text exactly, so nothing the player had is lost when a
        // fresh game takes over.
        Assert.Equal(damaged, File.ReadAllText(_f.PathOf("/gameData.dat.corrupt")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("fresh game"));

        // The next pause writes a good file in its place.
        _f.Runtime.SetPaused(true);
        // Parsing succeeds only if the bad text was replaced as a whole; 20 is the new-game
        // diamond count.
        var saved = JsonDocument.Parse(File.ReadAllText(_f.PathOf("/gameData.dat"))).RootElement;
        Assert.Equal(20, saved.GetProperty("diamonds").GetInt32());
    }

    [Fact]
    public void A_damaged_cruise_file_is_logged_and_kept_and_the_configured_record_stays()
    {
        // The game file is valid here, so the logged error and the copy kept aside can come only
        // from the cruise file.
        _f.WriteFile("/gameData.dat", "{\"diamonds\": 20}");
        _f.WriteFile("/cruise.dat", "{\"currentTile\": ");
        using var log = Log.Capture();
        var game = _f.Start();
        // Tile 0 and port 1 are the configured values; the truncated currentTile must not disturb
        // either of them.
        Assert.Equal(0, game.cruiseInfo.currentTile);
        Assert.Equal(1, game.cruiseInfo.nextPort);
        Assert.True(File.Exists(_f.PathOf("/cruise.dat.corrupt")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("/cruise.dat"));
    }

    [Fact]
    public void Files_with_any_whitespace_unknown_members_and_nulls_load()
    {
        // Mixes tabs, both line endings, trailing blanks, an unknown nested member, a null record
        // and an out-of-range country, so one load covers them together.
        _f.WriteFile("/gameData.dat", "\n\t{ \"diamonds\" :\r\n 7 , \"somethingNew\": [1, {\"a\": 2}],\n \"nextCountry\": 7, \"lastCountry\": 99,"
            + " \"gymInfo\": null, \"cruiseInfo\": {\"currentLevel\": 4, \"upgradeType\": 3} }  ");
        // The zero and the -20 are written as integers although the position holds floats, and
        // "future" is a member the game does not know.
        _f.WriteFile("/cruise.dat", "{\n  \"currentTile\": 3,\n  \"positionPort\": {\"x\": 1.5, \"y\": 0, \"z\": -20},\n  \"shipStateInData\": 0,\n  \"future\": true\n}");
        var game = _f.Start();
        var d = game.gData;
        Assert.Equal(7, d.diamonds);
        Assert.Equal(Marivane.WorldMap.CountryNameEnum.SOUTH_AFRICA, d.nextCountry);
        Assert.Equal(Marivane.WorldMap.CountryNameEnum.US, d.lastCountry); // outside the eighteen
        Assert.Equal(50000, d.gymInfo.currentUpgradeCost.RealValue);      // null record: new-game values
        Assert.Equal(4, d.cruiseInfo.currentLevel);
        Assert.Equal(UpgradeType.CRUISE, d.cruiseInfo.upgradeType);        // the kind comes from construction
        Assert.Equal(3, game.cruiseInfo.currentTile);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 0, -20), game.cruiseInfo.positionPort);
    }

    [Fact]
    public void The_save_files_hold_the_members_in_order_with_integers_for_enumerations()
    {
        _f.WriteFile("/gameData.dat", """{"nextCountry":12,"passangerInfo":{"currentPassengers":2}}""");
        _f.WriteFile("/cruise.dat", """{"shipStateInData":2}""");
        // Starting and quitting at once sends the values through a full load and save, so the
        // files checked below are the game's own output.
        _f.Start();
        _f.Quit();
        string gameText = File.ReadAllText(_f.PathOf("/gameData.dat"));
        // The game file is written on one line, while the cruise file further down is indented;
        // both layouts are pinned.
        Assert.DoesNotContain('\n', gameText);
        var root = JsonDocument.Parse(gameText).RootElement;
        string[] expected =
        [
            "lastCountry", "nextCountry", "money", "passangerInfo", "cruiseInfo", "restaurantInfo", "gymInfo",
            "mallInfo", "roomInfo", "poolInfo", "diamonds", "allOverShipUpgrade", "isSound", "isMusic", "isHaptic",
            "isCanShipMoveAfterPassengersAdded",
        ];
        // Sequence equality checks order as well as presence, so adding, renaming or moving a
        // saved member fails here and needs this list updated.
        Assert.Equal(expected, root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(12, root.GetProperty("nextCountry").GetInt32());
        Assert.Equal(["Value", "Exp"], root.GetProperty("money").EnumerateObject().Select(p => p.Name).ToArray());
        var gym = root.GetProperty("gymInfo").EnumerateObject().Select(p => p.Name).ToArray();
        // The two filtered names may appear anywhere or be absent; only the order of the remaining
        // members is fixed.
        Assert.Equal(["currentUpgradeCost", "initGymUpgradeCost", "currentLevel", "MaxLevel", "levelProgress", "currentUpgradeItemNo", "LevelUpgradeNo"],
            gym.Where(n => n is not ("upgradeType" or "diamondValue")).ToArray());
        Assert.Equal(["EarningPP", "maxPassengers", "currentPassengers"],
            root.GetProperty("passangerInfo").EnumerateObject().Select(p => p.Name).ToArray());

        string cruiseText = File.ReadAllText(_f.PathOf("/cruise.dat"));
        Assert.Contains('\n', cruiseText);
        var cruise = JsonDocument.Parse(cruiseText).RootElement;
        Assert.Equal(2, cruise.GetProperty("shipStateInData").GetInt32());
        // Only the first and last members are pinned for the cruise record, so changes between
        // them pass unnoticed.
        Assert.Equal("isStage1Done", cruise.EnumerateObject().First().Name);
        Assert.Equal("current_deckPart", cruise.EnumerateObject().Last().Name);
        Assert.Equal(["x", "y", "z"], cruise.GetProperty("positionPort").EnumerateObject().Select(p => p.Name).ToArray());
    }

    /// <summary>
    /// The last case, 9, matches no saved state and must fall back to the ship being at port.
    /// </summary>
    [Theory]
    [InlineData(0, GameState.ShipAtPort)]
    [InlineData(1, GameState.ShipMoving)]
    [InlineData(2, GameState.ShipReadyToMoveButPortSelectionRemaining)]
    [InlineData(9, GameState.ShipAtPort)]
    public void The_voyage_state_is_rebuilt_from_the_saved_ship_state(int saved, GameState expected)
    {
        _f.WriteFile("/gameData.dat", """{"nextCountry":7,"isCanShipMoveAfterPassengersAdded":true}""");
        // With two dollar signs single braces stay literal and only the doubled ones insert a
        // value, so saved = 1 gives {"shipStateInData":1}.
        _f.WriteFile("/cruise.dat", $$"""{"shipStateInData":{{saved}}}""");
        var game = _f.Start();
        Assert.Equal(expected, game.gameState);
        // The country name is shown only under way, where nextCountry 7 reads as SOUTH AFRICA; in
        // port the label holds the fixed prompt.
        Assert.Equal(expected == GameState.ShipMoving ? "SOUTH AFRICA" : GameHandler.Next_Destinatipon, game.mUI!.nextDestination!.Text);
        // The flag is saved as true in all cases, and only a ship already moving has it cleared
        // during start-up.
        Assert.Equal(expected != GameState.ShipMoving, game.gData.isCanShipMoveAfterPassengersAdded);
    }

    [Fact]
    public void A_finished_tutorial_shows_the_hud_at_once_and_a_fresh_game_after_the_entry_animation()
    {
        // A save with 10 passengers and 15 seats is taken as a finished tutorial, so the camera
        // starts at its final view.
        _f.WriteFile("/gameData.dat", """{"passangerInfo":{"currentPassengers":10,"maxPassengers":15}}""");
        var game = _f.Start();
        Assert.True(game.isTutorialCompleted);
        Assert.True(game.uiCamera!.Active);
        Assert.Equal(GameHandler.BoardingFieldOfView, game.passCamera!.FieldOfView);
        _f.Quit();

        // Deleted after Quit, because quitting saves and would write the file back. The cruise
        // file stays in place.
        File.Delete(_f.PathOf("/gameData.dat"));
        var fresh = _f.Start();
        Assert.False(fresh.isTutorialCompleted);
        Assert.False(fresh.uiCamera!.Active);
        // The entry shot opens on a wide lens and closes it on the boarding view.
        Assert.InRange(fresh.passCamera!.FieldOfView, GameHandler.BoardingFieldOfView + 10f, 100f);
        // 5.5 seconds is past the delay but before the end, so the lens must lie between its
        // limits with the HUD still hidden.
        _f.Seconds(5.5f);                       // 3 s delay, then the zoom is under way
        Assert.InRange(fresh.passCamera.FieldOfView, 14f, 99.9f);
        Assert.False(fresh.uiCamera.Active);
        // 8.5 seconds in total, by which time the zoom has ended and the HUD is on.
        _f.Seconds(3f);
        Assert.Equal(GameHandler.BoardingFieldOfView, fresh.passCamera.FieldOfView);
        Assert.True(fresh.uiCamera.Active);
    }

    [Fact]
    public void The_loop_pays_nothing_without_passengers_lifts_a_low_multiplier_and_ignores_tiny_earnings()
    {
        var game = _f.Start();
        // Three ticks pass, each with zero passengers, so the opening 500 must not move.
        _f.Seconds(3);
        Assert.Equal(500, Money(game.gData));

        SpeedView.earningMul = 0.5f;
        // Calling the loop directly runs one tick without advancing the clock, so each amount
        // below comes from a single payment.
        game.GameLoopNew();
        Assert.Equal(1f, SpeedView.earningMul);

        // The mantissa 0.1 with exponent 21 is 10^20; one passenger paying 1 is far too small to
        // alter it.
        game.gData.money = new IdleCurrency(0.1, 21);           // 10^20
        game.gData.passangerInfo.EarningPP = new IdleCurrency(1);
        game.gData.passangerInfo.currentPassengers = 1;
        game.GameLoopNew();
        Assert.Equal(1e20, game.gData.money.RealValue, 1);

        // 4 passengers x 20 x multiplier 2 = 160, and 100 + 160 = 260. The income label leaves the
        // multiplier out and shows 4 x 20 = 80.
        SpeedView.earningMul = 2f;
        game.gData.money = new IdleCurrency(100);
        game.gData.passangerInfo.EarningPP = new IdleCurrency(20);
        game.gData.passangerInfo.currentPassengers = 4;
        game.GameLoopNew();
        Assert.Equal(260, Money(game.gData), 6);
        Assert.Equal("260", game.mUI!.cruiseMoney!.Text);
        Assert.Equal("80/sec", game.mUI.earningPS!.Text);   // the boost is not shown in the income
    }

    [Fact]
    public void Saving_happens_on_every_pause_and_on_quit_but_not_on_resume_or_before_start_up_ends()
    {
        // Launch runs no frames, so the main scene does not exist yet and a pause has no game to
        // save.
        _f.Launch();
        _f.Runtime.SetPaused(true);               // still in the loading scene
        _f.Runtime.SetPaused(false);
        Assert.False(File.Exists(_f.PathOf("/gameData.dat")));

        var game = _f.Start();
        game.gData.diamonds = 41;
        _f.Runtime.SetPaused(true);
        Assert.Contains("\"diamonds\":41", File.ReadAllText(_f.PathOf("/gameData.dat")));
        // Both files are removed while paused, so a save made on resume would show up as a file
        // coming back.
        File.Delete(_f.PathOf("/gameData.dat"));
        File.Delete(_f.PathOf("/cruise.dat"));
        _f.Runtime.SetPaused(false);
        Assert.False(File.Exists(_f.PathOf("/gameData.dat")));
        game.gData.diamonds = 42;
        _f.Runtime.SetPaused(true);
        Assert.Contains("\"diamonds\":42", File.ReadAllText(_f.PathOf("/gameData.dat")));
        Assert.True(File.Exists(_f.PathOf("/cruise.dat")));
        _f.Runtime.SetPaused(false);
        // Set after the last resume, so only the save made by quitting can put 43 into the file.
        game.gData.diamonds = 43;
        _f.Quit();
        Assert.Contains("\"diamonds\":43", File.ReadAllText(_f.PathOf("/gameData.dat")));
    }

    [Fact]
    public void The_main_scene_waits_for_the_publisher_sdk()
    {
        // The callback runs before the runtime is built, so the SDK is already unready on the
        // first frame.
        _f.Launch(s => ((Marivane.Engine.Platform.TestLifecycleSdk)s.Lifecycle).HoldUnready = true);
        // Two seconds of frames, far more than the eight that are enough once the SDK is ready.
        _f.Frames(60);
        Assert.Equal("Marivane_Loading", _f.Runtime.Scenes.ActiveScene.Name);
        Assert.Null(GameHandler.Instance);
        // No events may be sent during the wait, not even the one for a new user.
        Assert.Empty(_f.Analytics.Names);
        _f.Lifecycle.BecomeReady();
        _f.Frames(8);
        Assert.Equal("Marivane_Game", _f.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(AdsManager.GetInstance());           // survived the scene change
    }

    [Fact]
    public void A_first_start_reports_a_new_user_and_a_second_only_the_start()
    {
        _f.Start();
        Assert.Equal(["Users:New", "Game:Game_Start"], _f.Analytics.Names);
        _f.Quit();
        _f.Start();
        // Each Start creates new test services, so this list begins empty and holds the second
        // launch alone; the saved folder is what tells the launches apart.
        Assert.Equal(["Game:Game_Start"], _f.Analytics.Names);
    }

    [Fact]
    public void A_rewarded_ad_pays_once_after_the_reward_and_no_ad_shows_the_popup_instead()
    {
        var game = _f.Start();
        _f.Seconds(9);                                       // the HUD (and its popup layer) shows after the entry animation
        int paid = 0;
        // With no video to show, the reward callback must not run; the player gets a popup
        // instead.
        _f.Ads.SetRewardedAvailable(false);
        game.DisplayAd(() => paid++);
        _f.Frames(10);
        Assert.Equal(0, paid);
        var popup = Assert.Single(_f.Runtime.Canvas.Root.SelfAndDescendants().OfType<PopupWithOkBtn>());
        Assert.Equal("Idle Marivane", popup.Title);
        Assert.Equal("Ad not available, please try again", popup.Message);
        Assert.True(_f.Runtime.Canvas.TryClick("okBtn", out _));
        // Half a second of frames gives the popup time to leave the canvas after the click.
        _f.Frames(15);
        Assert.Empty(_f.Runtime.Canvas.Root.SelfAndDescendants().OfType<PopupWithOkBtn>());

        _f.Ads.SetRewardedAvailable(true);
        game.DisplayAd(() => paid++);
        Assert.Equal(0, paid);                               // not before the video has rewarded
        // The video is completed before it is closed, and the payment is checked after both steps,
        // so exactly one payment may result from the pair.
        Assert.True(_f.Ads.CompleteRewarded());
        _f.Ads.CloseAd();
        Assert.Equal(1, paid);
        // The stored callback must be gone after paying, otherwise a later ad could pay this
        // reward again.
        Assert.Null(AdsManager.GetInstance()!.onRewardDone);
        Assert.Contains("RV:reward_impression", _f.Analytics.Names);
    }

    [Fact]
    public void Start_up_leaves_rewarded_videos_on_and_interstitials_and_the_banner_off()
    {
        _f.Start();
        var ads = AdsManager.GetInstance()!;
        var c = ads.adsConfigValues;
        Assert.True(c.isAdActive);
        Assert.False(c.isInterstitialAdActive);
        Assert.False(c.isBannerAdActive);
        Assert.Equal(40f, c.minTimeGapForBannerAfterGameBoot);
        Assert.Equal(60f, c.timeGapBetweenTwoInterstitial);
        Assert.Equal(0f, c.timeGapBetweenInterstitialAndRV);
        Assert.Equal(30f, c.adsActiveTimeAfterGameBoot);
        // Interstitials are refused because they are switched off, even though the handler checked
        // below is already attached.
        Assert.False(ads.CanDisplayInterstitialAd());
        Assert.True(ads.HasRewardAdAvailable());
        Assert.NotNull(ads.onReadyToDisplayInterstitial);
        Assert.True(GameHandler.BETTER_ONBOARDING);
        // Equal to the fixture's step of 1/30 second, so a simulated second here is 30 frames, as
        // in the running game.
        Assert.Equal(30, _f.Runtime.TargetFrameRate);
    }

    [Fact]
    public void Sounds_follow_the_settings_and_a_click_buzzes_only_with_vibration_on()
    {
        var game = _f.Start();
        var sound = SoundHandler.INSTANCE!;
        Assert.Equal(SoundBank.Music, _f.Audio.Music);
        Assert.Equal(12, sound.allSfx.Count);

        sound.PlaySFX(SFX.BUTTON_CLICK);
        // Looks at the last play only, since start-up may have played effects of its own.
        Assert.Equal("sfx_click", _f.Audio.Plays[^1].Name);
        Assert.Single(_f.Haptics.Played);

        // PlaySFX must notice both switches on its next call; nothing is refreshed in between.
        game.gData.isSound = false;
        game.gData.isHaptic = false;
        // Counting from here makes the check independent of how many effects were played before
        // the sound went off.
        int plays = _f.Audio.Plays.Count;
        sound.PlaySFX(SFX.BUTTON_CLICK);
        sound.PlaySFX(SFX.SPARKLE);
        Assert.Equal(plays, _f.Audio.Plays.Count);
        // Still the one buzz from the first click; neither effect played after the switch added
        // another.
        Assert.Single(_f.Haptics.Played);

        game.gData.isMusic = false;
        // The music flag is followed by an explicit update in both directions, which stops the
        // track and then starts the same one again.
        sound.UpdateBackgroundSound();
        Assert.Null(_f.Audio.Music);
        game.gData.isMusic = true;
        sound.UpdateBackgroundSound();
        Assert.Equal(SoundBank.Music, _f.Audio.Music);
    }

    [Fact]
    public void A_second_voice_takes_an_effect_while_the_first_still_plays()
    {
        _f.Start();
        var sound = SoundHandler.INSTANCE!;
        sound.PlaySFX(SFX.SHIP_BOARD);                       // 1.4 s horn on the primary voice
        Assert.True(sound.SFX[SoundHandler.PRIMARY_SFX].isPlaying);
        // The horn still holds the primary voice, so the click must go to the secondary one rather
        // than cut the horn off.
        sound.PlaySFX(SFX.BUTTON_CLICK);
        Assert.True(sound.SFX[SoundHandler.SECONDARY_SFX].isPlaying);
        // 1.6 seconds outlasts the 1.4 second horn, so the primary voice must be free again.
        _f.Seconds(1.6f);
        Assert.False(sound.SFX[SoundHandler.PRIMARY_SFX].isPlaying);
    }

    [Fact]
    public void Upgrades_count_and_report_ship_level_progress()
    {
        var game = _f.Start();
        game.IncreaseShipUpgradeNumber();
        game.IncreaseShipUpgradeNumber();
        Assert.Equal(2, game.gData.allOverShipUpgrade);
        // Two upgrades complete level 1 and open level 2. The filter drops the start-up events,
        // and the order of the three that remain is checked.
        Assert.Equal(["Start:Level_001", "Complete:Level_001", "Start:Level_002"],
            _f.Analytics.Names.Where(n => n.Contains("Level_")).ToArray());
    }
}
