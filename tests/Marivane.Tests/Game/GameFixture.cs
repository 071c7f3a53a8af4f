using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Platform;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>
/// The whole game on a fixed clock over a data folder that outlives one launch, so a test can
/// quit and start again over the same files.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const float Frame = 1f / 30f;

    public GameFixture(string? assetsDirectory = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        AssetsDir = assetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>A temp copy of the packaged assets, for a test that changes a setting before the game starts; the caller deletes it.</summary>
    public static string CopyPackagedAssets()
    {
        string from = Path.Combine(AppContext.BaseDirectory, "assets");
        string to = Path.Combine(Path.GetTempPath(), "marivane-tests", "assets-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    public string DataDir { get; }
    public string AssetsDir { get; }
    public Runtime Runtime { get; private set; } = null!;
    public PlatformServices Services { get; private set; } = null!;
    public TestAdsNetwork Ads => (TestAdsNetwork)Services.Ads;
    public TestAnalytics Analytics => (TestAnalytics)Services.Analytics;
    public TestLifecycleSdk Lifecycle => (TestLifecycleSdk)Services.Lifecycle;
    public TestAudio Audio => (TestAudio)Services.Audio;
    public TestHaptics Haptics => (TestHaptics)Services.Haptics;
    public GameHandler Game => GameHandler.Instance ?? throw new InvalidOperationException("the main scene is not running");

    public string PathOf(string file) => Path.Combine(DataDir, file.TrimStart('/'));

    public void WriteFile(string file, string text) => File.WriteAllText(PathOf(file), text);

    /// <summary>Builds a runtime over the data folder and loads the loading scene (nothing runs yet).</summary>
    public Runtime Launch(Action<PlatformServices>? configure = null)
    {
        var services = PlatformServices.CreateTestDoubles();
        configure?.Invoke(services);
        return Launch(services);
    }

    /// <summary>Builds a runtime over the data folder with the given services and loads the loading scene.</summary>
    public Runtime Launch(PlatformServices services)
    {
        Services = services;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDir,
            AssetsDirectory = AssetsDir,
            Seed = 3,
            Services = Services,
        });
        GameScenes.Register(Runtime);
        Runtime.Scenes.LoadScene(0);
        return Runtime;
    }

    /// <summary>Launches and runs frames until the main scene has started.</summary>
    public GameHandler Start(Action<PlatformServices>? configure = null)
    {
        Launch(configure);
        for (int i = 0; i < 120 && (GameHandler.Instance == null || !GameHandler.Instance.dataLoaded); i++) Frames(1);
        return Game;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    public void Seconds(float s) => Frames((int)Math.Round(s / Frame));

    /// <summary>Runs frames until <paramref name="condition"/> holds; returns the seconds it took, or fails after <paramref name="limit"/>.</summary>
    public float RunUntil(Func<bool> condition, float limit, string what)
    {
        int max = (int)Math.Ceiling(limit / Frame);
        for (int i = 0; i <= max; i++)
        {
            if (condition()) return i * Frame;
            Frames(1);
        }
        throw new Xunit.Sdk.XunitException($"not within {limit} s: {what}");
    }

    /// <summary>Presses a UI button the way the script driver does; fails when it cannot be pressed.</summary>
    public void Click(string target)
    {
        if (!Runtime.Canvas.TryClick(target, out var error)) throw new Xunit.Sdk.XunitException($"click {target}: {error}");
        Frames(1);
    }

    /// <summary>Taps the centre of a named scene object through its camera, as the script driver does.</summary>
    public void TapObject(string name)
    {
        var obj = Runtime.AllObjects.Single(o => !o.IsDestroyed && o.Name == name && o.ActiveInHierarchy);
        if (!Runtime.Physics.TryGetTapPoint(obj, out var point, out var reason)) throw new Xunit.Sdk.XunitException($"tapobject {name}: {reason}");
        Runtime.Input.SetPointer(point, true);
        Frames(1);
        Runtime.Input.SetPointer(point, false);
        Frames(1);
    }

    /// <summary>Quits the running game (it saves) and clears the statics for the next launch.</summary>
    public void Quit()
    {
        Runtime.Quit();
        GameStatics.Reset();
    }

    public void Dispose()
    {
        GameStatics.Reset();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
