/*
 * Turns packaged story files into validated story levels and builds playable scene objects from
 * them. LoadPackaged fetches a story's text and passes it to TryRead together with a loader for
 * timelines; TryRead deserializes the text, fills gaps and attaches the timelines in Resolve, then
 * rejects stories that fail validation. Build takes the resulting StoryLevel and assembles the
 * stage, timeline player, signal receiver and story screen under one inactive root. Parsing shares
 * one set of JSON options, and failures come back as an error text or a logged null or empty
 * result.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Storage;
using Marivane.Engine.Timeline;

namespace Marivane.Narrative;

/// <summary>A story level as its files give it: the title, the stage and the story data with its timelines.</summary>
public sealed class StoryLevel
{
    public required string title;
    public required StageInfo stage;
    public required ConversationText_Controller_Data data;
}

/// <summary>
/// The story levels packaged in assets/narrative/: "levels" lists the story files in playing
/// order; each story file holds its data and names its timelines, kept in narrative/timelines/.
/// </summary>
public static class StoryLevels
{
    public const string Folder = "narrative/";
    public const string TimelineFolder = "narrative/timelines/";
    public const string ListName = "narrative/levels";
    public const string LevelNamePrefix = "NarrativeLevel_";

    static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        // Copies the timeline options, so the converter added next does not alter the shared
        // FieldOptions. Text nested deeper than 32 levels raises a JsonException, which the
        // callers treat as a read error.
        var o = new JsonSerializerOptions(TimelineTypeRegistry.FieldOptions) { MaxDepth = 32 };
        o.Converters.Add(new Vector2ArrayConverter());
        return o;
    }

    /// <summary>
    /// The title and stage, read in a second pass over the story text; the initial values remain
    /// when the text does not give them.
    /// </summary>
    sealed class StoryFile
    {
        public string title = "";
        public StageInfo? stage = null;
    }

    sealed class LevelList
    {
        public string[] levels = [];
    }

    /// <summary>The story file names of the packaged level list, in order; none when the list is missing or broken.</summary>
    public static string[] ListPackaged(ResourceStore store)
    {
        var text = store.LoadText(ListName);
        if (text == null)
        {
            Log.Error("Story levels: " + ListName + " is missing");
            return [];
        }
        try
        {
            var list = JsonSerializer.Deserialize<LevelList>(text, Options);
            // An explicit null for the list counts as empty, and blank names are dropped without
            // disturbing the order: ["a", " ", "b"] gives ["a", "b"].
            return (list?.levels ?? []).Where(n => !string.IsNullOrWhiteSpace(n)).ToArray();
        }
        catch (Exception e) when (IsReadError(e))
        {
            Log.Error("Story levels: " + ListName + " cannot be read: " + e.Message);
            return [];
        }
    }

    /// <summary>
    /// Decides which exceptions mean bad content, to be reported as an error; anything else travels
    /// on to the caller. The converter's own JsonExceptions count as bad content too.
    /// </summary>
    static bool IsReadError(Exception e) =>
        e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException or ArgumentException;

    /// <summary>
    /// Reads a story from its text, resolving each timeline entry's asset through <paramref name="timelines"/>
    /// (an asset that cannot be found or read is left empty, which the validity check reports).
    /// False, with the reason, when the text is no story or the story does not pass <see cref="ConversationText_Controller_Data.ValidateAllData"/>.
    /// </summary>
    public static bool TryRead(string? text, string name, Func<string, TimelineAsset?> timelines, out StoryLevel? level, out string error)
    {
        level = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "Story '" + name + "': the text is empty";
            return false;
        }
        ConversationText_Controller_Data data;
        StoryFile file;
        try
        {
            data = JsonSerializer.Deserialize<ConversationText_Controller_Data>(text, Options) ?? throw new JsonException("the text holds no story");
            // The same text is parsed again because the title and stage go to StoryFile, not to
            // the story data. Both passes must succeed before anything is changed.
            file = JsonSerializer.Deserialize<StoryFile>(text, Options) ?? new StoryFile();
        }
        catch (Exception e) when (IsReadError(e))
        {
            error = "Story '" + name + "': " + e.Message;
            return false;
        }
        data.name = name;
        data.levelID ??= "";
        // Only null gets the default key; an empty string stays and has to pass the lookup below
        // like any other key.
        data.defaultTimeline ??= ConversationText_Controller_Data.DefaultTimelineKey;
        // Must come before Problem(), which judges the attached timelines: an asset that did not
        // load is still null here and is reported there.
        Resolve(data, timelines);
        var problem = data.Problem();
        if (problem != null)
        {
            error = "Story '" + name + "': " + problem;
            return false;
        }
        if (!HasEntry(data, data.defaultTimeline))
        {
            error = "Story '" + name + "': the default timeline \"" + data.defaultTimeline + "\" is not in the story";
            return false;
        }
        // Assigned only after every check has passed, so level is null whenever the result is
        // false. A story without a title shows its level ID: levelID "L3" and title "" give the
        // title "L3".
        level = new StoryLevel
        {
            title = string.IsNullOrEmpty(file.title) ? data.levelID : file.title,
            stage = file.stage ?? new StageInfo(),
            data = data,
        };
        error = "";
        return true;
    }

    static bool HasEntry(ConversationText_Controller_Data data, string key) => new NarrativeDataExtension(data).HasTimelineData(key);

    /// <summary>
    /// Changes the data in place: replaces null lists and texts with empty ones and attaches
    /// timeline assets. Null top-level arrays are skipped and stay null.
    /// </summary>
    static void Resolve(ConversationText_Controller_Data data, Func<string, TimelineAsset?> timelines)
    {
        var entries = data.changeTimelineDatas;
        if (entries != null)
            for (int i = 0; i < entries.Length; i++)
            {
                // A reference to the array element, so the assignments below reach the stored
                // entry even if it is a value type.
                ref var entry = ref entries[i];
                entry.customCommands ??= new List<BaseTimelineCommand>();
                // A null written inside the JSON array becomes a null element; it is removed so
                // that later code meets only real commands.
                entry.customCommands.RemoveAll(c => c == null);
                // The loader is called once per entry, so a name used by two entries is requested
                // twice. An entry without a name gets no asset.
                entry.timeline = string.IsNullOrEmpty(entry.timelineName) ? null : timelines(entry.timelineName);
                entry.RefreshTitle();
            }
        var bubbles = data.speechBubbleDatas;
        if (bubbles != null)
            for (int i = 0; i < bubbles.Length; i++)
            {
                bubbles[i].text ??= "";
                bubbles[i].RefreshTitle();
            }
        var choices = data.choiceAnsDatas;
        if (choices != null)
            for (int i = 0; i < choices.Length; i++)
            {
                var answers = choices[i].andItems;
                if (answers == null) continue;
                for (int j = 0; j < answers.Length; j++)
                {
                    answers[j].clickActionID ??= [];
                    answers[j].predefinedCommands ??= [];
                }
            }
    }

    /// <summary>Reads a packaged story and its timelines; errors are logged and give null.</summary>
    public static StoryLevel? LoadPackaged(ResourceStore store, string storyName)
    {
        var types = NarrativeTimelineTypes.Create();
        string? text;
        try
        {
            text = store.LoadText(Folder + storyName);
        }
        catch (ArgumentException e)
        {
            Log.Error("Story '" + storyName + "': " + e.Message);
            return null;
        }
        // A failed timeline is logged and returned as null instead of ending the load, so each
        // broken timeline of the story gets its own log line before validation rejects it.
        TimelineAsset? Timeline(string name)
        {
            try
            {
                if (TimelineAsset.TryLoadResource(store, TimelineFolder + name, types, out var asset, out var error)) return asset;
                Log.Error(error);
            }
            catch (ArgumentException e)
            {
                Log.Error("Story '" + storyName + "': timeline '" + name + "': " + e.Message);
            }
            return null;
        }
        // A null text from the store also goes through here and is reported as empty.
        if (TryRead(text, storyName, Timeline, out var level, out var problem)) return level;
        Log.Error(problem);
        return null;
    }

    /// <summary>
    /// Builds story level <paramref name="storyName"/> under <paramref name="parent"/>, inactive: the
    /// stage, its timeline player and the story screen. Null (logged) when the story cannot be played.
    /// </summary>
    public static GameObject? Build(Runtime runtime, Transform parent, string storyName)
    {
        var level = LoadPackaged(runtime.Resources, storyName);
        return level == null ? null : Build(runtime, parent, level);
    }

    public static GameObject Build(Runtime runtime, Transform parent, StoryLevel level)
    {
        var root = new GameObject(runtime, LevelNamePrefix + level.data.levelID, parent);
        // Deactivated before any component is added and returned that way; the caller activates
        // the root when the level should start.
        root.SetActive(false);
        var stage = NarrativeStage.Build(runtime, root.Transform, level.stage);
        var player = root.AddComponent<TimelinePlayer>();
        player.BindingRoot = stage.Transform;
        var receiver = root.AddComponent<CommonEventReceiver>();
        // The receiver looks for its listener on this object and tries again at the first signal,
        // so the story screen can be added after it.
        receiver.contextObject = root;
        var game = root.AddComponent<NarativeMiniGame>();
        game.playableDirector = player;
        game.data = level.data;
        game.title = level.title;
        return root;
    }

    /// <summary>Reads 2-vectors as [x, y].</summary>
    sealed class Vector2ArrayConverter : JsonConverter<Vector2>
    {
        /// <summary>
        /// Starts on the opening bracket and must finish on the closing one, as the serializer
        /// expects of a converter. [3, 4.5] stores 3, then 4.5, leaves n at 2 and gives (3, 4.5).
        /// </summary>
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A position is an array [x, y].");
            Span<float> v = stackalloc float[2];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The count is tested before storing, so a third number is refused instead of
                // being written past the two-element buffer.
                if (reader.TokenType != JsonTokenType.Number || n >= 2) throw new JsonException("A position is two numbers.");
                float f = reader.GetSingle();
                // A number too large for a float, such as 1e40, can be read as infinity without an
                // exception, so it is refused here.
                if (!float.IsFinite(f)) throw new JsonException("A position must be finite.");
                v[n++] = f;
            }
            // Catches arrays that end early: [] leaves n at 0 and [3] leaves it at 1.
            if (n != 2) throw new JsonException("A position is two numbers.");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }
}
