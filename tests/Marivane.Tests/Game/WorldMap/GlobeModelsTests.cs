using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

/// <summary>The land mask, the lat/lon mapping and the globe's meshes.</summary>
public sealed class GlobeModelsTests
{
    [Theory]
    // Open ocean.
    [InlineData(30, -40, false)]   // mid Atlantic
    [InlineData(0, -150, false)]   // mid Pacific
    [InlineData(-20, 80, false)]   // Indian Ocean
    [InlineData(43, 34, false)]    // Black Sea
    [InlineData(42, 50.5, false)]  // Caspian
    [InlineData(35, 18, false)]    // Mediterranean
    [InlineData(60, -85, false)]   // Hudson Bay
    [InlineData(20, 38.5, false)]  // Red Sea
    [InlineData(27, 51, false)]    // Persian Gulf
    // Inland.
    [InlineData(23, 10, true)]     // Sahara
    [InlineData(-10, -55, true)]   // central Brazil
    [InlineData(62, 100, true)]    // Siberia
    [InlineData(-25, 134, true)]   // central Australia
    [InlineData(38, -98, true)]    // Kansas
    [InlineData(50, 10, true)]     // Germany
    [InlineData(73, -40, true)]    // Greenland
    [InlineData(22, 78, true)]     // India
    [InlineData(-80, 0, true)]     // Antarctica
    [InlineData(-19, 46.5, true)]  // Madagascar
    [InlineData(52.5, -1.5, true)] // England
    [InlineData(36, 138, true)]    // Honshu
    [InlineData(-43.5, 171, true)] // South Island
    public void MaskKnowsLandFromSea(float lat, float lon, bool land) =>
        Assert.Equal(land, GlobeModels.IsLand(lat, lon));

