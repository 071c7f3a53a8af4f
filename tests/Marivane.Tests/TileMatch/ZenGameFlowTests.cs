/*
 * Runs the tile-match game inside the whole game, from the entry buttons to the return to the
 * voyage. Some tests run a script file through RunScript and read the JSON dumps it leaves; the
 * others act through ZenGameDriver and look at the live objects. The usual order is Start, then
 * Open with a position, then clicks. Waits between clicks matter, because popups, flying cards and
 * result screens need time before they react. Tests that change packaged configuration work on a
 * copy of the assets and make their own fixture.
 */
using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Economy;
using Marivane.Services;
using Marivane.Tests.Game;
using Marivane.TileMatch;
using Marivane.Voyage;

namespace Marivane.Tests.TileMatch;

/// <summary>The tile-match game inside the whole game: the way in, boosters, results and the way back.</summary>
[IsolatedGame]
public sealed class ZenGameFlowTests : IDisposable
{
    readonly GameFixture _f = new();
    readonly ZenGameDriver _d;

    public ZenGameFlowTests() => _d = new ZenGameDriver(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Launches the game, fills the placeholders in the script text, and runs it without a window.
    /// The result is the script's exit code, where 0 is success, and stderr carries the messages
    /// that explain a failure.
    /// </summary>
    int RunScript(string file, out string stderr, params (string from, string to)[] replace)
    {
        var runtime = _f.Launch();
        var err = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), err);
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", file));
        // Replacements work on plain text and run one after another, so a script can hold a
        // placeholder such as {win} that becomes the path of a dump file.
        foreach (var (from, to) in replace) text = text.Replace(from, to);
        int code = driver.RunText(text);
        stderr = err.ToString();
        return code;
    }

    static JsonElement Load(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Money is dumped as a value and a power of ten, so a Value of 1.5 with an Exp of 3 is 1500.
    /// </summary>
    static double Money(JsonElement dump)
    {
        var m = dump.GetProperty("gameData").GetProperty("money");
        return m.GetProperty("Value").GetDouble() * Math.Pow(10, m.GetProperty("Exp").GetInt32());
    }

    [Fact]
    public void The_HUD_button_opens_the_popup_the_hand_clears_the_first_level_and_the_claim_pays_the_voyage()
    {
        string start = _f.PathOf("start.json"), win = _f.PathOf("win.json"), end = _f.PathOf("end.json");
        int code = RunScript("tilematch_first_level.script", out var err, ("{start}", start), ("{win}", win), ("{end}", end));
        // The script's own messages are shown when it fails. The dumps below are only worth
        // reading if it ran to its end.
        Assert.True(code == 0, err);

        var atStart = Load(start).GetProperty("zengame");
        Assert.True(atStart.GetProperty("running").GetBoolean());
        Assert.Equal(1, atStart.GetProperty("uniqueLevelId").GetInt32());
        Assert.Equal(0, atStart.GetProperty("levelNumberSequence").GetInt32());

        var atWin = Load(win);
        var atEnd = Load(end);
        Assert.False(atEnd.GetProperty("zengame").GetProperty("running").GetBoolean());
        Assert.Equal(1, atEnd.GetProperty("zengame").GetProperty("currentlevel").GetInt32());
        // The win screen's reward: earnings per second (10 aboard at 10 a head... or the 10 floor) × 15 s.
        double earning = Money(atEnd) - Money(atWin);
        // The voyage's income per second at the moment of the win: passengers aboard times the
        // earning per passenger. It is also used below to allow for the income between the two
        // dumps.
        double perSecond = atWin.GetProperty("gameData").GetProperty("passangerInfo").GetProperty("currentPassengers").GetInt32()
                           * GameConfig.passengersConfig.default_earning_per_passenger;
        double reward = Math.Max(perSecond, GameConfig.passengersConfig.default_earning_per_passenger) * ZenGameConfig.Default().zenGameRewardEarningSec;
        // Between the two dumps the voyage also earned for about a second.
        Assert.InRange(earning, reward, reward + 2 * perSecond);

        var events = atEnd.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("Zen:Game_Start:lvl_001", events);
        Assert.Contains("Zen:Game_closed", events);
        Assert.Contains("Zen:Win:lvl_001", events);
        // Leaving through the win screen must not be logged as giving up.
        Assert.DoesNotContain(events, e => e!.StartsWith("Zen:giveup", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns each name into a placeholder and a path: "end" becomes "{end}" and a file end.json in
    /// the fixture's directory. The array can be passed straight to RunScript.
    /// </summary>
    static (string name, string path)[] Dumps(GameFixture f, params string[] names) =>
        names.Select(n => ("{" + n + "}", f.PathOf(n + ".json"))).ToArray();

    [Fact]
    public void The_guided_first_level_is_played_by_keys_alone_once_the_board_is_open()
    {
        var dumps = Dumps(_f, "guided", "end");
        int code = RunScript("tilematch_keys.script", out var err, dumps);
        Assert.True(code == 0, err);
        // The first arrow put the cursor on the card the hand points at.
        var guided = Load(dumps[0].path).GetProperty("zengame");
        string cursor = guided.GetProperty("cursor").GetString()!;
        // One card has to meet both conditions. The cursor text must be the target of a listed
        // card, and that same card must be free to pick.
        Assert.Contains(guided.GetProperty("cards").EnumerateArray(), c => c.GetProperty("target").GetString() == cursor && c.GetProperty("free").GetBoolean());
        var end = Load(dumps[1].path);
        Assert.False(end.GetProperty("zengame").GetProperty("running").GetBoolean());
        Assert.Equal(1, end.GetProperty("zengame").GetProperty("currentlevel").GetInt32());
        Assert.Contains("Zen:Win:lvl_001", end.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void A_later_level_is_walked_picked_undone_and_returned_by_keys()
    {
        // The preferences must be written before RunScript launches the game. Position 1 is the
        // second level, which skips the guided first one.
        _f.WriteFile("prefs.json", "{\"currentlevel\":{\"t\":\"int\",\"v\":1}}");
        var dumps = Dumps(_f, "shown", "moved", "picked", "undone", "two", "returned");
        int code = RunScript("tilematch_keys_board.script", out var err, dumps);
        Assert.True(code == 0, err);
        // The order follows the names above: 0 shown, 1 moved, 2 picked, 3 undone, 4 two held, 5
        // returned.
        var d = dumps.Select(x => Load(x.path).GetProperty("zengame")).ToArray();
        string Cursor(JsonElement z) => z.GetProperty("cursor").GetString()!;
        // Single throws when the target is missing or listed twice, so a lookup also proves that
        // the card is on the board.
        JsonElement Card(JsonElement z, string target) => z.GetProperty("cards").EnumerateArray().Single(c => c.GetProperty("target").GetString() == target);
        int[] Holder(JsonElement z) => z.GetProperty("holder").EnumerateArray().Select(e => e.GetInt32()).ToArray();

        // Every place the cursor stood was a free card.
        foreach (var z in d) Assert.True(Card(z, Cursor(z)).GetProperty("free").GetBoolean());
        Assert.NotEqual(Cursor(d[0]), Cursor(d[1]));
        // Enter picked the card under the cursor.
        Assert.Equal([Card(d[1], Cursor(d[1])).GetProperty("face").GetInt32()], Holder(d[2]));
        // A picked card leaves the list of cards, so its old target must no longer be found.
        Assert.DoesNotContain(d[2].GetProperty("cards").EnumerateArray(), c => c.GetProperty("target").GetString() == Cursor(d[1]));
        // U undid it, for one undo; R returned the two held cards, for one return.
        Assert.Empty(Holder(d[3]));
        // Both stocks start at two. The undo spent one of its own and left the card return
        // untouched.
        Assert.Equal((1, 2), (d[3].GetProperty("UNDO").GetInt32(), d[3].GetProperty("REMOVE_CARD").GetInt32()));
        Assert.Equal(2, Holder(d[4]).Length);
        Assert.Empty(Holder(d[5]));
        // Returning two held cards costs one use, not one for each card.
        Assert.Equal((1, 1), (d[5].GetProperty("UNDO").GetInt32(), d[5].GetProperty("REMOVE_CARD").GetInt32()));
    }

    [Fact]
    public void The_largest_board_plays_its_entry_and_a_shuffle_of_every_card_from_the_kept_script()
    {
        _f.WriteFile("prefs.json", "{\"currentlevel\":{\"t\":\"int\",\"v\":27}}");
        string dump = _f.PathOf("after.json");
        // A dump command is added after the script's shuffle step, so the state can be checked
        // without changing the script file.
        int code = RunScript("tilematch_stats.script", out var err, ("stats shuffle", "stats shuffle\ndump " + dump));
        Assert.True(code == 0, err);
        var zen = Load(dump).GetProperty("zengame");
        Assert.Equal(27, zen.GetProperty("levelNumberSequence").GetInt32());
        // One of the two shuffles in stock was used by the script.
        Assert.Equal(1, zen.GetProperty("SHUFFLE").GetInt32());
        Assert.True(zen.GetProperty("inputActive").GetBoolean());
        // A shuffle must keep the number of cards, so the 86 of this level are still listed.
        Assert.Equal(86, zen.GetProperty("cards").GetArrayLength());
    }

    [Fact]
    public void Boosters_start_at_two_undo_on_an_empty_holder_does_nothing_and_an_empty_stock_opens_the_offer()
    {
        _d.Start();
        _d.Open(1);
        Assert.Equal("2", _d.Text("undoBtn/boostCountValue"));
        Assert.Equal("2", _d.Text("removeCardBtn/boostCountValue"));
        Assert.Equal("2", _d.Text("shuffleBtn/boostCountValue"));

        // With nothing in the holder there is nothing to undo, so the click must spend no stock
        // and log no event.
        _d.Click("undoBtn");
        _f.Frames(5);
        Assert.Equal(2, ZenGameController.GetUndo());
        Assert.DoesNotContain("Zen:Match_3D_return_card", _d.Events);

        // Each round picks a card and takes it back: the stock goes from 2 to 1 and then to 0, and
        // the card returns to the board each time.
        for (int used = 1; used <= 2; used++)
        {
            var card = _d.PickOne();
            _d.Click("undoBtn");
            _f.Seconds(0.5f);
            Assert.Equal(CardStatus.InGame, card.cardStatus);
            Assert.Equal(2 - used, ZenGameController.GetUndo());
        }
        Assert.Equal("+", _d.Text("undoBtn/boostCountValue"));
        Assert.Equal(2, _d.Events.Count(e => e == "Zen:Match_3D_return_card"));
        Assert.Equal(2, _d.Controller.CurrentSubLevelProgress!.numberOfTimeUndoUsed);

        // The stock is now 0, so the click opens the offer and leaves the picked card in the
        // holder.
        var held = _d.PickOne();
        _d.Click("undoBtn");
        _f.Seconds(0.5f);
        Assert.Equal(CardStatus.InHolder, held.cardStatus);
        Assert.True(_d.IsOpen<UndoPopup>());
        // With this set, a rewarded video completes by itself once it is shown. It has to be set
        // before the click on the offer.
        _f.Ads.AutoComplete = true;
        _d.Click("UndoPopup/adBtn");
        _f.Seconds(0.5f);
        Assert.False(_d.IsOpen<UndoPopup>());
        // The video adds to the stock but does not run the undo. The player has to press the
        // button again.
        Assert.Equal(ZenGameConfig.Default().undoPowerReceivedByAd, ZenGameController.GetUndo());
        Assert.Equal("1", _d.Text("undoBtn/boostCountValue"));
        Assert.Single(_d.Events, e => e == "Zen:RV_Match_3D_shuffle");
    }

    [Fact]
    public void The_other_boosters_spend_their_stock_and_run()
    {
        _d.Start();
        _d.Open(1);
        _d.PickOne();
        _d.PickOne();
        int before = _d.Board.mergeholderList.Count;
        _d.Click("removeCardBtn");
        _f.Seconds(0.5f);
        Assert.Equal(1, ZenGameController.GetRemoveCardBoost());
        Assert.True(_d.Board.mergeholderList.Count < before);
        Assert.Contains("Zen:Match_3D_remove_card", _d.Events);

        _d.PickOne();
        // Only cards still on the board are counted. The card picked just before sits in the
        // holder, and a shuffle must not touch its face.
        var faces = _d.Board.remainingCards.Where(c => c.cardStatus == CardStatus.InGame).Select(c => c.uniqueId).ToList();
        _d.Click("shuffleBtn");
        // Input is locked as soon as the shuffle starts. A pick during it could take a card whose
        // face is about to change.
        Assert.False(_d.Controller.IsInputActive());
        _d.WaitForInput(5f);
        Assert.Equal(1, ZenGameController.GetShuffle());
        Assert.Contains("Zen:Match_3D_shuffle", _d.Events);
        var after = _d.Board.remainingCards.Where(c => c.cardStatus == CardStatus.InGame).Select(c => c.uniqueId).ToList();
        // Both lists are sorted before they are compared: faces may move between cards, but none
        // may be added or lost, or triples would no longer work out.
        Assert.Equal(faces.Order(), after.Order());
        var progress = _d.Controller.CurrentSubLevelProgress!;
        Assert.Equal((1, 1, 0), (progress.numberOfRemoveCardUsed, progress.numberOfTimeShuffleUsed, progress.numberOfTimeUndoUsed));
    }

    [Fact]
    public void A_full_holder_continues_by_stock_then_by_video_and_counts_every_failure()
    {
        _d.Start();
        _d.Open(1);
        _f.Ads.AutoComplete = true;
        // Rounds 1 and 2 continue from the stock of two card returns, which goes 2, 1, 0. Round 3
        // finds it empty and has to use a video.
        for (int round = 1; round <= 3; round++)
        {
            _d.FillHolderWithoutMatch();
            _f.RunUntil(() => _d.IsOpen<OutOfSpaceScreenLogic>(), 3f, "the full-holder screen");
            // The failure is counted when the holder fills, before the player chooses, so
            // continuing does not take it back.
            Assert.Equal(round, ZenGameController.GetNumberOfTimeUserFailedOnLevel(1));
            Assert.False(_d.Controller.IsInputActive());
            _f.Seconds(2.1f);
            if (round <= 2)
            {
                // Only one way to continue is offered at a time: the stock while it lasts, then
                // the video.
                Assert.False(_f.Runtime.Canvas.FindAll("continueUsingAdBtn", false).Any());
                Assert.Equal((3 - round).ToString(), _d.Text("continueUsingCoin/boostCountValue"));
                _d.Click("continueUsingCoin");
                Assert.Equal(2 - round, ZenGameController.GetRemoveCardBoost());
            }
            else
            {
                Assert.False(_f.Runtime.Canvas.FindAll("continueUsingCoin", false).Any());
                _d.Click("continueUsingAdBtn");
                // The video frees the holder directly and does not pass through the stock, so the
                // count stays at 0.
                Assert.Equal(0, ZenGameController.GetRemoveCardBoost());
                Assert.Contains("Zen:Match_3D_Continue", _d.Events);
            }
            _f.Seconds(0.6f);
            Assert.False(_d.IsOpen<OutOfSpaceScreenLogic>());
            Assert.True(_d.Board.mergeholderList.Count < ZenGameLogic.HolderSlots);
            // The board that was lost has to be playable again, or the next round could not fill
            // the holder.
            Assert.False(_d.Board.IsGameOver);
            _d.WaitForInput();
        }
        // Three continues but two uses: the one paid by video is not counted as a booster.
        Assert.Equal(2, _d.Controller.CurrentSubLevelProgress!.numberOfRemoveCardUsed);
    }

    [Fact]
    public void Holding_the_full_holder_tint_lets_the_board_show_through_and_letting_go_darkens_it()
    {
        _d.Start();
        _d.Open(1);
        _d.FillHolderWithoutMatch();
        _f.RunUntil(() => _d.IsOpen<OutOfSpaceScreenLogic>(), 3f, "the full-holder screen");
        _f.Seconds(2.1f);
        var screen = _d.Screen<OutOfSpaceScreenLogic>();
        // A point of the tint outside the card.
        var point = new System.Numerics.Vector2(60, 2380);
        // Checks that the point really hits the tint. If another node lay over it, the press below
        // would test nothing.
        Assert.Same(screen.tint, _f.Runtime.Canvas.HitTest(point));
        _f.Runtime.Input.SetPointer(point, true);
        _f.Seconds(1.5f);
        // tintAlpha is the value being aimed for, and the node's Alpha moves towards it over time.
        // That is why this one is compared exactly and the node's only against a limit.
        Assert.Equal(0f, screen.tintAlpha);
        Assert.True(screen.tint.Alpha < 0.1f);
        _f.Runtime.Input.SetPointer(point, false);
        _f.Seconds(2f);
        Assert.Equal(0.9f, screen.tintAlpha);
        Assert.True(screen.tint.Alpha > 0.8f);
        // A press on the tint is only for looking at the board and must not dismiss the screen.
        Assert.True(_d.IsOpen<OutOfSpaceScreenLogic>());
    }

    [Fact]
    public void Leaving_the_game_offers_an_interstitial_when_the_ad_settings_allow_one()
    {
        _d.Start();
        _d.Open(1);
        // The ad settings are changed after the start, when the ads manager exists. Both the
        // general switch and the interstitial one are turned on.
        AdsManager.GetInstance()!.adsConfigValues.isAdActive = true;
        AdsManager.GetInstance()!.adsConfigValues.isInterstitialAdActive = true;
        _d.Click("backButton");
        _d.Click("optionPopupHomeBtn");
        Assert.Contains("Zen:fs_zengame_end", _d.Events);
        Assert.NotEmpty(_f.Ads.InterstitialShows);
    }

    [Fact]
    public void Restarting_from_a_full_holder_replays_the_position_in_the_mode_its_failures_now_give()
    {
        _d.Start();
        // Five failures is the last count that gives Hard. The full holder below adds the sixth,
        // and the restart must then choose Medium.
        ZenGameController.SetNumberOfTimeUserFailedOnLevel(1, 5);
        _d.Open(1);
        Assert.Equal(LevelMode.Hard, _d.Controller.gameCompleteData!.levelMode);
        _d.FillHolderWithoutMatch();
        _f.RunUntil(() => _d.IsOpen<OutOfSpaceScreenLogic>(), 3f, "the full-holder screen");
        _f.Seconds(2.1f);
        _d.Click("giveUpButton");
        _d.Click("giveupOptionPopup/restartBtn");
        _d.WaitForInput();
        Assert.Equal(6, ZenGameController.GetNumberOfTimeUserFailedOnLevel(1));
        Assert.Equal(LevelMode.Medium, _d.Controller.gameCompleteData!.levelMode);
        // The position is the same as before. Only the mode and the board are new.
        Assert.Equal(1, _d.Controller.gameCompleteData.levelNumberSequence);
        Assert.Empty(_d.Board.mergeholderList);
    }

    [Fact]
    public void With_25_levels_position_25_plays_the_19th_level()
    {
        _d.Start();
        var levels = _d.Zen.levelsScriptableWrapper!.levels;
        // Cuts the live list to 25 entries, so position 25 is the first one past the end. The
        // cycle then starts at index 18, the 19th level.
        levels.RemoveRange(25, levels.Count - 25);
        _d.Open(25);
        Assert.Equal(levels[18].uniqueLevelId, _d.Controller.gameCompleteData!.uniqueLevelId);
        Assert.Equal(25, _d.Controller.gameCompleteData.levelNumberSequence);
        // The label counts on from the position (25 + 1) although an earlier level is played. Only
        // the start is compared, because a second sub-level would add a suffix.
        Assert.StartsWith("LEVEL 26", _d.Text("ZenGamePlay/levelNumText"));
    }

    [Fact]
    public void Each_game_made_is_listened_to_once_however_often_it_is_started()
    {
        _d.Start();
        DataManager.SetInt(ZenGameController.CurrentLevelKey, 1);
        _d.Zen.StartGame();
        var first = _d.Zen.gameInstance;
        // A second start while the game is open must keep the same instance. If the events were
        // subscribed again, each analytics line would come twice, which the Single checks below
        // would catch.
        _d.Zen.StartGame();
        Assert.Same(first, _d.Zen.gameInstance);
        _d.WaitForInput();
        Assert.Single(_d.Events, e => e == "Zen:Game_Start:lvl_002");
        _d.Click("backButton");
        _d.Click("optionPopupHomeBtn");
        _f.Frames(2);
        Assert.False(_d.Zen.IsZengameRunning());
        Assert.Single(_d.Events, e => e == "Zen:giveup:lvl_002");
        Assert.Null(ZenGameController.instance);
        // Giving up from the pause options is logged but does not count as a failure, so it does
        // not make the level easier.
        Assert.Equal(0, ZenGameController.GetNumberOfTimeUserFailedOnLevel(1));

        // A second opening is a new game with its own instance.
        _d.Zen.StartGame();
        _d.WaitForInput();
        Assert.Same(_d.Zen.Controller, ZenGameController.instance);
    }

    [Fact]
    public void The_voyage_keeps_earning_underneath_while_the_game_is_open()
    {
        _d.Start();
        _d.Open(1);
        Assert.True(_d.Zen.IsZengameRunning());
        // The voyage keeps earning underneath.
        var before = _d.Game.cruiseMoney;
        // Passengers are what earns, so some are put aboard to make the rise in money certain.
        _d.Game.gData.passangerInfo.currentPassengers = 5;
        _f.Seconds(2.1f);
        Assert.True(_d.Game.cruiseMoney > before);
    }

    static void AssertEntryButtonsStayHidden(GameFixture f)
    {
        var game = f.Game;
        // This is the moment when the entry buttons could appear, so it is called on purpose to
        // show that they stay hidden.
        game.OnTutorialDone();
        f.Seconds(2.5f);
        // The buttons must exist and be inactive. Later code can then show them again without
        // building them.
        Assert.False(game.zenGameBtn!.Active);
        Assert.False(game.zenGameBtnForPassengers!.Active);
        Assert.False(f.Runtime.Canvas.TryClick("zenGameBtn/btn", out _));
        Assert.Equal(0, f.Runtime.CallbackErrors);
    }

    [Fact]
    public void With_the_game_switched_off_the_entry_buttons_are_hidden_not_removed()
    {
        // The configuration is edited on disk, so the test works on its own copy and leaves the
        // packaged assets unchanged for other tests.
        string assets = GameFixture.CopyPackagedAssets();
        try
        {
            string config = Path.Combine(assets, "config", "zengame_config.json");
            File.WriteAllText(config, File.ReadAllText(config).Replace("\"isGameEnable\": true", "\"isGameEnable\": false"));
            // The fixture is declared inside the try, so it is disposed before the finally block
            // deletes the directory it reads from.
            using var f = new GameFixture(assets);
            new ZenGameDriver(f).Start();
            // Confirms that the text replacement above took effect. If the file were spaced
            // differently, the replacement would silently change nothing.
            Assert.False(ZenGameConfigManager.Config.isGameEnable);
            AssertEntryButtonsStayHidden(f);
            // Switched on again (a new configuration), the voyage shows the same buttons.
            ZenGameConfigManager.Config = ZenGameConfigManager.Config with { isGameEnable = true };
            f.Game.ZenGameBtnActive(true);
            Assert.True(f.Runtime.Canvas.TryClick("zenGameBtn/btn", out var error), error);
            f.Frames(10);
            Assert.Single(f.Runtime.Canvas.Root.SelfAndDescendants().OfType<ZenGamePopup>());
        }
        finally
        {
            // A file that is still held should not fail the test, so a failed delete is ignored.
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void With_no_level_to_play_the_entry_buttons_are_hidden()
    {
        _d.Start();
        // The same helper is used as for the switched-off game: an empty level list has to hide
        // the buttons in the same way.
        _d.Zen.levelsScriptableWrapper!.levels.Clear();
        AssertEntryButtonsStayHidden(_f);
    }

    [Fact]
    public void A_level_whose_map_cannot_be_read_returns_to_the_voyage_and_says_so()
    {
        _d.Start();
        _d.Zen.levelsScriptableWrapper!.levels[1].miniLevel = ["{ not a map"];
        DataManager.SetInt(ZenGameController.CurrentLevelKey, 1);
        // Started directly and not through Open, which would wait for a board that takes input.
        // This level never gets one.
        _d.Zen.StartGame();
        _f.RunUntil(() => !_d.Zen.IsZengameRunning(), 5f, "the game closes");
        _f.Frames(2);
        // The message uses the same kind of popup as a missing ad, so the same lookup finds it and
        // the text tells them apart.
        var popup = _d.NoAdPopup();
        Assert.NotNull(popup);
        Assert.Equal("This level could not be loaded.", popup!.Message);
        // A broken map is not the player's loss, so neither the failure count nor the position may
        // change.
        Assert.Equal(0, ZenGameController.GetNumberOfTimeUserFailedOnLevel(1));
        Assert.Equal(1, ZenGameController.GetCurrentLevelIndex());
        Assert.DoesNotContain(_d.Events, e => e.StartsWith("Zen:giveup", StringComparison.Ordinal));
        Assert.Null(ZenGameController.instance);
    }

    [Fact]
    public void At_sea_a_treasure_found_while_the_game_is_open_waits_until_it_closes()
    {
        _d.Start();
        // Passengers are boarded one by one, with a pause after each click, so that the ship can
        // leave on its first voyage.
        for (int i = 0; i < 10; i++)
        {
            _d.Click("Btn_Passenger");
            _f.Seconds(0.6f);
        }
        _f.Seconds(8f);
        for (int i = 0; i < 3; i++) _d.Click("NarativeTutorial");
        _f.Seconds(1f);
        _f.TapObject("CountryPoint_CANADA");
        _d.Click("okBtn");
        _f.Seconds(3f);
        // The treasure can only be tested at sea, so the setup is checked before going on.
        Assert.Equal(GameState.ShipMoving, _d.Game.gameState);

        _d.Open(1);
        // The treasure is set by hand while the game covers the voyage. After two seconds it must
        // still be waiting and not yet triggered.
        _d.Game.treasureTriggerData = new Marivane.WorldMap.TreasureData(_d.Game.pathBetweenCountries!);
        _f.Seconds(2f);
        Assert.DoesNotContain("Treasure:treasure_triggered", _d.Events);
        Assert.NotNull(_d.Game.treasureTriggerData);

        _d.Click("backButton");
        _d.Click("optionPopupHomeBtn");
        _f.Seconds(1f);
        Assert.Contains("Treasure:treasure_triggered", _d.Events);
    }

    /// <summary>
    /// Both runs start from the same docked ship and differ only in how the game is left. A win
    /// must let the ship depart once it is full, and giving up must change nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_win_screen_lets_a_full_docked_ship_leave_in_the_passenger_mode_and_giving_up_does_not(bool win)
    {
        string assets = GameFixture.CopyPackagedAssets();
        try
        {
            // Selects the passenger mode, in which a win pays seats. The file has to be written
            // before the fixture loads the assets.
            File.WriteAllText(Path.Combine(assets, "config", "passenger_game_mode.json"),
                "{\"isBasedOnUpgrade\": false, \"passengerReward\": 10, \"passengerRewardByAd\": 25}");
            using var f = new GameFixture(assets);
            var d = new ZenGameDriver(f);
            var game = d.Start();
            Assert.False(GameConfig.passengerModeConfig.isBasedOnUpgrade);
            // Docked, past the first voyage: a bigger ship that may not leave on its own.
            var info = game.gData.passangerInfo;
            // One seat is left free, so the ship is close to full but not ready. The flag below
            // keeps it docked until something allows it to leave.
            info.maxPassengers = 14;
            info.currentPassengers = 13;
            game.gData.isCanShipMoveAfterPassengersAdded = false;
            game.OnTutorialDone();
            Assert.True(game.zenGameBtnForPassengers!.Active);

            // Giving up is from the pause options, which the guided first level hides: the second level.
            if (!win) DataManager.SetInt(ZenGameController.CurrentLevelKey, 1);
            d.Click("zenGameBtnForPassengers/btn");
            Assert.Equal(ZenGameIntegration.PassengerModeText, d.Text("ZenGamePopup/popupText"));
            d.Click("playBtn");
            d.WaitForInput();
            if (win)
            {
                d.FollowHand();
                f.RunUntil(() => d.IsOpen<WinGameScreenLogic>(), 5f, "the win screen");
                Assert.Equal("Claim  ", d.Text("adMulText"));
                f.Seconds(4.1f);
                d.Click("homeBtn");
                // The plain claim adds 10 seats to the 14, which gives 24.
                Assert.Equal(14 + 10, info.maxPassengers);
            }
            else
            {
                d.Click("backButton");
                d.Click("optionPopupHomeBtn");
            }
            f.Frames(2);
            Assert.False(d.Zen.IsZengameRunning());
            // Winning sets the flag that allows departure, and giving up leaves it false.
            Assert.Equal(win, game.gData.isCanShipMoveAfterPassengersAdded);

            // Board until the ship is exactly full, then once more.
            while (info.currentPassengers < info.maxPassengers)
            {
                // After a win this boards 11 passengers (13 to 24), and after giving up just one
                // (13 to 14).
                d.Click("Btn_Passenger");
                f.Seconds(0.6f);
            }
            // The click on the full ship is what could trigger departure. The seconds after it
            // give the ship time to change state.
            d.Click("Btn_Passenger");
            f.Seconds(4f);
            // Compares two truth values, so the losing run also fails if the ship becomes ready by
            // mistake.
            Assert.Equal(win, game.cruiseInfo.shipStateInData == CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort);
        }
        finally
        {
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_videos_every_offer_says_so_and_grants_nothing()
    {
        // The ad network is changed through the configure callback, so rewarded videos are already
        // unavailable when the game starts.
        _d.Start(s => ((Marivane.Engine.Platform.TestAdsNetwork)s.Ads).SetRewardedAvailable(false));
        // With empty stocks each booster button opens its offer. With stock left it would run the
        // booster instead.
        foreach (var key in new[] { ZenGameController.REMOVE_CARD, ZenGameController.SHUFFLE, ZenGameController.UNDO }) DataManager.SetInt(key, 0);
        _d.Open(1);
        // The holder needs a card, because the undo button does nothing while it is empty.
        _d.PickOne();
        foreach (var (button, offer) in new[] { ("removeCardBtn", "HintPopup"), ("shuffleBtn", "ShufflePopup"), ("undoBtn", "UndoPopup") })
        {
            _d.Click(button);
            _f.Seconds(0.4f);
            _d.Click(offer + "/adBtn");
            AssertNoAd();
            _d.Click(offer + "/closeBtn");
            _f.Seconds(0.4f);
        }
        // Still zero after three failed videos, so no offer granted its booster.
        Assert.Equal((0, 0, 0), (ZenGameController.GetRemoveCardBoost(), ZenGameController.GetShuffle(), ZenGameController.GetUndo()));

        _d.FillHolderWithoutMatch();
        _f.RunUntil(() => _d.IsOpen<OutOfSpaceScreenLogic>(), 3f, "the full-holder screen");
        _f.Seconds(2.1f);
        _d.Click("continueUsingAdBtn");
        AssertNoAd();
        Assert.True(_d.IsOpen<OutOfSpaceScreenLogic>());
        // The holder must still be full: the failed video may not remove a card or close the
        // screen.
        Assert.Equal(ZenGameLogic.HolderSlots, _d.Board.mergeholderList.Count);
        Assert.DoesNotContain(_d.Events, e => e.StartsWith("Zen:RV_", StringComparison.Ordinal) || e == "Zen:Match_3D_Continue");
    }

    [Fact]
    public void Without_videos_the_win_screen_pays_only_its_plain_claim()
    {
        _d.Start(s => ((Marivane.Engine.Platform.TestAdsNetwork)s.Ads).SetRewardedAvailable(false));
        _d.Open(0);
        _d.FollowHand();
        _f.RunUntil(() => _d.IsOpen<WinGameScreenLogic>(), 5f, "the win screen");
        var screen = _d.Screen<WinGameScreenLogic>();
        _f.Seconds(2.1f);
        var before = _d.Game.cruiseMoney;
        _d.Click("WinGameScreenLogic/adBtn");
        AssertNoAd();
        Assert.True(_d.IsOpen<WinGameScreenLogic>());
        _f.Seconds(2f);
        // The voyage goes on earning during the wait, so the money is read again. The claim
        // follows at once, which makes the difference exactly the plain reward.
        before = _d.Game.cruiseMoney;
        Assert.True(_f.Runtime.Canvas.TryClick("homeBtn", out var error), error);
        Assert.Equal((before + screen.rewardMoney).RealValue, _d.Game.cruiseMoney.RealValue, 6);
    }

    /// <summary>
    /// Checks the message and then closes the popup, so that the next click reaches the screen
    /// below it.
    /// </summary>
    void AssertNoAd()
    {
        var popup = _d.NoAdPopup();
        Assert.NotNull(popup);
        Assert.Equal("Ad not available, please try again", popup!.Message);
        _d.Click("PopupWithOkBtn/okBtn");
        _f.Seconds(0.3f);
    }

    [Fact]
    public void A_video_that_rewards_after_the_plain_claim_pays_nothing_more()
    {
        _d.Start();
        _d.Open(0);
        _d.FollowHand();
        _f.RunUntil(() => _d.IsOpen<WinGameScreenLogic>(), 5f, "the win screen");
        var screen = _d.Screen<WinGameScreenLogic>();
        _f.Seconds(4.1f);
        _d.Click("WinGameScreenLogic/adBtn");
        // The video is on screen and has not paid yet, because AutoComplete was not set. The plain
        // claim below is pressed in that gap.
        Assert.True(_f.Ads.IsShowing);
        var before = _d.Game.cruiseMoney;
        Assert.True(_f.Runtime.Canvas.TryClick("homeBtn", out var error), error);
        Assert.Equal((before + screen.rewardMoney).RealValue, _d.Game.cruiseMoney.RealValue, 6);
        // The video's reward arrives late: it finds no claim waiting.
        _f.Ads.CompleteRewarded();
        // The reward arrives before the ad closes, and the game it belonged to is already gone.
        // The money must not change again.
        _f.Ads.CloseAd();
        _f.Frames(3);
        Assert.Equal((before + screen.rewardMoney).RealValue, _d.Game.cruiseMoney.RealValue, 6);
        Assert.DoesNotContain("Zen:Match_3D_end_cash_rv", _d.Events);
        Assert.False(_d.Zen.IsZengameRunning());
    }

    [Fact]
    public void The_guidance_points_only_at_free_cards_locks_the_rest_and_gives_the_buttons_back()
    {
        _d.Start();
        _d.Open(0);
        _f.Seconds(2.2f);
        var tutorial = _f.Runtime.AllComponents.OfType<ZenGameTutorial>().Single();
        // The guided level hides the boosters and the way back, so the player can only follow the
        // hand.
        Assert.False(_f.Runtime.Canvas.FindAll("undoBtn", false).Any());
        Assert.False(_f.Runtime.Canvas.FindAll("backButton", false).Any());
        int steps = 0;
        // Goes on until the guidance names no further card. The pause at the end of each step
        // gives the pick time to finish before the next card is read.
        while (tutorial.GuidedCard is { } guided)
        {
            Assert.True(_d.IsFree(guided), "the hand points at a covered card");
            // The other cards on the board must not react, or a stray click could leave the
            // planned order and fill the holder.
            Assert.All(_d.Board.allCards.Where(c => c != guided && c.cardStatus == CardStatus.InGame), c => Assert.False(c.button.interactable));
            _d.Click(ZenGameDriver.HandTarget);
            _f.Seconds(0.7f);
            steps++;
        }
        // One step for each card, so the guidance led through the whole board and did not stop
        // early.
        Assert.Equal(_d.Board.allCards.Count, steps);
        Assert.True(tutorial.IsDestroyed || !tutorial.Enabled || tutorial.GuidedCard == null);
        _f.RunUntil(() => _d.IsOpen<WinGameScreenLogic>(), 5f, "the win screen");
        // What the guidance hid must be active again when it ends, or later levels would have no
        // undo and no way back.
        Assert.True(_d.Controller.zenGamePlayUI.undoBtn.button.Active);
        Assert.True(_d.Controller.zenGamePlayUI.backButton.Active);
    }
}
