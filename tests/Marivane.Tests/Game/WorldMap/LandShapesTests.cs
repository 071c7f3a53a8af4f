/*
 * Checks how the coastline asset is read, what replaces it when it is missing or damaged, and the
 * land and coast answers drawn from it. Tests of the file itself build small ones with Encode,
 * which lays out the bytes and seals them with a checksum. The damage cases then spoil such a
 * file, write it to a temporary folder and expect the fallback plus one logged error. Tests of the
 * map query the packaged asset by latitude, then longitude, while ring points are stored as
 * longitude, then latitude.
 */
using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

/// <summary>The packaged coastlines: reading the asset, its faults, and the map they draw.</summary>
public sealed class LandShapesTests : IDisposable
{
    static readonly ResourceStore Packaged = new(Path.Combine(AppContext.BaseDirectory, "assets"));
    /// <summary>
    /// Load returns the same object for the same store, as the first test asserts, so reading this
    /// property repeatedly does not give new shapes.
    /// </summary>
    static LandShapes Land => LandShapes.Load(Packaged);

    /// <summary>
    /// Just a unique path: the tests that need the folder create it, so Dispose has to check that
    /// it exists.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void ThePackagedAssetHoldsNaturalEarthsLand()
    {
        using var log = Log.Capture();
        var land = Land;
        Assert.False(land.IsFallback);
        Assert.InRange(land.Polygons.Count, 100, 2000);
        Assert.True(land.PointCount > 4000, $"{land.PointCount} points");
        // The Caspian is a hole in Eurasia.
        Assert.Contains(land.Polygons, p => p.Holes.Count > 0);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(land, LandShapes.Load(Packaged));
    }

