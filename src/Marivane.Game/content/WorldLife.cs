using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;
using Marivane.Voyage;

namespace Marivane.Content;

/// <summary>
/// Where the world's life may be: the ship lies at the origin and sails along +z, so its course
/// is the lane |x| &lt; <see cref="LaneHalfWidth"/>; a port's quay and land fill a box beside its
/// dock point. Decorations keep out of both, and live between <see cref="Behind"/> and
/// <see cref="Ahead"/> along z.
/// </summary>
public static class WorldLayout
{
    public const float LaneHalfWidth = 6f;

    /// <summary>A port's area relative to its dock point (x across, z along), with a margin.</summary>
    public static readonly Vector2 PortAreaMin = new(-3f, -12f);
    public static readonly Vector2 PortAreaMax = new(21f, 12f);

    /// <summary>How far behind the ship something lives before it comes round again ahead.</summary>
    public const float Behind = 90f;

    /// <summary>How far ahead things live (the sky stands just beyond).</summary>
    public const float Ahead = 300f;

    /// <summary>The sun's light runs along this (the scene's directional light).</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0.7f));

    /// <summary>
    /// Whether a footprint (centre, half-extent across and along) stays out of the ship's lane
    /// and every port's area (<paramref name="ports"/>: dock points in world space).
    /// </summary>
    public static bool IsClear(Vector2 centre, Vector2 half, ReadOnlySpan<Vector3> ports)
    {
        if (MathF.Abs(centre.X) - half.X < LaneHalfWidth) return false;
        foreach (var p in ports)
        {
            bool acrossX = centre.X + half.X > p.X + PortAreaMin.X && centre.X - half.X < p.X + PortAreaMax.X;
            bool alongZ = centre.Y + half.Y > p.Z + PortAreaMin.Y && centre.Y - half.Y < p.Z + PortAreaMax.Y;
            if (acrossX && alongZ) return false;
        }
        return true;
    }

    /// <summary>How far to each side of a camera's line of sight to the ship nothing may stand.</summary>
    public const float ViewHalfWidth = 16f;

    /// <summary>
    /// Whether a footprint keeps out of the view from <paramref name="eye"/> (ground position of a
    /// camera) to the ship at the origin, so nothing stands between a camera and the ship.
    /// </summary>
    public static bool IsClearOfView(Vector2 centre, Vector2 half, Vector2 eye)
    {
        var seg = -eye;
        float len2 = seg.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(centre - eye, seg) / len2, 0f, 1f) : 0f;
        float d = Vector2.Distance(centre, eye + seg * t);
        return d - MathF.Max(half.X, half.Y) > ViewHalfWidth;
    }

    /// <summary>Whether a point along the course is inside the living range.</summary>
    public static bool InRange(float z) => z >= -Behind && z <= Ahead;

    /// <summary>Where a cloud at <paramref name="height"/> casts its shadow, offset from under it along the sunlight.</summary>
    public static Vector2 ShadowOffset(float height) =>
        new(SunDirection.X / -SunDirection.Y * height, SunDirection.Z / -SunDirection.Y * height);
}

/// <summary>What kind of thing a <see cref="WorldLife"/> entry is.</summary>
public enum LifeKind { Island, Boat, Cloud }

/// <summary>
/// The life around the ship: islands and coasts, passing boats, clouds with their shadows.
/// They are carried along with the voyage (the ports' motion), boats sail on their own and rock
/// on the waves, and whatever falls behind the ship (or strays into the lane or onto a port)
/// comes round again ahead; the number of things never changes.
/// </summary>
public sealed class WorldLife : Component
{
    const int MaxPorts = 8;
    const int Tries = 12;

