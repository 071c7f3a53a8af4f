using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;

namespace Marivane.WorldMap;

/// <summary>One piece of land: its outline and any holes, as (longitude, latitude) points in degrees.</summary>
/// <remarks>
/// Outlines run anticlockwise and holes clockwise with east to the right and north up, so the land
/// always lies to the left of the way a ring runs. A ring that crosses the date line runs on past
/// ±180 rather than jumping back; one that goes round a pole is closed along it (those edges are
/// no coast, see <see cref="LandShapes.IsSeam"/>).
/// </remarks>
public sealed class LandPolygon
{
    public LandPolygon(Vector2[] outline, IReadOnlyList<Vector2[]>? holes = null)
    {
        Outline = outline;
        Holes = holes ?? Array.Empty<Vector2[]>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in outline)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        Min = new Vector2(minX, minY);
        Max = new Vector2(maxX, maxY);
    }

    public Vector2[] Outline { get; }
    public IReadOnlyList<Vector2[]> Holes { get; }

    /// <summary>The outline's box in (longitude, latitude).</summary>
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    /// <summary>The outline first, then the holes.</summary>
    public IEnumerable<Vector2[]> Rings
    {
        get
        {
            yield return Outline;
            foreach (var h in Holes) yield return h;
        }
    }

    /// <summary>Whether the (longitude, latitude) point lies on this land (inside the outline, outside every hole).</summary>
    public bool Contains(float lon, float lat)
    {
        // The ring may run past ±180: try the point one turn either side too.
        for (int turn = -1; turn <= 1; turn++)
        {
            float x = lon + 360f * turn;
            if (x < Min.X || x > Max.X || lat < Min.Y || lat > Max.Y) continue;
            if (!LandShapes.InsideRing(Outline, x, lat)) continue;
            bool inHole = false;
            foreach (var h in Holes)
                if (LandShapes.InsideRing(h, x, lat)) { inHole = true; break; }
            if (!inHole) return true;
        }
        return false;
    }
}

/// <summary>
/// The land of the globe: Natural Earth's coastlines as converted into the packaged asset
/// <see cref="ResourceName"/> (see tools/worldmap), or the hand-drawn outlines of
/// <see cref="LandMask"/> when the asset is missing or damaged.
/// </summary>
public sealed class LandShapes
{
    public const string ResourceName = "worldmap/land.bin";

    static readonly byte[] Magic = "MVLAND"u8.ToArray();
    const byte Version = 1;
    static readonly object Gate = new();
    static readonly Dictionary<string, LandShapes> Loaded = new();
    static LandShapes? _fallback;

    public LandShapes(IReadOnlyList<LandPolygon> polygons, bool isFallback = false)
    {
        Polygons = polygons;
        IsFallback = isFallback;
    }

    public IReadOnlyList<LandPolygon> Polygons { get; }

    /// <summary>True for the hand-drawn outlines used when the asset could not be read.</summary>
    public bool IsFallback { get; }

    public int PointCount => Polygons.Sum(p => p.Rings.Sum(r => r.Length));

    /// <summary>The packaged land, read once per assets folder; the fallback (with the reason logged) when it cannot be read.</summary>
    public static LandShapes Load(ResourceStore resources)
    {
        string? path;
        try
        {
            path = resources.Find(ResourceName);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Globe land: {e.Message}; drawing the built-in outlines");
            return Fallback;
        }
        if (path == null)
        {
            Log.Error($"Globe land: the packaged file '{ResourceName}' is missing; drawing the built-in outlines");
            return Fallback;
        }
        lock (Gate)
        {
            if (Loaded.TryGetValue(path, out var known)) return known;
        }
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadBytes(path) ?? throw new FileNotFoundException("the file is gone", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Globe land: could not read '{ResourceName}': {e.Message}; drawing the built-in outlines");
            return Fallback;
        }
        if (!TryRead(bytes, out var land, out var error))
        {
            Log.Error($"Globe land: '{ResourceName}' is damaged ({error}); drawing the built-in outlines");
            return Fallback;
        }
        lock (Gate) Loaded[path] = land;
        return land;
    }

