/*
 * Checks the triangulator on five small polygons, some with holes or deep notches. Both theories
 * build a polygon by name with Shape, let Triangulate fill two empty lists, and read the indices
 * three at a time as corners into the point list. With a limit of 1000 no edge is long enough to
 * need cutting, so the first looks at area, facing and place alone. With a limit of 3 the second
 * looks at how the cut edges meet. The last test pins the length measure that the limit is checked
 * with.
 */
using System.Numerics;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

/// <summary>Cutting land into triangles: the area is kept, nothing is flipped, long edges are cut up without cracks.</summary>
public sealed class LandTriangulatorTests
{
    static Vector2[] Ring(params float[] xy)
    {
        var r = new Vector2[xy.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return r;
    }

    public static TheoryData<string> Shapes => new() { "square with a hole", "comb", "two holes", "spiral", "pole cap" };

    /// <summary>
    /// Outlines run counter-clockwise and holes clockwise. PolygonArea relies on this, so a new
    /// shape must keep it. A name without a case throws.
    /// </summary>
    static LandPolygon Shape(string name) => name switch
    {
        "square with a hole" => new LandPolygon(Ring(0, 0, 20, 0, 20, 20, 0, 20), [Ring(5, 5, 5, 15, 15, 15, 15, 5)]),
        // Deep notches: most corners are not ears.
        "comb" => new LandPolygon(Ring(0, 0, 30, 0, 30, 20, 25, 20, 25, 4, 20, 4, 20, 20, 15, 20, 15, 4, 10, 4, 10, 20, 5, 20, 5, 4, 0, 4)),
        "two holes" => new LandPolygon(Ring(0, 0, 40, 0, 40, 10, 0, 10), [Ring(2, 2, 2, 8, 8, 8, 8, 2), Ring(30, 2, 30, 8, 36, 8, 36, 2)]),
        "spiral" => new LandPolygon(Ring(0, 0, 12, 0, 12, 12, 3, 12, 3, 6, 8, 6, 8, 8, 5, 8, 5, 10, 10, 10, 10, 2, 2, 2, 2, 14, 0, 14)),
        // Closed along the pole, the way Antarctica comes.
        "pole cap" => new LandPolygon(Ring(-180, -90, 180, -90, 180, -70, 90, -66, 0, -72, -90, -65, -180, -70)),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Half the cross product of two sides, positive when the corners run counter-clockwise: (0,0),
    /// (2,0), (0,2) gives 2.
    /// </summary>
    static float Area(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;

    /// <summary>
    /// Holes are wound the other way, so their areas come out negative and a plain sum subtracts
    /// them: 400 - 100 = 300 for the square.
    /// </summary>
    static float PolygonArea(LandPolygon p) => p.Rings.Sum(r => LandShapes.SignedArea(r));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesCoverTheShapeExactlyAndFaceOneWay(string shape)
    {
        var polygon = Shape(shape);
        var points = new List<Vector2>();
        var tris = new List<int>();
        LandTriangulator.Triangulate(polygon, 1000f, points, tris);
        Assert.Equal(0, tris.Count % 3);
        float sum = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            var (a, b, c) = (points[tris[t]], points[tris[t + 1]], points[tris[t + 2]]);
            float area = Area(a, b, c);
            Assert.True(area > 1e-6f, $"{shape}: triangle {t / 3} is flat or turned over ({area})");
            var centre = (a + b + c) / 3f;
            // The area sum alone could hide a triangle laid across a notch if another were
            // missing, so the centre of each must also be on land.
            Assert.True(Inside(polygon, centre), $"{shape}: triangle {t / 3} lies off the land at {centre}");
            sum += area;
        }
        Assert.Equal(PolygonArea(polygon), sum, PolygonArea(polygon) * 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void LongEdgesAreCutUpWithoutCracks(string shape)
    {
        var polygon = Shape(shape);
        var points = new List<Vector2>();
        var tris = new List<int>();
        const float max = 3f;
        LandTriangulator.Triangulate(polygon, max, points, tris);
        // Keyed by where the corners are: a hole's cut repeats its two corners under new numbers.
        var edges = new HashSet<(Vector2, Vector2)>();
        float sum = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            sum += Area(points[tris[t]], points[tris[t + 1]], points[tris[t + 2]]);
            for (int k = 0; k < 3; k++)
            {
                Vector2 i = points[tris[t + k]], j = points[tris[t + (k + 1) % 3]];
                Assert.True(LandTriangulator.EdgeLength(i, j) <= max + 1e-4f);
                // Each edge once each way at most.
                Assert.True(edges.Add((i, j)), $"{shape}: edge {i}-{j} is used twice the same way");
            }
        }
        Assert.Equal(PolygonArea(polygon), sum, PolygonArea(polygon) * 1e-4f);
        // An edge without its twin must lie on the shape's rim: no T-junction inside.
        foreach (var (i, j) in edges)
        {
            if (edges.Contains((j, i))) continue;
            var mid = (i + j) / 2f;
            // A step of 0.01 at right angles to the edge. Land on both sides makes it an inner
            // edge, which needs a neighbour running j to i.
            var n = Vector2.Normalize(new Vector2(j.Y - i.Y, i.X - j.X)) * 0.01f;
            Assert.False(Inside(polygon, mid + n) && Inside(polygon, mid - n), $"{shape}: inner edge {i}-{j} has no neighbour (a crack)");
        }
    }

    // Inside the outline and out of the holes, in the plane alone.
    static bool Inside(LandPolygon p, Vector2 pt) =>
        LandShapes.InsideRing(p.Outline, pt.X, pt.Y) && !p.Holes.Any(h => LandShapes.InsideRing(h, pt.X, pt.Y));

    [Fact]
    public void EdgesAlongThePoleCountAsShortButNotNothing()
    {
        Assert.Equal(3f, LandTriangulator.EdgeLength(new Vector2(0, 0), new Vector2(3, 0)), 1e-4f);
        Assert.Equal(1.5f, LandTriangulator.EdgeLength(new Vector2(0, 60), new Vector2(3, 60)), 1e-3f);
        // The cosine of the latitude halves the length at 60 degrees but would give nothing at the
        // pole; there 360 degrees still count as 72, a factor of 0.2.
        Assert.Equal(72f, LandTriangulator.EdgeLength(new Vector2(-180, -90), new Vector2(180, -90)), 1e-2f);
    }
}