    [Theory]
    [InlineData(0, 190, 0, -170)]
    [InlineData(0, -540, 0, 180)]
    [InlineData(-25, 494, -25, 134)]
    public void LongitudesWrapAround(float lat, float lon, float sameLat, float sameLon) =>
        Assert.Equal(GlobeModels.IsLand(sameLat, sameLon), GlobeModels.IsLand(lat, lon));

    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(0, float.PositiveInfinity)]
    public void NonsenseCoordinatesAreWater(float lat, float lon) => Assert.False(GlobeModels.IsLand(lat, lon));

    public static TheoryData<string, float, float, string> Ports => new()
    {
        { "New York", 40.7f, -74.0f, "NorthAmerica" },
        { "Halifax", 44.6f, -63.6f, "NorthAmerica" },
        { "Veracruz", 19.2f, -96.1f, "NorthAmerica" },
        { "Bergen", 60.4f, 5.3f, "Eurasia" },
        { "Southampton", 50.9f, -1.4f, "GreatBritain" },
        { "Barcelona", 41.4f, 2.2f, "Eurasia" },
        { "Rio de Janeiro", -22.9f, -43.2f, "SouthAmerica" },
        { "Cape Town", -33.9f, 18.4f, "Africa" },
        { "Mombasa", -4.0f, 39.7f, "Africa" },
        { "Dubai", 25.3f, 55.3f, "Eurasia" },
        { "Mumbai", 19.1f, 72.9f, "Eurasia" },
        { "Singapore", 1.3f, 103.8f, "Eurasia" },
        { "Sydney", -33.9f, 151.2f, "Australia" },
        { "Auckland", -36.8f, 174.8f, "NorthIsland" },
        { "Jakarta", -6.2f, 106.8f, "Java" },
        { "Yokohama", 35.4f, 139.6f, "Honshu" },
        { "Shanghai", 31.2f, 121.5f, "Eurasia" },
        { "Vladivostok", 43.1f, 131.9f, "Eurasia" },
    };

    [Theory]
    [MemberData(nameof(Ports))]
    public void EveryPortSitsOnTheCoastOfItsLandMass(string port, float lat, float lon, string mass)
    {
        // Within about 4 degrees there must be land of the right mass and open water.
        var masses = new HashSet<string>();
        bool water = false;
        for (float dLat = -4; dLat <= 4; dLat += 0.5f)
        {
            for (float dLon = -4; dLon <= 4; dLon += 0.5f)
            {
                if (dLat * dLat + dLon * dLon > 16) continue;
                var m = LandMask.LandMassAt(lat + dLat, lon + dLon);
                if (m == null) water = true;
                else masses.Add(m);
            }
        }
        Assert.True(masses.Contains(mass), $"{port}: no {mass} nearby, found {string.Join(",", masses)}");
        Assert.True(water, $"{port} is landlocked in the mask");
        // And the port itself is no more than a degree from its land.
        Assert.True(Near(lat, lon, 1f, mass), $"{port} is more than a degree off the {mass} coast");
    }

    static bool Near(float lat, float lon, float radius, string mass)
    {
        for (float dLat = -radius; dLat <= radius; dLat += 0.25f)
            for (float dLon = -radius; dLon <= radius; dLon += 0.25f)
                if (LandMask.LandMassAt(lat + dLat, lon + dLon) == mass) return true;
        return false;
    }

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
        var (lat2, lon2) = GlobeModels.LatLon(d * 3f);
        Assert.Equal(lat, lat2, 1e-3f);
        if (MathF.Abs(lat) < 89f) Assert.Equal(0f, MathF.Abs(LandMask.NormalizeLon(lon - lon2)), 1e-3f);
    }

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
        go.Transform.Position = new Vector3(0, 0, -3);
        go.Transform.LookAt(Vector3.Zero);
        var cam = go.AddComponent<Camera>();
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

    [Fact]
    public void EarthFacesOutwardWithinItsBudget()
    {
        var m = GlobeModels.Earth();
        Assert.Same(m, GlobeModels.Earth());
        Assert.InRange(m.TriangleCount, 8_000, 40_000);
        Assert.NotNull(m.Colors);
        var v = m.Vertices;
        var n = m.Normals;
        var ix = m.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            Vector3 a = v[ix[t]], b = v[ix[t + 1]], c = v[ix[t + 2]];
            var face = Mesh.FaceNormal(a, b, c);
            var centroid = (a + b + c) / 3f;
            // Winding agrees with the stored normal, and nothing points into the globe.
            Assert.True(Vector3.Dot(face, n[ix[t]]) > 0, $"triangle {t / 3} is wound against its normal");
            Assert.True(Vector3.Dot(n[ix[t]], Vector3.Normalize(centroid)) > -1e-3f, $"triangle {t / 3} faces inward");
            Assert.InRange(centroid.Length(), GlobeModels.OceanRadius * 0.99f, GlobeModels.OceanRadius + GlobeModels.LandHeight + 1e-3f);
        }
    }

    [Theory]
    [InlineData(23, 10, true)]
    [InlineData(-10, -55, true)]
    [InlineData(38, -98, true)]
    [InlineData(0, -150, false)]
    [InlineData(-20, 80, false)]
    [InlineData(30, -40, false)]
    public void EarthRaisesAndColoursTheLand(float lat, float lon, bool land)
    {
        var m = GlobeModels.Earth();
        var dir = GlobeModels.Direction(lat, lon);
        // The cell top under the point: the triangle whose centre is nearest to that direction.
        int best = -1;
        float bestDot = -2;
        var v = m.Vertices;
        var ix = m.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            var centroid = (v[ix[t]] + v[ix[t + 1]] + v[ix[t + 2]]) / 3f;
            float d = Vector3.Dot(Vector3.Normalize(centroid), dir);
            if (d > bestDot) { bestDot = d; best = t; }
        }
        var top = (v[ix[best]] + v[ix[best + 1]] + v[ix[best + 2]]) / 3f;
        var col = m.Colors![ix[best]];
        if (land)
        {
            Assert.True(top.Length() > GlobeModels.OceanRadius + GlobeModels.LandHeight * 0.5f);
            Assert.True(col.B < col.G, $"land at {lat},{lon} is blue: {col.ToHex()}");
        }
        else
        {
            Assert.True(top.Length() < GlobeModels.OceanRadius + GlobeModels.LandHeight * 0.5f);
            Assert.True(col.B > col.R && col.B > col.G, $"sea at {lat},{lon} is not blue: {col.ToHex()}");
        }
    }

    [Fact]
    public void EarthHasIceCapsAtBothPoles()
    {
        var m = GlobeModels.Earth();
        foreach (var pole in new[] { Vector3.UnitY, -Vector3.UnitY })
        {
            int i = Array.FindIndex(m.Vertices, p => Vector3.Dot(Vector3.Normalize(p), pole) > 0.999f);
            Assert.True(i >= 0);
            var c = m.Colors![i];
            Assert.True(c.R > 0.85f && c.G > 0.85f && c.B > 0.85f, $"pole colour {c.ToHex()}");
        }
    }

    public static TheoryData<string, int, float, float> MarkerSizes => new()
    {
        // mesh, axis (0 x, 1 y, 2 z), smallest and largest extent along it
        { nameof(GlobeModels.CountryMarker), 1, 0.04f, 0.06f },
        { nameof(GlobeModels.SelectableRing), 0, 0.08f, 0.1f },
        { nameof(GlobeModels.SelectableRing), 2, 0.08f, 0.1f },
        { nameof(GlobeModels.Boat), 2, 0.06f, 0.08f },
        { nameof(GlobeModels.Boat), 0, 0.015f, 0.03f },
        { nameof(GlobeModels.Treasure), 0, 0.04f, 0.05f },
    };

    static Mesh ByName(string name) => name switch
    {
        nameof(GlobeModels.CountryMarker) => GlobeModels.CountryMarker(),
        nameof(GlobeModels.SelectableRing) => GlobeModels.SelectableRing(),
        nameof(GlobeModels.Boat) => GlobeModels.Boat(),
        nameof(GlobeModels.Treasure) => GlobeModels.Treasure(),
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
    public void MarkersStandOnTheSurface(string mesh)
    {
        // +y is outward: nothing may sink below the local origin into the globe.
        var b = ByName(mesh).Bounds;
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
    public void AtmosphereIsAFaintInwardShellAroundTheGlobe()
    {
        var m = GlobeModels.Atmosphere();
        Assert.All(m.Colors!, c => Assert.InRange(c.A, 0.05f, 0.9f));
        var ix = m.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            Vector3 a = m.Vertices[ix[t]], b = m.Vertices[ix[t + 1]], c = m.Vertices[ix[t + 2]];
            var centroid = (a + b + c) / 3f;
            Assert.InRange(centroid.Length(), GlobeModels.OceanRadius * 1.01f, GlobeModels.OceanRadius * 1.15f);
            // Facing the centre, so only the far side draws and the globe shows through a ring.
            Assert.True(Vector3.Dot(Mesh.FaceNormal(a, b, c), centroid) < 0);
        }
    }
}
