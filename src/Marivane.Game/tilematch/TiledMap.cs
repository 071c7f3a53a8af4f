using System.Globalization;
using System.Text.Json;

namespace Marivane.TileMatch;

/// <summary>
/// A tile map in the Tiled editor's JSON format, as far as the board needs it: the map's size,
/// its layers bottom first, its custom properties and its tilesets. Only plain (CSV) tile
/// data is read; base64 or compressed data and infinite (chunked) maps are refused.
/// </summary>
public sealed class TiledMap
{
    /// <summary>Most cells along one side of a map or layer.</summary>
    public const int MaxSide = 4096;

    /// <summary>Most cells in one layer.</summary>
    public const int MaxCells = 1 << 20;

    public int width;
    public int height;
    public int tilewidth;
    public int tileheight;
    /// <summary>Bottom layer first, as the file lists them.</summary>
    public List<TiledLayer> layers = new();
    public List<TiledProperty> properties = new();
    public List<TiledTileset> tilesets = new();

    /// <summary>The layers that carry tiles, bottom first.</summary>
    public IEnumerable<TiledLayer> TileLayers => layers.Where(l => l.IsTileLayer);

    /// <summary>The named property read as a flag; false when it is missing or is not a flag.</summary>
    public bool GetBoolProperty(string name)
    {
        var p = properties.FirstOrDefault(p => p.name == name);
        return p != null && bool.TryParse(p.value, out var flag) && flag;
    }

