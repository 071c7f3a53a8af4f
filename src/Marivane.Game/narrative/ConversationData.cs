using System.Numerics;
using System.Text.Json.Serialization;
using Marivane.Engine.Logging;
using Marivane.Engine.Timeline;

namespace Marivane.Narrative;

/// <summary>One line of the story, shown in the big or the small speech bubble.</summary>
public struct SpeechBubbleData
{
    /// <summary>Key and text, for the editor's lists; refreshed by <see cref="RefreshTitle"/>.</summary>
    public string title;
    public string key;
    public string text;
    /// <summary>Anchored position of the bubble panel.</summary>
    public Vector2 bubblePosition;
    public bool displaySpeechArrowImage;
    /// <summary>Anchored x of the bubble's pointer arrow.</summary>
    public float arrowPositionX;
    /// <summary>The big bubble; otherwise the small one.</summary>
    public bool isBigOne;

    public void RefreshTitle() => title = (key ?? "") + " | " + (text ?? "");
}

/// <summary>A question with one or two answers.</summary>
public struct ChoiceAnsData
{
    public string key;
    public AnsItem[] andItems;
}

/// <summary>One answer of a choice and what choosing it does.</summary>
public struct AnsItem
{
    public string text;
    /// <summary>The picture on the answer button (an icon name).</summary>
    public string emoji;
    /// <summary>Hide both bubbles once the answer's commands have run.</summary>
    public bool hideAllBubble;
    public TimelineCommand[] clickActionID;
    public TimelineCommandPredefined[] predefinedCommands;
}

/// <summary>One timeline of the story: the asset played and the signals obeyed while it plays.</summary>
public struct ChangeTimelineData
{
    public string title;
    public string key;
    /// <summary>The asset's name, as the story file gives it.</summary>
    [JsonPropertyName("timeline")]
    public string timelineName;
    [JsonIgnore]
    public TimelineAsset? timeline;
    public AllInOneTimelineSignal.SignalType signalType;
    public List<BaseTimelineCommand> customCommands;

    public void RefreshTitle() => title = (key ?? "") + " | " + (timeline == null ? "" : timelineName ?? "");
}

/// <summary>An editor's view of a data asset: one line per record.</summary>
public interface IDataSourceProvide
{
    public struct DataSourceItem
    {
        public int index;
        public string title;
        public string key;
        public int category;
    }

    DataSourceItem[] ProvideData();
}

/// <summary>The story data of one level: its timelines, bubbles and choices, each found by key.</summary>
public sealed class ConversationText_Controller_Data : IDataSourceProvide
{
    public const string NoDataFound = "No Data Found";
    public const string DefaultTimelineKey = "timeline:0";
    public const int BubbleCategory = 1;
    public const int TimelineCategory = 2;

    /// <summary>The asset's name (its file), for error lines.</summary>
    public string name = "";
    public bool isEditorModeOn;
    public string levelID = "";
    public string defaultTimeline = DefaultTimelineKey;
    public ChangeTimelineData[]? changeTimelineDatas = Array.Empty<ChangeTimelineData>();
    public SpeechBubbleData[]? speechBubbleDatas = Array.Empty<SpeechBubbleData>();
    public ChoiceAnsData[]? choiceAnsDatas = Array.Empty<ChoiceAnsData>();

    /// <summary>The keys of every timeline entry in order, or the single "No Data Found".</summary>
    public List<string> GetAllTimelineIds()
    {
        var ids = new List<string>();
        if (changeTimelineDatas != null)
            foreach (var entry in changeTimelineDatas) ids.Add(entry.key);
        if (ids.Count == 0) ids.Add(NoDataFound);
        return ids;
    }

    /// <summary>Whether the asset can be played: a level id, complete tables, no empty or repeated key within a table.</summary>
    public bool ValidateAllData() => Problem() == null;

