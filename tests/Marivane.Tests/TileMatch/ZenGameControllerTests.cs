/*
 * Runs ZenGameController alone on a test runtime, with RecordingHost in the place of the voyage.
 * Rows makes small levels, Make builds a controller over them, and ClearBoard plays a board
 * through clicks on its screen nodes. Failure counts, booster stock and the current position are
 * read through static methods, so the statics are reset around each test. Tests step the runtime
 * by frames or seconds, because slides, result screens and flying cards finish some time after the
 * click that starts them.
 */
using Marivane.Content;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Ui;
using Marivane.Tests.Game;
using Marivane.TileMatch;

namespace Marivane.Tests.TileMatch;

/// <summary>A host that keeps money and records what the game asked of the voyage.</summary>
sealed class RecordingHost : IZenGameHost
{
    public bool IsHapticOn { get; set; } = true;
    /// <summary>
    /// Starts at a known 100, so a test can prove that nothing was paid by finding the same amount
    /// afterwards.
    /// </summary>
    public IdleCurrency Money { get; set; } = new(100);
    public bool PassengersFollowUpgrades { get; set; } = true;
    public IdleCurrency EarningPerSec { get; set; } = new(4);
    public int PassengerReward => 10;
    public int PassengerRewardByAd => 25;
    /// <summary>
    /// A running total, not the last value, so a reward that is paid twice would show.
    /// </summary>
    public int Seats;
    public int NoAdPopups;
    public int Haptics;
    public readonly List<ZenSound> Sounds = new();
    public void IncreasePassengerCapacity(int seats) => Seats += seats;
    public void DisplayCoinCollectFx() { }
    public void DisplayNoAdPopup(UiNode layer) => NoAdPopups++;
    public void PlaySound(ZenSound sound) => Sounds.Add(sound);
    public void PlayHaptic() => Haptics++;
}

/// <summary>The controller on its own, over small levels: flow, lookup, difficulty, results.</summary>
[IsolatedGame]
public sealed class ZenGameControllerTests : IDisposable
{
    readonly TestRuntime _t = new(5);
    readonly RecordingHost _host = new();

    /// <summary>
    /// The field initialisers run first, so the runtime exists here. xUnit makes a new instance for
    /// each test, which gives each one its own runtime and host.
    /// </summary>
    public ZenGameControllerTests() => GameStatics.ResetFor(_t.Runtime);

    /// <summary>
    /// The statics were tied to this runtime, so they are reset before it is disposed.
    /// </summary>
    public void Dispose()
    {
        GameStatics.Reset();
        _t.Dispose();
    }

    /// <summary>
    /// Levels and host are set before Build, which makes the screen under the canvas root. Called
    /// without arguments it gives a controller with an empty level list.
    /// </summary>
    ZenGameController Make(params LevelData[] levels)
    {
        var controller = _t.Runtime.CreateObject("ZenGameController").AddComponent(new ZenGameController());
        controller.levelDatas = new LevelsScriptableWrapper(levels) { levels = levels.ToList() };
        controller.host = _host;
        controller.Build(_t.Runtime.Canvas.Root);
        _t.Frames(3);
        return controller;
    }

    /// <summary>
    /// Makes one sub-level for each count, each with a single row of that many cards: Rows(7, 3, 6)
    /// is level id 7 with three cards and then six. The tests use multiples of three, so the boards
    /// can be cleared by triples.
    /// </summary>
    static LevelData Rows(int id, params int[] cardsPerSubLevel)
    {
        var level = BoardMaps.Level(false, cardsPerSubLevel.Select(n => BoardMaps.Map(10 * n + 10, 10, BoardMaps.Row(n))).ToArray());
        level.uniqueLevelId = id;
        return level;
    }

    /// <summary>Clicks every card through its screen node, a triple at a time.</summary>
    void ClearBoard(ZenGameController c)
    {
        // Grouping by face completes a triple before the next face starts, so the holder does not
        // fill up with mixed cards. ToList finishes the grouping before the first click.
        foreach (var face in c.gameLogic!.allCards.GroupBy(card => card.uniqueId).ToList())
            foreach (var card in face)
            {
                Assert.True(_t.Runtime.Canvas.TryClick(card.node.parent!.name + "/" + card.node.name, out var error), error);
                _t.Frames(1);
            }
    }

