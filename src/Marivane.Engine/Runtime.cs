using System.Diagnostics;
using Marivane.Engine.Input;
using Marivane.Engine.Logging;
using Marivane.Engine.Physics;
using Marivane.Engine.Platform;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Storage;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;

namespace Marivane.Engine;

/// <summary>Settings the host gives the engine.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Where the player's files live (saves, prefs.json, the log).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Folder of the packaged texts; default: "assets" beside the program.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>Seed of the one random source.</summary>
    public ulong Seed { get; init; } = (ulong)Environment.TickCount64;

    /// <summary>The outside services; test doubles by default.</summary>
    public PlatformServices? Services { get; init; }

    /// <summary>
    /// Whether frames follow the wall clock (a window) rather than a fixed step run as fast
    /// as possible; a fixed-step run waits for background work in place instead of over frames.
    /// </summary>
    public bool PacedByWallClock { get; init; }
}

/// <summary>
/// One running engine: the clock, the scenes and their objects, the scheduler, coroutines,
/// tweens, input, the UI canvas, physics, storage, the outside services and the random
/// source. The host calls <see cref="Step"/> once a frame; everything runs on that thread.
/// </summary>
public sealed class Runtime
{
    readonly List<Component> _components = new();
    readonly List<Component> _newComponents = new();
    Component[] _frame = new Component[64];
    readonly List<GameObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    readonly Stopwatch _watch = new();
    bool _pruneComponents;

