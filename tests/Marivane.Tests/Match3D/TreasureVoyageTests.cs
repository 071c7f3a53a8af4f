/*
 * Drives the whole game headless through GameFixture and checks how a treasure game is offered,
 * opened, won, lost, paid and left. Two tests sail a shortened route to the offer with
 * WithTreasureRoute and SailToTheTreasure; the others raise the treasure trigger themselves,
 * mostly through OpenDirectly, once the HUD is up. Each test starts the fixture, alternates input
 * with stretches of game time, and reads the outcome from the integration, the canvas, the prefs
 * or the logged events. WithTreasureRoute has to run before Start, because it replaces the fixture
 * that the helper properties read.
 */
using System.Text.Json.Nodes;
using Marivane.Economy;
using Marivane.Engine.Platform;
using Marivane.Match3D;
using Marivane.Tests.Game;
using Marivane.Voyage;

namespace Marivane.Tests.Match3D;

/// <summary>The treasure game as the voyage reaches it: the offer, the way in, the result screens, the payment and the way back.</summary>
[IsolatedGame]
public sealed class TreasureVoyageTests : IDisposable
{
    /// <summary>
    /// Not readonly: WithTreasureRoute swaps in a fixture built over edited assets. Dispose then
    /// releases whichever one is current.
    /// </summary>
    GameFixture _f = new();
    /// <summary>
    /// The temporary copy of the assets, or null when a test runs on the packaged ones; only a copy
    /// is deleted in Dispose.
    /// </summary>
    string? _assets;

