/*
 * Pins down what TiledMap.TryParse reads from a good map, how ToGridData turns file rows into
 * board rows, and which message each kind of bad map gets. Most checks on good input share
 * SmallMap, whose sizes, layer order and ids are repeated in the assertions. The fuzz test uses
 * the same text as a seed, so a change to it reaches both classes. Bad input is table driven:
 * BadMaps pairs a text with a piece of the expected error, and one theory runs them.
 */
using Marivane.TileMatch;

namespace Marivane.Tests.TileMatch;

public sealed class TiledMapTests
{
    // A 3 × 2 map: a tile layer, an object layer and a second tile layer, with a property.
    internal const string SmallMap = """
        {
          "width": 3, "height": 2, "tilewidth": 14, "tileheight": 16, "type": "map", "orientation": "orthogonal",
          "layers": [
            { "id": 1, "name": "base", "type": "tilelayer", "width": 3, "height": 2, "x": 0, "y": 0, "visible": true, "opacity": 1,
              "data": [1, 0, 2,
                       7, 12, 0] },
            { "id": 2, "name": "notes", "type": "objectgroup", "objects": [] },
            { "id": 3, "name": "top", "type": "tilelayer", "width": 3, "height": 2, "encoding": "csv", "data": [0, 0, 0, 0, 3, 0] }
          ],
          "properties": [ { "name": "ignoreSpriteCount", "type": "bool", "value": true }, { "name": "note", "type": "string", "value": "hi" } ],
          "tilesets": [ { "firstgid": 1, "source": "faces.tsj" } ]
        }
        """;

    /// <summary>
    /// Reads SmallMap once and compares each part the board needs with the literal values in the
    /// text.
    /// </summary>
    [Fact]
    public void ReadsTheElementsTheBoardUses()
    {
        // The error is passed as the assertion message, so a refused map shows the reader's own
        // reason in the test result.
        Assert.True(TiledMap.TryParse(SmallMap, out var map, out var error), error);
        Assert.Equal("", error);
        Assert.Equal((3, 2, 14, 16), (map!.width, map.height, map.tilewidth, map.tileheight));
        // The layers list keeps the file's order and includes the object layer, so an index into
        // it is not an index into the tile layers.
        Assert.Equal(["base/tilelayer", "notes/objectgroup", "top/tilelayer"], map.layers.Select(l => l.name + "/" + l.type));
        // TileLayers drops the object layer: "top" is second here but third in layers.
        Assert.Equal(["base", "top"], map.TileLayers.Select(l => l.name));
        // The ids stay in one flat array, row after row from the top of the file: 1, 0, 2 and then
        // 7, 12, 0.
        Assert.Equal([1, 0, 2, 7, 12, 0], map.layers[0].data);
        // A layer without ids gives an empty array and not null, so callers can read its length
        // without a check.
        Assert.Empty(map.layers[1].data);
        Assert.True(map.GetBoolProperty("ignoreSpriteCount"));
        // This property exists but holds a text. Asking for it as a bool gives false, the same
        // answer as for a missing name.
        Assert.False(map.GetBoolProperty("note"));
        Assert.False(map.GetBoolProperty("missing"));
        Assert.Equal("hi", map.properties[1].value);
        var set = Assert.Single(map.tilesets);
        Assert.Equal((1, "faces.tsj"), (set.firstgid, set.source));
    }

    /// <summary>
    /// Files list rows from the top while the board counts y from the bottom, so ToGridData has to
    /// turn the rows over. Getting this wrong would show each layout upside down.
    /// </summary>
    [Fact]
    public void GridDataPutsTheFirstRowOnTop()
    {
        Assert.True(TiledMap.TryParse(SmallMap, out var map, out _));
        var grid = map!.layers[0].ToGridData();
        // The first index is the column and the second is the row, so the grid is 3 by 2, as width
        // by height.
        Assert.Equal((3, 2), (grid.GetLength(0), grid.GetLength(1)));
        // Top row of the file (1, 0, 2) is y = 1; bottom row (7, 12, 0) is y = 0.
        Assert.Equal([1, 0, 2], new[] { grid[0, 1], grid[1, 1], grid[2, 1] });
        Assert.Equal([7, 12, 0], new[] { grid[0, 0], grid[1, 0], grid[2, 0] });
        // In "top" the 3 is at flat index 4. With width 3 that is column 1 of the second file row,
        // which is the bottom row, y = 0.
        Assert.Equal(3, map.layers[2].ToGridData()[1, 0]);
    }