    /// <summary>What makes the asset unplayable, or null when <see cref="ValidateAllData"/> holds.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(levelID)) return "levelID is empty";
        if (isEditorModeOn) return null;
        if (changeTimelineDatas == null || speechBubbleDatas == null || choiceAnsDatas == null) return "a table is missing";
        foreach (var entry in changeTimelineDatas)
        {
            if (string.IsNullOrEmpty(entry.key)) return "a timeline entry has no key";
            if (entry.timeline == null) return "timeline entry \"" + entry.key + "\" has no timeline asset";
        }
        foreach (var bubble in speechBubbleDatas)
            if (string.IsNullOrEmpty(bubble.key)) return "a speech bubble has no key";
        foreach (var choice in choiceAnsDatas)
        {
            if (string.IsNullOrEmpty(choice.key)) return "a choice has no key";
            int answers = choice.andItems?.Length ?? 0;
            if (answers is < 1 or > 2) return "choice \"" + choice.key + "\" has " + answers + " answers (one or two are allowed)";
        }
        return Repeated(changeTimelineDatas.Select(e => e.key), "timeline")
            ?? Repeated(speechBubbleDatas.Select(b => b.key), "speech bubble")
            ?? Repeated(choiceAnsDatas.Select(c => c.key), "choice");
    }

    static string? Repeated(IEnumerable<string> keys, string table)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in keys)
            if (!seen.Add(key)) return "two " + table + " entries share the key \"" + key + "\"";
        return null;
    }

    /// <summary>One item per bubble (category 1), then one per timeline entry (category 2).</summary>
    public IDataSourceProvide.DataSourceItem[] ProvideData()
    {
        try
        {
            var items = new List<IDataSourceProvide.DataSourceItem>();
            foreach (var bubble in speechBubbleDatas!)
                items.Add(Item(bubble.title, bubble.key, BubbleCategory));
            foreach (var entry in changeTimelineDatas!)
                items.Add(Item(entry.title, entry.key, TimelineCategory));
            return items.ToArray();
        }
        catch (Exception e)
        {
            Log.Error(name);
            throw new InvalidOperationException("Story data " + name + " cannot be listed.", e);
        }
    }

    static IDataSourceProvide.DataSourceItem Item(string title, string key, int category) => new()
    {
        index = 0,
        title = title.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '),
        key = key,
        category = category,
    };
}

/// <summary>Lookups by key (ordinal) over one story data asset.</summary>
public sealed class NarrativeDataExtension
{
    public readonly ConversationText_Controller_Data data;

    public NarrativeDataExtension(ConversationText_Controller_Data data) => this.data = data;

    public bool HasBubbleData(string key) => IndexOf(data.speechBubbleDatas, key, b => b.key) >= 0;
    public SpeechBubbleData GetBubbleData(string key) => data.speechBubbleDatas![Found(IndexOf(data.speechBubbleDatas, key, b => b.key), key)];

    public bool HasChoiceData(string key) => IndexOf(data.choiceAnsDatas, key, c => c.key) >= 0;
    public ChoiceAnsData GetChoiceData(string key) => data.choiceAnsDatas![Found(IndexOf(data.choiceAnsDatas, key, c => c.key), key)];

    public bool HasTimelineData(string key) => IndexOf(data.changeTimelineDatas, key, t => t.key) >= 0;
    public ChangeTimelineData GetTimelineData(string key) => data.changeTimelineDatas![Found(IndexOf(data.changeTimelineDatas, key, t => t.key), key)];

    static int IndexOf<T>(T[]? table, string key, Func<T, string> keyOf)
    {
        if (table == null) return -1;
        for (int i = 0; i < table.Length; i++)
            if (string.Equals(keyOf(table[i]), key, StringComparison.Ordinal)) return i;
        return -1;
    }

    static int Found(int index, string key) =>
        index >= 0 ? index : throw new KeyNotFoundException("No story record has the key \"" + key + "\".");
}
