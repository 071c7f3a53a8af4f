using System.Numerics;
using Marivane.Engine.Storage;
using Marivane.Engine.Time;

namespace Marivane.Engine.Timeline;

/// <summary>What a player does when its time reaches the duration.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stays on the last frame and keeps playing (time stands at the duration).</summary>
    Hold,
    /// <summary>Starts a new pass from time 0; markers fire again on each pass.</summary>
    Loop,
    /// <summary>Stops at the last frame (<see cref="TimelinePlayer.IsPlaying"/> turns false).</summary>
    None,
}

/// <summary>
/// An authored scene: a duration, a wrap mode and tracks. Read from JSON with
/// <see cref="TryLoad"/>; the asset is plain data and can be shared by several players.
/// </summary>
public sealed class TimelineAsset
{
    internal TimelineAsset(string name, double duration, TimelineWrapMode wrapMode, IReadOnlyList<TimelineTrack> tracks)
    {
        Name = name;
        Duration = duration;
        WrapMode = wrapMode;
        Tracks = tracks;
        var markers = new List<(TimelineMarker Marker, SignalTrack Track)>();
        foreach (var t in tracks)
            if (t is SignalTrack s)
                foreach (var m in s.Markers) markers.Add((m, s));
        // OrderBy is stable: markers at the same time keep their track and authoring order.
        Markers = markers.OrderBy(m => m.Marker.Time).ToArray();
    }

    /// <summary>The asset's name (its "name" member, else the name it was loaded under).</summary>
    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public double Duration { get; }

    public TimelineWrapMode WrapMode { get; }

    /// <summary>Tracks in authoring order.</summary>
    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <summary>Every marker of every signal track, by time (ties in authoring order).</summary>
    internal IReadOnlyList<(TimelineMarker Marker, SignalTrack Track)> Markers { get; }

    /// <summary>
    /// Reads an asset from JSON. On failure <paramref name="asset"/> is null and
    /// <paramref name="error"/> says where and what is wrong; it never throws for bad text.
    /// </summary>
    /// <param name="json">The asset text.</param>
    /// <param name="types">The marker and custom track types the text may name.</param>
    /// <param name="asset">The asset read, or null.</param>
    /// <param name="error">Empty, or what is wrong and where.</param>
    /// <param name="name">Name used when the text has no "name" member (and in errors).</param>
    public static bool TryLoad(string? json, TimelineTypeRegistry types, out TimelineAsset? asset, out string error, string name = "timeline") =>
        TimelineReader.TryRead(json, types, name, out asset, out error);

    /// <summary>Reads the packaged text <paramref name="resourceName"/> (see <see cref="ResourceStore"/>) as an asset.</summary>
    public static bool TryLoadResource(ResourceStore store, string resourceName, TimelineTypeRegistry types, out TimelineAsset? asset, out string error)
    {
        asset = null;
        string? text;
        try
        {
            text = store.LoadText(resourceName);
        }
        catch (ArgumentException e)
        {
            error = $"Timeline '{resourceName}': {e.Message}";
            return false;
        }
        if (text == null)
        {
            error = $"Timeline '{resourceName}': no such packaged text.";
            return false;
        }
        var shortName = resourceName.Split('/')[^1];
        return TryLoad(text, types, out asset, out error, shortName);
    }

    public override string ToString() => Name;
}

/// <summary>A track of an asset; tracks with <see cref="Muted"/> set are skipped.</summary>
public abstract class TimelineTrack
{
    /// <summary>The designer's name of the track (may be empty).</summary>
    public string Name { get; internal set; } = "";

    /// <summary>The registered type name the asset gave ("Animation", "Signal", or a custom one).</summary>
    public string TypeName { get; internal set; } = "";

    /// <summary>A muted track does nothing.</summary>
    public bool Muted { get; internal set; }
}

/// <summary>One key of a channel: a time, a value and the easing of the way to the next key.</summary>
public readonly record struct TimelineKey<T>(double Time, T Value, Ease Ease);

