/*
 * Collects real timelines as seeds, then over and over picks one, damages it in one of four ways
 * and hands the result to the loader. A refused copy must come with a reason and no asset. An
 * accepted one is played for eight uneven frames and must leave no callback error, no logged error
 * and a finite time. All copies share one runtime, stage, player, log capture and seeded random
 * source, so each copy depends on the draws made before it, and copy i comes back only by running
 * the loop up to it with the same seed files.
 */
using System.Text;
using System.Text.Json.Nodes;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Timeline;
using Marivane.Engine.Ui;
using Marivane.Narrative;
using Xunit.Abstractions;

namespace Marivane.Tests.Game.NarrativeTimeline;

/// <summary>
/// Mutated and truncated copies of real story timelines must never crash the loader, and what
/// it accepts must play without an error on a stage that has its actors. The suite runs a short
/// seeded pass; set MARIVANE_FUZZ_TIMELINES to a number of copies for a long one
/// (tools/narrative/fuzz-timelines.sh).
/// </summary>
public sealed class TimelineFuzzTests(ITestOutputHelper output)
{
    const int ShortRun = 600;

    /// <summary>
    /// Pieces the text edits splice into raw JSON at any position, inside strings and numbers too.
    /// 1e400 is beyond the range of a double, and NaN is not valid JSON.
    /// </summary>
    static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "-", "0", "9", ".", "e", "null", "true", "false", " ", "//", "/*",
        "\"Signal\"", "\"Animation\"", "\"SkipTimelineTrack\"", "\"TimelineSpeedTrack\"", "\"AllInOneTimelineSignal\"",
        "1e400", "-1", "NaN", "\\u0000", "\"$type\"",
    ];

    // Members of the format and the values a designer's slip could put there.
    static readonly string[] Members =
    [
        "duration", "wrapMode", "tracks", "type", "name", "muted", "actor", "uiActor", "position", "rotation", "scale", "color",
        "pose", "time", "value", "ease", "state", "markers", "fields", "clips", "start", "easeIn", "easeOut", "data",
        "signalType", "customCommand", "utilityCommands", "category", "key", "command", "speed",
    ];

    /// <summary>
    /// Range leaves out its upper bound, as its use for list indexes here requires, so the draw is
    /// 0 to 13 and 13 falls to the last arm, 1e-9. A null result is written as a JSON null.
    /// double.MaxValue is finite as a double but too large for a float. Each call builds a new node
    /// because a JsonNode can have only one parent.
    /// </summary>
    static JsonNode? RandomValue(GameRandom random) => random.Range(0, 14) switch
    {
        0 => null,
        1 => JsonValue.Create("Loop"),
        2 => JsonValue.Create(-random.Range(1, 100)),
        3 => JsonValue.Create(double.MaxValue),
        4 => new JsonArray(),
        5 => new JsonObject(),
        6 => JsonValue.Create(random.Chance(0.5f)),
        7 => JsonValue.Create(random.Range(0, 60)),
        8 => JsonValue.Create(random.Range(0f, 12f)),
        9 => JsonValue.Create("#FFAA00"),
        10 => new JsonArray(random.Range(-5, 5), random.Range(-5, 5), random.Range(-5, 5)),
        11 => JsonValue.Create("Type" + random.Range(0, 12)),
        12 => JsonValue.Create(Members[random.Range(0, Members.Length)]),
        _ => JsonValue.Create(1e-9),
    };

    static List<(string Name, string Text)> Seeds()
    {
        var seeds = new List<(string, string)>();
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "timelines");
        var packaged = Path.Combine(AppContext.BaseDirectory, "assets", "narrative");
        foreach (var dir in new[] { fixture, packaged })
        {
            // A missing folder adds no seeds instead of throwing; the test itself fails if both
            // folders yield nothing.
            if (!Directory.Exists(dir)) continue;
            // Directory enumeration promises no order, and seeds are drawn by index, so the
            // ordinal sort keeps the same draw pointing at the same file on each machine.
            foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var text = File.ReadAllText(f);
                if (IsTimeline(text)) seeds.Add((Path.GetFileName(f), text));
            }
        }
        return seeds;

        // A timeline is an object with a "tracks" array; the story's other data files are not.
        static bool IsTimeline(string text)
        {
            try
            {
                // Text that does not parse is treated as not being a timeline, so it is left out
                // and does not stop the run.
                return JsonNode.Parse(text, documentOptions: PlainJson) is JsonObject o && o["tracks"] is JsonArray;
            }
            catch (System.Text.Json.JsonException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// The default options reject comments and trailing commas. The seed check and Strip share
    /// these options, so whatever is accepted as a seed can also be stripped.
    /// </summary>
    static readonly System.Text.Json.JsonDocumentOptions PlainJson = new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void MutatedCopiesOfRealTimelinesNeverCrashTheLoaderOrThePlayer()
    {
        // An unset, non-numeric, zero or negative value falls back to the short run of 600.
        int copies = int.TryParse(Environment.GetEnvironmentVariable("MARIVANE_FUZZ_TIMELINES"), out var n) && n > 0 ? n : ShortRun;
        var seeds = Seeds();
        Assert.NotEmpty(seeds);
        var types = NarrativeTimelineTypes.Create();
        // The untouched seeds go in as written, comments included. If one were refused here, the
        // refusal of its damaged copies would say nothing about the damage.
        foreach (var (name, text) in seeds)
            Assert.True(TimelineAsset.TryLoad(text, types, out _, out var error, name), $"seed {name} must load: {error}");

        using var t = new TestRuntime();
        // Built once, before the log capture begins, so errors logged while building are not
        // counted. The actors are not reset between copies: each starts from what the previous one
        // left.
        var stage = BuildStage(t, out var player);
        // Receivers and mixers that fail are logged, not thrown: any error line is a fault.
        using var log = Log.Capture();
        // The fixed seed repeats the same draws in each run. Adding or reordering a draw in the
        // mutation helpers changes the copies that follow.
        var random = new GameRandom(20261226);
        int accepted = 0;
        var kinds = new Dictionary<string, (int Read, int Refused)>();
        for (int i = 0; i < copies; i++)
        {
            var seed = seeds[random.Range(0, seeds.Count)];
            // Comments are stripped first because the tree editors parse again with the strict
            // default options.
            var (kind, mutated) = Mutate(Strip(seed.Text), random);
            bool ok;
            TimelineAsset? asset;
            string error;
            try
            {
                ok = TimelineAsset.TryLoad(mutated, types, out asset, out error, seed.Name);
            }
            catch (Exception e)
            {
                Assert.Fail($"copy {i} ({kind}) threw {e.GetType().Name}: {e.Message}\n{Clip(mutated)}");
                // Assert.Fail throws, but the compiler does not count on that; without the return,
                // ok, asset and error would be unassigned after the try.
                return;
            }
            // A kind not met before starts at (0, 0). The tuple is a copy, so the new counts have
            // to be stored back.
            var (read, refused) = kinds.GetValueOrDefault(kind);
            kinds[kind] = ok ? (read + 1, refused) : (read, refused + 1);
            if (!ok)
            {
                Assert.Null(asset);
                Assert.False(string.IsNullOrWhiteSpace(error), $"copy {i} ({kind}) was refused without a reason");
                continue;
            }
            accepted++;
            Assert.True(double.IsFinite(asset!.Duration) && asset.Duration >= 0, $"copy {i}: duration {asset.Duration}");
            // Played on the stage through uneven frames, long ones included.
            player.Play(asset);
            // Frames 2 and 5 last 1.7 s and the other six 1/30 s, about 3.6 s in all, so short
            // clips and markers are both stepped through and jumped over.
            for (int f = 0; f < 8; f++) t.Runtime.Step(f % 3 == 2 ? 1.7f : 1f / 30f);
            Assert.True(t.Runtime.CallbackErrors == 0, $"copy {i} ({kind}) failed while playing: {t.Runtime.LastCallbackError}\n{Clip(mutated)}");
            // With no error entry this yields the default value, which the next line takes as
            // success. The capture spans the loading as well as the frames.
            var failure = log.Entries.FirstOrDefault(l => l.Level == LogLevel.Error);
            Assert.True(failure == default, $"copy {i} ({kind}) logged an error while playing: {failure.Message}\n{Clip(mutated)}");
            Assert.True(double.IsFinite(player.Time) && player.Time >= 0, $"copy {i}: time {player.Time}");
        }
        // Nothing else reads the variable after BuildStage, so this keeps the stage reachable
        // until the loop has ended.
        GC.KeepAlive(stage);
        output.WriteLine($"{copies} copies of {seeds.Count} timelines: {accepted} read, {copies - accepted} refused; "
                         + string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value.Read}/{k.Value.Refused}")));
        // Both outcomes must be reached, or the mutations are not testing the loader.
        Assert.InRange(accepted, 1, copies - 1);
    }

    // The actors of the sample scene, with a story receiver on the signal object.
    static GameObject BuildStage(TestRuntime t, out TimelinePlayer player)
    {
        var stage = t.Runtime.CreateObject("Stage");
        var captain = stage.CreateChild("Deck").CreateChild("Captain");
        captain.AddComponent<MeshRenderer>();
        var animator = captain.AddComponent<Animator>();
        foreach (var s in new[] { "Walk", "Wave", "Idle" }) animator.AddState(s, new AnimationClip(1f, loop: true));
        stage.CreateChild("Sky").AddComponent<MeshRenderer>();
        // The UI actor hangs from the canvas root, outside the Stage object that holds the other
        // actors.
        t.Runtime.Canvas.Root.CreateChild("StoryScreen").AddChild(new UiImage("titleCard"));
        var signals = stage.CreateChild("SignalReceiver");
        signals.AddComponent<CommonEventReceiver>().commonEventReceiver = new Listener();
        signals.AddComponent<AllInOneTimelineSignalEventReceiver>();
        signals.AddComponent<TimelineChangeEventEventReceiver>();
        player = stage.AddComponent<TimelinePlayer>();
        return stage;
    }

    sealed class Listener : CommonEventReceiver.ICommonEventReceiver
    {
        /// <summary>
        /// A null list would throw in these loops and reach the test as a callback error or an
        /// error line, while a null key is tolerated.
        /// </summary>
        public void AllInOneSignalEventReceived(AllInOneTimelineSignal.SignalData data)
        {
            // Reads everything a story screen reads.
            foreach (var c in data.customCommand) _ = (c.category, c.key?.Length);
            foreach (var u in data.utilityCommands) _ = u.command.ToString();
        }
    }

    // The tree editors need plain JSON: the samples carry comments.
    static string Strip(string text) => JsonNode.Parse(text, documentOptions: PlainJson)!.ToJsonString();

    /// <summary>
    /// Draws 0, 1 and 2 each pick their own kind and 3, 4 and 5 all pick value edits, so about half
    /// the copies keep their shape and get past the parser.
    /// </summary>
    static (string Kind, string Text) Mutate(string seed, GameRandom random)
    {
        switch (random.Range(0, 6))
        {
            case 0:
                // Keeps from 0 to Length - 1 characters: a seed of 10 keeps 0 to 9, so the result
                // may be empty but is never the whole text.
                return ("truncated", seed[..random.Range(0, seed.Length)]);
            case 1:
            {
                var sb = new StringBuilder(seed);
                for (int e = random.Range(1, 6); e > 0 && sb.Length > 0; e--)
                {
                    int at = random.Range(0, sb.Length);
                    // Half of the edits first remove up to 9 characters, cut short at the end of
                    // the text: with 100 characters, position 95 and a draw of 9, only 5 go.
                    if (random.Chance(0.5f)) sb.Remove(at, Math.Min(sb.Length - at, random.Range(1, 10)));
                    sb.Insert(Math.Min(at, sb.Length), Tokens[random.Range(0, Tokens.Length)]);
                }
                return ("text edits", sb.ToString());
            }
            case 2:
                return ("member edits", EditMembers(seed, random, random.Range(1, 4)));
            default:
                return ("value edits", EditValues(seed, random, random.Range(1, 5)));
        }
    }

    // Sets a member of the format, on a random object of the tree, to a random value.
    static string EditMembers(string seed, GameRandom random, int edits)
    {
        var root = JsonNode.Parse(seed)!;
        // The list is taken once, before editing. A later edit may land on an object that an
        // earlier one detached, and then it does not show in the output. The list is never empty,
        // since a seed's root is an object.
        var objects = Nodes(root).OfType<JsonObject>().ToList();
        for (int e = 0; e < edits; e++)
        {
            var obj = objects[random.Range(0, objects.Count)];
            var member = Members[random.Range(0, Members.Length)];
            // A quarter of the edits remove the member, which does nothing if the object lacks it;
            // the rest add or overwrite it.
            if (random.Chance(0.25f)) obj.Remove(member);
            else obj[member] = RandomValue(random);
        }
        return root.ToJsonString();
    }

    // Keeps the shape and moves the values: times, speeds and durations out of order and range,
    // keys and names swapped for others.
    static string EditValues(string seed, GameRandom random, int edits)
    {
        var root = JsonNode.Parse(seed)!;
        // A JSON null has no node in the tree, so null members are never picked for replacement.
        var values = Nodes(root).OfType<JsonValue>().ToList();
        for (int e = 0; e < edits && values.Count > 0; e++)
        {
            // A replaced value stays in this list with no parent, so drawing it again matches
            // neither case below and that edit has no effect.
            var v = values[random.Range(0, values.Count)];
            // The replacement keeps the JSON kind: about three numbers in ten turn negative or
            // zero, strings become a member name or unpadded hex (255 gives "#FF"), and booleans
            // are drawn anew.
            JsonNode replacement = v.GetValueKind() switch
            {
                System.Text.Json.JsonValueKind.Number => JsonValue.Create(random.Chance(0.3f) ? -random.Range(0f, 5f) : random.Range(0f, 40f)),
                System.Text.Json.JsonValueKind.String => JsonValue.Create(random.Chance(0.5f) ? Members[random.Range(0, Members.Length)] : "#" + random.Range(0, 99999999).ToString("X")),
                _ => JsonValue.Create(random.Chance(0.5f)),
            };
            switch (v.Parent)
            {
                case JsonObject o:
                    // The key is found by reference, because several members may hold equal
                    // values.
                    o[o.First(p => ReferenceEquals(p.Value, v)).Key] = replacement;
                    break;
                case JsonArray a:
                    a[a.IndexOf(v)] = replacement;
                    break;
            }
        }
        return root.ToJsonString();
    }

    /// <summary>
    /// Yields a node before its children, depth first, and skips JSON nulls. The walk is lazy, so
    /// callers copy it to a list before they change the tree.
    /// </summary>
    static IEnumerable<JsonNode> Nodes(JsonNode node)
    {
        yield return node;
        var children = node switch
        {
            JsonObject o => o.Select(p => p.Value),
            JsonArray a => a.AsEnumerable(),
            _ => [],
        };
        foreach (var c in children)
            if (c != null)
                foreach (var d in Nodes(c)) yield return d;
    }

    static string Clip(string s) => s.Length <= 400 ? s : s[..400] + "…";
}
