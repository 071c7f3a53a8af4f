using System.Numerics;
using System.Runtime.CompilerServices;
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
    public const float LandHeight = 0.005f;

    /// <summary>The ocean sphere's segments round and from pole to pole.</summary>
    internal const int OceanSegments = 128, OceanRings = 64;

    /// <summary>The longest land triangle edge, in degrees; a flat triangle this wide sags well under <see cref="LandHeight"/>.</summary>
    internal const float LandEdge = 4f;

    /// <summary>How far the beach reaches out over the water, in globe units.</summary>
    internal const float BeachWidth = 0.0055f;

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
    static readonly Color WetSand = Color.FromHex("#D9C58E");

    static readonly object Gate = new();
    static Mesh? _marker, _ring, _boat, _treasure, _halo, _glow, _ripple;
    // One earth per land: games running side by side may show different lands.
    static readonly ConditionalWeakTable<LandShapes, Mesh> Earths = new();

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

    /// <summary>
    /// The ocean sphere, the land raised on it and a sand beach sloping from the land down into
    /// the water, one mesh, smooth normals; cached per land.
    /// </summary>
    public static Mesh Earth(LandShapes land)
    {
        lock (Gate)
        {
            if (Earths.TryGetValue(land, out var earth)) return earth;
            earth = BuildEarth(land);
            Earths.Add(land, earth);
            return earth;
        }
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
    /// The atmosphere's glow: a flat ring in the x-y plane round a circle of radius 1 (the globe's
    /// outline once scaled), light blue, brightest just on the outline, fading inward over the
    /// globe's edge and outward into space. Both faces are built, so it shows whichever way it is
    /// turned. Draw it unlit with the renderer's <c>Alpha</c> below 1 so it blends last.
    /// </summary>
    public static Mesh AtmosphereRing()
    {
        lock (Gate)
        {
            if (_halo != null) return _halo;
            float[] radii = [0.93f, 0.98f, 1f, 1.035f, 1.075f, 1.12f];
            float[] alphas = [0f, 0.25f, 0.7f, 0.38f, 0.14f, 0f];
            var inner = Color.FromHex("#DDF3FF");
            _halo = FlatRings("AtmosphereRing", radii, alphas, k => Color.Lerp(inner, Palette.SkyTop, radii[k] < 1f ? 0.2f : 0.8f), 96, flat: false);
            return _halo;
        }
    }

    /// <summary>A soft white spot lying flat (+y outward), radius 1: opaque in the middle, fading to nothing at the rim. Tint it.</summary>
    public static Mesh GlowDisc()
    {
        lock (Gate) return _glow ??= FlatRings("GlowDisc", [0f, 0.3f, 0.6f, 1f], [1f, 0.7f, 0.28f, 0f], _ => Color.White, 32, flat: true);
    }

    /// <summary>A soft white ring lying flat (+y outward), radius 1, its edges fading: a ripple to tint, scale and fade.</summary>
    public static Mesh Ripple()
    {
        lock (Gate) return _ripple ??= FlatRings("Ripple", [0.72f, 0.9f, 1f], [0f, 1f, 0f], _ => Color.White, 40, flat: true);
    }

    // Concentric rings of vertices with their own alpha, joined into bands. Flat: in the x-z plane
    // facing +y; otherwise in the x-y plane, facing both ways.
    static Mesh FlatRings(string name, float[] radii, float[] alphas, Func<int, Color> color, int segments, bool flat)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var idx = new List<int>();
        var up = flat ? Vector3.UnitY : -Vector3.UnitZ;
        for (int k = 0; k < radii.Length; k++)
        {
            for (int i = 0; i < segments; i++)
            {
                float a = 2f * MathF.PI * i / segments;
                float x = MathF.Cos(a) * radii[k], y = MathF.Sin(a) * radii[k];
                verts.Add(flat ? new Vector3(x, 0f, y) : new Vector3(x, y, 0f));
                normals.Add(up);
                colors.Add(color(k).WithAlpha(alphas[k]));
            }
        }
        for (int k = 0; k + 1 < radii.Length; k++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = k * segments + i, b = k * segments + (i + 1) % segments;
                int c = b + segments, d = a + segments;
                AddFace(verts, idx, a, b, c, up);
                AddFace(verts, idx, a, c, d, up);
                if (flat) continue;
                AddFace(verts, idx, a, b, c, -up);
                AddFace(verts, idx, a, c, d, -up);
            }
        }
        return new Mesh(name, verts.ToArray(), idx.ToArray(), normals.ToArray(), colors.ToArray());
    }

    // ---- the Earth ----

    static Mesh BuildEarth(LandShapes land)
    {
        var verts = new List<Vector3>(40_000);
        var normals = new List<Vector3>(40_000);
        var colors = new List<Color>(40_000);
        var idx = new List<int>(150_000);

        // The ocean: a smooth sphere, deeper blue towards the poles, lighter over the shelves.
        int row = OceanSegments + 1;
        for (int j = 0; j <= OceanRings; j++)
        {
            float lat = -90f + 180f * j / OceanRings;
            for (int i = 0; i <= OceanSegments; i++)
            {
                float lon = -180f + 360f * i / OceanSegments;
                var d = Direction(lat, lon);
                verts.Add(d * OceanRadius);
                normals.Add(d);
                colors.Add(SeaColor(lat, lon, d, land));
            }
        }
        // Its triangles go last: drawn after the land, the water hidden under it fails the depth
        // test early instead of being shaded and then painted over.
        var ocean = new List<int>(OceanRings * OceanSegments * 6);
        for (int j = 0; j < OceanRings; j++)
        {
            for (int i = 0; i < OceanSegments; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row + 1, d = a + row;
                AddFace(verts, ocean, a, b, c, null);
                AddFace(verts, ocean, a, c, d, null);
            }
        }

        // The land, raised a little; then its beaches.
        var points = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var polygon in land.Polygons)
        {
            points.Clear();
            triangles.Clear();
            LandTriangulator.Triangulate(polygon, LandEdge, points, triangles);
            int first = verts.Count;
            foreach (var p in points)
            {
                var d = Direction(p.Y, p.X);
                verts.Add(d * (OceanRadius + LandHeight));
                normals.Add(d);
                colors.Add(LandColor(p.Y, p.X, d, land));
            }
            for (int t = 0; t + 2 < triangles.Count; t += 3)
                AddFace(verts, idx, first + triangles[t], first + triangles[t + 1], first + triangles[t + 2], null);
            foreach (var ring in polygon.Rings) AddBeach(ring, verts, normals, colors, idx);
        }
        idx.AddRange(ocean);
        return new Mesh("Earth", verts.ToArray(), idx.ToArray(), normals.ToArray(), colors.ToArray());
    }

    // A sand strip along a ring's coast, from the land's edge down under the water, outward (to
    // the right of the way the ring runs); edges that close a ring along a pole get none.
    static void AddBeach(Vector2[] ring, List<Vector3> verts, List<Vector3> normals, List<Color> colors, List<int> idx)
    {
        int n = ring.Length;
        Span<bool> seam = n <= 4096 ? stackalloc bool[n] : new bool[n];
        for (int i = 0; i < n; i++) seam[i] = LandShapes.IsSeam(ring[i], ring[(i + 1) % n]);
        int first = verts.Count;
        for (int i = 0; i < n; i++)
        {
            var p = Direction(ring[i].Y, ring[i].X);
            var outward = Vector3.Zero;
            int before = (i + n - 1) % n, after = (i + 1) % n;
            if (!seam[before]) outward += OutwardOf(Direction(ring[before].Y, ring[before].X), p);
            if (!seam[i]) outward += OutwardOf(p, Direction(ring[after].Y, ring[after].X));
            outward = outward.LengthSquared() > 1e-12f ? Vector3.Normalize(outward) : Vector3.Zero;
            var tilt = Vector3.Normalize(p + outward * 0.5f);
            verts.Add(p * (OceanRadius + LandHeight));
            normals.Add(tilt);
            colors.Add(Palette.Sand);
            verts.Add(Vector3.Normalize(p + outward * (BeachWidth / OceanRadius)) * (OceanRadius - LandHeight * 0.4f));
            normals.Add(tilt);
            colors.Add(WetSand);
        }
        for (int i = 0; i < n; i++)
        {
            if (seam[i]) continue;
            int a = first + 2 * i, b = first + 2 * ((i + 1) % n);
            AddFace(verts, idx, a, a + 1, b + 1, null);
            AddFace(verts, idx, a, b + 1, b, null);
        }
    }

    // The direction across the coast edge a-b towards the water (the land lies to its left).
    static Vector3 OutwardOf(Vector3 a, Vector3 b)
    {
        var along = b - a;
        var right = Vector3.Cross(Vector3.Normalize(a + b), along);
        return right.LengthSquared() > 1e-14f ? Vector3.Normalize(right) : Vector3.Zero;
    }

    static Color SeaColor(float lat, float lon, Vector3 d, LandShapes land)
    {
        float alat = MathF.Abs(lat);
        float n = Noise(d);
        var col = Color.Lerp(Palette.SeaLight, Palette.SeaDeep, 0.2f + 0.65f * SmoothStep(5f, 70f, alat) + (n - 0.5f) * 0.15f);
        float coast = land.DegreesToCoast(lat, lon, 7f);
        float shelf = 1f - SmoothStep(0.3f, 7f, coast);
        col = Color.Lerp(col, ShallowSea, 0.75f * shelf * shelf);
        return Color.Lerp(col, SeaIce, SmoothStep(74f, 88f, alat));
    }

    static Color LandColor(float lat, float lon, Vector3 d, LandShapes land)
    {
        float alat = MathF.Abs(lat);
        float n = Noise(d);
        var col = n < 0.5f ? Color.Lerp(GrassDark, Grass, n * 2f) : Color.Lerp(Grass, GrassLight, (n - 0.5f) * 2f);
        // The dry belts: the Sahara and Arabia, inland Australia.
        float dry = MathF.Max(
            Box(lat, lon, 17f, 30f, -14f, 56f, 8f),
            Box(lat, lon, -29f, -21f, 119f, 140f, 7f));
        // A ragged edge, not a ruled one.
        dry = SmoothStep(0.2f, 0.9f, dry + (n - 0.5f) * 0.6f);
        col = Color.Lerp(col, Color.Lerp(Desert, DesertDark, n), dry * 0.75f);
        col = Color.Lerp(col, Forest, SmoothStep(48f, 60f, alat) * 0.8f);
        col = Color.Lerp(col, Tundra, SmoothStep(60f, 70f, alat));
        float coast = land.DegreesToCoast(lat, lon, 3f);
        col = Color.Lerp(col, GrassLight, (1f - SmoothStep(0f, 1.6f, coast)) * 0.3f);
        // Ice: Antarctica, inland Greenland, the far north.
        bool greenland = lat > 59f && lon > -75f && lon < -10f;
        float ice = MathF.Max(SmoothStep(-58f, -64f, lat), SmoothStep(74f, 80f, lat));
        if (greenland) ice = MathF.Max(ice, SmoothStep(0.3f, 1.5f, coast));
        return Color.Lerp(col, Color.Lerp(Ice, IceShade, n), ice);
    }

    // 1 inside the latitude/longitude box, fading to 0 over `soft` degrees outside it.
    static float Box(float lat, float lon, float lat0, float lat1, float lon0, float lon1, float soft)
    {
        float dLat = MathF.Max(0f, MathF.Max(lat0 - lat, lat - lat1));
        float dLon = MathF.Max(0f, MathF.Max(lon0 - lon, lon - lon1));
        return 1f - SmoothStep(0f, soft, MathF.Max(dLat, dLon));
    }

    static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // A fixed, smooth pattern over the sphere, 0..1, so the colours never change between runs.
    static float Noise(Vector3 d)
    {
        float v = 0.5f
            + 0.25f * MathF.Sin(9.1f * d.X + 3.3f * d.Y + 1.7f) * MathF.Sin(7.3f * d.Z - 2.1f * d.Y + 0.4f)
            + 0.17f * MathF.Sin(21.7f * d.Y + 13.1f * d.X - 4f * d.Z) * MathF.Sin(17.3f * d.Z + 5.9f * d.X + 2.2f)
            + 0.08f * MathF.Sin(41f * d.X - 37f * d.Z + 3f) * MathF.Sin(45f * d.Y + 29f * d.X);
        return Math.Clamp(v, 0f, 1f);
    }

    // One triangle over shared vertices, wound so it faces `outward` (away from the centre when
    // null); a triangle of no area is left out.
    static void AddFace(List<Vector3> verts, List<int> idx, int a, int b, int c, Vector3? outward)
    {
        Vector3 pa = verts[a], pb = verts[b], pc = verts[c];
        var f = Mesh.FaceNormal(pa, pb, pc);
        if (f.LengthSquared() < 1e-18f) return;
        var dir = outward ?? (pa + pb + pc);
        if (Vector3.Dot(f, dir) < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }
}
