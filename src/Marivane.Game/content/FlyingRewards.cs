using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Presentation;
using Marivane.Ship;

namespace Marivane.Content;

/// <summary>The flying rewards' scene content: the flight paths, the two reward objects and the helicopter.</summary>
public static class FlyingRewards
{
    public const string Name = "VirusManager";
    public const string HelicopterName = "helicopter";

    // The paths live in the camera rig's space (the manager follows the rig): the ship sits at
    // (0, 0, 2) there. They cross at right angles to a line of sight between the boarding
    // camera's and the ship camera's, at heights both frame above the ship and clear of the HUD.
    static readonly Vector3 ShipCentre = new(0f, 0f, 2f);
    static readonly Vector3 Across = Vector3.Normalize(new Vector3(0.914f, 0f, -0.407f));
    static readonly Vector3 Ahead = Vector3.Normalize(new Vector3(0.407f, 0f, 0.914f));

    /// <summary>Half the width of a crossing: the objects start and end just outside the view.</summary>
    public const float HalfCrossing = 9f;

    /// <summary>Share of the view's height a reward fills, whichever camera looks (the boarding one is far off).</summary>
    public const float ScreenShare = 0.13f;

    /// <summary>Builds the manager with its paths and templates and returns it.</summary>
    public static VirusManager Build(Runtime runtime)
    {
        var root = runtime.CreateObject(Name);
        var pathRoot = root.CreateChild("flightPaths");
        var shapes = FlightPaths();
        for (int i = 0; i < shapes.Count; i++)
            pathRoot.CreateChild("FlightPath_" + i).AddComponent<PathCreator>().path = new SmoothPath(shapes[i]);
        var parent = root.CreateChild("flyingObjects");

        var meshes = new RewardMeshes();
        var heli = Helicopter(root, meshes);

        // Added last, so that its wake-up finds every path below it.
        var manager = root.AddComponent<VirusManager>();
        manager.virusParentTranform = parent.Transform;
        manager.virusTemplates.Add(p => MoneyBalloon(p, meshes));
        manager.virusTemplates.Add(p => Seaplane(p, meshes));
        manager.helicopter = heli;
        return manager;
    }

    /// <summary>A point of a crossing: <paramref name="across"/> from the ship's left to right, at a height and a little ahead or behind.</summary>
    static Vector3 At(float across, float height, float ahead) => ShipCentre + across * Across + ahead * Ahead + new Vector3(0f, height, 0f);

