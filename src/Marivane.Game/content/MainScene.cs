using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Match3D;
using Marivane.Narrative;
using Marivane.Presentation;
using Marivane.Ship;
using Marivane.TileMatch;
using Marivane.Voyage;
using Marivane.WorldMap;

namespace Marivane.Content;

/// <summary>
/// Build index 1, "Marivane_Game": the sea and the sky, the ship at its port, the boarding and
/// ship cameras, the game controller, the sound player, the tutorial marker and the HUD.
/// </summary>
public static class MainScene
{
    public const string Name = LoaderScript.MainSceneName;

    /// <summary>Where the boarding camera sits relative to its rig: far off, so the narrow lens frames the ship.</summary>
    static readonly Vector3 BoardingCameraOffset = new(-62f, 40f, -84f);
    static readonly Vector3 BoardingLookAt = new(2f, 1.2f, 1f);

    /// <summary>The ship camera: behind and above the stern, looking ahead past the bow.</summary>
    static readonly Vector3 ShipCameraOffset = new(-5f, 8.5f, -22f);
    static readonly Vector3 ShipCameraLookAt = new(0.5f, -1.2f, 4f);

    public static void Build(Runtime runtime)
    {
        Scenery.AddSun(runtime);
        var sky = Scenery.AddSky(runtime, new Vector3(0f, 70f, WorldLayout.Ahead + 20f), 1800f, 340f);

        // A calm open sea far out, and a moving sea around the ship.
        var farSea = Scenery.AddFarSea(runtime, 1600f);
        var sea = Scenery.AddSea(runtime, new Vector3(0f, 0f, 20f), 220f, 40);

        // The ship lies still at the origin, bow ahead (+z); the hull rides the waves.
        var ship = runtime.CreateObject("Ship");
        var hull = ship.CreateChild("ShipHull");
        var bob = hull.AddComponent<ShipBob>();
        bob.Sea = sea;
        bob.Heading = -90f;
        var boardPoint = ship.CreateChild("boardPoint");
        boardPoint.Transform.LocalPosition = new Vector3(1.3f, 0.5f, 0f);
        var boardPoint2 = ship.CreateChild("boardPoint2");
        // The grown ship docks at its second door, amidships, so it lies along the quay.
        boardPoint2.Transform.LocalPosition = new Vector3(1.3f, 0.5f, ShipModels.AftDoorFrameZ * ShipFraming.FrameScale);
        // The door hangs on the starboard side (+x, towards the quays); its mount undoes the
        // hull's heading so the door turns about the ship's length.
        var doorMount = hull.CreateChild("doorMount");
        doorMount.Transform.LocalPosition = new Vector3(0f, 0.55f, -1.22f);
        doorMount.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var door = doorMount.CreateChild("door");
        door.CreateChild("doorPanel").AddComponent<MeshRenderer>().Mesh = SceneryModels.Gangway();

        // The coin burst and the construction sparkles play over the ship.
        var coinFx = Effect(ship, "CoinCollectFx", Palette.Gold, new Vector3(0f, 4.5f, 0f), 0.35f);
        var sparkles = Effect(ship, "SpawnParticles", new Color(1f, 0.95f, 0.7f), new Vector3(0f, 2.5f, 0f), 0.2f);

        var ports = PortScene.Build(runtime, boardPoint.Transform);

        // Both cameras ride the pan rig: the boarding camera far off with a narrow lens, the ship
        // camera close behind the ship while it sails.
        var rig = runtime.CreateObject("CameraPanRig");
        var passCameraObject = rig.CreateChild("passCamera");
        passCameraObject.Tag = Camera.MainCameraTag;
        passCameraObject.Transform.LocalPosition = BoardingCameraOffset;
        passCameraObject.Transform.LookAt(BoardingLookAt);
        var passCamera = passCameraObject.AddComponent<Camera>();
        passCamera.FieldOfView = GameHandler.BoardingFieldOfView;
        passCamera.FarClip = 900f;
        passCamera.NearClip = 1f;
        passCamera.BackgroundColor = Palette.SkyTop;
        passCamera.CullingMask = ~(1 << WorldLayers.Globe);

        var mainCamObject = rig.CreateChild("MainCam");
        mainCamObject.Transform.LocalPosition = ShipCameraOffset;
        mainCamObject.Transform.LookAt(ShipCameraLookAt);
        var mainCam = mainCamObject.AddComponent<Camera>();
        mainCam.FieldOfView = ShipFraming.SailingFieldOfView;
        mainCam.FarClip = 900f;
        mainCam.BackgroundColor = Palette.SkyTop;
        mainCam.CullingMask = ~(1 << WorldLayers.Globe);
        mainCam.Enabled = false;

        // Drags are turned into world points by a side-on orthographic view of the ship.
        var orthoObject = runtime.CreateObject("PanOrthoCam");
        orthoObject.Transform.Position = new Vector3(-40f, 2f, 0f);
        orthoObject.Transform.LookAt(new Vector3(0f, 2f, 0f));
        var orthoCam = orthoObject.AddComponent<Camera>();
        orthoCam.Projection = CameraProjection.Orthographic;
        orthoCam.OrthographicSize = 8f;
        orthoCam.Enabled = false;
        var pan = rig.AddComponent<CameraPan>();
        pan.cam = passCamera;
        pan.orthoCam = orthoCam;
        pan.trans = rig.Transform;
        pan.Enabled = false;

        // The ship itself grows with every upgrade: hull tiles, superstructure, floors, interiors.
        var builder = ShipModels.Build(runtime, hull, mainCam);
        builder.camPan = pan;

        runtime.CreateObject("SoundHandler").AddComponent<SoundHandler>();
        // The self-contained economy store ("/mf_UpgradeData" and the mf_* keys).
        runtime.CreateObject("DataStructure").AddComponent<DataStructure>();
        var tutorial = runtime.CreateObject("Tutorial").AddComponent<Tutorial>();

        var hud = runtime.CreateObject("HUD").AddComponent<HUD_UI>();
        var hudRoot = hud.Build(runtime.Canvas.Root);
        var uiHandler = runtime.CreateObject("UIHandler").AddComponent<UIHandler>();
        uiHandler.Build(runtime.Canvas.Root, hud);
        uiHandler.camPan = pan;
        var keys = hud.GameObject.AddComponent<VoyageKeys>();
        keys.hud = hud;
        keys.ui = uiHandler;
        var earth = GlobeScene.Build(runtime, hud);

        var integrations = runtime.CreateObject("Integrations");
        var zen = integrations.AddComponent<ZenGameIntegration>();
        var match3 = integrations.AddComponent<Match3GameIntegration>();
        var narrative = integrations.AddComponent<NarativeIntegration>();
        var walker = integrations.AddComponent<CharacterGen>();
        integrations.AddComponent<InteriorWarmup>().ship = builder;
        walker.portManager = ports;

        var game = runtime.CreateObject("GameHandler").AddComponent<GameHandler>();
        game.mUI = hud;
        game.uiCamera = hudRoot;
        game.uiCamera.SetActive(false);
        game.passCamera = passCamera;
        game.MainCam = mainCam;
        game.camRig = rig.Transform;
        game.camMove = pan;
        game.tut = tutorial;
        game.newShip = builder;
        game.passPoint = boardPoint.Transform;
        game.boardPoint = boardPoint.Transform;
        game.boardPoint2 = boardPoint2.Transform;
        game.door = door.Transform;
        game.coinCollectFx = coinFx;
        game.spawnParticles = sparkles;
        game.humanTemplates.Add(parent => HumanModels.Create(runtime, parent));
        // The figures' meshes and code are made while the scene loads, not on the first boarding.
        var warm = HumanModels.Create(runtime, integrations.Transform);
        warm.SetActive(false);
        GameObject.Destroy(warm);
        game.earthManager = earth;
        game.earthSystem = earth.GameObject;
        game.portManager = ports;
        game.portShipTR = ports.portReferencePoint;
        game.charGen = walker;
        game.zenGameIntegration = zen;
        // The tile-match game opens over everything but the canvas's later layers.
        zen.gameParent = runtime.Canvas.Root.CreateChild("zenGameParent");
        zen.gameParent.StretchToParent();
        if (hud.hudView != null && hud.popupParent != null) zen.BuildEntryButtons(hud.hudView, hud.popupParent, game, hud);
        game.match3GameIntegration = match3;
        game.narativeIntegration = narrative;
        game.shipObjectsToHide.AddRange([sky, farSea, sea.GameObject, ship, ports.GameObject]);
        WorldLifeScene.Build(runtime, ports, sea, game.shipObjectsToHide, passCameraObject.Transform, mainCamObject.Transform);
        // The flying rewards fly over the ship's world and make nothing while the globe shows.
        var flyingRewards = FlyingRewards.Build(runtime);
        game.virusManager = flyingRewards;
        game.shipObjectsToHide.Add(flyingRewards.GameObject);
        narrative.Setup(game, hud, uiHandler.upgradePanel);

        var flow = integrations.AddComponent<SailingSea>();
        flow.Sea = sea;
        flow.Bob = bob;
        flow.Wake = Wake(ship, "Wake", new Vector3(0f, 0.15f, -4.3f), new Vector3(0f, 0.1f, -1f), 0.5f);
        var framing = integrations.AddComponent<ShipFraming>();
        framing.ship = builder;
        framing.rig = rig.Transform;
        framing.wake = flow.Wake?.Transform;
        framing.shipRoot = ship.Transform;
        framing.pan = pan;
        framing.passCamera = passCamera;
        framing.mainCam = mainCam;
        framing.orthoCam = orthoCam;
        framing.ports = ports;
        framing.ui = uiHandler;
        framing.bob = bob;
        framing.doorMount = doorMount.Transform;
        var anchor = runtime.CreateObject("RewardViewAnchor");
        framing.viewAnchor = anchor.Transform;
        flyingRewards.followTarget = anchor.Transform;
        flow.BowWave = Wake(ship, "BowWave", new Vector3(0f, 0.1f, 4.4f), new Vector3(0f, 0.25f, -1f), 0.25f);
    }

