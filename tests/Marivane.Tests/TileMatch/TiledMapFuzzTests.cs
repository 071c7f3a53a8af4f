/*
 * Makes damaged copies of map texts and feeds each to TiledMap.TryParse. The run fails on an
 * exception, on a refusal without a reason, or on an accepted map whose layers break the size and
 * id rules. Seeds gathers the starting texts, Mutate draws one kind of damage per copy, and
 * EditIds and MutateTree edit the parsed JSON instead of the raw text. One GameRandom with a fixed
 * seed passes through these steps, so adding, removing or reordering a draw changes the copies
 * that follow it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Marivane.Engine;
using Marivane.TileMatch;
using Xunit.Abstractions;

namespace Marivane.Tests.TileMatch;

/// <summary>
/// Mutated and truncated copies of the packaged maps must never crash the reader, and what it
/// accepts must be a map the board can index. The suite runs a short seeded pass; set
/// MARIVANE_FUZZ_MAPS to a number of copies for a long one (tools/tilematch/fuzz-maps.sh).
/// </summary>
public sealed class TiledMapFuzzTests(ITestOutputHelper output)
{
    const int ShortRun = 400;

    /// <summary>
    /// Pieces that text edits insert at random places. The structural characters break the syntax,
    /// while the long numbers overflow: -2147483649 is one below the smallest int, and 1e400 is
    /// beyond a double.
    /// </summary>
    static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "-", "0", "1", "9", ".", "e", "null", "true", "false", " ",
        "\"tilelayer\"", "\"base64\"", "99999999999999999999", "-2147483649", "4294967295", "1e400", "\\u0000",
    ];

    static List<string> Seeds()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "tilematch");
        var seeds = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Where(IsMap).Select(File.ReadAllText).ToList()
            : new List<string>();
        // SmallMap is added even when the assets directory is missing, so the list is never empty
        // and the random pick always has an entry.
        seeds.Add(TiledMapTests.SmallMap);
        return seeds;

        // Keeps other JSON out of the seeds, because EditIds reads root["layers"] as an array
        // without checking for it.
        static bool IsMap(string path) => File.ReadAllText(path).Contains("\"layers\"");
    }

    [Fact]
    public void MutatedAndTruncatedMapsNeverCrashTheReader()
    {
        // A missing, unreadable, zero or negative value falls back to the short run.
        int copies = int.TryParse(Environment.GetEnvironmentVariable("MARIVANE_FUZZ_MAPS"), out var n) && n > 0 ? n : ShortRun;
        var seeds = Seeds();
        var random = new GameRandom(20261226);
        int accepted = 0;
        var kinds = new Dictionary<string, int>();
        for (int i = 0; i < copies; i++)
        {
            var seed = seeds[random.Range(0, seeds.Count)];
            var (kind, text) = Mutate(seed, random);
            bool ok;
            TiledMap? map;
            string error;
            try
            {
                ok = TiledMap.TryParse(text, out map, out error);
            }
            catch (Exception e)
            {
                // The copy number, the kind of damage and the start of the text are reported so
                // that a failing case can be found again.
                Assert.Fail($"copy {i} ({kind}) threw {e.GetType().Name}: {e.Message}\n{Clip(text)}");
                // Assert.Fail throws, but definite assignment does not count on that. Without the
                // return, ok, map and error could not be read below.
                return;
            }
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            if (ok)
            {
                accepted++;
                Assert.NotNull(map);
                foreach (var layer in map!.TileLayers)
                {
                    // The board indexes cells by width and height, so a layer with too few or too
                    // many ids must not get through as accepted.
                    Assert.Equal(layer.width * layer.height, layer.data.Length);
                    Assert.All(layer.data, id => Assert.True(id >= 0));
                    Assert.Equal(layer.width, layer.ToGridData().GetLength(0));
                }
            }
            else
            {
                // A refusal must leave no half-read map behind, and it must carry a reason.
                Assert.Null(map);
                Assert.False(string.IsNullOrWhiteSpace(error), $"copy {i} ({kind}) was refused without a reason");
            }
        }
        output.WriteLine($"{copies} copies of {seeds.Count} maps: {accepted} read, {copies - accepted} refused; "
                         + string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        // Both outcomes must be reached, or the mutations are not testing the reader.
        Assert.InRange(accepted, 1, copies - 1);
    }

    static (string kind, string text) Mutate(string seed, GameRandom random)
    {
        // The upper bound is exclusive, so the draw is 0 to 5. Both 3 and 4 reach the default
        // branch, which makes tree edits twice as likely as any other kind.
        switch (random.Range(0, 6))
        {
            case 5:
                return ("id and layout edits", EditIds(seed, random));
            case 0:
                // The kept length runs from 0 to Length - 1, so at least the last character is
                // lost and an empty text is possible.
                return ("truncated", seed[..random.Range(0, seed.Length)]);
            case 1:
            {
                var sb = new StringBuilder(seed);
                int edits = random.Range(1, 6);
                for (int e = 0; e < edits && sb.Length > 0; e++)
                {
                    int at = random.Range(0, sb.Length);
                    // About half of the edits replace text instead of only inserting it. The
                    // removal is clipped at the end: with 10 characters and at = 8, no more than 2
                    // go and the token is appended.
                    if (random.Chance(0.5f)) sb.Remove(at, Math.Min(sb.Length - at, random.Range(1, 12)));
                    sb.Insert(Math.Min(at, sb.Length), Tokens[random.Range(0, Tokens.Length)]);
                }
                return ("text edits", sb.ToString());
            }
            case 2:
            {
                // Copies a run of up to 400 characters to another place and removes nothing. The
                // length is bounded by what follows the start: in a text of 1000 with from = 990,
                // len is 1 to 10.
                int from = random.Range(0, seed.Length), len = random.Range(1, Math.Min(400, seed.Length - from) + 1);
                int to = random.Range(0, seed.Length);
                return ("spliced", seed.Insert(to, seed.Substring(from, Math.Min(len, seed.Length - from))));
            }
            default:
                return ("tree edits", MutateTree(seed, random, random.Range(1, 4)));
        }
    }

    // Edits a well-formed map keeps well-formed: other tile ids (in and out of the board's
    // range), unknown keys, a layer's size swapped with its data still fitting.
    static string EditIds(string seed, GameRandom random)
    {
        var root = JsonNode.Parse(seed)!.AsObject();
        foreach (var layer in root["layers"]!.AsArray().OfType<JsonObject>())
        {
            // Object layers have no data array, and an empty array has no index to draw.
            if (layer["data"] is not JsonArray data || data.Count == 0) continue;
            for (int e = random.Range(1, 20); e > 0; e--)
                data[random.Range(0, data.Count)] = random.Range(0, 40);
            // Width times height stays the same, so the ids still fit: a 3 x 2 layer with six ids
            // becomes 2 x 3. Both old values are captured before the first write, so the second
            // write does not read a changed width.
            if (random.Chance(0.3f) && layer["width"] is JsonValue w && layer["height"] is JsonValue h)
            {
                layer["width"] = h.GetValue<int>();
                layer["height"] = w.GetValue<int>();
            }
        }
        root["extra" + random.Range(0, 9)] = new JsonArray(1, "two", null);
        return root.ToJsonString();
    }

    // Replaces values deep in the JSON tree: wrong types, out-of-range numbers, removed keys.
    static string MutateTree(string seed, GameRandom random, int edits)
    {
        var root = JsonNode.Parse(seed)!;
        for (int e = 0; e < edits; e++)
        {
            // The list is rebuilt for each edit, because the edit before may have detached nodes
            // or added new ones.
            var nodes = new List<JsonNode>();
            Collect(root, nodes);
            var target = nodes[random.Range(0, nodes.Count)];
            var parent = target.Parent;
            // The root has no parent to replace it in, so drawing it uses up an edit without
            // changing anything.
            if (parent is null) continue;
            JsonNode? replacement = random.Range(0, 10) switch
            {
                0 => null,
                1 => JsonValue.Create("text"),
                2 => JsonValue.Create(-random.Range(1, 1000)),
                3 => JsonValue.Create(long.MaxValue),
                4 => new JsonArray(),
                5 => new JsonObject(),
                6 => JsonValue.Create(random.Chance(0.5f)),
                7 => JsonValue.Create(random.Range(0, 5000)),
                8 => JsonValue.Create(1.5),
                _ => JsonValue.Create("base64"),
            };
            if (parent is JsonObject obj)
            {
                // A node does not know its own key, so it is looked up by reference. A comparison
                // by value could hit a sibling that holds the same value.
                var key = obj.First(p => ReferenceEquals(p.Value, target)).Key;
                // About one edit in five removes the key. The others overwrite it, and a null
                // replacement is written as a JSON null.
                if (random.Chance(0.2f)) obj.Remove(key);
                else obj[key] = replacement;
            }
            else if (parent is JsonArray arr)
            {
                int at = arr.IndexOf(target);
                if (random.Chance(0.2f)) arr.RemoveAt(at);
                else arr[at] = replacement;
            }
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Lists a node before its children, at any depth. JSON nulls are skipped because they have no
    /// node object, so they are never picked as targets.
    /// </summary>
    static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
            foreach (var p in o) { if (p.Value != null) Collect(p.Value, into); }
        else if (node is JsonArray a)
            foreach (var v in a) { if (v != null) Collect(v, into); }
    }

    static string Clip(string s) => s.Length <= 300 ? s : s[..300] + "…";
}