    /// <summary>Four crossings over the ship, two each way, each with its own rise and sway.</summary>
    public static List<Vector3[]> FlightPaths()
    {
        var list = new List<Vector3[]>();
        const int n = 7;
        for (int k = 0; k < 4; k++)
        {
            var points = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                float t = i / (n - 1f);
                float a = -HalfCrossing + 2f * HalfCrossing * t;
                (float h, float f) = k switch
                {
                    0 => (4.0f + 0.4f * MathF.Sin(t * MathF.Tau), 0f),
                    1 => (3.9f + 0.7f * MathF.Sin(t * MathF.PI), 0.5f),
                    2 => (4.6f - 1.1f * t, -0.5f + 0.5f * MathF.Sin(t * MathF.PI)),
                    _ => (3.5f + 0.9f * t + 0.25f * MathF.Sin(t * 2f * MathF.Tau), 0.5f * MathF.Sin(t * MathF.Tau)),
                };
                // Paths 1 and 3 fly right to left.
                points[i] = At(k % 2 == 0 ? a : -a, h, f);
            }
            list.Add(points);
        }
        return list;
    }

    /// <summary>The helicopter's pass: in high from behind the ship's left, low over the deck, away to the right.</summary>
    public static Vector3[] HelicopterPath() =>
    [
        At(-16f, 9f, 6f), At(-9f, 6.5f, 3f), At(-3f, 5.2f, 0.5f), At(2f, 5f, -0.5f), At(8f, 6f, -1.5f), At(16f, 9.5f, -3f),
    ];

    /// <summary>How far along <paramref name="path"/> it passes closest over <paramref name="point"/> (seen from above).</summary>
    public static float NearestTo(SmoothPath path, Vector3 point)
    {
        const int steps = 200;
        float best = 0f, bestGap = float.MaxValue;
        for (int i = 0; i <= steps; i++)
        {
            float d = path.Length * i / steps;
            var p = path.PointAt(d);
            float gap = new Vector2(p.X - point.X, p.Z - point.Z).LengthSquared();
            if (gap < bestGap) (best, bestGap) = (d, gap);
        }
        return best;
    }

    static HelicopterFlyBy Helicopter(GameObject root, RewardMeshes meshes)
    {
        var obj = root.CreateChild(HelicopterName);
        var model = obj.CreateChild("model");
        Renderer(model, meshes.HelicopterBody);
        var rotor = model.CreateChild("rotor");
        rotor.Transform.LocalPosition = new Vector3(0f, 0.78f, 0.05f);
        Renderer(rotor, meshes.MainRotor);
        rotor.AddComponent<RewardSpin>().Set(Vector3.UnitY, 900f);
        var tail = model.CreateChild("tailRotor");
        tail.Transform.LocalPosition = new Vector3(0.14f, 0.32f, -2.05f);
        Renderer(tail, meshes.TailRotor);
        tail.AddComponent<RewardSpin>().Set(Vector3.UnitX, 1400f);
        var bob = model.AddComponent<RewardBob>();
        bob.Amplitude = 0.08f;
        bob.Frequency = 1.6f;
        obj.AddComponent<KeepScreenSize>().Set(ScreenShare * 1.2f, 3.4f);
        var heli = obj.AddComponent<HelicopterFlyBy>();
        heli.path = new SmoothPath(HelicopterPath());
        heli.arrivalDistance = NearestTo(heli.path, ShipCentre);
        obj.SetActive(false);
        return heli;
    }

    /// <summary>A striped balloon carrying a big spinning gold coin, with the video badge.</summary>
    static GameObject MoneyBalloon(Transform parent, RewardMeshes meshes)
    {
        var obj = new GameObject(parent.GameObject.Runtime, VirusManager.MoneyId, parent);
        var model = obj.CreateChild("model");
        Renderer(model, meshes.Balloon);
        var coin = model.CreateChild("coin");
        coin.Transform.LocalPosition = new Vector3(0f, -0.95f, 0f);
        Renderer(coin, meshes.Coin);
        coin.AddComponent<RewardSpin>().Set(Vector3.UnitY, 120f);
        model.AddComponent<RewardBob>();
        var badge = Badge(model, meshes, new Vector3(0.95f, 1.55f, -0.2f));
        var collider = obj.AddComponent<SphereCollider>();
        collider.Radius = 1.45f;
        collider.Center = new Vector3(0f, 0.2f, 0f);
        obj.AddComponent<KeepScreenSize>().Set(ScreenShare, 3.5f);
        var virus = obj.AddComponent<VirusBehaviour>();
        virus.adIcon = badge;
        obj.AddComponent<VirusPathFollower>().rotationEnable = false;
        return obj;
    }

    /// <summary>A little seaplane with three passengers in its open cockpit, with the video badge.</summary>
    static GameObject Seaplane(Transform parent, RewardMeshes meshes)
    {
        var obj = new GameObject(parent.GameObject.Runtime, VirusManager.PassengerId, parent);
        var model = obj.CreateChild("model");
        Renderer(model, meshes.Seaplane);
        var prop = model.CreateChild("propeller");
        prop.Transform.LocalPosition = new Vector3(0f, 0f, 1.3f);
        Renderer(prop, meshes.Propeller);
        prop.AddComponent<RewardSpin>().Set(Vector3.UnitZ, 1100f);
        var bob = model.AddComponent<RewardBob>();
        bob.Amplitude = 0.12f;
        var badge = Badge(model, meshes, new Vector3(0f, 1.15f, 0f));
        var collider = obj.AddComponent<SphereCollider>();
        collider.Radius = 1.4f;
        collider.Center = new Vector3(0f, 0.2f, 0f);
        obj.AddComponent<KeepScreenSize>().Set(ScreenShare, 2.5f);
        var virus = obj.AddComponent<VirusBehaviour>();
        virus.adIcon = badge;
        obj.AddComponent<VirusPathFollower>().rotationEnable = true;
        return obj;
    }

    static GameObject Badge(GameObject model, RewardMeshes meshes, Vector3 at)
    {
        var badge = model.CreateChild("adIcon");
        badge.Transform.LocalPosition = at;
        Renderer(badge, meshes.AdBadge).Unlit = true;
        badge.AddComponent<FaceCamera>();
        var pulse = badge.AddComponent<RewardPulse>();
        pulse.Amount = 0.08f;
        return badge;
    }

    static MeshRenderer Renderer(GameObject obj, Mesh mesh)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }
}

