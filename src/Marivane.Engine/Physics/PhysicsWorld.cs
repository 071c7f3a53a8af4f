using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Marivane.Engine.Input;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Marivane.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>Told when the pointer goes down on one of its object's colliders.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(RaycastHit hit);
}

/// <summary>Told when the pointer went down and came up over the same object.</summary>
public interface IPointerTapHandler
{
    void OnPointerTap(RaycastHit hit);
}

/// <summary>
/// The rigid-body world (Jitter2 underneath): bodies and colliders of the scene, the step
/// that moves them, ray casts, and pointer taps on 3D objects through the cameras.
/// </summary>
public sealed class PhysicsWorld
{
    // Jitter wants steps of at most 1/60 s; longer frames are split.
    const float MaxStep = 1f / 60f;
    const int MaxStepsPerFrame = 8;

    readonly World _world = new();
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly Dictionary<Shape, Collider> _byShape = new();
    readonly DynamicTree.RayCastFilterPre _rayFilter;
    GameObject? _pressedObject;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.SubstepCount = 2;
        _rayFilter = proxy => proxy is Shape s && _byShape.TryGetValue(s, out var c) && c.IsActiveAndEnabled;
    }

    internal Runtime Runtime { get; }

    /// <summary>Acceleration of dynamic bodies that use gravity.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Solver substeps per physics step (1 or more).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver passes per substep (1 or more); more keep stacks and slopes still.</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.relaxation);
    }

    /// <summary>Live rigid bodies.</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Live colliders.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// Advances the world: kinematic and static poses are taken from the transforms first,
    /// and dynamic bodies write their poses to the transforms afterwards.
    /// </summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || (_bodies.Count == 0 && _colliders.Count == 0)) return;
        int steps = Math.Min(MaxStepsPerFrame, (int)MathF.Ceiling(dt / MaxStep - 1e-4f));
        steps = Math.Max(1, steps);
        float h = dt / steps;
        SyncFromTransforms(dt);
        for (int i = 0; i < steps; i++) _world.Step(h, false);
        SyncToTransforms();
    }

    /// <summary>
    /// The nearest enabled collider along the ray within <paramref name="maxDistance"/>.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_colliders.Count == 0 || !(maxDistance > 0f)) return false;
        SyncFromTransforms(0f);
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        JVector origin = ray.Origin;
        JVector dir = ray.Direction;
        if (!_world.DynamicTree.RayCast(origin, dir, max, _rayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not Shape shape || !_byShape.TryGetValue(shape, out var collider)) return false;
        var n = (Vector3)normal;
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        hit = new RaycastHit(collider, ray.GetPoint(lambda), n, lambda);
        return true;
    }

    /// <summary>Raycast with no distance limit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, float.PositiveInfinity, out hit);

    /// <summary>
    /// The first collider under a canvas point, trying cameras from the highest depth down.
    /// </summary>
    public bool PickAt(Vector2 canvasPoint, out RaycastHit hit, out Camera? camera)
    {
        var cams = Runtime.Render.Cameras;
        var viewport = Runtime.Render.Viewport;
        for (int i = cams.Count - 1; i >= 0; i--)
        {
            var cam = cams[i];
            var ray = cam.ScreenPointToRay(canvasPoint, viewport);
            float reach = cam.Projection == CameraProjection.Perspective
                ? cam.FarClip / MathF.Max(1e-3f, Vector3.Dot(ray.Direction, cam.Transform.Forward)) - cam.NearClip
                : cam.FarClip - cam.NearClip;
            if (Raycast(ray, reach, out hit)) { camera = cam; return true; }
        }
        hit = default;
        camera = null;
        return false;
    }

    /// <summary>
    /// Pointer picking for this frame: a press tells the hit object's
    /// <see cref="IPointerDownHandler"/>s; a release over the object the press hit tells its
    /// <see cref="IPointerTapHandler"/>s. Handlers are looked for on the hit object, then up
    /// its parents until an object has one.
    /// </summary>
    internal void DispatchPointer(InputState input)
    {
        if (input.PointerPressed)
        {
            _pressedObject = null;
            if (PickAt(input.PointerPosition, out var hit, out _))
            {
                _pressedObject = hit.GameObject;
                Notify<IPointerDownHandler>(hit.GameObject, h => h.OnPointerDown(hit));
            }
        }
        if (input.PointerReleased)
        {
            var pressed = _pressedObject;
            _pressedObject = null;
            if (pressed != null && !pressed.IsDestroyed && PickAt(input.PointerPosition, out var hit, out _) && hit.GameObject == pressed)
                Notify<IPointerTapHandler>(hit.GameObject, h => h.OnPointerTap(hit));
        }
    }

    void Notify<T>(GameObject target, Action<T> call) where T : class
    {
        for (var go = target; go != null; go = go.Transform.Parent?.GameObject)
        {
            bool any = false;
            foreach (var c in go.Components.ToArray())
            {
                if (c is not T handler || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                any = true;
                Runtime.Guard(c, () => call(handler));
            }
            if (any) return;
        }
    }

    /// <summary>
    /// Where on the canvas a script should tap to hit the object: the centre of its enabled
    /// colliders (or its position) as seen by the highest-depth camera that has it on screen.
    /// </summary>
    public bool TryGetTapPoint(GameObject obj, out Vector2 canvasPoint, out string reason)
    {
        canvasPoint = default;
        if (obj == null || obj.IsDestroyed) { reason = "the object is destroyed"; return false; }
        if (!obj.ActiveInHierarchy) { reason = $"'{obj.Name}' is inactive"; return false; }
        var point = TapCentre(obj);
        var cams = Runtime.Render.Cameras;
        if (cams.Count == 0) { reason = "no camera is enabled"; return false; }
        var viewport = Runtime.Render.Viewport;
        bool behind = false;
        for (int i = cams.Count - 1; i >= 0; i--)
        {
            var cam = cams[i];
            var s = cam.WorldToScreenPoint(point, viewport);
            if (s.Z < cam.NearClip || s.Z > cam.FarClip) { behind |= s.Z < cam.NearClip; continue; }
            if (s.X < 0 || s.Y < 0 || s.X > viewport.X || s.Y > viewport.Y) continue;
            canvasPoint = new Vector2(s.X, s.Y);
            reason = "";
            return true;
        }
        reason = behind ? $"'{obj.Name}' is behind the camera" : $"'{obj.Name}' is off screen";
        return false;
    }

    static Vector3 TapCentre(GameObject obj)
    {
        Bounds? all = null;
        foreach (var c in obj.GetComponentsInChildren<Collider>())
        {
            if (!c.IsActiveAndEnabled) continue;
            var b = c.WorldBounds;
            all = all == null ? b : all.Value.Encapsulate(b);
        }
        return all?.Center ?? obj.Transform.Position;
    }

    // ----- registration (called by the components) -----

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body != null) return;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        rb.Body = body;
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rb.Transform.Rotation;
        _bodies.Add(rb);
        // Colliders already enabled on the object move from their own static bodies to this one.
        foreach (var c in rb.GameObject.Components)
            if (c is Collider col && col.IsActiveAndEnabled && col.Shape != null)
            {
                DetachShape(col);
                AttachShape(col);
            }
        ApplyMass(rb);
        rb.ApplySettingsTo(body);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.RememberVelocities();
        var held = rb.Colliders.ToArray();
        foreach (var col in held) DetachShape(col);
        rb.Body = null;
        _bodies.Remove(rb);
        _world.Remove(body);
        // Its colliders stay in the world as static shapes.
        foreach (var col in held)
            if (col.IsActiveAndEnabled) AttachShape(col);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Shape != null) return;
        _colliders.Add(c);
        AttachShape(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        DetachShape(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.Shape == null) return;
        DetachShape(c);
        AttachShape(c);
    }

    internal void ApplyMass(RigidBody rb)
    {
        if (rb.Body == null || rb.MotionType != MotionType.Dynamic) return;
        rb.Body.SetMassInertia(rb.Mass);
    }

    void AttachShape(Collider c)
    {
        var scale = c.Transform.LossyScale;
        var shape = c.BuildShape(scale);
        c.BuiltScale = scale;
        c.Shape = shape;
        _byShape[shape] = c;
        var rb = c.GameObject.GetComponent<RigidBody>();
        if (rb != null && rb.Body != null)
        {
            c.Holder = rb;
            rb.Colliders.Add(c);
            rb.Body.AddShape(shape, MassInertiaUpdateMode.Update);
            ApplyMass(rb);
            return;
        }
        var own = _world.CreateRigidBody();
        own.MotionType = Jitter2.Dynamics.MotionType.Static;
        own.Tag = c;
        own.Position = c.Transform.Position;
        own.Orientation = c.Transform.Rotation;
        own.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.OwnBody = own;
        c.SyncedPosition = c.Transform.Position;
        c.SyncedRotation = c.Transform.Rotation;
    }

    void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape == null) return;
        _byShape.Remove(shape);
        if (c.Holder != null)
        {
            var rb = c.Holder;
            rb.Colliders.Remove(c);
            if (rb.Body != null)
            {
                rb.Body.RemoveShape(shape, MassInertiaUpdateMode.Update);
                ApplyMass(rb);
            }
            c.Holder = null;
        }
        if (c.OwnBody != null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        c.Shape = null;
    }

    // Takes poses from the transforms: teleports of dynamic bodies, kinematic motion as a
    // velocity over the coming step, static shapes that were moved or rescaled.
    void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Transform.LossyScale != c.BuiltScale) { RebuildCollider(c); continue; }
            if (c.OwnBody == null) continue;
            var p = c.Transform.Position;
            var r = c.Transform.Rotation;
            if (p != c.SyncedPosition) { c.OwnBody.Position = p; c.SyncedPosition = p; }
            if (r != c.SyncedRotation) { c.OwnBody.Orientation = r; c.SyncedRotation = r; }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var p = rb.Transform.Position;
            var r = rb.Transform.Rotation;
            switch (rb.MotionType)
            {
                case MotionType.Kinematic when dt > 0f:
                {
                    var from = (Vector3)body.Position;
                    body.Velocity = (p - from) / dt;
                    body.AngularVelocity = AngularVelocityBetween(body.Orientation, r, dt);
                    break;
                }
                case MotionType.Kinematic:
                    if ((Vector3)body.Position != p) body.Position = p;
                    if ((Quaternion)body.Orientation != r) body.Orientation = r;
                    break;
                default:
                    // Only when the game moved it: setting a pose drops the body's contacts.
                    if (p != rb.SyncedPosition) body.Position = p;
                    if (r != rb.SyncedRotation) body.Orientation = r;
                    rb.SyncedPosition = p;
                    rb.SyncedRotation = r;
                    break;
            }
        }
    }

    void SyncToTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var p = rb.Transform.Position;
            var r = rb.Transform.Rotation;
            if (rb.MotionType == MotionType.Kinematic)
            {
                // Land exactly on the transform's pose, then hold still until it moves again.
                if (Vector3.DistanceSquared(body.Position, p) > 1e-8f) body.Position = p;
                if (MathF.Abs(Quaternion.Dot(body.Orientation, r)) < 0.999999f) body.Orientation = r;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            if (rb.MotionType != MotionType.Dynamic) continue;
            var np = (Vector3)body.Position;
            var nr = Quaternion.Normalize(body.Orientation);
            rb.Transform.Position = np;
            rb.Transform.Rotation = nr;
            rb.SyncedPosition = rb.Transform.Position;
            rb.SyncedRotation = rb.Transform.Rotation;
        }
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }
}
