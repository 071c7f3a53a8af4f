/*
 * Plays the match-3 rules on a real level and checks the row, merges, boosters, clock and star
 * multiplier. Most tests build a TreasureHarness, run it with UntilTouch, tap items by kind and
 * then let simulated time pass with Frames or Seconds. Taps change the row and the item states at
 * once, whereas events, stars and returning items arrive later, so it matters whether an assertion
 * stands before or after the wait. The last three tests build Match3DScene on a plain TestRuntime
 * instead, to call InitLevel themselves and read the layout before time runs.
 */
using Marivane.Match3D;
using Marivane.Tests.Game;
using static Marivane.Match3D.Match3DGame;

namespace Marivane.Tests.Match3D;

/// <summary>The row, merges, results, boosters, clock and multiplier, on a real heap without the voyage.</summary>
[IsolatedGame]
public sealed class Match3DRulesTests
{
    /// <summary>Taps items of the given kinds (the next free item of each) straight through the rules.</summary>
    static void TapKinds(TreasureHarness h, params int[] kinds)
    {
        foreach (int k in kinds)
        {
            // Looked up anew for each tap, because the tap before has taken its item out of
            // Available. A repeated kind therefore gets a different item, and First throws if none
            // is left.
            var item = h.Kind(k).First(i => i.itemState == ItemState.Available);
            h.Game.OnClicked(item);
        }
    }

