using System.Text.Json;
using Marivane.Economy;
using Marivane.Engine.Logging;

namespace Marivane.TileMatch;

/// <summary>
/// Reads the authored level catalogue, "tilematch/levels.json": the levels in authored order,
/// each naming its sub-level maps (paths inside "tilematch/") and whether it deals reward
/// faces. A missing or unreadable catalogue gives the built-in one; a level whose map is
/// missing or unreadable plays the built-in map in its place, so the level ids (positions)
/// the level table names stay where they are.
/// </summary>
public static class LevelCatalogue
{
    public const string Folder = "tilematch/";
    public const string FileName = "levels.json";

    /// <summary>The levels of the catalogue text, with their map texts read through <paramref name="readMap"/>.</summary>
    public static List<LevelData> Parse(string? text, Func<string, string?> readMap)
    {
        ArgumentNullException.ThrowIfNull(readMap);
        if (text is null) return Fallback("there is no level catalogue");
        List<LevelData> levels;
        try
        {
            levels = ReadLevels(text, readMap);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return Fallback(e.Message);
        }
        return levels.Count > 0 ? levels : Fallback("the level catalogue lists no level");
    }

    /// <summary>The packaged catalogue (or the built-in one, logged).</summary>
    public static List<LevelData> LoadPackaged() =>
        Parse(LocalDataManager.GetAssetText(Folder + FileName), path => LocalDataManager.GetAssetText(Folder + path));

    static List<LevelData> ReadLevels(string text, Func<string, string?> readMap)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("the level catalogue should be an object with a 'levels' array");
        // Every map is read and checked; with a long sequence of large maps that is most of the
        // loading scene's first frame, so the levels are read side by side. Their log lines
        // keep the catalogue's order.
        var entries = list.EnumerateArray().ToList();
        var faces = SpriteScriptableWrapper.Asset;
        var read = new (LevelData level, List<(bool warning, string text)> notes)[entries.Count];
        try
        {
            Parallel.For(0, entries.Count, i => read[i] = ReadLevel(entries[i], i + 1, readMap, faces));
        }
        catch (AggregateException e)
        {
            // A fault of one level surfaces as it would have read alone.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        var levels = new List<LevelData>(read.Length);
        foreach (var (level, notes) in read)
        {
            foreach (var (warning, note) in notes)
                if (warning) Log.Warning(note);
                else Log.Error(note);
            levels.Add(level);
        }
        return levels;
    }

    static (LevelData, List<(bool warning, string text)>) ReadLevel(JsonElement entry, int number, Func<string, string?> readMap, SpriteScriptableWrapper faces)
    {
        var notes = new List<(bool warning, string text)>();
        var level = new LevelData { uniqueLevelId = number, levelOrder = number };
        if (entry.ValueKind != JsonValueKind.Object)
        {
            notes.Add((false, $"Level catalogue: level {number} is not an object; it plays the built-in map."));
            level.miniLevel = [BuiltInMap];
            level.useSpecialCard = false;
            return (level, notes);
        }
        if (entry.TryGetProperty("useSpecialCard", out var special))
        {
            if (special.ValueKind is JsonValueKind.True or JsonValueKind.False) level.useSpecialCard = special.GetBoolean();
            else notes.Add((true, $"Level catalogue: 'useSpecialCard' of level {number} is not a flag; it keeps true."));
        }
        var layers = new List<List<ZenMapReader.MapLayer>>();
        level.miniLevel = ReadMaps(entry, number, readMap, layers, notes);
        if (ZenDealRules.CheckLevel(level, faces.sprites.Length, faces.specialCards.Length, layers) is { } broken)
        {
            notes.Add((false, $"Level catalogue: level {number} cannot be dealt ({broken}); it plays the built-in map."));
            level.miniLevel = [BuiltInMap];
        }
        return (level, notes);
    }

