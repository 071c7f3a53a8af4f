/*
 * Tests the story reader on the packaged stories and on damaged copies of them. The first test
 * loads each story and follows the keys named by choices and markers, so a typo in the content is
 * caught. The second breaks one known spot at a time and expects the matching reason. The last
 * makes random edits and only requires a clear outcome: a valid level or an error text, without an
 * exception. The damaged copies are read through TimelineAssetCache, so their timelines come from
 * the packaged assets.
 */
using CsCheck;
using Xunit.Abstractions;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.Narrative;

namespace Marivane.Tests.Game.Narrative;

/// <summary>The packaged stories and the story file reader: what it accepts, what it reports, and that no text crashes it.</summary>
public sealed class StoryLoaderTests(ITestOutputHelper output)
{
    /// <summary>
    /// Found from the test program's own folder, so the result does not depend on the working
    /// directory.
    /// </summary>
    static readonly ResourceStore Store = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    static string Packaged(string story) => Store.LoadText(StoryLevels.Folder + story)!;

    [Fact]
    public void Every_packaged_story_loads_passes_validation_and_branches_on_two_answer_choices()
    {
        var stories = StoryLevels.ListPackaged(Store);
        Assert.True(stories.Length >= 3, "stories: " + stories.Length);
        // Captures what the loader logs, so that a story that fails to load can be reported with
        // its reasons.
        using var log = Log.Capture();
        foreach (var name in stories)
        {
            var level = StoryLevels.LoadPackaged(Store, name);
            Assert.True(level != null, name + ": " + string.Join(" | ", log.Entries.Select(e => e.Message)));
            var data = level.data;
            Assert.True(data.ValidateAllData(), name);
            Assert.False(string.IsNullOrEmpty(level.title));
            Assert.All(data.changeTimelineDatas!, e => Assert.NotNull(e.timeline));
            var lookup = new NarrativeDataExtension(data);
            // The default timeline is looked up by key like the others, and it is also where the
            // search for reached timelines starts.
            Assert.True(lookup.HasTimelineData(data.defaultTimeline), name);

            // Every key a command names is in the story; every timeline is reached.
            var reached = new HashSet<string> { data.defaultTimeline };
            int branchingChoices = 0;
            foreach (var choice in data.choiceAnsDatas!)
            {
                // Gathers the timelines named by all answers of this choice together; other
                // command categories are left out.
                var targets = choice.andItems.SelectMany(a => a.clickActionID).Where(c => c.category == TimelineCommandCategory.ChangeTimeline).Select(c => c.key).ToList();
                // Counts a choice with two answers that between them name exactly two different
                // timelines. Two answers leading to the same timeline are not a branch.
                if (choice.andItems.Length == 2 && targets.Distinct().Count() == 2) branchingChoices++;
                foreach (var t in targets)
                {
                    Assert.True(lookup.HasTimelineData(t), name + ": " + t);
                    reached.Add(t);
                }
            }
            Assert.True(branchingChoices >= 1, name + " has no branching choice");
            foreach (var entry in data.changeTimelineDatas!)
                foreach (var marker in entry.timeline!.Markers)
                    if (marker.Marker.Payload is AllInOneTimelineSignal signal)
                        foreach (var command in signal.data.customCommand ?? [])
                        {
                            // Each category has its own table of keys, so a bubble key used to
                            // open a choice is an error. The two numeric commands carry a number
                            // as their key, which must parse by the game's own rule; other
                            // categories are not checked.
                            bool known = command.category switch
                            {
                                TimelineCommandCategory.DisplaySpeechBubble => lookup.HasBubbleData(command.key),
                                TimelineCommandCategory.DisplayChoiceOptions => lookup.HasChoiceData(command.key),
                                TimelineCommandCategory.ChangeTimeline => lookup.HasTimelineData(command.key),
                                TimelineCommandCategory.PauseTimelineForSec or TimelineCommandCategory.ChangeTimelineSpeed => NarativeMiniGame.TryParseNumber(command.key, out _),
                                _ => true,
                            };
                            Assert.True(known, name + ": " + command);
                            // A marker can change the timeline as well, so its target counts as
                            // reached just like an answer's.
                            if (command.category == TimelineCommandCategory.ChangeTimeline) reached.Add(command.key);
                        }
            // Reached means named by the default, a choice or a marker, not that a path from the
            // start was traced.
            Assert.All(data.changeTimelineDatas!, e => Assert.Contains(e.key, reached));
        }
    }

