using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Match3D;

/// <summary>
/// Body settings of the heap, tuned with the heap drop check (tools/HeapDropCheck). The pile
/// is left to the physics engine: it damps the bodies inside its solver and puts the whole
/// heap to sleep once every item is slow, so a settled heap stands perfectly still. (Changing
/// the bodies' velocities from outside would keep the heap awake and creeping.)
/// </summary>
public static class HeapPhysics
{
    /// <summary>Fraction of speed lost per 1/60 s step: calms a pile without a floaty fall.</summary>
    public const float LinearDamping = 0.06f;

    /// <summary>Fraction of spin lost per 1/60 s step: items tumble briefly, then lie.</summary>
    public const float AngularDamping = 0.4f;

    public const float Friction = 0.8f;

    /// <summary>Below this speed (units / s, and radians / s) for <see cref="SleepTime"/> the heap sleeps.</summary>
    public const float SleepThreshold = 1.8f;

    /// <summary>Seconds a slow heap waits before it sleeps.</summary>
    public const float SleepTime = 0.2f;

    /// <summary>Solver substeps while the treasure game runs.</summary>
    public const int SubstepCount = 3;

    /// <summary>
    /// Solver passes per substep: a pile of many small bodies needs more than the default to
    /// rest, and with fewer a long item caught in a hollow one can keep the pair spinning for seconds.
    /// </summary>
    public const int SolverIterations = 20;

    /// <summary>Gravity while the treasure game runs: stronger than the voyage's, for a snappy fall.</summary>
    public static readonly Vector3 Gravity = new(0f, -34f, 0f);
}

/// <summary>
/// The 3D play area of the treasure game: a tray with a thick floor and walls that fits the
/// portrait screen between the top bar and the merge row, the camera looking down on it at
/// an angle, the light, the seven row slots with their views, the spawn grids for small,
/// medium and large items, and the container the items are created under.
/// </summary>
public sealed class Match3DStage : Component
{
    /// <summary>Inside of the tray: half width (x) and the near and far inner walls (z).</summary>
    public const float HalfWidth = 4.1f, NearZ = 4.3f, FarZ = -10.5f;

    /// <summary>Top of the floor.</summary>
    public const float FloorY = 0f;

    /// <summary>Thickness of the floor and of the walls; shapes this thick are never tunnelled.</summary>
    public const float FloorThickness = 1.2f, WallThickness = 1f;

    /// <summary>How high the walls are drawn, and how high their colliders reach.</summary>
    public const float WallHeight = 1.1f, WallReach = 40f;

    /// <summary>Slots of the merge row.</summary>
    public const int SlotCount = 7;

    /// <summary>Degrees the slots lean towards the camera.</summary>
    public const float SlotTilt = 40f;

    /// <summary>Distance between slot centres, and where the row stands.</summary>
    public const float SlotPitch = 1.16f, RowZ = 6.45f, RowY = 0.75f;

    public Camera gameCamera = null!;
    public DirectionalLight gameLight = null!;

    /// <summary>The seven row anchors, slot 0 on the left.</summary>
    public Transform[] holderPlacementTransform = [];

    /// <summary>The slot views on the anchors, index = slot.</summary>
    public MatchHolder[] matchHolderView = [];

    public PositionGenerator[] positionsForScale1 = [];
    public PositionGenerator[] positionsForScale2 = [];
    public PositionGenerator[] positionsForScale3 = [];

    /// <summary>Where items are created.</summary>
    public Transform generatedItems = null!;

    /// <summary>The tray (floor, walls and rim), one mesh.</summary>
    public GameObject tray = null!;

    /// <summary>Where merges pop and stars leave from: the middle of the row, a little above it.</summary>
    public Vector3 RowCentre => new(0f, RowY + 0.4f, RowZ);

    readonly Dictionary<int, int> _itemNumbers = new();
    int _substepsBefore, _iterationsBefore;
    float _nearLean;

