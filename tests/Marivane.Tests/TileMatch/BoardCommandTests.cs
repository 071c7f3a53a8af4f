/*
 * Drives a tile-match board through its clicks and boosters and checks the holder, the cells, the
 * match effects and the end of a level. A test builds a small map in a BoardFixture, sets faces by
 * hand so that the deal cannot decide the outcome, clicks cards, and lets time pass with
 * f.Seconds. A click changes the holder list and the card statuses at once, while travel, effects
 * and the reports to the owner follow on the test clock. Checks placed before f.Seconds therefore
 * see only the immediate change, and the spans waited are chosen around the board's delays, so a
 * change to those delays can break them.
 */
using System.Numerics;
using Marivane.TileMatch;
using static Marivane.Tests.TileMatch.BoardMaps;

namespace Marivane.Tests.TileMatch;

[IsolatedGame]
public sealed class BoardCommandTests
{
    // Faces by letter: A = 0, B = 1, ...
    const int A = 0, B = 1, C = 2, D = 3, E = 4;

    /// <summary>A row of free cards with the faces given, left to right.</summary>
    static BoardFixture RowBoard(params int[] faces)
    {
        // Pads the row to whole triples: 7 faces give 7 + (3 - 1) % 3 = 9 cards, while 9 faces
        // stay 9. The padding cards keep the face they were dealt, so tests that care about them
        // name all the faces.
        int count = faces.Length + (3 - faces.Length % 3) % 3;
        var f = new BoardFixture(Level(false, Map(10 * count, 3, Row(count))), faces: 16);
        var cards = Cards(f);
        for (int i = 0; i < faces.Length; i++) f.Faces((cards[i], faces[i]));
        return f;
    }

    /// <summary>
    /// Sorted by column, so the index of a card equals its place in the row. Take this list before
    /// any click: a matched card has no cardData, and the sort would fail on it.
    /// </summary>
    static List<CardView> Cards(BoardFixture f) => f.Board.allCards.OrderBy(c => c.cardData!.index.x).ToList();

    static int[] HolderFaces(ZenGameLogic board) => board.mergeholderList.Select(c => c.uniqueId).ToArray();

    /// <summary>
    /// Checks both directions of the link between slot and card: slot i shows the i-th card of the
    /// list, that card points back to slot i, and the slots past the end of the list are empty. An
    /// insert or a match that shifts cards must update both sides.
    /// </summary>
    static void AssertLinked(ZenGameLogic board)
    {
        for (int i = 0; i < ZenGameLogic.HolderSlots; i++)
        {
            var expected = i < board.mergeholderList.Count ? board.mergeholderList[i] : null;
            Assert.Same(expected, board.holders[i].cardView);
            if (expected != null) Assert.Same(board.holders[i], expected.holder);
        }
    }

    /// <summary>
    /// With A and B in the holder, a second A is inserted at index 1 and B moves on to slot 2. A
    /// face with no equal in the holder goes to the end, which is index 3 for the C that follows.
    /// </summary>
    [Fact]
    public void APickGoesBesideItsKind()
    {
        using var f = RowBoard(A, B, A, C, E, E);
        var cards = Cards(f);
        var board = f.Board;
        board.OnCardClicked(cards[0]);
        board.OnCardClicked(cards[1]);
        var cmd = board.cardResultGenerator!;
        Assert.Equal([A, B], HolderFaces(board));

        board.OnCardClicked(cards[2]);
        Assert.Equal([A, A, B], HolderFaces(board));
        Assert.Same(cards[1], board.holders[2].cardView);
        AssertLinked(board);

        // GetResult is called directly here, without a click. It does more than compute the index:
        // the checks below show that the call itself moves the card out of the layer and into the
        // holder state.
        var c = cmd.GetResult(cards[3]);
        Assert.Equal((3, ResultState.CardAddedGameContinue), (c.insertIndex, c.resultState));
        Assert.Same(board.holders[3], c.lastCardHolder);
        // The picked card leaves its cell and its layer's list, and goes under the animation parent.
        Assert.Equal((CardStatus.InHolder, CardGridNodeStatus.Empty), (cards[3].cardStatus, cards[3].cardData!.hasCardStatus));
        Assert.DoesNotContain(cards[3].cardData!, board.layers[0].cards);
        Assert.Same(board.gameTransform, cards[3].node.parent);
    }

