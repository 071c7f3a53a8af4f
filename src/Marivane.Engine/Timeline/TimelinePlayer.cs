using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Engine.Timeline;

/// <summary>
/// A component that hears the markers of a playing timeline. A signal track notifies every
/// active and enabled receiver on its bound object, in the order the components were added.
/// </summary>
public interface INotificationReceiver
{
    /// <summary>Called when playback passes <paramref name="marker"/>; its payload is <see cref="TimelineMarker.Payload"/>.</summary>
    void OnNotify(TimelinePlayer origin, TimelineMarker marker);
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the game clock, once a frame in the update phase:
/// the time moves by the frame's game time × <see cref="RootSpeed"/>, the markers passed fire
/// (in time order, each once per pass), the animation tracks are applied to their actors and
/// every custom track's mixer hears the frame.
/// <para>
/// Setting <see cref="Time"/> is a jump: markers between the old and the new time do not fire,
/// and playback goes on from the new time (a marker exactly there fires on the next frame).
/// A jump back makes the markers after the new time able to fire again. A marker receiver or a
/// mixer may stop the player, jump, or play another asset; markers of the old course left in
/// that frame then do not fire.
/// </para>
/// Errors in receivers and mixers are logged and never reach the frame.
/// </summary>
public sealed class TimelinePlayer : Component
{
    static readonly Func<Vector3, Vector3, float, Vector3> LerpVector = Vector3.Lerp;
    static readonly Func<Color, Color, float, Color> LerpColor = Engine.Color.Lerp;

    readonly Dictionary<string, GameObject> _objectBindings = new(StringComparer.Ordinal);
    readonly Dictionary<string, UiNode> _uiBindings = new(StringComparer.Ordinal);

    TimelineAsset? _asset;
    bool _playing;
    double _time;
    double _speed = 1;
    double _duration;
    bool _fromInclusive;
    // Raised by every play, stop, jump and asset change, so a frame notices when a callback
    // changed the course under it.
    int _version;

    // The bindings of the asset being played, parallel to its tracks.
    BoundTrack[] _bound = [];
    TimelineAsset? _boundAsset;
    bool[] _fired = [];
    readonly List<MixerSlot> _mixers = new();

    struct BoundTrack
    {
        public GameObject? Object;
        public UiNode? Ui;
        public MeshRenderer[]? Renderers;
        public Animator? Animator;
        public int PoseIndex;
    }

    sealed class MixerSlot(CustomTrack track, TrackMixer mixer)
    {
        public readonly CustomTrack Track = track;
        public readonly TrackMixer Mixer = mixer;
        public readonly ClipInput[] Inputs = new ClipInput[track.Clips.Count];
    }

