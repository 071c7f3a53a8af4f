/*
 * Turns level requests written as text into ZenLevelRequest objects, and writes a request back as
 * one such line. Parse takes a whole plan and hands each meaningful line to ParseLine, which cuts
 * it into key=value options for FromOptions, where defaults, number checks and the sub-levels are
 * settled. Callers that already hold named options can enter at FromOptions. Shapes come from the
 * shapeOf callback, and bad input found here ends in a ZenGeneratorException.
 */
using System.Globalization;

namespace Marivane.TileMatch;

/// <summary>
/// Level requests as a designer writes them, on the command line or one level a line in a plan:
/// <c>Name: shape=whale layers=3,2 cards=60,30 groups=3+6,- reveal=3,0 rewards=no faces=8/10/12 target=0.40 tolerance=0.05 seed=31</c>.
/// A comma separates the sub-levels (one value serves both); '+' separates face groups and
/// '-' means none. Lines starting with ';' and empty lines are skipped.
/// </summary>
public static class ZenLevelPlan
{
    /// <summary>
    /// FromOptions refuses any key not listed here, so a new option needs an entry as well as the
    /// code that reads it.
    /// </summary>
    static readonly string[] Keys = ["name", "shape", "layers", "cards", "groups", "reveal", "rewards", "faces", "target", "tolerance", "seed"];