    [Fact]
    public void ASeventhCardWithoutATripleEndsTheBoardAfterItsTravel()
    {
        // Two each of A, B and C and one D fill the seven slots without a triple.
        using var f = RowBoard(A, A, B, B, C, C, D, E, E);
        var cards = Cards(f);
        for (int i = 0; i < 6; i++) f.Board.OnCardClicked(cards[i]);
        // Lets the first six cards arrive, so that only the seventh is still travelling when the
        // delay is measured.
        f.Seconds(1);
        f.Board.OnCardClicked(cards[6]);
        var result = f.Board.mergeholderList;
        Assert.Equal(7, result.Count);
        // The end comes in two steps: the flag is still clear right after the click, is set within
        // 0.15 s, and the owner hears of the failure only later. Code that reads the flag must
        // allow for this gap.
        Assert.False(f.Board.IsGameOver);
        f.Seconds(0.15f);
        Assert.True(f.Board.IsGameOver);
        Assert.Equal(0, f.Owner.Failures);
        f.Seconds(1);
        Assert.Equal(1, f.Owner.Failures);
    }

    [Fact]
    public void ADisposedBoardsPendingStepsDoNothing()
    {
        // A restart drops the board while its full-holder and match steps are still waiting.
        using var f = RowBoard(A, A, B, B, C, C, D, E, E);
        var cards = Cards(f);
        for (int i = 0; i < 7; i++) f.Board.OnCardClicked(cards[i]);
        // Disposing must cancel or disarm the steps already scheduled. The same seven picks on a
        // live board lead to a reported failure, so zero failures after two more seconds shows
        // that they did not run.
        f.Board.DisposeObjects();
        f.Seconds(2);
        Assert.Equal(0, f.Owner.Failures);
        Assert.Empty(f.Owner.Matches);
        // The card list outlives the disposal; only the nodes are destroyed.
        Assert.All(f.Board.allCards, c => Assert.True(c.node.IsDestroyed));
    }

    [Fact]
    public void NoEighthCardWhileTheFullHolderStepIsPending()
    {
        using var f = RowBoard(A, A, B, B, C, C, D, E, E);
        var cards = Cards(f);
        for (int i = 0; i < 7; i++) f.Board.OnCardClicked(cards[i]);
        // Inside the tenth of a second before the full-holder flag is set.
        Assert.False(f.Board.IsGameOver);
        // IsGameOver cannot guard this click, since it is still false. The refusal has to come
        // from the holder being full, otherwise an eighth card would have no slot.
        f.Board.OnCardClicked(cards[7]);
        Assert.Equal(7, f.Board.mergeholderList.Count);
        Assert.Equal(CardStatus.InGame, cards[7].cardStatus);
        f.Seconds(1);
        // The refused click must not start a second full-holder step, so the failure is reported
        // once.
        Assert.Equal(1, f.Owner.Failures);
    }

