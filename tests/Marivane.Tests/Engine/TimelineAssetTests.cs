/*
 * Checks how timeline JSON becomes an asset: what is refused, what is sorted and defaulted, how
 * packaged files load by name, and which names the type registry takes. The loading tests go
 * through a registry built afresh by one helper, since the loader resolves marker and track types
 * from it. A refused load returns false with a null asset and an error that gives the asset's
 * name, the JSON path and the reason. Nothing is played here; the sample classes exist only so
 * that their fields can be filled from JSON.
 */
using Marivane.Engine.Storage;
using Marivane.Engine.Timeline;

namespace Marivane.Tests.Engine;

public sealed class TimelineAssetTests
{
    /// <summary>
    /// The field names are the JSON keys under "fields". Types are strict: a number for id or 1.5
    /// for count makes the whole load fail with "not a Cue".
    /// </summary>
    public sealed class Cue
    {
        public string id = "";
        public int count;
    }

    public sealed class Tint
    {
        public float amount;
    }

    sealed class TintTrack : CustomTrack<Tint>
    {
        /// <summary>
        /// No test in this class makes a player, so the mixer only has to satisfy the abstract
        /// contract.
        /// </summary>
        public override TrackMixer CreateMixer(TimelinePlayer player) => new Quiet();
    }

    sealed class Quiet : TrackMixer
    {
        public override void ProcessFrame(TimelinePlayer player, ReadOnlySpan<ClipInput> inputs) { }
    }

    /// <summary>
    /// Cue is registered without a name and so goes by its class name, while TintTrack is given
    /// "Tint". The "known: ..." lists expected in the malformed rows depend on exactly these
    /// registrations.
    /// </summary>
    static TimelineTypeRegistry Types() => new TimelineTypeRegistry().RegisterMarker<Cue>().RegisterTrack<TintTrack>("Tint");

    /// <summary>
    /// With two dollar signs only the doubled braces interpolate, so the single braces stay literal
    /// JSON. The body becomes track 0, which is why the expected paths start at $.tracks[0].
    /// </summary>
    static string Track(string body) => $$"""{ "tracks": [ {{body}} ] }""";

