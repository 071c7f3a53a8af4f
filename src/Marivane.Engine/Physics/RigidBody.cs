using System.Numerics;
using Marivane.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotion = Jitter2.Dynamics.MotionType;

namespace Marivane.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum MotionType
{
    /// <summary>Moved by forces, gravity and contacts; writes its pose to the transform.</summary>
    Dynamic,
    /// <summary>Follows its transform and pushes dynamic bodies; ignores forces.</summary>
    Kinematic,
    /// <summary>Does not move by itself; follows its transform when it is moved.</summary>
    Static,
}

/// <summary>
/// A body in the physics world carrying the colliders of its object. The body exists while
/// the component is active and enabled.
/// </summary>
public sealed class RigidBody : Component
{
    MotionType _motion = MotionType.Dynamic;
    float _mass = 1f;
    bool _useGravity = true;
    Vector3 _velocity;
    Vector3 _angularVelocity;
    float _friction = 0.5f;
    float _restitution;
    float _linearDamping = 0.002f;
    float _angularDamping = 0.005f;
    float _sleepThreshold = 0.316f;
    float _sleepTime = 1f;

    internal JBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;

    public MotionType MotionType
    {
        get => _motion;
        set
        {
            _motion = value;
            if (Body != null)
            {
                Body.MotionType = ToJitter(value);
                if (value == MotionType.Dynamic) Runtime.Physics.ApplyMass(this);
            }
        }
    }

    /// <summary>Mass of a dynamic body (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-6f ? value : 1e-6f;
            if (Body != null) Runtime.Physics.ApplyMass(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); if (Body != null) Body.Friction = _friction; }
    }

    /// <summary>Bounciness 0..1.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0f, 1f); if (Body != null) Body.Restitution = _restitution; }
    }

    /// <summary>Fraction of linear velocity lost per physics step (1/60 s), 0..1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(value, 0f, 1f); if (Body != null) Body.Damping = (_linearDamping, _angularDamping); }
    }

    /// <summary>Fraction of angular velocity lost per physics step (1/60 s), 0..1.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(value, 0f, 1f); if (Body != null) Body.Damping = (_linearDamping, _angularDamping); }
    }

    /// <summary>World-space velocity (units per second).</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && _motion != MotionType.Static) Body.Velocity = value;
        }
    }

    /// <summary>World-space angular velocity (radians per second).</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && _motion != MotionType.Static) Body.AngularVelocity = value;
        }
    }

    /// <summary>
    /// Below this speed (units / s, and radians / s for the spin) for <see cref="SleepTime"/>
    /// seconds a body may fall asleep with the bodies it touches.
    /// </summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = Math.Max(0f, value); if (Body != null) Body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold); }
    }

    /// <summary>Seconds a body must stay below <see cref="SleepThreshold"/> before it may sleep.</summary>
    public float SleepTime
    {
        get => _sleepTime;
        set { _sleepTime = Math.Max(0f, value); if (Body != null) Body.DeactivationTime = TimeSpan.FromSeconds(_sleepTime); }
    }

    /// <summary>Whether the body has come to rest and is skipped by the solver.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>The colliders this body carries.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    /// <summary>Changes the velocity at once by impulse / mass (dynamic bodies only).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body == null || _motion != MotionType.Dynamic) return;
        Jitter2.LinearMath.JVector j = impulse;
        Body.ApplyImpulse(j, true);
    }

    /// <summary>Adds a force for the next physics step (dynamic bodies only).</summary>
    public void AddForce(Vector3 force)
    {
        if (Body == null || _motion != MotionType.Dynamic) return;
        Jitter2.LinearMath.JVector f = force;
        Body.AddForce(f, true);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    internal void ApplySettingsTo(JBody body)
    {
        body.MotionType = ToJitter(_motion);
        body.AffectedByGravity = _useGravity;
        body.Friction = _friction;
        body.Restitution = _restitution;
        body.Damping = (_linearDamping, _angularDamping);
        body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        body.DeactivationTime = TimeSpan.FromSeconds(_sleepTime);
        if (_motion != MotionType.Static)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
    }

    internal void RememberVelocities()
    {
        if (Body == null) return;
        _velocity = Body.Velocity;
        _angularVelocity = Body.AngularVelocity;
    }

    internal static JMotion ToJitter(MotionType m) => m switch
    {
        MotionType.Kinematic => JMotion.Kinematic,
        MotionType.Static => JMotion.Static,
        _ => JMotion.Dynamic,
    };

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);
    protected internal override void OnDisable() => Runtime.Physics.RemoveBody(this);
    protected internal override void OnDestroy() => Runtime.Physics.RemoveBody(this);
}
