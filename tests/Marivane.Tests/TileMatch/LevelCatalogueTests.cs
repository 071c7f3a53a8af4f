/*
 * Checks how catalogue text becomes playable levels, and what is played when the text, an entry or
 * a map is bad. Most tests pass JSON and an in-memory path lookup to LevelCatalogue.Parse, then
 * read the maps back through miniLevel and the messages from a captured log. Later tests cover
 * what surrounds the catalogue: the built-in map, the authoring report and the card faces. The
 * store binding and the level asset are shared static state, so the constructor and Dispose reset
 * them around each test.
 */
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.TileMatch;
using Marivane.Tests.Game;

namespace Marivane.Tests.TileMatch;

[IsolatedGame]
public sealed class LevelCatalogueTests : IDisposable
{
    /// <summary>
    /// Two cards side by side with one lying half over each, three in all. Keep it above Maps:
    /// static fields are initialised in textual order, and Maps would otherwise store null.
    /// </summary>
    static readonly string GoodMap = LevelCatalogue.BuildMap(20, 9, [(0, 0), (10, 0)], [(5, 0)]);

    /// <summary>
    /// The broken map declares one cell but supplies two data values, so its path is found and its
    /// text is then rejected, unlike a path that is absent here.
    /// </summary>
    static readonly Dictionary<string, string> Maps = new()
    {
        ["maps/a.json"] = GoodMap,
        // Six cards: with reward faces a second sub-level needs two reward triples.
        ["maps/b.json"] = LevelCatalogue.BuildMap(10, 9, [(0, 0)], [(0, 0)], [(0, 0)], [(0, 0)], [(0, 0)], [(0, 0)]),
        ["maps/broken.json"] = """{"width": 1, "height": 1, "layers": [{"type": "tilelayer", "width": 1, "height": 1, "data": [1, 1]}]}""",
    };

    /// <summary>
    /// An unknown path gives null, which is how Parse learns that a map cannot be found.
    /// </summary>
    static string? Read(string path) => Maps.GetValueOrDefault(path);

    public LevelCatalogueTests() => LocalDataManager.Unbind();

    public void Dispose()
    {
        LocalDataManager.Unbind();
        LevelsScriptableWrapper.ResetAsset();
        ZenGameConfigManager.ResetToDefaults();
    }

