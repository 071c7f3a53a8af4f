using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.WorldMap;

/// <summary>
/// Turns the globe: the globe spins about its vertical axis and the camera pivot tilts, each
/// blending towards its target every frame. Drags of the globe set the targets; the tilt is
/// kept within 25 degrees up or down.
/// </summary>
public sealed class EarthRotation : Component
{
    public const float BlendSpeed = 10f;
    public const float MaxTiltDown = 25f;
    public const float MinTiltUp = 335f;
    const float Deg = 180f / MathF.PI;

    /// <summary>The rotating globe and the camera pivot at its centre.</summary>
    public Transform? earth;
    public Transform? pivot;

    public Quaternion targetRotation = Quaternion.Identity;
    public Quaternion pivotTargetRotation = Quaternion.Identity;

    /// <summary>The drag surface this listens to (drags turn the globe only while registered).</summary>
    public EarthPanZoom? panZoom;

    Quaternion _dragStartTarget = Quaternion.Identity;
    Quaternion _dragStartPivot = Quaternion.Identity;
    EarthPanZoom? _registered;

    /// <summary>Listens to the drags of <paramref name="surface"/> (once).</summary>
    public void Register(EarthPanZoom surface)
    {
        Unregister();
        panZoom = surface;
        _registered = surface;
        surface.onDragStart += OnDragStart;
        surface.onDrag += OnDrag;
    }

    public void Unregister()
    {
        if (_registered == null) return;
        _registered.onDragStart -= OnDragStart;
        _registered.onDrag -= OnDrag;
        _registered = null;
    }

    /// <summary>A tilt angle (degrees, 0..360) kept within 25 degrees of level.</summary>
    public static float ClampPitch(float x)
    {
        x %= 360f;
        if (x < 0) x += 360f;
        return x > 180f ? MathF.Max(x, MinTiltUp) : MathF.Min(x, MaxTiltDown);
    }

    /// <summary>The pivot's target reduced to its clamped pitch.</summary>
    public Quaternion ClampedPivotTarget() =>
        EulerMath.FromEuler(new Vector3(ClampPitch(EulerMath.ToEuler(pivotTargetRotation).X), 0f, 0f));

    protected override void Update()
    {
        float k = Math.Clamp(Runtime.Clock.DeltaTime * BlendSpeed, 0f, 1f);
        if (earth != null) earth.LocalRotation = Quaternion.Lerp(earth.LocalRotation, targetRotation, k);
        if (pivot != null) pivot.LocalRotation = Quaternion.Lerp(pivot.LocalRotation, ClampedPivotTarget(), k);
    }

    /// <summary>Remembers the globe's target and the pivot's rotation at the start of a drag.</summary>
    public void OnDragStart(Vector3 pressPoint, Vector3 currentPoint)
    {
        _dragStartTarget = targetRotation;
        _dragStartPivot = pivot?.LocalRotation ?? Quaternion.Identity;
    }

    /// <summary>A drag over the globe: tilt by the turn from the current touch to the first, spin by the horizontal turn from the first to the current.</summary>
    public void OnDrag(Vector3 pressPoint, Vector3 currentPoint)
    {
        var centre = Centre;
        var first = pressPoint - centre;
        var now = currentPoint - centre;
        pivotTargetRotation = _dragStartPivot * FromToRotation(now, first);
        targetRotation = _dragStartTarget * YawBetween(first, now);
    }

    /// <summary>Turns the globe so that a world point faces the camera.</summary>
    public void FocusOn(Vector3 worldPoint, Vector3 cameraPosition)
    {
        var centre = panZoom?.centre?.Position ?? Centre;
        var current = earth?.LocalRotation ?? Quaternion.Identity;
        targetRotation = current * YawBetween(worldPoint - centre, cameraPosition - centre);
    }

    Vector3 Centre => earth?.Position ?? Transform.Position;

    /// <summary>The yaw (about +y) that turns the horizontal part of <paramref name="from"/> into that of <paramref name="to"/>.</summary>
    public static Quaternion YawBetween(Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f) return Quaternion.Identity;
        // Yaw θ maps (x, z) to (x cosθ + z sinθ, −x sinθ + z cosθ): the angle of (z, x) grows with θ.
        float angle = MathF.Atan2(b.X, b.Y) - MathF.Atan2(a.X, a.Y);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, b)), MathF.Acos(dot));
    }

    /// <summary>The yaw of a rotation in degrees, for the dump and tests.</summary>
    public static float YawDegrees(Quaternion q) => EulerMath.ToEuler(q).Y;

    protected override void OnDestroy() => Unregister();
}