    public void Dispose()
    {
        // The fixture goes first, so that it no longer uses the asset copy when the directory is
        // deleted. An IOException from the deletion is swallowed and does not fail the test.
        _f.Dispose();
        if (_assets != null) try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    /// <summary>US-CANADA made short and given one treasure at its middle; the offer's way out as asked.</summary>
    void WithTreasureRoute(bool declineAllowed)
    {
        // The fixture made by the field initializer is released before another takes its place;
        // otherwise nothing would hold it any more and it would stay undisposed.
        _f.Dispose();
        _assets = GameFixture.CopyPackagedAssets();
        string file = Path.Combine(_assets, "worldmap", "routes.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        foreach (var route in root["routes"]!.AsArray())
        {
            string a = (string)route!["country1"]!, b = (string)route["country2"]!;
            // The route may be stored in either direction, so both orders of the two countries
            // count as a match, and every other route keeps its values.
            if (!((a == "US" && b == "CANADA") || (a == "CANADA" && b == "US"))) continue;
            route["distance"] = 300;
            route["totalTreasure"] = 1;
        }
        File.WriteAllText(file, root.ToJsonString());
        File.WriteAllText(Path.Combine(_assets, "config", "treasure_no_thnx_enable.txt"), declineAllowed ? "true" : "false");
        // Built only after both files are written, so the new fixture finds the short route and
        // the decline setting in its assets.
        _f = new GameFixture(_assets);
    }

    /// <summary>
    /// These properties go through _f on each read, so they follow the fixture after
    /// WithTreasureRoute replaces it. Integration and Controller hide nulls with "!": read
    /// Controller members only once a treasure game has been made.
    /// </summary>
    GameHandler Game => _f.Game;
    Match3GameIntegration Integration => Game.match3GameIntegration!;
    Match3DGameController Controller => Integration.match3DGameController!;
    TestAdsNetwork Ads => _f.Ads;
    List<string> Events => _f.Analytics.Events.Select(e => e.Name).ToList();

    void SailToTheTreasure()
    {
        _f.RunUntil(() => Game.uiCamera!.Active, 12f, "the HUD");
        // Boards passengers until the ship is full. The button has to become interactable again
        // before each click, and the loop ends only when the count reaches the maximum.
        while (Game.gData.passangerInfo.currentPassengers < Game.gData.passangerInfo.maxPassengers)
        {
            _f.RunUntil(() => Game.mUI!.Btn_Passenger!.Interactable, 2f, "the passenger button");
            _f.Click("Btn_Passenger");
        }
        _f.RunUntil(() => _f.Runtime.Canvas.FindAll("NarativeTutorial", false).Count == 1, 9f, "the step tutorial");
        for (int i = 0; i < 3; i++) _f.Click("NarativeTutorial");
        _f.RunUntil(() => Game.IsGlobeShown, 1f, "the globe");
        _f.Seconds(0.6f);
        _f.TapObject("CountryPoint_CANADA");
        _f.Click("okBtn");
        // The offer comes up during the voyage itself, hence the far longer limit than for the
        // steps before it.
        _f.RunUntil(() => Integration.treasurePopupViewInstance != null, 60f, "the treasure offer");
    }

    /// <summary>The ship's distance to go changes over <paramref name="seconds"/>.</summary>
    bool Sails(float seconds = 2f)
    {
        // This check moves the game on by the given seconds, so callers must count that time too.
        // A change of 0.01 or less is taken as standing still, and the direction does not matter.
        float before = Game.nextPortDist;
        _f.Seconds(seconds);
        return Math.Abs(Game.nextPortDist - before) > 0.01f;
    }

    /// <summary>Opens the treasure game from the voyage's trigger, with no voyage to sail first.</summary>
    void OpenDirectly(int level)
    {
        _f.RunUntil(() => Game.uiCamera!.Active, 12f, "the HUD");
        // Stored before the trigger and the click on okBtn, so that the game about to be made
        // finds this level in the prefs.
        _f.Runtime.Prefs.SetInt(UserData.LevelKey, level);
        Integration.OnTreasureTriggered();
        _f.Seconds(0.5f);
        _f.Click("TreasurePopupView/okBtn");
        // The controller is null until the game has been made, so the condition uses "?." and
        // simply stays false until PlayView exists.
        _f.RunUntil(() => Integration.match3DGameController?.PlayView != null, 2f, "the level");
        // The heap takes no taps until TouchDelay has passed; the extra 0.3 s puts the first tap
        // of a test clear of that limit.
        _f.Seconds(Match3DGame.TouchDelay + 0.3f);
    }

    static bool IsPartOf(Marivane.Engine.Scene.GameObject go, Item item)
    {
        // A hit can land on a child object of the item, so the walk climbs from the hit object
        // through its parents until it meets the item's transform or runs out of parents.
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t == item.Transform) return true;
        return false;
    }

    /// <summary>Taps an item on the heap that the camera sees uncovered (the heap may hide the others) and that passes <paramref name="wanted"/>.</summary>
    Item TapVisible(Func<Item, bool> wanted, string what)
    {
        var physics = _f.Runtime.Physics;
        // The query runs lazily over the live item list. Returning straight after the tap means
        // the enumeration is not resumed on a list the tap may have changed.
        foreach (var item in Controller.gameplay.allGeneratedItems.Where(i => i.itemState == Match3DGame.ItemState.Available && wanted(i)))
        {
            // Having a tap point is not enough: the pick at that point must also hit this item. An
            // item with another one in front of it is passed over, since the tap would land on the
            // wrong one.
            if (!physics.TryGetTapPoint(item.GameObject, out var point, out _) || !physics.PickAt(point, out var hit, out _)) continue;
            if (!IsPartOf(hit.GameObject, item)) continue;
            _f.TapObject(item.Name);
            return item;
        }
        throw new Xunit.Sdk.XunitException($"no {what} is in sight");
    }

    /// <summary>Fills the row with seven items of seven kinds, tapped as a player would.</summary>
    void TapSevenKinds()
    {
        var kinds = new HashSet<int>();
        // The set holds the kinds tapped so far, and the filter refuses them. Seven different
        // kinds leave no three alike to merge, so the row fills up; the level must therefore offer
        // at least seven kinds.
        for (int k = 0; k < 7; k++) kinds.Add(TapVisible(i => !kinds.Contains(i.itemID), "item of a new kind").itemID);
    }

    [Fact]
    public void A_treasure_holds_the_ship_opens_level_one_whose_guided_win_pays_stars_times_earning_and_the_ship_sails_on()
    {
        WithTreasureRoute(declineAllowed: false);
        _f.Start();
        SailToTheTreasure();
        Assert.Equal(GameState.ShipMoving, Game.gameState);
        Assert.Contains("Treasure:treasure_triggered", Events);
        Assert.False(Sails(), "the ship waits while the offer is open");
        // Together with the 2 s that Sails has just run, the offer has been open for 3.5 s. Where
        // declining is allowed, the close button is expected within 2 s, so by now it would have
        // shown.
        _f.Seconds(1.5f);
        Assert.False(Integration.treasurePopupViewInstance!.closeBtn.Active, "no way out unless the configuration gives one");

        _f.Click("TreasurePopupView/okBtn");
        _f.RunUntil(() => Integration.match3DGameController?.PlayView != null, 2f, "the level starts");
        Assert.Equal(1, Controller.gameplay.GetGameStateData().levelNumber);
        Assert.False(Game.mUI!.hudView!.IsVisible);
        Assert.Contains("Treasure:Game_start:001", Events);
        Assert.Contains("Treasure:tutorial_start", Events);
        // One assertion over three flags joined by "||" requires pause, hint and shuffle all to be
        // off during the guided level.
        Assert.False(Controller.PlayView!.pauseButton.Active || Controller.PlayView.hintBtn.Active || Controller.PlayView.shuffleBtn.Active);
        Assert.False(Sails(), "the ship waits while the game is open");

        // Follow the hand: each time, the one item it points at.
        var tutorial = _f.Runtime.FindObjectOfType<M3TutorialManager>()!;
        int taps = 0;
        while (!tutorial.IsDestroyed)
        {
            // The wait also ends when the tutorial is destroyed, because after the last tap no new
            // target comes; without that, the final pass would run into the 5 s limit.
            _f.RunUntil(() => tutorial.IsDestroyed || tutorial.target != null, 5f, "the hand points at an item");
            if (tutorial.IsDestroyed) break;
            Assert.True(tutorial.hand!.IsVisible);
            _f.TapObject(tutorial.target!.Name);
            _f.Seconds(0.3f);
            taps++;
        }
        // Three merges of three items each make nine taps.
        Assert.Equal(9, taps);
        Assert.Contains("Treasure:tutorial_done", Events);
        _f.RunUntil(() => _f.Runtime.Canvas.FindAll("GameCompleteScreen/closeBtn", false).Count == 1, 6f, "the win's collect button");
        var screen = Controller.GetInstance<GameCompleteScreen>();
        int stars = screen.gameStateData.totalCollectedStars;
        Assert.Equal(Controller.gameplay.GetGameStateData().totalCollectedStars, stars);
        Assert.True(stars >= 3, $"{stars} stars for three merges");
        var e = Game.gData.passangerInfo.GetEarningPerSec();
        // The expected pay is worked out here in the same steps: earnings per second, or the
        // default per passenger when that is below 10, times the stars. At 200 a second and 3
        // stars this gives 600 plain and 3000 with the video.
        if (e < new IdleCurrency(10)) e = new IdleCurrency(GameConfig.passengersConfig.default_earning_per_passenger);
        Assert.Equal((e * stars).ToString(), screen.withoutAd.ToString());
        Assert.Equal((e * stars * 5).ToString(), screen.withAd.ToString());

        var before = Game.cruiseMoney;
        _f.Click("GameCompleteScreen/closeBtn");
        _f.Seconds(0.2f);
        Assert.Null(Integration.gameInstance);
        // A lower bound rather than equality, since the voyage's own earning may add money during
        // the 0.2 s after the click.
        Assert.True(Game.cruiseMoney >= before + e * stars, "the win is paid into the voyage's money");
        // A fresh UserData reads the level back from the prefs, which shows that the step from 1
        // to 2 was stored and not just held by the closed game.
        Assert.Equal(2, new UserData(_f.Runtime.Prefs).levelIndex);
        Assert.Contains("Treasure:chest_collected", Events);
        Assert.Contains("Treasure:Game_win", Events);
        Assert.True(Game.mUI!.hudView!.IsVisible);
        Assert.Empty(_f.Runtime.Canvas.FindAll("match3UIParent/GameCompleteScreen", true));
        Assert.True(Sails(), "the ship sails on");
    }

    [Fact]
    public void Declining_the_offer_logs_it_and_the_ship_sails_on()
    {
        WithTreasureRoute(declineAllowed: true);
        _f.Start();
        SailToTheTreasure();
        // The close button does not have to be there when the offer opens, so the test waits for
        // it before clicking.
        _f.RunUntil(() => Integration.treasurePopupViewInstance!.closeBtn.IsVisible, 2f, "the way out");
        _f.Click("TreasurePopupView/closeBtn");
        _f.Seconds(0.5f);
        Assert.Contains("Treasure:treasure_no_thnx", Events);
        Assert.Null(Integration.gameInstance);
        Assert.False(Integration.IsOpen);
        Assert.True(Sails(), "the ship sails on");
    }

    [Fact]
    public void A_second_press_of_open_while_the_game_is_made_is_ignored_and_the_HUD_returns()
    {
        _f.Start();
        _f.RunUntil(() => Game.uiCamera!.Active, 12f, "the HUD");
        // Level 1 is the guided one and hides the pause button, which this test needs in order to
        // leave.
        _f.Runtime.Prefs.SetInt(UserData.LevelKey, 2);
        Integration.OnTreasureTriggered();
        _f.Seconds(0.5f);
        // Kept in a local so that its destruction can still be checked after the game has been
        // left.
        var popup = Integration.treasurePopupViewInstance!;
        _f.Runtime.Canvas.TryClick("TreasurePopupView/okBtn", out _);
        // Called right after the canvas click, with the test running no frames in between, so the
        // second request arrives while the first is still being carried out. Exactly one scene
        // root may exist afterwards.
        Integration.OnOkClicked();
        _f.Frames(1);
        Assert.Single(_f.Runtime.AllObjects, o => o.Name == Match3DScene.RootName);
        _f.RunUntil(() => Integration.match3DGameController?.PlayView != null, 2f, "the level");
        _f.Click("pauseButton");
        _f.Click("goHomeBtn");
        _f.Seconds(0.2f);
        Assert.True(Game.mUI!.hudView!.IsVisible);
        Assert.True(Game.MainCam!.GameObject.ActiveInHierarchy);
        Assert.Contains("Treasure:Game_left", Events);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void Leaving_from_the_pause_panel_counts_as_a_loss_and_keeps_the_level()
    {
        _f.Start(s => ((TestAdsNetwork)s.Ads).AutoComplete = true);
        OpenDirectly(level: 4);
        _f.Click("pauseButton");
        Assert.Equal(GameMatch3State.Pause, Controller.gameplay.GetGameStateData().gameState);
        float left = Controller.gameplay.GetGameStateData().remainingTime;
        _f.Seconds(1f);
        // Exact equality is meant: while paused, a full second of frames must not take anything
        // off the clock.
        Assert.Equal(left, Controller.gameplay.GetGameStateData().remainingTime);
        _f.Click("goHomeBtn");
        Assert.Contains("Treasure:Game_left", Events);
        // A win moves the stored level on by one; leaving must let it stay at 4.
        Assert.Equal(4, new UserData(_f.Runtime.Prefs).levelIndex);
    }

    [Fact]
    public void The_seventh_unmatched_item_fails_and_the_video_sends_the_row_back_to_the_heap()
    {
        _f.Start(s => ((TestAdsNetwork)s.Ads).AutoComplete = true);
        OpenDirectly(level: 20);
        TapSevenKinds();
        _f.RunUntil(() => _f.Runtime.Canvas.FindAll("GameFailScreen/adBtnForGameContinue", false).Count == 1, 2f, "the fail screen");
        Assert.Equal(GameWinState.Fail, Controller.GetInstance<GameFailScreen>().gameStateData.gameWinState);
        _f.Seconds(0.4f);
        _f.Click("GameFailScreen/adBtnForGameContinue");
        _f.Seconds(0.6f);
        Assert.Contains("Treasure:rv_gamefail", Events);
        Assert.Contains(MyAdBinder.RewardEvent, Events);
        // The whole row is given back, not just the last item, so there is room to go on playing.
        Assert.Empty(Controller.gameplay.holderItemsList);
        Assert.Empty(_f.Runtime.Canvas.FindAll("GameFailScreen", true));
        // Play goes on: a tap puts an item in the row again.
        _f.Seconds(1.5f);
        TapVisible(_ => true, "item");
        Assert.Single(Controller.gameplay.holderItemsList);
    }

    [Fact]
    public void The_clock_at_zero_opens_the_time_out_screen_once_and_its_video_adds_thirty_seconds()
    {
        _f.Start(s => ((TestAdsNetwork)s.Ads).AutoComplete = true);
        OpenDirectly(level: 3);
        // Setting the clock to 0.5 s avoids playing the level out. The 3 s run that follows goes
        // on for about 2.5 s past zero, so a screen opened again on later frames would break the
        // check for a single one.
        Controller.gameplay.m_gameStateData.remainingTime = 0.5f;
        _f.Seconds(3f);
        Assert.Single(_f.Runtime.Canvas.FindAll("GameTimeOutScreen", true));
        Assert.Equal("Add 30 sec more!", Controller.GetInstance<GameTimeOutScreen>().adBtnText.Text);
        _f.Click("GameTimeOutScreen/adBtn");
        _f.Seconds(0.5f);
        var s = Controller.gameplay.GetGameStateData();
        Assert.Equal(GameMatch3State.Running, s.gameState);
        // The clock restarts from zero plus 30, and the 0.5 s run after the click takes a little
        // off, which leaves about 29.5.
        Assert.InRange(s.remainingTime, 29f, 30f);
        Assert.Contains("Treasure:rv_timeout", Events);
        Assert.Empty(_f.Runtime.Canvas.FindAll("GameTimeOutScreen", true));
    }

    [Theory]
    [InlineData("hint")]
    [InlineData("shuffle")]
    [InlineData("fail")]
    [InlineData("timeout")]
    [InlineData("win")]
    public void Without_videos_every_video_offer_shows_the_no_ad_popup_and_grants_nothing(string offer)
    {
        _f.Start(s => ((TestAdsNetwork)s.Ads).SetRewardedAvailable(false));
        // The fail case needs a level with at least seven kinds; the win case clears level 1
        // instead.
        OpenDirectly(level: offer == "win" ? 1 : 20);
        var game = Controller.gameplay;
        var user = Controller.userData;
        string button;
        switch (offer)
        {
            case "hint":
            case "shuffle":
                if (offer == "hint") user.hintCount = 0; else user.shuffleCount = 0;
                // The stock was changed directly on the user data, so the counters have to be
                // refreshed before their text can show it.
                Controller.PlayView!.RefreshCounters();
                Assert.Equal(Match3DGamePlayView.NoStock, offer == "hint" ? Controller.PlayView.hintText.Text : Controller.PlayView.shuffleText.Text);
                _f.Click(offer + "Btn");
                _f.Seconds(0.4f);
                button = (offer == "hint" ? "HintOfferScreen" : "ShuffleOfferScreen") + "/adBtn";
                break;
            case "fail":
                TapSevenKinds();
                _f.Seconds(1f);
                button = "GameFailScreen/adBtnForGameContinue";
                break;
            case "timeout":
                game.m_gameStateData.remainingTime = 0.2f;
                _f.Seconds(1f);
                button = "GameTimeOutScreen/adBtn";
                break;
            default:
                // Items go to the rules kind by kind, so equal ones meet in threes and the row
                // does not fill with different kinds. The ToList copies keep the loops independent
                // of changes OnClicked makes to the list.
                foreach (var kind in game.allGeneratedItems.Select(i => i.itemID).Distinct().ToList())
                    foreach (var item in game.allGeneratedItems.Where(i => i.itemID == kind).ToList()) game.OnClicked(item);
                _f.RunUntil(() => _f.Runtime.Canvas.FindAll("GameCompleteScreen/adBtn", false).Count == 1, 8f, "the win's video button");
                button = "GameCompleteScreen/adBtn";
                break;
        }
        // A snapshot of everything a reward could change. Tuples compare by value, so the single
        // assertion after the click covers row, time, money, both stocks and collected items.
        var before = (row: game.holderItemsList.Count, time: game.GetGameStateData().remainingTime, money: Game.cruiseMoney.ToString(),
            hints: user.hintCount, shuffles: user.shuffleCount, collected: game.allCollectedItems.Count);
        _f.Click(button);
        _f.Seconds(0.5f);
        var popup = _f.Runtime.Canvas.FindAll("PopupWithOkBtn", false);
        Assert.Single(popup);
        Assert.Equal(GameConstants.NO_AD_MESSAGE, ((Marivane.Presentation.IOpenPopup)popup[0]).Message);
        // The check above follows the constant; this one pins its wording, so a changed text fails
        // here.
        Assert.Equal("Ad not available, please try again", GameConstants.NO_AD_MESSAGE);
        Assert.Equal(before, (game.holderItemsList.Count, game.GetGameStateData().remainingTime, Game.cruiseMoney.ToString(),
            user.hintCount, user.shuffleCount, game.allCollectedItems.Count));
        // The offer stays open behind the popup, with its button still there.
        Assert.Single(_f.Runtime.Canvas.FindAll(button, false));
        Assert.DoesNotContain(MyAdBinder.RewardEvent, Events);
    }

    [Fact]
    public void A_video_arriving_after_the_plain_claim_pays_nothing_more()
    {
        // AutoComplete is not switched on here, so the video stays open until the test completes
        // it, leaving time for the plain claim in between.
        _f.Start();
        OpenDirectly(level: 2);
        var game = Controller.gameplay;
        foreach (var kind in game.allGeneratedItems.Select(i => i.itemID).Distinct().ToList())
            foreach (var item in game.allGeneratedItems.Where(i => i.itemID == kind).ToList()) game.OnClicked(item);
        _f.RunUntil(() => _f.Runtime.Canvas.FindAll("GameCompleteScreen/adBtn", false).Count == 1, 8f, "the win's buttons");
        var screen = Controller.GetInstance<GameCompleteScreen>();
        _f.Click("GameCompleteScreen/adBtn");
        Assert.True(Ads.IsShowing);
        var before = Game.cruiseMoney;
        _f.Click("GameCompleteScreen/closeBtn");
        var afterPlain = Game.cruiseMoney;
        // The plain claim pays exactly withoutAd, even though the video is still showing. This sum
        // is then the reference for the late reward, which must leave it unchanged and log no
        // rv_win.
        Assert.Equal((before + screen.withoutAd).ToString(), afterPlain.ToString());
        Ads.CompleteRewarded();
        Ads.CloseAd();
        _f.Seconds(0.5f);
        Assert.Equal(afterPlain.ToString(), Game.cruiseMoney.ToString());
        Assert.DoesNotContain("Treasure:rv_win", Events);
    }

    [Fact]
    public void The_dump_shows_the_level_clock_row_heap_stars_and_multiplier_while_a_game_is_open()
    {
        _f.Start();
        string file = Path.Combine(_f.DataDir, "m3.json");
        var driver = new Marivane.Desktop.Scripting.ScriptDriver(_f.Runtime, new Marivane.Desktop.Hosting.HeadlessHost(), new StringWriter());
        _f.RunUntil(() => Game.uiCamera!.Active, 12f, "the HUD");
        Assert.Equal(0, driver.RunText($"dump {file}\n"));
        // With no treasure game open, the dump still has the match3d property, but its value is
        // null.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("match3d").ValueKind);

        OpenDirectly(level: 20);
        // The dump is what is looked at here, so the taps go straight to the rules.
        Item Next(int kind) => Controller.gameplay.allGeneratedItems.First(i => i.itemID == kind && i.itemState == Match3DGame.ItemState.Available);
        Controller.gameplay.OnClicked(Next(5));
        Controller.gameplay.OnClicked(Next(2));
        Controller.gameplay.OnClicked(Next(5));
        Assert.Equal(0, driver.RunText($"dump {file}\n"));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var m = doc.RootElement.GetProperty("match3d");
        Assert.Equal(20, m.GetProperty("level").GetInt32());
        // Tapped in the order 5, 2, 5: the second 5 is put next to the first, and the 2 moves one
        // place to the right. Two of a kind do not merge, so the stars remain 0 and the multiplier
        // 1.
        Assert.Equal([5, 5, 2], m.GetProperty("row").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(Controller.gameplay.allGeneratedItems.Count, m.GetProperty("remainingItems").GetInt32());
        Assert.Equal(1, m.GetProperty("multiplier").GetInt32());
        Assert.Equal(0, m.GetProperty("stars").GetInt32());
        Assert.Equal("Running", m.GetProperty("gameState").GetString());
        float time = m.GetProperty("remainingTime").GetSingle();
        // The upper bound asks for at least 3 s to be gone from the level's clock, which the
        // waiting in OpenDirectly has to provide.
        Assert.InRange(time, 1f, Controller.gameplay.GetGameStateData().totalLevelTime - 3f);
    }

    [Fact]
    public void The_settings_screen_switches_the_main_games_own_settings()
    {
        _f.Start();
        OpenDirectly(level: 2);
        // The main game's own data object, held from before the clicks: the switches must write to
        // it and not to a copy kept by the treasure game.
        var data = Game.gData;
        Assert.True(data.isSound && data.isMusic && data.isHaptic);
        _f.Click("settingBtn");
        _f.Seconds(0.4f);
        _f.Click("GameSettingScreen/sfxBtn");
        _f.Click("GameSettingScreen/musicBtn");
        _f.Click("GameSettingScreen/hapticBtn");
        Assert.False(data.isSound || data.isMusic || data.isHaptic);
        Assert.Equal("sound_off", Controller.GetInstance<GameSettingScreen>().sfxBtn.Icon);
        _f.Click("GameSettingScreen/sfxBtn");
        Assert.True(data.isSound);
        Assert.Equal("sound_on", Controller.GetInstance<GameSettingScreen>().sfxBtn.Icon);
    }

    [Fact]
    public void An_exhausted_booster_is_offered_for_a_video_that_applies_it_once_without_touching_the_stock()
    {
        _f.Start(s => ((TestAdsNetwork)s.Ads).AutoComplete = true);
        OpenDirectly(level: 20);
        var user = Controller.userData;
        Assert.Equal((2, 2), (user.hintCount, user.shuffleCount));
        _f.Click("hintBtn");
        _f.Click("hintBtn");
        _f.Seconds(0.5f);
        _f.Click("hintBtn");
        _f.Seconds(0.5f);
        // Three clicks were made on a stock of two, and the count ends at 0, not below it.
        Assert.Equal(0, user.hintCount);
        Assert.Equal("*", Controller.PlayView!.hintText.Text);
        // Taken after the stocked hints have run, so the later difference of 3 belongs to the
        // video's hint alone: one hint merges one set of three.
        int merged = Controller.gameplay.allCollectedItems.Count;
        _f.Click("hintBtn");
        _f.Seconds(0.4f);
        Assert.Equal(GameMatch3State.Pause, Controller.gameplay.GetGameStateData().gameState);
        _f.Click("HintOfferScreen/adBtn");
        _f.Seconds(0.8f);
        Assert.Equal(merged + 3, Controller.gameplay.allCollectedItems.Count);
        // The hint earned by the video is applied at once and does not pass through the stock,
        // which stays at 0; play then leaves the pause that the offer caused.
        Assert.Equal(0, user.hintCount);
        Assert.Equal(GameMatch3State.Running, Controller.gameplay.GetGameStateData().gameState);
        Assert.Contains("Treasure:rv_boost", Events);
        Assert.Contains("Treasure:treasure_chest_hint", Events);
        Assert.Empty(_f.Runtime.Canvas.FindAll("HintOfferScreen", true));
    }
}
