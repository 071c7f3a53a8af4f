/*
 * Exercises the story's timeline pieces on a real TimelinePlayer: the skip and speed tracks,
 * TimelineController, the marker receivers and the JSON forms of commands. Tests build small
 * assets as JSON through Load or SpeedAsset, start them with the controller and advance the
 * runtime with Step, Frames or Seconds. The player's RootSpeed is the shared state: speed clips,
 * speed changes and pauses act on it, and many tests pin down which of them wins. Step(0) runs a
 * frame without moving time, which lets a test evaluate a clip at an exact position.
 */
using System.Globalization;
using System.Text.Json;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Storage;
using Marivane.Engine.Timeline;
using Marivane.Narrative;

namespace Marivane.Tests.Game.NarrativeTimeline;

/// <summary>The story's timeline pieces on the engine's player: skip and speed tracks, the controller, the receivers.</summary>
public sealed class StoryTimelineTests : IDisposable
{
    readonly TestRuntime _t = new();
    readonly TimelinePlayer _player;
    readonly TimelineController _controller;

    public StoryTimelineTests()
    {
        _player = _t.Runtime.CreateObject("Level").AddComponent<TimelinePlayer>();
        _controller = new TimelineController(_player);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// JSON needs a dot as decimal separator; under a culture with a decimal comma, 0.5 would be
    /// written as 0,5 and break the asset.
    /// </summary>
    static string N(double x) => x.ToString(CultureInfo.InvariantCulture);

    static TimelineAsset Load(string json)
    {
        // The registry from NarrativeTimelineTypes lets the loader resolve the story's track and
        // marker names; a failed load ends the test with the loader's own error.
        Assert.True(TimelineAsset.TryLoad(json, NarrativeTimelineTypes.Create(), out var asset, out var error), error);
        return asset!;
    }

    /// <summary>
    /// The timeline lasts 20 seconds. Tests that pass a start of 50 put the clip out of reach, so
    /// the speed stays at 1 unless the controller changes it.
    /// </summary>
    static TimelineAsset SpeedAsset(double start, double duration, float speed, double easeIn = 0, double easeOut = 0) => Load($$"""
        { "duration": 20, "tracks": [ { "type": "TimelineSpeedTrack", "clips": [
          { "start": {{N(start)}}, "duration": {{N(duration)}}, "easeIn": {{N(easeIn)}}, "easeOut": {{N(easeOut)}}, "fields": { "speed": {{N(speed)}} } } ] } ] }
        """);

    /// <summary>Steps one frame of exactly <paramref name="dt"/> seconds.</summary>
    void Step(double dt) => _t.Runtime.Step((float)dt);

    /// <summary>
    /// A jump adds the clip's length to the time reached: 9.99 + 0.03 = 10.02 lies inside 10 to 14,
    /// so play goes on at 10.02 + 4 = 14.02.
    /// </summary>
    [Theory]
    // Reaching 10.02 inside the 10..14 clip continues at 14.02.
    [InlineData(10.0, 0.02, 14.02)]
    [InlineData(9.99, 0.03, 14.02)]
    // On the start itself nothing jumps yet (the time must lie strictly inside).
    [InlineData(9.98, 0.02, 10.0)]
    // Past the end nothing jumps.
    [InlineData(14.0, 0.02, 14.02)]
    public void ASkipClipJumpsOverItself(double from, double dt, double expected)
    {
        var asset = Load("""
            { "duration": 30, "tracks": [
              { "type": "SkipTimelineTrack", "clips": [ { "start": 10, "duration": 4 } ] },
              { "type": "Signal", "markers": [ { "time": 12, "type": "TimelineEndEvent" } ] } ] }
            """);
        var heard = _player.GameObject.AddComponent<MarkerLog>();
        _controller.PlayTimeline(asset);
        Step(0); // first frame: markers at 0, mixers created and run
        _controller.JumpToTheTime(from);
        Step(dt);
        Assert.Equal(expected, _player.Time, 4);
        // One more ordinary frame. In the row that stopped on 10.0 this is the step that enters
        // the clip and triggers the jump, so the marker at 12 stays unheard there too.
        Step(1.0 / 30);
        Assert.Empty(heard.Types); // the marker at 12 lies in the skipped stretch
        var clip = SkipTimelineTrack.DataOf(((CustomTrack)asset.Tracks[0]).Clips[0]);
        // The clip's data holds its end as a time, not a length: start 10 plus duration 4 gives
        // 14.
        Assert.Equal((10.0, 14.0), (clip.start, clip.end));
    }

    [Fact]
    public void ASkipClipPlayedThroughAtFrameRateLeavesTheRestOfTheTimelineIntact()
    {
        _controller.PlayTimeline(Load("""
            { "duration": 8, "tracks": [
              { "type": "SkipTimelineTrack", "clips": [ { "start": 2, "duration": 3 } ] },
              { "type": "Signal", "markers": [ { "time": 1, "type": "TimelineStartEvent" }, { "time": 3, "type": "TimelineEndEvent" },
                                               { "time": 6, "type": "LevelEndEvent" } ] } ] }
            """));
        var heard = _player.GameObject.AddComponent<MarkerLog>();
        // Two seconds up to the clip, three skipped, two more after it: 2 + 3 + 2 = 7. The marker
        // at 3 falls in the gap, and those at 1 and 6 are heard.
        _t.Seconds(4f); // 4 s of play reach 7 s of timeline
        Assert.Equal(["TimelineStartEvent", "LevelEndEvent"], heard.Types);
        Assert.Equal(7.0, _player.Time, 1);
    }

    /// <summary>
    /// The root speed is 1 + (speed - 1) × weight. The clip spans 2 to 6, so at 5.5 with an ease
    /// out of 2 the weight is (6 - 5.5) / 2 = 0.25 and a speed of 3 gives 1.5.
    /// </summary>
    [Theory]
    // speed, ease in, ease out, time looked at, expected root speed
    [InlineData(3f, 0, 0, 3.0, 3.0)]
    [InlineData(0.5f, 0, 0, 3.0, 0.5)]
    [InlineData(3f, 2, 0, 3.0, 2.0)]      // half way up the ease in: 1 + (3 - 1) × 0.5
    [InlineData(3f, 0, 2, 5.5, 1.5)]      // a quarter of the weight left on the ease out
    [InlineData(0.5f, 1, 1, 2.5, 0.75)]   // a slow clip eases in towards its speed, never past it
    [InlineData(0f, 0, 0, 3.0, 0.0001)]   // a speed clip never freezes the timeline
    public void ASpeedClipSetsTheRootSpeedByItsWeight(float speed, double easeIn, double easeOut, double at, double expected)
    {
        _controller.PlayTimeline(SpeedAsset(2, 4, speed, easeIn, easeOut));
        // The first zero step gets the mixers running and the second evaluates them at the time
        // jumped to. As neither moves the time, the weight is the one at exactly that position.
        Step(0);
        _controller.JumpToTheTime(at);
        Step(0);
        Assert.Equal(expected, _player.RootSpeed, 4);
    }

    [Fact]
    public void AtFullWeightTheTimelinePlaysAtTheClipSpeedAndReturnsToOneAfterIt()
    {
        _controller.PlayTimeline(SpeedAsset(1, 2, 3f));
        var speeds = new List<double>();
        for (int i = 0; i < 90; i++)
        {
            double before = _player.Time;
            _t.Frames(1);
            // A frame is a thirtieth of a second, so multiplying the step by 30 gives timeline
            // seconds per second.
            speeds.Add((_player.Time - before) * 30);
        }
        // The speed set in a frame moves the time from the next one: 3× inside, 1× on either side.
        Assert.All(speeds.Take(29), s => Assert.Equal(1, s, 3));
        // The clip's two seconds take 20 frames at 3×, entered around frame 30. The frames next to
        // each switch (29, 30 and 49 to 51) are left unchecked, so a rounding shift of one frame
        // does not fail the test.
        Assert.All(speeds.Skip(31).Take(18), s => Assert.Equal(3, s, 3));
        Assert.All(speeds.Skip(52), s => Assert.Equal(1, s, 3));
    }

    [Fact]
    public void ThePlayerPausesAtSpeedZeroAndResumesAtNormalSpeed()
    {
        _controller.PlayTimeline(SpeedAsset(50, 1, 2f));
        _t.Seconds(1f);
        _controller.SetPauseTimeline(true);
        _t.Seconds(2f);
        Assert.True(_controller.IsPaused);
        Assert.Equal(0, _player.RootSpeed);
        // Three seconds have passed but the timeline stands at 1.0: the player keeps running
        // frames at root speed 0 without advancing.
        Assert.Equal(1.0, _player.Time, 3);
        _controller.SetPauseTimeline(false);
        _t.Seconds(1f);
        Assert.False(_controller.IsPaused);
        Assert.Equal(2.0, _player.Time, 3);
    }

    /// <summary>
    /// The first change sets FastFwding, and while that is set further changes are dropped: 2, 3, 4
    /// leaves the speed at 2. A reset clears the flag and brings the speed back to 1, after which 3
    /// is accepted.
    /// </summary>
    [Fact]
    public void ASecondSpeedChangeIsIgnoredUntilReset()
    {
        _controller.PlayTimeline(SpeedAsset(50, 1, 2f));
        _t.Frames(1);
        _controller.ChangeSpeed(2f);
        _controller.ChangeSpeed(3f);
        _controller.ChangeSpeed(4f);
        Assert.Equal(2, _player.RootSpeed);
        Assert.True(_controller.FastFwding);
        _controller.ResetTimelineSpeed();
        Assert.Equal(1, _player.RootSpeed);
        Assert.False(_controller.FastFwding);
        _controller.ChangeSpeed(3f);
        Assert.Equal(3, _player.RootSpeed);
    }

    /// <summary>
    /// Zero is refused as well as negative and undefined values; stopping the timeline goes through
    /// SetPauseTimeline. A refusal leaves speed and flag as they were and logs a warning.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    [InlineData(0f)]
    public void ASpeedThatIsNoSpeedIsRefused(float speed)
    {
        _controller.PlayTimeline(SpeedAsset(50, 1, 2f));
        using var log = Log.Capture();
        _controller.ChangeSpeed(speed);
        Assert.Equal(1, _player.RootSpeed);
        Assert.False(_controller.FastFwding);
        Assert.True(log.Contains(LogLevel.Warning, "ignored"));
    }

    [Fact]
    public void SpeedChangesNeedAPlayingTimeline()
    {
        _controller.ChangeSpeed(2f); // nothing played yet
        Assert.False(_controller.FastFwding);
        // A controller without a player accepts these calls as no-ops: nothing throws, and neither
        // flag is set, so callers need no null check of their own.
        var none = new TimelineController(null);
        none.ChangeSpeed(2f);
        none.SetPauseTimeline(true);
        none.PlayTimeline();
        none.PlayTimeline(SpeedAsset(1, 1, 2f));
        Assert.False(none.IsPaused);
        Assert.False(none.FastFwding);
    }

    [Fact]
    public void ASpeedClipDoesNotOverrideAPause()
    {
        _controller.PlayTimeline(SpeedAsset(1, 10, 2f));
        _t.Seconds(2f); // 1 s at 1×, then 1 s at 2×: t ≈ 3
        double at = _player.Time;
        _controller.SetPauseTimeline(true);
        _t.Seconds(2f);
        // The clip is still under the play head and would ask for 2×, but the pause holds the root
        // speed at 0 and the time does not move.
        Assert.Equal(at, _player.Time, 6);
        Assert.Equal(0, _player.RootSpeed);
        _controller.SetPauseTimeline(false);
        _t.Seconds(1f);
        // Back under the clip's speed after the resume.
        Assert.Equal(2, _player.RootSpeed, 4);
        // A second at 2× would give exactly 2. The window leaves room for a first frame at normal
        // speed after the resume: 1/30 + 29 × 2/30 is about 1.97.
        Assert.InRange(_player.Time - at, 1.9, 2.1);
    }

    [Fact]
    public void ResumingEndsASpeedChangeSoTheNextOneIsObeyed()
    {
        _controller.PlayTimeline(SpeedAsset(50, 1, 2f));
        _t.Frames(1);
        _controller.ChangeSpeed(2f);
        // A pause for a few seconds, as a story command does it.
        _controller.SetPauseTimeline(true);
        // The delayed call runs on the runtime's time, not the timeline's, so it fires after 1.5
        // seconds even though the timeline stands still.
        _player.Invoke(() => _controller.SetPauseTimeline(false), 1.5f);
        _t.Seconds(2f);
        // Resuming clears the flag along with the pause. If it stayed set, the change to 3 below
        // would be ignored as a second one.
        Assert.False(_controller.FastFwding);
        Assert.Equal(1, _player.RootSpeed);
        _controller.ChangeSpeed(3f);
        Assert.Equal(3, _player.RootSpeed);
        // And a speed change while paused does not unfreeze the timeline.
        _controller.ResetTimelineSpeed();
        _controller.SetPauseTimeline(true);
        _controller.ChangeSpeed(2f);
        _controller.ResetTimelineSpeed();
        // Neither the change nor the reset may touch the speed during a pause; a reset to 1 here
        // would start the timeline while IsPaused still said true.
        Assert.Equal(0, _player.RootSpeed);
        Assert.True(_controller.IsPaused);
    }

    /// <summary>
    /// ForcedPausePlayback compares the request with the current state and does nothing when they
    /// match. A plain resume would set the speed to 1, so the 2 that survives the first call shows
    /// that it was skipped.
    /// </summary>
    [Fact]
    public void ForcedPauseActsOnlyOnAChange()
    {
        _controller.PlayTimeline(SpeedAsset(50, 1, 2f));
        _controller.ChangeSpeed(2f);
        _controller.ForcedPausePlayback(false); // not paused: no change, the speed stays
        Assert.Equal(2, _player.RootSpeed);
        _controller.ForcedPausePlayback(true);
        Assert.Equal(0, _player.RootSpeed);
        _controller.ForcedPausePlayback(true);
        Assert.True(_controller.IsPaused);
        _controller.ForcedPausePlayback(false);
        // Leaving the pause goes to normal speed, not back to the 2 that was set before it.
        Assert.Equal(1, _player.RootSpeed);
    }

    [Fact]
    public void PlayingAnotherTimelineStartsItAtNormalSpeedAndCanSetTheDuration()
    {
        var first = SpeedAsset(50, 1, 2f);
        _controller.PlayTimeline(first);
        _controller.ChangeSpeed(2f);
        // The optional second argument also sets the player's duration, here from the asset's 20
        // to 4.
        _controller.SetPauseTimeline(true, 4);
        Assert.Equal(4, _player.Duration);
        var second = Load("""{ "duration": 6, "tracks": [] }""");
        _controller.PlayTimeline(second);
        Assert.Same(second, _player.Asset);
        // Starting another asset clears the pause, the speed change and the duration override
        // together; the 6 comes from the new asset.
        Assert.Equal((false, false, 1.0, 6.0), (_controller.IsPaused, _controller.FastFwding, _player.RootSpeed, _player.Duration));
        _t.Seconds(1f);
        Assert.Equal(1, _player.Time, 3);
        _controller.StopTimeline();
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void MarkerHandlersLogTheirLinesAndThePauseHitPauses()
    {
        _controller.PlayTimeline(SpeedAsset(50, 1, 2f));
        using var log = Log.Capture();
        _controller.OnTimelinePauseHit();
        _controller.OnTimelineEnd();
        Assert.True(log.Contains(LogLevel.Info, "TimelineController -- OnTimelinePauseHit"));
        Assert.True(log.Contains(LogLevel.Info, "TimelineController -- OnTimelineEnd"));
        Assert.True(_controller.IsPaused);
    }

    sealed class Screen : Component, CommonEventReceiver.ICommonEventReceiver
    {
        public readonly List<AllInOneTimelineSignal.SignalData> Received = new();
        /// <summary>
        /// Keeps the very object it was handed, so a test can change it and see whether the asset
        /// changes with it.
        /// </summary>
        public void AllInOneSignalEventReceived(AllInOneTimelineSignal.SignalData data) => Received.Add(data);
    }

    /// <summary>
    /// Records the type name of each marker that reaches its object, in order of arrival; put on
    /// the player's object, it hears signal tracks that name no actor.
    /// </summary>
    sealed class MarkerLog : Component, INotificationReceiver
    {
        public readonly List<string> Types = new();
        public void OnNotify(TimelinePlayer origin, TimelineMarker marker) => Types.Add(marker.TypeName);
    }

    [Fact]
    public void TheCommonReceiverHandsCopiesOfStoryMarkersToTheScreenOncePerPassInOrder()
    {
        // The markers are written out of time order, and categories appear both by name and as a
        // number: 8 is read as ChangeTimeline. The track's actor is Signals, the name of the child
        // that carries the receiver.
        var asset = Load("""
            { "duration": 3, "wrapMode": "Loop", "tracks": [ { "type": "Signal", "actor": "Signals", "markers": [
              { "time": 2, "type": "AllInOneTimelineSignal", "fields": { "data": { "signalType": "Type2",
                  "customCommand": [ { "category": "ChangeTimelineSpeed", "key": "2" }, { "category": 8, "key": "timeline:1" } ] } } },
              { "time": 1, "type": "AllInOneTimelineSignal", "fields": { "data": { "signalType": "All",
                  "utilityCommands": [ { "command": "LevelPass" } ] } } },
              { "time": 1.5, "type": "TimelineChangeEvent", "fields": { "data": { "nextTimeline": "timeline:2" } } } ] } ] }
            """);
        var screen = _t.Runtime.CreateObject("Screen").AddComponent<Screen>();
        var signals = _player.GameObject.CreateChild("Signals");
        var common = signals.AddComponent<CommonEventReceiver>();
        common.contextObject = screen.GameObject; // set after it woke, as a scene does
        _controller.PlayTimeline(asset);
        _t.Seconds(4.5f); // a pass and a half

        // In 4.5 seconds the 3-second loop passes the story markers at 1 and 2, then the one at 1
        // again: three deliveries. The TimelineChangeEvent at 1.5 is not a story marker, so the
        // common receiver lets it go.
        Assert.Equal(3, screen.Received.Count);
        Assert.Equal([AllInOneTimelineSignal.SignalType.All, AllInOneTimelineSignal.SignalType.Type2, AllInOneTimelineSignal.SignalType.All],
            screen.Received.Select(d => d.signalType));
        var first = screen.Received[0];
        Assert.Empty(first.customCommand);
        Assert.Equal(TimelineCommandList.LevelPass, Assert.Single(first.utilityCommands).command);
        var second = screen.Received[1];
        Assert.Equal([TimelineCommand.GetNew(TimelineCommandCategory.ChangeTimelineSpeed, "2"), TimelineCommand.GetNew(TimelineCommandCategory.ChangeTimeline, "timeline:1")],
            second.customCommand);
        Assert.Empty(second.utilityCommands);

        // What the screen got is its own: changing it leaves the asset alone.
        second.customCommand[0].key = "changed";
        // asset.Markers is ordered by time, not as written: the marker at 2 comes first in the
        // JSON but has index 2 here, after those at 1 and 1.5.
        var stored = (AllInOneTimelineSignal)asset.Markers[2].Marker.Payload;
        Assert.Equal("2", stored.data.customCommand[0].key);
    }

    [Fact]
    public void TheOtherReceiversReRaiseTheirOwnMarkersAndIgnoreTheRest()
    {
        var asset = Load("""
            { "duration": 2, "tracks": [ { "type": "Signal", "markers": [
              { "time": 0.2, "type": "TimelineChangeEvent", "fields": { "data": { "nextTimeline": "timeline:3", "displayFade": true } } },
              { "time": 0.4, "type": "AllInOneTimelineSignal", "fields": { "data": { "signalType": "Type1" } } },
              { "time": 0.6, "type": "LevelEndEvent" } ] } ] }
            """);
        var go = _player.GameObject;
        var changes = new List<TimelineChangeEventArgs>();
        var signals = new List<AllInOneTimelineSignal>();
        go.AddComponent<TimelineChangeEventEventReceiver>().onTriggered += changes.Add;
        go.AddComponent<AllInOneTimelineSignalEventReceiver>().onTriggered += signals.Add;
        using var log = Log.Capture();
        _controller.PlayTimeline(asset);
        _t.Seconds(1f);
        var change = Assert.Single(changes);
        // The asset gives no value for pause, so it keeps its default of false.
        Assert.Equal(("timeline:3", true, false), (change.nextTimeline, change.displayFade, change.pause));
        Assert.True(log.Contains(LogLevel.Info, "timeline:3"));
        // Each receiver got exactly one marker although three went by; the LevelEndEvent at 0.6
        // reached neither handler.
        Assert.Equal(AllInOneTimelineSignal.SignalType.Type1, Assert.Single(signals).data.signalType);
        var levelEnd = (LevelEndEvent)asset.Markers[2].Marker.Payload;
        Assert.True(levelEnd.levelPass); // the default holds when the asset leaves it out
    }

    /// <summary>
    /// The "$type" property selects the command class, and an entry without one becomes a plain
    /// BaseTimelineCommand. Enum values are read by name or number but written by name. Reading and
    /// writing both need TimelineTypeRegistry.FieldOptions for this.
    /// </summary>
    [Fact]
    public void AdditionalCommandsReadTheirKindFromTheirTypeName()
    {
        var list = JsonSerializer.Deserialize<List<BaseTimelineCommand>>("""
            [ { "$type": "SetTimelineSignalFlag", "signalType": "Type3" }, { "signalType": 4 } ]
            """, TimelineTypeRegistry.FieldOptions)!;
        Assert.Equal(AllInOneTimelineSignal.SignalType.Type3, Assert.IsType<SetTimelineSignalFlag>(list[0]).signalType);
        Assert.IsType<BaseTimelineCommand>(list[1]);
        // A misspelt kind is an authoring error the reader reports, not a silent plain command.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<List<BaseTimelineCommand>>("""[ { "$type": "SetTimelineSignalFlags" } ]""", TimelineTypeRegistry.FieldOptions));
        Assert.Equal("""[{"$type":"SetTimelineSignalFlag","signalType":"Type5"}]""",
            JsonSerializer.Serialize<List<BaseTimelineCommand>>([new SetTimelineSignalFlag { signalType = AllInOneTimelineSignal.SignalType.Type5 }], TimelineTypeRegistry.FieldOptions));
    }

    [Fact]
    public void TheSampleSceneLoadsWithEveryStoryType()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "timelines", "captain_greeting.json");
        var asset = Load(File.ReadAllText(path));
        Assert.Equal(("captain_greeting", 12.0), (asset.Name, asset.Duration));
        // Tracks keep the order of the file, which the index 3 below relies on to pick the Signal
        // track.
        Assert.Equal(["Animation", "Animation", "Animation", "Signal", "TimelineSpeedTrack", "SkipTimelineTrack"], asset.Tracks.Select(t => t.TypeName));
        var story = (SignalTrack)asset.Tracks[3];
        var pause = (AllInOneTimelineSignal)story.Markers[1].Payload;
        Assert.Equal(TimelineCommandCategory.PauseTimelineForSec, pause.data.customCommand[0].category);
        Assert.Equal(AllInOneTimelineSignal.SignalType.Type1, ((AllInOneTimelineSignal)story.Markers[2].Payload).data.signalType);
    }

    [Fact]
    public void TheReadmeExampleIsAnAssetThatLoads()
    {
        // Walks up from the test output folder to the nearest folder with a README.md, so the test
        // has to run from somewhere below it. If none is found, dir ends as null and the assertion
        // fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
        int section = readme.IndexOf("## Timeline assets", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has its timeline section");
        // The search starts at the section heading, so JSON blocks earlier in the README are
        // passed over. The start is moved past the opening fence; otherwise the search for the
        // closing one would find the opening again.
        int start = readme.IndexOf("```json", section, StringComparison.Ordinal) + "```json".Length;
        int end = readme.IndexOf("```", start, StringComparison.Ordinal);
        var asset = Load(readme[start..end]);
        Assert.Equal(["Animation", "Animation", "Animation", "Signal", "TimelineSpeedTrack", "SkipTimelineTrack"], asset.Tracks.Select(t => t.TypeName));
        Assert.Equal(4, ((SignalTrack)asset.Tracks[3]).Markers.Count);
    }
}