    /// <summary>Reads the asset's bytes; <paramref name="error"/> names the first fault.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out LandShapes land, out string error)
    {
        land = Fallback;
        if (bytes.Length < Magic.Length + 2 + 2 + 4 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            error = "not a land file";
            return false;
        }
        if (bytes[Magic.Length] != Version)
        {
            error = $"version {bytes[Magic.Length]}, expected {Version}";
            return false;
        }
        var body = bytes[..^4];
        uint stored = BitConverter.ToUInt32(bytes[^4..]);
        if (Fnv1a(body) != stored)
        {
            error = "checksum mismatch";
            return false;
        }
        int at = Magic.Length + 2;
        bool Need(int n, ReadOnlySpan<byte> b) => at + n <= b.Length;
        if (!Need(2, body)) { error = "truncated"; return false; }
        int polygonCount = BitConverter.ToUInt16(body.Slice(at, 2));
        at += 2;
        if (polygonCount == 0) { error = "no land"; return false; }
        var polygons = new List<LandPolygon>(polygonCount);
        for (int p = 0; p < polygonCount; p++)
        {
            if (!Need(2, body)) { error = "truncated"; return false; }
            int ringCount = BitConverter.ToUInt16(body.Slice(at, 2));
            at += 2;
            if (ringCount == 0) { error = $"polygon {p} has no outline"; return false; }
            var rings = new List<Vector2[]>(ringCount);
            for (int r = 0; r < ringCount; r++)
            {
                if (!Need(2, body)) { error = "truncated"; return false; }
                int n = BitConverter.ToUInt16(body.Slice(at, 2));
                at += 2;
                if (n < 3) { error = $"polygon {p} ring {r} has {n} points"; return false; }
                if (!Need(n * 4, body)) { error = "truncated"; return false; }
                var ring = new Vector2[n];
                for (int i = 0; i < n; i++)
                {
                    short lon = BitConverter.ToInt16(body.Slice(at, 2)), lat = BitConverter.ToInt16(body.Slice(at + 2, 2));
                    at += 4;
                    if (lat < -9000 || lat > 9000 || lon < -27000 || lon > 27000)
                    {
                        error = $"polygon {p} ring {r} point {i} is off the globe";
                        return false;
                    }
                    ring[i] = new Vector2(lon / 100f, lat / 100f);
                }
                rings.Add(ring);
            }
            polygons.Add(new LandPolygon(rings[0], rings.Skip(1).ToArray()));
        }
        if (at != body.Length)
        {
            error = $"{body.Length - at} bytes left over";
            return false;
        }
        land = new LandShapes(polygons);
        error = "";
        return true;
    }

    /// <summary>Whether the point (degrees, north and east positive) is on land; nonsense is water.</summary>
    public bool IsLand(float lat, float lon)
    {
        if (!float.IsFinite(lat) || !float.IsFinite(lon)) return false;
        lat = Math.Clamp(lat, -90f, 90f);
        lon = LandMask.NormalizeLon(lon);
        foreach (var p in Polygons)
            if (p.Contains(lon, lat)) return true;
        return false;
    }

