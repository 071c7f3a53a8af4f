using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Time;

/// <summary>Something with an alpha a fade tween can drive (UI nodes, mesh renderers).</summary>
public interface IAlphaTarget
{
    /// <summary>Opacity, 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}

/// <summary>A tween target that can be destroyed (UI nodes); its tweens then stop silently.</summary>
public interface ITweenLifetime
{
    /// <summary>Whether the target is gone.</summary>
    bool IsDestroyed { get; }
}

/// <summary>How a looping tween starts each new pass.</summary>
public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,
    /// <summary>Passes alternate forward and backward.</summary>
    Yoyo,
}

/// <summary>
/// One running tween. Configure it fluently right after creating it; the start value is read
/// when it starts (after its delay). Callbacks run on the game thread during the tween tick.
/// </summary>
public abstract class Tween
{
    // Frame times summed in float drift: 30 frames of 1/30 s must finish a 1 s tween.
    const float TimeEpsilon = 1e-5f;

    readonly Action _stepAction;
    readonly Action _failAction;
    float _pendingDelta;
    float _delayLeft;
    float _position;
    int _pass;
    bool _started;

    private protected Tween(float duration, object? target, GameObject? targetObject)
    {
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        Target = target;
        TargetObject = targetObject;
        _stepAction = RunStep;
        _failAction = Fail;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; }

    /// <summary>What the tween drives (a transform, an alpha target), or null for value tweens.</summary>
    public object? Target { get; }

    internal GameObject? TargetObject { get; }

    /// <summary>The curve (default <see cref="Ease.OutQuad"/>, the common library default).</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Seconds waited before starting.</summary>
    public float Delay { get; private set; }

    /// <summary>Number of passes; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Whether the tween runs on real time, ignoring the time scale.</summary>
    public bool UnscaledTime { get; private set; }

    /// <summary>The component whose destruction kills the tween.</summary>
    public Component? Owner { get; private set; }

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Reached its end (or was killed with completion).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds played since the delay ended, across passes.</summary>
    public float Elapsed { get; private set; }

    Action? _onComplete;
    Action? _onUpdate;
    internal Runtime? Runtime;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        if (!_started) _delayLeft = Delay;
        return this;
    }

    /// <summary>Adds a callback run once when the tween completes (not when killed without completion).</summary>
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Adds a callback run after every update of the value.</summary>
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }

    /// <summary>Plays <paramref name="count"/> passes (-1 forever).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true) { UnscaledTime = unscaled; return this; }

    /// <summary>Kills the tween, silently, when <paramref name="owner"/> is destroyed.</summary>
    public Tween SetOwner(Component? owner)
    {
        Owner = owner;
        if (owner is { IsDestroyed: true }) Stop();
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and
    /// runs its completion callback.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete) { Stop(); return; }
        if (TargetGone) { Stop(); return; }
        if (Runtime != null) Runtime.Guard(Owner, FinishNow, Stop);
        else FinishNow();
    }

    void FinishNow()
    {
        if (!IsActive) return;
        if (!_started) { _started = true; _delayLeft = 0; CaptureStart(); }
        Apply(Easing.Evaluate(Ease, FinalProgress()));
        _onUpdate?.Invoke();
        Finish();
    }

    /// <summary>Reads the start value from the target.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Sets the target to the eased progress (0 = start, 1 = end; may overshoot).</summary>
    private protected abstract void Apply(float eased);

    bool TargetGone => TargetObject is { IsDestroyed: true } || Owner is { IsDestroyed: true } || Target is ITweenLifetime { IsDestroyed: true };

    internal void Stop() => IsActive = false;

    // Runs one frame's advance under the runtime's guard without allocating.
    internal void Tick(Runtime runtime, float dt, float unscaledDt)
    {
        _pendingDelta = UnscaledTime ? unscaledDt : dt;
        runtime.Guard(Owner, _stepAction, _failAction);
    }

    // A throwing setter or callback would throw every frame: stop the tween after logging once.
    void Fail() => IsActive = false;

    void RunStep()
    {
        if (!IsActive) return;
        if (TargetGone) { Stop(); return; }
        float d = _pendingDelta;
        if (!(d >= 0f)) d = 0f;
        if (!_started)
        {
            if (_delayLeft > 0f)
            {
                _delayLeft -= d;
                if (_delayLeft > TimeEpsilon) return;
                d = Math.Max(0f, -_delayLeft);
                _delayLeft = 0f;
            }
            _started = true;
            CaptureStart();
        }
        Elapsed += d;
        if (Duration <= 0f)
        {
            Apply(Easing.Evaluate(Ease, FinalProgress()));
            _onUpdate?.Invoke();
            Finish();
            return;
        }
        _position += d;
        if (_position >= Duration - TimeEpsilon)
        {
            int passed = Math.Max(1, (int)MathF.Min((_position + TimeEpsilon) / Duration, int.MaxValue / 2f));
            if (Loops >= 0 && _pass + passed >= Loops)
            {
                _pass = Loops - 1;
                Apply(Easing.Evaluate(Ease, FinalProgress()));
                _onUpdate?.Invoke();
                Finish();
                return;
            }
            // Forever-looping tweens keep the pass parity only, so the counter never overflows.
            _pass = Loops < 0 ? (_pass + passed) & 1 : _pass + passed;
            _position -= passed * Duration;
            if (_position < 0f || _position >= Duration) _position = 0f;
        }
        float p = _position / Duration;
        if (LoopType == LoopType.Yoyo && (_pass & 1) == 1) p = 1f - p;
        Apply(Easing.Evaluate(Ease, p));
        _onUpdate?.Invoke();
    }

    float FinalProgress()
    {
        if (LoopType != LoopType.Yoyo || Loops < 0) return 1f;
        return ((Loops - 1) & 1) == 1 ? 0f : 1f;
    }

    void Finish()
    {
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}