/// <summary>
/// Animates one actor: local position, rotation (Euler degrees) and scale, colour and a named
/// pose. A 3D actor (<see cref="Actor"/>) is a scene object; a UI actor
/// (<see cref="UiActor"/>) is a UI node, whose position is its anchored position, rotation
/// its z angle and scale its x/y scale. Before the first key a channel holds the first
/// value, after the last key the last value.
/// </summary>
public sealed class AnimationTrack : TimelineTrack
{
    /// <summary>Path of the scene object under the player's binding root, or null.</summary>
    public string? Actor { get; internal set; }

    /// <summary>Path of the UI node under the player's UI binding root, or null.</summary>
    public string? UiActor { get; internal set; }

    public TimelineKey<Vector3>[] Position { get; internal set; } = [];
    public TimelineKey<Vector3>[] Rotation { get; internal set; } = [];
    public TimelineKey<Vector3>[] Scale { get; internal set; } = [];
    public TimelineKey<Color>[] Color { get; internal set; } = [];

    /// <summary>Pose keys: the actor's <c>Animator</c> plays the state of the last key reached (no blend).</summary>
    public TimelineKey<string>[] Pose { get; internal set; } = [];

    /// <summary>The path the track binds to (3D or UI).</summary>
    public string Binding => Actor ?? UiActor ?? "";

    internal double LastKeyTime
    {
        get
        {
            double end = 0;
            if (Position.Length > 0) end = Math.Max(end, Position[^1].Time);
            if (Rotation.Length > 0) end = Math.Max(end, Rotation[^1].Time);
            if (Scale.Length > 0) end = Math.Max(end, Scale[^1].Time);
            if (Color.Length > 0) end = Math.Max(end, Color[^1].Time);
            if (Pose.Length > 0) end = Math.Max(end, Pose[^1].Time);
            return end;
        }
    }

    /// <summary>The channel's value at <paramref name="time"/>; the ease of each key shapes the way to the next.</summary>
    public static T Sample<T>(TimelineKey<T>[] keys, double time, Func<T, T, float, T> lerp)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        // Binary search for the segment holding the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        double span = b.Time - a.Time;
        float u = span > 1e-9 ? (float)((time - a.Time) / span) : 1f;
        return lerp(a.Value, b.Value, Easing.Evaluate(a.Ease, u));
    }

    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1.</summary>
    public static int KeyIndexAt<T>(TimelineKey<T>[] keys, double time)
    {
        int found = -1;
        for (int i = 0; i < keys.Length && keys[i].Time <= time; i++) found = i;
        return found;
    }
}

/// <summary>
/// A point on a signal track: a time and a payload of a registered marker type, read from
/// the marker's JSON "fields".
/// </summary>
public sealed class TimelineMarker
{
    internal TimelineMarker(double time, string typeName, string fieldsJson, object payload)
    {
        Time = time;
        TypeName = typeName;
        FieldsJson = fieldsJson;
        Payload = payload;
    }

    /// <summary>Seconds from the start of the timeline.</summary>
    public double Time { get; }

    /// <summary>The registered marker type name the asset gave.</summary>
    public string TypeName { get; }

    /// <summary>The marker's fields as the asset holds them (JSON text, "{}" when none).</summary>
    public string FieldsJson { get; }

    /// <summary>The marker's payload, an instance of the registered type.</summary>
    public object Payload { get; }

    public override string ToString() => $"{TypeName} @ {Time:0.###}";
}

/// <summary>
/// Markers that notify the receivers on a bound object (<see cref="Actor"/>, found under the
/// player's binding root; none: the player's own object).
/// </summary>
public sealed class SignalTrack : TimelineTrack
{
    /// <summary>Path of the object whose receivers get the notifications, or null for the player's object.</summary>
    public string? Actor { get; internal set; }

    /// <summary>Markers by time.</summary>
    public IReadOnlyList<TimelineMarker> Markers { get; internal set; } = [];
}