    /// <summary>
    /// The third A is inserted beside the other two before the holder is judged full. The triple
    /// then leaves and four cards remain, so filling the seventh slot does not end the board.
    /// </summary>
    [Fact]
    public void ASeventhCardThatCompletesATripleIsMatched()
    {
        using var f = RowBoard(A, A, B, B, C, C, A, D, D);
        var cards = Cards(f);
        var board = f.Board;
        for (int i = 0; i < 6; i++) board.OnCardClicked(cards[i]);
        board.OnCardClicked(cards[6]);
        Assert.Equal([B, B, C, C], HolderFaces(board));
        AssertLinked(board);
        // Checked before any time passes: the matched cards are already removed from play and cut
        // from their cells, although their effect has yet to run.
        Assert.All(new[] { cards[0], cards[1], cards[6] }, c =>
        {
            Assert.Equal(CardStatus.Removed, c.cardStatus);
            Assert.Null(c.cardData);
            Assert.Contains(c, board.completedCards);
            Assert.DoesNotContain(c, board.remainingCards);
        });
        Assert.False(board.IsGameOver);
        f.Seconds(2);
        Assert.Equal(0, f.Owner.Failures);
        // The effect then reports one match of three cards, with one sound for the whole triple
        // but one particle burst per card.
        var matched = Assert.Single(f.Owner.Matches);
        Assert.Equal(3, matched.Count);
        Assert.All(matched, c => Assert.False(c.node.active));
        Assert.Equal(1, f.Owner.CollectSounds);
        Assert.Equal(3, f.Owner.Particles.Count);
        var progress = f.Owner.CurrentSubLevelProgress!;
        Assert.Equal(A, Assert.Single(progress.normalCardsCollected).id);
        // Progress counts cards, not triples: 3 of the 9 on the board.
        Assert.Equal(3f / 9f, progress.progress, 4);
    }

    [Fact]
    public void TheLastMatchPassesTheLevelOnlyOnceItsEffectHasRun()
    {
        using var f = RowBoard(A, A, A);
        var cards = Cards(f);
        foreach (var c in cards) f.Board.OnCardClicked(c);
        // The pass flag waits for the travel, and the report to the owner waits for the effect as
        // well. At 0.15 s the level counts as passed, at 0.6 s nothing is reported yet, and by 1.1
        // s exactly one clear is.
        Assert.False(f.Board.IsLevelPassed);
        f.Seconds(0.15f);
        Assert.True(f.Board.IsLevelPassed);
        // The pop, then the travel (about a third of a second here), the match effect and 0.3 s.
        f.Seconds(0.45f);
        Assert.Empty(f.Owner.Cleared);
        f.Seconds(0.5f);
        var (level, sub) = Assert.Single(f.Owner.Cleared);
        Assert.Equal(0, sub);
        Assert.Equal(0, f.Board.posLogic!.Count());
        // Clicks after the end do nothing.
        f.Board.OnCardClicked(cards[0]);
        Assert.Single(f.Owner.Cleared);
    }

    [Fact]
    public void HolderCardsSlideIntoTheirSlots()
    {
        using var f = RowBoard(A, B, C);
        var cards = Cards(f);
        // The right card is picked first, so it takes slot 0 and the left card slot 1. Different
        // faces keep the order of the picks, not that of the row.
        f.Board.OnCardClicked(cards[2]);
        f.Board.OnCardClicked(cards[0]);
        f.Seconds(1);
        var slide = f.Board.posLogic!;
        Assert.Equal([cards[2], cards[0]], slide.cardsForHolderPosition);
        Assert.Equal(slide.SlotPosition(0), cards[2].node.localPosition);
        // Slot 1 lies 140 units to the right of x = -478.8, that is at x = -338.8.
        Assert.Equal(new Vector3(-478.8f + 140, -667.3f, 0), cards[0].node.localPosition);
        // 3000 units a second plus a tenth.
        Assert.Equal(0.1f + 1000f / 3000f, slide.GetTime(new Vector3(0, 0, 0), new Vector3(600, 800, 50)), 4);
    }

    [Fact]
    public void UndoReturnsTheLastPicksInTurn()
    {
        using var f = RowBoard(A, B, C);
        var cards = Cards(f);
        var board = f.Board;
        board.OnCardClicked(cards[0]);
        board.OnCardClicked(cards[1]);
        f.Seconds(1);
        // A card in the holder still knows the cell it came from, and undo relies on this to put
        // it back.
        var start = cards[1].cardData!;
        Assert.True(board.UndoLastCard());
        // Status, cell, layer list and parent are restored at once. Only the position and the
        // button wait for the card to travel back.
        Assert.Equal(CardStatus.InGame, cards[1].cardStatus);
        Assert.Equal(CardGridNodeStatus.HasCard, start.hasCardStatus);
        Assert.Same(cards[1], start.cardView);
        Assert.Contains(start, board.layers[0].cards);
        Assert.Same(board.layers[0].layerParent, cards[1].node.parent);
        f.Seconds(0.5f);
        Assert.Equal(ZenGameLogic.NodePosition(start), cards[1].node.localPosition);
        Assert.True(cards[1].button.interactable);

        Assert.True(board.UndoLastCard());
        Assert.Equal(CardStatus.InGame, cards[0].cardStatus);
        Assert.Empty(board.mergeholderList);
        // With the holder empty there is nothing left to undo.
        Assert.False(board.CanDoUndo());
        Assert.Equal(2, f.Owner.PowerSounds);
    }

