using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Presentation;

namespace Marivane.WorldMap;

/// <summary>The render layer of the globe and everything drawn on it.</summary>
public static class WorldLayers { public const int Globe = 5; }

/// <summary>The globe's meshes, built in code and cached, and the coarse land mask they follow.</summary>
public static class GlobeModels
{
    /// <summary>The radius of the ocean sphere; land stands a hair above it.</summary>
    public const float OceanRadius = 0.95f;

    /// <summary>How far land is raised above the ocean.</summary>
    public const float LandHeight = 0.006f;

    // Cells of the Earth mesh, longitude by latitude (2.8125 degrees square).
    internal const int LonCells = 128, LatCells = 64;

    static readonly Color ShallowSea = Color.FromHex("#4AA8E4");
    static readonly Color SeaIce = Color.FromHex("#E4EEF6");
    static readonly Color Ice = Color.FromHex("#F4F8FB");
    static readonly Color IceShade = Color.FromHex("#DCE7F0");
    static readonly Color Grass = Palette.Land;
    static readonly Color GrassDark = Color.FromHex("#5AAE5E");
    static readonly Color GrassLight = Color.FromHex("#7DC86F");
    static readonly Color Forest = Color.FromHex("#4C9658");
    static readonly Color Tundra = Color.FromHex("#8FA873");
    static readonly Color Desert = Color.FromHex("#E2BD78");
    static readonly Color DesertDark = Color.FromHex("#D3A862");
    static readonly Color Hills = Color.FromHex("#9C8B57");
    static readonly Color Cliff = Color.FromHex("#CDBB86");

    static readonly object Gate = new();
    static Mesh? _earth, _marker, _ring, _boat, _treasure, _atmosphere;

    /// <summary>
    /// The unit direction from the globe centre for a latitude and longitude in degrees (north
    /// and east positive): (cos lat sin lon, sin lat, -cos lat cos lon). Seen from a camera at
    /// (0, 0, -3) looking at the origin with up +y, Greenwich faces the camera and east lies to
    /// the right. The engine's world is left-handed (that camera's right is +x), so east must
    /// go to +x; towards -x the whole map would come out mirrored.
    /// </summary>
    public static Vector3 Direction(float latDeg, float lonDeg)
    {
        float lat = latDeg * (MathF.PI / 180f), lon = lonDeg * (MathF.PI / 180f);
        float c = MathF.Cos(lat);
        return new Vector3(c * MathF.Sin(lon), MathF.Sin(lat), -c * MathF.Cos(lon));
    }

