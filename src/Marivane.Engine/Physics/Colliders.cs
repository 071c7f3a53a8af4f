using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Physics;

/// <summary>
/// A shape in the physics world, posed by its object's transform (whose scale applies to the
/// sizes). It belongs to the <see cref="RigidBody"/> on the same object, or, without one, to
/// a static body that follows the transform. Disabling it takes it out of the world.
/// </summary>
public abstract class Collider : Component
{
    Vector3 _center;

    internal RigidBodyShape? Shape;
    internal Jitter2.Dynamics.RigidBody? OwnBody; // the static body when no RigidBody holds the shape
    internal RigidBody? Holder;
    internal Vector3 BuiltScale;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    /// <summary>The rigid body that carries this collider, if any.</summary>
    public RigidBody? AttachedRigidBody => Holder;

    /// <summary>The shape's box in the object's local space (before scale).</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The shape's box in world space.</summary>
    public Bounds WorldBounds => LocalBounds.Transformed(Transform.WorldMatrix);

    /// <summary>The shape in body space for the given (world) scale, centre offset included.</summary>
    internal RigidBodyShape BuildShape(Vector3 scale)
    {
        var abs = Vector3.Abs(scale);
        abs = Vector3.Max(abs, new Vector3(1e-4f));
        var shape = CreateShape(abs);
        var offset = Center * scale;
        return offset.LengthSquared() > 1e-12f ? new TransformedShape(shape, (JVector)offset) : shape;
    }

    /// <summary>The shape around the body origin, scale already applied.</summary>
    protected abstract RigidBodyShape CreateShape(Vector3 absScale);

    /// <summary>Rebuilds the shape after a size change.</summary>
    protected void Changed()
    {
        if (IsActiveAndEnabled && !IsDestroyed) Runtime.Physics.RebuildCollider(this);
    }

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);
    protected internal override void OnDisable() => Runtime.Physics.RemoveCollider(this);
    protected internal override void OnDestroy() => Runtime.Physics.RemoveCollider(this);
}

/// <summary>A box of <see cref="Size"/> (full edges, local units).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Changed(); }
    }

    public override Bounds LocalBounds => new(Center - Vector3.Abs(_size) * 0.5f, Center + Vector3.Abs(_size) * 0.5f);

    protected override RigidBodyShape CreateShape(Vector3 absScale) =>
        new BoxShape((JVector)Vector3.Max(Vector3.Abs(_size) * absScale, new Vector3(1e-4f)));
}

/// <summary>A sphere of <see cref="Radius"/>; the largest scale axis applies.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    public override Bounds LocalBounds => new(Center - new Vector3(MathF.Abs(_radius)), Center + new Vector3(MathF.Abs(_radius)));

    protected override RigidBodyShape CreateShape(Vector3 absScale) =>
        new SphereShape(MathF.Max(1e-4f, MathF.Abs(_radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z))));
}

/// <summary>An upright capsule (along local y) of full <see cref="Height"/>, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; Changed(); }
    }

    public override Bounds LocalBounds
    {
        get
        {
            float r = MathF.Abs(_radius);
            float h = MathF.Max(MathF.Abs(_height), 2 * r) * 0.5f;
            return new Bounds(Center - new Vector3(r, h, r), Center + new Vector3(r, h, r));
        }
    }

    protected override RigidBodyShape CreateShape(Vector3 absScale)
    {
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * MathF.Max(absScale.X, absScale.Z));
        float length = MathF.Max(0f, MathF.Abs(_height) * absScale.Y - 2f * r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>The convex hull of <see cref="Points"/> (local units; at least four, not flat).</summary>
public sealed class ConvexCollider : Collider
{
    Vector3[] _points = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Sets the hull points (for instance a mesh's vertices).</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        _points = points.ToArray();
        Changed();
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (_points.Length == 0) return new Bounds(Center, Center);
            var b = new Bounds(_points[0], _points[0]);
            foreach (var p in _points) b = b.Encapsulate(p);
            return new Bounds(b.Min + Center, b.Max + Center);
        }
    }

    protected override RigidBodyShape CreateShape(Vector3 absScale)
    {
        if (_points.Length < 4) return new SphereShape(1e-3f); // placeholder until points arrive
        var pts = new JVector[_points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = (JVector)(_points[i] * absScale);
        try
        {
            return new PointCloudShape(pts);
        }
        catch (InvalidOperationException)
        {
            // Flat or repeated points: stand in with the points' box so taps still work.
            var b = LocalBounds;
            var box = new BoxShape((JVector)Vector3.Max(b.Size * absScale, new Vector3(1e-3f)));
            return new TransformedShape(box, (JVector)((b.Center - Center) * absScale));
        }
    }
}