/// <summary>
/// A clip on a custom track: its placement, its blend times and its data (an instance of the
/// track's clip type, read from the clip's JSON "fields").
/// </summary>
public sealed class TimelineClip
{
    internal TimelineClip(double start, double duration, double easeIn, double easeOut, object data, string displayName)
    {
        Start = start;
        Duration = duration;
        EaseInDuration = easeIn;
        EaseOutDuration = easeOut;
        Data = data;
        DisplayName = displayName;
    }

    /// <summary>Seconds from the start of the timeline.</summary>
    public double Start { get; }
    public double Duration { get; }
    public double End => Start + Duration;

    /// <summary>Seconds over which the weight rises from 0 to 1 after <see cref="Start"/>.</summary>
    public double EaseInDuration { get; }

    /// <summary>Seconds over which the weight falls from 1 to 0 before <see cref="End"/>.</summary>
    public double EaseOutDuration { get; }

    /// <summary>The clip's data object.</summary>
    public object Data { get; }

    public string DisplayName { get; }

    /// <summary>Whether <paramref name="time"/> lies on the clip (start included, end excluded).</summary>
    public bool IsActiveAt(double time) => time >= Start && time < End;

    /// <summary>The input weight at <paramref name="time"/>: 0 off the clip, ramping linearly over the blends, else 1.</summary>
    public float WeightAt(double time)
    {
        if (!IsActiveAt(time)) return 0f;
        double w = 1;
        if (EaseInDuration > 0) w = Math.Min(w, (time - Start) / EaseInDuration);
        if (EaseOutDuration > 0) w = Math.Min(w, (End - time) / EaseOutDuration);
        return (float)Math.Clamp(w, 0, 1);
    }

    public override string ToString() => $"{DisplayName} [{Start:0.###}, {End:0.###})";
}

/// <summary>
/// Base of a custom track type. The game derives one per kind (see <see cref="CustomTrack{TClip}"/>),
/// registers it by name, and gives it a mixer that hears every frame.
/// </summary>
public abstract class CustomTrack : TimelineTrack
{
    /// <summary>Clips by start time.</summary>
    public IReadOnlyList<TimelineClip> Clips { get; internal set; } = [];

    /// <summary>The clip data type read from each clip's "fields".</summary>
    public abstract Type ClipType { get; }

    /// <summary>Creates the mixer for one play of the asset on <paramref name="player"/>.</summary>
    public abstract TrackMixer CreateMixer(TimelinePlayer player);
}

/// <summary>A custom track whose clips carry data of type <typeparamref name="TClip"/>.</summary>
public abstract class CustomTrack<TClip> : CustomTrack where TClip : class, new()
{
    public sealed override Type ClipType => typeof(TClip);

    /// <summary>The typed data of one of this track's clips.</summary>
    public static TClip DataOf(TimelineClip clip) => (TClip)clip.Data;
}

/// <summary>One clip's input to a mixer in a frame.</summary>
/// <param name="Clip">The clip.</param>
/// <param name="Weight">Its input weight at the player's time (0..1, ease-in/out blends).</param>
/// <param name="IsActive">Whether the player's time lies on the clip.</param>
public readonly record struct ClipInput(TimelineClip Clip, float Weight, bool IsActive);

/// <summary>
/// The per-play behaviour of a custom track. The player creates one when it starts playing an
/// asset, calls <see cref="ProcessFrame"/> every frame it plays (also while its speed is 0),
/// and <see cref="OnPause"/> when it stops or switches to another asset.
/// </summary>
public abstract class TrackMixer
{
    /// <summary>Called once when the mixer is created, before the first frame.</summary>
    public virtual void OnCreate(TimelinePlayer player, CustomTrack track) { }

    /// <summary>Called every played frame, after the time moved, with each clip's input (in clip order).</summary>
    public abstract void ProcessFrame(TimelinePlayer player, ReadOnlySpan<ClipInput> inputs);

    /// <summary>Called when the play ends (stop, or another asset played).</summary>
    public virtual void OnPause(TimelinePlayer player) { }
}