    [Fact]
    public void UndoDuringAMatchEffectTakesACardStillInTheHolder()
    {
        using var f = RowBoard(B, A, A, A, C, C);
        var cards = Cards(f);
        var board = f.Board;
        board.OnCardClicked(cards[0]);
        f.Seconds(1);
        for (int i = 1; i <= 3; i++) board.OnCardClicked(cards[i]);
        // Travel done, the matched cards are still in the click order for their effect.
        while (board.PicksInFlight > 0) f.Seconds(TestRuntime.Frame);
        // The loop above steps one frame at a time because a longer wait could run past the short
        // span in which a matched card is still in the click order.
        Assert.Contains(cards[3], board.cardClickedOrder);
        // The last clicks were the three matched As, so undo must skip them and return B, the only
        // card still in the holder. Taking the newest entry blindly would bring back a removed
        // card that has no cell.
        Assert.True(board.UndoLastCard());
        Assert.Equal(CardStatus.InGame, cards[0].cardStatus);
        Assert.All(cards.Skip(1).Take(3), c => Assert.Equal(CardStatus.Removed, c.cardStatus));
        f.Seconds(1);
        // The rest of the board still clears.
        foreach (var c in new[] { cards[0], cards[4], cards[5] }) board.OnCardClicked(c);
        // Three picks and exactly three cards in the holder: the undone B can be picked again and
        // nothing of the old triple has come back.
        Assert.Equal([B, C, C], HolderFaces(board));
        Assert.All(board.allCards.Where(c => c.cardStatus == CardStatus.Removed), c => Assert.Null(c.cardData));
    }

    [Fact]
    public void BoostersWaitWhileAPickIsOnItsWay()
    {
        using var f = RowBoard(A, B, C);
        var cards = Cards(f);
        f.Board.OnCardClicked(cards[0]);
        f.Seconds(1);
        // The first card has already settled in the holder, so the refusals below are due to the
        // pick in flight and not to an empty holder.
        f.Board.OnCardClicked(cards[1]);
        Assert.True(f.Board.PicksInFlight > 0);
        Assert.False(f.Board.CanDoUndo());
        Assert.False(f.Board.CanRemoveCard());
        Assert.False(f.Board.CanShuffleAllCards());
        Assert.False(f.Board.UndoLastCard());
        f.Seconds(1);
        Assert.Equal(0, f.Board.PicksInFlight);
        Assert.True(f.Board.CanDoUndo());
        Assert.True(f.Board.CanRemoveCard());
    }

    [Fact]
    public void RemovePlacesTheRightmostCardsInTheBottomRow()
    {
        // Cards high up the map leave the bottom row of layer 0 free.
        var cards = Enumerable.Range(0, 6).Select(i => new MapCard(0, 10 * i, 20)).ToArray();
        using var f = new BoardFixture(Level(false, Map(70, 30, cards)), faces: 16);
        var row = Cards(f);
        f.Faces((row[0], A), (row[1], B), (row[2], C), (row[3], D), (row[4], D), (row[5], D));
        var board = f.Board;
        for (int i = 0; i < 3; i++) board.OnCardClicked(row[i]);
        f.Seconds(1);
        var moved = board.RemoveCardFromMergeList();
        // The cards are taken from the right end of the holder, so they come back in the reverse
        // of its order.
        Assert.Equal([row[2], row[1], row[0]], moved);
        Assert.Empty(board.mergeholderList);
        Assert.All(moved, c =>
        {
            Assert.Equal(CardStatus.InGame, c.cardStatus);
            Assert.Equal(0, c.cardData!.index.y);
            Assert.Equal(0, c.cardData.cardLayer.index);
            Assert.Contains(c.cardData.index.x, RemoveNCardAndPlaceInGamePlay.FreeCellColumns);
            Assert.Same(c, c.cardData.cardView);
        });
        // Each moved card needs a column of its own; two in one cell would overwrite each other's
        // link.
        Assert.Equal(3, moved.Select(c => c.cardData!.index.x).Distinct().Count());
        f.Seconds(0.5f);
        Assert.All(moved, c => Assert.Equal(ZenGameLogic.NodePosition(c.cardData!), c.node.localPosition));
        Assert.All(moved, c => Assert.True(c.button.interactable));
        // Cards placed side by side cover each other by the same rule as any other.
        Assert.All(board.allCards.Where(c => c.cardStatus == CardStatus.InGame), c => Assert.Equal(board.CheckCardBlock(c.cardData!), c.cardData!.isBlocked));
    }

