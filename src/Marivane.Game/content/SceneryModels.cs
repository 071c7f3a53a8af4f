using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Presentation;

namespace Marivane.Content;

/// <summary>Procedural models of the scenery, built from primitives and the palette.</summary>
public static class SceneryModels
{
    static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    static Matrix4x4 At(Vector3 scale, float x, float y, float z) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>
    /// A small cruise ship pointing along +x, its waterline at y = 0: white hull with navy and
    /// red stripes, a teak deck, two cabin tiers with windows, a red funnel with a navy top.
    /// </summary>
    /// <summary>
    /// The ship's side door that lowers into a gangway: hinged along the ship's side at the local
    /// origin, lying flat towards +x when open (its rotation zero) and standing up when turned
    /// 90 degrees about z.
    /// </summary>
    public static Mesh Gangway()
    {
        var box = MeshBuilder.Box(1f);
        return MeshBuilder.Combine(
        [
            (box, At(new Vector3(0.62f, 0.05f, 0.7f), 0.31f, 0f, 0f), Palette.Teak),
            (box, At(new Vector3(0.62f, 0.12f, 0.05f), 0.31f, 0.06f, -0.34f), Palette.Navy),
            (box, At(new Vector3(0.62f, 0.12f, 0.05f), 0.31f, 0.06f, 0.34f), Palette.Navy),
        ], "Gangway");
    }

    public static Mesh Ship()
    {
        // Top view of the hull: square stern at −x, pointed bow at +x.
        Vector2[] outline =
        [
            new(-4f, -1.2f), new(2.2f, -1.2f), new(3.6f, -0.7f), new(4.6f, 0f),
            new(3.6f, 0.7f), new(2.2f, 1.2f), new(-4f, 1.2f),
        ];
        Vector2[] stripe = [.. outline.Select(p => p * 1.012f)];
        var hull = MeshBuilder.Extrude(outline, 1.6f);
        var band = MeshBuilder.Extrude(stripe, 0.22f);
        var deck = MeshBuilder.Extrude([.. outline.Select(p => p * 0.97f)], 0.08f);
        var box = MeshBuilder.Box(1f);
        var parts = new List<MeshPart>
        {
            (hull, At(0, -0.6f, 0), Palette.Hull),
            (band, At(0, -0.45f, 0), Palette.Navy),
            (band, At(0, 0.35f, 0), Palette.Red),
            (deck, At(0, 1.0f, 0), Palette.Teak),
            (box, At(new Vector3(5.2f, 0.9f, 1.9f), -0.9f, 1.53f, 0), Palette.Hull),
            (box, At(new Vector3(3.6f, 0.8f, 1.6f), -1.3f, 2.38f, 0), Palette.Hull),
            (box, At(new Vector3(1.3f, 0.55f, 1.3f), 1.2f, 2.25f, 0), Palette.Navy), // bridge glass
        };
        // Rows of windows on both sides of the lower cabins.
        var window = MeshBuilder.Box(new Vector3(0.32f, 0.26f, 0.04f));
        for (int i = 0; i < 7; i++)
        {
            float x = -3.1f + i * 0.68f;
            parts.Add((window, At(x, 1.58f, 0.97f), Palette.Navy));
            parts.Add((window, At(x, 1.58f, -0.97f), Palette.Navy));
        }
        var funnel = MeshBuilder.Frustum("Funnel", 0.5f, 0.42f, 1.3f, 14);
        parts.Add((funnel, At(-1.9f, 3.4f, 0), Palette.Red));
        parts.Add((MeshBuilder.Cylinder(0.43f, 0.25f, 14), At(-1.9f, 4.15f, 0), Palette.Navy));
        parts.Add((MeshBuilder.Cylinder(0.05f, 1.4f, 6), At(1.4f, 3.2f, 0), Palette.Navy)); // mast
        return MeshBuilder.Combine(parts, "Ship");
    }