    /// <summary>
    /// With more than 18 levels, positions past the end cycle through index 18 to the last. For 25
    /// levels that is a cycle of 7: position 31 gives 18 + (31 - 25) % 7 = 24, and position 32
    /// starts again at 18. With 18 or fewer the whole sequence repeats, so 23 of 10 gives 3. A
    /// negative position gives 0.
    /// </summary>
    [Theory]
    [InlineData(25, 0, 0)]
    [InlineData(25, 24, 24)]
    [InlineData(25, 25, 18)]
    [InlineData(25, 31, 24)]
    [InlineData(25, 32, 18)]
    [InlineData(30, 30, 18)]
    [InlineData(19, 40, 18)]
    [InlineData(18, 18, 0)]
    [InlineData(18, 20, 2)]
    [InlineData(10, 23, 3)]
    [InlineData(1, 5, 0)]
    [InlineData(25, -3, 0)]
    public void A_position_past_the_last_level_goes_on_from_the_19th_or_cycles_a_short_sequence(int levels, int position, int index) =>
        Assert.Equal(index, ZenGameController.SequenceIndex(levels, position));

    /// <summary>
    /// An empty list must not throw. A start without a level leaves no board, and input has to stay
    /// active or the player would be stuck.
    /// </summary>
    [Fact]
    public void No_level_at_all_gives_no_level()
    {
        Assert.Null(ZenGameController.GetLevelDataBasedOnIndex(new List<LevelData>(), 3));
        var c = Make();
        c.StartGameWithOutAnimation(0);
        Assert.Null(c.gameLogic);
        Assert.True(c.IsInputActive());
    }

    /// <summary>
    /// The cases sit on both sides of each limit: up to 5 failures is Hard, 6 to 8 is Medium, and 9
    /// or more is Easy.
    /// </summary>
    [Theory]
    [InlineData(0, LevelMode.Hard)]
    [InlineData(5, LevelMode.Hard)]
    [InlineData(6, LevelMode.Medium)]
    [InlineData(8, LevelMode.Medium)]
    [InlineData(9, LevelMode.Easy)]
    [InlineData(40, LevelMode.Easy)]
    public void The_mode_eases_with_the_failures_of_the_position(int failures, LevelMode mode)
    {
        ZenGameController.SetNumberOfTimeUserFailedOnLevel(3, failures);
        Assert.Equal(mode, ZenGameController.GetLevelModeBasedOnData(3));
        // Failures are kept per position, so position 4 stays Hard whatever was stored for
        // position 3.
        Assert.Equal(LevelMode.Hard, ZenGameController.GetLevelModeBasedOnData(4));
    }