    /// <summary>Height of the solid near wall; above it the wall leans back out of the camera's sight.</summary>
    public const float NearWallHeight = WallHeight + 0.3f;
    Vector3 _gravityBefore;

    /// <summary>Builds the stage under a new object named <paramref name="name"/>.</summary>
    public static Match3DStage Create(Runtime runtime, Transform? parent = null, string name = "Match3DStage", Vector3 position = default)
    {
        var go = new GameObject(runtime, name, parent);
        go.Transform.LocalPosition = position;
        var stage = go.AddComponent(new Match3DStage());
        stage.Build();
        return stage;
    }

    /// <summary>The next number for an item of <paramref name="itemID"/> made in this stage.</summary>
    public int NextItemNumber(int itemID)
    {
        _itemNumbers.TryGetValue(itemID, out int n);
        _itemNumbers[itemID] = n + 1;
        return n;
    }

    /// <summary>World positions of the seven slots.</summary>
    public Vector3[] SlotPositions() => holderPlacementTransform.Select(t => t.Position).ToArray();

    /// <summary>
    /// The spawn grids for an <c>objectScale</c>: above 2 large, above 1 medium, else small,
    /// first laid out again for items of exactly that scale. Grids spaced for the largest items
    /// of their band would stack smaller ones needlessly high, and a tall heap takes long to settle.
    /// </summary>
    public PositionGenerator[] PositionsFor(float objectScale)
    {
        if (!(objectScale > 0f) || float.IsInfinity(objectScale)) objectScale = 1f;
        if (objectScale > 2f) return positionsForScale3 = Refit(positionsForScale3, "positionsForScale3", MathF.Min(objectScale, 3f), LargePoints);
        if (objectScale > 1f) return positionsForScale2 = Refit(positionsForScale2, "positionsForScale2", objectScale, MediumPoints);
        return positionsForScale1 = Refit(positionsForScale1, "positionsForScale1", objectScale, SmallPoints);
    }

    const int SmallPoints = 120, MediumPoints = 90, LargePoints = 40;
    readonly Dictionary<string, float> _gridScale = new();
    GameObject _grids = null!;

    // The band's grids again for items of `scale`, unless they are already spaced for it.
    PositionGenerator[] Refit(PositionGenerator[] grids, string name, float scale, int points)
    {
        if (_gridScale.TryGetValue(name, out float laid) && laid == scale) return grids;
        foreach (var g in grids) GameObject.Destroy(g.GameObject);
        return Layers(_grids, name, scale, points);
    }

    /// <summary>Whether a world point lies inside the tray (with a margin), floor and walls included.</summary>
    public bool IsInsideTray(Vector3 world, float margin = 0.05f)
    {
        var p = Transform.InverseTransformPoint(world);
        // Above the low near wall the inside widens along the screen that leans back from it.
        float near = NearZ + MathF.Max(0f, p.Y - NearWallHeight) * _nearLean;
        return p.Y > FloorY - margin && p.Y < WallReach
            && MathF.Abs(p.X) < HalfWidth + margin
            && p.Z > FarZ - margin && p.Z < near + margin;
    }

    protected override void Awake()
    {
        _substepsBefore = Runtime.Physics.SubstepCount;
        _gravityBefore = Runtime.Physics.Gravity;
        _iterationsBefore = Runtime.Physics.SolverIterations;
        Runtime.Physics.SubstepCount = HeapPhysics.SubstepCount;
        Runtime.Physics.SolverIterations = HeapPhysics.SolverIterations;
        Runtime.Physics.Gravity = HeapPhysics.Gravity;
    }

    protected override void OnDestroy()
    {
        Runtime.Physics.SubstepCount = _substepsBefore;
        Runtime.Physics.SolverIterations = _iterationsBefore;
        Runtime.Physics.Gravity = _gravityBefore;
    }

    void Build()
    {
        BuildCameraAndLight();
        BuildTray();
        BuildRow();
        BuildSpawnGrids();
        generatedItems = GameObject.CreateChild("generatedItems").Transform;
    }

