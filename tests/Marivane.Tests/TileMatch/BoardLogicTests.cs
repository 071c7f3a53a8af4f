/*
 * Checks how the tile-matching board turns level maps into cards, works out which cards are
 * covered, and deals faces. Most tests write a map with Map, wrap it in a Level and hand it to
 * BoardFixture, which builds the board and finds cards by layer and cell through At. The dealing
 * rules are also tested directly through ZenDealRules, which answers with the text of the broken
 * rule, or null when the level can be dealt. Board building writes to the log, so a test that
 * reads messages must open Log.Capture before it creates the fixture.
 */
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.TileMatch;
using static Marivane.Tests.TileMatch.BoardMaps;

namespace Marivane.Tests.TileMatch;

[IsolatedGame]
public sealed class BoardLogicTests
{
    /// <summary>
    /// Ids 1 to 6 are plain tiles and 7 to 12 are the same six tiles as reveal cards, so 9 decodes
    /// to reveal tile 9 - 6 = 3. Ids outside 1 to 12 fall back to plain tile 1.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 2)]
    [InlineData(6, false, 6)]
    [InlineData(7, true, 1)]
    [InlineData(9, true, 3)]
    [InlineData(12, true, 6)]
    [InlineData(13, false, 1)]
    [InlineData(-4, false, 1)]
    public void TileIdsDecode(int id, bool reveal, int tile)
    {
        using var log = Log.Capture();
        Assert.Equal((reveal, tile), ZenGameLogic.GetFinalCardID(id));
        // The equality works both ways: an id out of range must warn, and a valid one must not.
        Assert.Equal(id is < 1 or > 12, log.Contains(LogLevel.Warning, "Invalid level data"));
    }

    [Fact]
    public void BuildingReadsLayersRowsAndCards()
    {
        // Row 0 of the map text is the top: the card at y = 2 of a 3-row map is the text's first row.
        var map = Map(30, 3, [new(0, 0, 0, 1), new(0, 20, 2, 9), new(1, 10, 1, 2)], objectLayer: true);
        // The map also carries an object layer, which must not add to the layer count below.
        using var f = new BoardFixture(Level(false, map));
        var board = f.Board;
        Assert.Equal(2, board.layers.Count);
        // The parent's first child is not a layer container, so it is skipped; the layers follow
        // in index order.
        Assert.Equal(["Layer-0", "Layer-1"], board.allLevelsParent.children.Skip(1).Select(n => n.name));
        // The layer's data keeps the raw id 9, while the card built from it holds the decoded tile
        // 3 and the reveal flag.
        Assert.Equal(9, board.layers[0].data[20, 2]);
        Assert.Equal(3, board.allCards.Count);

        var reveal = f.At(0, 20, 2);
        Assert.True(reveal.isSlotMachineEffect);
        Assert.Equal(3, reveal.specificTileID);
        Assert.Same(reveal, Assert.Single(board.slotMachineEffectCard));
        Assert.Equal("[20,2]", reveal.node.name);
        // Cell centres: 14 × 16 units, the grid centred on the container.
        Assert.Equal(ZenGameLogic.NodePosition(reveal.cardData!), reveal.node.localPosition);
        // Column 20 has its centre at 20 * 14 + 7 = 287 from the left edge; less half the grid's
        // width, 210, that is 77 right of the middle.
        Assert.Equal(20 * 14 + 7 - 30 * 14 / 2f, reveal.node.localPosition.X, 3);

        var node = f.At(1, 10, 1).cardData!;
        // Here the sorting value is 1000 - 10000 = -9000. One row weighs as much as a hundred
        // columns, so the row decides first and the column only breaks ties within it.
        Assert.Equal((10 * 100 - 1 * 10000, CardGridNodeStatus.HasCard), (node.sortingValue, node.hasCardStatus));
        Assert.Same(board.layers[1], node.cardLayer);
        // A cell without a card still has a grid node, marked Empty, so code can read any cell of
        // the grid without a null check.
        Assert.Equal(CardGridNodeStatus.Empty, board.layers[0].grid[1, 1].hasCardStatus);
    }