/// <summary>Interpolation for the value types tweens can drive.</summary>
static class TweenLerp<T>
{
    public static readonly Func<T, T, float, T>? Lerp = Create();

    static Func<T, T, float, T>? Create()
    {
        object? f = null;
        if (typeof(T) == typeof(float)) f = (Func<float, float, float, float>)((a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Vector2)) f = (Func<Vector2, Vector2, float, Vector2>)((a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Vector3)) f = (Func<Vector3, Vector3, float, Vector3>)((a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Vector4)) f = (Func<Vector4, Vector4, float, Vector4>)((a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Quaternion)) f = (Func<Quaternion, Quaternion, float, Quaternion>)SlerpUnclamped;
        else if (typeof(T) == typeof(Color))
            f = (Func<Color, Color, float, Color>)((a, b, t) => new Color(
                a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t));
        return (Func<T, T, float, T>?)f;
    }

    // Back and elastic curves go past 1; a plain slerp would clamp them.
    static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (t is >= 0f and <= 1f) return Quaternion.Slerp(a, b, t);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var delta = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(Math.Max(0f, 1f - delta.W * delta.W));
        if (s < 1e-6f) return a;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return Quaternion.Normalize(a * Quaternion.CreateFromAxisAngle(axis, angle * t));
    }
}

/// <summary>A tween of one value between a start and an end, written through a setter.</summary>
sealed class ValueTween<T> : Tween where T : struct
{
    readonly Func<T>? _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    readonly T _to;
    T _from;

    internal ValueTween(Func<T>? getter, Action<T> setter, T from, T to, float duration, object? target, GameObject? targetObject)
        : base(duration, target, targetObject)
    {
        _getter = getter;
        _setter = setter;
        _from = from;
        _to = to;
        _lerp = TweenLerp<T>.Lerp ?? throw new NotSupportedException($"Tweens cannot drive {typeof(T).Name} values.");
    }

    private protected override void CaptureStart()
    {
        if (_getter != null) _from = _getter();
    }

    private protected override void Apply(float eased)
    {
        // Exact ends: a move must land on its target, not a rounding error beside it.
        if (eased == 1f) _setter(_to);
        else if (eased == 0f) _setter(_from);
        else _setter(_lerp(_from, _to, eased));
    }
}

/// <summary>
/// Runs the tweens once a frame (after the scheduler and coroutines), on scaled or real time.
/// Reached through <c>runtime.Tweens</c>.
/// </summary>
public sealed class TweenManager
{
    Tween[] _tweens = new Tween[64];
    int _count;
    readonly List<Tween> _added = new();

    internal TweenManager(Runtime runtime) => Runtime = runtime;

    internal Runtime Runtime { get; }

    /// <summary>Tweens that are running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_tweens[i].IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Moves a transform to a world (or, with <paramref name="local"/>, local) position.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration, bool local = false) =>
        Add(local
            ? new ValueTween<Vector3>(() => transform.LocalPosition, v => transform.LocalPosition = v, default, to, duration, transform, transform.GameObject)
            : new ValueTween<Vector3>(() => transform.Position, v => transform.Position = v, default, to, duration, transform, transform.GameObject));

