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
        Preload.Start(runtime);
        var loader = runtime.CreateObject("MyFirebaseRC").AddComponent<MyFirebaseRC>();
        var adsObject = runtime.CreateObject("AdsManager");
        adsObject.AddComponent<IS_AdsManager>();
        // Local reminders: the manager keeps itself alive across scenes.
        var reminders = runtime.CreateObject("MobileNotificationManager");
        var content = reminders.AddComponent<NotificationContentData>();
        content.manager = reminders.AddComponent<MobileNotificationManager>();
        content.notificationDatas = NotificationContentData.Load(runtime.Resources);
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

    /// <summary>
    /// Frames of the main scene run under the loading screen: they start every system and are
    /// the heaviest, so the first frame a player sees of the voyage is already a smooth one.
    /// </summary>
    public const int HoldFrames = 8;

    /// <summary>How long the held screen takes to fade away.</summary>
    public const float FadeTime = 0.35f;

    bool _handedOver;
    bool _held;
    int _framesUnder = -1;
    UiNode? _root;
    UiFillBar? _bar;
    UiNode? _ship;

    /// <summary>Where the sea meets the sky, as a share of the screen's height from the bottom.</summary>
    const float Horizon = 0.42f;

    static readonly Color Cloud = new(1f, 1f, 1f, 0.92f);
    static readonly Color Foam = new(1f, 1f, 1f, 0.55f);

    public void Build(UiNode parent)
    {
        // The sky shades from its top blue to the pale horizon, the sea from light to deep.
        _root = parent.AddChild(new UiImage("LoadingScreen") { Color = Palette.SkyTop, GradientBottom = Palette.SkyHorizon });
        _root.StretchToParent();
        BuildSky(_root);
        BuildCoast(_root);
        var sea = _root.AddChild(new UiImage("sea") { Color = Palette.SeaLight, GradientBottom = Palette.SeaDeep });
        sea.SetAnchors(Vector2.Zero, new Vector2(1f, Horizon));
        sea.SizeDelta = Vector2.Zero;
        BuildWaves(sea);
        _ship = BuildShip(_root);
        BuildTitle(_root);
        BuildBar(_root);
    }

    static UiImage Blob(UiNode parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, Color? bottom = null) =>
        parent.AddChild(new UiImage(name)
        {
            Color = color,
            GradientBottom = bottom,
            CornerRadius = MathF.Min(size.X, size.Y) / 2f,
            RaycastTarget = false,
        }).Place(anchor, position, size);

    static void BuildSky(UiNode root)
    {
        var sun = new Vector2(0.82f, 0.91f);
        Blob(root, "sunHalo", Palette.Gold.WithAlpha(0.18f), sun, Vector2.Zero, new Vector2(420, 420));
        Blob(root, "sunGlow", Palette.Gold.WithAlpha(0.3f), sun, Vector2.Zero, new Vector2(300, 300));
        Blob(root, "sun", Color.FromHex("#FFE58F"), sun, Vector2.Zero, new Vector2(210, 210), Palette.Gold);
        // Clouds: a few puffs on a flat base, drifting nowhere.
        foreach (var (name, at, k) in new[] { ("cloudA", new Vector2(0.2f, 0.88f), 1f), ("cloudB", new Vector2(0.62f, 0.62f), 0.75f), ("cloudC", new Vector2(0.12f, 0.56f), 0.6f) })
        {
            var cloud = root.CreateChild(name).Place(at, Vector2.Zero, new Vector2(420, 170) * k);
            Blob(cloud, "base", Cloud, new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(420, 90) * k);
            Blob(cloud, "puff0", Cloud, new Vector2(0.5f, 0f), new Vector2(-90, 30) * k, new Vector2(160, 140) * k);
            Blob(cloud, "puff1", Cloud, new Vector2(0.5f, 0f), new Vector2(40, 40) * k, new Vector2(200, 170) * k);
            Blob(cloud, "puff2", Cloud, new Vector2(0.5f, 0f), new Vector2(130, 20) * k, new Vector2(130, 110) * k);
        }
    }

    static void BuildCoast(UiNode root)
    {
        // Distant islands on the horizon: green hills on a sand shore, half sunk behind the sea line.
        var land = Palette.Land;
        var far = Color.Lerp(land, Palette.SkyHorizon, 0.45f);
        var horizon = new Vector2(0f, Horizon);
        Blob(root, "islandFar", far, horizon, new Vector2(700, -40), new Vector2(520, 150));
        Blob(root, "islandFar2", far, horizon, new Vector2(980, -50), new Vector2(300, 120));
        Blob(root, "shore", Palette.Sand, horizon, new Vector2(-60, -30), new Vector2(480, 90));
        Blob(root, "hill", land, horizon, new Vector2(-40, -40), new Vector2(360, 220), Color.Lerp(land, Palette.Navy, 0.25f));
        Blob(root, "hill2", Color.Lerp(land, Palette.Gold, 0.15f), horizon, new Vector2(180, -50), new Vector2(240, 160), land);
        // A lighthouse on the point.
        var tower = root.AddChild(new UiImage("lighthouse") { Color = Palette.Hull, CornerRadius = 8f, RaycastTarget = false })
            .Place(horizon, new Vector2(300, 30), new Vector2(34, 120));
        tower.AddChild(new UiImage("band") { Color = Palette.Red, RaycastTarget = false }).Place(UiKit.Center, Vector2.Zero, new Vector2(34, 26));
        tower.AddChild(new UiImage("lamp") { Color = Palette.Gold, CornerRadius = 10f, RaycastTarget = false }).Place(UiKit.TopCenter, new Vector2(0, 22), new Vector2(42, 26));
    }

    static void BuildWaves(UiNode sea)
    {
        // Light streaks, longer and fainter towards the horizon, give the water depth.
        var rows = new[] { (0.93f, 0.18f, 140f, 8f), (0.86f, 0.22f, 200f, 10f), (0.74f, 0.26f, 260f, 12f), (0.6f, 0.3f, 320f, 14f), (0.42f, 0.32f, 380f, 16f), (0.22f, 0.3f, 440f, 18f) };
        for (int i = 0; i < rows.Length; i++)
        {
            var (y, a, w, h) = rows[i];
            for (int j = 0; j < 3; j++)
            {
                float x = ((i * 0.37f + j * 0.33f) % 1f) * 1125f - 562f;
                Blob(sea, $"wave{i}_{j}", new Color(1f, 1f, 1f, a), new Vector2(0.5f, y), new Vector2(x, 0), new Vector2(w, h));
            }
        }
    }

    /// <summary>A white liner with navy and red stripes, decks stepping back, a red funnel and a mast.</summary>
    static UiNode BuildShip(UiNode root)
    {
        var ship = root.CreateChild("ship").Place(new Vector2(0.5f, Horizon), new Vector2(0, ShipY), new Vector2(820, 520));
        var bottom = new Vector2(0.5f, 0f);
        Blob(ship, "reflection", new Color(0.05f, 0.2f, 0.4f, 0.35f), bottom, new Vector2(0, -40), new Vector2(860, 70));

        // The superstructure, from the top deck down, so each lower deck covers the one above's foot.
        var mast = ship.AddChild(new UiImage("mast") { Color = Palette.Navy, CornerRadius = 5f, RaycastTarget = false }).Place(bottom, new Vector2(-150, 300), new Vector2(12, 200));
        mast.AddChild(new UiImage("pennant") { Color = Palette.Red, CornerRadius = 4f, RaycastTarget = false }).Place(new Vector2(1f, 1f), new Vector2(52, -8), new Vector2(52, 30));
        var funnel = ship.AddChild(new UiImage("funnel") { Color = Palette.Red, GradientBottom = Color.Lerp(Palette.Red, Palette.Navy, 0.3f), CornerRadius = 22f, Shadow = true, ShadowOffset = new Vector2(8, -4), RaycastTarget = false })
            .Place(bottom, new Vector2(110, 340), new Vector2(120, 150));
        funnel.Rotation = -6f;
        funnel.AddChild(new UiImage("funnelCap") { Color = Palette.Navy, CornerRadius = 16f, RaycastTarget = false }).Place(UiKit.TopCenter, Vector2.Zero, new Vector2(120, 40));
        Deck(ship, "deck3", new Vector2(60, 310), new Vector2(320, 80), 4);
        Deck(ship, "deck2", new Vector2(30, 240), new Vector2(500, 86), 7);
        Deck(ship, "deck1", new Vector2(0, 166), new Vector2(660, 92), 9);

        var hull = WhitePlate(ship, "hull", new Vector2(0, 0), new Vector2(800, 180), 70f, 0.35f, 10f);
        hull.AddChild(new UiImage("navyStripe") { Color = Palette.Navy, RaycastTarget = false }).Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(720, 26));
        hull.AddChild(new UiImage("redStripe") { Color = Palette.Red, CornerRadius = 30f, RaycastTarget = false }).Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(800, 56));
        for (int i = 0; i < 10; i++)
            Blob(hull, "porthole" + i, Palette.Navy, new Vector2(0.5f, 1f), new Vector2(-315 + i * 70, -34), new Vector2(28, 28));
        // The raked bow rises ahead of the hull, the navy stripe running up into it.
        var bow = WhitePlate(ship, "bow", new Vector2(-310, 28), new Vector2(220, 168), 40f, 0.35f, 10f);
        bow.Rotation = -12f;
        bow.AddChild(new UiImage("bowStripe") { Color = Palette.Navy, RaycastTarget = false }).Place(new Vector2(0.5f, 0f), new Vector2(10, 70), new Vector2(200, 26));
        bow.AddChild(new UiImage("bowBoot") { Color = Palette.Red, CornerRadius = 26f, RaycastTarget = false }).Place(new Vector2(0.5f, 0f), new Vector2(14, 0), new Vector2(206, 52));
        // Foam along the waterline and at the bow.
        Blob(ship, "foam", Foam, bottom, new Vector2(0, -14), new Vector2(880, 40));
        Blob(ship, "bowWave", Foam, bottom, new Vector2(-400, -6), new Vector2(140, 60));
        return ship;
    }

    const float ShipY = -110f;

    /// <summary>A white part of the ship standing on the ship's foot line, shaded towards its bottom.</summary>
    static UiImage WhitePlate(UiNode ship, string name, Vector2 position, Vector2 size, float radius, float shade, float shadow) =>
        ship.AddChild(new UiImage(name)
        {
            Color = Palette.Hull,
            GradientBottom = Color.Lerp(Palette.Hull, Palette.Disabled, shade),
            CornerRadius = radius,
            Shadow = true,
            ShadowOffset = new Vector2(0, -shadow),
            RaycastTarget = false,
        }).Place(new Vector2(0.5f, 0f), position, size);

    static void Deck(UiNode ship, string name, Vector2 position, Vector2 size, int windows)
    {
        var deck = WhitePlate(ship, name, position, size, 22f, 0.25f, 6f);
        float step = (size.X - 60f) / windows;
        for (int i = 0; i < windows; i++)
            deck.AddChild(new UiImage("window" + i) { Color = Color.FromHex("#7FC8F0"), GradientBottom = Palette.Navy, CornerRadius = 8f, RaycastTarget = false })
                .Place(new Vector2(0f, 0.5f), new Vector2(30 + step * i + step * 0.15f, 4), new Vector2(step * 0.7f, size.Y * 0.42f));
        // A teak rail along the deck's top edge.
        deck.AddChild(new UiImage("rail") { Color = Palette.Teak, CornerRadius = 5f, RaycastTarget = false }).Place(UiKit.TopCenter, Vector2.Zero, new Vector2(size.X - 24f, 12));
    }

    static void BuildTitle(UiNode root)
    {
        var plate = root.AddChild(new UiImage("titleBanner")
        {
            Color = Color.Lerp(Palette.Navy, Palette.SeaLight, 0.35f),
            GradientBottom = Palette.Navy,
            CornerRadius = 90f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -18),
            OutlineColor = Palette.Gold,
            OutlineWidth = 12f,
        }).Place(new Vector2(0.5f, 0.74f), Vector2.Zero, new Vector2(1000, 320));
        // A soft shine over the plate's upper half.
        plate.AddChild(new UiImage("shine") { Color = new Color(1f, 1f, 1f, 0.16f), CornerRadius = 70f, RaycastTarget = false })
            .Place(UiKit.TopCenter, new Vector2(0, -22), new Vector2(900, 120));
        var title = UiKit.FillLabel(plate, "title", GameInfo.Title, 150f, Palette.TextLight, 30f);
        title.Color = Palette.TextLight;
        // Stars on the plate's lower rim, like a badge.
        for (int i = -1; i <= 1; i++)
        {
            var star = plate.AddChild(new UiImage("star" + (i + 1))
            {
                Color = Palette.Navy,
                CornerRadius = 40f,
                OutlineColor = Palette.Gold,
                OutlineWidth = 6f,
                Icon = "star",
                IconColor = Palette.Gold,
                IconScale = 0.8f,
                RaycastTarget = false,
            }).Place(new Vector2(0.5f, 0f), new Vector2(i * 110, i == 0 ? -60 : -44), new Vector2(i == 0 ? 100 : 80, i == 0 ? 100 : 80));
            star.Shadow = true;
        }
    }

    void BuildBar(UiNode root)
    {
        var track = root.AddChild(new UiImage("loadingTrack")
        {
            Color = new Color(0.05f, 0.15f, 0.3f, 0.55f),
            CornerRadius = 46f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(840, 92));
        _bar = track.AddChild(new UiFillBar("loadingBar")
        {
            Color = Color.Clear,
            FillColor = Palette.Gold,
            CornerRadius = 34f,
            FillAmount = 0f,
        });
        _bar.StretchToParent(12f);
        // The words with a soft drop shadow, so they read on the deep sea.
        foreach (var (name, offset, color) in new[] { ("loadingTextShadow", new Vector2(0, 226), new Color(0f, 0f, 0f, 0.3f)), ("loadingText", new Vector2(0, 232), Palette.TextLight) })
        {
            root.AddChild(new UiLabel(name)
            {
                Text = "Loading...",
                FontSize = 64f,
                Bold = true,
                Color = color,
            }).Place(new Vector2(0.5f, 0f), offset, new Vector2(800, 90));
        }
    }

    protected override void Start()
    {
        if (loader != null) loader.LoadingFinished += Hold;
    }

    /// <summary>Keeps the screen through the change of scene, over the main scene's first frames.</summary>
    void Hold()
    {
        if (_held || IsDestroyed) return;
        _held = true;
        if (_bar != null) _bar.FillAmount = 1f;
        loader = null;
        GameObject.MarkDontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        if (_held)
        {
            UpdateHeld();
            return;
        }
        if (_bar != null)
        {
            // The bar waits for the work done in the background as well.
            if (loader != null) _bar.FillAmount = Math.Min(loader.Progress, 0.2f + 0.8f * Preload.Progress);
            else _bar.FillAmount = Math.Min(1f, _bar.FillAmount + Runtime.Clock.DeltaTime / StandaloneFillTime);
            if (loader == null && _bar.FillAmount >= 1f && !_handedOver && sceneLoader != null)
            {
                _handedOver = true;
                Hold();
                sceneLoader.SceneMainLoad();
            }
        }
        if (_ship != null)
        {
            float t = (float)Runtime.Clock.UnscaledTime;
            _ship.AnchoredPosition = new Vector2(0, ShipY + 10f * MathF.Sin(t * 2.4f));
            _ship.Rotation = 1.5f * MathF.Sin(t * 1.7f);
        }
    }

    void UpdateHeld()
    {
        if (_root == null) return;
        // Popups and panels the new scene opens stay under the screen until it goes.
        _root.SetAsLastSibling();
        if (Runtime.Scenes.ActiveScene.Name == LoadingScene.Name) return;
        _framesUnder++;
        if (_framesUnder != HoldFrames) return;
        foreach (var node in _root.SelfAndDescendants()) node.RaycastTarget = false;
        Runtime.Tweens.Fade(_root, 0f, FadeTime).SetOwner(this).OnComplete(() => GameObject.Destroy(GameObject));
    }

    protected override void OnDestroy()
    {
        if (loader != null) loader.LoadingFinished -= Hold;
        _root?.Destroy();
    }
}