/// <summary>The meshes of the flying rewards, built once and shared by every instance.</summary>
public sealed class RewardMeshes
{
    static readonly Color GoldDark = Color.Lerp(Palette.Gold, Palette.Teak, 0.45f);
    static readonly Color GoldLight = Color.Lerp(Palette.Gold, Color.White, 0.35f);
    static readonly Color Glass = Color.Lerp(Palette.Navy, Palette.Diamond, 0.35f);
    static readonly Color Face = Color.Lerp(Palette.Sand, Palette.Teak, 0.3f);

    public Mesh Balloon { get; } = BuildBalloon();
    public Mesh Coin { get; } = BuildCoin();
    public Mesh AdBadge { get; } = BuildBadge();
    public Mesh Seaplane { get; } = BuildSeaplane();
    public Mesh Propeller { get; } = BuildPropeller();
    public Mesh HelicopterBody { get; } = BuildHelicopter();
    public Mesh MainRotor { get; } = BuildMainRotor();
    public Mesh TailRotor { get; } = BuildTailRotor();

    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    static Matrix4x4 At(Vector3 scale, float x, float y, float z) => Matrix4x4.CreateScale(scale) * At(x, y, z);
    /// <summary>Lays a shape that stands along y to run along z.</summary>
    static readonly Matrix4x4 AlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);
    static readonly Matrix4x4 AlongX = Matrix4x4.CreateRotationZ(MathF.PI / 2f);

    static Mesh BuildBalloon()
    {
        var envelope = MeshBuilder.Sphere(0.85f, 16, 10);
        // Red and white gores, like a hot-air balloon.
        var striped = MeshBuilder.Tinted(envelope, Color.White);
        var colors = new Color[striped.Vertices.Length];
        var idx = striped.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var c = (striped.Vertices[idx[i]] + striped.Vertices[idx[i + 1]] + striped.Vertices[idx[i + 2]]) / 3f;
            int sector = (int)MathF.Floor((MathF.Atan2(c.X, c.Z) + MathF.PI) / (MathF.Tau / 8f));
            var col = sector % 2 == 0 ? Palette.Red : Palette.Hull;
            colors[idx[i]] = colors[idx[i + 1]] = colors[idx[i + 2]] = col;
        }
        striped.Colors = colors;

        var rope = MeshBuilder.Cylinder(0.025f, 0.55f, 4);
        var parts = new List<MeshPart>
        {
            (striped, At(new Vector3(1f, 1.1f, 1f), 0f, 0.95f, 0f), Color.White),
            (MeshBuilder.Frustum("BalloonSkirt", 0.2f, 0.55f, 0.5f, 16), At(0f, 0.12f, 0f), Palette.Red),
            (MeshBuilder.Torus(0.22f, 0.05f, 16, 6), At(0f, -0.13f, 0f), Palette.Navy),
            (MeshBuilder.Cylinder(0.09f, 0.06f, 10), At(0f, 1.9f, 0f), Palette.Navy),
            (MeshBuilder.Torus(0.07f, 0.025f, 10, 4), At(0f, -0.62f, 0f), GoldDark),
        };
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            var tilt = Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateRotationY(a);
            parts.Add((rope, tilt * At(0.08f * MathF.Sin(a), -0.37f, 0.08f * MathF.Cos(a)), Palette.Teak));
        }
        return MeshBuilder.Combine(parts, "MoneyBalloon");
    }

    static Mesh BuildCoin()
    {
        // An upright coin facing ±z: a gold rim, a lighter raised face on each side with a darker centre mark.
        var parts = new List<MeshPart>
        {
            (MeshBuilder.Cylinder(0.6f, 0.14f, 22), AlongZ, Palette.Gold),
            (MeshBuilder.Torus(0.56f, 0.06f, 22, 6), AlongZ, GoldDark),
            (MeshBuilder.Cylinder(0.44f, 0.18f, 22), AlongZ, GoldLight),
            (MeshBuilder.Box(new Vector3(0.14f, 0.5f, 0.22f)), Matrix4x4.Identity, GoldDark),
            (MeshBuilder.Box(new Vector3(0.34f, 0.09f, 0.22f)), At(0f, 0.12f, 0f), GoldDark),
            (MeshBuilder.Box(new Vector3(0.34f, 0.09f, 0.22f)), At(0f, -0.12f, 0f), GoldDark),
            (MeshBuilder.Cylinder(0.05f, 0.22f, 8), At(0f, 0.62f, 0f), GoldDark),
        };
        return MeshBuilder.Combine(parts, "Coin");
    }

    static Mesh BuildBadge()
    {
        // A purple disc in a white ring with a white play sign, facing −z (turned to the camera).
        Vector2[] triangle = [new(-0.11f, -0.16f), new(0.17f, 0f), new(-0.11f, 0.16f)];
        var play = MeshBuilder.Extrude(triangle, 0.05f);
        var facing = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        var parts = new List<MeshPart>
        {
            (MeshBuilder.Cylinder(0.4f, 0.05f, 24), AlongZ * At(0f, 0f, 0.02f), Palette.Hull),
            (MeshBuilder.Cylinder(0.34f, 0.07f, 24), AlongZ, Palette.RewardedVideo),
            (play, facing * At(0.02f, 0f, -0.03f), Palette.Hull),
        };
        return MeshBuilder.Combine(parts, "AdBadge");
    }

    static Mesh BuildSeaplane()
    {
        var box = MeshBuilder.Box(1f);
        var parts = new List<MeshPart>
        {
            (MeshBuilder.Capsule(0.34f, 2.3f, 12, 4), AlongZ, Palette.Hull),
            (MeshBuilder.Cylinder(0.355f, 0.22f, 12), AlongZ * At(0f, 0f, 0.55f), Palette.Red),
            (MeshBuilder.Cylinder(0.355f, 0.12f, 12), AlongZ * At(0f, 0f, -0.75f), Palette.Navy),
            (MeshBuilder.Cone(0.2f, 0.22f, 10), AlongZ * At(0f, 0f, 1.2f), Palette.Navy),
            // Wings, tail plane and fin.
            (box, At(new Vector3(3.0f, 0.09f, 0.6f), 0f, 0.28f, 0.35f), Palette.Red),
            (box, At(new Vector3(0.5f, 0.1f, 0.62f), -1.25f, 0.29f, 0.35f), Palette.Hull),
            (box, At(new Vector3(0.5f, 0.1f, 0.62f), 1.25f, 0.29f, 0.35f), Palette.Hull),
            (box, At(new Vector3(1.1f, 0.07f, 0.34f), 0f, 0.08f, -1.05f), Palette.Red),
            (box, At(new Vector3(0.07f, 0.55f, 0.42f), 0f, 0.38f, -1.05f), Palette.Navy),
            // Floats on struts.
            (MeshBuilder.Capsule(0.11f, 1.7f, 8, 3), AlongZ * At(-0.6f, -0.62f, 0.2f), Palette.Hull),
            (MeshBuilder.Capsule(0.11f, 1.7f, 8, 3), AlongZ * At(0.6f, -0.62f, 0.2f), Palette.Hull),
            (box, At(new Vector3(0.05f, 0.6f, 0.05f), -0.5f, -0.3f, 0.6f), Palette.Navy),
            (box, At(new Vector3(0.05f, 0.6f, 0.05f), 0.5f, -0.3f, 0.6f), Palette.Navy),
            (box, At(new Vector3(0.05f, 0.6f, 0.05f), -0.5f, -0.3f, -0.2f), Palette.Navy),
            (box, At(new Vector3(0.05f, 0.6f, 0.05f), 0.5f, -0.3f, -0.2f), Palette.Navy),
            // The open cockpit's rim and windscreen.
            (box, At(new Vector3(0.5f, 0.08f, 1.15f), 0f, 0.31f, -0.05f), Palette.Teak),
            (box, At(new Vector3(0.46f, 0.2f, 0.05f), 0f, 0.45f, 0.62f), Glass),
        };
        // Three passengers in a row: faces and colourful hats.
        Color[] hats = [Palette.Money, Palette.Diamond, Palette.Gold];
        var head = MeshBuilder.Sphere(0.15f, 10, 6);
        var hat = MeshBuilder.Cylinder(0.14f, 0.1f, 10);
        for (int i = 0; i < 3; i++)
        {
            float z = 0.35f - i * 0.38f;
            parts.Add((head, At(0f, 0.48f, z), Face));
            parts.Add((hat, At(0f, 0.62f, z), hats[i]));
            parts.Add((MeshBuilder.Cylinder(0.2f, 0.02f, 10), At(0f, 0.58f, z), hats[i]));
        }
        return MeshBuilder.Combine(parts, "Seaplane");
    }

    static Mesh BuildPropeller()
    {
        var parts = new List<MeshPart>
        {
            (MeshBuilder.Box(new Vector3(0.1f, 0.95f, 0.04f)), Matrix4x4.Identity, Palette.Navy),
            (MeshBuilder.Box(new Vector3(0.12f, 0.14f, 0.05f)), At(0f, 0.44f, 0f), Palette.Red),
            (MeshBuilder.Box(new Vector3(0.12f, 0.14f, 0.05f)), At(0f, -0.44f, 0f), Palette.Red),
        };
        return MeshBuilder.Combine(parts, "Propeller");
    }

    static Mesh BuildHelicopter()
    {
        var box = MeshBuilder.Box(1f);
        var parts = new List<MeshPart>
        {
            (MeshBuilder.Sphere(0.62f, 14, 9), At(new Vector3(1f, 0.95f, 1.4f), 0f, 0.1f, 0.1f), Palette.Red),
            (MeshBuilder.Sphere(0.5f, 12, 8), At(new Vector3(0.95f, 0.8f, 0.9f), 0f, 0.28f, 0.55f), Glass),
            (MeshBuilder.Cylinder(0.634f, 0.14f, 14), AlongZ * At(new Vector3(1f, 1f, 1f), 0f, -0.05f, -0.1f), Palette.Hull),
            (MeshBuilder.Frustum("TailBoom", 0.22f, 0.09f, 1.6f, 8), Matrix4x4.CreateRotationX(-MathF.PI / 2f) * At(0f, 0.25f, -1.3f), Palette.Red),
            (box, At(new Vector3(0.07f, 0.55f, 0.32f), 0f, 0.5f, -2.0f), Palette.Navy),
            (box, At(new Vector3(0.7f, 0.06f, 0.22f), 0f, 0.26f, -1.9f), Palette.Navy),
            (MeshBuilder.Cylinder(0.07f, 0.3f, 8), At(0f, 0.65f, 0.05f), Palette.Navy),
            (box, At(new Vector3(0.5f, 0.22f, 0.5f), 0f, 0.58f, -0.1f), Palette.Hull),
            // Skids.
            (MeshBuilder.Capsule(0.05f, 1.8f, 6, 2), AlongZ * At(-0.5f, -0.72f, 0.1f), Palette.Navy),
            (MeshBuilder.Capsule(0.05f, 1.8f, 6, 2), AlongZ * At(0.5f, -0.72f, 0.1f), Palette.Navy),
            (box, At(new Vector3(0.05f, 0.4f, 0.05f), -0.42f, -0.52f, 0.5f), Palette.Navy),
            (box, At(new Vector3(0.05f, 0.4f, 0.05f), 0.42f, -0.52f, 0.5f), Palette.Navy),
            (box, At(new Vector3(0.05f, 0.4f, 0.05f), -0.42f, -0.52f, -0.35f), Palette.Navy),
            (box, At(new Vector3(0.05f, 0.4f, 0.05f), 0.42f, -0.52f, -0.35f), Palette.Navy),
        };
        return MeshBuilder.Combine(parts, "Helicopter");
    }

    static Mesh BuildMainRotor()
    {
        var blade = MeshBuilder.Box(new Vector3(3.4f, 0.04f, 0.18f));
        var parts = new List<MeshPart>
        {
            (blade, Matrix4x4.Identity, Palette.Navy),
            (blade, Matrix4x4.CreateRotationY(MathF.PI / 2f), Palette.Navy),
            (MeshBuilder.Cylinder(0.12f, 0.1f, 10), Matrix4x4.Identity, Palette.Gold),
        };
        return MeshBuilder.Combine(parts, "MainRotor");
    }

    static Mesh BuildTailRotor()
    {
        var blade = MeshBuilder.Box(new Vector3(0.03f, 0.6f, 0.08f));
        var parts = new List<MeshPart>
        {
            (blade, Matrix4x4.Identity, Palette.Hull),
            (blade, Matrix4x4.CreateRotationX(MathF.PI / 2f), Palette.Hull),
        };
        return MeshBuilder.Combine(parts, "TailRotor");
    }
}

