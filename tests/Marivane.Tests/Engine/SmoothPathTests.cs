/*
 * Checks SmoothPath, a curve through control points that is addressed by the distance travelled
 * along it. The tests build a path, ask for points, tangents and rotations at given distances, and
 * compare them with hand-worked geometry or with nearby points of the same path. They share only
 * the Zigzag points, which none of them changes.
 */
using System.Numerics;
using Marivane.Engine.Time;

namespace Marivane.Tests.Engine;

public class SmoothPathTests
{
    static readonly Vector3[] Zigzag =
    [
        new(0, 0, 0), new(10, 0, 2), new(11, 0, 12), new(30, 5, 13), new(31, 0, 40),
    ];

    /// <summary>
    /// Walks the path in 4001 evenly spaced samples, both ends included, and keeps the smallest
    /// distance to p. Zigzag's chords add up to about 67 units, so open samples lie under 0.02
    /// apart and the 0.05 limit used below is well above the sampling error.
    /// </summary>
    static float NearestSampleDistance(SmoothPath path, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i <= 4000; i++)
            best = Math.Min(best, Vector3.Distance(path.PointAt(path.Length * i / 4000f), p));
        return best;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PassesThroughEveryControlPoint(bool closed)
    {
        var path = new SmoothPath(Zigzag, closed);
        for (int i = 0; i < Zigzag.Length; i++)
        {
            Assert.True(NearestSampleDistance(path, Zigzag[i]) < 0.05f, $"point {i} is off the curve");
            Assert.True(Vector3.Distance(Zigzag[i], path.PointAt(path.DistanceOfPoint(i))) < 0.01f);
        }
        Assert.Equal(Zigzag[0], path.PointAt(0));
        // A closed path ends back at its first point, so only an open one can be expected to
        // finish on the last.
        if (!closed) Assert.True(Vector3.Distance(Zigzag[^1], path.PointAt(path.Length)) < 1e-3f);
    }

    [Fact]
    public void StraightLineHasItsLengthAndEvenSpacing()
    {
        // Neighbouring points are 3-4-5 triangles apart, so three segments give 15. Half of that,
        // 7.5, lands on (4.5, 0, 6).
        var path = new SmoothPath([new(0, 0, 0), new(3, 0, 4), new(6, 0, 8), new(9, 0, 12)]);
        Assert.Equal(15f, path.Length, 3);
        var half = path.PointAt(7.5f);
        Assert.Equal(4.5f, half.X, 3);
        Assert.Equal(6f, half.Z, 3);
        Assert.Equal(1.5f, path.PointAt(2.5f).X, 3);
    }

    [Fact]
    public void UnevenSpacingIsStillMeasuredByArcLength()
    {
        // A short and a long segment on one line: distance must not follow the point index.
        var path = new SmoothPath([new(0, 0, 0), new(1, 0, 0), new(20, 0, 0)]);
        Assert.Equal(20f, path.Length, 2);
        // Stepping by point index would put the halfway mark on the middle point, at x = 1.
        Assert.Equal(10f, path.PointAt(10f).X, 2);
        Assert.Equal(1f, path.DistanceOfPoint(1), 2);
    }

    [Fact]
    public void LengthOfACurveExceedsItsChordsOnlySlightly()
    {
        var path = new SmoothPath(Zigzag);
        float chords = 0;
        for (int i = 1; i < Zigzag.Length; i++) chords += Vector3.Distance(Zigzag[i - 1], Zigzag[i]);
        // A curve through the points cannot be shorter than the straight lines between them; the
        // upper bound catches overshoot and loops.
        Assert.InRange(path.Length, chords, chords * 1.15f);
    }

    [Fact]
    public void DistancesClampWhenOpenAndWrapWhenClosed()
    {
        var open = new SmoothPath(Zigzag);
        Assert.Equal(open.PointAt(0), open.PointAt(-5));
        Assert.Equal(open.PointAt(open.Length), open.PointAt(open.Length + 50));

        var closed = new SmoothPath(Zigzag, closed: true);
        var inside = closed.PointAt(7f);
        Assert.True(Vector3.Distance(inside, closed.PointAt(7f + closed.Length)) < 1e-3f);
        // Going back two whole lengths shows that wrapping handles negative distances and more
        // than one lap.
        Assert.True(Vector3.Distance(inside, closed.PointAt(7f - 2 * closed.Length)) < 1e-3f);
        // Closing adds the way back to the start.
        Assert.True(closed.Length > open.Length + Vector3.Distance(Zigzag[^1], Zigzag[0]) * 0.99f);
    }

    [Fact]
    public void TangentAndRotationFaceAlongThePath()
    {
        var path = new SmoothPath(Zigzag);
        // Starting and stopping 0.5 from the ends keeps d - 0.05 and d + 0.05 on the path, where
        // clamping cannot distort the measured direction.
        for (float d = 0.5f; d < path.Length - 0.5f; d += path.Length / 37f)
        {
            var ahead = path.PointAt(d + 0.05f) - path.PointAt(d - 0.05f);
            var tangent = path.TangentAt(d);
            Assert.Equal(1f, tangent.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(ahead), tangent) > 0.99f, $"tangent off at {d}");
            // A rotation is expected to turn local +Z onto the tangent.
            var forward = Vector3.Transform(Vector3.UnitZ, path.RotationAt(d));
            Assert.True(Vector3.Dot(forward, tangent) > 0.999f);
        }
        var straight = new SmoothPath([new(0, 0, 0), new(10, 0, 0)]);
        var fwd = Vector3.Transform(Vector3.UnitZ, straight.RotationAt(5));
        Assert.Equal(1f, fwd.X, 4);
    }

    [Fact]
    public void DegenerateInputs()
    {
        Assert.Throws<ArgumentException>(() => new SmoothPath(Array.Empty<Vector3>()));
        // Two equal points give a path of zero length: any distance yields that point, and the
        // tangent falls back to +Z because there is no direction to normalise.
        var single = new SmoothPath([new(1, 2, 3), new(1, 2, 3)]);
        Assert.Equal(0f, single.Length);
        Assert.Equal(new Vector3(1, 2, 3), single.PointAt(4));
        Assert.Equal(Vector3.UnitZ, single.TangentAt(0));
    }
}