    /// <summary>White foam that the sailing ship leaves in the water.</summary>
    static ParticleEffect Wake(GameObject ship, string name, Vector3 at, Vector3 axis, float size)
    {
        var fx = ship.CreateChild(name);
        fx.Transform.LocalPosition = at;
        var effect = fx.AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Loop = true;
        effect.EmissionRate = 0f;
        effect.EmitAxis = axis;
        effect.Spread = 28f;
        effect.Shape = ParticleShape.Box;
        effect.ShapeSize = new Vector3(1.6f, 0.05f, 0.4f);
        effect.StartColor = new Color(1f, 1f, 1f, 0.85f);
        effect.EndColor = new Color(0.85f, 0.95f, 1f, 0f);
        effect.StartSize = size;
        effect.EndSize = size * 2.6f;
        effect.Lifetime = 2.2f;
        effect.LifetimeVariance = 0.5f;
        effect.Drag = 0.4f;
        effect.MaxParticles = 160;
        return effect;
    }

    static ParticleEffect Effect(GameObject parent, string name, Color color, Vector3 at, float size)
    {
        var fx = parent.CreateChild(name);
        fx.Transform.LocalPosition = at;
        var effect = fx.AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Loop = false;
        effect.StartColor = color;
        effect.EndColor = color.WithAlpha(0f);
        effect.StartSize = size;
        effect.EndSize = size * 0.3f;
        effect.StartSpeed = 6f;
        effect.SpeedVariance = 2.5f;
        effect.Spread = 70f;
        effect.Gravity = new Vector3(0f, -9f, 0f);
        effect.Lifetime = 1.1f;
        return effect;
    }
}