/// <summary>Flies the helicopter once along its path (local to its parent), then hides it.</summary>
public sealed class HelicopterFlyBy : Component
{
    /// <summary>The pass, in the parent's local units.</summary>
    public SmoothPath? path;

    /// <summary>Units of path a second.</summary>
    public float speed = 3.2f;

    public float distance;
    public bool IsFlying { get; private set; }

    /// <summary>How far along the pass it is over the ship (where what it carries comes aboard).</summary>
    public float arrivalDistance;

    readonly List<Action> _onArrival = new();

    /// <summary>Whether it is over the ship or past it, or not flying at all.</summary>
    public bool HasArrived => !IsFlying || distance >= arrivalDistance;

    /// <summary>Runs <paramref name="action"/> when the helicopter is over the ship; at once when it already is, or flies no pass.</summary>
    public void WhenArrived(Action action)
    {
        if (HasArrived) action();
        else _onArrival.Add(action);
    }

    /// <summary>Starts the pass from its beginning (again, if one is under way).</summary>
    public void Play()
    {
        if (path == null) return;
        distance = 0f;
        IsFlying = true;
        GameObject.SetActive(true);
        Pose();
    }

    protected override void Update()
    {
        if (!IsFlying || path == null) return;
        distance += speed * Runtime.Clock.DeltaTime;
        Pose();
        if (distance >= arrivalDistance) Arrive();
        if (distance < path.Length) return;
        IsFlying = false;
        GameObject.SetActive(false);
    }