    [Fact]
    public void RemoveGoesUpALayerWhenTheRowIsFull()
    {
        // Row 0 of layer 0 is taken at all seven columns: the cards go to row 1 of a new layer 1.
        var cards = RemoveNCardAndPlaceInGamePlay.FreeCellColumns.Select(x => new MapCard(0, x, 0))
            .Concat(Enumerable.Range(0, 5).Select(i => new MapCard(0, 10 * i, 25))).ToArray();
        using var f = new BoardFixture(Level(false, Map(70, 30, cards)), faces: 16);
        var board = f.Board;
        // Row 25 holds the five cards above the full row. The two picked from it are the ones that
        // must find a place.
        var top = board.allCards.Where(c => c.cardData!.index.y == 25).OrderBy(c => c.cardData!.index.x).ToList();
        f.Faces((top[0], A), (top[1], B));
        board.OnCardClicked(top[0]);
        board.OnCardClicked(top[1]);
        f.Seconds(1);
        var moved = board.RemoveCardFromMergeList();
        Assert.Equal(2, board.layers.Count);
        Assert.Equal("Layer-1", board.layers[1].layerParent.name);
        // The pair is (layer, row): both cards land in row 1 of the added layer.
        Assert.All(moved, c => Assert.Equal((1, 1), (c.cardData!.cardLayer.index, c.cardData.index.y)));
    }

    [Fact]
    public void RemoveOnASmallMapStaysInsideTheLayerAndKeepsWhatFindsNoCell()
    {
        // 22 columns and 2 rows: only columns 5 and 15 of rows 0 and 1 exist among the free cells.
        var map = Map(22, 2, [new(0, 0, 1), new(0, 10, 1), new(0, 20, 1), new(1, 0, 1), new(1, 10, 1), new(1, 20, 1), new(2, 0, 1), new(2, 10, 1), new(2, 20, 1)]);
        using var f = new BoardFixture(Level(false, map), faces: 16);
        var board = f.Board;
        // Highest layer first, so that a card is clicked only after those in the layers above it
        // are gone.
        var order = board.allCards.OrderByDescending(c => c.cardData!.cardLayer.index).ThenBy(c => c.cardData!.index.x).ToList();
        f.Faces((order[0], A), (order[1], A), (order[2], B), (order[3], B), (order[4], C), (order[5], C), (order[6], D), (order[7], E), (order[8], 5));
        foreach (var c in order.Take(7))
        {
            f.Seconds(0.5f);
            board.OnCardClicked(c);
        }
        f.Seconds(1);
        Assert.True(board.IsGameOver);
        Assert.Equal(1, f.Owner.Failures);

        var moved = board.RemoveCardFromMergeList();
        Assert.All(moved, c => Assert.True(c.cardData!.cardLayer.Contains(c.cardData.index.x, c.cardData.index.y)));
        // Two columns in two rows make four cells, so four of the seven cards move and three stay
        // in the holder with their status unchanged.
        Assert.Equal(4, moved.Count);
        Assert.Equal(3, board.mergeholderList.Count);
        Assert.All(board.mergeholderList, c => Assert.Equal(CardStatus.InHolder, c.cardStatus));
        // Nothing was matched, so all nine cards still count as remaining, whether on the board or
        // in the holder.
        Assert.Equal(9, board.remainingCards.Count);
        // Not full any more: play goes on.
        Assert.False(board.IsGameOver);
        f.Seconds(1);
        // The remove freed slots, so the earlier failure is not reported again.
        Assert.Equal(1, f.Owner.Failures);
    }

