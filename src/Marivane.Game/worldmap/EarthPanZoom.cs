using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.WorldMap;

/// <summary>
/// The globe's drag surface: each frame while active it reads the pointer, casts it from the
/// globe camera against the globe's sphere and reports drag start, drag (while the finger is
/// over the globe) and drag end with the press and current hit points (world). A press the UI
/// took is ignored, and so is one that misses the globe.
/// </summary>
public sealed class EarthPanZoom : Component
{
    public Camera? camera;

    /// <summary>The globe's centre and the radius of the sphere drags grab.</summary>
    public Transform? centre;
    public float radius = 0.975f;

    /// <summary>Whether drags are reported (the globe is registered for drags).</summary>
    public bool dragEnabled = true;

    public event Action<Vector3, Vector3>? onDragStart;
    public event Action<Vector3, Vector3>? onDrag;
    public event Action<Vector3, Vector3>? onDragEnd;

    bool _dragging;
    Vector3 _pressPoint;
    Vector3 _lastPoint;

    public bool IsDragging => _dragging;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!dragEnabled)
        {
            EndDrag();
            return;
        }
        if (input.PointerPressed && !input.PointerOverUi && HitAt(input.PointerPosition, out var down))
        {
            _dragging = true;
            _pressPoint = down;
            _lastPoint = down;
            onDragStart?.Invoke(_pressPoint, down);
        }
        if (!_dragging) return;
        if (input.PointerHeld)
        {
            if (input.PointerPosition != input.PreviousPointerPosition && HitAt(input.PointerPosition, out var now))
            {
                _lastPoint = now;
                onDrag?.Invoke(_pressPoint, now);
            }
        }
        else
        {
            if (HitAt(input.PointerPosition, out var up)) _lastPoint = up;
            EndDrag();
        }
    }

    void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        onDragEnd?.Invoke(_pressPoint, _lastPoint);
    }

    protected override void OnDisable() => EndDrag();

    /// <summary>Where a canvas point's ray from the camera meets the globe's sphere (the near side).</summary>
    public bool HitAt(Vector2 canvasPoint, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (camera == null || !camera.IsActiveAndEnabled) return false;
        var ray = camera.ScreenPointToRay(canvasPoint, Runtime.Render.Viewport);
        return RaySphere(ray.Origin, ray.Direction, centre?.Position ?? Transform.Position, radius, out worldPoint);
    }

    /// <summary>The first point at which a ray enters a sphere (false when it misses or starts inside past it).</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius, out Vector3 point)
    {
        point = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var d = Vector3.Normalize(direction);
        var oc = origin - centre;
        float b = Vector3.Dot(oc, d);
        float c = oc.LengthSquared() - radius * radius;
        float disc = b * b - c;
        if (disc < 0) return false;
        float s = MathF.Sqrt(disc);
        float t = -b - s;
        if (t < 0) t = -b + s;
        if (t < 0) return false;
        point = origin + d * t;
        return true;
    }
}
