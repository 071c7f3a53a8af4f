using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Platform;
using Marivane.Engine.Scene;
using Marivane.Services;
using Marivane.Ship;
using Marivane.Voyage;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

/// <summary>
/// The globe alone on a fixed clock: a runtime over a data folder that can outlive one launch
/// (to check what survives a restart), the game statics bound to it, the HUD's layers and the globe.
/// </summary>
public sealed class GlobeWorld : IDisposable
{
    public const float Frame = 1f / 30f;

    public GlobeWorld(string? dataDir = null)
    {
        OwnsData = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDir,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Seed = 1,
        });
        GameStatics.ResetFor(Runtime);
        SDK.Analytics.Init(Runtime);
        Hud = Runtime.CreateObject("HUD").AddComponent<HUD_UI>();
        Hud.Build(Runtime.Canvas.Root);
        Earth = GlobeScene.Build(Runtime, Hud);
    }

    public Runtime Runtime { get; }
    public string DataDir { get; }
    bool OwnsData { get; }
    public HUD_UI Hud { get; }
    public EarthManager Earth { get; }
    public TestAnalytics Analytics => (TestAnalytics)Runtime.Services.Analytics;

    public void Show() => Earth.GameObject.SetActive(true);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    public void Seconds(float s) => Frames((int)Math.Round(s / Frame));

    public CountryPoint Point(CountryNameEnum c) => Earth.GetCountryPoint(c) ?? throw new InvalidOperationException("no point " + c);

    public PortSelectionPopup? OpenPopup =>
        Hud.popupParent!.Children.OfType<PortSelectionPopup>().FirstOrDefault(p => p.IsOpen);

    /// <summary>The countries whose location buttons are shown and take taps.</summary>
    public HashSet<CountryNameEnum> Tappable() => Earth.countryPoints
        .Where(p => p.earthLocationButton is { } b && b.GameObject.ActiveInHierarchy && b.Interaction)
        .Select(p => p.country)
        .ToHashSet();

    /// <summary>A game controller in this runtime, past its start (a fresh game), for the modes that read it.</summary>
    public GameHandler StartGameHandler()
    {
        var game = Runtime.CreateObject("GameHandler").AddComponent<GameHandler>();
        game.mUI = Hud;
        Frames(1);
        return game;
    }

    /// <summary>Press at a canvas point, move through the points, release at the last one (a frame each).</summary>
    public void Gesture(params Vector2[] points)
    {
        var input = Runtime.Input;
        input.SetPointer(points[0], true);
        Frames(1);
        for (int i = 1; i < points.Length; i++)
        {
            input.SetPointer(points[i], true);
            Frames(1);
        }
        input.SetPointer(points[^1], false);
        Frames(1);
    }

    /// <summary>The canvas point where a script would tap the object.</summary>
    public Vector2 TapPoint(GameObject obj)
    {
        Assert.True(Runtime.Physics.TryGetTapPoint(obj, out var p, out var reason), reason);
        return p;
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Earth.camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        if (!OwnsData) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