    [Fact]
    public void AHolderStillFullAfterARemoveShowsTheFullHolderAgain()
    {
        // One row whose cards stand on every free-cell column: no cell is left for a removed card.
        var map = Map(90, 1, Enumerable.Range(0, 9).Select(i => new MapCard(0, 5 + 10 * i, 0)));
        using var f = new BoardFixture(Level(false, map), faces: 16);
        var board = f.Board;
        var row = Cards(f);
        int[] faces = [A, A, B, B, C, C, D, E, E];
        for (int i = 0; i < 9; i++) f.Faces((row[i], faces[i]));
        for (int i = 0; i < 7; i++) board.OnCardClicked(row[i]);
        f.Seconds(1);
        Assert.Equal(1, f.Owner.Failures);
        var moved = board.RemoveCardFromMergeList();
        // No cell means no move: the list is empty and the holder keeps its seven cards.
        Assert.Empty(moved);
        Assert.Equal(7, board.mergeholderList.Count);
        // The board stays over without a gap, and the owner gets a second failure report, because
        // the remove changed nothing about the full holder.
        Assert.True(board.IsGameOver);
        f.Seconds(0.5f);
        Assert.Equal(2, f.Owner.Failures);
    }

    [Fact]
    public void ARemovedCardNeverTakesTheCellOfACardStillInTheHolder()
    {
        // The holder card at (5, 0) may be undone later: that cell stays its own.
        var map = Map(70, 30, [new(0, 5, 0), new(0, 30, 20), new(0, 45, 20)]);
        using var f = new BoardFixture(Level(false, map), faces: 16);
        var board = f.Board;
        var low = f.At(0, 5, 0);
        var a = f.At(0, 30, 20);
        var b = f.At(0, 45, 20);
        f.Faces((low, A), (a, B), (b, C));
        board.OnCardClicked(low);
        board.OnCardClicked(a);
        board.OnCardClicked(b);
        f.Seconds(1);
        // Two of the three cards are to leave. They are the rightmost, b and a, so low stays in
        // the holder with its claim on (5, 0).
        ZenGameConfigManager.Config.numberOfCardCanRmove = 2;
        try
        {
            board.RemoveCardFromMergeList();
        }
        finally
        {
            // The setting is shared, so it is put back even when the call throws; other tests
            // expect the default number.
            ZenGameConfigManager.ResetToDefaults();
        }
        // The cell is marked Empty but still refers to its card. A search for free cells that
        // looked at the status alone would give it away.
        Assert.Same(low, board.layers[0].grid[5, 0].cardView);
        Assert.Equal(CardGridNodeStatus.Empty, board.layers[0].grid[5, 0].hasCardStatus);
        Assert.All(new[] { a, b }, c => Assert.NotEqual((5, 0), (c.cardData!.index.x, c.cardData.index.y)));
        // The clicks on a and b came later, but both have left the holder, so undo goes back to
        // low.
        Assert.True(board.UndoLastCard());
        Assert.Same(low, board.layers[0].grid[5, 0].cardView);
        Assert.Equal(CardStatus.InGame, low.cardStatus);
    }