    // Covering rule: a card at (20, 10) of layer 0 and one other card; is the first blocked?
    [Theory]
    [InlineData(0, 9, 0, true)]     // same row, 9 to the right: drawn over it
    [InlineData(0, 10, 0, false)]   // 10 to the right: beside it
    [InlineData(0, -5, 0, false)]   // to its left: drawn under it
    [InlineData(0, -9, -8, true)]   // 8 rows lower, 9 to the left
    [InlineData(0, 9, -8, true)]
    [InlineData(0, 10, -8, false)]
    [InlineData(0, 0, -9, false)]   // 9 rows lower
    [InlineData(0, 0, 3, false)]    // a higher row of its own layer is drawn under it
    [InlineData(1, 0, 9, true)]     // layer above: 9 rows higher
    [InlineData(1, 0, 10, false)]
    [InlineData(1, 0, -8, true)]
    [InlineData(1, 0, -9, false)]
    [InlineData(1, -9, 0, true)]
    [InlineData(1, 10, 0, false)]
    [InlineData(2, 9, 9, true)]     // any higher layer
    public void CoveringRule(int layer, int dx, int dy, bool blocked)
    {
        // Three layers are always written, so that a row naming layer 2 has somewhere to put its
        // card. The reach is uneven in y: a card on a higher layer covers from 9 rows above down
        // to 8 rows below, so rows 19 and 2 block a card at row 10 while rows 20 and 1 do not.
        var map = Map(50, 30, [new(0, 20, 10), new(layer, 20 + dx, 10 + dy)], layers: 3);
        using var f = new BoardFixture(Level(false, map + ""), faces: 12);
        var card = f.At(0, 20, 10);
        // The fresh calculation, the stored flag and the visible overlay must agree, because
        // picking relies on the flag and the player sees the overlay.
        Assert.Equal(blocked, f.Board.CheckCardBlock(card.cardData!));
        Assert.Equal(blocked, card.cardData!.isBlocked);
        Assert.Equal(blocked, card.blockImage.enabled);
        // Covering goes one way only.
        if (blocked) Assert.False(f.At(layer, 20 + dx, 10 + dy).cardData!.isBlocked);
    }

    /// <summary>
    /// IsCovered and CheckCardBlock must give the same answer at each stage of play, not only on a
    /// new board, so they are compared again after each pick.
    /// </summary>
    [Fact]
    public void BlockingFromListedCoverersMatchesTheScanOnRandomBoards()
    {
        // The fixed seed makes a failing round come up again on the next run.
        var random = new GameRandom(11);
        for (int round = 0; round < 25; round++)
        {
            // The set drops repeated cells, so the loop ends with 30 different ones. Thirty is a
            // multiple of 3, which dealing requires.
            var cards = new HashSet<(int, int, int)>();
            int layers = random.Range(1, 5);
            while (cards.Count < 30) cards.Add((random.Range(0, layers), random.Range(0, 60), random.Range(0, 40)));
            var map = Map(60, 40, cards.Select(c => new MapCard(c.Item1, c.Item2, c.Item3)));
            using var f = new BoardFixture(Level(false, map), faces: 16, seed: (ulong)round);
            var board = f.Board;
            for (int step = 0; step < 12; step++)
            {
                // Picked cards have left the game and no longer take part in covering, so they are
                // filtered out.
                foreach (var c in board.allCards.Where(c => c.cardStatus == CardStatus.InGame))
                    Assert.Equal(board.CheckCardBlock(c.cardData!), board.IsCovered(c.cardData!));
                var free = board.allCards.Where(c => c.cardStatus == CardStatus.InGame && !c.cardData!.isBlocked).ToList();
                // A round stops early when no card is free or the holder already has six cards, so
                // each pick starts with room for it.
                if (free.Count == 0 || board.mergeholderList.Count >= 6) break;
                board.PickNow(free[random.Range(0, free.Count)]);
            }
        }
    }