    /// <summary>
    /// Each row pairs a text with a fragment of its error. The 200 nested arrays are balanced, so
    /// it is their depth that makes them "not valid JSON" where [1, 2] only has the wrong root.
    /// 1e400 overflows a double and is not finite; 1e39 fits a double but not a float (about
    /// 3.4e38), hence "out of range". Eases of 0.8 and 0.4 sum to 1.2, more than the clip's
    /// duration of 1.
    /// </summary>
    public static TheoryData<string?, string> Malformed => new()
    {
        { null, "the text is empty" },
        { "  ", "the text is empty" },
        { "{ \"tracks\": [", "not valid JSON" },
        { "[1, 2]", "$: an asset must be a JSON object" },
        { new string('[', 200) + new string(']', 200), "not valid JSON" },
        { """{ "tracks": {} }""", "$.tracks: must be an array" },
        { """{ "duration": "10" }""", "$.duration: must be a finite number" },
        { """{ "duration": 1e400 }""", "$.duration: must be a finite number" },
        { """{ "duration": -1 }""", "$.duration: must be at least 0" },
        { """{ "wrapMode": "Bounce" }""", "$.wrapMode: must be one of Hold, Loop, None" },
        { """{ "wrapMode": "7" }""", "$.wrapMode: must be one of" },
        { """{ "name": 3 }""", "$.name: must be a string" },
        { Track("""{ "name": "x" }"""), "$.tracks[0].type: a track needs a type" },
        { Track("""{ "type": "Animaton", "actor": "A" }"""), "unknown track type 'Animaton' (known: Animation, Signal, Tint)" },
        { Track("""{ "type": "Animation" }"""), "needs exactly one of \"actor\"" },
        { Track("""{ "type": "Animation", "actor": "A", "uiActor": "B" }"""), "needs exactly one of \"actor\"" },
        { Track("""{ "type": "Animation", "actor": "A", "muted": "yes" }"""), "$.tracks[0].muted: must be true or false" },
        { Track("""{ "type": "Animation", "actor": "A", "position": { "time": 0 } }"""), "$.tracks[0].position: must be an array of keys" },
        { Track("""{ "type": "Animation", "actor": "A", "position": [ { "value": [1, 2, 3] } ] }"""), "$.tracks[0].position[0]: \"time\" is missing" },
        { Track("""{ "type": "Animation", "actor": "A", "position": [ { "time": -0.5, "value": [1, 2, 3] } ] }"""), "position[0].time: must be at least 0" },
        { Track("""{ "type": "Animation", "actor": "A", "position": [ { "time": 0, "value": [1] } ] }"""), "position[0].value: must be an array of 2 or 3 numbers" },
        { Track("""{ "type": "Animation", "actor": "A", "position": [ { "time": 0, "value": [1, "2"] } ] }"""), "position[0].value[1]: must be a finite number" },
        { Track("""{ "type": "Animation", "actor": "A", "position": [ { "time": 0, "value": [1e39, 0] } ] }"""), "position[0].value[0]: is out of range" },
        { Track("""{ "type": "Animation", "actor": "A", "scale": [ { "time": 0, "value": [1, 1], "ease": "Wobbly" } ] }"""), "scale[0].ease: unknown easing 'Wobbly'" },
        { Track("""{ "type": "Animation", "actor": "A", "color": [ { "time": 0, "value": "#12345" } ] }"""), "'#12345' is not a colour" },
        { Track("""{ "type": "Animation", "actor": "A", "color": [ { "time": 0, "value": "#GGHHII" } ] }"""), "'#GGHHII' is not a colour" },
        { Track("""{ "type": "Animation", "actor": "A", "color": [ { "time": 0, "value": [1, 1] } ] }"""), "color[0].value: a colour is" },
        { Track("""{ "type": "Animation", "actor": "A", "pose": [ { "time": 0, "state": "" } ] }"""), "pose[0].state: a pose is an Animator state name" },
        { Track("""{ "type": "Animation", "actor": "A", "pose": [ { "time": 0, "value": "Idle" } ] }"""), "pose[0]: \"state\" is missing" },
        { Track("""{ "type": "Signal", "markers": [ { "time": 1 } ] }"""), "markers[0].type: a marker needs a type" },
        { Track("""{ "type": "Signal", "markers": [ { "time": 1, "type": "Cu" } ] }"""), "unknown marker type 'Cu' (known: Cue)" },
        { Track("""{ "type": "Signal", "markers": [ { "time": 1, "type": "Cue", "fields": { "id": 5 } } ] }"""), "markers[0].fields: not a Cue" },
        { Track("""{ "type": "Signal", "markers": [ { "time": 1, "type": "Cue", "fields": { "count": 1.5 } } ] }"""), "markers[0].fields: not a Cue" },
        { Track("""{ "type": "Signal", "markers": [ { "time": 1, "type": "Cue", "fields": [] } ] }"""), "markers[0].fields: must be an object" },
        { Track("""{ "type": "Tint", "clips": [ { "start": 1, "duration": 0 } ] }"""), "clips[0].duration: must be above 0" },
        { Track("""{ "type": "Tint", "clips": [ { "duration": 1 } ] }"""), "clips[0]: \"start\" is missing" },
        { Track("""{ "type": "Tint", "clips": [ { "start": 0, "duration": 1, "easeIn": 0.8, "easeOut": 0.4 } ] }"""), "easeIn + easeOut must not exceed the duration" },
        { Track("""{ "type": "Tint", "clips": [ { "start": 0, "duration": 1, "fields": { "amount": "lots" } } ] }"""), "clips[0].fields: not a Tint" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedAssetIsRefusedWithWhereAndWhat(string? json, string expected)
    {
        // None of the rows gives the asset a valid name of its own, so the last argument must
        // supply the one in the error.
        bool ok = TimelineAsset.TryLoad(json, Types(), out var asset, out var error, "scene_7");
        Assert.False(ok);
        Assert.Null(asset);
        // The prefix is checked apart from the fragment, so a row need not repeat the name and may
        // quote only the end of a path.
        Assert.StartsWith("Timeline 'scene_7': ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void KeysMarkersAndClipsAreSortedAndTheDurationDefaultsToTheLastOfThem()
    {
        // Keys, markers and clips are each written latest first, so the order asserted below can
        // only come from the loader. The text also holds a comment and trailing commas, which must
        // be accepted.
        var json = """
            {
              // designers may leave comments and trailing commas
              "tracks": [
                { "type": "Animation", "actor": "A", "position": [ { "time": 2, "value": [2, 0] }, { "time": 0, "value": [0, 0, 5] }, ] },
                { "type": "Signal", "markers": [ { "time": 3.5, "type": "Cue", "fields": { "id": "b" } }, { "time": 1, "type": "Cue", "fields": { "id": "a", "count": 2 } } ] },
                { "type": "Tint", "name": "fade", "muted": true, "clips": [ { "start": 4, "duration": 2.5, "fields": { "amount": 0.5 } }, { "start": 1, "duration": 1 } ] },
              ],
            }
            """;
        Assert.True(TimelineAsset.TryLoad(json, Types(), out var asset, out var error, "fallback"), error);
        // With no "duration" given, the latest end wins: the second clip ends at 4 + 2.5 = 6.5,
        // after the last marker at 3.5 and the last key at 2. Name and wrap mode fall back too, to
        // the argument and to Hold.
        Assert.Equal(("fallback", 6.5, TimelineWrapMode.Hold), (asset!.Name, asset.Duration, asset.WrapMode));
        var anim = (AnimationTrack)asset.Tracks[0];
        Assert.Equal([0.0, 2.0], anim.Position.Select(k => k.Time));
        Assert.Equal(new System.Numerics.Vector3(0, 0, 5), anim.Position[0].Value);
        var signal = (SignalTrack)asset.Tracks[1];
        Assert.Equal(["a", "b"], signal.Markers.Select(m => ((Cue)m.Payload).id));
        Assert.Equal(2, ((Cue)signal.Markers[0].Payload).count);
        // Marker "b" at 3.5 sorts to index 1, and its fields are kept as the source text, spacing
        // included, beside the typed payload.
        Assert.Equal("""{ "id": "b" }""", signal.Markers[1].FieldsJson);
        var tint = (TintTrack)asset.Tracks[2];
        Assert.True(tint.Muted);
        Assert.Equal("fade", tint.Name);
        Assert.Equal([1.0, 4.0], tint.Clips.Select(c => c.Start));
        // Sorting moves the clip that starts at 4 to index 1, and its data must move with it.
        Assert.Equal(0.5f, TintTrack.DataOf(tint.Clips[1]).amount);
        Assert.Equal(0f, TintTrack.DataOf(tint.Clips[0]).amount); // no fields: the type's defaults
    }

    [Fact]
    public void PackagedAssetsLoadByNameAndMissingOrEscapingNamesAreErrors()
    {
        // A new GUID per run keeps parallel or aborted runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "narrative"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "narrative", "dock.json"), """{ "duration": 3, "wrapMode": "loop" }""");
            var store = new ResourceStore(dir);
            Assert.True(TimelineAsset.TryLoadResource(store, "narrative/dock", Types(), out var asset, out var error), error);
            // The file has no "name", so the last segment of the resource name is used. Lower-case
            // "loop" shows that wrap modes match whatever their case.
            Assert.Equal(("dock", 3.0, TimelineWrapMode.Loop), (asset!.Name, asset.Duration, asset.WrapMode));

            // The variable still holds the asset loaded above, so the null check proves that a
            // failed load overwrites it.
            Assert.False(TimelineAsset.TryLoadResource(store, "narrative/gone", Types(), out asset, out error));
            Assert.Null(asset);
            Assert.Contains("no such packaged text", error);
            // This name is refused for its form, with another message than the one for a
            // well-formed name that has no file.
            Assert.False(TimelineAsset.TryLoadResource(store, "../outside", Types(), out _, out error));
            Assert.Contains("not a resource name", error);
        }
        finally
        {
            // Runs when an assertion throws as well, so failed runs leave no folder behind.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void RegistryNamesAreCheckedAndBuiltInsCannotBeReplaced()
    {
        // Nothing is registered first, so the refusals below come from names the registry reserves
        // by itself.
        var types = new TimelineTypeRegistry();
        // "Signal" is a track type, yet it is closed to markers as well.
        Assert.Throws<ArgumentException>(() => types.RegisterMarker<Cue>("Signal"));
        Assert.Throws<ArgumentException>(() => types.RegisterTrack<TintTrack>("Animation"));
        Assert.Throws<ArgumentException>(() => types.RegisterMarker<Cue>(" "));
        // One class may be registered under several names. The list keeps the order of
        // registration and holds nothing from the refused calls above.
        types.RegisterMarker<Cue>().RegisterMarker<Cue>("Beat");
        Assert.Equal(["Cue", "Beat"], types.MarkerTypes);
    }
}