    // Each bad text and a piece of the error that must name the fault.
    public static TheoryData<string, string> BadMaps() => new()
    {
        { "", "not valid JSON" },
        { "{", "not valid JSON" },
        { "[1, 2]", "should be an object" },
        { "null", "should be an object" },
        { """{"height": 1, "layers": []}""", "has no 'width'" },
        { """{"width": "3", "height": 1, "layers": []}""", "'width' of map should be a whole number" },
        { """{"width": 3.5, "height": 1, "layers": []}""", "'width' of map should be a whole number" },
        { """{"width": -1, "height": 1, "layers": []}""", "'width' of map is -1" },
        { """{"width": 99999999999, "height": 1, "layers": []}""", "'width' of map is 99999999999" },
        { """{"width": 1, "height": 1}""", "no 'layers'" },
        { """{"width": 1, "height": 1, "layers": {}}""", "'layers' should be an array" },
        { """{"width": 1, "height": 1, "layers": [7]}""", "Layers[0] should be an object" },
        { """{"width": 1, "height": 1, "layers": [{"name": "a"}]}""", "has no 'type'" },
        { """{"width": 1, "height": 1, "layers": [{"type": 5}]}""", "'type' of layers[0] should be a text" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "height": 1, "data": [1, 1]}]}""", "has no 'width'" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1}]}""", "has no 'data'" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": [1]}]}""", "holds 1 ids; a 2 x 1 layer needs 2" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": [1, 2, 3]}]}""", "holds 3 ids" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": [1, "x"]}]}""", "item 1 is not a whole number" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": [1, 1.5]}]}""", "item 1 is not a whole number" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": [-1, 1]}]}""", "tile id -1 at item 0" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": [2147483649, 1]}]}""", "flipped tiles" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": "AQAAAAEAAAA=", "encoding": "base64"}]}""", "stored as 'base64'" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": "eJxjZGBgAAAACAAC", "encoding": "base64", "compression": "zlib"}]}""", "stored as 'base64'" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": [1, 1], "compression": "gzip"}]}""", "compressed ('gzip')" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "data": {"0": 1}}]}""", "should be an array" },
        { """{"width": 4096, "height": 4096, "layers": [{"type": "tilelayer", "name": "a", "width": 4096, "height": 4096, "data": []}]}""", "at most 1048576" },
        { """{"width": 2, "height": 1, "infinite": true, "layers": []}""", "Infinite" },
        { """{"width": 2, "height": 1, "layers": [{"type": "tilelayer", "name": "a", "width": 2, "height": 1, "chunks": []}]}""", "chunks" },
        { """{"width": 1, "height": 1, "layers": [], "properties": {"a": 1}}""", "'properties' of map should be an array" },
        { """{"width": 1, "height": 1, "layers": [], "properties": [{"value": 1}]}""", "has no 'name'" },
        { """{"width": 1, "height": 1, "layers": [], "tilesets": [{"source": "a.tsj"}]}""", "Tilesets[0] has no 'firstgid'" },
        { """{"width": 1, "height": 1, "layers": [], "tilesets": [{"firstgid": 0}]}""", "'firstgid' of tilesets[0] is 0" },
        { new string('[', 200), "not valid JSON" },
    };

    /// <summary>
    /// Some rows also fix the order of the checks. The 4096 x 4096 layer has 16777216 cells and an
    /// empty data array, yet it must be refused for exceeding 1048576 and not for its missing ids.
    /// The id 2147483649 is 2^31 + 1, so its highest bit is set and the error must speak of flipped
    /// tiles.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMaps))]
    public void BadMapsAreRefusedWithAClearError(string text, string expected)
    {
        Assert.False(TiledMap.TryParse(text, out var map, out var error));
        // A caller must not get a partly filled map together with an error.
        Assert.Null(map);
        // Only a piece of the message is compared, so the words around it may change. The case of
        // letters counts: "Layers[0]" is expected at the start of a sentence and "layers[0]"
        // inside one.
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Null is refused through the same result as bad text and does not throw, so callers need no
    /// check of their own.
    /// </summary>
    [Fact]
    public void NoTextIsRefused()
    {
        Assert.False(TiledMap.TryParse(null, out var map, out var error));
        Assert.Null(map);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Only tile layers must have sizes and ids. These two layers give neither, and the map is
    /// still accepted.
    /// </summary>
    [Fact]
    public void OtherLayerTypesNeedNoDataAndTakeTheMapSize()
    {
        const string text = """{"width": 4, "height": 2, "layers": [{"type": "imagelayer", "name": "sky"}, {"type": "group", "name": "g", "layers": []}]}""";
        Assert.True(TiledMap.TryParse(text, out var map, out var error), error);
        // The width 4 and height 2 come from the map because the layers name none, and the length
        // 0 shows that data is empty and not null.
        Assert.All(map!.layers, l => Assert.Equal((4, 2, 0), (l.width, l.height, l.data.Length)));
        Assert.Empty(map.TileLayers);
    }
}
