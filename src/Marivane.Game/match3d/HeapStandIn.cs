// Stand-in for the heap side of the treasure game until its branch lands; removed at the merge.
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Match3D;

public sealed partial class Match3DGame
{
    /// <summary>
    /// Available comes first and so is the default: a newly made Item counts as on the heap without
    /// anyone setting its state.
    /// </summary>
    public enum ItemState { Available, InHolder, Removed }

    public sealed class Holder
    {
        public int index;
        public Vector3 position;
        public Item? item;
    }
}

public readonly record struct Vector3Int(int x, int y, int z);

public sealed class Item : Component, IPointerTapHandler
{
    public int itemID;
    public event Action<Item>? onClicked;
    public Match3DGame.ItemState itemState;
    public RigidBody? myBody;
    public List<Collider> myCollider = new();
    public Match3DGame.Holder? matchHolder;
    public Vector3 positionDuringClick;
    public Vector3 rotationDuringClick;
    public bool isTouchEnable;
    public string modelId = "";
    public float objectScale = 1f;

    /// <summary>
    /// Reads true for any body that is not kinematic, and false when there is no body. Setting it
    /// without a body does nothing.
    /// </summary>
    public bool IsPhysicsEnable
    {
        get => myBody != null && myBody.MotionType != MotionType.Kinematic;
        set { if (myBody != null) myBody.MotionType = value ? MotionType.Dynamic : MotionType.Kinematic; }
    }

    /// <summary>
    /// The first collider answers for the whole item, which holds as long as colliders are switched
    /// together through the setter. An item with no colliders reads as false, so it can't be
    /// tapped.
    /// </summary>
    public bool IsInteractable
    {
        get => myCollider.Count > 0 && myCollider[0].Enabled;
        set { foreach (var c in myCollider) c.Enabled = value; }
    }

    protected override void Awake()
    {
        // Only fills what is still unset, so a body or collider list assigned beforehand is kept.
        myBody ??= GetComponent<RigidBody>();
        if (myCollider.Count == 0) myCollider.AddRange(GameObject.GetComponentsInChildren<Collider>(true));
    }

    /// <summary>
    /// Pointer taps and the heap cursor's Enter or Space both end here, so these checks hold for
    /// either way in.
    /// </summary>
    public void OnPointerClick()
    {
        if (!isTouchEnable || !IsInteractable || IsDestroyed) return;
        onClicked?.Invoke(this);
    }

    void IPointerTapHandler.OnPointerTap(RaycastHit hit) => OnPointerClick();
}

public sealed class MatchHolder : Component
{
    public Item? itemInHolder;

    /// <summary>
    /// The angle is in degrees and replaces the rotation instead of adding to it, so the caller
    /// must pass a running total: 90 always gives a quarter turn about Y.
    /// </summary>
    public void myUpdate(float angle)
    {
        if (itemInHolder == null || itemInHolder.IsDestroyed) return;
        itemInHolder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
    }

    public void UpdatePosition(float delta)
    {
        if (itemInHolder == null || itemInHolder.IsDestroyed) return;
        var p = itemInHolder.Transform.LocalPosition;
        // 50 units per second towards the parent's origin: with delta 0.02 the step is 1, so an
        // item 3 away ends 2 away. Once the rest fits in one step it snaps to zero, which prevents
        // overshoot and also keeps a zero length out of the division.
        float step = delta * 50f, d = p.Length();
        itemInHolder.Transform.LocalPosition = d <= step ? Vector3.Zero : p - p / d * step;
    }
}

public sealed class PositionGenerator : Component
{
    public Vector3Int part = new(1, 1, 1);
    public Vector3 size = Vector3.One;

