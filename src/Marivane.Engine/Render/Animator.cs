using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Render;

/// <summary>A value at a point of a clip (time normalised 0..1).</summary>
public readonly record struct Keyframe<T>(float Time, T Value);

/// <summary>
/// What one animator state plays: a length, a loop flag, and either a sampler called with the
/// normalised time or keyframed local position / rotation / scale tracks (or both).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(float duration, bool loop = false, Action<float>? sampler = null)
    {
        Duration = duration;
        Loop = loop;
        Sampler = sampler;
    }

    /// <summary>Seconds for one play-through at speed 1.</summary>
    public float Duration { get; set; }

    public bool Loop { get; set; }

    /// <summary>Called each frame with the normalised time (0..1).</summary>
    public Action<float>? Sampler { get; set; }

    /// <summary>Eases the normalised time before the tracks read it (smooth by default: off).</summary>
    public Func<float, float>? Easing { get; set; }

    /// <summary>Local position keys, sorted by time; none for no position track.</summary>
    public Keyframe<Vector3>[] Position { get; set; } = Array.Empty<Keyframe<Vector3>>();

    /// <summary>Local rotation keys (slerped).</summary>
    public Keyframe<Quaternion>[] Rotation { get; set; } = Array.Empty<Keyframe<Quaternion>>();

    /// <summary>Local scale keys.</summary>
    public Keyframe<Vector3>[] Scale { get; set; } = Array.Empty<Keyframe<Vector3>>();

    /// <summary>Applies the clip at normalised time <paramref name="t"/> to a transform.</summary>
    public void Apply(Transform? transform, float t)
    {
        float e = Easing != null ? Easing(t) : t;
        if (transform != null)
        {
            if (Position.Length > 0) transform.LocalPosition = Sample(Position, e, Vector3.Lerp);
            if (Rotation.Length > 0) transform.LocalRotation = Sample(Rotation, e, Quaternion.Slerp);
            if (Scale.Length > 0) transform.LocalScale = Sample(Scale, e, Vector3.Lerp);
        }
        Sampler?.Invoke(t);
    }

    static T Sample<T>(Keyframe<T>[] keys, float t, Func<T, T, float, T> lerp)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return lerp(a.Value, b.Value, span > 1e-6f ? (t - a.Time) / span : 1f);
            }
        }
        return keys[^1].Value;
    }

    /// <summary>An up-and-down bob of <paramref name="height"/> above <paramref name="basePosition"/>, looping.</summary>
    public static AnimationClip Bob(Vector3 basePosition, float height, float period)
    {
        var clip = new AnimationClip(period, loop: true);
        const int steps = 8;
        var keys = new Keyframe<Vector3>[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            keys[i] = new Keyframe<Vector3>(t, basePosition + new Vector3(0, height * 0.5f * (1f - MathF.Cos(MathF.Tau * t)), 0));
        }
        clip.Position = keys;
        return clip;
    }

    /// <summary>A scale pulse from <paramref name="baseScale"/> up by <paramref name="amount"/> and back.</summary>
    public static AnimationClip Pulse(Vector3 baseScale, float amount, float duration, bool loop = false) =>
        new(duration, loop)
        {
            Scale = [new(0f, baseScale), new(0.5f, baseScale * (1f + amount)), new(1f, baseScale)],
        };

    /// <summary>A turn from one local rotation to another (a door opening).</summary>
    public static AnimationClip Turn(Quaternion from, Quaternion to, float duration) =>
        new(duration) { Rotation = [new(0f, from), new(1f, to)] };
}

/// <summary>
/// Plays named states, one at a time, each an <see cref="AnimationClip"/>. A looping state
/// wraps; a one-shot state holds its last frame and raises <see cref="StateFinished"/>.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    AnimationClip? _clip;
    bool _finished;

    /// <summary>Playback rate; 0 holds, negative is not supported (treated as 0).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state played, or null before the first play.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Progress through the current state, 0..1 (a looping state wraps).</summary>
    public float NormalizedTime { get; private set; }

    /// <summary>Times a looping state has wrapped since it started.</summary>
    public int LoopCount { get; private set; }

    /// <summary>State played when the component starts (if none was played before).</summary>
    public string? DefaultState { get; set; }

    /// <summary>Whether a state is running (false once a one-shot state finished).</summary>
    public bool IsPlaying => _clip != null && !_finished;

    /// <summary>Raised with the state's name when a one-shot state reaches its end.</summary>
    public event Action<string>? StateFinished;

    /// <summary>Adds or replaces a state.</summary>
    public Animator AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states[name] = clip;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>The clip of a state, or null.</summary>
    public AnimationClip? GetClip(string name) => _states.GetValueOrDefault(name);

    /// <summary>
    /// Switches to a state. With <paramref name="restart"/> false, playing the current
    /// state again keeps its progress. An unknown state logs a warning and changes nothing.
    /// </summary>
    public void Play(string state, bool restart = true)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Warning($"Animator on '{GameObject.Name}': no state '{state}'.");
            return;
        }
        if (!restart && CurrentState == state && _clip == clip && !_finished) return;
        CurrentState = state;
        _clip = clip;
        _finished = false;
        NormalizedTime = 0f;
        LoopCount = 0;
        clip.Apply(Transform, 0f);
    }

    /// <summary>Stops playback, leaving the transform where it is.</summary>
    public void Stop()
    {
        _clip = null;
        _finished = false;
    }

    protected internal override void Start()
    {
        if (CurrentState == null && DefaultState != null) Play(DefaultState);
    }

    protected internal override void Update() => Advance(Runtime.Clock.DeltaTime);

    /// <summary>Moves the current state on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var clip = _clip;
        if (clip == null || _finished) return;
        float step = MathF.Max(0f, Speed) * dt;
        float t = NormalizedTime + (clip.Duration > 1e-6f ? step / clip.Duration : 1f);
        if (clip.Loop)
        {
            if (t >= 1f)
            {
                int wraps = (int)MathF.Floor(t);
                LoopCount += wraps;
                t -= wraps;
            }
            NormalizedTime = t;
            clip.Apply(Transform, t);
            return;
        }
        if (t >= 1f)
        {
            NormalizedTime = 1f;
            _finished = true;
            clip.Apply(Transform, 1f);
            var name = CurrentState!;
            StateFinished?.Invoke(name);
            return;
        }
        NormalizedTime = t;
        clip.Apply(Transform, t);
    }
}
