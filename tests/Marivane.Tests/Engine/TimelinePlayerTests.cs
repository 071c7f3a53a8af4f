/*
 * Runs timeline players inside a stepped test runtime and checks what they do to time, markers,
 * actors and mixers. Most tests build an asset from JSON, put a player on an object, call Play and
 * advance by seconds or frames; recorders and probe logs collect what was heard for comparison
 * afterwards. Frames are a thirtieth of a second long, so thirty of them make one second of
 * timeline at speed 1. The last test replaces hand-picked cases with random markers and frame
 * lengths, and compares the result with an order worked out separately.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Timeline;
using Marivane.Engine.Ui;

namespace Marivane.Tests.Engine;

public sealed class TimelinePlayerTests
{
    public sealed class Cue
    {
        public string id = "";
    }

    /// <summary>Records the cues it hears, with the player's time at each.</summary>
    sealed class Recorder : Component, INotificationReceiver
    {
        /// <summary>
        /// Time is read from the player during the call, so it is the time of the frame that passed
        /// the marker and may lie up to a frame after the marker's own.
        /// </summary>
        public readonly List<(string Id, double Time, int Pass)> Heard = new();
        /// <summary>
        /// Runs after the cue is recorded, so a handler that switches assets still leaves the cue
        /// that triggered it on the list.
        /// </summary>
        public Action<TimelinePlayer, string>? OnCue;

        public void OnNotify(TimelinePlayer origin, TimelineMarker marker)
        {
            // The cast relies on Cue being the only marker type registered by Types.
            var id = ((Cue)marker.Payload).id;
            Heard.Add((id, origin.Time, origin.Pass));
            OnCue?.Invoke(origin, id);
        }
    }

    /// <summary>
    /// Fails on each notification, to show that one receiver's exception does not cost the others
    /// theirs.
    /// </summary>
    sealed class Boom : Component, INotificationReceiver
    {
        public void OnNotify(TimelinePlayer origin, TimelineMarker marker) => throw new InvalidOperationException("boom");
    }

    /// <summary>A clip with a label, for the mixer callback checks.</summary>
    public sealed class Probe
    {
        public string label = "";
    }

    sealed class ProbeTrack : CustomTrack<Probe>
    {
        /// <summary>
        /// Needs a ProbeLog on the player's object when the mixer is made; without one the lookup
        /// is null and this throws. The log must therefore be added before Play.
        /// </summary>
        public override TrackMixer CreateMixer(TimelinePlayer player) => new ProbeMixer(player.GetComponent<ProbeLog>()!.Events);
    }

    /// <summary>Where the probe mixer on the same object writes what it hears.</summary>
    sealed class ProbeLog : Component
    {
        public readonly List<string> Events = new();
    }

    sealed class ProbeMixer(List<string> events) : TrackMixer
    {
        public override void OnCreate(TimelinePlayer player, CustomTrack track) => events.Add("create");
        public override void OnPause(TimelinePlayer player) => events.Add("pause");

        public override void ProcessFrame(TimelinePlayer player, ReadOnlySpan<ClipInput> inputs)
        {
            // Inputs include clips that are not active, so a frame outside a clip still writes an
            // entry with weight 0 and "off". One clip thus gives one entry per frame, which lets a
            // test index the list by frame number.
            foreach (var i in inputs)
                events.Add($"{ProbeTrack.DataOf(i.Clip).label}:{i.Weight:0.00}:{(i.IsActive ? "on" : "off")}@{player.Time:0.000}");
        }
    }

    static TimelineTypeRegistry Types() => new TimelineTypeRegistry().RegisterMarker<Cue>().RegisterTrack<ProbeTrack>("Probe");

    /// <summary>
    /// The loader's error serves as the assertion message, so a mistake in a test's JSON shows up
    /// with its path and reason.
    /// </summary>
    static TimelineAsset Load(string json)
    {
        Assert.True(TimelineAsset.TryLoad(json, Types(), out var asset, out var error), error);
        return asset!;
    }

    /// <summary>
    /// Builds an asset with one signal track and no actor. Numbers are written in the invariant
    /// culture, since a decimal comma would break the JSON. Ids go in unescaped, so they must not
    /// contain quotes or backslashes.
    /// </summary>
    static string Cues(string wrap, double duration, params (double Time, string Id)[] cues)
    {
        var markers = string.Join(",", cues.Select(c =>
            "{\"time\": " + c.Time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"type\": \"Cue\", \"fields\": {\"id\": \"" + c.Id + "\"}}"));
        return "{ \"duration\": " + duration.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"wrapMode\": \"" + wrap
               + "\", \"tracks\": [ { \"type\": \"Signal\", \"markers\": [" + markers + "] } ] }";
    }

    /// <summary>
    /// The recorder sits on the player's own object because that is where a signal track without an
    /// actor sends its markers. The asset is set but not started; callers still have to call Play.
    /// </summary>
    static (TimelinePlayer Player, Recorder Recorder) Make(TestRuntime t, TimelineAsset asset)
    {
        var go = t.Runtime.CreateObject("Director");
        var player = go.AddComponent<TimelinePlayer>();
        var rec = go.AddComponent<Recorder>();
        player.Asset = asset;
        return (player, rec);
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void MarkersFireInTimeOrderOncePerPassAcrossTracks()
    {
        // Two signal tracks listed out of time order, a marker at 0 and one at the very end.
        var asset = Load("""
            { "duration": 2, "wrapMode": "Loop", "tracks": [
              { "type": "Signal", "markers": [ {"time": 1.5, "type": "Cue", "fields": {"id": "c"}}, {"time": 0, "type": "Cue", "fields": {"id": "a"}} ] },
              { "type": "Signal", "markers": [ {"time": 0.5, "type": "Cue", "fields": {"id": "b"}}, {"time": 2, "type": "Cue", "fields": {"id": "d"}} ] } ] }
            """);
        using var t = new TestRuntime();
        var (player, rec) = Make(t, asset);
        player.Play();
        t.Seconds(5f); // two and a half passes
        Assert.Equal(["a", "b", "c", "d", "a", "b", "c", "d", "a", "b"], rec.Heard.Select(h => h.Id));
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 2, 2], rec.Heard.Select(h => h.Pass));
        // Each fires on the frame that passes it, not later.
        foreach (var (id, time, pass) in rec.Heard)
        {
            // Where the marker lies counted from the first start: "c" in pass 1 is at 1 * 2 + 1.5
            // = 3.5.
            double at = pass * 2 + id switch { "a" => 0, "b" => 0.5, "c" => 1.5, _ => 2 };
            // The difference must lie between zero and one frame, with a little room for rounding.
            // It also shows that "d", at the very end, is heard before the pass count goes up.
            Assert.InRange(pass * 2 + time - at, -1e-9, TestRuntime.Frame + 1e-6);
        }
    }

    [Theory]
    [InlineData("Hold", true, 3.0)]
    [InlineData("None", false, 3.0)]
    public void AtTheEndHoldKeepsPlayingAndNoneStops(string wrap, bool playingAfter, double timeAfter)
    {
        using var t = new TestRuntime();
        // The marker sits exactly on the end. Hold then stays there for about two more seconds, so
        // a single "end" shows that resting on a marker does not repeat it.
        var (player, rec) = Make(t, Load(Cues(wrap, 3, (3, "end"))));
        int stopped = 0;
        player.Stopped += _ => stopped++;
        player.Play();
        t.Seconds(5f);
        Assert.Equal(playingAfter, player.IsPlaying);
        Assert.Equal(timeAfter, player.Time, 9);
        Assert.Equal(["end"], rec.Heard.Select(h => h.Id));
        // Stopped is raised once when None runs out, and not at all under Hold, which is still
        // playing.
        Assert.Equal(playingAfter ? 0 : 1, stopped);
    }

    [Fact]
    public void RootSpeedScalesTimeAndZeroFreezesIt()
    {
        using var t = new TestRuntime();
        var (player, rec) = Make(t, Load(Cues("Hold", 10, (1, "one"), (2, "two"))));
        player.Play();
        t.Seconds(0.5f);
        player.RootSpeed = 0;
        t.Seconds(3f);
        // Three seconds at speed 0 add nothing, so the time is still the 0.5 reached before the
        // freeze.
        Assert.Equal(0.5, player.Time, 3);
        Assert.Empty(rec.Heard);
        player.RootSpeed = 2;
        t.Seconds(0.5f);
        // Half a second at speed 2 adds 1.0 to 0.5. That passes the marker at 1 but not the one at
        // 2.
        Assert.Equal(1.5, player.Time, 3);
        Assert.Equal(["one"], rec.Heard.Select(h => h.Id));
        Assert.Equal(player.Time, player.RootTime);
    }

    /// <summary>
    /// Speeds that are not finite become 1 and negative ones become 0; the setter corrects them
    /// rather than throwing.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 1.0)]
    [InlineData(double.PositiveInfinity, 1.0)]
    [InlineData(-3.0, 0.0)]
    public void BadSpeedsNeverRunTimeBackwards(double speed, double expected)
    {
        using var t = new TestRuntime();
        var (player, _) = Make(t, Load(Cues("Hold", 10)));
        player.Play();
        player.RootSpeed = speed;
        Assert.Equal(expected, player.RootSpeed);
        t.Frames(3);
        Assert.True(player.Time >= 0 && double.IsFinite(player.Time));
    }

    [Fact]
    public void SettingTheTimeJumpsOverMarkersAndAJumpBackLetsThemFireAgain()
    {
        using var t = new TestRuntime();
        var (player, rec) = Make(t, Load(Cues("Hold", 10, (1, "one"), (4, "four"), (5, "five"))));
        player.Play();
        t.Seconds(1.2f);
        // A jump moves the marker position as well: what lies between is skipped, while a marker
        // exactly at the target still fires on the next frame.
        player.Time = 5; // over "four", onto "five"
        t.Frames(1);
        Assert.Equal(["one", "five"], rec.Heard.Select(h => h.Id));
        // From 0.5, one second leads to 1.5 and passes the marker at 1 a second time.
        player.Time = 0.5;
        t.Seconds(1f);
        Assert.Equal(["one", "five", "one"], rec.Heard.Select(h => h.Id));
        // NaN is ignored and the time stays where it was; stored, it would spoil each later
        // comparison and sum.
        player.Time = double.NaN;
        Assert.Equal(1.5, player.Time, 1);
    }

    [Fact]
    public void AReceiverThatPlaysAnotherAssetEndsTheOldCourseAtOnce()
    {
        using var t = new TestRuntime();
        // The second cue shares its time with "switch" and the third lies a hundredth later, so
        // both are due at once or a frame afterwards. Neither may be heard once the handler has
        // started the other asset.
        var first = Load(Cues("Hold", 5, (1, "switch"), (1, "same time, old course"), (1.01, "later, old course")));
        var second = Load(Cues("Hold", 5, (0, "second start"), (0.5, "second half")));
        var (player, rec) = Make(t, first);
        // Play is called from inside the notification, while the player is still delivering the
        // old asset's markers. It has to abandon that delivery and begin the new asset from 0,
        // where "second start" waits.
        rec.OnCue = (p, id) => { if (id == "switch") p.Play(second); };
        player.Play();
        t.Seconds(2f);
        Assert.Equal(["switch", "second start", "second half"], rec.Heard.Select(h => h.Id));
        Assert.Same(second, player.Asset);
    }

    [Fact]
    public void AFailingReceiverIsLoggedAndTheOthersStillHear()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("Director");
        var player = go.AddComponent<TimelinePlayer>();
        // Added before the recorder, so that a failure which ended delivery would be likely to
        // keep the recorder from hearing.
        go.AddComponent<Boom>();
        var rec = go.AddComponent<Recorder>();
        var off = go.AddComponent<Recorder>();
        off.Enabled = false;
        using var log = Log.Capture();
        player.Play(Load(Cues("Hold", 2, (0.5, "x"))));
        t.Seconds(1f);
        Assert.Equal(["x"], rec.Heard.Select(h => h.Id));
        // A disabled component gets no notifications, even though it sits on the same object.
        Assert.Empty(off.Heard);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
        // The player catches and logs the exception itself, so it does not reach the runtime's own
        // count of failed callbacks.
        Assert.Equal(0, t.Runtime.CallbackErrors);
    }

    [Fact]
    public void SignalTrackNotifiesItsBoundActorUnderTheBindingRoot()
    {
        using var t = new TestRuntime();
        var stage = t.Runtime.CreateObject("Stage");
        var captain = stage.CreateChild("Deck").CreateChild("Captain");
        var rec = captain.AddComponent<Recorder>();
        var director = stage.AddComponent<TimelinePlayer>();
        var own = stage.AddComponent<Recorder>();
        // The actor path starts below the player's object: "Deck/Captain" is looked up under
        // Stage, without naming Stage.
        director.Play(Load("""
            { "duration": 1, "tracks": [ { "type": "Signal", "actor": "Deck/Captain", "markers": [ {"time": 0.2, "type": "Cue", "fields": {"id": "hi"}} ] } ] }
            """));
        t.Seconds(0.5f);
        Assert.Equal(["hi"], rec.Heard.Select(h => h.Id));
        // Binding an actor redirects the markers instead of adding a listener, so the recorder
        // beside the player hears nothing.
        Assert.Empty(own.Heard);
    }

    [Fact]
    public void AnimationTracksMoveTurnScaleTintAndPoseTheirActors()
    {
        using var t = new TestRuntime();
        var stage = t.Runtime.CreateObject("Stage");
        var captain = stage.CreateChild("Captain");
        // The renderer is on a child, so the colour checks below also show that a tint reaches the
        // renderers beneath the actor.
        var body = captain.CreateChild("Body").AddComponent<MeshRenderer>();
        var anim = captain.AddComponent<Animator>();
        anim.AddState("Idle", new AnimationClip(1f, loop: true)).AddState("Wave", new AnimationClip(1f, loop: true));
        var title = t.Runtime.Canvas.Root.AddChild(new UiLabel("Title"));
        var player = stage.AddComponent<TimelinePlayer>();
        player.Play(Load("""
            { "duration": 4, "tracks": [
              { "type": "Animation", "actor": "Captain",
                "position": [ {"time": 0, "value": [0, 0, 0]}, {"time": 2, "value": [4, 0, -2]} ],
                "rotation": [ {"time": 0, "value": [0, 0, 0]}, {"time": 2, "value": [0, 90, 0]} ],
                "scale": [ {"time": 1, "value": 1}, {"time": 3, "value": [2, 3]} ],
                "color": [ {"time": 0, "value": "#000000"}, {"time": 2, "value": [1, 1, 1, 0.5]} ],
                "pose": [ {"time": 0, "state": "Idle"}, {"time": 1.5, "state": "Wave"} ] },
              { "type": "Animation", "uiActor": "Title",
                "position": [ {"time": 0, "value": [0, 100], "ease": "InQuad"}, {"time": 2, "value": [100, 300]} ],
                "color": [ {"time": 0, "value": "#FF000000"}, {"time": 2, "value": "#FF0000"} ] } ] }
            """));
        Assert.Equal("Idle", anim.CurrentState);
        t.Seconds(1f);
        var tr = captain.Transform;
        // One second is halfway between the keys at 0 and 2, so x is 4 / 2, z is -2 / 2 and the
        // yaw is 90 / 2.
        Assert.Equal(2f, tr.LocalPosition.X, 1e-3f);
        Assert.Equal(-1f, tr.LocalPosition.Z, 1e-3f);
        Assert.Equal(45f, tr.LocalEulerAngles.Y, 0.1f);
        // The first scale key is at 1, and its single number stands for all three axes.
        Near(Vector3.One, tr.LocalScale);
        Assert.Equal(0.5f, body.Color.R, 1e-3f);
        // "#000000" has no alpha digits and counts as opaque, so halfway to 0.5 is (1 + 0.5) / 2 =
        // 0.75.
        Assert.Equal(0.75f, body.Color.A, 1e-3f);
        // InQuad halfway: a quarter of the way.
        Assert.Equal(25f, title.AnchoredPosition.X, 1e-2f);
        // The ease on the first key shapes the stretch up to the next: 0.5 squared is 0.25, and
        // 100 + 0.25 * 200 = 150.
        Assert.Equal(150f, title.AnchoredPosition.Y, 1e-2f);
        // In eight digits the last pair is alpha, so the label fades from 0 to 1. This channel has
        // no ease and is exactly halfway.
        Assert.Equal(0.5f, title.Color.A, 1e-3f);
        Assert.Equal("Idle", anim.CurrentState);
        t.Seconds(1f);
        // Poses switch at their key instead of blending: still Idle at 1, Wave from 1.5 on.
        Assert.Equal("Wave", anim.CurrentState);
        // At time 2 the scale is halfway from 1 to [2, 3]. A scale of two numbers leaves z at 1.
        Near(new Vector3(1.5f, 2f, 1f), tr.LocalScale);
        t.Seconds(3f);
        // Five seconds have passed on a four-second asset with the default Hold. Past the last key
        // its value is taken as it is, so exact equality is expected here.
        Assert.Equal(new Vector3(4, 0, -2), tr.LocalPosition);
        Assert.Equal(new Vector3(2, 3, 1), tr.LocalScale);
    }

    [Fact]
    public void MissingActorsAreWarnedAndSkipped()
    {
        using var t = new TestRuntime();
        var player = t.Runtime.CreateObject("Stage").AddComponent<TimelinePlayer>();
        // Capture starts before Play, so the warning is caught whether it comes at the start or on
        // a frame.
        using var log = Log.Capture();
        player.Play(Load("""{ "duration": 1, "tracks": [ { "type": "Animation", "actor": "Nobody", "position": [ {"time": 0, "value": [1, 2, 3]} ] } ] }"""));
        t.Seconds(2f);
        Assert.True(log.Contains(LogLevel.Warning, "no actor 'Nobody'"));
        Assert.Equal(0, t.Runtime.CallbackErrors);
    }

    [Fact]
    public void MixersHearEachFrameWithBlendedWeightsAndPauseOnStop()
    {
        using var t = new TestRuntime();
        var (player, _) = Make(t, Load("""
            { "duration": 4, "tracks": [ { "type": "Probe", "clips": [ {"start": 1, "duration": 2, "easeIn": 0.5, "easeOut": 1, "fields": {"label": "k"}} ] } ] }
            """));
        // The asset is already set but the log is only added now. This works because the mixer is
        // created by Play and not by assigning the asset.
        var events = player.GameObject.AddComponent<ProbeLog>().Events;
        player.Play();
        Assert.Equal(["create"], events);
        t.Frames(30);  // t = 1.0: on the clip, weight 0
        t.Frames(15);  // 1.5: eased in
        t.Frames(15);  // 2.0: on the ease out, half way
        t.Frames(30);  // 3.0: off
        player.Stop();
        // Entry 0 is "create", so entry n belongs to frame n at n / 30 seconds: entry 29 is at
        // 0.967, just before the clip.
        Assert.Equal("k:0.00:off@0.967", events[29]);
        // The start belongs to the clip although its weight is still 0. The end does not, as entry
        // 90 at 3.000 is already off.
        Assert.Equal("k:0.00:on@1.000", events[30]);
        Assert.Equal("k:1.00:on@1.500", events[45]);
        Assert.Equal("k:1.00:on@2.000", events[60]);
        // Easing out takes the last second, from 2 to 3, so at 2.5 the weight is (3 - 2.5) / 1 =
        // 0.5.
        Assert.Equal("k:0.50:on@2.500", events[75]);
        Assert.Equal("k:0.00:off@3.000", events[90]);
        Assert.Equal("pause", events[^1]);
        // One "create", 90 frames and one "pause". Any extra or missing call would change the
        // count.
        Assert.Equal(92, events.Count);
    }

    [Fact]
    public void ReplacingTheAssetDropsTheOldOnesBindingsAndMarkers()
    {
        using var t = new TestRuntime();
        var stage = t.Runtime.CreateObject("Stage");
        var a = stage.CreateChild("A");
        var b = stage.CreateChild("B");
        var player = stage.AddComponent<TimelinePlayer>();
        // Three markers against none in the next asset, so marker positions kept from the old one
        // would point past the end of the new one.
        var first = Load(Cues("Hold", 5, (1, "x"), (2, "y"), (3, "z")));
        var move = Load("""{ "duration": 2, "tracks": [ { "type": "Animation", "actor": "B", "position": [ {"time": 0, "value": [1, 0, 0]}, {"time": 2, "value": [3, 0, 0]} ] } ] }""");
        player.Play(first);
        t.Seconds(0.5f);
        // Assigning an asset ends the running course, unlike Play with an asset, which starts the
        // new one.
        player.Asset = move; // fewer markers and other actors; not played yet
        Assert.False(player.IsPlaying);
        player.Time = 1;
        // Applies the tracks at the current time without playing: at 1 of 2 seconds, x is 1 + (3 -
        // 1) / 2 = 2.
        player.Evaluate();
        Assert.Equal(2f, b.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        t.Seconds(1f);
        Assert.Equal(1, player.Time); // nothing moves without Play
        Assert.Equal(0, t.Runtime.CallbackErrors);
    }

    [Fact]
    public void AFrozenLoopAtItsEndDoesNotWrap()
    {
        using var t = new TestRuntime();
        var (player, rec) = Make(t, Load(Cues("Loop", 2, (0, "start"))));
        player.Play();
        // Lets the marker at 0 fire, so the second "start" at the end can only come from a wrap.
        t.Frames(1);
        player.RootSpeed = 0;
        // The time rests exactly on the end while the speed is 0. Wrapping needs time to advance,
        // so a second of frames leaves both the time and the pass alone.
        player.Time = 2;
        t.Seconds(1f);
        Assert.Equal((2.0, 0), (player.Time, player.Pass));
        player.RootSpeed = 1;
        // The first moving frame wraps and, in the same step, fires the marker at 0 of the new
        // pass.
        t.Frames(1);
        Assert.Equal(1, player.Pass);
        Assert.Equal(["start", "start"], rec.Heard.Select(h => h.Id));
    }

    [Fact]
    public void OverRandomFramesEveryMarkerFiresOncePerPassInTimeOrderAndNeverEarly()
    {
        // The seed is fixed, so a failing run fails again with the same markers and frames.
        var random = new GameRandom(7181);
        for (int run = 0; run < 150; run++)
        {
            double duration = random.Chance(0.2f) ? 1.0 : 0.2 + random.NextDouble() * 3;
            // Markers anywhere, some on the edges and on frame boundaries, some sharing a time.
            var times = new List<double>();
            for (int m = random.Range(1, 9); m > 0; m--)
            {
                // Case 3 repeats the previous time to get ties. On the first marker there is none
                // to repeat, so its guard fails and the default arm picks a random time.
                times.Add(random.Range(0, 6) switch
                {
                    0 => 0,
                    1 => duration,
                    2 => Math.Round(random.NextDouble() * duration * 30) / 30,
                    3 when times.Count > 0 => times[^1],
                    _ => random.NextDouble() * duration,
                });
            }
            // The id is the marker's index in times, which lets the last check turn a heard id
            // back into its time.
            var cues = times.Select((t, k) => (t, k.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
            using var t = new TestRuntime();
            var (player, rec) = Make(t, Load(Cues("Loop", duration, cues)));
            player.Play();
            for (int f = random.Range(5, 120); f > 0; f--)
            {
                // Frames of zero, tiny, usual and long length (below one pass).
                float dt = random.Range(0, 5) switch
                {
                    0 => 0f,
                    1 => 1e-4f,
                    2 => TestRuntime.Frame,
                    _ => (float)(random.NextDouble() * duration * 0.95),
                };
                // A long frame covers at most 0.95 of the duration, so one step can cross the end
                // once at the most.
                t.Runtime.Step(dt);
            }
            // Markers in time order; equal times keep their order in the asset.
            var order = cues.Select((c, k) => (c.t, k)).OrderBy(x => x.t).Select(x => x.k.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Grouping keeps the order of hearing within each pass. A silent pass has no key at
            // all, hence the fallback to an empty list below.
            var byPass = rec.Heard.GroupBy(h => h.Pass).ToDictionary(g => g.Key, g => g.Select(h => h.Id).ToList());
            string where = $"run {run}: duration {duration}, markers [{string.Join(", ", times)}], pass {player.Pass} at {player.Time}";
            for (int pass = 0; pass < player.Pass; pass++)
                Assert.True(order.SequenceEqual(byPass.GetValueOrDefault(pass) ?? []), $"{where}: pass {pass} heard [{string.Join(",", byPass.GetValueOrDefault(pass) ?? [])}]");
            // The unfinished pass must have heard exactly the markers up to the present time: with
            // markers at 0, 0.5 and 1 and the time at 0.6, the first two.
            var current = cues.Select((c, k) => (c.t, k)).Where(x => x.t <= player.Time).OrderBy(x => x.t).Select(x => x.k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(current.SequenceEqual(byPass.GetValueOrDefault(player.Pass) ?? []), $"{where}: the current pass heard [{string.Join(",", byPass.GetValueOrDefault(player.Pass) ?? [])}]");
            // Comparing orders would not notice a marker that came too soon within its pass, so
            // each heard time is also held against the marker's own.
            foreach (var (id, at, _) in rec.Heard)
                Assert.True(at >= times[int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)] - 1e-9, $"{where}: marker {id} fired early at {at}");
        }
    }
}