    /// <summary>
    /// Positions and sub-levels count from 0 and labels from 1, so position 4 with sub-level 1
    /// reads "LEVEL 5 - 2".
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, "LEVEL 1")]
    [InlineData(11, 1, 0, "LEVEL 12")]
    [InlineData(4, 2, 0, "LEVEL 5 - 1")]
    [InlineData(4, 2, 1, "LEVEL 5 - 2")]
    public void The_level_label_names_the_sub_level_only_when_there_are_two(int position, int subLevels, int subLevel, string text) =>
        Assert.Equal(text, ZenGamePlay.LevelLabel(position, subLevels, subLevel));

    [Theory]
    [InlineData(-1, "+")]
    [InlineData(0, "+")]
    [InlineData(1, "1")]
    [InlineData(12, "12")]
    public void A_booster_label_shows_the_stock_or_a_plus(int stock, string text) => Assert.Equal(text, ButtonView.BoosterLabel(stock));

    /// <summary>
    /// The larger of the earnings and the floor is multiplied by 15, and that by 20 for the video.
    /// Earning 9.5 with floor 10 gives 10 x 15 = 150 and 3000, while earning 50 gives 750 and
    /// 15000.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 150, 3000)]
    [InlineData(9.5, 10, 150, 3000)]
    [InlineData(4, 20, 300, 6000)]
    [InlineData(10, 10, 150, 3000)]
    [InlineData(50, 10, 750, 15000)]
    public void The_win_reward_is_fifteen_seconds_of_earnings_and_twenty_times_that_by_video(double earning, int floor, double reward, double byAd)
    {
        _host.EarningPerSec = new IdleCurrency(earning);
        GameConfig.passengersConfig.default_earning_per_passenger = floor;
        var c = Make(Rows(1, 3));
        c.StartGameWithOutAnimation(0);
        // The screen is made directly, without playing the board. The level must be started first,
        // because the start fills gameCompleteData.
        var screen = new WinGameScreenLogic(c, c.zenGamePlayUI.screenLayer, c.gameCompleteData!);
        Assert.Equal(reward, screen.rewardMoney.RealValue, 6);
        Assert.Equal(byAd, screen.adRewardMoney.RealValue, 6);
        Assert.Equal("Claim 20X", screen.adMulText.Text);
    }

    /// <summary>
    /// When passengers do not follow upgrades, the win screen shows seat counts from the host (10
    /// plain, 25 by video) and the claim must leave the money alone.
    /// </summary>
    [Fact]
    public void The_passenger_mode_win_pays_seats_not_money()
    {
        _host.PassengersFollowUpgrades = false;
        var c = Make(Rows(1, 3));
        c.StartGameWithOutAnimation(0);
        ClearBoard(c);
        _t.Seconds(2f);
        var screen = Assert.Single(_t.Runtime.Canvas.Root.SelfAndDescendants().OfType<WinGameScreenLogic>());
        Assert.Equal("10", screen.rewardCoinText.Text);
        Assert.Equal("25", screen.adRewardCoinText.Text);
        Assert.Equal("Claim  ", screen.adMulText.Text);
        int closed = 0;
        c.onHomeBtnClickedFromGameCompleted += () => closed++;
        _t.Seconds(4.1f);
        Assert.True(_t.Runtime.Canvas.TryClick("homeBtn", out var error), error);
        // The plain claim adds PassengerReward once, not the 25 of the video, and the close
        // callback fires once.
        Assert.Equal((10, 1), (_host.Seats, closed));
        Assert.Equal(100, _host.Money.RealValue, 6);
    }

    /// <summary>
    /// Clears three cards and then six. The first clear must only swap the board, and the second
    /// must end the level and move the position from 0 to 1.
    /// </summary>
    [Fact]
    public void Two_sub_levels_slide_one_after_the_other_then_the_win_screen_advances_the_position()
    {
        var c = Make(Rows(7, 3, 6));
        var loaded = new List<int>();
        var cleared = new List<int>();
        GameCompleteData? completed = null;
        // The handlers are attached before the start, or the first load would be missed.
        c.onLevelLoaded += p => loaded.Add(p);
        c.onAllCardFinished += (_, s) => cleared.Add(s);
        c.onGameCompleted += d => completed = d;
        c.StartGameWithOutAnimation(0);
        Assert.Equal("LEVEL 1 - 1", c.zenGamePlayUI.gameTopUI.levelNumText.Text);
        Assert.All(c.zenGamePlayUI.gameTopUI.progressImages, image => Assert.True(image.Active));
        // Kept so the test can tell later that the old board was disposed and replaced, not
        // reused.
        var first = c.gameLogic!;

        ClearBoard(c);
        _t.Seconds(1f);
        Assert.Equal([0], cleared);
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, c.gameLogic);
        Assert.Equal(1, c.gameCompleteData!.currentActiveSubLevelIndex);
        Assert.Equal(1f, c.gameCompleteData.subLevelProgresses[0].progress);
        _t.Seconds(0.5f);
        // The event passes the sequence position and not the sub-level, so both loads report 0.
        Assert.Equal([0, 0], loaded);
        // An X of 0 means the second board has finished sliding in.
        Assert.Equal(0f, c.gameLogic!.allLevelsParent.localPosition.X, 3);
        Assert.Equal("LEVEL 1 - 2", c.zenGamePlayUI.gameTopUI.levelNumText.Text);

        ClearBoard(c);
        _t.Seconds(1.5f);
        Assert.NotNull(completed);
        Assert.Equal(1, ZenGameController.GetCurrentLevelIndex());
        Assert.Single(_t.Runtime.Canvas.Root.SelfAndDescendants().OfType<WinGameScreenLogic>());
        Assert.Contains(ZenSound.Win, _host.Sounds);
        Assert.True(completed!.subLevelProgresses[1].timeTakenByUser > 0);
    }

    [Fact]
    public void A_second_controller_is_refused_and_the_first_stays()
    {
        var c = Make(Rows(1, 3));
        // The capture has to be open before the second controller is added, because the error is
        // logged while that one is set up.
        using var capture = Log.Capture();
        var copy = _t.Runtime.CreateObject("copy").AddComponent(new ZenGameController());
        _t.Frames(2);
        Assert.Same(c, ZenGameController.instance);
        Assert.True(copy.IsDestroyed);
        Assert.True(capture.Contains(LogLevel.Error, "Duplicate instace of the Zen game"));
    }

    /// <summary>
    /// The animated start takes input away, so a failed load has to give it back. The failure count
    /// and the position stay at 0, since the player did not lose.
    /// </summary>
    [Fact]
    public void A_map_that_cannot_be_read_gives_input_back_tells_the_player_and_counts_no_failure()
    {
        var broken = BoardMaps.Level(false, "{ this is not a map");
        var c = Make(broken);
        string? message = null;
        c.onLevelLoadFailed += m => message = m;
        c.StartGameWithAnimation(0);
        _t.Frames(2);
        Assert.True(c.IsInputActive());
        Assert.NotNull(message);
        Assert.Null(c.gameLogic);
        Assert.Equal(0, ZenGameController.GetNumberOfTimeUserFailedOnLevel(0));
        Assert.Equal(0, ZenGameController.GetCurrentLevelIndex());
    }

    [Fact]
    public void A_board_disposed_before_its_last_steps_raises_no_end()
    {
        var c = Make(Rows(1, 3));
        int ends = 0;
        c.onAllCardFinished += (_, _) => ends++;
        c.onGameCompleted += _ => ends++;
        c.StartGameWithOutAnimation(0);
        var board = c.gameLogic!;
        ClearBoard(c);
        // The last card is clicked but the delayed end steps have not run yet. Disposing now must
        // cancel them, and the two seconds that follow give them time to show up if it does not.
        c.DisposeLevel(board);
        _t.Seconds(2f);
        Assert.Equal(0, ends);
        Assert.DoesNotContain(_t.Runtime.Canvas.Root.SelfAndDescendants(), n => n.Name.StartsWith("Layer-", StringComparison.Ordinal));
    }

    /// <summary>
    /// The setting silences only the vibration. The click sound is recorded in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Haptics_follow_the_setting(bool on, int expected)
    {
        _host.IsHapticOn = on;
        var c = Make(Rows(1, 3));
        c.PlayCardClickSound();
        Assert.Equal(expected, _host.Haptics);
        Assert.Equal([ZenSound.CardClick], _host.Sounds);
    }

    [Fact]
    public void Without_a_video_an_offer_asks_the_voyage_for_its_no_ad_popup_and_stays_open()
    {
        var c = Make(Rows(1, 3));
        c.StartGameWithOutAnimation(0);
        var offer = c.zenGamePlayUI.ShowPowerPopup(ZenGameController.ShuffleBooster);
        Assert.True(_t.Runtime.Canvas.TryClick("ShufflePopup/adBtn", out var error), error);
        Assert.Equal(1, _host.NoAdPopups);
        Assert.True(offer.IsOpen);
        // The stock still equals its default, so the failed offer neither granted nor spent a
        // shuffle.
        Assert.Equal(ZenGameConfig.Default().defaultShuffleFirst, ZenGameController.GetShuffle());
    }

    [Fact]
    public void A_reward_face_triple_flies_three_copies_that_are_gone_a_second_after_landing()
    {
        var level = Rows(1, 3);
        level.useSpecialCard = true;
        var c = Make(level);
        c.StartGameWithOutAnimation(0);
        Assert.All(c.gameLogic!.allCards, card => Assert.True(card.isSpecialCard));
        ClearBoard(c);
        // Waits for the collect sound, up to 60 frames, so that the times below count from the
        // landing and not from the last click.
        for (int i = 0; i < 60 && !_host.Sounds.Contains(ZenSound.CardCollect); i++) _t.Frames(1);
        _t.Seconds(0.3f);
        Assert.Equal(3, _t.Runtime.Canvas.Root.SelfAndDescendants().Count(n => n.Name == "specialCardsDummy"));
        Assert.Contains(ZenSound.SpecialCardMoved, _host.Sounds);
        // Together with the 0.3 seconds above, this is 1.9 seconds after the sound, enough for the
        // copies to be removed.
        _t.Seconds(1.6f);
        Assert.DoesNotContain(_t.Runtime.Canvas.Root.SelfAndDescendants(), n => n.Name == "specialCardsDummy");
    }
}