    /// <summary>One decoration: its ground footprint and how it moves.</summary>
    public sealed class Entry
    {
        public required Transform Transform { get; init; }
        public required MeshRenderer Renderer { get; init; }
        public LifeKind Kind { get; init; }
        /// <summary>Half the footprint across (x) and along (z).</summary>
        public Vector2 Half { get; init; }
        /// <summary>Nearest and farthest distance of the centre from the lane's middle.</summary>
        public float MinAbsX { get; init; }
        public float MaxAbsX { get; init; }
        /// <summary>Its own speed along z (boats), world units a second; the sign is the heading.</summary>
        public float Speed { get; set; }
        /// <summary>A cloud's height; its shadow lies on the sea.</summary>
        public float Height { get; init; }
        public MeshRenderer? Shadow { get; init; }
        /// <summary>The ground position (for a cloud: its shadow's centre).</summary>
        public Vector2 Ground { get; set; }
        public float Phase { get; init; }
        /// <summary>Off (not drawn) while no clear place was found.</summary>
        public bool Parked { get; set; }
    }

    readonly List<Entry> _entries = new();
    readonly Vector3[] _ports = new Vector3[MaxPorts];
    readonly List<Transform> _eyes = new();
    int _portCount;
    GameRandom _rng = new(1);
    Vector3 _lastVoyage;
    bool _hasVoyage;

    /// <summary>The node the voyage carries the ports by (the ports' root).</summary>
    public Transform? Voyage { get; set; }

    public PortManager? Ports { get; set; }
    public SeaWaves? Sea { get; set; }

    /// <summary>The cameras that look at the ship: nothing may stand in their line of sight.</summary>
    public List<Transform> Eyes => _eyes;

    /// <summary>The entries, for checks.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Seeds the placement from the run's seed (one seeded source for the run).</summary>
    public void Seed(ulong seed) => _rng = new GameRandom(seed ^ 0x57_0A_1D_11_FEUL);

    public void Add(Entry e)
    {
        _entries.Add(e);
        GatherPorts();
        // Boats start near enough to be met soon; the rest spread out to the horizon.
        Place(e, -WorldLayout.Behind * 0.5f, e.Kind == LifeKind.Boat ? 150f : WorldLayout.Ahead - 20f);
    }

    // Late: the voyage moves the ports in its routines, which run after the updates.
    protected override void LateUpdate()
    {
        float dt = Runtime.Clock.DeltaTime;
        var drift = Vector3.Zero;
        if (Voyage != null)
        {
            var now = Voyage.Position;
            // A jump (a save restored, the ports re-rooted) is not sailing.
            if (_hasVoyage && Vector3.DistanceSquared(now, _lastVoyage) < 50f * 50f) drift = now - _lastVoyage;
            _lastVoyage = now;
            _hasVoyage = true;
        }
        GatherPorts();
        float t = (float)Runtime.Clock.Time;
        for (int i = 0; i < _entries.Count; i++) Step(_entries[i], drift, dt, t);
    }

    void GatherPorts()
    {
        _portCount = 0;
        if (Ports == null) return;
        var views = Ports.portViews;
        for (int i = 0; i < views.Length && _portCount < MaxPorts; i++)
            if (views[i] != null && !views[i].IsDestroyed) _ports[_portCount++] = views[i].Transform.Position;
    }

    ReadOnlySpan<Vector3> PortSpan => _ports.AsSpan(0, _portCount);

    void Step(Entry e, Vector3 drift, float dt, float t)
    {
        var g = e.Ground + new Vector2(drift.X, drift.Z + e.Speed * dt);
        e.Ground = g;
        if (e.Parked || !WorldLayout.InRange(g.Y) || !Fits(g, e))
        {
            // Fell behind: round again ahead. Sailed out ahead: come in from behind.
            if (g.Y > WorldLayout.Ahead) Place(e, -WorldLayout.Behind + 2f, -WorldLayout.Behind + 30f);
            else Place(e, WorldLayout.Ahead - 90f, WorldLayout.Ahead - 4f);
        }
        Pose(e, t);
    }