    /// <summary>
    /// The search text must be present, so an edit that no longer matches the packaged story fails
    /// loudly rather than testing an unbroken file. Replace then changes each occurrence.
    /// </summary>
    static string Break(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    /// <summary>
    /// Each row has a description, the damage done to the packaged passport story, and a piece of
    /// the error expected. Cutting the text in half or naming an unknown category only has to name
    /// the story, since the exact parser message is not fixed here.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Broken => new()
    {
        { "a missing timeline", t => Break(t, "\"passport_pool\"", "\"passport_nowhere\""), "has no timeline asset" },
        { "a repeated key", t => Break(t, "\"key\": \"purser_calm\"", "\"key\": \"guest_help\""), "share the key \"guest_help\"" },
        { "an empty key", t => Break(t, "\"key\": \"where\"", "\"key\": \"\""), "a choice has no key" },
        { "no level id", t => Break(t, "\"levelID\": \"passport\"", "\"levelID\": \"\""), "levelID is empty" },
        { "a default timeline that is not there", t => Break(t, "\"defaultTimeline\": \"timeline:0\"", "\"defaultTimeline\": \"timeline:9\""), "default timeline" },
        { "a truncated file", t => t[..(t.Length / 2)], "Story 'passport'" },
        { "an empty file", _ => "", "the text is empty" },
        { "a bad category", t => Break(t, "\"category\": \"ChangeTimeline\"", "\"category\": \"Teleport\""), "Story 'passport'" },
        { "a position that is not two numbers", t => Break(t, "\"bubblePosition\": [\n        0,\n        560\n      ]", "\"bubblePosition\": [0]"), "position" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_story_is_reported_with_its_reason(string what, Func<string, string> breakIt, string reason)
    {
        var text = breakIt(Packaged("passport"));
        TimelineAssetCache timelines = new();
        // The description is used as the message, so a damaged story that is accepted says which
        // row let it through.
        Assert.False(StoryLevels.TryRead(text, "passport", timelines.Load, out var level, out var error), what);
        Assert.Null(level);
        // Only part of the error is compared, so its other wording may change freely.
        Assert.Contains(reason, error);
    }

    /// <summary>Reads the packaged timelines once per test.</summary>
    sealed class TimelineAssetCache
    {
        /// <summary>
        /// A null value records a timeline that could not be loaded, so a missing name is looked up
        /// in the store only once.
        /// </summary>
        readonly Dictionary<string, Marivane.Engine.Timeline.TimelineAsset?> _assets = new();
        readonly Marivane.Engine.Timeline.TimelineTypeRegistry _types = NarrativeTimelineTypes.Create();

        public Marivane.Engine.Timeline.TimelineAsset? Load(string name)
        {
            if (_assets.TryGetValue(name, out var asset)) return asset;
            // The load error is dropped; a null asset is enough for the story reader to report the
            // missing timeline.
            Marivane.Engine.Timeline.TimelineAsset.TryLoadResource(Store, StoryLevels.TimelineFolder + name, _types, out asset, out _);
            return _assets[name] = asset;
        }
    }

    /// <summary>Mutated copies of every packaged story: the reader either accepts a valid story or says why not, and never throws.</summary>
    [Fact]
    public void Mutated_copies_of_the_real_stories_never_crash_the_reader()
    {
        // The variable allows a longer run. If it is unset, not a number, or not above zero, 400
        // copies are made.
        int copies = int.TryParse(Environment.GetEnvironmentVariable("MARIVANE_FUZZ_STORIES"), out var n) && n > 0 ? n : 400;
        var texts = StoryLevels.ListPackaged(Store).Select(Packaged).ToArray();
        var timelines = new TimelineAssetCache();
        // Mostly characters that mean something in JSON, so edits tend to hit its structure,
        // numbers and literals rather than produce plain rubbish.
        const string Noise = "{}[]\",:0123456789.-eE truefalsenull\\\n";
        // One edit: its kind from 0 to 4, a raw position, a length from 1 to 40 and a character. A
        // copy gets one to six of them.
        var edit = Gen.Select(Gen.Int[0, 4], Gen.Int[0, int.MaxValue], Gen.Int[1, 40], Gen.Char[Noise]);
        var gen = Gen.Select(Gen.Int[0, texts.Length - 1], edit.Array[1, 6]);
        int accepted = 0, refused = 0;
        gen.Sample(t =>
        {
            var (which, edits) = t;
            var chars = new System.Text.StringBuilder(texts[which]);
            foreach (var (kind, at, length, c) in edits)
            {
                // Earlier edits can empty the text, and the remainder below would then divide by
                // zero.
                if (chars.Length == 0) break;
                // Brings the raw position into the current text, whose length changes with each
                // edit: 1005 in a text of 400 characters gives 205.
                int i = at % chars.Length;
                // Cuts the length at the end of the text: from 395 in 400 characters, 40 becomes
                // 5. It is at least 1, because i lies inside the text.
                int len = Math.Min(length, chars.Length - i);
                switch (kind)
                {
                    case 0: chars.Remove(i, len); break;
                    case 1: chars.Insert(i, new string(c, len)); break;
                    case 2: chars[i] = c; break;
                    // Truncates at i; with i at 0 nothing is left, which is the case the check at
                    // the top of the loop handles.
                    case 3: chars.Length = i; break;
                    // Repeats a piece in place, which can double a key, a bracket or a digit.
                    default: chars.Insert(i, chars.ToString(i, len)); break;
                }
            }
            bool ok = StoryLevels.TryRead(chars.ToString(), "fuzz", timelines.Load, out var level, out var error);
            if (ok)
            {
                // CsCheck runs samples on several threads, so the counters are raised atomically.
                Interlocked.Increment(ref accepted);
                // Acceptance is a promise: a story the reader lets through must also pass the
                // data's own validation.
                Assert.True(level!.data.ValidateAllData());
            }
            else
            {
                Interlocked.Increment(ref refused);
                Assert.False(string.IsNullOrEmpty(error));
            }
        }, iter: copies, seed: "0N0XIzNsQ0O2");
        output.WriteLine($"{copies} copies of the stories read: {accepted} accepted, {refused} refused");
        // Each copy ended in one of the two outcomes, so none was skipped.
        Assert.Equal(copies, accepted + refused);
        // Both outcomes must occur. If all copies were refused or all accepted, the edits would be
        // too harsh or too mild to test the reader.
        Assert.True(refused > 0 && accepted > 0, $"accepted {accepted}, refused {refused}");
    }
}