    /// <summary>
    /// Appends part.x × part.y × part.z points in fixed grid order, without clearing the list; any
    /// shuffling is left to the caller, as HeapDrop.Spawn does. A zero count on any axis adds
    /// nothing.
    /// </summary>
    public void GetRandomPos(List<Vector3> posList, bool local)
    {
        for (int i = 0; i < part.x; i++)
            for (int j = 0; j < part.y; j++)
                for (int k = 0; k < part.z; k++)
                {
                    // Points start on the negative face and stop one cell short of the positive
                    // one: size 12 in 6 parts gives -6, -4, -2, 0, 2, 4.
                    var p = new Vector3(
                        -size.X / 2 + size.X * i / part.x,
                        -size.Y / 2 + size.Y * j / part.y,
                        -size.Z / 2 + size.Z * k / part.z);
                    posList.Add(local ? p : Transform.TransformPoint(p));
                }
    }
}

public static class Match3DItemModels
{
    public static readonly IReadOnlyList<string> ModelIds =
        Enumerable.Range(0, 24).Select(i => "model" + i).ToArray();

    /// <summary>
    /// Runs on across all calls, so copies of one kind still get different object names.
    /// </summary>
    static int _n;

    public static GameObject CreateItem(string modelId, int itemID, Transform parent, float objectScale)
    {
        var go = new GameObject(parent.GameObject.Runtime, $"Item_{itemID}_{_n++}", parent);
        go.Transform.LocalScale = new Vector3(objectScale);
        var body = go.AddComponent<RigidBody>();
        // Kinematic so the item hangs where it is placed until IsPhysicsEnable is set to true.
        body.MotionType = MotionType.Kinematic;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        // Added after the body and the box, because Item.Awake searches the object for both.
        // isTouchEnable is left false here, so taps are ignored until a caller turns it on.
        var item = go.AddComponent<Item>();
        item.modelId = modelId;
        item.objectScale = objectScale;
        return go;
    }
}

public sealed class Match3DStage : Component
{
    public Transform[] holderPlacementTransform = [];
    public MatchHolder[] matchHolderView = [];
    public PositionGenerator[] positionsForScale1 = [];
    public PositionGenerator[] positionsForScale2 = [];
    public PositionGenerator[] positionsForScale3 = [];
    public Transform? generatedItems;
    public Camera? camera;

    public static Match3DStage Build(GameObject root)
    {
        var stage = root.AddComponent<Match3DStage>();
        var cam = root.CreateChild("Match3DCamera");
        cam.Transform.Position = new Vector3(0, 22, -12);
        cam.Transform.LookAt(new Vector3(0, 0, -1));
        stage.camera = cam.AddComponent<Camera>();
        var floor = root.CreateChild("Tray");
        // The box is 2 high and centred at -1, which puts the surface items land on at y = 0.
        floor.Transform.Position = new Vector3(0, -1, 0);
        floor.AddComponent<RigidBody>().MotionType = MotionType.Static;
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 20);
        stage.holderPlacementTransform = new Transform[7];
        stage.matchHolderView = new MatchHolder[7];
        for (int i = 0; i < 7; i++)
        {
            var slot = root.CreateChild("holder" + i);
            // Slots run from x = -6 to 6 in steps of 2, with the fourth at 0. The same index picks
            // a slot's transform and its view.
            slot.Transform.Position = new Vector3(-6 + 2 * i, 1, -9);
            stage.holderPlacementTransform[i] = slot.Transform;
            stage.matchHolderView[i] = slot.AddComponent<MatchHolder>();
        }
        PositionGenerator Grid(string name, int n)
        {
            var g = root.CreateChild(name);
            g.Transform.Position = new Vector3(0, 6, 0);
            var gen = g.AddComponent<PositionGenerator>();
            // Always three layers; n sets the spacing across: 6 gives 108 points 2 apart, 4 gives
            // 48 points 3 apart, leaving more room for larger items.
            gen.part = new Vector3Int(n, 3, n);
            gen.size = new Vector3(12, 6, 12);
            return gen;
        }
        stage.positionsForScale1 = [Grid("grid1", 6)];
        stage.positionsForScale2 = [Grid("grid2", 5)];
        stage.positionsForScale3 = [Grid("grid3", 4)];
        stage.generatedItems = root.CreateChild("generatedItems").Transform;
        return stage;
    }
}
