/*
 * Pins down how level silhouettes are read, stacked into cards, trimmed, planned and searched into
 * maps. Small hand-made blocks give exact counts for the mask, layout and plan-line tests, while
 * the search tests load packaged masks from the output folder. Those tests go through Generator(),
 * Request and TwoBoards, open a StaticScope before generating, and read the finished maps back as
 * text. Sizes are in cells: a card is 10 wide and 9 tall, a mask character is 5 wide, and y counts
 * up from the bottom. The last test covers dealing a built board again from a reset seed.
 */
using Marivane.Engine;
using Marivane.TileMatch;

namespace Marivane.Tests.TileMatch;

/// <summary>Silhouettes, piles, the plan's lines and the generator's search and refusals.</summary>
public sealed class LevelGeneratorTests
{
    /// <summary>
    /// Masks are read from beside the test binaries, so a shape has to be copied to the output
    /// folder before a test can see it.
    /// </summary>
    static readonly string ShapesDir = Path.Combine(AppContext.BaseDirectory, "assets", "tilematch", "shapes");

    /// <summary>
    /// The key serves both as file name and as the shape's key, so "crab" reads crab.txt and a
    /// missing file fails the test that asked for it.
    /// </summary>
    static ZenShape Packaged(string key) => ZenShape.ParseMask(File.ReadAllText(Path.Combine(ShapesDir, key + ".txt")), key);

    /// <summary>A block of w × h mask characters: (w / 2) × (h / 2) cards on the bottom.</summary>
    static ZenShape Block(int w, int h) =>
        ZenShape.ParseMask("; Block\n" + string.Join("\n", Enumerable.Repeat(new string('#', w), h)), "block");

