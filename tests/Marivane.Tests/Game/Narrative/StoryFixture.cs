/*
 * Builds one playable story for the tests from text held in the class itself: StoryLevels reads
 * the JSON, Resolve supplies the timelines it names, and the result becomes a level under an
 * integration object. The constructor wires game, integration and level together, activates the
 * level and runs one frame, so a test starts with the story already playing. Tests then move time,
 * click and send commands through the helpers here. The fixture owns the runtime and resets the
 * game's statics when disposed.
 */
using Marivane.Content;
using Marivane.Engine.Scene;
using Marivane.Engine.Timeline;
using Marivane.Narrative;

namespace Marivane.Tests.Game.Narrative;

/// <summary>
/// A small story on a headless runtime: the story screen over a bare stage, the real timeline
/// player and an integration that records the end, so the engine's rules can be watched frame by frame.
/// </summary>
public sealed class StoryFixture : IDisposable
{
    /// <summary>
    /// The keys and numbers here are expected by name in the tests. The timelines differ in signal
    /// type to exercise the flag, "nested" opens another choice, and "end" asks for LevelPass in
    /// both of its lists.
    /// </summary>
    public const string Story = """
    {
      "levelID": "fixture", "title": "Fixture",
      "stage": { "set": "reception", "actors": [ { "name": "Hero", "look": 2 } ] },
      "changeTimelineDatas": [
        { "key": "timeline:0", "timeline": "main", "signalType": "All" },
        { "key": "timeline:1", "timeline": "branch", "signalType": "Type2" },
        { "key": "timeline:2", "timeline": "branch", "signalType": "All",
          "customCommands": [ { "$type": "SetTimelineSignalFlag", "signalType": "Type5" } ] }
      ],
      "speechBubbleDatas": [
        { "key": "big", "text": "Hello there", "bubblePosition": [10, 500], "displaySpeechArrowImage": true, "arrowPositionX": -120, "isBigOne": true },
        { "key": "small", "text": "Hmm", "bubblePosition": [0, 900], "displaySpeechArrowImage": false, "arrowPositionX": 40, "isBigOne": false }
      ],
      "choiceAnsDatas": [
        { "key": "two", "andItems": [
          { "text": "Left", "emoji": "check", "clickActionID": [ { "category": "ChangeTimeline", "key": "timeline:1" } ] },
          { "text": "Right", "emoji": "close", "hideAllBubble": true, "clickActionID": [ { "category": "ChangeTimeline", "key": "timeline:2" } ] } ] },
        { "key": "one", "andItems": [ { "text": "Only", "emoji": "star" } ] },
        { "key": "nested", "andItems": [
          { "text": "Again", "clickActionID": [ { "category": "DisplayChoiceOptions", "key": "one" } ] },
          { "text": "Wait", "clickActionID": [ { "category": "PauseTimelineForSec", "key": "1.5" } ] } ] },
        { "key": "end", "andItems": [
          { "text": "End", "clickActionID": [ { "category": "CustomCommand", "key": "LevelPass" } ], "predefinedCommands": [ { "command": "LevelPass" } ] } ] }
      ]
    }
    """;

    /// <summary>
    /// Writes a timeline with a single signal track, one command per marker. Times use the
    /// invariant culture, since a decimal comma would break the JSON. The length of 30 s is far
    /// beyond the few seconds a test plays.
    /// </summary>
    static string Timeline(string name, params (double time, string signal, string category, string key)[] markers) =>
        "{\"name\":\"" + name + "\",\"duration\":30,\"tracks\":[{\"type\":\"Signal\",\"markers\":[" +
        string.Join(",", markers.Select(m => "{\"time\":" + m.time.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            ",\"type\":\"AllInOneTimelineSignal\",\"fields\":{\"data\":{\"signalType\":\"" + m.signal +
            "\",\"customCommand\":[{\"category\":\"" + m.category + "\",\"key\":\"" + m.key + "\"}]}}}")) + "]}]}";

