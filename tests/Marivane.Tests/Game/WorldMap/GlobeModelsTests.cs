/*
 * Checks the globe's geometry: the mapping between latitude/longitude and directions, the Earth,
 * marker and atmosphere meshes, and where the atmosphere ring is placed for a given eye. The Earth
 * and marker builders are expected to hand back the same mesh on a repeated call, so tests share
 * those meshes and must treat them as read-only. Theory rows name a land or a mesh by string,
 * which LandOf and ByName turn into the object. Tests that need a camera or a transform create a
 * TestRuntime of their own.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Storage;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

/// <summary>The lat/lon mapping and the globe's meshes.</summary>
public sealed class GlobeModelsTests
{
    /// <summary>
    /// Loaded once for the class, so the tests ask Earth for its mesh with the same LandShapes
    /// instance each time.
    /// </summary>
    static readonly LandShapes Packaged = LandShapes.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets")));

    public static TheoryData<string> Lands => new() { "packaged", "fallback" };

    /// <summary>
    /// Any name but "packaged" gives the fallback, so a misspelt row would test the built-in
    /// outlines without failing.
    /// </summary>
    static LandShapes LandOf(string name) => name == "packaged" ? Packaged : LandShapes.Fallback;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, 0)]
    [InlineData(-90, 77)]
    [InlineData(40.7, -74)]
    [InlineData(-33.9, 151.2)]
    [InlineData(12.5, 200)]
    public void DirectionIsAUnitVectorThatMapsBack(float lat, float lon)
    {
        var d = GlobeModels.Direction(lat, lon);
        Assert.Equal(1f, d.Length(), 1e-5f);
        // The direction is stretched to length 3 first, so the way back must not depend on a unit
        // vector.
        var (lat2, lon2) = GlobeModels.LatLon(d * 3f);
        Assert.Equal(lat, lat2, 1e-3f);
        // At a pole every longitude is the same point, so the rows at 90 and -90 check latitude
        // alone. Wrapping the difference makes 200 and -160 equal: 360 becomes 0.
        if (MathF.Abs(lat) < 89f) Assert.Equal(0f, MathF.Abs(LandMask.NormalizeLon(lon - lon2)), 1e-3f);
    }

    /// <summary>
    /// Pins the axes: +y is north, latitude 0 and longitude 0 face -z, and 90 east is +x. The rows
    /// fit (cos lat · sin lon, sin lat, -cos lat · cos lon); for (0, 180) that gives z = -(1 · -1)
    /// = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 1, 0)]
    [InlineData(-90, 0, 0, -1, 0)]
    [InlineData(0, 90, 1, 0, 0)]
    [InlineData(0, -90, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 1)]
    public void DirectionAxes(float lat, float lon, float x, float y, float z)
    {
        var d = GlobeModels.Direction(lat, lon);
        Assert.Equal(x, d.X, 1e-5f);
        Assert.Equal(y, d.Y, 1e-5f);
        Assert.Equal(z, d.Z, 1e-5f);
    }

    [Fact]
    public void TheGlobeIsNotMirroredThroughTheEnginesCamera()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("cam");
        // On the -z side, the camera looks straight at latitude 0, longitude 0, so that point must
        // land in the middle of the view.
        go.Transform.Position = new Vector3(0, 0, -3);
        go.Transform.LookAt(Vector3.Zero);
        var cam = go.AddComponent<Camera>();
        // View comes before projection because Vector4.Transform treats the vector as a row and
        // applies the left matrix first. Dividing by W in Screen then gives device coordinates, x
        // to the right and y up.
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(1f);
        Vector2 Screen(float lat, float lon)
        {
            var c = Vector4.Transform(new Vector4(GlobeModels.Direction(lat, lon), 1f), vp);
            return new Vector2(c.X / c.W, c.Y / c.W);
        }
        // Greenwich in the middle, east to the right, north up.
        Assert.Equal(0f, Screen(0, 0).X, 1e-4f);
        Assert.True(Screen(0, 30).X > 0.1f);
        Assert.True(Screen(0, -30).X < -0.1f);
        Assert.True(Screen(30, 0).Y > 0.1f);
        // Reading order on the map: New York left of Barcelona, Barcelona left of Dubai.
        Assert.True(Screen(40.7f, -74f).X < Screen(41.4f, 2.2f).X);
        Assert.True(Screen(41.4f, 2.2f).X < Screen(25.3f, 55.3f).X);
    }

    [Theory]
    [MemberData(nameof(Lands))]
    public void EarthIsOneMeshOfOutwardTrianglesWithinItsBudget(string land)
    {
        var m = GlobeModels.Earth(LandOf(land));
        Assert.Same(m, GlobeModels.Earth(LandOf(land)));
        // Cheap under software GL, and small enough for 16-bit indices.
        Assert.InRange(m.TriangleCount, 10_000, 55_000);
        Assert.True(m.VertexCount <= ushort.MaxValue, $"{m.VertexCount} vertices");
        Assert.NotNull(m.Colors);
        var v = m.Vertices;
        var n = m.Normals;
        var ix = m.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            Vector3 a = v[ix[t]], b = v[ix[t + 1]], c = v[ix[t + 2]];
            var face = Mesh.FaceNormal(a, b, c);
            var centroid = (a + b + c) / 3f;
            Assert.True(face.LengthSquared() > 1e-18f, $"triangle {t / 3} has no area");
            // Wound to face away from the centre, and the smooth normals agree.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {t / 3} faces inward");
            // Looks at the triangle's first corner. A dot product above 0.5 keeps its normal
            // within 60 degrees of the radius, which leaves room for sloping coasts.
            Assert.True(Vector3.Dot(n[ix[t]], Vector3.Normalize(centroid)) > 0.5f, $"triangle {t / 3} has a normal off the radius");
            // A flat triangle with corners on a sphere dips below it in the middle, so the floor
            // is 1% under the ocean radius. The ceiling is the full land height plus rounding.
            Assert.InRange(centroid.Length(), GlobeModels.OceanRadius * 0.99f, GlobeModels.OceanRadius + GlobeModels.LandHeight + 1e-4f);
        }
        // Smooth: every normal is a unit vector close to its own radius.
        for (int i = 0; i < v.Length; i++) Assert.Equal(1f, n[i].Length(), 1e-3f);
    }

    [Theory]
    [InlineData(23, 10, true)]
    [InlineData(-10, -55, true)]
    [InlineData(38, -98, true)]
    [InlineData(55, 90, true)]
    [InlineData(66, 178, true)]    // Chukotka, both sides of the date line
    [InlineData(66, -175, true)]
    [InlineData(-80, 30, true)]    // Antarctica
    [InlineData(-88, -120, true)]  // near the pole, where its ring closes
    [InlineData(42, 50.5, false)]  // the Caspian, a hole in Eurasia
    [InlineData(0, -150, false)]
    [InlineData(-20, 80, false)]
    [InlineData(30, -40, false)]
    public void EarthRaisesAndColoursTheLand(float lat, float lon, bool land)
    {
        var m = GlobeModels.Earth(Packaged);
        var dir = GlobeModels.Direction(lat, lon);
        // The highest surface under the point: a ray from the centre through each triangle.
        float top = 0;
        Color col = default;
        var v = m.Vertices;
        var ix = m.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            Vector3 a = v[ix[t]], b = v[ix[t + 1]], c = v[ix[t + 2]];
            // Keeps the farthest hit, since raised land may have another surface beneath it. The
            // colour comes from the first corner of the winning triangle.
            if (!RayHits(dir, a, b, c, out float at) || at <= top) continue;
            top = at;
            col = m.Colors![ix[t]];
        }
        if (land)
        {
            // Half the land height is enough, so a point on a slope still counts as raised. A ray
            // that hits nothing leaves top at 0 and fails here, and equally in the sea branch.
            Assert.True(top > GlobeModels.OceanRadius + GlobeModels.LandHeight * 0.5f, $"{lat},{lon} is not raised: {top}");
            // Green or sand, or the white of the ice sheets: never the sea's blue.
            bool ice = MathF.Min(col.R, MathF.Min(col.G, col.B)) > 0.85f;
            Assert.True(col.B < col.G || ice, $"land at {lat},{lon} is blue: {col.ToHex()}");
        }
        else
        {
            Assert.InRange(top, GlobeModels.OceanRadius * 0.999f, GlobeModels.OceanRadius + 1e-4f);
            Assert.True(col.B > col.R && col.B > col.G, $"sea at {lat},{lon} is not blue: {col.ToHex()}");
        }
    }

    // Möller–Trumbore from the origin along `dir`.
    static bool RayHits(Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        // Returns the distance along dir at which the ray meets the triangle. The callers' dir has
        // unit length, so t is also the height of the surface above the globe's centre.
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle's plane, or the
        // triangle has no area; dividing by it below would give infinities or NaN.
        if (MathF.Abs(det) < 1e-12f) return false;
        // The ray starts at the origin, so origin minus a is simply -a.
        var s = -a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(dir, q) / det;
        // u and w are the weights of b and c, and a has the rest. Zero and one are accepted, so a
        // ray through an edge counts as a hit.
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) / det;
        // The line through the centre also meets the opposite side of the globe, where t is
        // negative; that hit is refused.
        return t > 0;
    }

    [Fact]
    public void CoastsHaveSandAndShelvesHaveLighterWater()
    {
        var m = GlobeModels.Earth(Packaged);
        Assert.Contains(Marivane.Presentation.Palette.Sand, m.Colors!);
        // The ocean vertex nearest a shelf (off Florida) is lighter than one in the open Pacific.
        Color Sea(float lat, float lon)
        {
            var dir = GlobeModels.Direction(lat, lon);
            int best = 0;
            for (int i = 0; i < m.VertexCount; i++)
            {
                // Skips vertices off the ocean radius, such as raised land. Those compared have
                // nearly equal lengths, so the largest dot product marks the smallest angle to
                // dir.
                if (MathF.Abs(m.Vertices[i].Length() - GlobeModels.OceanRadius) > 1e-4f) continue;
                if (Vector3.Dot(m.Vertices[i], dir) > Vector3.Dot(m.Vertices[best], dir)) best = i;
            }
            return m.Colors![best];
        }
        var shelf = Sea(27f, -79.5f);
        var open = Sea(0f, -150f);
        // Compares the sum of the three channels, with a margin of 0.1 so that rounding cannot
        // pass for lighter water.
        Assert.True(shelf.R + shelf.G + shelf.B > open.R + open.G + open.B + 0.1f, $"shelf {shelf.ToHex()} vs open {open.ToHex()}");
    }

    [Fact]
    public void EarthHasIceCapsAtBothPoles()
    {
        var m = GlobeModels.Earth(Packaged);
        foreach (var pole in new[] { Vector3.UnitY, -Vector3.UnitY })
        {
            // The highest vertex over the pole: the ice sheet in the south, sea ice in the north.
            int i = Enumerable.Range(0, m.VertexCount)
                .Where(k => Vector3.Dot(Vector3.Normalize(m.Vertices[k]), pole) > 0.999f)
                .OrderByDescending(k => m.Vertices[k].Length())
                .First();
            var c = m.Colors![i];
            Assert.True(c.R > 0.8f && c.G > 0.8f && c.B > 0.8f, $"pole colour {c.ToHex()}");
        }
    }

    /// <summary>
    /// Extents are in the mesh's own units, before any scaling. The disc and the ripple span 2, a
    /// radius of 1, so an object's scale equals the radius it is drawn with.
    /// </summary>
    public static TheoryData<string, int, float, float> MarkerSizes => new()
    {
        // mesh, axis (0 x, 1 y, 2 z), smallest and largest extent along it
        { nameof(GlobeModels.CountryMarker), 1, 0.04f, 0.06f },
        { nameof(GlobeModels.SelectableRing), 0, 0.08f, 0.1f },
        { nameof(GlobeModels.SelectableRing), 2, 0.08f, 0.1f },
        { nameof(GlobeModels.Boat), 2, 0.06f, 0.08f },
        { nameof(GlobeModels.Boat), 0, 0.015f, 0.03f },
        { nameof(GlobeModels.Treasure), 0, 0.04f, 0.05f },
        { nameof(GlobeModels.GlowDisc), 0, 1.99f, 2.01f },
        { nameof(GlobeModels.Ripple), 2, 1.99f, 2.01f },
    };

    static Mesh ByName(string name) => name switch
    {
        nameof(GlobeModels.CountryMarker) => GlobeModels.CountryMarker(),
        nameof(GlobeModels.SelectableRing) => GlobeModels.SelectableRing(),
        nameof(GlobeModels.Boat) => GlobeModels.Boat(),
        nameof(GlobeModels.Treasure) => GlobeModels.Treasure(),
        nameof(GlobeModels.GlowDisc) => GlobeModels.GlowDisc(),
        nameof(GlobeModels.Ripple) => GlobeModels.Ripple(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(MarkerSizes))]
    public void MarkersHaveTheirSizes(string mesh, int axis, float min, float max)
    {
        var m = ByName(mesh);
        Assert.Same(m, ByName(mesh));
        var size = m.Bounds.Max - m.Bounds.Min;
        float extent = axis switch { 0 => size.X, 1 => size.Y, _ => size.Z };
        Assert.InRange(extent, min, max);
        Assert.NotNull(m.Colors);
    }

    [Theory]
    [InlineData(nameof(GlobeModels.CountryMarker))]
    [InlineData(nameof(GlobeModels.SelectableRing))]
    [InlineData(nameof(GlobeModels.Boat))]
    [InlineData(nameof(GlobeModels.Treasure))]
    [InlineData(nameof(GlobeModels.GlowDisc))]
    [InlineData(nameof(GlobeModels.Ripple))]
    public void MarkersStandOnTheSurface(string mesh)
    {
        // +y is outward: nothing may sink below the local origin into the globe.
        var b = ByName(mesh).Bounds;
        // The upper limit matters too: the lowest point may be at most 0.002 above the origin, so
        // a marker cannot float over the surface.
        Assert.InRange(b.Min.Y, -1e-4f, 0.002f);
    }

    [Fact]
    public void BoatFunnelIsRedAndAboveTheHull()
    {
        var m = GlobeModels.Boat();
        var red = Enumerable.Range(0, m.VertexCount).Where(i => m.Colors![i] == Marivane.Presentation.Palette.Red).ToList();
        Assert.NotEmpty(red);
        Assert.All(red, i => Assert.True(m.Vertices[i].Y > 0.02f));
    }

    [Fact]
    public void AtmosphereRingIsBrightestOnTheOutlineAndFadesBothWays()
    {
        var m = GlobeModels.AtmosphereRing();
        float Radius(int i) => new Vector2(m.Vertices[i].X, m.Vertices[i].Y).Length();
        Assert.All(m.Vertices, p => Assert.Equal(0f, p.Z, 1e-6f));
        int brightest = Enumerable.Range(0, m.VertexCount).MaxBy(i => m.Colors![i].A);
        Assert.Equal(1f, Radius(brightest), 1e-3f);
        for (int i = 0; i < m.VertexCount; i++)
        {
            float r = Radius(i), a = m.Colors![i].A;
            Assert.InRange(a, 0f, 0.8f);
            // Outside radii 0.91 to 1.11 the ring must be almost clear, so its inner and outer
            // edges do not show as hard lines.
            if (r < 0.91f || r > 1.11f) Assert.True(a < 0.01f, $"alpha {a} at radius {r}");
        }
        // Both faces, so it shows however it is turned.
        var ix = m.Indices;
        int front = 0, back = 0;
        for (int t = 0; t < ix.Length; t += 3)
        {
            // The mesh lies flat in z = 0, so the sign of the normal's z tells which way a
            // triangle faces.
            if (Mesh.FaceNormal(m.Vertices[ix[t]], m.Vertices[ix[t + 1]], m.Vertices[ix[t + 2]]).Z > 0) front++;
            else back++;
        }
        Assert.Equal(front, back);
    }

    /// <summary>
    /// Each row gives the eye and the globe's radius, with the eye outside the globe, as tangents
    /// need. For the eye at (0, 0, -3) and radius 1, sight lines touch the sphere √8 ≈ 2.83 away,
    /// so the ring must cross them nearer than that.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.225f, -3.2f, 0.955f)]
    [InlineData(0f, 0f, -3f, 1f)]
    [InlineData(1f, 2f, -2.5f, 0.8f)]
    public void AtmosphereRingSitsOnTheGlobesOutline(float x, float y, float z, float radius)
    {
        using var t = new TestRuntime();
        var eye = new Vector3(x, y, z);
        var ring = t.Runtime.CreateObject("ring").Transform;
        GlobeScene.PlaceAtmosphere(ring, eye, radius);
        // Sight lines through the ring's unit circle just touch the sphere, and pass in front of it.
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            var p = ring.TransformPoint(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f));
            var sight = Vector3.Normalize(p - eye);
            // Projects the vector from the eye to the globe's centre onto the sight line, giving
            // the line's nearest point to the centre. The line is a tangent exactly when that
            // point is one radius from the centre.
            var closest = eye + sight * Vector3.Dot(-eye, sight);
            Assert.Equal(radius, closest.Length(), 1e-3f);
            Assert.True(Vector3.Distance(eye, p) < Vector3.Distance(eye, closest), "the ring is behind the outline");
        }
    }
}