    /// <summary>
    /// Reads a map. Never throws: on any fault (not JSON, a wrong type, a size out of range, a
    /// layer whose data does not hold width × height ids, an encoding other than plain ids)
    /// <paramref name="map"/> is null and <paramref name="error"/> says what and where.
    /// </summary>
    public static bool TryParse(string? text, out TiledMap? map, out string error)
    {
        map = null;
        error = "";
        if (text is null)
        {
            error = "There is no map text.";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            map = Read(doc.RootElement);
            return true;
        }
        catch (JsonException e)
        {
            error = "The map is not valid JSON: " + e.Message;
        }
        catch (MapFormatException e)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            // Anything else is a fault of the reader, still not the caller's crash.
            error = "The map cannot be read: " + e.Message;
        }
        map = null;
        return false;
    }

    sealed class MapFormatException(string message) : Exception(message);

    static TiledMap Read(JsonElement root)
    {
        Expect(root, JsonValueKind.Object, "the map");
        if (root.TryGetProperty("infinite", out var inf) && inf.ValueKind == JsonValueKind.True)
            throw new MapFormatException("Infinite (chunked) maps are not supported.");
        var map = new TiledMap
        {
            width = Int(root, "width", "map", 0, MaxSide, required: true),
            height = Int(root, "height", "map", 0, MaxSide, required: true),
            tilewidth = Int(root, "tilewidth", "map", 0, MaxSide, required: false),
            tileheight = Int(root, "tileheight", "map", 0, MaxSide, required: false),
        };
        if (!root.TryGetProperty("layers", out var layers))
            throw new MapFormatException("The map has no 'layers'.");
        Expect(layers, JsonValueKind.Array, "'layers'");
        int i = 0;
        foreach (var layer in layers.EnumerateArray())
            map.layers.Add(ReadLayer(layer, map, $"layers[{i++}]"));
        map.properties = ReadProperties(root, "map");
        if (root.TryGetProperty("tilesets", out var sets))
        {
            Expect(sets, JsonValueKind.Array, "'tilesets'");
            i = 0;
            foreach (var set in sets.EnumerateArray())
                map.tilesets.Add(ReadTileset(set, $"tilesets[{i++}]"));
        }
        return map;
    }

    static TiledLayer ReadLayer(JsonElement e, TiledMap map, string where)
    {
        Expect(e, JsonValueKind.Object, where);
        var type = Str(e, "type", where) ?? throw new MapFormatException($"{where} has no 'type'.");
        var layer = new TiledLayer
        {
            name = Str(e, "name", where) ?? "",
            type = type,
        };
        where = $"{where} ('{layer.name}')";
        layer.properties = ReadProperties(e, where);
        if (!layer.IsTileLayer)
        {
            layer.width = Int(e, "width", where, 0, MaxSide, required: false, fallback: map.width);
            layer.height = Int(e, "height", where, 0, MaxSide, required: false, fallback: map.height);
            return layer;
        }
        layer.width = Int(e, "width", where, 0, MaxSide, required: true);
        layer.height = Int(e, "height", where, 0, MaxSide, required: true);
        long cells = (long)layer.width * layer.height;
        if (cells > MaxCells) throw new MapFormatException($"{where} has {cells} cells; at most {MaxCells} are read.");
        var encoding = Str(e, "encoding", where);
        if (encoding != null && encoding != "csv")
            throw new MapFormatException($"{where} is stored as '{encoding}'; only plain tile ids are read (save the map with the CSV layer format).");
        var compression = Str(e, "compression", where);
        if (!string.IsNullOrEmpty(compression))
            throw new MapFormatException($"{where} is compressed ('{compression}'); only plain tile ids are read.");
        if (e.TryGetProperty("chunks", out _))
            throw new MapFormatException($"{where} is stored in chunks; infinite maps are not supported.");
        if (!e.TryGetProperty("data", out var data))
            throw new MapFormatException($"{where} has no 'data'.");
        Expect(data, JsonValueKind.Array, $"'data' of {where}");
        int length = data.GetArrayLength();
        if (length != cells)
            throw new MapFormatException($"'data' of {where} holds {length} ids; a {layer.width} x {layer.height} layer needs {cells}.");
        layer.data = new int[length];
        int k = 0;
        foreach (var id in data.EnumerateArray())
        {
            if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out long v))
                throw new MapFormatException($"'data' of {where}: item {k} is not a whole number.");
            if (v < 0 || v > int.MaxValue)
                throw new MapFormatException($"'data' of {where}: tile id {v} at item {k} is out of range (flipped tiles are not supported).");
            layer.data[k++] = (int)v;
        }
        return layer;
    }

    static TiledTileset ReadTileset(JsonElement e, string where)
    {
        Expect(e, JsonValueKind.Object, where);
        return new TiledTileset
        {
            firstgid = Int(e, "firstgid", where, 1, int.MaxValue, required: true),
            source = Str(e, "source", where),
            name = Str(e, "name", where),
            image = Str(e, "image", where),
            tilecount = Int(e, "tilecount", where, 0, int.MaxValue, required: false),
            columns = Int(e, "columns", where, 0, int.MaxValue, required: false),
            tilewidth = Int(e, "tilewidth", where, 0, MaxSide, required: false),
            tileheight = Int(e, "tileheight", where, 0, MaxSide, required: false),
        };
    }

    static List<TiledProperty> ReadProperties(JsonElement owner, string where)
    {
        var list = new List<TiledProperty>();
        if (!owner.TryGetProperty("properties", out var props)) return list;
        Expect(props, JsonValueKind.Array, $"'properties' of {where}");
        int i = 0;
        foreach (var p in props.EnumerateArray())
        {
            var at = $"properties[{i++}] of {where}";
            Expect(p, JsonValueKind.Object, at);
            var name = Str(p, "name", at) ?? throw new MapFormatException($"{at} has no 'name'.");
            string value = "";
            if (p.TryGetProperty("value", out var v))
            {
                value = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => v.GetRawText(),
                    // Class-typed values and the like are kept as their JSON text.
                    _ => v.GetRawText(),
                };
            }
            list.Add(new TiledProperty { name = name, type = Str(p, "type", at) ?? "string", value = value });
        }
        return list;
    }

    static void Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind)
            throw new MapFormatException($"{Capital(what)} should be {Article(kind)}, not {Article(e.ValueKind)}.");
    }

    static string Capital(string s) => s.Length > 0 ? char.ToUpperInvariant(s[0]) + s[1..] : s;

    static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a flag",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static int Int(JsonElement owner, string name, string where, int min, int max, bool required, int fallback = 0)
    {
        if (!owner.TryGetProperty(name, out var v))
            return required ? throw new MapFormatException($"{Capital(where)} has no '{name}'.") : fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
            throw new MapFormatException($"'{name}' of {where} should be a whole number, not {v.GetRawText()}.");
        if (n < min || n > max)
            throw new MapFormatException($"'{name}' of {where} is {n.ToString(CultureInfo.InvariantCulture)}; it must lie in {min}..{max}.");
        return (int)n;
    }

    static string? Str(JsonElement owner, string name, string where)
    {
        if (!owner.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String)
            throw new MapFormatException($"'{name}' of {where} should be a text, not {Article(v.ValueKind)}.");
        return v.GetString();
    }
}

/// <summary>One layer of a <see cref="TiledMap"/>.</summary>
public sealed class TiledLayer
{
    public const string TileLayerType = "tilelayer";

    public string name = "";
    /// <summary>"tilelayer", "objectgroup", "imagelayer" or "group".</summary>
    public string type = "";
    public int width;
    public int height;
    /// <summary>width × height tile ids, row by row from the top-left; empty for other layer types.</summary>
    public int[] data = [];
    public List<TiledProperty> properties = new();

    public bool IsTileLayer => type == TileLayerType;

    /// <summary>
    /// The ids as [x, y] with y = 0 the bottom row: the file's first row (the top of the map)
    /// becomes y = height − 1.
    /// </summary>
    public int[,] ToGridData()
    {
        var grid = new int[width, height];
        if (data.Length != width * height) return grid;
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
                grid[x, height - 1 - row] = data[row * width + x];
        return grid;
    }
}

/// <summary>A custom property; the value is kept as text ("true", "12", "a name").</summary>
public sealed class TiledProperty
{
    public string name = "";
    public string type = "string";
    public string value = "";
}

/// <summary>A tileset reference: embedded (image, counts) or in a file beside the map (<see cref="source"/>).</summary>
public sealed class TiledTileset
{
    public int firstgid;
    public string? source;
    public string? name;
    public string? image;
    public int tilecount;
    public int columns;
    public int tilewidth;
    public int tileheight;
}