    /// <summary>
    /// The asset to play. Setting another one while playing stops the current play; the new
    /// one starts with <see cref="Play()"/>.
    /// </summary>
    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(value, _asset)) return;
            if (_playing) Stop();
            _asset = value;
            _version++;
            _duration = value?.Duration ?? 0;
            _time = 0;
            // Bindings and marker flags belong to the asset they were made for.
            _bound = [];
            _boundAsset = null;
            _fired = [];
        }
    }

    /// <summary>Where actor paths are looked up (default: this object's transform).</summary>
    public Transform? BindingRoot { get; set; }

    /// <summary>Where UI actor paths are looked up (default: the canvas root).</summary>
    public UiNode? UiBindingRoot { get; set; }

    /// <summary>Whether a play is running (also while its speed is 0 or it holds its last frame).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Passes begun since the last <see cref="Play()"/> (0 on the first, +1 on each loop).</summary>
    public int Pass { get; private set; }

    /// <summary>
    /// Seconds into the asset. Setting it jumps (see the class notes); a value that is not a
    /// finite number is ignored and a negative one becomes 0.
    /// </summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) return;
            value = Math.Max(0, value);
            _time = value;
            _fromInclusive = true;
            _version++;
            for (int i = 0; i < _fired.Length; i++)
                if (_asset!.Markers[i].Marker.Time >= value) _fired[i] = false;
        }
    }

    /// <summary>The root playable's local time: the same clock as <see cref="Time"/>.</summary>
    public double RootTime => _time;

    /// <summary>
    /// Multiplier of the game time the play advances by; 0 freezes it (mixers still hear each
    /// frame). Each <see cref="Play()"/> starts at 1. Negative values become 0; values that are
    /// not finite are ignored.
    /// </summary>
    public double RootSpeed
    {
        get => _speed;
        set
        {
            if (!double.IsFinite(value)) return;
            _speed = Math.Max(0, value);
        }
    }

    /// <summary>
    /// Seconds of one pass; where wrapping or holding happens. Each <see cref="Play()"/>
    /// starts with the asset's duration; values that are not finite or below 0 are ignored.
    /// </summary>
    public double Duration
    {
        get => _duration;
        set
        {
            if (double.IsFinite(value) && value >= 0) _duration = value;
        }
    }

    /// <summary>The asset's wrap mode (Hold when there is no asset).</summary>
    public TimelineWrapMode WrapMode => _asset?.WrapMode ?? TimelineWrapMode.Hold;

    /// <summary>Raised after a play starts.</summary>
    public event Action<TimelinePlayer>? Played;

    /// <summary>Raised after a play stops (by <see cref="Stop"/>, another asset, or the end with wrap mode None).</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Binds an actor path of the asset to an object, over the lookup under <see cref="BindingRoot"/> (null unbinds).</summary>
    public void Bind(string actor, GameObject? target)
    {
        if (target == null) _objectBindings.Remove(actor);
        else _objectBindings[actor] = target;
    }

    /// <summary>Binds a UI actor path of the asset to a node, over the lookup under <see cref="UiBindingRoot"/> (null unbinds).</summary>
    public void Bind(string uiActor, UiNode? target)
    {
        if (target == null) _uiBindings.Remove(uiActor);
        else _uiBindings[uiActor] = target;
    }

    /// <summary>The scene object an actor path names: a binding, else the path under the binding root.</summary>
    public GameObject? ResolveActor(string path)
    {
        if (_objectBindings.TryGetValue(path, out var bound) && !bound.IsDestroyed) return bound;
        var root = BindingRoot ?? Transform;
        var found = root.Find(path);
        if (found == null)
        {
            // The path may start with the root's own name.
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            if (first == root.GameObject.Name) found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
        }
        return found?.GameObject;
    }

    /// <summary>The UI node a UI actor path names: a binding, else the path under the UI binding root.</summary>
    public UiNode? ResolveUiActor(string path)
    {
        if (_uiBindings.TryGetValue(path, out var bound) && !bound.IsDestroyed) return bound;
        var root = UiBindingRoot ?? Runtime.Canvas.Root;
        return root.Find(path) ?? (path == root.Name ? root : null);
    }

    /// <summary>Plays <paramref name="asset"/> from its start.</summary>
    public void Play(TimelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Asset = asset;
        Play();
    }

    /// <summary>
    /// Plays the asset from its start: time 0, speed 1, the asset's duration, actors bound
    /// afresh, new mixers. Without an asset it logs a warning and does nothing.
    /// </summary>
    public void Play()
    {
        var asset = _asset;
        if (asset == null)
        {
            Log.Warning($"TimelinePlayer on '{GameObject.Name}': nothing to play (no asset).");
            return;
        }
        if (_playing) EndMixers();
        _version++;
        int version = _version;
        _playing = true;
        _time = 0;
        _speed = 1;
        _duration = asset.Duration;
        _fromInclusive = true;
        Pass = 0;
        _fired = new bool[asset.Markers.Count];
        BindTracks(asset);
        CreateMixers(asset, version);
        if (_version != version) return;
        Apply(asset);
        Played?.Invoke(this);
    }

    /// <summary>Stops the play where it is (the time is kept); mixers hear <see cref="TrackMixer.OnPause"/>.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _version++;
        EndMixers();
        Stopped?.Invoke(this);
    }

    /// <summary>Applies the animation tracks at the current time without moving it (no markers, no mixers).</summary>
    public void Evaluate()
    {
        if (_asset == null) return;
        if (_boundAsset != _asset) BindTracks(_asset);
        Apply(_asset);
    }

    protected internal override void Update()
    {
        var asset = _asset;
        if (!_playing || asset == null) return;
        int version = _version;
        double from = _time;
        bool inclusive = _fromInclusive;
        _fromInclusive = false;
        double to = from + Runtime.Clock.DeltaTime * _speed;
        bool ends = false;
        // The end is reached by moving onto it; a frozen play stays where it is.
        if (to >= _duration && to > from)
        {
            switch (asset.WrapMode)
            {
                case TimelineWrapMode.Loop when _duration > 0:
                    _time = _duration;
                    if (!Fire(asset, from, _duration, inclusive, version)) return;
                    // One new pass per frame at most: a frame longer than a whole pass does not
                    // replay the passes it skipped.
                    to = (to - _duration) % _duration;
                    Pass++;
                    Array.Clear(_fired);
                    from = 0;
                    inclusive = true;
                    break;
                case TimelineWrapMode.None:
                    to = _duration;
                    ends = true;
                    break;
                default:
                    to = _duration;
                    break;
            }
        }
        _time = to;
        if (!Fire(asset, from, to, inclusive, version)) return;
        Apply(asset);
        RunMixers(version);
        if (ends && _version == version) Stop();
    }

    protected internal override void OnDestroy()
    {
        if (_playing)
        {
            _playing = false;
            EndMixers();
        }
    }

    // Fires the unfired markers in (from, to] (or [from, to]); false when a receiver changed the course.
    bool Fire(TimelineAsset asset, double from, double to, bool inclusive, int version)
    {
        var markers = asset.Markers;
        for (int i = FirstAtOrAfter(markers, from); i < markers.Count; i++)
        {
            var (marker, track) = markers[i];
            if (marker.Time > to) break;
            if (_fired[i] || track.Muted || (!inclusive && marker.Time <= from)) continue;
            _fired[i] = true;
            Notify(track, marker, i);
            if (_version != version) return false;
        }
        return true;
    }

    static int FirstAtOrAfter(IReadOnlyList<(TimelineMarker Marker, SignalTrack Track)> markers, double time)
    {
        int lo = 0, hi = markers.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (markers[mid].Marker.Time < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    void Notify(SignalTrack track, TimelineMarker marker, int index)
    {
        GameObject? target = track.Actor == null ? GameObject : ResolveActor(track.Actor);
        if (target == null || target.IsDestroyed)
        {
            Log.Warning($"Timeline '{_asset?.Name}': marker {marker} has no object '{track.Actor}' to notify.");
            return;
        }
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not INotificationReceiver receiver) continue;
            var c = components[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try
            {
                receiver.OnNotify(this, marker);
            }
            catch (Exception e)
            {
                Log.Error($"Timeline '{_asset?.Name}': {c.GetType().Name} on '{target.Name}' failed on marker {marker}: {e}");
            }
        }
    }

    void BindTracks(TimelineAsset asset)
    {
        _boundAsset = asset;
        _bound = new BoundTrack[asset.Tracks.Count];
        for (int i = 0; i < _bound.Length; i++)
        {
            if (asset.Tracks[i] is not AnimationTrack a) continue;
            ref var b = ref _bound[i];
            b.PoseIndex = -1;
            if (a.Actor != null)
            {
                b.Object = ResolveActor(a.Actor);
                if (b.Object == null)
                {
                    Log.Warning($"Timeline '{asset.Name}': no actor '{a.Actor}' for track '{a.Name}'.");
                    continue;
                }
                if (a.Color.Length > 0) b.Renderers = b.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
                if (a.Pose.Length > 0)
                {
                    b.Animator = b.Object.GetComponent<Animator>();
                    if (b.Animator == null) Log.Warning($"Timeline '{asset.Name}': actor '{a.Actor}' has no Animator for its poses.");
                }
            }
            else
            {
                b.Ui = ResolveUiActor(a.UiActor!);
                if (b.Ui == null) Log.Warning($"Timeline '{asset.Name}': no UI actor '{a.UiActor}' for track '{a.Name}'.");
            }
        }
    }

    void CreateMixers(TimelineAsset asset, int version)
    {
        _mixers.Clear();
        foreach (var t in asset.Tracks)
        {
            if (t is not CustomTrack c || c.Muted) continue;
            TrackMixer mixer;
            try
            {
                mixer = c.CreateMixer(this);
                mixer.OnCreate(this, c);
            }
            catch (Exception e)
            {
                Log.Error($"Timeline '{asset.Name}': track '{c.Name}' ({c.TypeName}) could not make its mixer: {e}");
                continue;
            }
            if (_version != version) return;
            _mixers.Add(new MixerSlot(c, mixer));
        }
    }

    void RunMixers(int version)
    {
        for (int m = 0; m < _mixers.Count; m++)
        {
            var slot = _mixers[m];
            var clips = slot.Track.Clips;
            double t = _time;
            for (int i = 0; i < clips.Count; i++)
                slot.Inputs[i] = new ClipInput(clips[i], clips[i].WeightAt(t), clips[i].IsActiveAt(t));
            try
            {
                slot.Mixer.ProcessFrame(this, slot.Inputs);
            }
            catch (Exception e)
            {
                Log.Error($"Timeline '{_asset?.Name}': mixer of track '{slot.Track.Name}' ({slot.Track.TypeName}) failed: {e}");
            }
            if (_version != version) return;
        }
    }

    void EndMixers()
    {
        var mixers = _mixers.ToArray();
        _mixers.Clear();
        foreach (var slot in mixers)
        {
            try
            {
                slot.Mixer.OnPause(this);
            }
            catch (Exception e)
            {
                Log.Error($"Timeline '{_asset?.Name}': mixer of track '{slot.Track.Name}' failed to pause: {e}");
            }
        }
    }

    void Apply(TimelineAsset asset)
    {
        double t = _time;
        for (int i = 0; i < _bound.Length; i++)
        {
            if (asset.Tracks[i] is not AnimationTrack a || a.Muted) continue;
            ref var b = ref _bound[i];
            if (b.Object is { IsDestroyed: false } go) Apply3D(a, ref b, go, t);
            else if (b.Ui is { IsDestroyed: false } ui) ApplyUi(a, ui, t);
        }
    }

    static void Apply3D(AnimationTrack a, ref BoundTrack b, GameObject go, double t)
    {
        var tr = go.Transform;
        if (a.Position.Length > 0) tr.LocalPosition = AnimationTrack.Sample(a.Position, t, LerpVector);
        if (a.Rotation.Length > 0) tr.LocalRotation = EulerMath.FromEuler(AnimationTrack.Sample(a.Rotation, t, LerpVector));
        if (a.Scale.Length > 0) tr.LocalScale = AnimationTrack.Sample(a.Scale, t, LerpVector);
        if (a.Color.Length > 0 && b.Renderers != null)
        {
            var c = AnimationTrack.Sample(a.Color, t, LerpColor);
            foreach (var r in b.Renderers)
                if (!r.IsDestroyed) r.Color = c;
        }
        if (a.Pose.Length > 0 && b.Animator is { IsDestroyed: false } animator)
        {
            int k = AnimationTrack.KeyIndexAt(a.Pose, t);
            if (k >= 0 && k != b.PoseIndex) animator.Play(a.Pose[k].Value);
            b.PoseIndex = k;
        }
    }

    static void ApplyUi(AnimationTrack a, UiNode ui, double t)
    {
        if (a.Position.Length > 0)
        {
            var p = AnimationTrack.Sample(a.Position, t, LerpVector);
            ui.AnchoredPosition = new Vector2(p.X, p.Y);
        }
        if (a.Rotation.Length > 0) ui.Rotation = AnimationTrack.Sample(a.Rotation, t, LerpVector).Z;
        if (a.Scale.Length > 0)
        {
            var s = AnimationTrack.Sample(a.Scale, t, LerpVector);
            ui.Scale = new Vector2(s.X, s.Y);
        }
        if (a.Color.Length > 0)
        {
            var c = AnimationTrack.Sample(a.Color, t, LerpColor);
            if (ui is UiImage image) image.Color = c;
            else if (ui is UiLabel label) label.Color = c;
        }
    }
}