    void BuildCameraAndLight()
    {
        var cam = GameObject.CreateChild("gameCamera");
        // Steep and high: the long tray fills the portrait screen from the top bar down to the row.
        cam.Transform.LocalPosition = new Vector3(0f, 28f, 14f);
        cam.Transform.LookAt(Transform.TransformPoint(new Vector3(0f, 0f, -1f)));
        gameCamera = cam.AddComponent(new Camera
        {
            FieldOfView = 44f,
            NearClip = 1f,
            FarClip = 80f,
            BackgroundColor = Color.FromHex("#8FC9F2"),
        });

        var light = GameObject.CreateChild("gameLight");
        light.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 1.05f, 0f);
        gameLight = light.AddComponent(new DirectionalLight
        {
            Color = new Color(1f, 0.97f, 0.92f),
            Intensity = 0.85f,
            AmbientColor = new Color(0.64f, 0.66f, 0.71f),
        });
    }

    void BuildTray()
    {
        tray = GameObject.CreateChild("tray");
        tray.AddComponent(new MeshRenderer { Mesh = Match3DStageModels.Tray() });

        // Thick slabs, so a fast item cannot cross one in a step; the walls reach far above the
        // drawn rim so nothing spilling from the drop leaves the tray.
        float width = 2f * (HalfWidth + WallThickness);
        float depth = NearZ - FarZ + 2f * WallThickness;
        float midZ = (NearZ + FarZ) / 2f;
        AddSlab("floor", new Vector3(0f, FloorY - FloorThickness / 2f, midZ), new Vector3(width, FloorThickness, depth));
        float wallY = FloorY + WallReach / 2f;
        AddSlab("wallLeft", new Vector3(-HalfWidth - WallThickness / 2f, wallY, midZ), new Vector3(WallThickness, WallReach, depth));
        AddSlab("wallRight", new Vector3(HalfWidth + WallThickness / 2f, wallY, midZ), new Vector3(WallThickness, WallReach, depth));
        AddSlab("wallFar", new Vector3(0f, wallY, FarZ - WallThickness / 2f), new Vector3(width, WallReach, WallThickness));
        // The near wall stands between the camera and the heap: above the drawn rim it leans
        // back along the camera's sight lines, so a tap's ray never meets it on its way in.
        float low = NearWallHeight;
        AddSlab("wallNear", new Vector3(0f, FloorY + low / 2f, NearZ + WallThickness / 2f), new Vector3(width, low, WallThickness));
        var edge = new Vector3(0f, FloorY + low, NearZ);
        var toCamera = Transform.InverseTransformPoint(gameCamera.Transform.Position) - edge;
        var along = Vector3.Normalize(new Vector3(0f, toCamera.Y, toCamera.Z));
        var outward = new Vector3(0f, -along.Z, along.Y); // the plane's normal away from the tray
        _nearLean = along.Z / MathF.Max(1e-3f, along.Y);
        float length = WallReach;
        var lean = AddSlab("wallNearScreen", edge + along * (length / 2f) + outward * (WallThickness / 2f), new Vector3(width, length, WallThickness));
        lean.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(along.Z, along.Y));
    }

    GameObject AddSlab(string name, Vector3 centre, Vector3 size)
    {
        var slab = tray.CreateChild(name);
        slab.Transform.LocalPosition = centre;
        slab.AddComponent(new BoxCollider { Size = size });
        return slab;
    }

    void BuildRow()
    {
        var row = GameObject.CreateChild("mergeRow");
        row.AddComponent(new MeshRenderer { Mesh = Match3DStageModels.Row(SlotCount, SlotPitch) }).Transform.LocalPosition = new Vector3(0f, 0f, RowZ);
        holderPlacementTransform = new Transform[SlotCount];
        matchHolderView = new MatchHolder[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = GameObject.CreateChild($"holder_{i}");
            slot.Transform.LocalPosition = new Vector3(SlotX(i), RowY, RowZ);
            // Leant towards the camera, which looks steeply down: an item turning on the slot's
            // up shows its side, not just its top.
            slot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SlotTilt * MathF.PI / 180f);
            holderPlacementTransform[i] = slot.Transform;
            matchHolderView[i] = slot.AddComponent(new MatchHolder());
        }
    }

    /// <summary>
    /// Stage x of slot <paramref name="index"/>. The camera looks along −z, which puts +x on
    /// the screen's left: slot 0 (the row's left end) stands at +x.
    /// </summary>
    public static float SlotX(int index) => ((SlotCount - 1) / 2f - index) * SlotPitch;

    void BuildSpawnGrids()
    {
        _grids = GameObject.CreateChild("spawnGrids");
        // Points twice the farthest reach of any item's colliders apart (at the grid's largest
        // scale until a level lays them out for its own), so no two items start inside each
        // other: overlapping starts get pushed through the floor. Bigger levels than a grid
        // holds reuse its points, as levels do.
        positionsForScale1 = Layers(_grids, "positionsForScale1", 1f, SmallPoints);
        positionsForScale2 = Layers(_grids, "positionsForScale2", 2f, MediumPoints);
        positionsForScale3 = Layers(_grids, "positionsForScale3", 3f, LargePoints);
    }

    // The lowest spawn layer: as low as lets a turned item clear the floor, since low drops
    // land softly and settle sooner.
    static float SpawnBottom(float step) => MathF.Max(0.8f, step * 0.55f);

    /// <summary>
    /// Spawn points for items up to <paramref name="scale"/>: one grid per layer, spread evenly
    /// over the tray's floor at no less than the items' spacing. Every other layer is a brick
    /// course, one point fewer each way and set into the gaps of the layer under it (where the
    /// floor holds enough for that), so the heap does not fall in lanes. A level takes its points from the end of the pool, so the lowest
    /// layer comes last and fills first: a small level drops from low down, and only a big one
    /// stacks up. Layers are added until the band holds <paramref name="points"/>.
    /// </summary>
    PositionGenerator[] Layers(GameObject parent, string name, float scale, int points)
    {
        float step = 2f * Match3DItemModels.Reach * scale * 1.02f;
        float half = Match3DItemModels.NominalSize * scale / 2f;
        const float clearance = 0.15f; // between an item and a wall at the start
        float roomX = 2f * (HalfWidth - half - clearance), roomZ = NearZ - FarZ - 2f * (half + clearance);
        int nx = Math.Max(1, (int)MathF.Floor(roomX / step) + 1), nz = Math.Max(1, (int)MathF.Floor(roomZ / step) + 1);
        // Even spread: the points reach from wall to wall.
        float sx = nx > 1 ? roomX / (nx - 1) : step, sz = nz > 1 ? roomZ / (nz - 1) : step;
        var grids = new List<PositionGenerator>();
        int total = 0;
        for (int layer = 0; total < points && layer < 40; layer++)
        {
            // A brick course only where it holds a fair share of a full layer.
            bool brick = layer % 2 == 1 && 2 * (nx - 1) * (nz - 1) >= nx * nz;
            var part = brick ? new Vector3Int(nx - 1, 1, nz - 1) : new Vector3Int(nx, 1, nz);
            var size = new Vector3(part.x * sx, step, part.z * sz);
            var go = parent.CreateChild($"{name}_{layer}");
            // The grid's points run from −size/2 to size/2 − step: shift by half a step to centre
            // them (a single layer sits half a step under the object).
            float y = SpawnBottom(step) + layer * step + step / 2f;
            go.Transform.LocalPosition = new Vector3(sx / 2f, y, (NearZ + FarZ) / 2f + sz / 2f);
            grids.Add(go.AddComponent(new PositionGenerator { part = part, size = size }));
            total += part.x * part.z;
        }
        grids.Reverse();
        _gridScale[name] = scale;
        return grids.ToArray();
    }



}