    // Copies of the lists an activation walk is going through, stacked so nested walks
    // (a callback switching another object) keep theirs; reused, so walks allocate nothing.
    internal readonly List<Component> WalkComponents = new();
    internal readonly List<Transform> WalkChildren = new();

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock);
        Coroutines = new CoroutineRunner(this, Clock);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Random = new GameRandom(options.Seed);
        Data = new DataDirectory(options.DataDirectory);
        Prefs = new PreferenceStore(Data);
        Resources = new ResourceStore(options.AssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Services = options.Services ?? PlatformServices.CreateTestDoubles();
        Canvas = new UiCanvas(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderWorld(this);
    }

    public RuntimeOptions Options { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public CoroutineRunner Coroutines { get; }
    public TweenManager Tweens { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    public DataDirectory Data { get; }
    public PreferenceStore Prefs { get; }
    public ResourceStore Resources { get; }
    public PlatformServices Services { get; }
    public UiCanvas Canvas { get; }
    public PhysicsWorld Physics { get; }
    public RenderWorld Render { get; }

    /// <summary>
    /// Extra sections of the state dump, by key (the game adds its own); each function
    /// returns a value that serialises to JSON.
    /// </summary>
    public Dictionary<string, Func<object?>> DumpSections { get; } = new();

    /// <summary>Frames a second the game asks the window for (0: the host decides). Headless runs ignore it.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Whether the application is paused (window minimised or in the background).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set once quit was requested (by the game or the host).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Set once the quit callbacks have run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Milliseconds the last <see cref="Step"/> took (update work only, no drawing).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Errors thrown by game callbacks (logged and survived).</summary>
    public int CallbackErrors { get; private set; }

    /// <summary>The last error thrown by a game callback.</summary>
    public Exception? LastCallbackError { get; private set; }

    /// <summary>Every live component (for tools and the dump).</summary>
    public IEnumerable<Component> AllComponents => _components.Concat(_newComponents).Where(c => !c.IsDestroyed);

    /// <summary>Every live object of the active and the persistent scene.</summary>
    public IEnumerable<GameObject> AllObjects => Scenes.PersistentScene.AllObjects().Concat(Scenes.ActiveScene.AllObjects());

    /// <summary>Finds the first active object with the name.</summary>
    public GameObject? Find(string name) => AllObjects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>The first live component of the type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class =>
        AllComponents.FirstOrDefault(c => c is T && c.GameObject.ActiveInHierarchy) as T;

    /// <summary>Creates a root object in the active scene.</summary>
    public GameObject CreateObject(string name) => new(this, name);

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds: input → UI dispatch → 3D picking →
    /// physics → start and update → scheduler, coroutines, tweens → late update → destroy
    /// queue → pending scene load.
    /// </summary>
    public void Step(float dt)
    {
        _watch.Restart();
        if (IsPaused)
        {
            StepPaused(dt);
            return;
        }
        Scenes.ProcessPendingLoad();
        Clock.Advance(dt);

        Canvas.Dispatch(Input);
        if (!Input.PointerOverUi) Physics.DispatchPointer(Input);
        Physics.Step(Clock.DeltaTime);

        int count = Snapshot();
        for (int i = 0; i < count; i++)
        {
            var c = _frame[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.Started) continue;
            c.Started = true;
            RunPhase(c, Phase.Start);
        }
        for (int i = 0; i < count; i++)
        {
            var c = _frame[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.Started) RunPhase(c, Phase.Update);
        }

        Scheduler.Tick(this);
        Coroutines.Tick();
        Tweens.Tick(Clock.DeltaTime, Clock.UnscaledDeltaTime);

        for (int i = 0; i < count; i++)
        {
            var c = _frame[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.Started) RunPhase(c, Phase.LateUpdate);
        }
        Array.Clear(_frame, 0, count);

        // Keys no screen took go to the focus, after every component had its turn.
        Canvas.DispatchKeys(Input);
        Canvas.LateLayout();
        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
        Services.Notifications.Update(IsPaused);
        Prefs.FlushIfDirty(Clock.RealTime);
        Input.EndFrame();
        _watch.Stop();
        LastStepMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    // In the background nothing of the game runs: no input, callbacks, timers, coroutines,
    // tweens or physics, so nothing is earned and nothing moves. The host still draws what
    // is there, and the notification back end still shows what falls due.
    void StepPaused(float dt)
    {
        Clock.Hold(dt);
        Services.Notifications.Update(IsPaused);
        Prefs.FlushIfDirty(Clock.RealTime);
        Input.EndFrame();
        _watch.Stop();
        LastStepMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    int Snapshot()
    {
        if (_newComponents.Count > 0)
        {
            _components.AddRange(_newComponents);
            _newComponents.Clear();
        }
        if (_frame.Length < _components.Count) _frame = new Component[Math.Max(_components.Count, _frame.Length * 2)];
        _components.CopyTo(_frame);
        return _components.Count;
    }

    /// <summary>
    /// Application pause (true) or resume (false); every live component hears every call, a
    /// repeated one too (a second pause saves again). While paused <see cref="Step"/> runs
    /// nothing of the game.
    /// </summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Log.Info(paused ? "Application paused" : "Application resumed");
        foreach (var c in LiveOnActiveObjects()) Guard(c, () => c.OnApplicationPause(paused));
        // Going to the background may be the last chance to write.
        if (paused) Prefs.FlushIfDirty();
    }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit callbacks once (the game saves here).</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        QuitRequested = true;
        Log.Info("Application quit");
        foreach (var c in LiveOnActiveObjects()) Guard(c, c.OnApplicationQuit);
        Prefs.Save();
    }

    IEnumerable<Component> LiveOnActiveObjects() =>
        AllComponents.Where(c => c.GameObject.ActiveInHierarchy).ToArray();

    internal void Register(Component c) => _newComponents.Add(c);

    internal void QueueDestroy(GameObject go)
    {
        if (!go.IsDestroyed && !_destroyObjects.Contains(go)) _destroyObjects.Add(go);
    }

    internal void QueueDestroy(Component c)
    {
        if (!c.IsDestroyed && !_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    void ProcessDestroyQueue()
    {
        // Destroy callbacks may destroy more; loop until the queue is empty.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var go in objs) DestroyImmediate(go);
        }
        // Scene loads destroy outside the queue too; the flag covers both, so a quiet frame skips the scan.
        if (_pruneComponents)
        {
            _pruneComponents = false;
            _components.RemoveAll(c => c.IsDestroyed);
            _newComponents.RemoveAll(c => c.IsDestroyed);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.ForceDisable();
        c.IsDestroyed = true;
        _pruneComponents = true;
        Scheduler.CancelAll(c);
        Coroutines.StopAll(c);
        Tweens.KillOwnedBy(c);
        Guard(c, c.OnDestroy);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its children now (scene loads use this).</summary>
    internal void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.IsDestroyed = true;
        Tweens.KillTargetsOf(go);
        if (go.Transform.Parent != null) go.Transform.Parent.DetachChild(go.Transform);
        else go.Scene.RemoveRoot(go);
    }

    /// <summary>Runs a game callback; an exception is logged and survived, as the engine would.</summary>
    internal void Guard(Component? owner, Action action, Action? onError = null)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportError(owner, e);
            onError?.Invoke();
        }
    }

    internal enum Phase { Start, Update, LateUpdate, Awake, Enable, Disable }

    // The per-frame and switching callbacks without Guard: a method group would allocate a
    // delegate per call.
    internal void RunPhase(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Start: c.Start(); break;
                case Phase.Update: c.Update(); break;
                case Phase.LateUpdate: c.LateUpdate(); break;
                case Phase.Awake: c.Awake(); break;
                case Phase.Enable: c.OnEnable(); break;
                default: c.OnDisable(); break;
            }
        }
        catch (Exception e)
        {
            ReportError(c, e);
        }
    }

    void ReportError(Component? owner, Exception e)
    {
        CallbackErrors++;
        LastCallbackError = e;
        Log.Error($"Exception in {(owner == null ? "callback" : owner.GetType().Name + " on '" + owner.GameObject.Name + "'")}: {e}");
    }
}