    [Fact]
    public void DrawingOrderPutsLowerRowsAndRightColumnsOnTop()
    {
        var map = Map(40, 30, [new(0, 0, 20), new(0, 30, 0), new(0, 10, 20), new(0, 0, 0)]);
        using var f = new BoardFixture(Level(false, map));
        var container = f.Board.layers[0].layerParent;
        // Children are drawn in list order, the last on top. The sorting values here rise from
        // -200000 and -199000 for row 20 to 0 and 3000 for row 0.
        Assert.Equal(["[0,20]", "[10,20]", "[0,0]", "[30,0]"], container.children.Select(n => n.name));
        // The layer's own card list must keep the same order as the nodes on screen.
        Assert.Equal(container.children, f.Board.layers[0].cards.Select(n => n.cardView!.node));
    }

    [Fact]
    public void AnObjectLayerMakesNoBoardLayer()
    {
        using var f = new BoardFixture(Level(false, Map(30, 3, [.. Row(3)], layers: 2, objectLayer: true)));
        Assert.Equal([0, 1], f.Board.layers.Select(l => l.index));
    }

    /// <summary>
    /// Faces that were not dealt have no key, so the dictionary's Count is the number of different
    /// faces on the board.
    /// </summary>
    static Dictionary<int, int> FaceCounts(IEnumerable<CardView> cards) =>
        cards.GroupBy(c => c.uniqueId).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void FirstOfTwoSubLevelsDealsFiveFacesOnSixCardsEach()
    {
        // Cards ten cells apart in both directions do not cover each other. The face count for
        // sub-level 0 is 30 / 6 = 5, which leaves six cards for each face.
        var map = Map(100, 30, Enumerable.Range(0, 30).Select(i => new MapCard(0, (i % 10) * 10, (i / 10) * 10)));
        using var f = new BoardFixture(Level(false, map, map), subLevel: 0, faces: 12);
        var counts = FaceCounts(f.Board.allCards);
        Assert.Equal(5, counts.Count);
        Assert.All(counts.Values, n => Assert.Equal(6, n));
        Assert.DoesNotContain(f.Board.allCards, c => c.isSpecialCard);
    }