    /// <summary>
    /// Each timeline pairs a marker its entry's flag obeys with one it should refuse. Under All,
    /// main acts at 0.5 s and ignores Type1 at 1.0 s; under Type2, branch acts at 0.5 s and ignores
    /// All at 0.6 s.
    /// </summary>
    public static readonly Dictionary<string, string> Timelines = new()
    {
        ["main"] = Timeline("main", (0.5, "All", "DisplaySpeechBubble", "big"), (1.0, "Type1", "DisplaySpeechBubble", "small")),
        ["branch"] = Timeline("branch", (0.5, "Type2", "DisplaySpeechBubble", "small"), (0.6, "All", "DisplaySpeechBubble", "big")),
    };

    /// <summary>
    /// An unknown name gives null, leaving the story reader to report it. A known name whose JSON
    /// does not load fails the test with the loader's own error.
    /// </summary>
    public static TimelineAsset? Resolve(string name)
    {
        if (!Timelines.TryGetValue(name, out var json)) return null;
        Assert.True(TimelineAsset.TryLoad(json, NarrativeTimelineTypes.Create(), out var asset, out var error, name), error);
        return asset;
    }

    readonly TestRuntime _t = new();

    public StoryFixture(string story = Story)
    {
        // The statics are pointed at this runtime before anything of the story is built on it.
        GameStatics.ResetFor(_t.Runtime);
        // The reader's error serves as the assertion message, so a mistake in a story text is
        // explained where it happens.
        Assert.True(StoryLevels.TryRead(story, "fixture", Resolve, out var level, out var error), error);
        var host = _t.Runtime.CreateObject("Integrations");
        Integration = host.AddComponent<NarativeIntegration>();
        Level = StoryLevels.Build(_t.Runtime, host.Transform, level!);
        Game = Level.GetComponent<NarativeMiniGame>()!;
        // Game and integration must know each other before the level is activated, as passing or
        // leaving the level goes through both.
        Game.integration = Integration;
        Integration.gameInstance = Level;
        // A single entry that builds nothing, so the list is not empty and no further story can
        // start by itself.
        Integration.storyLevels.Add(_ => null);
        // Activation comes last, after the references are set; the one frame lets the level start
        // before a test looks at it.
        Level.SetActive(true);
        _t.Frames(1);
    }

    public Marivane.Engine.Runtime Runtime => _t.Runtime;
    public NarativeIntegration Integration { get; }
    public GameObject Level { get; }
    public NarativeMiniGame Game { get; }
    /// <summary>
    /// Screen and player are fetched from the game at each use and are expected to exist once the
    /// constructor is done.
    /// </summary>
    public NarrativeScreen Screen => Game.screen!;
    public TimelinePlayer Player => Game.playableDirector!;

    public void Seconds(float s) => _t.Seconds(s);
    public void Frames(int n) => _t.Frames(n);

    /// <summary>
    /// A click that cannot be made fails the test at once with the canvas's reason, instead of
    /// letting a later check fail unexplained.
    /// </summary>
    public void Click(string target) => Assert.True(_t.Runtime.Canvas.TryClick(target, out var error), error);

    /// <summary>
    /// Null commands become an empty array, and leaving out the last argument gives no predefined
    /// commands, so a test names only the part it needs.
    /// </summary>
    public static AllInOneTimelineSignal.SignalData Signal(AllInOneTimelineSignal.SignalType type, TimelineCommand[]? commands = null, params TimelineCommandList[] utility) => new()
    {
        signalType = type,
        customCommand = commands ?? [],
        utilityCommands = utility.Select(u => new TimelineCommandPredefined { command = u }).ToArray(),
    };

    public static TimelineCommand Command(TimelineCommandCategory category, string key) => TimelineCommand.GetNew(category, key);

    public void Dispose()
    {
        // The statics are reset while the runtime they were set for still exists.
        GameStatics.Reset();
        _t.Dispose();
    }
}
