using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.WorldMap;

/// <summary>Placement of markers on the globe's sphere (positions local to the globe).</summary>
public static class EarthExtension
{
    /// <summary>The point at fraction <paramref name="r"/> (clamped to 0..1) from start to end, on the sphere of <paramref name="radius"/>.</summary>
    public static Vector3 PointOnLine(Vector3 start, Vector3 end, float r, float radius)
    {
        r = Math.Clamp(float.IsNaN(r) ? 0f : r, 0f, 1f);
        return OnSphere(start + (end - start) * r, radius);
    }

    /// <summary>The direction of <paramref name="p"/> scaled to <paramref name="radius"/> (straight up when p is zero).</summary>
    public static Vector3 OnSphere(Vector3 p, float radius)
    {
        float len = p.Length();
        return len > 1e-6f ? p / len * radius : Vector3.UnitY * radius;
    }

    /// <summary>A marker on the line at fraction r: looking along the line, the outward direction as its up.</summary>
    public static void PlaceOnLine(Transform marker, Vector3 start, Vector3 end, float r, float radius)
    {
        var pos = PointOnLine(start, end, r, radius);
        marker.LocalPosition = pos;
        marker.LocalRotation = Orientation(end - start, Vector3.Normalize(pos));
    }

    /// <summary>A marker projected to the sphere, its up (+y) pointing outward.</summary>
    public static void PlaceFacingOutward(Transform marker, Vector3 point, float radius)
    {
        var pos = OnSphere(point, radius);
        marker.LocalPosition = pos;
        marker.LocalRotation = Orientation(Vector3.UnitY, Vector3.Normalize(pos));
    }

    /// <summary>A rotation whose up is <paramref name="up"/> and whose forward is as near <paramref name="forward"/> as the sphere's tangent plane allows.</summary>
    public static Quaternion Orientation(Vector3 forward, Vector3 up)
    {
        var tangent = forward - Vector3.Dot(forward, up) * up;
        if (tangent.LengthSquared() < 1e-10f)
        {
            // At a pole (or along the radius): any tangent will do, keep it stable.
            tangent = Vector3.Cross(up, MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        }
        return EulerMath.LookRotation(Vector3.Normalize(tangent), up);
    }
}

/// <summary>
/// A route drawn on the globe: a great-circle arc from <see cref="start"/> to
/// <see cref="end"/> on the sphere of <see cref="distance"/>, with a faint glow under a white core.
/// </summary>
public sealed class LineView : Component
{
    // Each path segment is bent onto the sphere in this many pieces when drawn; a straight
    // chord between sparse points would dip under the land.
    const int DrawPiecesPerSegment = 8;

    public float distance = 0.975f;
    public float pointsInOneUnit = 3f;
    public string lineID = "";
    public Vector3 start;
    public Vector3 end;

    /// <summary>The path's points (local to the globe).</summary>
    public readonly List<Vector3> points = new();

    public LineRenderer? lineRenderer;
    public LineRenderer? glowRenderer;

    /// <summary>Sets both ends (local to the globe) without redrawing.</summary>
    public void SetPoints(Vector3 from, Vector3 to)
    {
        start = from;
        end = to;
    }

    /// <summary>Number of points for a great-circle arc: floor(arc × pointsInOneUnit), at least 2.</summary>
    public static int PointCount(Vector3 from, Vector3 to, float radius, float pointsInOneUnit)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return 2;
        float dot = Math.Clamp(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to)), -1f, 1f);
        float arc = radius * MathF.Acos(dot);
        int count = (int)MathF.Floor(arc * pointsInOneUnit);
        return count < 3 ? 2 : count;
    }

    /// <summary>Recomputes the points from the ends and hands them to the renderers.</summary>
    public void UpdatePath()
    {
        int count = PointCount(start, end, distance, pointsInOneUnit);
        points.Clear();
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)(count - 1);
            points.Add(EarthExtension.OnSphere(start + (end - start) * t, distance));
        }
        var drawn = DrawnPoints();
        lineRenderer?.SetPoints(drawn);
        glowRenderer?.SetPoints(drawn);
    }

    Vector3[] DrawnPoints()
    {
        if (points.Count < 2) return points.ToArray();
        var list = new Vector3[(points.Count - 1) * DrawPiecesPerSegment + 1];
        int k = 0;
        for (int i = 0; i + 1 < points.Count; i++)
            for (int j = 0; j < DrawPiecesPerSegment; j++)
                list[k++] = EarthExtension.OnSphere(Vector3.Lerp(points[i], points[i + 1], j / (float)DrawPiecesPerSegment), distance);
        list[k] = points[^1];
        return list;
    }

    /// <summary>Shows or hides the drawn line.</summary>
    public void Show(bool show) => GameObject.SetActive(show);

    /// <summary>A line object under <paramref name="globe"/> with its renderers on the globe's layer.</summary>
    public static LineView Create(Transform globe, Color core, Color glow)
    {
        var go = globe.GameObject.CreateChild("LineView");
        var view = go.AddComponent<LineView>();
        // Added first so it draws under the core.
        view.glowRenderer = go.AddComponent<LineRenderer>();
        view.glowRenderer.UseWorldSpace = false;
        view.glowRenderer.Width = 0.03f;
        view.glowRenderer.Color = glow;
        view.glowRenderer.Layer = WorldLayers.Globe;
        view.lineRenderer = go.AddComponent<LineRenderer>();
        view.lineRenderer.UseWorldSpace = false;
        view.lineRenderer.Width = 0.011f;
        view.lineRenderer.Color = core;
        view.lineRenderer.Layer = WorldLayers.Globe;
        return view;
    }
}

/// <summary>The ship's marker on the globe: at a country, or part way along a route.</summary>
public sealed class BoatView : Component
{
    public float distance = 0.975f;
    public LineView? line;

    /// <summary>Fraction of the current line (0..1).</summary>
    public float fraction;

    /// <summary>Stands at a point (local to the globe), projected to the sphere, facing outward.</summary>
    public void PlaceAtPoint(Vector3 localPoint)
    {
        line = null;
        fraction = 0;
        EarthExtension.PlaceFacingOutward(Transform, localPoint, distance);
    }

    /// <summary>Puts the marker on a line at fraction <paramref name="r"/>.</summary>
    public void SetLine(LineView lineView, float r = 0f)
    {
        line = lineView;
        SetPosition(r);
    }

    /// <summary>Moves along the current line to fraction r (clamped to 0..1).</summary>
    public void SetPosition(float r)
    {
        if (line == null) return;
        fraction = Math.Clamp(float.IsNaN(r) ? 0f : r, 0f, 1f);
        EarthExtension.PlaceOnLine(Transform, line.start, line.end, fraction, distance);
    }
}

/// <summary>Keeps a country marker on the sphere, standing on it (its up away from the centre).</summary>
public sealed class PointsOnEarth : Component
{
    public float distance = 0.975f;

    protected override void Start() => Project();

    protected override void LateUpdate() => Project();

    public void Project() => EarthExtension.PlaceFacingOutward(Transform, Transform.LocalPosition, distance);
}