    void Arrive()
    {
        if (_onArrival.Count == 0) return;
        var due = _onArrival.ToArray();
        _onArrival.Clear();
        foreach (var action in due) action();
    }

    // Whatever was on its way is delivered rather than lost with the scene.
    protected override void OnDestroy() => Arrive();

    void Pose()
    {
        if (path == null) return;
        Transform.LocalPosition = path.PointAt(distance);
        // Nose a little down while it flies, like a real one.
        Transform.LocalRotation = path.RotationAt(distance) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f);
    }
}

/// <summary>Turns its object about a local axis at a steady rate (coins, propellers, rotors).</summary>
public sealed class RewardSpin : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 90f;

    public RewardSpin Set(Vector3 axis, float degreesPerSecond)
    {
        Axis = axis;
        DegreesPerSecond = degreesPerSecond;
        return this;
    }

    protected override void Update()
    {
        float a = DegreesPerSecond * MathF.PI / 180f * Runtime.Clock.DeltaTime;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Axis, a);
    }
}

/// <summary>Bobs its object gently up and down about where it started.</summary>
public sealed class RewardBob : Component
{
    public float Amplitude = 0.15f;
    public float Frequency = 1.1f;
    Vector3 _rest;
    float _phase;

    protected override void Start()
    {
        _rest = Transform.LocalPosition;
        _phase = Runtime.Random.Range(0f, MathF.Tau);
    }