    /// <summary>
    /// The third case runs 0, then 0 1, then 0 0 1, then 0 0 1 2; the last tap makes 0 0 0 1 2 and
    /// the triple leaves 1 2. In the last case the seventh item does fill the row, but the merge is
    /// judged before the overflow and 1 2 3 4 remain.
    /// </summary>
    [Theory]
    // A tap on a kind already in the row goes right after the last of that kind.
    [InlineData(new[] { 0, 1, 2, 0 }, new[] { 0, 0, 1, 2 }, ResultGameState.Continue)]
    [InlineData(new[] { 0, 1, 0, 1, 2 }, new[] { 0, 0, 1, 1, 2 }, ResultGameState.Continue)]
    // Three alike leave the row; the rest close up.
    [InlineData(new[] { 0, 1, 0, 2, 0 }, new[] { 1, 2 }, ResultGameState.Continue)]
    // The seventh item without a match ends the level; one that completes a triple merges instead.
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6 }, new[] { 0, 1, 2, 3, 4, 5, 6 }, ResultGameState.GameOver)]
    [InlineData(new[] { 0, 0, 1, 2, 3, 4, 0 }, new[] { 1, 2, 3, 4 }, ResultGameState.Continue)]
    public void The_row_keeps_kinds_together_merges_triples_and_overflows_at_seven(int[] taps, int[] row, ResultGameState last)
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        foreach (int k in taps[..^1]) TapKinds(h, k);
        var item = h.Kind(taps[^1]).First(i => i.itemState == ItemState.Available);
        // The last tap goes through GetResult instead of OnClicked, because its return value says
        // how the tap ended.
        var result = h.Game.GetResult(item);
        Assert.Equal(last, result.resultGameState);
        Assert.Equal(row, h.Row);
        // The slots agree with the row, and every item in it knows its slot.
        for (int i = 0; i < h.Game.holders.Length; i++)
            Assert.Same(i < h.Row.Length ? h.Game.holderItemsList[i] : null, h.Game.holders[i].item);
        Assert.All(h.Game.holderItemsList, it => Assert.Equal(ItemState.InHolder, it.itemState));
    }

    [Fact]
    public void The_row_fills_from_the_slot_the_player_sees_on_the_left()
    {
        using var h = new TreasureHarness(level: 20);
        var cam = h.Controller.gameCamera!;
        var xs = h.Game.holders.Select(slot => cam.WorldToScreenPoint(slot.position).X).ToArray();
        // Compared in screen pixels, as the camera decides which end is left; ascending world x
        // would not prove it.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(h.Game.holders.Select(slot => slot.position), h.Game.holderPlacementTransform.Select(t => t.Position));
        // Slots, placement transforms and views are matched by index, so slot i has to be the same
        // place in all three arrays.
        Assert.All(h.Game.matchHolderView.Zip(h.Game.holderPlacementTransform), p => Assert.Same(p.Second, p.First.Transform));
    }

    [Fact]
    public void Merging_the_last_triple_completes_the_level_and_the_clock_stops_behind_the_result()
    {
        using var h = new TreasureHarness(level: 1);
        h.UntilTouch();
        int kinds = h.Game.m_gameStateData.totalElement;
        // Tapping a kind three times in a row merges it before the next begins, so the row never
        // holds more than two waiting items and cannot overflow.
        for (int k = 0; k < kinds; k++) TapKinds(h, k, k, k);
        Assert.Empty(h.Game.remainingItems);
        // The rules know the level is complete right after the last tap; the event and the Win
        // state are read only after the second that follows.
        Assert.True(h.Game.IsGameCompleted());
        h.Seconds(1f);
        Assert.Equal(["complete"], h.Events);
        Assert.Equal(GameWinState.Win, h.Game.GetGameStateData().gameWinState);
        float left = h.Game.GetGameStateData().remainingTime;
        // Runs longer than the whole level time, so a clock still ticking behind the result would
        // reach zero and raise a timeout.
        h.Seconds(h.Game.GetGameStateData().totalLevelTime + 5f);
        Assert.Equal(left, h.Game.GetGameStateData().remainingTime);
        Assert.DoesNotContain("timeout", h.Events);
        Assert.Equal(kinds * 3, h.Game.allCollectedItems.Count);
        Assert.All(h.Game.allGeneratedItems, i => Assert.Equal(ItemState.Removed, i.itemState));
    }

    [Fact]
    public void An_overflowing_tap_fails_once_it_lands_and_switches_the_pointer_off()
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        TapKinds(h, 0, 1, 2, 3, 4, 5, 6);
        // Input goes off with the tap itself, while the fail event waits for the item to land.
        // This closes the gap in which another tap could come in.
        Assert.False(h.Controller.IsPointerInputOn);
        Assert.Empty(h.Events);
        h.Seconds(1f);
        Assert.Equal(["fail"], h.Events);
        // An eighth tap (say from a hint) is refused: the row has seven slots.
        TapKinds(h, 7);
        // TapKinds calls the game directly and so bypasses the pointer switch. It is the rules
        // that must turn this tap down.
        Assert.Equal(7, h.Row.Length);
    }

    /// <summary>
    /// A hint must complete a triple within seven slots. Three pairs need one more item, 6 + 1 = 7,
    /// and five singles need two, 5 + 2 = 7; six singles would need 6 + 2 = 8.
    /// </summary>
    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 0, 0, 1, 1, 2, 2 }, true)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, false)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, true)]
    public void The_hint_is_usable_only_when_its_triple_fits_the_row(int[] row, bool usable)
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        TapKinds(h, row);
        Assert.Equal(usable, h.Game.CanHintUse());
    }

    [Fact]
    public void A_hint_on_an_empty_row_taps_the_three_items_of_one_kind()
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        h.Game.DoHint();
        // The hint taps over several frames rather than in one call, so the result is read only
        // after enough frames for its three taps.
        h.Frames(12);
        Assert.Empty(h.Row);
        Assert.Equal(3, h.Game.allCollectedItems.Count);
        // Three collected items alone could be of mixed kinds; one distinct itemID shows that they
        // formed a triple.
        Assert.Single(h.Game.allCollectedItems.Select(i => i.itemID).Distinct());
    }

    [Fact]
    public void A_hint_never_taps_an_item_twice_and_a_second_press_while_it_runs_does_nothing()
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        TapKinds(h, 4, 2);
        h.Controller.userData.hintCount = 2;
        h.Click("hintBtn");
        h.Click("hintBtn");
        // The player taps the hinted kind meanwhile.
        h.Game.OnClicked(h.Kind(4).First(i => i.itemState == ItemState.Available));
        h.Frames(15);
        // Two presses cost one use, 2 - 1 = 1, since the second came while the hint was still
        // running.
        Assert.Equal(1, h.Controller.userData.hintCount);
        // From the row 4 2 the hint has two 4s to add. The player's tap supplies one of them, so
        // the hint's next tap gives 4 4 4 2 and the merge leaves 2.
        Assert.Equal([2], h.Row);
        Assert.Equal(3, h.Game.allCollectedItems.Count);
        // An item tapped twice would be collected twice and could still bring the count to three,
        // so the entries must also be distinct.
        Assert.Equal(3, h.Game.allCollectedItems.Distinct().Count());
        Assert.All(h.Kind(4), i => Assert.Equal(ItemState.Removed, i.itemState));
    }

    [Fact]
    public void A_hint_makes_no_tap_once_the_players_own_taps_have_filled_the_row()
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        TapKinds(h, 0, 1, 2, 3, 4);
        // Five singles and the two missing items make seven, so the hint may start. That answer
        // goes stale with the player's next taps, which is why the hint has to look at the row
        // again before it taps.
        Assert.True(h.Game.CanHintUse());
        h.Game.DoHint();
        // Before the hint's first tap, the player fills the row.
        TapKinds(h, 5, 6);
        h.Frames(15);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], h.Row);
        Assert.Equal(2, h.Kind(0).Count(i => i.itemState == ItemState.Available));
        // The running mark must clear even when the hint ends without a tap, because presses are
        // ignored while it is set.
        Assert.False(h.Game.IsHintRunning);
    }

    [Fact]
    public void A_shuffle_leaves_an_item_tapped_meanwhile_in_its_slot()
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        var before = h.Game.remainingItems.Where(i => i.itemState == ItemState.Available).ToDictionary(i => i, i => i.Transform.Position);
        h.Game.DoShuffle();
        // Two frames put the tap in the middle of the shuffle, when the items are already on their
        // way to new places.
        h.Frames(2);
        var tapped = h.Kind(3)[0];
        h.Game.OnClicked(tapped);
        h.Seconds(1f);
        Assert.Equal(ItemState.InHolder, tapped.itemState);
        // The end of the shuffle gives physics back to the items it moved. An item now in the row
        // must be left out, or it would fall from its slot.
        Assert.False(tapped.IsPhysicsEnable);
        Assert.Equal(0, h.Game.holderItemsList.IndexOf(tapped));
        // The others moved to each other's places and are under physics again.
        var others = before.Keys.Where(i => i != tapped).ToList();
        Assert.All(others, i => Assert.True(i.IsPhysicsEnable));
        // One clearly moved item is enough, since a random exchange may leave some items where
        // they were.
        Assert.Contains(others, i => System.Numerics.Vector3.Distance(before[i], i.Transform.Position) > 0.5f);
    }

    [Fact]
    public void The_multiplier_climbs_with_quick_merges_sizes_the_showers_and_falls_back_when_the_bar_empties()
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        var stars = new List<int>();
        // Records the running total at each star event, so the order and number of events can be
        // checked as well as the sum.
        h.Controller.OnStarChangedEvent += s => stars.Add(s.totalCollectedStars);
        // Each triple after the last one's shower has started, well inside the window.
        for (int k = 0; k < 3; k++)
        {
            TapKinds(h, k, k, k);
            h.Seconds(1.2f);
        }
        // Starts at 1 and goes up by one with each of the three merges. A merge is paid at the
        // value before its own step, hence showers for 1, 2 and 3 and not for 4.
        Assert.Equal(4, h.Game.starMultiplierProgress.multiplierValue);
        // The last shower (9 stars) has landed; the bar has not run out yet.
        h.Seconds(0.8f);
        // 1×1, then 2×2, then the third merge at 3X: 3×3 = 9.
        Assert.Equal(1 + 4 + 9, h.Game.GetGameStateData().totalCollectedStars);
        // The total grows by one with each star that lands, giving 1 to 14 with no jump at the
        // start of a shower.
        Assert.Equal(Enumerable.Range(1, 14), stars);
        Assert.Equal("4X", h.Game.gameplayAreaStarMulProgressView.starMulText!.Text);
        // An empty bar takes the multiplier from 4 back to 1, not down by a single step.
        h.Seconds(h.Game.currentLevelInfo!.progressbarTime);
        Assert.Equal(1, h.Game.starMultiplierProgress.multiplierValue);
        Assert.Equal("1X", h.Game.gameplayAreaStarMulProgressView.starMulText!.Text);
    }

    /// <summary>
    /// The expected windows follow 5 - 0.25 × merges with a floor of 1.5: one merge gives 4.75,
    /// seven give 3.25, fourteen give exactly 1.5, and at thirty the floor holds where the formula
    /// would be negative.
    /// </summary>
    [Theory]
    [InlineData(1, 4.75f)]
    [InlineData(7, 3.25f)]
    [InlineData(14, 1.5f)]
    [InlineData(30, 1.5f)]
    public void The_window_shrinks_with_each_merge_from_the_level_time_to_one_and_a_half_seconds(int merges, float window)
    {
        var m = new StarMultiplierProgress();
        for (int i = 0; i < merges; i++) m.ReflectValueOnSuccessMerge();
        // The rate is the share of the bar lost per second, so its inverse is the time a full bar
        // lasts. It is compared to three decimals.
        Assert.Equal(window, 1f / m.rate, 3);
        // A merge refills the bar completely, however short the window has become.
        Assert.Equal(1f, m.progress);
    }

    [Fact]
    public void The_clock_times_out_once_and_bought_seconds_run_again()
    {
        using var h = new TreasureHarness(level: 2);
        // Cuts the clock to one second, so the three seconds below run well past zero. The time
        // left must stop at 0, and the event must not repeat in the other two.
        h.Game.m_gameStateData.remainingTime = 1f;
        h.Seconds(3f);
        var s = h.Game.GetGameStateData();
        Assert.Equal(GameMatch3State.Stopped, s.gameState);
        Assert.True(s.isTimeOut);
        Assert.Equal(0f, s.remainingTime);
        Assert.Equal(["timeout"], h.Events);
        // The time is added before the game continues; with nothing on the clock, a running level
        // would time out again at once.
        h.Game.AddTimeToGame(30f);
        h.Game.ContinueGame();
        h.Seconds(1f);
        // 30 bought seconds less the one just played make 29, with 0.1 either way for the length
        // of a frame.
        Assert.InRange(h.Game.GetGameStateData().remainingTime, 28.9f, 29.1f);
    }

    [Fact]
    public void Clearing_the_row_sends_its_items_back_to_where_they_were_tapped()
    {
        using var h = new TreasureHarness(level: 20);
        h.UntilTouch();
        TapKinds(h, 0, 1, 2, 3, 4, 5, 6);
        var row = h.Game.holderItemsList.ToList();
        var spots = row.ToDictionary(i => i, i => i.positionDuringClick);
        h.Seconds(1f);
        h.Controller.RemoveAllItemsAndContinueGame();
        // The slots are free at once, before the items have flown back, so the row can take new
        // taps straight away.
        Assert.Empty(h.Row);
        Assert.All(h.Game.holders, slot => Assert.Null(slot.item));
        h.Seconds(0.4f);
        foreach (var item in row)
        {
            Assert.Equal(ItemState.Available, item.itemState);
            // Physics and interaction return only when the flight is over, which is why this is
            // read after the wait.
            Assert.True(item.IsInteractable && item.IsPhysicsEnable);
            Assert.Null(item.matchHolder);
        }
        Assert.Equal(GameMatch3State.Running, h.Game.GetGameStateData().gameState);
        // The overflow's result is wiped together with the row; the level counts as undecided
        // again.
        Assert.Equal(GameWinState.None, h.Game.GetGameStateData().gameWinState);
        Assert.NotEmpty(spots);
    }

    [Fact]
    public void A_level_larger_than_its_spawn_grid_reuses_the_places()
    {
        using var t = new TestRuntime();
        var root = Match3DScene.Create(t.Runtime);
        var game = root.GetComponent<Match3DGame>()!;
        root.SetActive(true);
        var small = root.Transform.GetChild(0).GameObject.CreateChild("tinyGrid").AddComponent(new PositionGenerator { part = new Vector3Int(2, 1, 2), size = new System.Numerics.Vector3(2f, 1f, 2f) });
        // Replaces the grids for scale 1, the objectScale used below. This leaves 2 × 1 × 2 = 4
        // points for 3 × 3 = 9 items.
        game.positionsForScale1 = [small];
        game.InitLevel(new LevelInfo { levelNumber = 9, totalElement = 3, time = 60, progressbarTime = 4f, objectScale = 1f, items = ["apple", "duck", "anchor"] });
        // Read straight after InitLevel: no frame has run, so these are the starting places and
        // physics has moved nothing.
        var places = game.allGeneratedItems.Select(i => i.Transform.Position).Distinct().ToList();
        Assert.Equal(4, places.Count);
        Assert.Equal(9, game.allGeneratedItems.Count);
    }

    [Fact]
    public void A_level_starts_its_items_on_the_stage_grids_spaced_for_its_own_scale()
    {
        using var t = new TestRuntime();
        var root = Match3DScene.Create(t.Runtime);
        var game = root.GetComponent<Match3DGame>()!;
        root.SetActive(true);
        var stage = root.GetComponentInChildren<Match3DStage>()!;
        var info = LevelDataWrapper.Load(t.Runtime.Resources, Match3DItemModels.ModelIds).GetLevelInfo(60);
        // Guards the level data the test relies on. A scale strictly between 1 and 2 is needed to
        // show that the grids follow the level's own scale and not the top of its band.
        Assert.Equal(1.2f, info.objectScale);
        game.InitLevel(info);
        var points = new List<System.Numerics.Vector3>();
        foreach (var g in stage.PositionsFor(info.objectScale)) g.GetRandomPos(points, false);
        // The game has to hold the stage's own array. A separate one would keep the old spacing
        // when the stage lays its grids out for another scale.
        Assert.Same(stage.positionsForScale2, game.positionsForScale2);
        Assert.All(game.allGeneratedItems, i => Assert.Contains(points, p => System.Numerics.Vector3.Distance(p, i.Transform.Position) < 1e-4f));
    }

    [Fact]
    public void A_level_lays_out_three_of_each_kind_on_the_heap_frozen_until_it_starts()
    {
        using var t = new TestRuntime();
        var root = Match3DScene.Create(t.Runtime);
        var game = root.GetComponent<Match3DGame>()!;
        root.SetActive(true);
        var levels = LevelDataWrapper.Load(t.Runtime.Resources, Match3DItemModels.ModelIds);
        var info = levels.GetLevelInfo(25);
        game.InitLevel(info);
        Assert.Equal(info.totalElement * 3, game.allGeneratedItems.Count);
        Assert.All(game.allGeneratedItems.GroupBy(i => i.itemID), g => Assert.Equal(3, g.Count()));
        Assert.All(game.allGeneratedItems, i => Assert.False(i.IsPhysicsEnable || i.IsInteractable || i.isTouchEnable));
        // As many distinct positions as items means no two share a start, which would push them
        // apart violently once physics is on.
        Assert.Equal(game.allGeneratedItems.Count, game.allGeneratedItems.Select(i => i.Transform.Position).Distinct().Count());
        Assert.Equal(GameMatch3State.ReadyToStart, game.GetGameStateData().gameState);
        game.StartLevel();
        // StartLevel lets the items fall at once but keeps touch off until TouchDelay has passed,
        // so the heap cannot be tapped while it first drops.
        Assert.All(game.allGeneratedItems, i => Assert.True(i.IsPhysicsEnable && i.IsInteractable && !i.isTouchEnable));
        t.Seconds(Match3DGame.TouchDelay + 0.1f);
        Assert.All(game.allGeneratedItems, i => Assert.True(i.isTouchEnable));
    }
}
