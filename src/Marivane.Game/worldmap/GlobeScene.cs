using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;
using Marivane.Ship;

namespace Marivane.WorldMap;

/// <summary>
/// Builds the globe far below the ship's world: the rotating Earth with its ports, route
/// lines, ship marker and treasures, a starry backdrop, the camera on its tilting pivot, the
/// drag surface and the <see cref="EarthManager"/>, plus the globe's UI panel.
/// </summary>
public static class GlobeScene
{
    public const string RootName = "EarthSystem";
    public static readonly Vector3 RootPosition = new(0f, -2000f, 0f);

    public const float MarkerRadius = 0.975f;
    public const float CameraDistance = 3.2f;

    /// <summary>The camera sits this far below the pivot's axis, so the globe shows a little above the screen's middle.</summary>
    public const float CameraDrop = 0.225f;

    /// <summary>The sphere the framing keeps in view (the halo included) and how much wider the screen is than it.</summary>
    public const float FramedRadius = 1.03f;
    public const float FramingMargin = 1.22f;

    /// <summary>
    /// The camera's rest view looks from this far north, where most ports lie: the level view
    /// (the pivot's identity, as the first-time guidance sets it) already shows North America
    /// and Europe well, and tilting reaches the southern ports.
    /// </summary>
    public const float RestElevation = 25f;

    /// <summary>The pivot's tilt when the globe opens (the rest elevation above it).</summary>
    public const float StartPitch = 0f;

    public const float RingScale = 1.5f;
    public const float MarkerScale = 1.25f;

    /// <summary>The longitude that faces the camera in the tutorial's view (between New York and Halifax).</summary>
    public const float TutorialLongitude = -70f;

    public const float ButtonColliderRadius = 0.06f;

    public static readonly Color SpaceColor = Color.FromHex("#0A1633");
    public static readonly Color RouteColor = Color.White;
    public static readonly Color RouteGlow = Color.FromHex("#FFC83D").WithAlpha(0.45f);

    /// <summary>Builds the globe (inactive) from the packaged route graph and returns its manager.</summary>
    public static EarthManager Build(Runtime runtime, HUD_UI? hud) => Build(runtime, hud, RouteGraph.Load(runtime));