    [Theory]
    [InlineData("; Bad\n##\n#x", "line 3: 'x' at column 2")]
    [InlineData("; Bad\n###\n##", "line 3: 2 characters, the first row has 3")]
    [InlineData("; Bad\n##\n\n##", "line 3: an empty line inside the mask")]
    [InlineData("; Only a name", "the mask has no rows")]
    [InlineData("; Empty\n....\n....", "no filled character")]
    public void A_broken_mask_is_refused_naming_its_line(string text, string message)
    {
        // FormatException is part of the contract here; Assert.Throws does not accept a derived
        // type.
        var e = Assert.Throws<FormatException>(() => ZenShape.ParseMask(text, "bad"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_mask_character_is_half_a_card_and_the_first_comment_names_the_shape()
    {
        // Six characters by two rows give 6 × 5 = 30 cells across and 2 × 4.5 = 9 up. The second
        // comment must not replace the name, and the CRLF at the end must not count as a character
        // or a row.
        var shape = ZenShape.ParseMask("; Little boat\n; a note\n..##..\n######\r\n", "boat");
        Assert.Equal("Little boat", shape.Name);
        Assert.Equal((30, 9), (shape.Width, shape.Height));
        Assert.True(shape.IsSymmetric);
        // The top row of characters is 5 cells tall, the bottom one 4 (rows start at 4.5 j).
        Assert.Equal(10 * 5 + 30 * 4, shape.Area);
        // Column 12 lies in character 12 / 5 = 2, a '#' of the upper row, and y = 8 is the topmost
        // cell row. Column 0 is empty up there but filled at y = 0, which proves the last text row
        // is the bottom of the shape.
        Assert.True(shape[12, 8]);
        Assert.False(shape[0, 8]);
        Assert.True(shape[0, 0]);
        Assert.False(ZenShape.ParseMask("#.\n##", "x").IsSymmetric);
    }

    [Fact]
    public void Every_packaged_shape_reads_and_those_marked_symmetric_are()
    {
        var files = Directory.GetFiles(ShapesDir, "*.txt");
        // Without this an empty folder would pass, since the loop below would check nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var shape = ZenShape.ParseMask(text, Path.GetFileNameWithoutExtension(file));
            Assert.False(string.IsNullOrWhiteSpace(shape.Name));
            // The check runs one way: a marked file must be symmetric, but a symmetric shape may
            // go unmarked. The file path is the failure message, so the broken mask is named.
            if (text.Contains("; symmetric")) Assert.True(shape.IsSymmetric, file);
        }
    }

    [Fact]
    public void A_maps_silhouette_is_every_cell_its_cards_cover()
    {
        // Each tuple is x, y and card id, with the bottom layer first. The upper card at (5, 4)
        // covers x 5 to 14 and y 4 to 12, which is why the map has to be 13 cells tall.
        var map = ZenMapWriter.Write([[(0, 0, 1), (10, 0, 1)], [(5, 4, 1)]], 20, 13, []);
        var shape = ZenShape.FromMap(map, "two and one");
        Assert.Equal((20, 13), (shape.Width, shape.Height));
        // The bottom pair covers 20 × 9 cells; the card above adds its top four rows, 10 wide.
        Assert.Equal(20 * 9 + 10 * 4, shape.Area);
        // These probes are corner cells: two of the bottom pair and the two top corners of the
        // upper card. The next line takes the cells at the same height but beside that card, so a
        // bounding box filled solid would fail.
        Assert.True(shape[0, 0] && shape[19, 8] && shape[5, 12] && shape[14, 12]);
        Assert.False(shape[0, 12] || shape[19, 12]);
        // Text that is no map ends in the same exception type as a broken mask.
        Assert.Throws<FormatException>(() => ZenShape.FromMap("{ not a map", "x"));
    }

    /// <summary>
    /// A pyramid moves each layer half a card both ways, so 4 × 2 cards carry 3 × 1 = 3. A brick
    /// moves it sideways only, so both rows stay and carry 3 × 2 = 6. Half of 9 is rounded down,
    /// hence dy = 4.
    /// </summary>
    [Theory]
    [InlineData(ZenStackStyle.Pyramid, "8+3", 5, 4)]
    [InlineData(ZenStackStyle.Brick, "8+6", 5, 0)]
    public void A_block_stacks_half_a_card_over_the_layer_below_without_hanging_over(ZenStackStyle style, string signature, int dx, int dy)
    {
        // Eight characters by four: four cards by two on the bottom.
        var layout = ZenLayout.Stack(Block(8, 4), 1, 2, style);
        Assert.Equal(signature, layout.Signature);
        var bottom = layout.layers[0];
        // Sorting by y and then x keeps the test free of the order in which the layout lists its
        // cards.
        Assert.Equal([(0, 0), (10, 0), (20, 0), (30, 0), (0, 9), (10, 9), (20, 9), (30, 9)], bottom.OrderBy(c => c.y).ThenBy(c => c.x));
        foreach (var c in layout.layers[1])
        {
            // The remainder strips whole cards from the position: x = 5, 15 and 25 all leave 5, so
            // one expected offset fits every card of the layer.
            Assert.Equal(dx, c.x % 10);
            Assert.Equal(dy, c.y % 9);
            // Every cell of the card above lies over a card below.
            for (int x = c.x; x < c.x + 10; x++)
                for (int y = c.y; y < c.y + 9; y++)
                    Assert.Contains(bottom, b => x >= b.x && x < b.x + 10 && y >= b.y && y < b.y + 9);
        }
    }

    /// <summary>
    /// The counts cover an even take, which can be made up of pairs alone, and odd takes, which
    /// need one card without a partner.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Trimming_takes_free_cards_off_the_upper_layers_in_mirrored_pairs(int remove)
    {
        var full = ZenLayout.Stack(Block(12, 8), 1, 3, ZenStackStyle.Pyramid);
        // Trimmed returns null when it cannot take that many cards, as the last assertion shows by
        // asking for all of them. These small counts must succeed, hence the null-forgiving mark.
        var trimmed = full.Trimmed(remove)!;
        Assert.Equal(full.Count - remove, trimmed.Count);
        // The bottom layer must come through untouched because it carries the silhouette, and the
        // layer count must hold because a plan asks for an exact number of layers.
        Assert.Equal(full.layers[0], trimmed.layers[0]);
        Assert.Equal(full.layers.Count, trimmed.layers.Count);
        // What is left above the bottom layer is still its own mirror image, but for the one
        // card an odd count takes off the middle line.
        var top = trimmed.layers[^1];
        // A card's x is its left edge, so its mirror starts at frameWidth - 10 - x. In a frame 60
        // wide, x = 10 pairs with x = 40, and x = 25 is its own mirror. Only the last layer is
        // measured.
        int asymmetric = top.Count(c => !top.Contains((trimmed.frameWidth - 10 - c.x, c.y)));
        Assert.True(asymmetric <= remove % 2, $"{asymmetric} cards without a mirror after taking {remove}");
        Assert.Null(full.Trimmed(full.Count));
    }

    /// <summary>
    /// A null error means the line must parse; otherwise the text is a fragment of the expected
    /// message. Commas separate sub-levels, '+' joins the groups of one sub-level, '-' stands for
    /// no groups, and slashes separate the three face limits.
    /// </summary>
    [Theory]
    [InlineData("Boat: shape=block cards=60,30 layers=3,2 groups=3+6,- reveal=3,0 rewards=no faces=8/10/12 target=0.40 seed=9", null)]
    [InlineData("Boat shape=block cards=30 target=0.4", "should start with the level's name and a colon")]
    [InlineData("Boat: shape=block cards=30", "'target' is missing")]
    [InlineData("Boat: shape=block cards=30 target=hard", "target: 'hard' is not a number")]
    [InlineData("Boat: shape=block cards=30 target=0.4 colour=red", "unknown key 'colour'")]
    [InlineData("Boat: shape=block cards=30,18 layers=3,2,1 target=0.4", "layers has 3 values for 2 sub-levels")]
    [InlineData("Boat: shape=block cards=30 target=0.4 target=0.5", "'target' is given twice")]
    [InlineData("Boat: shape=block cards=30 faces=8/10 target=0.4", "faces is Easy/Medium/Hard")]
    [InlineData("Boat: shape=block cards=30 rewards=maybe target=0.4", "rewards: 'maybe' is yes or no")]
    public void Plan_lines_read_or_say_what_is_wrong(string line, string? error)
    {
        // Each key resolves to the same block, so these cases depend on the line alone and not on
        // the packaged files.
        ZenShape ShapeOf(string key) => Block(8, 8);
        if (error != null)
        {
            var e = Assert.Throws<ZenGeneratorException>(() => ZenLevelPlan.ParseLine(line, ShapeOf));
            Assert.Contains(error, e.Message);
            return;
        }
        var request = ZenLevelPlan.ParseLine(line, ShapeOf);
        Assert.Equal("Boat", request.name);
        Assert.Equal([60, 30], request.subs.Select(s => s.cards));
        Assert.Equal([3, 2], request.subs.Select(s => s.layers));
        Assert.Equal([3, 6], request.subs[0].groups);
        // The '-' for the second sub-level must become an empty list, not null and not a missing
        // entry that would shift later values.
        Assert.Empty(request.subs[1].groups);
        Assert.Equal([3, 0], request.subs.Select(s => s.reveal));
        Assert.Equal([8, 10, 12], request.maxCards);
        Assert.Equal(9UL, request.seed);
        // Written back, the line reads as the same request.
        Assert.Equal(ZenLevelPlan.Line(request), ZenLevelPlan.Line(ZenLevelPlan.ParseLine(ZenLevelPlan.Line(request), ShapeOf)));
    }

    /// <summary>
    /// Every search test shares these deal counts. They affect what the generator measures, so
    /// changing them can push a seed and target used below outside its tolerance.
    /// </summary>
    static ZenLevelGenerator Generator() => new() { quickDeals = 12, proofDeals = 40 };

    /// <summary>
    /// Builds a plan of one board. Tests change the returned request before generating, which works
    /// because each call makes a new one; leaving out groups gives an empty list.
    /// </summary>
    static ZenLevelRequest Request(string shape, double target, ulong seed, int cards = 45, int layers = 3, int[]? groups = null) => new()
    {
        name = shape,
        target = target,
        tolerance = 0.1,
        seed = seed,
        subs =
        {
            new ZenBoardRequest { shape = Packaged(shape), cards = cards, layers = layers, groups = groups ?? [], reveal = 3 },
        },
    };

    /// <summary>
    /// Only the first board asks for groups and reveal cards. The second keeps the defaults, so the
    /// two maps of one level exercise both kinds of request.
    /// </summary>
    static ZenLevelRequest TwoBoards(string shape, double target, ulong seed) => new()
    {
        name = shape,
        target = target,
        tolerance = 0.1,
        seed = seed,
        subs =
        {
            new ZenBoardRequest { shape = Packaged(shape), cards = 45, layers = 3, groups = [3], reveal = 3 },
            new ZenBoardRequest { shape = Packaged(shape), cards = 30, layers = 2 },
        },
    };

    [Theory]
    [InlineData("whale", 0.20, 7UL)]
    [InlineData("lighthouse", 0.15, 3UL)]
    public void The_same_seed_shape_and_target_give_the_same_map_every_run(string shape, double target, ulong seed)
    {
        using var scope = StaticScope.Begin();
        // Each run gets its own generator and its own request, so equal maps cannot come from
        // state kept in either object; the seed has to decide everything.
        var first = Generator().Generate(TwoBoards(shape, target, seed));
        var again = Generator().Generate(TwoBoards(shape, target, seed));
        Assert.Equal(first.maps, again.maps);

        // The maps are what was asked for, proven as the generator says.
        Assert.Equal(2, first.maps.Length);
        // The map is read back from its text, so the counts below test what a game would load and
        // not what the generator reports about itself.
        Assert.True(ZenMapReader.TryRead(first.maps[0], out var layers, out var error), error);
        Assert.Equal(3, layers.Count);
        var (cards, groups) = ZenDealRules.CountCards(layers);
        Assert.Equal(45, cards);
        Assert.Equal([3], groups);
        // Walks the whole grid of every layer and counts ids of 7 and up, which must match the 3
        // reveal cards requested.
        var reveal = layers.Sum(l => Enumerable.Range(0, l.width).Sum(x => Enumerable.Range(0, l.height).Count(y => l.ids[x, y] >= 7)));
        Assert.Equal(3, reveal);
        Assert.True(ZenMapReader.TryRead(first.maps[1], out var second, out error), error);
        Assert.Equal((30, 2), (ZenDealRules.CountCards(second).cards, second.Count));
        Assert.True(first.proof.LowerBound >= ZenLevelGenerator.MinLowerBound);
        // The window is the request's tolerance: a target of 0.20 accepts a measured difficulty
        // from 0.10 to 0.30.
        Assert.InRange(first.proof.Difficulty, target - 0.1, target + 0.1);

        // Another seed places the groups and reveal cards elsewhere.
        var other = Generator().Generate(TwoBoards(shape, target, seed + 1));
        // Only the first map is compared, because it is the board with groups and reveal cards for
        // the seed to place.
        Assert.NotEqual(first.maps[0], other.maps[0]);
    }

    /// <summary>
    /// The first two cases are valid boards whose target cannot be met. The others break a rule of
    /// the board: 44 leaves 2 over when divided by 3, and 3 cards cannot fill 5 layers. Six cards
    /// do pass the count rule for 4 layers, yet the shape offers no such stack.
    /// </summary>
    [Theory]
    [InlineData("crab", 12, 1, 0.95, "out of reach")]
    [InlineData("crab", 45, 3, 0.0, "out of reach")]
    [InlineData("crab", 44, 3, 0.5, "the count must be a positive multiple of 3")]
    [InlineData("crab", 600, 3, 0.5, "more than a screen shows")]
    [InlineData("crab", 3, 5, 0.5, "5 layers need at least as many cards")]
    [InlineData("crab", 6, 4, 0.5, "cannot hold 6 cards in exactly 4 layers")]
    public void A_target_or_request_out_of_reach_ends_with_a_clear_message_not_a_map(string shape, int cards, int layers, double target, string message)
    {
        using var scope = StaticScope.Begin();
        var request = Request(shape, target, 1, cards, layers);
        // Narrows the helper's 0.1, so a target of 0.95 accepts only 0.92 to 0.98 and a near miss
        // cannot pass as a map.
        request.tolerance = 0.03;
        // The helper asks for 3 reveal cards; dropping them leaves the count, the layers or the
        // target as the reason for refusal.
        request.subs[0].reveal = 0;
        var e = Assert.Throws<ZenGeneratorException>(() => Generator().Generate(request));
        Assert.Contains(message, e.Message);
        // A plan can hold many levels, so the message must also say which one failed; letter case
        // is left open.
        Assert.Contains("crab", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Face_groups_the_board_cannot_deal_are_refused_before_any_search()
    {
        using var scope = StaticScope.Begin();
        // The first of two boards gets a face per six cards: three faces for eighteen cards, not four groups.
        var request = TwoBoards("crab", 0.5, 1);
        // 18 is a multiple of 3 and ample for three layers, so the groups are left as the reason
        // for refusal.
        request.subs[0].cards = 18;
        request.subs[0].groups = [3, 3, 3, 3];
        var e = Assert.Throws<ZenGeneratorException>(() => Generator().Generate(request));
        Assert.Contains("the board cannot deal it", e.Message);
    }

    [Fact]
    public void Dealing_a_built_board_again_gives_the_faces_of_a_fresh_build()
    {
        // Nine cards on two layers mix ids 1, 2 and 7, so the comparison covers more than plain
        // cards.
        var map = ZenMapWriter.Write([[(0, 0, 1), (10, 0, 2), (20, 0, 2), (30, 0, 2), (0, 9, 1), (10, 9, 1)], [(5, 4, 7), (15, 4, 1), (25, 4, 1)]], 40, 18, []);
        var level = new LevelData { useSpecialCard = false, maxCardValues = [8, 10, 12], miniLevel = [map] };
        // Seed 0 is not among the seeds tried below, so faces left over from the first build would
        // show up as a difference.
        var reused = new HeadlessZenOwner(new GameRandom(0));
        var board = reused.Build(level, 0);
        for (ulong seed = 1; seed <= 20; seed++)
        {
            var fresh = new HeadlessZenOwner(new GameRandom(seed)).Build(level, 0);
            // The reset must come before Redeal, which draws from this generator; otherwise the
            // deal would continue the previous sequence and differ from the fresh build.
            reused.Random.Reset(seed);
            board.Redeal();
            Assert.Equal(fresh.allCards.Select(c => c.uniqueId), board.allCards.Select(c => c.uniqueId));
        }
        // One pick is enough to make a redeal illegal. This has to stay after the loop, because
        // the board cannot be dealt again from here on.
        board.PickNow(board.allCards.First(c => !c.cardData!.isBlocked));
        Assert.Throws<InvalidOperationException>(board.Redeal);
    }
}
