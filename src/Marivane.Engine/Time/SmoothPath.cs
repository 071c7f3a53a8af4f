using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Time;

/// <summary>
/// A smooth curve through given points (centripetal Catmull-Rom, so it neither loops nor
/// cusps at uneven spacing), optionally closed. Positions are looked up by distance along
/// the curve through an arc-length table; distances clamp to the ends, or wrap when closed.
/// </summary>
public sealed class SmoothPath
{
    const float Alpha = 0.5f;
    const float MinKnot = 1e-4f;

    readonly Vector3[] _points;
    readonly int _segments;
    readonly int _samples;
    // _lengths[s * _samples + k]: distance from the start to u = k / _samples of segment s.
    readonly float[] _lengths;
    readonly float[] _pointDistances;

    /// <summary>
    /// Builds the path. Repeated neighbouring points are dropped. <paramref name="samplesPerSegment"/>
    /// sets the accuracy of the distance lookup.
    /// </summary>
    public SmoothPath(IReadOnlyList<Vector3> points, bool closed = false, int samplesPerSegment = 32)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        var list = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("Path points must be finite.", nameof(points));
            if (list.Count == 0 || Vector3.DistanceSquared(list[^1], p) > 1e-12f) list.Add(p);
        }
        if (closed && list.Count > 1 && Vector3.DistanceSquared(list[0], list[^1]) <= 1e-12f) list.RemoveAt(list.Count - 1);

        _points = list.ToArray();
        IsClosed = closed && _points.Length > 1;
        _segments = _points.Length < 2 ? 0 : IsClosed ? _points.Length : _points.Length - 1;
        _samples = Math.Max(2, samplesPerSegment);
        _lengths = new float[_segments * _samples + 1];
        _pointDistances = new float[_points.Length];

        float total = 0f;
        var prev = _points[0];
        for (int s = 0; s < _segments; s++)
        {
            for (int k = 0; k < _samples; k++)
            {
                var p = Evaluate(s, (float)k / _samples);
                total += Vector3.Distance(prev, p);
                _lengths[s * _samples + k] = total;
                prev = p;
            }
            _pointDistances[s] = _lengths[s * _samples];
        }
        var end = _segments == 0 ? _points[0] : Evaluate(_segments - 1, 1f);
        total += Vector3.Distance(prev, end);
        _lengths[^1] = total;
        if (!IsClosed && _points.Length > 1) _pointDistances[^1] = total;
        Length = total;
    }

    /// <summary>Whether the path returns to its first point.</summary>
    public bool IsClosed { get; }

    /// <summary>Length along the curve.</summary>
    public float Length { get; }

    /// <summary>The control points the path passes through.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Distance along the path at which it passes control point <paramref name="index"/>.</summary>
    public float DistanceOfPoint(int index) => _pointDistances[index];

    /// <summary>The point at <paramref name="distance"/> along the path.</summary>
    public Vector3 PointAt(float distance)
    {
        if (_segments == 0) return _points[0];
        Locate(distance, out int seg, out float u);
        return Evaluate(seg, u);
    }

    /// <summary>The point at a fraction (0..1) of the length.</summary>
    public Vector3 PointAtNormalized(float fraction) => PointAt(fraction * Length);

    /// <summary>Unit direction of travel at <paramref name="distance"/> (+z for a single point).</summary>
    public Vector3 TangentAt(float distance)
    {
        if (_segments == 0) return Vector3.UnitZ;
        Locate(distance, out int seg, out float u);
        const float h = 1e-3f;
        float u0 = Math.Max(0f, u - h), u1 = Math.Min(1f, u + h);
        var d = Evaluate(seg, u1) - Evaluate(seg, u0);
        if (d.LengthSquared() < 1e-14f)
        {
            // Degenerate spot: fall back to the chord of the segment.
            d = Evaluate(seg, 1f) - Evaluate(seg, 0f);
            if (d.LengthSquared() < 1e-14f) return Vector3.UnitZ;
        }
        return Vector3.Normalize(d);
    }

    /// <summary>Rotation whose forward is the tangent at <paramref name="distance"/>, up near <paramref name="up"/> (default +y).</summary>
    public Quaternion RotationAt(float distance, Vector3? up = null) =>
        EulerMath.LookRotation(TangentAt(distance), up ?? Vector3.UnitY);

    void Locate(float distance, out int segment, out float u)
    {
        if (!float.IsFinite(distance)) distance = 0f;
        if (IsClosed && Length > 0f)
        {
            distance %= Length;
            if (distance < 0f) distance += Length;
        }
        else distance = Math.Clamp(distance, 0f, Length);

        // _lengths[j] is the distance of sample j; find the first sample at or past the distance.
        int lo = 0, hi = _lengths.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] < distance) lo = mid + 1;
            else hi = mid;
        }
        float sample = 0f;
        if (lo > 0)
        {
            float before = _lengths[lo - 1], after = _lengths[lo];
            sample = lo - 1 + (after > before ? (distance - before) / (after - before) : 0f);
        }
        sample = Math.Clamp(sample, 0f, _segments * _samples);
        segment = Math.Min((int)(sample / _samples), _segments - 1);
        u = Math.Clamp((sample - segment * _samples) / _samples, 0f, 1f);
    }

    Vector3 Evaluate(int segment, float u)
    {
        int n = _points.Length;
        Vector3 p1 = _points[segment];
        Vector3 p2 = _points[(segment + 1) % n];
        Vector3 p0, p3;
        if (IsClosed)
        {
            p0 = _points[(segment - 1 + n) % n];
            p3 = _points[(segment + 2) % n];
        }
        else
        {
            // Mirrored phantom points at the open ends.
            p0 = segment > 0 ? _points[segment - 1] : 2f * p1 - p2;
            p3 = segment + 2 < n ? _points[segment + 2] : 2f * p2 - p1;
        }
        if (u <= 0f) return p1;
        if (u >= 1f) return p2;

        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;

        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }

    static float Knot(Vector3 a, Vector3 b) => Math.Max(MathF.Pow(Vector3.DistanceSquared(a, b), Alpha * 0.5f), MinKnot);
}