    [Fact]
    public void ShuffleMovesWholeFacesOnTheBoardAndLeavesTheHolder()
    {
        // Card i stands in layer i % 2, column (i % 9) * 10 and row (i / 9) * 10, which spreads 18
        // cards over two layers like a chequerboard, nine in each.
        var cards = Enumerable.Range(0, 18).Select(i => new MapCard(i % 2, (i % 9) * 10, (i / 9) * 10)).ToList();
        using var f = new BoardFixture(Level(true, Map(90, 30, cards)), faces: 16, rewardFaces: 2);
        var board = f.Board;
        var free = board.allCards.First(c => !c.cardData!.isBlocked);
        board.OnCardClicked(free);
        f.Seconds(1);
        var onBoard = board.allCards.Where(c => c.cardStatus == CardStatus.InGame).ToList();
        // Remembers cell, parent and blocked state per card: a shuffle exchanges faces and must
        // leave these three as they were.
        var before = onBoard.ToDictionary(c => c, c => (c.cardData, c.node.parent, c.cardData!.isBlocked));
        var counts = onBoard.GroupBy(c => (c.uniqueId, c.isSpecialCard)).ToDictionary(g => g.Key, g => g.Count());

        var shuffle = board.ShuffleAllCards();
        // Input is off and a second shuffle is refused until the turn of the board has ended.
        Assert.False(f.Owner.InputEnabled);
        Assert.False(board.CanShuffleAllCards());
        f.Seconds(1);
        Assert.NotEqual(0f, f.Owner.shuffleParent.rotation);
        f.Seconds(1.5f);
        Assert.True(f.Owner.InputEnabled);
        Assert.False(board.IsShuffling);

        Assert.Equal(counts, onBoard.GroupBy(c => (c.uniqueId, c.isSpecialCard)).ToDictionary(g => g.Key, g => g.Count()));
        // Face id and reward flag must travel together; a card with a reward id but a stale flag
        // would be counted as a normal one.
        Assert.All(onBoard, c => Assert.Equal(c.uniqueId >= HeadlessZenOwner.RewardIdBase, c.isSpecialCard));
        Assert.All(onBoard, c => Assert.Equal(before[c], (c.cardData, c.node.parent, c.cardData!.isBlocked)));
        Assert.All(onBoard, c => Assert.Equal(ZenGameLogic.NodePosition(c.cardData!), c.node.localPosition));
        Assert.Equal(CardStatus.InHolder, free.cardStatus);
        Assert.Same(free, Assert.Single(board.mergeholderList));
        // One entry for each of the 17 cards on the board; the card in the holder takes no part.
        Assert.Equal(onBoard.Count, shuffle.mapping.Count);
    }

    [Fact]
    public void AfterAShuffleARewardTripleIsStillReportedAsOne()
    {
        var row = Row(9);
        using var f = new BoardFixture(Level(true, Map(90, 3, row)), faces: 16, rewardFaces: 1);
        var board = f.Board;
        board.ShuffleAllCards();
        f.Seconds(3);
        var rewards = board.allCards.Where(c => c.uniqueId >= HeadlessZenOwner.RewardIdBase).ToList();
        Assert.Equal(3, rewards.Count);
        foreach (var c in rewards) board.OnCardClicked(c);
        f.Seconds(2);
        var matched = Assert.Single(f.Owner.RewardMatches);
        // Compared as sets, since the order within a match does not matter here.
        Assert.Equal(rewards.ToHashSet(), matched.ToHashSet());
        Assert.Equal(rewards[0].uniqueId, Assert.Single(f.Owner.CurrentSubLevelProgress!.specialCardsCollected).id);
    }

    [Fact]
    public void AnEmptyLayerOnTopTakesTheBottomLayersSize()
    {
        using var f = new BoardFixture(Level(false, Map(30, 12, Row(3))), faces: 16);
        var layer = f.Board.AddLayerAsAsFirst()!;
        Assert.Equal((1, 30, 12), (layer.index, layer.width, layer.height));
        Assert.Same(layer, f.Board.layers[1]);
        var node = layer.grid[4, 3];
        // A column adds 100 and a row takes off 10000: cell (4, 3) gets 400 - 30000 = -29600. With
        // 30 columns the column part reaches at most 2900, so the row decides first.
        Assert.Equal((4 * 100 - 3 * 10000, CardGridNodeStatus.Empty), (node.sortingValue, node.hasCardStatus));
        Assert.Same(layer, node.cardLayer);
        Assert.Equal("Layer-1", layer.layerParent.name);
        Assert.True(layer.layerParent.active);
    }
}