    /// <summary>A vertical quad facing −z with a vertical gradient, pale at the bottom.</summary>
    public static Mesh Sky(float width, float height)
    {
        var plane = MeshBuilder.Plane(width, height, 1);
        // Lay the plane upright: its +y normal turns to −z, its far edge (+z) becomes the top.
        var upright = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        var mesh = MeshBuilder.Combine([new MeshPart(plane, upright, Color.White)], "Sky");
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
            colors[i] = Color.Lerp(Palette.SkyHorizon, Palette.SkyTop, v[i].Y / height + 0.5f);
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>
    /// The sky with the sun standing in it at <paramref name="sun"/> (local, in front of the
    /// backdrop), turned by <paramref name="yaw"/> radians to face the cameras that look at it
    /// slantwise: one mesh.
    /// </summary>
    public static Mesh SkyWithSun(float width, float height, Vector3 sun, float sunRadius, float yaw) =>
        MeshBuilder.Combine(
        [
            new MeshPart(Sky(width, height), Matrix4x4.Identity, Color.White),
            // After the backdrop in the same mesh, so the halo blends over it.
            new MeshPart(SunDisc(sunRadius), Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(sun), Color.White),
        ], "Sky");

    static readonly Mesh UnitBox = MeshBuilder.Box(1f);
    static readonly Mesh Lump = MeshBuilder.Sphere(0.5f, 9, 5);
    static readonly Mesh Puff = MeshBuilder.Sphere(0.5f, 8, 5);
    static readonly Mesh Peak = MeshBuilder.Cone(0.5f, 1f, 7);
    static readonly Mesh Shore = MeshBuilder.Frustum("Shore", 0.5f, 0.44f, 1f, 12);

    /// <summary>Number of island shapes <see cref="Island"/> makes.</summary>
    public const int IslandVariants = 4;

    /// <summary>
    /// An island of about <see cref="IslandRadius"/> units across its beach, on the water line:
    /// a sandy shore, green hills or rocky peaks, and a few trees; <paramref name="far"/> gives
    /// the hazy colours of land near the horizon.
    /// </summary>
    public static Mesh Island(int variant, bool far)
    {
        var rng = new GameRandom(0xA5A5_1234UL + (ulong)variant * 7919UL);
        var green = far ? Palette.CoastFar : Palette.CoastNear;
        var rock = far ? Color.Lerp(Palette.Rock, Palette.CoastFar, 0.5f) : Palette.Rock;
        var sand = far ? Color.Lerp(Palette.Sand, Palette.CoastFar, 0.4f) : Palette.Sand;
        var parts = new List<MeshPart>
        {
            (Shore, At(new Vector3(2 * IslandRadius, 1.2f, 2 * IslandRadius * 0.7f), 0, -0.3f, 0), sand),
        };
        int hills = 3 + variant % 3;
        for (int i = 0; i < hills; i++)
        {
            float x = rng.Range(-0.5f, 0.5f) * IslandRadius, z = rng.Range(-0.3f, 0.3f) * IslandRadius;
            float w = rng.Range(0.5f, 0.9f) * IslandRadius, h = rng.Range(4f, 9f) * (variant == 2 ? 1.6f : 1f);
            if (variant == 2 && i == 0)
                parts.Add((Peak, At(new Vector3(w, h * 1.6f, w * 0.8f), x, h * 0.8f, z), rock));
            else
                parts.Add((Lump, At(new Vector3(w * 1.4f, h, w), x, 0.2f, z), i % 2 == 0 ? green : Color.Lerp(green, rock, 0.25f)));
        }
        if (!far)
            for (int i = 0; i < 6; i++)
            {
                float x = rng.Range(-0.75f, 0.75f) * IslandRadius, z = rng.Range(-0.45f, 0.45f) * IslandRadius;
                float h = rng.Range(2.2f, 3.6f);
                parts.Add((Peak, At(new Vector3(1.6f, h, 1.6f), x, 0.6f + h / 2, z), Palette.PineDark));
            }
        if (variant == 3)
        {
            // A little white lighthouse on the point.
            var tower = MeshBuilder.Frustum("Tower", 0.5f, 0.36f, 1f, 10);
            parts.Add((tower, At(new Vector3(1.4f, 5f, 1.4f), IslandRadius * 0.7f, 2.8f, 0), Palette.Hull));
            parts.Add((Peak, At(new Vector3(1.3f, 1.1f, 1.3f), IslandRadius * 0.7f, 5.8f, 0), Palette.Red));
        }
        return MeshBuilder.Combine(parts, $"Island_{variant}{(far ? "_far" : "")}");
    }

    /// <summary>Half the width of an island's beach.</summary>
    public const float IslandRadius = 14f;

    /// <summary>A small sail boat, bow towards +z, its waterline at y = 0 (about 1.4 by 4.2).</summary>
    public static Mesh SailBoat(Color hull, Color sail)
    {
        Vector2[] outline = [new(-0.7f, -2f), new(0.7f, -2f), new(0.7f, 0.8f), new(0f, 2.1f), new(-0.7f, 0.8f)];
        var body = MeshBuilder.Extrude(outline, 0.7f);
        return MeshBuilder.Combine(
        [
            (body, At(0, -0.3f, 0), hull),
            (UnitBox, At(new Vector3(1.3f, 0.06f, 3.4f), 0, 0.42f, -0.2f), Palette.Teak),
            (UnitBox, At(new Vector3(0.08f, 4.6f, 0.08f), 0, 2.7f, 0.3f), Palette.Mast),
            (Sail(new Vector2(0.3f, 0.6f), new Vector2(0.3f, 5f), new Vector2(-1.9f, 0.6f)), Matrix4x4.Identity, sail),
            (Sail(new Vector2(0.35f, 0.6f), new Vector2(0.35f, 4.4f), new Vector2(1.9f, 0.6f)), Matrix4x4.Identity, sail),
        ], "SailBoat");
    }

    // A flat triangular sail in the y–z plane (x is its thickness), seen from both sides.
    static Mesh Sail(Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new[] { new Vector3(0, a.Y, a.X), new Vector3(0, b.Y, b.X), new Vector3(0, c.Y, c.X) };
        var verts = new[] { p[0], p[1], p[2], p[0], p[2], p[1] };
        return new Mesh("Sail", verts, [0, 1, 2, 3, 4, 5]);
    }

    /// <summary>A car ferry, bow towards +z, waterline at y = 0 (about 4 by 13).</summary>
    public static Mesh Ferry()
    {
        Vector2[] outline = [new(-2f, -6.2f), new(2f, -6.2f), new(2f, 4.5f), new(0.9f, 6.6f), new(-0.9f, 6.6f), new(-2f, 4.5f)];
        var hull = MeshBuilder.Extrude(outline, 2.0f);
        var band = MeshBuilder.Extrude([.. outline.Select(v => v * 1.01f)], 0.35f);
        var parts = new List<MeshPart>
        {
            (hull, At(0, -0.6f, 0), Palette.Hull),
            (band, At(0, -0.5f, 0), Palette.FerryBlue),
            (band, At(0, 1.0f, 0), Palette.FerryBlue),
            (UnitBox, At(new Vector3(3.6f, 1.4f, 8.5f), 0, 2.1f, -0.8f), Palette.Hull),
            (UnitBox, At(new Vector3(3.3f, 1.2f, 5.5f), 0, 3.4f, -0.2f), Palette.Hull),
            (UnitBox, At(new Vector3(3.66f, 0.45f, 8.0f), 0, 2.25f, -0.8f), Palette.Navy),
            (UnitBox, At(new Vector3(3.36f, 0.4f, 4.8f), 0, 3.45f, -0.2f), Palette.Navy),
            (UnitBox, At(new Vector3(3.0f, 0.5f, 1.2f), 0, 4.25f, 2.1f), Palette.Hull),
            (UnitBox, At(new Vector3(3.04f, 0.22f, 1.0f), 0, 4.3f, 2.1f), Palette.Navy),
            (MeshBuilder.Cylinder(0.45f, 1.6f, 10), At(0, 4.6f, -2.2f), Palette.FerryBlue),
            (MeshBuilder.Cylinder(0.47f, 0.3f, 10), At(0, 5.45f, -2.2f), Palette.Navy),
        };
        return MeshBuilder.Combine(parts, "Ferry");
    }

    /// <summary>A fishing trawler, bow towards +z, waterline at y = 0 (about 2.2 by 6.5).</summary>
    public static Mesh FishingBoat()
    {
        Vector2[] outline = [new(-1.1f, -3f), new(1.1f, -3f), new(1.1f, 1.6f), new(0f, 3.4f), new(-1.1f, 1.6f)];
        var hull = MeshBuilder.Extrude(outline, 1.3f);
        var parts = new List<MeshPart>
        {
            (hull, At(0, -0.5f, 0), Palette.FishingRed),
            (MeshBuilder.Extrude([.. outline.Select(v => v * 1.01f)], 0.2f), At(0, 0.6f, 0), Palette.Hull),
            (UnitBox, At(new Vector3(1.6f, 1.3f, 1.6f), 0, 1.45f, 0.9f), Palette.Hull),
            (UnitBox, At(new Vector3(1.64f, 0.35f, 1.2f), 0, 1.7f, 0.95f), Palette.Navy),
            (UnitBox, At(new Vector3(1.8f, 0.12f, 1.8f), 0, 2.15f, 0.9f), Palette.FishingGreen),
            (UnitBox, At(new Vector3(0.1f, 3.2f, 0.1f), 0, 2.4f, -0.6f), Palette.Mast),
            (UnitBox, At(new Vector3(2.8f, 0.08f, 0.08f), 0, 3.0f, -0.6f), Palette.Mast),
            (UnitBox, At(new Vector3(1.5f, 0.5f, 1.4f), 0, 1.0f, -2.0f), Palette.Ochre),
        };
        return MeshBuilder.Combine(parts, "FishingBoat");
    }

    /// <summary>A cumulus of a few puffs, about 2 units across before scaling, flat below.</summary>
    public static Mesh Cloud(int variant)
    {
        var rng = new GameRandom(0xC10D_0000UL + (ulong)variant * 104729UL);
        var parts = new List<MeshPart>();
        int puffs = 5 + variant % 3;
        for (int i = 0; i < puffs; i++)
        {
            float x = (i / (float)(puffs - 1) - 0.5f) * 2.2f + rng.Range(-0.15f, 0.15f);
            float r = rng.Range(0.55f, 0.95f) * (1f - MathF.Abs(x) * 0.35f);
            float z = rng.Range(-0.3f, 0.3f);
            parts.Add((Puff, At(new Vector3(r * 1.3f, r, r * 1.1f), x, r * 0.25f, z), i % 2 == 0 ? Palette.Cloud : Palette.CloudShade));
        }
        parts.Add((Puff, At(new Vector3(2.8f, 0.5f, 1.4f), 0, 0f, 0), Palette.CloudShade));
        return MeshBuilder.Combine(parts, $"Cloud_{variant}");
    }

    /// <summary>A soft-edged flat patch at y = 0, radius 1: a dark centre fading out (vertex alpha) for a cloud's shadow.</summary>
    public static Mesh ShadowPatch(int segments = 14)
    {
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var inner = Palette.CloudShadow;
        var outer = inner.WithAlpha(0f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int b = verts.Count;
            verts.AddRange([Vector3.Zero, d0 * 0.6f, d1 * 0.6f, d0 * 0.6f, d0, d1, d1 * 0.6f]);
            colors.AddRange([inner, inner, inner, inner, outer, outer, inner]);
            // Clockwise seen from above.
            indices.AddRange([b, b + 2, b + 1, b + 3, b + 6, b + 5, b + 3, b + 5, b + 4]);
        }
        return new Mesh("ShadowPatch", [.. verts], [.. indices], null, [.. colors]);
    }

    /// <summary>
    /// A flock of <paramref name="count"/> gulls in one mesh: each a body and two wings, twelve
    /// vertices, moved in place by <see cref="GullFlock"/>.
    /// </summary>
    public static Mesh Flock(int count)
    {
        var verts = new Vector3[count * GullVertices];
        var colors = new Color[verts.Length];
        var indices = new int[count * GullVertices];
        for (int g = 0; g < count; g++)
            for (int k = 0; k < GullVertices; k++)
            {
                indices[g * GullVertices + k] = g * GullVertices + k;
                // The outer corner of each wing triangle is its dark tip.
                colors[g * GullVertices + k] = k % 3 == 2 ? Palette.GullTip : Palette.Gull;
            }
        return new Mesh("Gulls", verts, indices, null, colors);
    }

    /// <summary>Vertices per gull in <see cref="Flock"/>: two wings, each a triangle seen from both sides.</summary>
    public const int GullVertices = 12;

    /// <summary>A round sun with a soft halo, facing −z, unlit.</summary>
    public static Mesh SunDisc(float radius, int segments = 20)
    {
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var core = Palette.Sun;
        var halo = Palette.Sun.WithAlpha(0.35f);
        var clear = Palette.Sun.WithAlpha(0f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            int b = verts.Count;
            verts.AddRange([Vector3.Zero, d0 * radius, d1 * radius, d0 * radius, d0 * radius * 1.35f, d1 * radius * 1.35f, d1 * radius,
                d0 * radius * 1.35f, d0 * radius * 2.6f, d1 * radius * 2.6f, d1 * radius * 1.35f]);
            colors.AddRange([core, core, core, halo, halo, halo, halo, halo, clear, clear, halo]);
            indices.AddRange([b, b + 1, b + 2, b + 3, b + 4, b + 5, b + 3, b + 5, b + 6, b + 7, b + 8, b + 9, b + 7, b + 9, b + 10]);
        }
        var mesh = new Mesh("Sun", [.. verts], [.. indices], null, [.. colors]);
        // Face the viewer (−z) either way round.
        var idx = mesh.Indices;
        var both = new int[idx.Length * 2];
        idx.CopyTo(both, 0);
        for (int t = 0; t < idx.Length; t += 3) { both[idx.Length + t] = idx[t]; both[idx.Length + t + 1] = idx[t + 2]; both[idx.Length + t + 2] = idx[t + 1]; }
        mesh.Indices = both;
        return mesh;
    }
}
