/*
 * Checks the globe's geometry and the saved state of treasures, mostly on single objects and
 * static helpers without building the whole map. Points are placed by scaling directions to a
 * radius, 0.975 for lines and ship, and turns are compared by where they send a vector. Tests that
 * need components create a small TestRuntime and step its frames, because the blends move only
 * then. The treasure tests at the end also point the static game services at their own runtime and
 * must reset them afterwards.
 */
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine.Scene;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

/// <summary>The plain rules of the globe: treasure spacing, route ends, line points, marker placement and the turn maths.</summary>
public sealed class GlobeGeometryTests
{
    /// <summary>
    /// Treasure i stands at (i + 1) / (total + 1), so three treasures give 0.25, 0.5 and 0.75 and
    /// none falls on a port. A total of zero gives an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(1, new[] { 0.5f })]
    [InlineData(2, new[] { 1f / 3f, 2f / 3f })]
    [InlineData(3, new[] { 0.25f, 0.5f, 0.75f })]
    public void TreasuresSplitTheRouteIntoEqualParts(int total, float[] expected)
    {
        var path = new PathBetweenCountries { uniqueKey = "r", totalTreasure = total };
        path.Init();

        Assert.Equal(expected.Length, path.treasurePathData.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(i, path.treasurePathData[i].index);
            Assert.Equal(expected[i], path.treasurePathData[i].value, 1e-6f);
            Assert.Same(path, path.treasurePathData[i].pathBetweenCountries);
            Assert.Equal("r_TreasureData_" + i, path.treasurePathData[i].Key);
        }
    }

    [Fact]
    public void InitAgainKeepsTheTreasuresAndTheirState()
    {
        var path = new PathBetweenCountries { uniqueKey = "r", totalTreasure = 2 };
        path.Init();
        var first = path.treasurePathData;
        // Marks a treasure as found between the two calls, so an Init that rebuilt the array would
        // be caught losing it.
        first[1].isDone = true;
        path.Init();
        Assert.Same(first, path.treasurePathData);
        Assert.True(path.treasurePathData[1].isDone);
    }

    [Theory]
    [InlineData(CountryNameEnum.US, CountryNameEnum.CANADA)]
    [InlineData(CountryNameEnum.CANADA, CountryNameEnum.US)]
    [InlineData(CountryNameEnum.JAPAN, CountryNameEnum.US)] // not an end: the first end comes back
    public void OtherEndByCountry(CountryNameEnum from, CountryNameEnum expected)
    {
        var path = new PathBetweenCountries { country1 = CountryNameEnum.US, country2 = CountryNameEnum.CANADA };
        // Only a match with country1 returns country2. Any other country, including one that is
        // not on the route, gets country1.
        Assert.Equal(expected, path.GetOtherPoint(from));
    }

    [Fact]
    public void OtherEndByPoint()
    {
        // CountryPoint is a component, so it needs a runtime with objects to be attached to.
        using var t = new TestRuntime();
        var a = t.Runtime.CreateObject("a").AddComponent<CountryPoint>();
        var b = t.Runtime.CreateObject("b").AddComponent<CountryPoint>();
        var path = new PathBetweenCountries { countryPoint1 = a, countryPoint2 = b };
        Assert.Same(b, path.GetOtherPoint(a));
        Assert.Same(a, path.GetOtherPoint(b));
    }

    [Theory]
    [InlineData(CountryNameEnum.NEW_ZEALAND, "NEW ZEALAND")]
    [InlineData(CountryNameEnum.SOUTH_AFRICA, "SOUTH AFRICA")]
    [InlineData(CountryNameEnum.US, "US")]
    public void DisplayNames(CountryNameEnum c, string name) => Assert.Equal(name, CountryPoint.CountryName(c));

    // Arc length on the 0.975 sphere × 3 points a unit, floored; under 3 becomes 2.
    [Theory]
    [InlineData(5f, 2)]      // a third of a unit and less: two points
    [InlineData(20f, 2)]     // 0.34 units → 1
    [InlineData(45f, 2)]     // 0.766 → 2
    [InlineData(60f, 3)]     // 1.021 → 3
    [InlineData(90f, 4)]     // 1.532 → 4
    [InlineData(180f, 9)]    // 3.063 → 9
    public void LinePointCountFollowsTheArc(float degrees, int expected)
    {
        float rad = degrees * MathF.PI / 180f;
        var from = new Vector3(0, 0, -0.975f);
        // Turns the start direction by the given angle in the horizontal plane, so the arc is
        // known exactly. At 90 degrees it is 0.975 × π/2 = 1.532 units, times 3 is 4.59, floored
        // to 4 points.
        var to = new Vector3(-MathF.Sin(rad), 0, -MathF.Cos(rad)) * 0.975f;
        Assert.Equal(expected, LineView.PointCount(from, to, 0.975f, 3f));
    }