    void Place(Entry e, float zMin, float zMax)
    {
        for (int k = 0; k < Tries; k++)
        {
            float side = _rng.Chance(0.5f) ? 1f : -1f;
            float lo = MathF.Max(e.MinAbsX, WorldLayout.LaneHalfWidth + e.Half.X + 0.5f);
            float x = side * _rng.Range(lo, MathF.Max(lo, e.MaxAbsX));
            var g = new Vector2(x, _rng.Range(zMin, zMax));
            if (!Fits(g, e)) continue;
            e.Ground = g;
            e.Parked = false;
            if (e.Kind == LifeKind.Boat)
            {
                // Headings along the course, either way; a boat keeps its speed, not its direction.
                float speed = MathF.Abs(e.Speed);
                e.Speed = _rng.Chance(0.5f) ? speed : -speed;
            }
            e.Renderer.Visible = true;
            if (e.Shadow != null) e.Shadow.Visible = true;
            return;
        }
        // Nowhere clear this frame: hide and try again next frame.
        e.Parked = true;
        e.Renderer.Visible = false;
        if (e.Shadow != null) e.Shadow.Visible = false;
    }

    /// <summary>Clear of the lane, the ports and every camera's view of the ship.</summary>
    public bool Fits(Vector2 ground, Entry e)
    {
        if (!WorldLayout.IsClear(ground, e.Half, PortSpan)) return false;
        var body = e.Kind == LifeKind.Cloud ? ground - WorldLayout.ShadowOffset(e.Height) : ground;
        for (int i = 0; i < _eyes.Count; i++)
        {
            var p = _eyes[i].Position;
            var eye = new Vector2(p.X, p.Z);
            if (!WorldLayout.IsClearOfView(ground, e.Half, eye) || !WorldLayout.IsClearOfView(body, e.Half, eye)) return false;
        }
        return true;
    }

    void Pose(Entry e, float t)
    {
        var g = e.Ground;
        switch (e.Kind)
        {
            case LifeKind.Boat:
                float y = Sea != null ? SeaWaves.HeightAt(g.X, g.Y, Sea.Phase, t) * 0.8f : 0f;
                float heading = e.Speed >= 0f ? 0f : MathF.PI;
                e.Transform.Position = new Vector3(g.X, y, g.Y);
                e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading)
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f * MathF.Sin(1.3f * t + e.Phase))
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.07f * MathF.Sin(0.9f * t + e.Phase * 1.7f));
                break;
            case LifeKind.Cloud:
                var under = g - WorldLayout.ShadowOffset(e.Height);
                e.Transform.Position = new Vector3(under.X, e.Height, under.Y);
                if (e.Shadow != null) e.Shadow.Transform.Position = new Vector3(g.X, 0.46f, g.Y);
                break;
            default:
                e.Transform.Position = new Vector3(g.X, 0f, g.Y);
                break;
        }
    }
}

/// <summary>
/// A few gulls wheeling beside the ship and ahead of it, in one mesh: each frame moves their
/// twelve vertices (wings flap), so the flock is one draw call. A gull keeps its circle clear of
/// the lane; while a port lies under its circle on the quay side, it wheels on the open-sea side.
/// </summary>
public sealed class GullFlock : Component
{
    const int MaxPorts = 8;
    readonly Vector3[] _centres;
    readonly float[] _radius, _speed, _phase, _height;
    readonly bool[] _seaSide;
    readonly Vector3[] _ports = new Vector3[MaxPorts];

    public GullFlock() : this(6) { }

    GullFlock(int count)
    {
        _centres = new Vector3[count];
        _radius = new float[count];
        _speed = new float[count];
        _phase = new float[count];
        _height = new float[count];
        _seaSide = new bool[count];
    }

    public Mesh? Mesh { get; set; }

    /// <summary>The ports, whose areas the gulls keep off.</summary>
    public PortManager? Ports { get; set; }

    /// <summary>Number of gulls.</summary>
    public int Count => _centres.Length;

    /// <summary>Where gull <paramref name="i"/> is now (world; the flock's object stays at the origin).</summary>
    public Vector3 GullPosition(int i) => Position(i, (float)Runtime.Clock.Time, out _);

    /// <summary>The ground centre and radius of gull <paramref name="i"/>'s circle now.</summary>
    public (Vector2 Centre, float Radius) Circle(int i) => (Centre(i), _radius[i]);

    Vector2 Centre(int i) => new(_seaSide[i] ? -_centres[i].X : _centres[i].X, _centres[i].Z);