    [Fact]
    public void AMissingAssetLogsWhyAndDrawsTheBuiltInOutlines()
    {
        Directory.CreateDirectory(_dir);
        using var log = Log.Capture();
        var land = LandShapes.Load(new ResourceStore(_dir));
        Assert.True(land.IsFallback);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("missing"));
        // The fallback still knows a continent from an ocean.
        Assert.True(land.IsLand(23, 10));
        Assert.False(land.IsLand(30, -40));
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a land file" },
        { "text", "not a land file" },
        { "cut short", "checksum" },
        { "one byte changed", "checksum" },
        { "newer version", "version" },
        { "ring of two points", "2 points" },
        { "bytes left over", "left over" },
        { "point off the globe", "off the globe" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedAssetLogsWhyAndDrawsTheBuiltInOutlines(string damage, string reason)
    {
        // One square makes 34 bytes: an 8-byte header, three 2-byte counts, four points of 4 bytes
        // and a 4-byte checksum. Byte 20, flipped below, therefore lies in the second point's
        // latitude, and byte 6 is the version.
        var good = Encode([Square(0, 0, 10)]);
        // Each case must get past the checks before the one it names. The version and left-over
        // cases are therefore resealed with a valid checksum, while the cut and flipped files keep
        // a stale one. For the left-over case six zeros follow the 30-byte body; Resealed drops
        // four as if they were the checksum, so two stay as surplus.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "text" => "{\"type\": \"Topology\"}"u8.ToArray(),
            "cut short" => good[..(good.Length - 9)],
            "one byte changed" => Flip(good, 20),
            "newer version" => Resealed(good, b => b[6] = 2),
            "ring of two points" => Encode([[new Vector2(0, 0), new Vector2(1, 1)]]),
            "bytes left over" => Resealed([.. good[..^4], 0, 0, 0, 0, 0, 0], _ => { }),
            "point off the globe" => Encode([[new Vector2(0, 0), new Vector2(1, 95), new Vector2(2, 0)]]),
            _ => throw new ArgumentException(damage),
        };
        Directory.CreateDirectory(Path.Combine(_dir, "worldmap"));
        File.WriteAllBytes(Path.Combine(_dir, "worldmap", "land.bin"), bytes);
        using var log = Log.Capture();
        var land = LandShapes.Load(new ResourceStore(_dir));
        Assert.True(land.IsFallback);
        // Exactly one error is allowed, so a fault that is reported twice fails as well.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("damaged", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void AGoodFileReadsBackItsOutlinesAndHoles()
    {
        var outline = Square(-10, -10, 20);
        var hole = Square(-2, -2, 4).Reverse().ToArray();
        Assert.True(LandShapes.TryRead(Encode([outline], [[hole]]), out var land, out var error), error);
        var p = Assert.Single(land.Polygons);
        // Exact equality works because whole degrees survive being stored as hundredths.
        Assert.Equal(outline, p.Outline);
        Assert.Equal(hole, Assert.Single(p.Holes));
        Assert.True(land.IsLand(5, 5));
        Assert.False(land.IsLand(0, 0));   // in the hole
        Assert.False(land.IsLand(15, 0));
        // The hole runs from -2 to 2 both ways, so its centre is 2 degrees from the nearest edge:
        // the rim of a hole counts as coast.
        Assert.Equal(2f, land.DegreesToCoast(0, 0), 0.05f);
    }

    [Fact]
    public void LandThatCrossesTheDateLineIsFoundOnBothSides()
    {
        // Runs on from 170 to 190 (that is -170).
        var ring = new[] { new Vector2(170, 60), new Vector2(190, 60), new Vector2(190, 70), new Vector2(170, 70) };
        // The ring keeps 190 as it is, so a query must try the longitude a turn further on: -175
        // is 185, inside, and -165 is 195, outside.
        Assert.True(LandShapes.TryRead(Encode([ring]), out var land, out _));
        Assert.True(land.IsLand(65, 175));
        Assert.True(land.IsLand(65, -175));
        Assert.False(land.IsLand(65, -165));
    }

    public static TheoryData<string, float, float, float, float, float, float> Coasts => new()
    {
        // port, where it is, a point inland of it, a point out at sea off it
        { "New York", 40.71f, -74.01f, 41.5f, -75.5f, 39.5f, -71f },
        { "Halifax", 44.65f, -63.57f, 45.3f, -63.3f, 43.8f, -62f },
        { "Rotterdam", 51.92f, 4.48f, 51.8f, 6.5f, 52.5f, 3f },
        { "Tokyo", 35.6f, 139.8f, 36.3f, 139.5f, 34.5f, 141f },
        { "Sydney", -33.87f, 151.21f, -33.5f, 150f, -34f, 152.5f },
        { "Cape Town", -33.92f, 18.42f, -33f, 19.5f, -34f, 17f },
        { "Rio de Janeiro", -22.91f, -43.17f, -22f, -43.5f, -24f, -43f },
        { "Mumbai", 19.08f, 72.88f, 19.5f, 74f, 18.5f, 71f },
    };

    [Theory]
    [MemberData(nameof(Coasts))]
    public void PortsSitOnTheirCoastWithLandInlandAndSeaOffshore(string port, float lat, float lon, float landLat, float landLon, float seaLat, float seaLon)
    {
        var land = Land;
        // The distance alone would also pass if land and sea were swapped, so the two checks after
        // it fix which side is which.
        Assert.True(land.DegreesToCoast(lat, lon) < 0.6f, $"{port} is {land.DegreesToCoast(lat, lon):0.00} degrees from the coast");
        Assert.True(land.IsLand(landLat, landLon), $"no land inland of {port}");
        Assert.False(land.IsLand(seaLat, seaLon), $"land off the shore of {port}");
    }

    [Fact]
    public void EveryPortOfTheRouteGraphIsOnACoast()
    {
        var graph = RouteGraph.Load(Packaged);
        foreach (var c in graph.Countries)
        {
            float d = Land.DegreesToCoast(c.Latitude, c.Longitude);
            Assert.True(d < 0.6f, $"{c.Port} ({c.Country}) is {d:0.00} degrees from the coast");
        }
    }

    [Theory]
    // Open ocean, far from any coast.
    [InlineData(30, -40)]
    [InlineData(0, -150)]
    [InlineData(-20, 80)]
    [InlineData(-50, -120)]
    [InlineData(35, 165)]
    public void MidOceanIsFarFromLand(float lat, float lon)
    {
        Assert.False(Land.IsLand(lat, lon));
        Assert.True(Land.DegreesToCoast(lat, lon) > 5f);
    }

    /// <summary>
    /// Rows include seas enclosed by land, the poles and both sides of the date line. NaN and
    /// infinity must answer false rather than throw.
    /// </summary>
    [Theory]
    [InlineData(23, 10, true)]     // Sahara
    [InlineData(62, 100, true)]    // Siberia
    [InlineData(38, -98, true)]    // Kansas
    [InlineData(-25, 134, true)]   // central Australia
    [InlineData(73, -40, true)]    // Greenland
    [InlineData(-80, 0, true)]     // Antarctica
    [InlineData(-89.5, 120, true)] // the South Pole
    [InlineData(66, 178, true)]    // Chukotka, east of the date line's jump
    [InlineData(66, -175, true)]   // Chukotka, west of it
    [InlineData(42, 50.5, false)]  // the Caspian
    [InlineData(35, 18, false)]    // the Mediterranean
    [InlineData(60, -85, false)]   // Hudson Bay
    [InlineData(43, 34, false)]    // the Black Sea
    [InlineData(89, 0, false)]     // the North Pole
    [InlineData(float.NaN, 0, false)]
    [InlineData(0, float.PositiveInfinity, false)]
    public void KnowsLandFromSea(float lat, float lon, bool land) => Assert.Equal(land, Land.IsLand(lat, lon));

    // ---- the file format, written here as the conversion script writes it ----

    static Vector2[] Square(float x, float y, float size) =>
        [new(x, y), new(x + size, y), new(x + size, y + size), new(x, y + size)];

    /// <summary>
    /// Writes the name, a version byte of 1, a zero byte and the polygon count; then for each
    /// polygon its ring count, and for each ring its point count and points. The outline goes
    /// before its holes, and holes, when given, needs an entry for every outline. Nothing is
    /// validated, so the tests can encode bad rings.
    /// </summary>
    static byte[] Encode(Vector2[][] outlines, Vector2[][][]? holes = null)
    {
        var body = new List<byte>();
        body.AddRange("MVLAND"u8.ToArray());
        body.Add(1);
        body.Add(0);
        void U16(int v) => body.AddRange(BitConverter.GetBytes((ushort)v));
        // Coordinates are signed 16-bit hundredths of a degree: 190 becomes 19000. The type
        // reaches about 327, so both longitudes past 180 and the impossible latitude 95 can be
        // written.
        void I16(float v) => body.AddRange(BitConverter.GetBytes((short)MathF.Round(v * 100f)));
        U16(outlines.Length);
        for (int p = 0; p < outlines.Length; p++)
        {
            var rings = new List<Vector2[]> { outlines[p] };
            if (holes != null) rings.AddRange(holes[p]);
            U16(rings.Count);
            foreach (var r in rings)
            {
                U16(r.Length);
                foreach (var pt in r) { I16(pt.X); I16(pt.Y); }
            }
        }
        return Sealed(body.ToArray());
    }

    /// <summary>
    /// The checksum covers all the bytes before it and forms the last four of the file.
    /// </summary>
    static byte[] Sealed(byte[] body) => [.. body, .. BitConverter.GetBytes(LandShapes.Fnv1a(body))];

    static byte[] Resealed(byte[] file, Action<byte[]> edit)
    {
        // Slicing an array copies it, so edit changes this copy and not the caller's file. It
        // works in place and cannot alter the length; extra bytes must be added before the call.
        var body = file[..^4];
        edit(body);
        return Sealed(body);
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value changes the byte whatever it held. The checksum is left as it
        // was, so it no longer matches.
        copy[at] ^= 0x5A;
        return copy;
    }
}