    [Fact]
    public void A_checked_map_is_read_again_when_a_board_needs_it_and_a_vanished_one_plays_the_built_in_map()
    {
        var files = new Dictionary<string, string> { ["maps/a.json"] = GoodMap };
        // The lambda reads the files variable on each call, so later changes to the dictionary
        // reach a level that is already parsed.
        var level = LevelCatalogue.Parse("""{ "levels": [ { "miniLevel": ["maps/a.json"] } ] }""", p => files.GetValueOrDefault(p))[0];
        Assert.Equal(GoodMap, level.miniLevel[0]);
        // The catalogue holds the way to the map, not its text.
        var other = LevelCatalogue.BuildMap(30, 9, [(0, 0), (10, 0), (20, 0)]);
        files["maps/a.json"] = other;
        Assert.Equal(other, level.miniLevel[0]);
        files.Clear();
        // Capture starts only once the map is gone, so the error found below comes from the late
        // read and not from Parse.
        using var log = Log.Capture();
        Assert.Equal(LevelCatalogue.BuiltInMap, level.miniLevel[0]);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("can no longer be read"));
        // The vanished map still counts as one sub-level, so the length agrees with what the
        // indexer will serve.
        Assert.Equal(1, level.miniLevel.Length);
    }

    [Fact]
    public void LevelsComeInAuthoredOrderWithTheirMapsAndFlag()
    {
        using var log = Log.Capture();
        var levels = LevelCatalogue.Parse("""
            { "levels": [
                { "name": "first", "useSpecialCard": false, "miniLevel": ["maps/a.json"] },
                { "name": "second", "miniLevel": ["maps/a.json", "maps/b.json"] },
                // comments and trailing commas are allowed in the authored file
                { "useSpecialCard": true, "miniLevel": ["maps/b.json"], },
            ] }
            """, Read);

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal([1, 2, 3], levels.Select(l => l.uniqueLevelId));
        Assert.Equal([1, 2, 3], levels.Select(l => l.levelOrder));
        // The second entry leaves the flag out and still gets true, so true is the default.
        Assert.Equal([false, true, true], levels.Select(l => l.useSpecialCard));
        Assert.Equal([GoodMap], levels[0].miniLevel);
        Assert.Equal([GoodMap, Maps["maps/b.json"]], levels[1].miniLevel);
    }

    // A fault in one level's entry: that level keeps its place and plays the built-in map.
    public static TheoryData<string, string> BadEntries() => new()
    {
        { """{ "miniLevel": ["maps/missing.json"] }""", "cannot be found" },
        { """{ "miniLevel": ["maps/broken.json"] }""", "cannot be read" },
        { """{ "miniLevel": [7] }""", "cannot be found" },
        { """{ "miniLevel": [] }""", "lists no maps" },
        { """{ "miniLevel": "maps/a.json" }""", "lists no maps" },
        { """{ }""", "lists no maps" },
        { "\"maps/a.json\"", "is not an object" },
        { """{ "miniLevel": ["../../etc/passwd"] }""", "cannot be found" },
    };

    /// <summary>
    /// The faulty entry sits between two good ones, which shows that it neither shifts nor spoils
    /// its neighbours.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ABadLevelEntryPlaysTheBuiltInMapInItsPlace(string entry, string message)
    {
        using var log = Log.Capture();
        var levels = LevelCatalogue.Parse($$"""{ "levels": [ { "miniLevel": ["maps/a.json"] }, {{entry}}, { "miniLevel": ["maps/b.json"] } ] }""", Read);

        Assert.Equal(3, levels.Count);
        Assert.Equal([GoodMap], levels[0].miniLevel);
        Assert.Equal([LevelCatalogue.BuiltInMap], levels[1].miniLevel);
        Assert.Equal([Maps["maps/b.json"]], levels[2].miniLevel);
        // One fault must log exactly one error. Messages number levels from 1, so the middle entry
        // is "level 2".
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("level 2", error.Message);
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// The cases are no text, empty text, cut-off JSON, a root that is an array, and "levels" being
    /// an object, empty or absent. Each must give the full default list, not an empty one or an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"levels\": ")]
    [InlineData("[1]")]
    [InlineData("{ \"levels\": {} }")]
    [InlineData("{ \"levels\": [] }")]
    [InlineData("{ \"other\": [] }")]
    public void AnUnusableCatalogueGivesTheBuiltInOne(string? text)
    {
        using var log = Log.Capture();
        var levels = LevelCatalogue.Parse(text, Read);

        Assert.Equal(LevelsScriptableWrapper.DefaultLevelCount, levels.Count);
        Assert.Equal(Enumerable.Range(1, LevelsScriptableWrapper.DefaultLevelCount), levels.Select(l => l.uniqueLevelId));
        Assert.All(levels, l => Assert.Equal([LevelCatalogue.BuiltInMap], l.miniLevel));
        Assert.All(levels, l => Assert.False(l.useSpecialCard));
        Assert.True(log.Contains(LogLevel.Error, "built-in catalogue"));
    }

    [Fact]
    public void TheBuiltInMapIsAReadableMapOfNineCardsOnTwoLayers()
    {
        Assert.True(TiledMap.TryParse(LevelCatalogue.BuiltInMap, out var map, out var error), error);
        var layers = map!.TileLayers.ToList();
        Assert.Equal([6, 3], layers.Select(l => l.data.Count(id => id == 1)));
        Assert.All(layers, l => Assert.Equal((30, 18), (l.width, l.height)));
        // The top layer's middle card sits half a card right of the bottom row's first card.
        Assert.Equal(1, layers[1].ToGridData()[5, 4]);
        // The first index is the column: the layer is 30 wide and 18 high, so 20 would not fit as
        // a row.
        Assert.Equal(1, layers[0].ToGridData()[20, 9]);
    }

    [Fact]
    public void WithoutAResourceStoreTheCatalogueIsTheBuiltInOne()
    {
        using var log = Log.Capture();
        var wrapper = LevelsScriptableWrapper.LoadPackaged();
        Assert.Equal(LevelsScriptableWrapper.DefaultLevelCount, wrapper.m_allLevels.Count);
        Assert.True(log.Contains(LogLevel.Error, "no level catalogue"));
    }

    /// <summary>
    /// GoodMap has three cards and SmallMap five, so 05 shows that the maps are not added up. The
    /// last figure matches the cards divided by three in whole numbers: 5 / 3 = 1 and 18 / 3 = 6.
    /// Numbers are padded to two digits, and 123 is written in full.
    /// </summary>
    [Fact]
    public void AuthoringReportCountsTheLastMapsCards()
    {
        var level = new LevelData { uniqueLevelId = 7, miniLevel = [GoodMap, TiledMapTests.SmallMap] };
        var editor = new LevelsScriptableWrapperEditor(level);

        var line = editor.Getdata();

        // SmallMap holds ids 1, 2, 7, 12 on its first layer and 3 on its last.
        Assert.Equal("Level : 07  |  totalTile   : 05  |  recommended   : 00  |  maxSpriteRequired   : 01", line);
        Assert.True(editor.ignoreSpriteCount);
        Assert.Equal(line + Environment.NewLine, editor.report.ToString());

        var big = new LevelData { uniqueLevelId = 123, miniLevel = [LevelCatalogue.BuildMap(100, 9, [.. Enumerable.Range(0, 9).Select(i => (i * 10, 0))], [.. Enumerable.Range(0, 9).Select(i => (i * 10 + 5 > 90 ? 0 : i * 10 + 5, 0))])] };
        var e2 = new LevelsScriptableWrapperEditor(big);
        Assert.Equal("Level : 123  |  totalTile   : 18  |  recommended   : 03  |  maxSpriteRequired   : 06", e2.Getdata());
        Assert.False(e2.ignoreSpriteCount);
    }

    /// <summary>
    /// A missing property and a string that is not a boolean both read as false, while the string
    /// "True" is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "ignoreSpriteCount", "type": "bool", "value": false }""", false)]
    [InlineData("""{ "name": "ignoreSpriteCount", "type": "string", "value": "yes" }""", false)]
    [InlineData("""{ "name": "ignoreSpriteCount", "type": "string", "value": "True" }""", true)]
    [InlineData("""{ "name": "other", "type": "bool", "value": true }""", false)]
    public void IgnoreSpriteCountFlagIsFalseUnlessSet(string property, bool expected)
    {
        var text = $$"""{"width": 1, "height": 1, "layers": [], "properties": [{{property}}]}""";
        Assert.True(TiledMap.TryParse(text, out var map, out _));
        // Starting from the opposite value proves that LoadProperties writes the flag; when the
        // property is absent it must turn true back into false.
        var editor = new LevelsScriptableWrapperEditor(new LevelData()) { ignoreSpriteCount = !expected };
        editor.LoadProperties(map!);
        Assert.Equal(expected, editor.ignoreSpriteCount);
    }

    [Fact]
    public void ReportOfALevelWithoutAReadableMapIsLoggedNotThrown()
    {
        using var log = Log.Capture();
        Assert.Null(new LevelsScriptableWrapperEditor(new LevelData { uniqueLevelId = 3 }).Getdata());
        Assert.Null(new LevelsScriptableWrapperEditor(new LevelData { uniqueLevelId = 4, miniLevel = ["{"] }).Getdata());
        // Ids 3 and 4 are padded to 03 and 04, so the one prefix matches both messages.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Level : 0")));
    }

    [Fact]
    public void FacesDifferInIdNameSymbolAndColour()
    {
        var faces = SpriteScriptableWrapper.CreateDefault();
        Assert.True(faces.sprites.Length >= 16);
        Assert.True(faces.specialCards.Length >= 2);
        // An ordinary face's id equals its index, so inserting or reordering faces means
        // renumbering them.
        Assert.Equal(Enumerable.Range(0, faces.sprites.Length), faces.sprites.Select(f => f.id));
        Assert.All(faces.specialCards, f => Assert.True(f.id >= SpriteScriptableWrapper.SpecialIdBase));
        var all = faces.sprites.Concat(faces.specialCards).ToList();
        Assert.Equal(all.Count, all.Select(f => f.id).Distinct().Count());
        Assert.Equal(all.Count, all.Select(f => f.name).Distinct().Count());
        Assert.Equal(all.Count, all.Select(f => f.symbol).Distinct().Count());
        foreach (var f in all)
        {
            // Find must return this very instance; if two faces shared a name, one of them could
            // not be reached.
            Assert.Same(f, faces.Find(f.name));
            // The symbol stands out from its tile.
            Assert.True(Distance(f.tileColor, f.symbolColor) > 0.35, $"{f.name}: symbol too close to its tile");
            foreach (var g in all.Where(g => g != f))
                Assert.True(Distance(f.tileColor, g.tileColor) > 0.12, $"{f.name} and {g.name} have tiles of nearly one colour");
        }
        Assert.Null(faces.Find("kraken"));
        Assert.Null(faces.Find(null));
    }

    /// <summary>
    /// Straight-line distance over red, green and blue, leaving alpha out. A difference of 0.3 in a
    /// single channel gives 0.3, enough for the 0.12 limit between two tiles but not for the 0.35
    /// limit between symbol and tile.
    /// </summary>
    static double Distance(Marivane.Engine.Color a, Marivane.Engine.Color b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