    protected override void Update()
    {
        float t = (float)Runtime.Clock.Time * Frequency * MathF.Tau + _phase;
        Transform.LocalPosition = _rest + new Vector3(0f, Amplitude * MathF.Sin(t), 0f);
    }
}

/// <summary>Gently pulses its object's size, so a badge catches the eye.</summary>
public sealed class RewardPulse : Component
{
    public float Amount = 0.08f;
    public float Frequency = 1.4f;

    protected override void Update()
    {
        float s = 1f + Amount * MathF.Sin((float)Runtime.Clock.Time * Frequency * MathF.Tau);
        Transform.LocalScale = new Vector3(s);
    }
}

/// <summary>
/// Scales its object so that it fills the same share of the view whichever camera draws it:
/// the boarding camera looks from far off through a narrow lens, the ship camera from close by.
/// </summary>
public sealed class KeepScreenSize : Component
{
    public float Share = 0.1f;
    /// <summary>The model's height at scale 1.</summary>
    public float ModelHeight = 1f;
    float _scale = -1f;

    public KeepScreenSize Set(float share, float modelHeight)
    {
        Share = share;
        ModelHeight = modelHeight;
        return this;
    }

    protected override void LateUpdate()
    {
        var cam = Runtime.Render.MainCamera;
        if (cam == null || ModelHeight <= 0f) return;
        float depth = MathF.Max(0.5f, Vector3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward));
        float viewHeight = cam.Projection == CameraProjection.Orthographic
            ? 2f * cam.OrthographicSize
            : 2f * depth * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float parent = Transform.Parent?.LossyScale.Y ?? 1f;
        float target = Share * viewHeight / ModelHeight / MathF.Max(1e-4f, parent);
        // A camera switch glides rather than pops.
        _scale = _scale < 0f ? target : _scale + (target - _scale) * Math.Clamp(6f * Runtime.Clock.DeltaTime, 0f, 1f);
        Transform.LocalScale = new Vector3(_scale);
    }
}

/// <summary>Keeps its object's front (−z) turned to the camera that draws the scene.</summary>
public sealed class FaceCamera : Component
{
    protected override void LateUpdate()
    {
        var cam = Runtime.Render.MainCamera;
        if (cam == null) return;
        var away = Transform.Position - cam.Transform.Position;
        if (away.LengthSquared() < 1e-8f) return;
        Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(away), cam.Transform.Up);
    }
}