    [Fact]
    public void LinePointsLieOnTheSphereFromStartToEnd()
    {
        using var t = new TestRuntime();
        var line = LineView.Create(t.Runtime.CreateObject("globe").Transform, Marivane.Engine.Color.White, Marivane.Engine.Color.White);
        var from = GlobeModels.Direction(40.7f, -74f);
        var to = GlobeModels.Direction(35.4f, 139.6f);
        line.SetPoints(from * 0.975f, to * 0.975f);
        line.UpdatePath();

        // The count is taken here from unit directions while the line was given scaled points.
        // Both agree because the count depends on the angle and on the radius passed in.
        Assert.Equal(LineView.PointCount(from, to, 0.975f, 3f), line.points.Count);
        Assert.Equal(from * 0.975f, line.points[0]);
        Assert.True(Vector3.Distance(to * 0.975f, line.points[^1]) < 1e-4f);
        Assert.All(line.points, p => Assert.Equal(0.975f, p.Length(), 1e-4f));
        // The drawn polyline hugs the sphere between the points too.
        Assert.All(line.lineRenderer!.Points, p => Assert.InRange(p.Length(), 0.974f, 0.976f));
        // The glow has to follow the same points as the line, or the two would drift apart on
        // screen.
        Assert.Equal(line.lineRenderer.Points, line.glowRenderer!.Points);
        Assert.Equal(Marivane.WorldMap.WorldLayers.Globe, line.lineRenderer.Layer);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    public void MarkerOnALineSitsAtItsFractionOnTheSphere(float r, float expectedFraction)
    {
        var start = new Vector3(0, 0, -1);
        var end = new Vector3(-1, 0, 0);
        var p = EarthExtension.PointOnLine(start, end, r, 0.975f);
        // The fraction runs along the straight chord and the result is then pushed out to the
        // sphere, with values outside 0 to 1 clamped. It is therefore not a share of the arc: on
        // this 90-degree route a fraction of 0.25 lies about 18.4 degrees from the start, not
        // 22.5.
        var expected = Vector3.Normalize(start + (end - start) * expectedFraction) * 0.975f;
        Assert.True(Vector3.Distance(expected, p) < 1e-5f, $"{p} vs {expected}");
    }

    [Fact]
    public void BoatLooksAlongTheRouteStandingOnTheSphere()
    {
        using var t = new TestRuntime();
        var boatObject = t.Runtime.CreateObject("boat");
        var boat = boatObject.AddComponent<BoatView>();
        var line = LineView.Create(t.Runtime.CreateObject("globe").Transform, Marivane.Engine.Color.White, Marivane.Engine.Color.White);
        line.SetPoints(new Vector3(0, 0, -0.975f), new Vector3(-0.975f, 0, 0));
        boat.SetLine(line, 0.5f);

        var pos = boatObject.Transform.LocalPosition;
        // Reads the ship's own axes: its Y must point away from the globe's centre and its Z along
        // the route. Halfway from -Z to -X the direction of travel is (-1, 0, 1), normalized.
        var up = Vector3.Transform(Vector3.UnitY, boatObject.Transform.LocalRotation);
        var forward = Vector3.Transform(Vector3.UnitZ, boatObject.Transform.LocalRotation);
        Assert.Equal(0.975f, pos.Length(), 1e-4f);
        Assert.True(Vector3.Dot(up, Vector3.Normalize(pos)) > 0.999f);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(-1, 0, 1))) > 0.99f, $"forward {forward}");
    }

    /// <summary>
    /// Angles above 180 count as negative, so 181 and 300 are capped at 335, which is -25, while 60
    /// and 180 are capped at 25. Results stay in the positive form, so -10 comes back as 350.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 10f)]
    [InlineData(25f, 25f)]
    [InlineData(60f, 25f)]
    [InlineData(180f, 25f)]
    [InlineData(181f, 335f)]
    [InlineData(300f, 335f)]
    [InlineData(340f, 340f)]
    [InlineData(-10f, 350f)]
    public void PitchIsKeptWithin25Degrees(float pitch, float expected) =>
        Assert.Equal(expected, EarthRotation.ClampPitch(pitch), 1e-3f);

    [Fact]
    public void PivotFollowsOnlyTheClampedPitchOfItsTarget()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("rot");
        var pivot = t.Runtime.CreateObject("pivot");
        var rot = go.AddComponent<EarthRotation>();
        rot.pivot = pivot.Transform;
        // The pitch of 70 must be cut to 25, and the yaw of 40 and roll of 10 dropped altogether.
        // The sixty frames that follow let the blend settle.
        rot.pivotTargetRotation = EulerMath.FromEuler(new Vector3(70f, 40f, 10f));
        t.Frames(60);
        var e = pivot.Transform.LocalEulerAngles;
        Assert.Equal(25f, e.X, 0.1f);
        Assert.Equal(0f, e.Y, 0.1f);
        Assert.Equal(0f, e.Z, 0.1f);
    }

    [Fact]
    public void GlobeBlendsTowardsItsTargetAtTenPerSecond()
    {
        using var t = new TestRuntime();
        var earth = t.Runtime.CreateObject("earth");
        var rot = earth.AddComponent<EarthRotation>();
        rot.earth = earth.Transform;
        rot.targetRotation = EulerMath.FromEuler(new Vector3(0, 90, 0));
        t.Frames(1);
        // One frame moves the globe by frame time × 10 of the way from its current rotation to the
        // target.
        var expected = Quaternion.Lerp(Quaternion.Identity, rot.targetRotation, TestRuntime.Frame * 10f);
        // The absolute value is needed because a quaternion and its negation describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, earth.Transform.LocalRotation)) > 0.99999f);
        t.Frames(90);
        Assert.Equal(90f, earth.Transform.LocalEulerAngles.Y, 0.1f);
    }

    /// <summary>
    /// Includes vectors that are not of unit length, and in the last row two exactly opposite
    /// directions, where the cross product is zero and gives no axis to turn about.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Turns => new()
    {
        { new Vector3(0, 0, -1), new Vector3(-1, 0, 0) },
        { new Vector3(1, 0.3f, 0), new Vector3(0, -0.2f, 1) },
        { new Vector3(0.2f, 0.9f, -0.3f), new Vector3(-0.5f, -0.1f, -0.8f) },
        { new Vector3(0, 0, 1), new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void TurnsMapOneDirectionOntoTheOther(Vector3 a, Vector3 b)
    {
        var full = Vector3.Transform(Vector3.Normalize(a), EarthRotation.FromToRotation(a, b));
        Assert.True(Vector3.Distance(Vector3.Normalize(b), full) < 1e-4f, $"{full}");

        // YawBetween may only turn about the vertical axis, so both directions are flattened to Y
        // = 0 before they are compared.
        var yawed = Vector3.Transform(a with { Y = 0 }, EarthRotation.YawBetween(a, b));
        var flatTo = Vector3.Normalize(b with { Y = 0 });
        Assert.True(Vector3.Distance(flatTo, Vector3.Normalize(yawed)) < 1e-4f, $"{yawed}");
    }

    [Theory]
    [InlineData(0f, 0f, -5f, true, -1f)]   // from the front: the near side
    [InlineData(0f, 2f, -5f, false, 0f)]   // passes above
    [InlineData(0f, 0f, 0f, true, 1f)]     // from inside: the way out
    public void RayMeetsTheSphereOnItsNearSide(float x, float y, float z, bool hits, float hitZ)
    {
        // The ray runs along +Z towards a unit sphere at the origin. From inside, the near
        // crossing at z = -1 lies behind the start, so the exit at z = 1 is returned instead.
        bool hit = EarthPanZoom.RaySphere(new Vector3(x, y, z), Vector3.UnitZ, Vector3.Zero, 1f, out var p);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(hitZ, p.Z, 1e-4f);
    }

    [Fact]
    public void FieldOfViewFitsTheSphereAcrossThePortraitScreen()
    {
        float aspect = 1125f / 2436f;
        float fov = GlobeScene.FieldOfViewToFit(1f, 3.2f, aspect, 1.14f);
        // The field of view is vertical and in degrees, so π/360 gives half of it in radians. The
        // aspect ratio then converts that to the horizontal half angle.
        float halfWidth = MathF.Atan(MathF.Tan(fov * MathF.PI / 360f) * aspect);
        // The visible edge of a sphere is where the line of sight touches it, hence asin(1 / 3.2),
        // about 18.2 degrees. A margin of 1.14 makes the globe span about 88% of the screen's
        // width.
        float sphereHalf = MathF.Asin(1f / 3.2f);
        Assert.Equal(1.14f, MathF.Tan(halfWidth) / MathF.Tan(sphereHalf), 1e-3f);
    }
}

[IsolatedGame]
public sealed class TreasureDataTests
{
    [Fact]
    public void FoundFlagIsSavedLoadedAndDeletedAsOneOrZero()
    {
        using var t = new TestRuntime();
        // Points the static game services at this test's runtime, so treasure data is saved in its
        // preferences. The finally block resets them even after a failed assertion, so later tests
        // do not inherit this runtime.
        Marivane.Content.GameStatics.ResetFor(t.Runtime);
        try
        {
            var path = new PathBetweenCountries { uniqueKey = "route_X", totalTreasure = 2 };
            path.Init();
            var treasure = path.treasurePathData[1];
            treasure.isDone = true;
            treasure.SaveData();
            // The default of -1 tells a missing key from a stored 0. The next check shows that
            // saving one treasure leaves its neighbour's key unwritten.
            Assert.Equal(1, t.Runtime.Prefs.GetInt("route_X_TreasureData_1", -1));
            Assert.False(t.Runtime.Prefs.HasKey("route_X_TreasureData_0"));

            // Clears the flag in memory only, so the true read back after LoadData must come from
            // the saved value.
            treasure.isDone = false;
            treasure.LoadData();
            Assert.True(treasure.isDone);

            treasure.DelateData();
            Assert.False(DataManager.HasKey("route_X_TreasureData_1"));
            // The flag is still true in memory here, so loading with no saved key has to set it to
            // false and not just leave it alone.
            treasure.LoadData();
            Assert.False(treasure.isDone);
        }
        finally
        {
            Marivane.Content.GameStatics.Reset();
        }
    }
}