    /// <summary>The latitude and longitude in degrees of a direction from the globe centre (any length).</summary>
    public static (float Lat, float Lon) LatLon(Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-9f)) return (0f, 0f);
        var d = direction / len;
        float lat = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * (180f / MathF.PI);
        float lon = MathF.Atan2(d.X, -d.Z) * (180f / MathF.PI);
        return (lat, lon);
    }

    /// <summary>Whether the authored land mask has land at the point.</summary>
    public static bool IsLand(float latDeg, float lonDeg) => LandMask.IsLand(latDeg, lonDeg);

    /// <summary>Ocean, land masses and ice caps; land cells stand <see cref="LandHeight"/> proud with cliff walls.</summary>
    public static Mesh Earth()
    {
        lock (Gate) return _earth ??= BuildEarth();
    }

    /// <summary>A glowing pin: gold disc, white stem, gold head; +y outward, about 0.05 tall.</summary>
    public static Mesh CountryMarker()
    {
        lock (Gate)
        {
            return _marker ??= MeshBuilder.Combine(
            [
                new MeshPart(MeshBuilder.Cylinder(0.014f, 0.004f, 16), Matrix4x4.CreateTranslation(0, 0.002f, 0), Palette.Gold),
                new MeshPart(MeshBuilder.Cylinder(0.009f, 0.003f, 16), Matrix4x4.CreateTranslation(0, 0.0055f, 0), Color.White),
                new MeshPart(MeshBuilder.Cylinder(0.0032f, 0.03f, 8), Matrix4x4.CreateTranslation(0, 0.021f, 0), Color.White),
                new MeshPart(MeshBuilder.Sphere(0.0105f, 14, 10), Matrix4x4.CreateTranslation(0, 0.041f, 0), Palette.Gold),
                new MeshPart(MeshBuilder.Sphere(0.0038f, 8, 6), Matrix4x4.CreateTranslation(-0.004f, 0.0455f, -0.004f), Color.FromHex("#FFF6C8")),
            ], "CountryMarker");
        }
    }

    /// <summary>A bright cyan ring with a white inner ring, lying flat (+y outward), about 0.09 across.</summary>
    public static Mesh SelectableRing()
    {
        lock (Gate)
        {
            return _ring ??= MeshBuilder.Combine(
            [
                new MeshPart(MeshBuilder.Torus(0.04f, 0.006f, 28, 6), Matrix4x4.CreateTranslation(0, 0.006f, 0), Palette.Diamond),
                new MeshPart(MeshBuilder.Torus(0.029f, 0.0028f, 24, 5), Matrix4x4.CreateTranslation(0, 0.006f, 0), Color.White),
            ], "SelectableRing");
        }
    }

    /// <summary>A tiny white cruise ship with a navy stripe and a red funnel; +z forward, +y up, about 0.07 long.</summary>
    public static Mesh Boat()
    {
        lock (Gate)
        {
            if (_boat != null) return _boat;
            var bow = Matrix4x4.CreateScale(1f, 1f, 1.4f) * Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0.006f, 0.026f);
            var bowStripe = Matrix4x4.CreateScale(1.02f, 1f, 1.42f) * Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0.0025f, 0.026f);
            return _boat = MeshBuilder.Combine(
            [
                new MeshPart(MeshBuilder.Box(new Vector3(0.022f, 0.012f, 0.052f)), Matrix4x4.CreateTranslation(0, 0.006f, -0.004f), Palette.Hull),
                new MeshPart(MeshBuilder.Box(new Vector3(0.0156f, 0.012f, 0.0156f)), bow, Palette.Hull),
                new MeshPart(MeshBuilder.Box(new Vector3(0.0232f, 0.004f, 0.053f)), Matrix4x4.CreateTranslation(0, 0.0025f, -0.004f), Palette.Navy),
                new MeshPart(MeshBuilder.Box(new Vector3(0.0162f, 0.004f, 0.0162f)), bowStripe, Palette.Navy),
                new MeshPart(MeshBuilder.Box(new Vector3(0.017f, 0.008f, 0.036f)), Matrix4x4.CreateTranslation(0, 0.016f, -0.006f), Palette.Hull),
                new MeshPart(MeshBuilder.Box(new Vector3(0.0175f, 0.0022f, 0.0365f)), Matrix4x4.CreateTranslation(0, 0.0165f, -0.006f), Color.FromHex("#7FC4EE")),
                new MeshPart(MeshBuilder.Box(new Vector3(0.012f, 0.006f, 0.022f)), Matrix4x4.CreateTranslation(0, 0.023f, -0.004f), Palette.Hull),
                new MeshPart(MeshBuilder.Cylinder(0.0042f, 0.011f, 10), Matrix4x4.CreateTranslation(0, 0.0305f, -0.01f), Palette.Red),
                new MeshPart(MeshBuilder.Cylinder(0.0044f, 0.0025f, 10), Matrix4x4.CreateTranslation(0, 0.0365f, -0.01f), Color.FromHex("#2A2A2A")),
            ], "Boat");
        }
    }

    /// <summary>A tiny treasure chest: brown box, darker lid, gold band, straps and lock; +y up, about 0.045 wide.</summary>
    public static Mesh Treasure()
    {
        lock (Gate)
        {
            var wood = Color.FromHex("#8B5A2B");
            var lid = Color.FromHex("#A0672F");
            return _treasure ??= MeshBuilder.Combine(
            [
                new MeshPart(MeshBuilder.Box(new Vector3(0.045f, 0.024f, 0.03f)), Matrix4x4.CreateTranslation(0, 0.012f, 0), wood),
                new MeshPart(MeshBuilder.Box(new Vector3(0.045f, 0.012f, 0.03f)), Matrix4x4.CreateTranslation(0, 0.031f, 0), lid),
                new MeshPart(MeshBuilder.Box(new Vector3(0.0465f, 0.004f, 0.0315f)), Matrix4x4.CreateTranslation(0, 0.025f, 0), Palette.Gold),
                new MeshPart(MeshBuilder.Box(new Vector3(0.005f, 0.0372f, 0.0315f)), Matrix4x4.CreateTranslation(-0.014f, 0.0186f, 0), Palette.Gold),
                new MeshPart(MeshBuilder.Box(new Vector3(0.005f, 0.0372f, 0.0315f)), Matrix4x4.CreateTranslation(0.014f, 0.0186f, 0), Palette.Gold),
                new MeshPart(MeshBuilder.Box(new Vector3(0.008f, 0.009f, 0.004f)), Matrix4x4.CreateTranslation(0, 0.022f, -0.016f), Palette.Gold),
            ], "Treasure");
        }
    }

    /// <summary>
    /// A faint light-blue halo: three translucent shells a little larger than the globe, facing
    /// inward so that only the far side shows, which leaves a soft ring round the globe's
    /// outline. Draw it unlit with the renderer's <c>Alpha</c> below 1 so it blends last.
    /// </summary>
    public static Mesh Atmosphere()
    {
        lock (Gate)
        {
            if (_atmosphere != null) return _atmosphere;
            var verts = new List<Vector3>();
            var normals = new List<Vector3>();
            var colors = new List<Color>();
            var idx = new List<int>();
            float[] radii = [1.025f, 1.05f, 1.085f];
            float[] alphas = [0.55f, 0.35f, 0.2f];
            const int seg = 48, rings = 24;
            for (int s = 0; s < radii.Length; s++)
            {
                float r = OceanRadius * radii[s];
                var col = Palette.SkyTop.WithAlpha(alphas[s]);
                for (int j = 0; j < rings; j++)
                {
                    float lat0 = -90f + 180f * j / rings, lat1 = -90f + 180f * (j + 1) / rings;
                    for (int i = 0; i < seg; i++)
                    {
                        float lon0 = -180f + 360f * i / seg, lon1 = -180f + 360f * (i + 1) / seg;
                        var a = Direction(lat0, lon0) * r;
                        var b = Direction(lat0, lon1) * r;
                        var c = Direction(lat1, lon1) * r;
                        var d = Direction(lat1, lon0) * r;
                        var inward = -Direction((lat0 + lat1) / 2, (lon0 + lon1) / 2);
                        AddTriangle(verts, normals, colors, idx, a, b, c, inward, col, inward);
                        AddTriangle(verts, normals, colors, idx, a, c, d, inward, col, inward);
                    }
                }
            }
            return _atmosphere = new Mesh("Atmosphere", verts.ToArray(), idx.ToArray(), normals.ToArray(), colors.ToArray());
        }
    }

    // ---- the Earth ----

    /// <summary>The land/water grid the Earth mesh is made of (true = land), lon index first.</summary>
    internal static bool[,] LandCells()
    {
        var land = new bool[LonCells, LatCells];
        float dLon = 360f / LonCells, dLat = 180f / LatCells;
        for (int i = 0; i < LonCells; i++)
        {
            for (int j = 0; j < LatCells; j++)
            {
                // A cell is land when at least a third of its 3x3 samples are, so narrow islands survive.
                int hits = 0;
                for (int a = 0; a < 3; a++)
                    for (int b = 0; b < 3; b++)
                        if (LandMask.IsLand(-90f + (j + (b + 0.5f) / 3f) * dLat, -180f + (i + (a + 0.5f) / 3f) * dLon)) hits++;
                land[i, j] = hits >= 3;
            }
        }
        return land;
    }

    static Mesh BuildEarth()
    {
        var land = LandCells();
        float dLon = 360f / LonCells, dLat = 180f / LatCells;
        var verts = new List<Vector3>(LonCells * LatCells * 5);
        var normals = new List<Vector3>(verts.Capacity);
        var colors = new List<Color>(verts.Capacity);
        var idx = new List<int>(LonCells * LatCells * 7);

        bool L(int i, int j) => j >= 0 && j < LatCells && land[((i % LonCells) + LonCells) % LonCells, j];
        // Rings of cells to the nearest land, up to 3.
        int LandDistance(int i, int j)
        {
            for (int r = 0; r <= 3; r++)
                for (int di = -r; di <= r; di++)
                    for (int dj = -r; dj <= r; dj++)
                        if (Math.Max(Math.Abs(di), Math.Abs(dj)) == r && L(i + di, j + dj)) return r;
            return 4;
        }
        bool Coast(int i, int j) => !L(i + 1, j) || !L(i - 1, j) || (j + 1 < LatCells && !L(i, j + 1)) || (j > 0 && !L(i, j - 1));

        for (int j = 0; j < LatCells; j++)
        {
            float lat0 = -90f + j * dLat, lat1 = lat0 + dLat, latC = lat0 + dLat / 2;
            for (int i = 0; i < LonCells; i++)
            {
                float lon0 = -180f + i * dLon, lon1 = lon0 + dLon, lonC = lon0 + dLon / 2;
                bool isLand = land[i, j];
                float r = isLand ? OceanRadius + LandHeight : OceanRadius;
                float n = Noise(i, j);
                Color col;
                if (isLand)
                {
                    string? mass = LandMask.LandMassAt(latC, lonC);
                    col = LandColor(latC, lonC, mass, Coast(i, j), n);
                }
                else col = SeaColor(latC, LandDistance(i, j), n);

                var up = Direction(latC, lonC);
                var a = Direction(lat0, lon0) * r;
                var b = Direction(lat0, lon1) * r;
                var c = Direction(lat1, lon1) * r;
                var d = Direction(lat1, lon0) * r;
                // Poles collapse one edge; the zero-area triangle is skipped.
                AddTriangle(verts, normals, colors, idx, a, b, c, up, col, up);
                AddTriangle(verts, normals, colors, idx, a, c, d, up, col, up);

                if (!isLand) continue;
                // Cliff walls down to the sea on every edge that borders water.
                var wall = Color.Lerp(col, Cliff, 0.55f) * new Color(0.85f, 0.85f, 0.85f);
                float lo = OceanRadius, hi = r;
                if (!L(i - 1, j)) Wall(lat0, lat1, lon0, lon0, lo, hi, -East(lonC), wall);
                if (!L(i + 1, j)) Wall(lat0, lat1, lon1, lon1, lo, hi, East(lonC), wall);
                if (j > 0 && !L(i, j - 1)) Wall(lat0, lat0, lon0, lon1, lo, hi, -North(latC, lonC), wall);
                if (j + 1 < LatCells && !L(i, j + 1)) Wall(lat1, lat1, lon0, lon1, lo, hi, North(latC, lonC), wall);
            }
        }
        return new Mesh("Earth", verts.ToArray(), idx.ToArray(), normals.ToArray(), colors.ToArray());

        void Wall(float latA, float latB, float lonA, float lonB, float lo, float hi, Vector3 outward, Color col)
        {
            var pa = Direction(latA, lonA);
            var pb = Direction(latB, lonB);
            if (Vector3.DistanceSquared(pa, pb) < 1e-12f) return;
            AddTriangle(verts, normals, colors, idx, pa * lo, pb * lo, pb * hi, outward, col, Vector3.Normalize(outward));
            AddTriangle(verts, normals, colors, idx, pa * lo, pb * hi, pa * hi, outward, col, Vector3.Normalize(outward));
        }
    }

    static Vector3 East(float lonDeg)
    {
        float lon = lonDeg * (MathF.PI / 180f);
        return new Vector3(MathF.Cos(lon), 0, MathF.Sin(lon));
    }

    // Towards the north pole along the surface.
    static Vector3 North(float latDeg, float lonDeg)
    {
        float lat = latDeg * (MathF.PI / 180f), lon = lonDeg * (MathF.PI / 180f);
        float s = MathF.Sin(lat);
        return new Vector3(-s * MathF.Sin(lon), MathF.Cos(lat), s * MathF.Cos(lon));
    }

    static Color SeaColor(float lat, int landDistance, float n)
    {
        if (MathF.Abs(lat) > 80f) return Color.Lerp(SeaIce, Ice, n);
        float t = 0.3f + 0.45f * MathF.Abs(lat) / 80f + (n - 0.5f) * 0.12f;
        var deep = Color.Lerp(Palette.SeaLight, Palette.SeaDeep, t);
        return landDistance switch
        {
            1 => Color.Lerp(deep, ShallowSea, 0.75f),
            2 => Color.Lerp(deep, ShallowSea, 0.3f),
            _ => deep,
        };
    }

    static Color LandColor(float lat, float lon, string? mass, bool coast, float n)
    {
        float alat = MathF.Abs(lat);
        // Cells whose centre just misses an outline still belong to the ice sheets around them.
        bool greenland = mass == "Greenland" || (mass == null && lat > 59f && lon > -75f && lon < -10f);
        bool ice = lat < -60f || alat > 72f || (greenland && (!coast || alat > 66f));
        if (ice) return Color.Lerp(Ice, IceShade, n * 0.8f);
        bool desert = alat >= 16f && alat <= 32f &&
            (mass == "Africa" || mass == "Australia" || (mass == "Eurasia" && lon < 72f) || (mass == "NorthAmerica" && lon < -104f));
        // Beaches in the warm belt; elsewhere the coast only leans towards sand.
        if (coast)
        {
            if (desert) return Color.Lerp(Palette.Sand, DesertDark, 0.45f + n * 0.3f);
            return alat < 40f ? Color.Lerp(Palette.Sand, GrassLight, 0.4f + n * 0.25f) : Color.Lerp(Palette.Sand, Grass, 0.6f + n * 0.2f);
        }
        if (alat > 62f) return Color.Lerp(Tundra, Forest, n * 0.6f);
        if (alat > 50f) return n < 0.5f ? Forest : Color.Lerp(Forest, GrassDark, n);
        if (desert) return n > 0.85f ? Hills : Color.Lerp(Desert, DesertDark, n);
        if (n > 0.9f) return Hills;
        if (n > 0.62f) return GrassLight;
        return n > 0.3f ? Grass : GrassDark;
    }

    // A fixed hash of the cell, 0..1, so the colours never change between runs.
    static float Noise(int i, int j)
    {
        uint h = (uint)(i * 73856093) ^ (uint)(j * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    static void AddTriangle(List<Vector3> verts, List<Vector3> normals, List<Color> colors, List<int> idx,
        Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color col, Vector3 normal)
    {
        var f = Mesh.FaceNormal(a, b, c);
        if (f.LengthSquared() < 1e-16f) return;
        if (Vector3.Dot(f, outward) < 0) (b, c) = (c, b);
        int k = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        normals.Add(normal); normals.Add(normal); normals.Add(normal);
        colors.Add(col); colors.Add(col); colors.Add(col);
        idx.Add(k); idx.Add(k + 1); idx.Add(k + 2);
    }
}