    /// <summary>Turns a transform to a world rotation along the shortest arc.</summary>
    public Tween Rotate(Transform transform, Quaternion to, float duration) =>
        Add(new ValueTween<Quaternion>(() => transform.Rotation, q => transform.Rotation = q, Quaternion.Identity,
            Quaternion.Normalize(to), duration, transform, transform.GameObject));

    /// <summary>Turns a transform to world Euler angles (degrees) along the shortest arc.</summary>
    public Tween RotateEuler(Transform transform, Vector3 toDegrees, float duration) =>
        Rotate(transform, EulerMath.FromEuler(toDegrees), duration);

    /// <summary>Scales a transform to a local scale.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(() => transform.LocalScale, v => transform.LocalScale = v, default, to, duration, transform, transform.GameObject));

    /// <summary>Fades an alpha target to <paramref name="toAlpha"/>.</summary>
    public Tween Fade(IAlphaTarget target, float toAlpha, float duration) =>
        Add(new ValueTween<float>(() => target.Alpha, a => target.Alpha = a, 0f, toAlpha, duration, target,
            (target as Component)?.GameObjectOrNull));

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, reporting each value.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onUpdate) =>
        Add(new ValueTween<float>(null, onUpdate, from, to, duration, null, null));

    public Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate) =>
        Add(new ValueTween<Vector2>(null, onUpdate, from, to, duration, null, null));

    public Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) =>
        Add(new ValueTween<Vector3>(null, onUpdate, from, to, duration, null, null));

    public Tween Value(Color from, Color to, float duration, Action<Color> onUpdate) =>
        Add(new ValueTween<Color>(null, onUpdate, from, to, duration, null, null));

    /// <summary>
    /// Tweens any property of float, Vector2, Vector3, Vector4, Quaternion or Color from the
    /// value <paramref name="getter"/> gives at the start to <paramref name="to"/>.
    /// </summary>
    public Tween To<T>(Func<T> getter, Action<T> setter, T to, float duration) where T : struct =>
        Add(new ValueTween<T>(getter, setter, default, to, duration, null, null));

    /// <summary>
    /// Like the getter-and-setter overload, for a property of <paramref name="target"/>: the tween is killed
    /// with the target's tweens and stops when an <see cref="ITweenLifetime"/> target is destroyed.
    /// </summary>
    public Tween To<T>(object target, Func<T> getter, Action<T> setter, T to, float duration) where T : struct =>
        Add(new ValueTween<T>(getter, setter, default, to, duration, target, (target as Component)?.GameObjectOrNull));

    /// <summary>Kills every tween of the target (a transform or alpha target); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
            if (_tweens[i].IsActive && ReferenceEquals(_tweens[i].Target, target)) { _tweens[i].Kill(complete); n++; }
        foreach (var t in _added.ToArray())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Whether a tween that comes to an end (not an endless loop) is running or waiting on <paramref name="target"/>.</summary>
    public bool IsAnimating(object target)
    {
        for (int i = 0; i < _count; i++)
            if (Ends(_tweens[i], target)) return true;
        foreach (var t in _added)
            if (Ends(t, target)) return true;
        return false;
    }

    static bool Ends(Tween t, object target) => t.IsActive && !t.IsComplete && t.Loops > 0 && ReferenceEquals(t.Target, target);

    /// <summary>Kills every tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _count; i++) _tweens[i].Kill(complete);
        foreach (var t in _added.ToArray()) t.Kill(complete);
    }

    Tween Add(Tween tween)
    {
        tween.Runtime = Runtime;
        _added.Add(tween);
        return tween;
    }

    internal void Tick(float dt, float unscaledDt)
    {
        if (_added.Count > 0)
        {
            if (_tweens.Length < _count + _added.Count)
                Array.Resize(ref _tweens, Math.Max(_count + _added.Count, _tweens.Length * 2));
            for (int i = 0; i < _added.Count; i++) _tweens[_count++] = _added[i];
            _added.Clear();
        }
        // Tweens created by callbacks here go to _added and start next frame.
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) t.Tick(Runtime, dt, unscaledDt);
            if (t.IsActive) _tweens[write++] = t;
        }
        Array.Clear(_tweens, write, _count - write);
        _count = write;
    }

    internal void KillOwnedBy(Component owner)
    {
        for (int i = 0; i < _count; i++) if (_tweens[i].Owner == owner) _tweens[i].Stop();
        foreach (var t in _added) if (t.Owner == owner) t.Stop();
    }

    internal void KillTargetsOf(GameObject go)
    {
        for (int i = 0; i < _count; i++) if (_tweens[i].TargetObject == go) _tweens[i].Stop();
        foreach (var t in _added) if (t.TargetObject == go) t.Stop();
    }
}
