using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Match3D;

/// <summary>Body settings of the heap, tuned so a heap settles quickly and stays still.</summary>
public static class HeapPhysics
{
    /// <summary>Fraction of speed lost per 1/60 s step: enough to calm a heap without a floaty fall.</summary>
    public const float LinearDamping = 0.02f;

    public const float AngularDamping = 0.06f;

    /// <summary>Solver substeps while the treasure game runs.</summary>
    public const int SubstepCount = 3;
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
    public const float HalfWidth = 4.1f, NearZ = 4.3f, FarZ = -5.6f;

    /// <summary>Top of the floor.</summary>
    public const float FloorY = 0f;

    /// <summary>Thickness of the floor and of the walls; shapes this thick are never tunnelled.</summary>
    public const float FloorThickness = 1.2f, WallThickness = 1f;

    /// <summary>How high the walls are drawn, and how high their colliders reach.</summary>
    public const float WallHeight = 1.1f, WallReach = 16f;

    /// <summary>Slots of the merge row.</summary>
    public const int SlotCount = 7;

    /// <summary>Distance between slot centres, and where the row stands.</summary>
    public const float SlotPitch = 1.22f, RowZ = 6.55f, RowY = 0.75f;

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
    int _substepsBefore;

    /// <summary>Builds the stage under a new object named <paramref name="name"/>.</summary>
    public static Match3DStage Create(Runtime runtime, Transform? parent = null, string name = "Match3DStage")
    {
        var go = new GameObject(runtime, name, parent);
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

    /// <summary>The spawn grids for an <c>objectScale</c>: above 2 large, above 1 medium, else small.</summary>
    public PositionGenerator[] PositionsFor(float objectScale) =>
        objectScale > 2f ? positionsForScale3 : objectScale > 1f ? positionsForScale2 : positionsForScale1;

    /// <summary>Whether a world point lies inside the tray (with a margin), floor and walls included.</summary>
    public bool IsInsideTray(Vector3 world, float margin = 0.05f)
    {
        var p = Transform.InverseTransformPoint(world);
        return p.Y > FloorY - margin && p.Y < WallReach
            && MathF.Abs(p.X) < HalfWidth + margin
            && p.Z > FarZ - margin && p.Z < NearZ + margin;
    }

    protected override void Awake()
    {
        _substepsBefore = Runtime.Physics.SubstepCount;
        Runtime.Physics.SubstepCount = HeapPhysics.SubstepCount;
    }

    protected override void OnDestroy() => Runtime.Physics.SubstepCount = _substepsBefore;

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
        cam.Transform.LocalPosition = new Vector3(0f, 19.5f, 15.2f);
        cam.Transform.LookAt(Transform.TransformPoint(new Vector3(0f, 0f, 0.2f)));
        gameCamera = cam.AddComponent(new Camera
        {
            FieldOfView = 47f,
            NearClip = 1f,
            FarClip = 80f,
            BackgroundColor = Color.FromHex("#8FC9F2"),
        });
        cam.Tag = Camera.MainCameraTag;

        var light = GameObject.CreateChild("gameLight");
        light.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 1.05f, 0f);
        gameLight = light.AddComponent(new DirectionalLight
        {
            Color = new Color(1f, 0.97f, 0.92f),
            Intensity = 0.85f,
            AmbientColor = new Color(0.55f, 0.58f, 0.64f),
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
        AddSlab("wallNear", new Vector3(0f, wallY, NearZ + WallThickness / 2f), new Vector3(width, WallReach, WallThickness));
    }

    void AddSlab(string name, Vector3 centre, Vector3 size)
    {
        var slab = tray.CreateChild(name);
        slab.Transform.LocalPosition = centre;
        slab.AddComponent(new BoxCollider { Size = size });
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
            slot.Transform.LocalPosition = new Vector3((i - (SlotCount - 1) / 2f) * SlotPitch, RowY, RowZ);
            holderPlacementTransform[i] = slot.Transform;
            matchHolderView[i] = slot.AddComponent(new MatchHolder());
        }
    }

    void BuildSpawnGrids()
    {
        var grids = GameObject.CreateChild("spawnGrids");
        // Spacing above the largest turned extent of an item of that size, so no two start
        // inside each other (overlapping starts get pushed through the floor).
        positionsForScale1 = [Grid(grids, "positionsForScale1", new Vector3Int(8, 3, 9), 1.05f)];
        positionsForScale2 = [Grid(grids, "positionsForScale2", new Vector3Int(4, 5, 5), 1.95f)];
        positionsForScale3 = [Grid(grids, "positionsForScale3", new Vector3Int(3, 8, 4), 2.6f)];
    }

    PositionGenerator Grid(GameObject parent, string name, Vector3Int part, float step)
    {
        var go = parent.CreateChild(name);
        var size = new Vector3(part.x, part.y, part.z) * step;
        // The grid's points run from −size/2 to size/2 − step: shift by half a step to centre them.
        go.Transform.LocalPosition = new Vector3(step / 2f, 2.2f + size.Y / 2f, (NearZ + FarZ) / 2f + step / 2f);
        var gen = go.AddComponent(new PositionGenerator { part = part, size = size });
        return gen;
    }
}