/// <summary>The sea streams past at the ship's speed while it sails, and the ship heels a little.</summary>
public sealed class SailingSea : Component
{
    public const float RestFlow = 0.6f;

    public SeaWaves? Sea { get; set; }
    public ShipBob? Bob { get; set; }
    public ParticleEffect? Wake { get; set; }
    public ParticleEffect? BowWave { get; set; }

    protected override void Update()
    {
        var game = GameHandler.Instance;
        if (game == null) return;
        bool sailing = game.gameState is GameState.ShipMoving or GameState.ShipReadyToStop;
        if (Sea != null) Sea.FlowSpeed = RestFlow + (sailing ? game.sppedLerpTemp : 0f);
        if (Bob != null) Bob.Sailing = sailing && game.sppedLerpTemp > 0.3f;
        float speed = sailing ? game.sppedLerpTemp : 0f;
        Foam(Wake, speed, 26f, 1.2f);
        Foam(BowWave, speed, 14f, 0.8f);
    }

    static void Foam(ParticleEffect? fx, float speed, float perUnitSpeed, float push)
    {
        if (fx == null) return;
        fx.EmissionRate = speed * perUnitSpeed;
        fx.StartSpeed = speed * push + 0.2f;
        if (speed > 0.05f && !fx.IsPlaying) fx.Play();
        else if (speed <= 0.05f && fx.IsPlaying) fx.Stop();
    }
}

/// <summary>
/// On the main scene's first frame (under the loading screen), once the ship is built from the
/// save, makes the interiors of the facilities that are not showing, so that no facility's
/// first opening stalls a frame of play.
/// </summary>
public sealed class InteriorWarmup : Component
{
    public ShipGenerator2? ship;

    protected override void Update()
    {
        ship?.PrepareInteriors();
        GameObject.Destroy(this);
    }
}
