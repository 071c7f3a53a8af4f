using Marivane.Engine;
using System.Collections;
using Marivane.Content;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Services;
using Marivane.TileMatch;

namespace Marivane.Economy;

/// <summary>
/// The loader of the loading scene: applies the fourteen packaged configuration entries in
/// order, waits for the publisher's SDK to be ready, starts analytics and the ad manager and
/// loads the main scene (build index 1).
/// </summary>
public sealed class MyFirebaseRC : Component
{
    public const int MainSceneIndex = 1;

    static readonly ScopedStatic<MyFirebaseRC?> s_m_instance = new(default(MyFirebaseRC?));
    static MyFirebaseRC? m_instance { get => s_m_instance.Value; set => s_m_instance.Value = value; }

    /// <summary>The tile-match level catalogue (scene content).</summary>
    public LevelsScriptableWrapper? levelsScriptableWrapper;

    public bool isInitialized;

    /// <summary>How far the loader has come, 0..1 (the loading screen's bar shows it).</summary>
    public float Progress { get; private set; }

    /// <summary>Raised just before the main scene is asked for.</summary>
    public event Action? LoadingFinished;

    public static MyFirebaseRC? GetInstance() => m_instance;

    internal static void ResetInstance() => m_instance = null;

    protected override void Awake()
    {
        m_instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    protected override void Start()
    {
        var sdk = Runtime.Services.Lifecycle;
        sdk.Ready += OnSdkReady;
        sdk.Initialize();
        if (sdk.IsReady) OnSdkReady();

        levelsScriptableWrapper ??= LevelsScriptableWrapper.Asset;
        foreach (var entry in RemoteConfigs.CreateAll(levelsScriptableWrapper))
        {
            // Each entry logs and keeps its default on bad data; this guards against anything else.
            try
            {
                entry.RemoveFirebase();
            }
            catch (Exception e)
            {
                RemoteConfigs.LogInvalid(e, entry);
            }
        }
        Progress = 0.2f;
        StartCoroutine(LoaderRoutine());
    }

    void OnSdkReady()
    {
        Runtime.Services.Lifecycle.Ready -= OnSdkReady;
        isInitialized = true;
    }

    IEnumerator LoaderRoutine()
    {
        for (int i = 0; i < 4; i++)
        {
            yield return null;
            Progress += 0.1f;
        }
        while (!isInitialized) yield return null;
        SDK.Analytics.Init(Runtime);
        var ads = AdsManager.GetInstance();
        if (ads != null) ads.Init();
        else Log.Warning("MyFirebaseRC: no ad manager in the loading scene");
        for (int i = 0; i < 4; i++)
        {
            yield return null;
            Progress += 0.1f;
        }
        // The code and data made in the background are ready before the main scene is built.
        // A window keeps drawing the loading screen meanwhile; a fixed-step run waits in place,
        // so its game time does not depend on how fast the machine is.
        if (Runtime.Options.PacedByWallClock)
            while (!Preload.IsDone) yield return null;
        Preload.WaitDone();
        Progress = 1f;
        LoadingFinished?.Invoke();
        Runtime.Scenes.LoadScene(MainSceneIndex);
    }
}