    public static EarthManager Build(Runtime runtime, HUD_UI? hud, RouteGraph graph)
    {
        var root = runtime.CreateObject(RootName);
        root.Transform.Position = RootPosition;

        // The spinning globe, and under it the body that holds the sphere's own content. The
        // body's fixed turn makes the tutorial's yaw face the first ports.
        var earth = root.CreateChild("Earth");
        earth.Transform.LocalRotation = EulerMath.FromEuler(new Vector3(0f, EarthManager.TutorialYaw, 0f));
        var body = earth.CreateChild("EarthBody");
        body.Transform.LocalRotation = BodyTurn();
        var globeRenderer = body.AddComponent<MeshRenderer>();
        globeRenderer.Mesh = GlobeModels.Earth(LandShapes.Load(runtime.Resources));
        globeRenderer.Layer = WorldLayers.Globe;

        var stars = root.CreateChild("Stars").AddComponent<MeshRenderer>();
        stars.Mesh = StarField(40f, 520);
        stars.Layer = WorldLayers.Globe;
        stars.Unlit = true;

        var pivot = root.CreateChild("CameraPivot");
        var tilt = pivot.CreateChild("CameraTilt");
        tilt.Transform.LocalRotation = EulerMath.FromEuler(new Vector3(RestElevation, 0f, 0f));
        var cameraObject = tilt.CreateChild("EarthCamera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, -CameraDrop, -CameraDistance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfViewToFit(FramedRadius, CameraDistance, RenderWorld.CanvasViewport.X / RenderWorld.CanvasViewport.Y, FramingMargin);
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        camera.Depth = 10f;
        camera.CullingMask = 1 << WorldLayers.Globe;
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = SpaceColor;

        // The atmosphere's glow turns with the camera, so it always rings the globe's outline.
        var atmosphere = tilt.CreateChild("Atmosphere");
        PlaceAtmosphere(atmosphere.Transform, cameraObject.Transform.LocalPosition, GlobeModels.OceanRadius + GlobeModels.LandHeight);
        var halo = atmosphere.AddComponent<MeshRenderer>();
        halo.Mesh = GlobeModels.AtmosphereRing();
        halo.Layer = WorldLayers.Globe;
        halo.Unlit = true;
        halo.Alpha = GlowAlpha;

        var manager = root.AddComponent<EarthManager>();
        manager.camera = camera;
        manager.globe = body.Transform;
        manager.popupParent = hud?.popupParent ?? runtime.Canvas.Root;
        manager.lineTemplate = parent => LineView.Create(parent, RouteColor, RouteGlow);
        manager.treasureTemplate = parent => TreasureMarker(parent);

        root.AddComponent<EarthKeys>().earth = manager;
        var rotation = root.AddComponent<EarthRotation>();
        rotation.earth = earth.Transform;
        rotation.pivot = pivot.Transform;
        rotation.targetRotation = earth.Transform.LocalRotation;
        rotation.pivotTargetRotation = EulerMath.FromEuler(new Vector3(StartPitch, 0f, 0f));
        pivot.Transform.LocalRotation = rotation.pivotTargetRotation;
        manager.earthRotation = rotation;

        var panZoom = root.AddComponent<EarthPanZoom>();
        panZoom.camera = camera;
        panZoom.centre = earth.Transform;
        panZoom.radius = MarkerRadius;
        manager.panZoom = panZoom;
        rotation.Register(panZoom);

        var points = new List<CountryPoint>();
        foreach (var port in graph.Countries)
            points.Add(CreateCountryPoint(body.Transform, port, graph, earth.Transform, camera));
        manager.countryPoints = points.ToArray();
        manager.pathsBetweenCountry = graph.Routes.Select(r => new PathBetweenCountries
        {
            title = r.Title,
            uniqueKey = r.UniqueKey,
            country1 = r.Country1,
            country2 = r.Country2,
            distance = r.Distance,
            totalTreasure = r.TotalTreasure,
            hasTreasure = r.TotalTreasure > 0,
        }).ToArray();

        var boat = body.CreateChild("BoatView");
        var boatRenderer = boat.AddComponent<MeshRenderer>();
        boatRenderer.Mesh = GlobeModels.Boat();
        boatRenderer.Layer = WorldLayers.Globe;
        manager.boatView = boat.AddComponent<BoatView>();
        manager.boatView.distance = MarkerRadius;
        manager.boatView.PlaceAtPoint(GlobeModels.Direction(graph.Port(CountryNameEnum.US).Latitude, graph.Port(CountryNameEnum.US).Longitude));

        var uiRoot = hud?.root ?? runtime.Canvas.Root;
        manager.earthUI = EarthUI.Build(uiRoot, hud?.popupParent);

        manager.RegisterDump();
        root.SetActive(false);
        return manager;
    }

    /// <summary>Below 1, so glows are drawn in the blended pass after the solid globe.</summary>
    public const float GlowAlpha = 0.99f;

    /// <summary>
    /// Puts the atmosphere ring (radius 1, in its x-y plane) round the outline of a sphere of
    /// <paramref name="radius"/> at the origin as seen from <paramref name="eye"/>: square to the
    /// line of sight, just in front of the sphere, and sized to the outline at that depth.
    /// </summary>
    public static void PlaceAtmosphere(Transform ring, Vector3 eye, float radius)
    {
        float d = eye.Length();
        var toEye = eye / d;
        // The outline is the circle where the sight lines touch the sphere.
        float outlineDepth = radius * radius / d;
        float outlineRadius = radius * MathF.Sqrt(1f - radius * radius / (d * d));
        float depth = radius;
        ring.LocalPosition = toEye * depth;
        ring.LocalRotation = EulerMath.LookRotation(-toEye, MathF.Abs(toEye.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ);
        ring.LocalScale = new Vector3(outlineRadius * (d - depth) / (d - outlineDepth));
    }

    /// <summary>The body's fixed turn: with the globe at the tutorial's yaw, <see cref="TutorialLongitude"/> faces the camera (−z).</summary>
    public static Quaternion BodyTurn()
    {
        var facing = EarthRotation.YawBetween(GlobeModels.Direction(0f, TutorialLongitude), -Vector3.UnitZ);
        var tutorial = EulerMath.FromEuler(new Vector3(0f, EarthManager.TutorialYaw, 0f));
        return Quaternion.Normalize(Quaternion.Inverse(tutorial) * facing);
    }

    static CountryPoint CreateCountryPoint(Transform body, CountryPort port, RouteGraph graph, Transform centre, Camera camera)
    {
        var go = body.GameObject.CreateChild(CountryPoint.ObjectPrefix + port.Country);
        go.Transform.LocalPosition = GlobeModels.Direction(port.Latitude, port.Longitude) * MarkerRadius;
        go.AddComponent<PointsOnEarth>().distance = MarkerRadius;
        var markerObject = go.CreateChild("marker");
        markerObject.Transform.LocalScale = new Vector3(MarkerScale);
        var marker = markerObject.AddComponent<MeshRenderer>();
        marker.Mesh = GlobeModels.CountryMarker();
        marker.Layer = WorldLayers.Globe;
        marker.Unlit = true;
        // Every port glows warm and breathes; the ones that can be chosen add their own glow.
        var glow = AddGlow(go, "glow", PortGlowColor, PortGlowRadius);
        go.AddComponent<GlowPulse>().Set(glow, PortGlowRadius, 0.15f, 0.55f, 0.95f, 2.4f, (int)port.Country * 0.7f);

        var point = go.AddComponent<CountryPoint>();
        var country = port.Country;
        point.country = country;
        point.portName = port.Port;
        point.latitude = port.Latitude;
        point.longitude = port.Longitude;
        point.map = () => CountryFlags.CreatePicture(country);
        point.flag = (runtime, parent) => CountryFlags.CreateFlagModel(runtime, country, parent);
        point.nextTargetCountries = graph.RoutesOf(country).Select(r => new NextTargetCountry
        {
            uniqueKey = r.UniqueKey,
            country = r.Country1 == country ? r.Country2 : r.Country1,
            distance = r.Distance,
        }).ToArray();
        // Placed now so that tap points and focus are right before the first frame.
        EarthExtension.PlaceFacingOutward(go.Transform, go.Transform.LocalPosition, MarkerRadius);

        var buttonObject = go.CreateChild("earthLocationButton");
        buttonObject.Transform.LocalPosition = new Vector3(0f, 0.004f, 0f);
        // The ring pulses on its own child, so the collider keeps its size.
        var ringObject = buttonObject.CreateChild("ring");
        ringObject.Transform.LocalScale = new Vector3(RingScale);
        var ring = ringObject.AddComponent<MeshRenderer>();
        ring.Mesh = GlobeModels.SelectableRing();
        ring.Layer = WorldLayers.Globe;
        ring.Unlit = true;
        buttonObject.AddComponent<SphereCollider>().Radius = ButtonColliderRadius;
        var button = buttonObject.AddComponent<EarthLocationButton>();
        button.ring = ring;
        button.glow = AddGlow(buttonObject, "reachGlow", ReachGlowColor, ReachGlowRadius);
        button.ripple = AddGlow(buttonObject, "ripple", Color.White, ReachGlowRadius, GlobeModels.Ripple());
        button.globeCentre = centre;
        button.viewer = camera;
        point.earthLocationButton = button;
        buttonObject.SetActive(false);
        return point;
    }

    public static readonly Color PortGlowColor = Color.FromHex("#FFCF4A");
    public const float PortGlowRadius = 0.07f;
    /// <summary>Paler than the ring's cyan, so a port that can be chosen stands out on the blue sea.</summary>
    public static readonly Color ReachGlowColor = Color.FromHex("#A8F0FF");
    public const float ReachGlowRadius = 0.12f;

    // A soft spot (or ripple) lying on the globe under a marker, drawn blended and unlit.
    static MeshRenderer AddGlow(GameObject parent, string name, Color color, float radius, Mesh? mesh = null)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = new Vector3(0f, 0.001f, 0f);
        go.Transform.LocalScale = new Vector3(radius);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? GlobeModels.GlowDisc();
        r.Color = color;
        r.Layer = WorldLayers.Globe;
        r.Unlit = true;
        r.Alpha = GlowAlpha;
        return r;
    }

    static GameObject TreasureMarker(Transform parent)
    {
        var go = parent.GameObject.CreateChild("Treasure");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = GlobeModels.Treasure();
        r.Layer = WorldLayers.Globe;
        return go;
    }

    /// <summary>
    /// The vertical field of view (degrees) at which a sphere of <paramref name="radius"/> seen
    /// from <paramref name="distance"/> spans the screen's width divided by <paramref name="margin"/>.
    /// </summary>
    public static float FieldOfViewToFit(float radius, float distance, float aspect, float margin)
    {
        float half = MathF.Asin(Math.Clamp(radius / distance, 0f, 0.99f));
        float tanVertical = MathF.Tan(half) * margin / aspect;
        return 2f * MathF.Atan(tanVertical) * 180f / MathF.PI;
    }

    static Mesh? _stars;

    /// <summary>Small star quads on the inside of a big sphere, one mesh (one draw).</summary>
    public static Mesh StarField(float radius, int count)
    {
        if (_stars != null) return _stars;
        var vertices = new List<Vector3>(count * 4);
        var colors = new List<Color>(count * 4);
        var indices = new List<int>(count * 6);
        Color[] tints = [Color.White, Color.FromHex("#CFE3FF"), Color.FromHex("#FFF1C9"), Color.FromHex("#BFD4FF")];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            // An even spiral over the sphere, jittered by a fixed hash so it does not look ruled.
            float h1 = Hash(i * 3 + 1), h2 = Hash(i * 3 + 2), h3 = Hash(i * 3 + 3);
            float y = 1f - 2f * (i + 0.5f) / count;
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            float theta = golden * i + h1 * 0.6f;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(theta) * ring, y + (h2 - 0.5f) * 0.02f, MathF.Sin(theta) * ring));
            var centre = dir * radius;
            float size = 0.04f + 0.12f * h3 * h3;
            var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX)) * size;
            var v = Vector3.Normalize(Vector3.Cross(dir, u)) * size;
            int b = vertices.Count;
            vertices.Add(centre - u - v);
            vertices.Add(centre + u - v);
            vertices.Add(centre + u + v);
            vertices.Add(centre - u + v);
            var tint = tints[i % tints.Length].WithAlpha(1f);
            float bright = 0.55f + 0.45f * h2;
            for (int k = 0; k < 4; k++) colors.Add(new Color(tint.R * bright, tint.G * bright, tint.B * bright));
            // Seen from the centre: the face must point inward.
            bool flip = Vector3.Dot(Mesh.FaceNormal(vertices[b], vertices[b + 1], vertices[b + 2]), -dir) < 0;
            if (flip) indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
            else indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var normals = new Vector3[vertices.Count];
        for (int i = 0; i < normals.Length; i++) normals[i] = -Vector3.Normalize(vertices[i]);
        return SharedCache.Keep(ref _stars, new Mesh("Stars", vertices.ToArray(), indices.ToArray(), normals, colors.ToArray()));
    }

    static float Hash(int n)
    {
        uint x = (uint)n * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
