using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Content;

/// <summary>
/// Build index 0: the loader, the ad manager and the loading screen (title and a progress
/// bar). The loader and the ad manager are created in that order, so the configuration is in
/// place when the ad manager starts.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Marivane_Loading";

    public static void Build(Runtime runtime)
    {
        var loader = runtime.CreateObject("MyFirebaseRC").AddComponent<MyFirebaseRC>();
        var adsObject = runtime.CreateObject("AdsManager");
        adsObject.AddComponent<IS_AdsManager>();
        var screenObject = runtime.CreateObject("LoadingScreen");
        var screen = screenObject.AddComponent<LoadingScreen>();
        screen.loader = loader;
        screen.sceneLoader = screenObject.AddComponent<LoaderScript>();
        screen.Build(runtime.Canvas.Root);
    }
}

/// <summary>The loading screen: the game's title over the sea and a bar following the loader.</summary>
public sealed class LoadingScreen : Component
{
    /// <summary>The loader whose progress the bar shows.</summary>
    public MyFirebaseRC? loader;

    /// <summary>Moves on to the main scene when there is no loader to do it (the bar then fills on its own).</summary>
    public LoaderScript? sceneLoader;

    /// <summary>Seconds the bar takes to fill without a loader.</summary>
    public const float StandaloneFillTime = 1.5f;

    bool _handedOver;
    UiNode? _root;
    UiFillBar? _bar;
    UiNode? _ship;

    public void Build(UiNode parent)
    {
        _root = parent.AddChild(new UiImage("LoadingScreen") { Color = Palette.SkyTop });
        _root.StretchToParent();
        var sea = _root.AddChild(new UiImage("sea") { Color = Palette.SeaLight });
        sea.SetAnchors(Vector2.Zero, new Vector2(1f, 0.42f));
        sea.SizeDelta = Vector2.Zero;
        var deep = sea.AddChild(new UiImage("deepSea") { Color = Palette.SeaDeep });
        deep.SetAnchors(Vector2.Zero, new Vector2(1f, 0.5f));
        deep.SizeDelta = Vector2.Zero;
        _ship = _root.AddChild(new UiImage("shipIcon")
        {
            Color = Color.Clear,
            Icon = "ship",
            IconColor = Palette.Hull,
            IconScale = 1f,
        }).Place(new Vector2(0.5f, 0.42f), new Vector2(0, -40), new Vector2(520, 520));

        var banner = _root.AddChild(new UiImage("titleBanner")
        {
            Color = Palette.Navy,
            CornerRadius = 80f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -16),
        }).Place(new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(1000, 300));
        UiKit.FillLabel(banner, "title", GameInfo.Title, 140f, Palette.TextLight, 26f);

        var track = _root.AddChild(new UiImage("loadingTrack")
        {
            Color = new Color(1f, 1f, 1f, 0.35f),
            CornerRadius = 40f,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(820, 80));
        _bar = track.AddChild(new UiFillBar("loadingBar")
        {
            Color = Color.Clear,
            FillColor = Palette.Gold,
            CornerRadius = 34f,
            FillAmount = 0f,
        });
        _bar.StretchToParent(8f);
        _root.AddChild(new UiLabel("loadingText")
        {
            Text = "Loading...",
            FontSize = 64f,
            Bold = true,
            Color = Palette.TextLight,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(800, 90));
    }

    protected override void Update()
    {
        if (_bar != null)
        {
            if (loader != null) _bar.FillAmount = loader.Progress;
            else _bar.FillAmount = Math.Min(1f, _bar.FillAmount + Runtime.Clock.DeltaTime / StandaloneFillTime);
            if (loader == null && _bar.FillAmount >= 1f && !_handedOver && sceneLoader != null)
            {
                _handedOver = true;
                sceneLoader.SceneMainLoad();
            }
        }
        if (_ship != null)
        {
            float t = (float)Runtime.Clock.UnscaledTime;
            _ship.AnchoredPosition = new Vector2(0, -40 + 12f * MathF.Sin(t * 2.4f));
            _ship.Rotation = 3f * MathF.Sin(t * 1.7f);
        }
    }

    protected override void OnDestroy() => _root?.Destroy();
}