    /// <summary>The levels of a plan text, in order; the message of a bad line names it.</summary>
    public static List<ZenLevelRequest> Parse(string text, Func<string, ZenShape> shapeOf)
    {
        var requests = new List<ZenLevelRequest>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // The index also counts comments and blank lines, so the number in an error matches the
        // line in the text.
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith(';')) continue;
            try
            {
                requests.Add(ParseLine(line, shapeOf));
            }
            catch (ZenGeneratorException e)
            {
                throw new ZenGeneratorException($"line {i + 1}: {e.Message}");
            }
        }
        return requests;
    }

    /// <summary>One plan line: the name, a colon, then key=value words.</summary>
    public static ZenLevelRequest ParseLine(string line, Func<string, ZenShape> shapeOf)
    {
        int colon = line.IndexOf(':');
        // The first colon ends the name, so a name cannot contain one; zero or less covers both a
        // missing colon and an empty name.
        if (colon <= 0) throw new ZenGeneratorException($"'{line}' should start with the level's name and a colon");
        // Storing the name first makes a later name= word fail as given twice.
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["name"] = line[..colon].Trim() };
        // Words end at spaces, so a value cannot hold one: "cards=60, 30" leaves the word "30",
        // which is refused for lacking '='.
        foreach (var word in line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = word.IndexOf('=');
            if (eq <= 0) throw new ZenGeneratorException($"'{word}' should be key=value");
            if (!options.TryAdd(word[..eq], word[(eq + 1)..])) throw new ZenGeneratorException($"'{word[..eq]}' is given twice");
        }
        return FromOptions(options, shapeOf);
    }

    /// <summary>A level from named options (the keys of a plan line).</summary>
    public static ZenLevelRequest FromOptions(IReadOnlyDictionary<string, string> options, Func<string, ZenShape> shapeOf)
    {
        foreach (var key in options.Keys)
            if (!Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
                throw new ZenGeneratorException($"unknown key '{key}' (known: {string.Join(", ", Keys)})");
        // A key without a fallback is required: target, cards and shape. Lookups follow the
        // comparer of the dictionary passed in, while the key check above ignores case.
        string Get(string key, string? fallback = null) =>
            options.TryGetValue(key, out var v) ? v : fallback ?? throw new ZenGeneratorException($"'{key}' is missing");

        // NumberStyles.None lets the seed be digits only, so "-1" and "+1" are both refused.
        var request = new ZenLevelRequest
        {
            name = Get("name", "Generated level"),
            rewards = Flag(Get("rewards", "no")),
            target = Number(Get("target"), "target"),
            tolerance = Number(Get("tolerance", "0.05"), "tolerance"),
            seed = ulong.TryParse(Get("seed", "1"), NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : throw new ZenGeneratorException("the seed is a whole number"),
        };
        // Without faces, maxCards keeps the value a new request starts with.
        if (options.TryGetValue("faces", out var faces))
        {
            var parts = faces.Split('/');
            if (parts.Length != 3) throw new ZenGeneratorException("faces is Easy/Medium/Hard, e.g. 8/10/12");
            request.maxCards = parts.Select(p => Whole(p, "faces")).ToArray();
        }
        // The number of cards values fixes how many sub-levels there are; the other lists are
        // fitted to it.
        var cards = Split(Get("cards"));
        int count = cards.Length;
        if (count is < 1 or > 2) throw new ZenGeneratorException("cards names one or two sub-levels (e.g. 60,30)");
        var shapes = PerSub(Get("shape"), count, "shape");
        var layers = PerSub(Get("layers", "2"), count, "layers");
        var groups = PerSub(Get("groups", "-"), count, "groups");
        var reveal = PerSub(Get("reveal", "0"), count, "reveal");
        var shapeCache = new Dictionary<string, ZenShape>();
        for (int i = 0; i < count; i++)
        {
            // Two sub-levels with the same shape key share one ZenShape instance, and shapeOf runs
            // once for them.
            if (!shapeCache.TryGetValue(shapes[i], out var shape)) shapeCache[shapes[i]] = shape = shapeOf(shapes[i]);
            request.subs.Add(new ZenBoardRequest
            {
                shape = shape,
                shapeKey = shapes[i],
                cards = Whole(cards[i], "cards"),
                layers = Whole(layers[i], "layers"),
                groups = groups[i] == "-" ? [] : groups[i].Split('+').Select(g => Whole(g, "groups")).ToArray(),
                reveal = Whole(reveal[i], "reveal"),
            });
        }
        return request;
    }

    /// <summary>
    /// Empty entries are kept, so "60," counts as two values and the second fails in Whole.
    /// </summary>
    static string[] Split(string v) => v.Split(',', StringSplitOptions.TrimEntries);

    /// <summary>
    /// With two sub-levels "3" becomes 3,3; with one, "3,2" is refused.
    /// </summary>
    static string[] PerSub(string value, int count, string key)
    {
        var parts = Split(value);
        if (parts.Length == 1) return Enumerable.Repeat(parts[0], count).ToArray();
        if (parts.Length != count) throw new ZenGeneratorException($"{key} has {parts.Length} values for {count} sub-levels");
        return parts;
    }

    /// <summary>
    /// Checks form and int range only: negative numbers pass, while inner spaces and thousands
    /// separators do not.
    /// </summary>
    static int Whole(string s, string key) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw new ZenGeneratorException($"{key}: '{s}' is not a whole number");

    /// <summary>
    /// IsFinite is needed because TryParse accepts "NaN" and "Infinity".
    /// </summary>
    static double Number(string s, string key) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : throw new ZenGeneratorException($"{key}: '{s}' is not a number");

    static bool Flag(string s) => s.ToLowerInvariant() switch
    {
        "yes" or "true" or "1" => true,
        "no" or "false" or "0" => false,
        _ => throw new ZenGeneratorException($"rewards: '{s}' is yes or no"),
    };

    /// <summary>The request written back as a plan line (what the map records and the tool prints).</summary>
    public static string Line(ZenLevelRequest request)
    {
        string Join<T>(Func<ZenBoardRequest, T> f) => string.Join(",", request.subs.Select(s => f(s)));
        // The invariant culture keeps the decimal point that Number reads back; a comma would not
        // parse as one. The shape key is preferred over the shape's name because it is what
        // shapeOf was given.
        return string.Create(CultureInfo.InvariantCulture,
            $"{request.name}: shape={Join(s => s.shapeKey ?? s.shape.Name)} layers={Join(s => s.layers)} cards={Join(s => s.cards)} groups={Join(s => s.groups.Length == 0 ? "-" : string.Join("+", s.groups))} reveal={Join(s => s.reveal)} rewards={(request.rewards ? "yes" : "no")} faces={string.Join("/", request.maxCards)} target={request.target:0.00} tolerance={request.tolerance:0.00} seed={request.seed}");
    }
}