    public void Seed(ulong seed)
    {
        var rng = new GameRandom(seed ^ 0x6_0113UL);
        for (int i = 0; i < Count; i++)
        {
            _radius[i] = rng.Range(2.5f, 5f);
            // Beside the lane on the quay side, ahead of a docked ship's port.
            _centres[i] = new Vector3(WorldLayout.LaneHalfWidth + _radius[i] + rng.Range(1.5f, 8f), 0f, rng.Range(16f, 42f));
            _speed[i] = rng.Range(0.35f, 0.6f) * (rng.Chance(0.5f) ? 1f : -1f);
            _phase[i] = rng.Range(0f, MathF.Tau);
            _height[i] = rng.Range(4f, 8f);
        }
    }

    void ChooseSides()
    {
        int n = 0;
        if (Ports != null)
            foreach (var v in Ports.portViews)
                if (v != null && !v.IsDestroyed && n < MaxPorts) _ports[n++] = v.Transform.Position;
        var ports = _ports.AsSpan(0, n);
        for (int i = 0; i < Count; i++)
        {
            var home = new Vector2(_centres[i].X, _centres[i].Z);
            float r = _radius[i] + 1f;
            _seaSide[i] = !WorldLayout.IsClear(home, new Vector2(r, r), ports);
        }
    }

    Vector3 Position(int i, float t, out Vector3 forward)
    {
        float a = _phase[i] + _speed[i] * t;
        var offset = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * _radius[i];
        forward = Vector3.Normalize(new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * MathF.Sign(_speed[i]));
        var c = Centre(i);
        return new Vector3(c.X, 0f, c.Y) + offset + new Vector3(0f, _height[i] + 0.6f * MathF.Sin(0.7f * t + _phase[i]), 0f);
    }

    protected override void LateUpdate()
    {
        if (Mesh == null) return;
        var v = Mesh.Vertices;
        if (v.Length < Count * SceneryModels.GullVertices) return;
        ChooseSides();
        float t = (float)Runtime.Clock.Time;
        for (int i = 0; i < Count; i++)
        {
            var p = Position(i, t, out var fwd);
            var side = new Vector3(fwd.Z, 0f, -fwd.X);
            // Beats with glides between them.
            float beat = MathF.Sin(7f * t + _phase[i] * 3f);
            float flap = 0.25f + 0.35f * beat * MathF.Max(0f, MathF.Sin(0.9f * t + _phase[i]));
            var front = p + fwd * 0.3f;
            var back = p - fwd * 0.25f;
            var up = new Vector3(0f, flap, 0f);
            var left = p - side * 1.05f + up - fwd * 0.2f;
            var right = p + side * 1.05f + up - fwd * 0.2f;
            int o = i * SceneryModels.GullVertices;
            v[o] = front; v[o + 1] = back; v[o + 2] = left;
            v[o + 3] = back; v[o + 4] = front; v[o + 5] = left;
            v[o + 6] = front; v[o + 7] = back; v[o + 8] = right;
            v[o + 9] = back; v[o + 10] = front; v[o + 11] = right;
        }
        Mesh.MarkChanged();
    }
}

/// <summary>Builds the world's life into the main scene.</summary>
public static class WorldLifeScene
{
    /// <summary>How many of each: enough that the horizon and the water round the ship always hold something.</summary>
    public const int Islands = 7, SailBoats = 5, Clouds = 6;

