using System.Collections;
using Marivane.Engine.Time;

namespace Marivane.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls, on the game thread:
/// <see cref="Awake"/> when the component first becomes active, <see cref="OnEnable"/> /
/// <see cref="OnDisable"/> as it is switched, <see cref="Start"/> before its first update,
/// <see cref="Update"/> every frame, <see cref="LateUpdate"/> after all updates,
/// <see cref="OnDestroy"/> at the end of the frame it was destroyed in, and the application
/// callbacks <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/>.
/// </summary>
public abstract class Component
{
    GameObject? _gameObject;
    bool _enabled = true;
    bool _awoken;
    bool _isActiveAndEnabled;

    internal GameObject? GameObjectOrNull => _gameObject;

    /// <summary>Where the render world holds this component, or -1 (see <c>RenderList</c>).</summary>
    internal int RenderSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;

    /// <summary>Whether Start has run.</summary>
    public bool Started { get; internal set; }

    /// <summary>Set once the component (or its object) was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component wants to run; it runs while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _isActiveAndEnabled;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void RefreshEnabledState()
    {
        if (IsDestroyed || _gameObject == null) return;
        bool activeObject = _gameObject.ActiveInHierarchy;
        if (activeObject && !_awoken)
        {
            _awoken = true;
            Runtime.RunPhase(this, Runtime.Phase.Awake);
            if (IsDestroyed || _gameObject == null) return;
        }
        bool now = _enabled && _gameObject.ActiveInHierarchy;
        if (now == _isActiveAndEnabled) return;
        _isActiveAndEnabled = now;
        if (now) Runtime.RunPhase(this, Runtime.Phase.Enable);
        else
        {
            Runtime.Coroutines.StopAll(this);
            Runtime.RunPhase(this, Runtime.Phase.Disable);
        }
    }

    internal void ForceDisable()
    {
        if (!_isActiveAndEnabled) return;
        _isActiveAndEnabled = false;
        Runtime.Coroutines.StopAll(this);
        Runtime.RunPhase(this, Runtime.Phase.Disable);
    }

    /// <summary>Called once, when the component first becomes active.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called before the first update after creation.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called every frame while active and enabled.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called every frame after every update has run.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called when the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called at the end of the frame the component was destroyed in.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called once when the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public ScheduledCall Invoke(Action action, float delay) => Runtime.Scheduler.Schedule(action, delay, -1f, this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public ScheduledCall InvokeRepeating(Action action, float delay, float interval) =>
        Runtime.Scheduler.Schedule(action, delay, interval, this);

    /// <summary>Cancels every delayed and repeating call this component scheduled.</summary>
    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);

    /// <summary>Starts a coroutine owned by this component (stopped when it is disabled or destroyed).</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(routine, this);

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    /// <summary>The first component of the type on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>
/// A component meant to exist once, reached through <see cref="Instance"/>. A second copy
/// switches itself off and destroys its object on wake.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    static readonly ScopedStatic<T?> s_instance = new(default(T));

    /// <summary>The live instance, or null.</summary>
    public static T? Instance { get => s_instance.Value; private set => s_instance.Value = value; }

    /// <summary>Clears the instance (tests call this between runs).</summary>
    public static void ResetInstance() => Instance = null;

    /// <summary>Whether this copy was found to be a duplicate and is being destroyed.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            IsDuplicate = true;
            Enabled = false; // no enable, start or update for the copy
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = (T)this;
        OnSingletonAwake();
    }

    /// <summary>Awake of the surviving instance.</summary>
    protected virtual void OnSingletonAwake() { }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
