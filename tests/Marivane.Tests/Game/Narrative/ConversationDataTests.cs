/*
 * Pins down the rules of a story's data tables: when the data counts as valid, how its entries are
 * listed and titled, and how they are found by key. Most tests start from the small valid data set
 * built by Valid and change one thing in it, so a failure points to one rule. The lookup test goes
 * through NarrativeDataExtension, which wraps the same data object and does not require it to be
 * valid.
 */
using Marivane.Engine.Timeline;
using Marivane.Narrative;

namespace Marivane.Tests.Game.Narrative;

/// <summary>The story data's lists, its validity rule and its lookups.</summary>
public sealed class ConversationDataTests
{
    /// <summary>
    /// Shared by the entries of all tests, so a test must not modify it; the data objects around it
    /// are built anew.
    /// </summary>
    static readonly TimelineAsset Asset = MakeAsset();

    static TimelineAsset MakeAsset()
    {
        // The loader's error text serves as the assertion message, so a failed load explains
        // itself.
        Assert.True(TimelineAsset.TryLoad("{\"name\":\"t\",\"duration\":1}", NarrativeTimelineTypes.Create(), out var asset, out var error), error);
        return asset!;
    }

    /// <summary>
    /// Without an asset the entry still carries the timeline name "t", so tests can tell a missing
    /// asset from a missing name.
    /// </summary>
    static ChangeTimelineData Entry(string key, bool withAsset = true) =>
        new() { key = key, timeline = withAsset ? Asset : null, timelineName = "t" };

    static ChoiceAnsData Choice(string key, int answers) =>
        new() { key = key, andItems = Enumerable.Range(0, answers).Select(i => new AnsItem { text = "a" + i }).ToArray() };

    /// <summary>
    /// Builds new tables on each call, so a case can alter them without affecting another. Its two
    /// choices have two answers and one answer, the two counts the rule accepts.
    /// </summary>
    static ConversationText_Controller_Data Valid() => new()
    {
        levelID = "lvl",
        changeTimelineDatas = [Entry("timeline:0"), Entry("timeline:1")],
        speechBubbleDatas = [new SpeechBubbleData { key = "b1", text = "hi" }, new SpeechBubbleData { key = "b2", text = "ho" }],
        choiceAnsDatas = [Choice("c1", 2), Choice("c2", 1)],
    };