    public static WorldLife Build(Runtime runtime, PortManager ports, SeaWaves sea, List<GameObject> hideWithShip, params Transform[] cameras)
    {
        var root = runtime.CreateObject("WorldLife");
        hideWithShip.Add(root);
        var life = root.AddComponent<WorldLife>();
        life.Seed(runtime.Random.Seed);
        life.Voyage = ports.Transform;
        life.Ports = ports;
        life.Sea = sea;
        life.Eyes.AddRange(cameras);
        var rng = new GameRandom(runtime.Random.Seed ^ 0xB0A7UL);

        var islandMeshes = new Mesh[SceneryModels.IslandVariants];
        for (int i = 0; i < islandMeshes.Length; i++) islandMeshes[i] = SceneryModels.Island(i, far: false);
        var farMesh = SceneryModels.Island(1, far: true);
        for (int i = 0; i < Islands; i++)
        {
            bool far = i >= Islands - 2;
            float scale = far ? 3.2f : rng.Range(0.8f, 1.4f);
            var (t, r) = Thing(root, $"Island_{i}", far ? farMesh : islandMeshes[i % islandMeshes.Length]);
            t.LocalScale = new Vector3(scale);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, MathF.Tau));
            float half = SceneryModels.IslandRadius * scale;
            life.Add(new WorldLife.Entry
            {
                Transform = t, Renderer = r, Kind = LifeKind.Island, Half = new Vector2(half, half),
                MinAbsX = far ? 120f : 34f, MaxAbsX = far ? 200f : 90f,
            });
        }

        var sail = SceneryModels.SailBoat(Palette.Hull, Palette.Sail);
        var sailRed = SceneryModels.SailBoat(Palette.Navy, Palette.Sail);
        // Sizes beside the cruise ship (about 9 long at first) and the ports' small houses.
        Boat(life, root, "Ferry", SceneryModels.Ferry(), 0.85f, new Vector2(2.2f, 6.8f), 3f, 18f, 60f, 0.3f);
        var fishing = SceneryModels.FishingBoat();
        Boat(life, root, "FishingBoat_0", fishing, 0.65f, new Vector2(1.4f, 3.6f), 1.4f, 9f, 30f, 1.1f);
        Boat(life, root, "FishingBoat_1", fishing, 0.65f, new Vector2(1.4f, 3.6f), 1.1f, 12f, 50f, 4.1f);
        for (int i = 0; i < SailBoats; i++)
            Boat(life, root, $"SailBoat_{i}", i % 2 == 0 ? sail : sailRed, 0.7f, new Vector2(2f, 2.4f), rng.Range(1f, 2f), 9f, 45f, 2f + i);

        var cloudMeshes = new[] { SceneryModels.Cloud(0), SceneryModels.Cloud(1), SceneryModels.Cloud(2) };
        var shadowMesh = SceneryModels.ShadowPatch();
        for (int i = 0; i < Clouds; i++)
        {
            float scale = rng.Range(7f, 12f);
            var (t, r) = Thing(root, $"Cloud_{i}", cloudMeshes[i % cloudMeshes.Length]);
            t.LocalScale = new Vector3(scale, scale * 0.8f, scale);
            var (st, sr) = Thing(root, $"CloudShadow_{i}", shadowMesh);
            st.LocalScale = new Vector3(scale * 1.5f, 1f, scale * 0.9f);
            // Below full opacity: drawn after the opaque world, blended, without writing depth.
            sr.Alpha = 0.99f;
            sr.Unlit = true;
            life.Add(new WorldLife.Entry
            {
                Transform = t, Renderer = r, Kind = LifeKind.Cloud, Half = new Vector2(scale * 1.5f, scale * 0.9f),
                MinAbsX = 8f, MaxAbsX = 80f, Height = rng.Range(38f, 55f), Shadow = sr,
            });
        }

        var flockObject = root.CreateChild("Gulls");
        var flockMesh = SceneryModels.Flock(6);
        var flockRenderer = flockObject.AddComponent<MeshRenderer>();
        flockRenderer.Mesh = flockMesh;
        flockRenderer.Unlit = true;
        var flock = flockObject.AddComponent<GullFlock>();
        flock.Mesh = flockMesh;
        flock.Ports = ports;
        flock.Seed(runtime.Random.Seed);
        return life;
    }

    static void Boat(WorldLife life, GameObject root, string name, Mesh mesh, float scale, Vector2 half, float speed, float minX, float maxX, float phase)
    {
        var (t, r) = Thing(root, name, mesh);
        t.LocalScale = new Vector3(scale);
        life.Add(new WorldLife.Entry
        {
            Transform = t, Renderer = r, Kind = LifeKind.Boat, Half = half * scale, Speed = speed,
            MinAbsX = minX, MaxAbsX = maxX, Phase = phase,
        });
    }

    static (Transform, MeshRenderer) Thing(GameObject root, string name, Mesh mesh)
    {
        var go = root.CreateChild(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return (go.Transform, r);
    }
}