    [Fact]
    public void OneSubLevelDealsEachFaceOnce()
    {
        // With a single sub-level the count is cards / 3: 18 cards give 6 faces, well within the
        // pool of 12, so each face makes exactly one triple.
        var map = Map(100, 20, Enumerable.Range(0, 18).Select(i => new MapCard(0, (i % 9) * 10, (i / 9) * 10)));
        using var f = new BoardFixture(Level(false, map), faces: 12);
        var counts = FaceCounts(f.Board.allCards);
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, n => Assert.Equal(3, n));
        // Each card shows the face it was dealt.
        Assert.All(f.Board.allCards, c => Assert.Equal("face" + c.uniqueId, c.mainImage.sprite));
    }

    /// <summary>
    /// R is cards / 6 rounded half to even, so 21 and 27 cards both come to 4 faces. With rewards 9
    /// and M 8, M is below 9 + 1, so 10 is used instead.
    /// </summary>
    [Theory]
    [InlineData(60, 2, 0, 12, 2, 10)]   // sub-level 0 of two: R = 10
    [InlineData(21, 2, 0, 12, 2, 4)]    // 3.5 rounds to the even 4
    [InlineData(27, 2, 0, 12, 2, 4)]    // 4.5 rounds to the even 4
    [InlineData(60, 2, 1, 12, 2, 8)]    // sub-level 1, Hard: min(R 10, M 8)
    [InlineData(60, 2, 1, 12, 9, 10)]   // M below rewards + 1: rewards + 1, capped by the pool
    [InlineData(18, 1, 0, 12, 2, 6)]    // one sub-level: N / 3
    [InlineData(18, 1, 0, 4, 2, 4)]     // capped by the pool
    [InlineData(60, 3, 2, 12, 2, 10)]   // a third sub-level: R
    public void FaceCountRules(int cards, int subLevels, int subLevel, int pool, int rewards, int faces)
    {
        var level = Level(true, Enumerable.Repeat("", subLevels).ToArray());
        Assert.Equal(faces, ZenDealRules.FaceCount(cards, level, subLevel, pool, rewards));
    }

    [Fact]
    public void GroupsShareOneFaceAndRewardFacesGoThreeCardsEach()
    {
        // The first six cards ask for tile 2, the next three have id 9, which is reveal tile 3,
        // and the other fifteen have id 1, which asks for no particular face.
        var cards = Enumerable.Range(0, 24).Select(i => new MapCard(0, (i % 8) * 10, (i / 8) * 10, i < 6 ? 2 : i < 9 ? 9 : 1)).ToList();
        using var f = new BoardFixture(Level(true, Map(80, 30, cards)), faces: 12, rewardFaces: 2);
        var board = f.Board;
        var group2 = board.allCards.Where(c => c.specificTileID == 2).ToList();
        var group3 = board.allCards.Where(c => c.specificTileID == 3).ToList();
        Assert.Equal(6, group2.Count);
        Assert.Single(group2.Select(c => c.uniqueId).Distinct());
        Assert.Single(group3.Select(c => c.uniqueId).Distinct());
        Assert.True(group3.All(c => c.isSlotMachineEffect));
        // A group's face is not dealt to any other card.
        var groupFaces = group2.Concat(group3).Select(c => c.uniqueId).ToHashSet();
        Assert.DoesNotContain(board.allCards.Where(c => c.specificTileID == 1), c => groupFaces.Contains(c.uniqueId));
        // Every face, reward faces included, comes in whole triples.
        Assert.All(FaceCounts(board.allCards).Values, n => Assert.Equal(0, n % 3));
        var rewardCards = board.allCards.Where(c => c.isSpecialCard).ToList();
        Assert.All(rewardCards, c => Assert.True(c.uniqueId >= HeadlessZenOwner.RewardIdBase));
        // Together with the check above, equal counts mean that the special flag and the reward id
        // range mark exactly the same cards.
        Assert.Equal(board.allCards.Count(c => c.uniqueId >= HeadlessZenOwner.RewardIdBase), rewardCards.Count);
    }

    [Fact]
    public void DealingFollowsTheSeed()
    {
        var map = Map(100, 30, Enumerable.Range(0, 30).Select(i => new MapCard(0, (i % 10) * 10, (i / 10) * 10)));
        int[] Deal(ulong seed)
        {
            using var f = new BoardFixture(Level(true, map), faces: 16, rewardFaces: 2, seed: seed);
            // The ids are copied in card order before the fixture is disposed, so the comparison
            // below is card by card.
            return f.Board.allCards.Select(c => c.uniqueId).ToArray();
        }
        Assert.Equal(Deal(3), Deal(3));
        Assert.NotEqual(Deal(3), Deal(4));
    }

    // Card counts and groups that cannot all be dealt in triples, and the rule each breaks.
    [Theory]
    [InlineData(0, "", 1, 16, 0, 8, "the map has no cards")]
    [InlineData(4, "", 1, 16, 0, 8, "4 cards is not a multiple of 3")]
    [InlineData(12, "4", 1, 16, 0, 8, "face group 1 has 4 cards, not a multiple of 3")]
    [InlineData(9, "3,3,3", 1, 2, 0, 8, "3 face groups but only 2 faces")]
    [InlineData(6, "", 2, 16, 3, 2, "3 reward faces need 9 cards but 6 remain")]
    [InlineData(9, "3", 1, 1, 0, 8, "6 cards remain but no faces are left to deal")]
    [InlineData(9, "", 1, 16, 0, 8, null)]
    [InlineData(18, "3,6", 1, 16, 2, 8, null)]
    [InlineData(60, "", 2, 16, 2, 8, null)]
    public void DealRules(int cards, string groups, int subLevels, int pool, int rewards, int hardMax, string? rule)
    {
        // A row without groups skips the split, since int.Parse would throw on an empty piece.
        var sizes = groups.Length == 0 ? new List<int>() : groups.Split(',').Select(int.Parse).ToList();
        var level = Level(rewards > 0, Enumerable.Repeat("", subLevels).ToArray());
        level.maxCardValues = [hardMax, hardMax, hardMax];
        // The last sub-level is the one checked. In the row with 6 cards, 3 rewards and limit 2,
        // the rewards alone need 9 cards, so the check fails before any normal face is considered.
        Assert.Equal(rule, ZenDealRules.Check(cards, sizes, level, subLevels - 1, pool, rewards));
    }

    [Theory]
    [InlineData(4, 0, 12, "Invalid level cards count :1")]
    [InlineData(9, 3, 2, "Invalid level deal : 3 face groups but only 2 faces")]
    public void AnUndealableMapIsLoggedAndLeftWithoutFaces(int cards, int groups, int pool, string message)
    {
        // Each group takes three cards in a row: three groups give ids 2, 2, 2, 3, 3, 3, 4, 4, 4.
        // With no groups, all the cards get id 1.
        var ids = Enumerable.Range(0, cards).Select(i => i < groups * 3 ? 2 + i / 3 : 1).ToList();
        var map = Map(100, 60, ids.Select((id, i) => new MapCard(0, (i % 10) * 10, (i / 10) * 10, id)));
        var level = Level(false, map);
        Assert.NotNull(ZenDealRules.CheckLevel(level, pool, 0));
        using var log = Log.Capture();
        using var f = new BoardFixture(level, faces: pool);
        Assert.False(f.Board.IsDealt);
        Assert.True(log.Contains(LogLevel.Error, message));
        // The cards are still created when dealing fails; they only lack a face.
        Assert.All(f.Board.allCards, c => Assert.Null(c.spriteWithId));
        // Such a board takes no picks.
        f.Board.OnCardClicked(f.Board.allCards[0]);
        Assert.Empty(f.Board.mergeholderList);
    }

    [Fact]
    public void TheCatalogueTurnsAwayALevelThatCannotBeDealt()
    {
        var maps = new Dictionary<string, string> { ["four.json"] = Map(40, 3, Row(4)), ["six.json"] = Map(60, 3, Row(6)) };
        using var log = Log.Capture();
        var levels = LevelCatalogue.Parse("""{ "levels": [ { "miniLevel": ["four.json"] }, { "miniLevel": ["six.json"], "useSpecialCard": false } ] }""",
            p => maps.GetValueOrDefault(p));
        // A refused level keeps its place in the list and gets the built-in map, so the levels
        // after it do not change number.
        Assert.Equal([LevelCatalogue.BuiltInMap], levels[0].miniLevel);
        Assert.True(log.Contains(LogLevel.Error, "level 1 cannot be dealt (sub-level 1 (Easy): 4 cards is not a multiple of 3)"));
        // After parsing, miniLevel holds the text of the map and no longer its file name.
        Assert.Equal([maps["six.json"]], levels[1].miniLevel);
    }

    [Fact]
    public void AnUnreadableMapIsLoggedAndRefused()
    {
        using var log = Log.Capture();
        using var runtime = new TestRuntime();
        var owner = new HeadlessZenOwner(new GameRandom(1), runtime: runtime.Runtime);
        // The owner is built here without BoardFixture, so the exception from Build can be caught
        // directly.
        Assert.Throws<InvalidDataException>(() => owner.Build(Level(false, "{ not a map"), 0));
        Assert.True(log.Contains(LogLevel.Error, "Tile map error : "));
        // CheckLevel reports an unreadable map in its return value instead of throwing. The text
        // used here is valid JSON, but an array and not a map.
        Assert.StartsWith("sub-level 1: ", ZenDealRules.CheckLevel(Level(false, "[]"), 16, 2));
    }
}