    /// <summary>
    /// The angle in degrees from the point to the nearest coast (0 on it), whichever side it lies
    /// on; <paramref name="within"/> when no coast is nearer than that. Edges at a pole's closure
    /// are not coast.
    /// </summary>
    public float DegreesToCoast(float lat, float lon, float within = 10f)
    {
        if (!float.IsFinite(lat) || !float.IsFinite(lon)) return within;
        var grid = CoastGrid();
        var p = GlobeModels.Direction(lat, lon);
        float reach = within + CoastCell;
        int row0 = CoastRow(lat - reach), row1 = CoastRow(lat + reach);
        float cos = MathF.Cos(MathF.Min(89f, MathF.Abs(lat) + reach) * (MathF.PI / 180f));
        int span = cos < 1e-3f ? CoastCols : Math.Min(CoastCols, (int)MathF.Ceiling(reach / (CoastCell * cos)) + 1);
        int col = CoastCol(lon);
        float best = float.MaxValue;
        for (int row = row0; row <= row1; row++)
        {
            bool all = 2 * span + 1 >= CoastCols;
            for (int k = all ? 0 : -span; k <= (all ? CoastCols - 1 : span); k++)
            {
                int c = all ? k : ((col + k) % CoastCols + CoastCols) % CoastCols;
                var cell = grid[row * CoastCols + c];
                if (cell == null) continue;
                foreach (var (a, b) in cell) best = MathF.Min(best, ChordToSegment(p, a, b));
            }
        }
        if (best == float.MaxValue) return within;
        return MathF.Min(within, 2f * MathF.Asin(Math.Clamp(best / 2f, 0f, 1f)) * (180f / MathF.PI));
    }

    const float CoastCell = 5f;
    const int CoastRows = 36, CoastCols = 72;
    List<(Vector3, Vector3)>?[]? _coastGrid;

    static int CoastRow(float lat) => Math.Clamp((int)MathF.Floor((lat + 90f) / CoastCell), 0, CoastRows - 1);
    static int CoastCol(float lon) => ((int)MathF.Floor((LandMask.NormalizeLon(lon) + 180f) / CoastCell) % CoastCols + CoastCols) % CoastCols;

    // Coast edges filed under every 5-degree cell their box touches.
    List<(Vector3, Vector3)>?[] CoastGrid()
    {
        lock (Gate)
        {
            if (_coastGrid != null) return _coastGrid;
            var grid = new List<(Vector3, Vector3)>?[CoastRows * CoastCols];
            foreach (var poly in Polygons)
            {
                foreach (var ring in poly.Rings)
                {
                    for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
                    {
                        Vector2 a = ring[j], b = ring[i];
                        if (IsSeam(a, b)) continue;
                        var edge = (GlobeModels.Direction(a.Y, a.X), GlobeModels.Direction(b.Y, b.X));
                        int r0 = CoastRow(MathF.Min(a.Y, b.Y)), r1 = CoastRow(MathF.Max(a.Y, b.Y));
                        int c0 = (int)MathF.Floor((MathF.Min(a.X, b.X) + 180f) / CoastCell);
                        int c1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + 180f) / CoastCell);
                        if (c1 - c0 >= CoastCols) { c0 = 0; c1 = CoastCols - 1; }
                        for (int r = r0; r <= r1; r++)
                            for (int c = c0; c <= c1; c++)
                                (grid[r * CoastCols + ((c % CoastCols) + CoastCols) % CoastCols] ??= new()).Add(edge);
                    }
                }
            }
            return _coastGrid = grid;
        }
    }

    static float ChordToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>An edge that closes a ring along a pole, not a coast.</summary>
    public static bool IsSeam(Vector2 a, Vector2 b) => MathF.Abs(a.Y) >= 89.99f || MathF.Abs(b.Y) >= 89.99f;

    // Even-odd crossing test in the (lon, lat) plane.
    internal static bool InsideRing(Vector2[] r, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = r.Length - 1; i < r.Length; j = i++)
        {
            float xi = r[i].X, yi = r[i].Y, xj = r[j].X, yj = r[j].Y;
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>Signed area in the (lon, lat) plane: positive anticlockwise.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> ring)
    {
        double a = 0;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            a += (double)ring[j].X * ring[i].Y - (double)ring[i].X * ring[j].Y;
        return (float)(a / 2);
    }

    internal static uint Fnv1a(ReadOnlySpan<byte> bytes)
    {
        uint h = 0x811c9dc5;
        foreach (var b in bytes)
        {
            h ^= b;
            h *= 0x01000193;
        }
        return h;
    }

    /// <summary>The hand-drawn outlines: coarser, but in the same form.</summary>
    public static LandShapes Fallback
    {
        get
        {
            lock (Gate) return _fallback ??= new LandShapes(LandMask.Polygons(), isFallback: true);
        }
    }
}