    // The level's map texts; each one's layers, as read here, go into readLayers for the deal check.
    static MapTexts ReadMaps(JsonElement entry, int number, Func<string, string?> readMap, List<List<ZenMapReader.MapLayer>> readLayers, List<(bool warning, string text)> notes)
    {
        if (!entry.TryGetProperty("miniLevel", out var maps) || maps.ValueKind != JsonValueKind.Array || maps.GetArrayLength() == 0)
        {
            notes.Add((false, $"Level catalogue: level {number} lists no maps ('miniLevel'); it plays the built-in map."));
            readLayers.Add(BuiltInLayers.Value);
            return [BuiltInMap];
        }
        var texts = new MapTexts();
        foreach (var m in maps.EnumerateArray())
        {
            string? path = m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            string? map = path is null ? null : readMap(path);
            if (map is null)
            {
                notes.Add((false, $"Level catalogue: level {number}: the map '{path ?? m.GetRawText()}' cannot be found; the built-in map plays instead."));
                texts.Add(BuiltInMap);
                readLayers.Add(BuiltInLayers.Value);
            }
            else if (!ZenMapReader.TryRead(map, out var layers, out var error))
            {
                notes.Add((false, $"Level catalogue: level {number}: the map '{path}' cannot be read ({error}); the built-in map plays instead."));
                texts.Add(BuiltInMap);
                readLayers.Add(BuiltInLayers.Value);
            }
            else
            {
                // Checked now, read again when a board is built from it.
                texts.AddRead(() => readMap(path!));
                readLayers.Add(layers);
            }
        }
        return texts;
    }

    static List<LevelData> Fallback(string reason)
    {
        Log.Error($"Level catalogue: {reason}; the built-in catalogue of {LevelsScriptableWrapper.DefaultLevelCount} levels is used.");
        return Enumerable.Range(1, LevelsScriptableWrapper.DefaultLevelCount)
            .Select(i => new LevelData { uniqueLevelId = i, levelOrder = i, useSpecialCard = false, miniLevel = [BuiltInMap] })
            .ToList();
    }

    /// <summary>
    /// The map played where an authored one is missing: nine cards, a row of three over a
    /// row of three, and three on top between them.
    /// </summary>
    public static readonly string BuiltInMap = BuildMap(30, 18,
        [(0, 0), (10, 0), (20, 0), (0, 9), (10, 9), (20, 9)],
        [(5, 4), (15, 4), (10, 9)]);

    static readonly Lazy<List<ZenMapReader.MapLayer>> BuiltInLayers = new(() =>
        ZenMapReader.TryRead(BuiltInMap, out var layers, out var error) ? layers : throw new InvalidOperationException(error));

    /// <summary>
    /// A Tiled JSON map text of plain cards (id 1), one layer per list of anchors; an anchor is
    /// (x, y) with y = 0 the bottom row.
    /// </summary>
    public static string BuildMap(int width, int height, params (int x, int y)[][] layers)
    {
        var json = new System.Text.StringBuilder();
        json.Append("{\"width\":").Append(width).Append(",\"height\":").Append(height)
            .Append(",\"tilewidth\":14,\"tileheight\":16,\"orientation\":\"orthogonal\",\"renderorder\":\"right-down\",\"type\":\"map\",\"layers\":[");
        for (int l = 0; l < layers.Length; l++)
        {
            var data = new int[width * height];
            foreach (var (x, y) in layers[l]) data[(height - 1 - y) * width + x] = 1;
            if (l > 0) json.Append(',');
            json.Append("{\"id\":").Append(l + 1).Append(",\"name\":\"Layer ").Append(l + 1)
                .Append("\",\"type\":\"tilelayer\",\"x\":0,\"y\":0,\"opacity\":1,\"visible\":true,\"width\":").Append(width)
                .Append(",\"height\":").Append(height).Append(",\"data\":[").Append(string.Join(',', data)).Append("]}");
        }
        json.Append("],\"tilesets\":[]}");
        return json.ToString();
    }
}