    /// <summary>
    /// Each case gives a label, a change to valid data and the expected verdict. Keys must be
    /// unique within a table but may repeat across tables, as x does. Editor mode skips the table
    /// checks but not the level id. Answer counts of 0 and 3 fall just outside the accepted 1 and
    /// 2.
    /// </summary>
    public static TheoryData<string, Action<ConversationText_Controller_Data>, bool> Cases => new()
    {
        { "a complete asset", _ => { }, true },
        { "no level id", d => d.levelID = "", false },
        { "no level id, even in editor mode", d => { d.levelID = ""; d.isEditorModeOn = true; }, false },
        { "editor mode skips the tables", d => { d.isEditorModeOn = true; d.speechBubbleDatas = null; }, true },
        { "no timeline table", d => d.changeTimelineDatas = null, false },
        { "no bubble table", d => d.speechBubbleDatas = null, false },
        { "no choice table", d => d.choiceAnsDatas = null, false },
        { "a timeline entry without asset", d => d.changeTimelineDatas![1] = Entry("timeline:1", withAsset: false), false },
        { "a timeline entry without key", d => d.changeTimelineDatas![1] = Entry(""), false },
        { "a bubble without key", d => d.speechBubbleDatas![0].key = "", false },
        { "a choice without key", d => d.choiceAnsDatas![0].key = "", false },
        { "two bubbles keyed b1", d => d.speechBubbleDatas![1].key = "b1", false },
        { "two timeline entries share a key", d => d.changeTimelineDatas![1] = Entry("timeline:0"), false },
        { "two choices share a key", d => d.choiceAnsDatas![1].key = "c1", false },
        { "a bubble and a choice both keyed x", d => { d.speechBubbleDatas![0].key = "x"; d.choiceAnsDatas![0].key = "x"; }, true },
        { "a choice without answers", d => d.choiceAnsDatas![0] = Choice("c1", 0), false },
        { "a choice with three answers", d => d.choiceAnsDatas![0] = Choice("c1", 3), false },
        { "a choice whose answers are missing", d => d.choiceAnsDatas![0].andItems = null!, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Validity_follows_the_rule(string what, Action<ConversationText_Controller_Data> change, bool valid)
    {
        var data = Valid();
        change(data);
        // Problem gives the reason for a rejection, or null when there is none, so a wrong verdict
        // is reported with its cause.
        Assert.True(valid == data.ValidateAllData(), what + ": " + (data.Problem() ?? "valid"));
    }

    [Fact]
    public void Timeline_ids_are_the_entry_keys_in_order_or_the_no_data_line()
    {
        Assert.Equal(["timeline:0", "timeline:1"], Valid().GetAllTimelineIds());
        // Default data and a null table both give the single placeholder line, not an empty list
        // or an exception.
        Assert.Equal([ConversationText_Controller_Data.NoDataFound], new ConversationText_Controller_Data().GetAllTimelineIds());
        Assert.Equal([ConversationText_Controller_Data.NoDataFound], new ConversationText_Controller_Data { changeTimelineDatas = null }.GetAllTimelineIds());
    }

    [Fact]
    public void Provided_items_list_bubbles_then_timelines_with_one_line_titles()
    {
        var data = Valid();
        // Holds both kinds of line break; each must become one space, so \r\n may not leave two.
        data.speechBubbleDatas![0].text = "two\nlines\r\nhere";
        // Indexing refreshes the element inside the array, which would hold even for a value type,
        // where a foreach variable would be a copy.
        for (int i = 0; i < data.speechBubbleDatas.Length; i++) data.speechBubbleDatas[i].RefreshTitle();
        for (int i = 0; i < data.changeTimelineDatas!.Length; i++) data.changeTimelineDatas[i].RefreshTitle();
        var items = data.ProvideData();
        Assert.Equal(["b1", "b2", "timeline:0", "timeline:1"], items.Select(i => i.key));
        // Category 1 marks bubbles and 2 marks timelines. The two choices in the data are not
        // listed, which is why there are four items and not six.
        Assert.Equal([1, 1, 2, 2], items.Select(i => i.category));
        Assert.All(items, i => Assert.Equal(0, i.index));
        Assert.Equal("b1 | two lines here", items[0].title);
        Assert.Equal("timeline:0 | t", items[2].title);
        Assert.Throws<InvalidOperationException>(() => new ConversationText_Controller_Data { speechBubbleDatas = null }.ProvideData());
    }

    [Fact]
    public void A_title_without_asset_is_the_key_and_the_bar()
    {
        var entry = Entry("timeline:9", withAsset: false);
        // The entry's timelineName is still "t", so the empty part after the bar shows that the
        // title does not fall back to it.
        entry.RefreshTitle();
        Assert.Equal("timeline:9 | ", entry.title);
    }

    [Fact]
    public void Lookups_compare_keys_exactly_and_return_the_first_match()
    {
        var data = Valid();
        // Two bubbles share b1, which validation would reject, yet the lookup must still settle on
        // the first. B2 is there to show that asking for b2 does not match by ignoring case.
        data.speechBubbleDatas = [new() { key = "b1", text = "first" }, new() { key = "b1", text = "second" }, new() { key = "B2", text = "x" }];
        var lookup = new NarrativeDataExtension(data);
        Assert.True(lookup.HasBubbleData("b1"));
        Assert.Equal("first", lookup.GetBubbleData("b1").text);
        Assert.False(lookup.HasBubbleData("b2"));
        Assert.False(lookup.HasBubbleData("b1 "));
        Assert.True(lookup.HasChoiceData("c2"));
        Assert.Single(lookup.GetChoiceData("c2").andItems);
        Assert.True(lookup.HasTimelineData("timeline:1"));
        Assert.False(lookup.HasTimelineData("Timeline:1"));
        // A Get with an unknown key throws, while a Has answers false, even when the table is
        // null; callers unsure of a key need to ask Has first.
        Assert.Throws<KeyNotFoundException>(() => lookup.GetChoiceData("none"));
        Assert.False(new NarrativeDataExtension(new ConversationText_Controller_Data { choiceAnsDatas = null }).HasChoiceData("c1"));
    }
}
