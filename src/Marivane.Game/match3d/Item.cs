using System.Numerics;
using Marivane.Engine.Physics;
using Marivane.Engine.Scene;

namespace Marivane.Match3D;

/// <summary>
/// One item of the heap: its kind, where it is (heap, row, merged), its body and colliders,
/// and the pose it had when it was tapped so it can go back there.
/// </summary>
public sealed class Item : Component, IPointerTapHandler
{
    /// <summary>The item's kind: equal ids match.</summary>
    public int itemID;

    /// <summary>Raised by a tap while the item takes touches.</summary>
    public event Action<Item>? onClicked;

    public Match3DGame.ItemState itemState;

    /// <summary>The item's physics body (on the same object as its colliders).</summary>
    public RigidBody? myBody;

    /// <summary>Every collider of the item and its children, inactive ones included.</summary>
    public List<Collider> myCollider = new();

    /// <summary>The row slot the item is in, or null.</summary>
    public Match3DGame.Holder? matchHolder;

    /// <summary>World position at the tap.</summary>
    public Vector3 positionDuringClick;

    /// <summary>World Euler angles (degrees) at the tap.</summary>
    public Vector3 rotationDuringClick;

    public bool isTouchEnable;

    /// <summary>The model the item was built from, so copies can be made of it.</summary>
    public string modelId = "";

    /// <summary>The uniform scale the item has on the heap.</summary>
    public float objectScale = 1f;

    /// <summary>True while the body moves under physics; false holds it kinematic.</summary>
    public bool IsPhysicsEnable
    {
        get => myBody != null && myBody.MotionType != MotionType.Kinematic;
        set
        {
            if (myBody == null) return;
            bool wasDynamic = myBody.MotionType == MotionType.Dynamic;
            myBody.MotionType = value ? MotionType.Dynamic : MotionType.Kinematic;
            if (!value)
            {
                // Whatever rested on it must feel it go, even asleep.
                if (wasDynamic) WakeSiblings();
                return;
            }
            myBody.WakeUp();
        }
    }

    /// <summary>Whether the colliders are on (read from the first one); setting switches all of them.</summary>
    public bool IsInteractable
    {
        get => myCollider.Count > 0 && myCollider[0].Enabled;
        set
        {
            foreach (var c in myCollider)
                if (!c.IsDestroyed) c.Enabled = value;
        }
    }

    protected override void Awake() => BindParts();

    void WakeSiblings()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var body = children[i].GameObject.GetComponent<RigidBody>();
            if (body != null && body != myBody && body.MotionType == MotionType.Dynamic) body.WakeUp();
        }
    }

    /// <summary>Finds the body and the colliders when they were not given.</summary>
    public void BindParts()
    {
        myBody ??= GetComponent<RigidBody>();
        if (myCollider.Count == 0) myCollider.AddRange(GameObject.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    /// <summary>The tap on one of the item's colliders: reported only while touch is on.</summary>
    public void OnPointerClick()
    {
        if (!isTouchEnable || !IsInteractable || IsDestroyed) return;
        onClicked?.Invoke(this);
    }

    void IPointerTapHandler.OnPointerTap(RaycastHit hit) => OnPointerClick();

    /// <summary>Freezes the item and switches its colliders off, recording the pose of the tap.</summary>
    public void TakeFromHeap()
    {
        IsPhysicsEnable = false;
        IsInteractable = false;
        positionDuringClick = Transform.Position;
        rotationDuringClick = Transform.EulerAngles;
    }

    /// <summary>Raises the item to <paramref name="height"/> above its parent's origin, keeping x and z.</summary>
    public void Lift(float height)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, height, p.Z);
    }

    /// <summary>Back on the heap: under physics, tappable, at its heap scale.</summary>
    public void ReturnToHeap()
    {
        Transform.LocalScale = new Vector3(objectScale);
        IsInteractable = true;
        IsPhysicsEnable = true;
        itemState = Match3DGame.ItemState.Available;
        matchHolder = null;
    }
}
