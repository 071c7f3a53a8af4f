using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;
using Marivane.Voyage;

namespace Marivane.Content;

/// <summary>
/// The visible port: a stone quay along local z with its edge at x = 0 and its top at y = 0
/// (the dock point), bollards, lamps and a gangway on it, a terminal, colourful houses and
/// trees further out in +x. Each port number gets its own colours and layout; the whole port
/// is baked into one mesh (one draw call).
/// </summary>
public static class PortModels
{
    /// <summary>The passengers' walk, port-local: from the terminal's door along the quay to the gangway's end.</summary>
    public static readonly Vector3[] PathPoints =
    [
        new(3.75f, 0f, -3.4f),
        new(2.7f, 0f, -3.0f),
        new(1.7f, 0f, -2.0f),
        new(1.1f, 0f, -0.7f),
        new(0.2f, 0f, 0f),
    ];

    /// <summary>Where the flag pole stands, port-local, near the quay's +z end.</summary>
    public static readonly Vector3 FlagPosition = new(1.0f, 0f, 5.6f);

    // Quay and land extents (local).
    public const float QuayWidth = 3.2f;
    public const float QuayHalfLength = 7f;
    public const float Bottom = -2f; // 1.5 below the water line

    static readonly Color Stone = Color.FromHex("#8F969F");
    internal static readonly Color StoneLight = Color.FromHex("#E6E8EB");
    static readonly Color StoneWet = Color.FromHex("#5B6570");
    static readonly Color Paving = Color.FromHex("#E4DCCB");
    static readonly Color Grass = Palette.Land;
    static readonly Color Sand = Palette.Sand;
    internal static readonly Color Iron = Color.FromHex("#33404D");
    internal static readonly Color Timber = Color.FromHex("#8A5A3B");
    internal static readonly Color Glass = Color.FromHex("#4F7FB5");
    internal static readonly Color LampGlow = Color.FromHex("#FFE9A3");
    static readonly Color Frame = Color.FromHex("#FFFFFF");
    static readonly Color Safety = Color.FromHex("#F5C242");

    static readonly Color[] Walls =
    [
        Color.FromHex("#F28B82"), Color.FromHex("#FFD966"), Color.FromHex("#8FD9B6"), Color.FromHex("#7EC8E3"),
        Color.FromHex("#C3A6E8"), Color.FromHex("#F7B58B"), Color.FromHex("#F4F1E8"), Color.FromHex("#F9A8C9"),
    ];

    static readonly Color[] Leaves = [Color.FromHex("#4CAF50"), Color.FromHex("#3E9B4F"), Color.FromHex("#7BC96F")];

    static readonly Color[] Accents =
    [
        Palette.Red, Palette.Navy, Color.FromHex("#2EA8A0"), Color.FromHex("#F39C12"), Color.FromHex("#8E5BE8"),
    ];

    internal static readonly Mesh UnitBox = MeshBuilder.Box(1f);
    static readonly Mesh UnitCylinder = MeshBuilder.Cylinder(0.5f, 1f, 10);
    internal static readonly Mesh RoundCylinder = MeshBuilder.Cylinder(0.5f, 1f, 14);
    internal static readonly Mesh Ball = MeshBuilder.Sphere(0.5f, 9, 6);
    internal static readonly Mesh PineCone = MeshBuilder.Cone(0.5f, 1f, 8);
    internal static readonly Mesh Pyramid = MeshBuilder.Cone(1f / MathF.Sqrt(2f), 1f, 4);
    static readonly Mesh Gable = MakeGable();

    /// <summary>
    /// The model of port number <paramref name="seq"/> under <paramref name="parent"/>; it takes
    /// the look of the port's country once the voyage knows it (see <see cref="PortLook"/>).
    /// </summary>
    public static GameObject Create(Transform parent, int seq)
    {
        var go = new GameObject(parent.GameObject.Runtime, $"PortModel_{seq}", parent);
        var r = go.AddComponent<MeshRenderer>();
        var look = go.AddComponent<PortLook>();
        look.Seq = seq;
        look.View = parent.GameObject.GetComponent<PortView>();
        look.Renderer = r;
        look.Refresh();
        return go;
    }

    /// <summary>The baked mesh of port number <paramref name="seq"/> in the default look (deterministic).</summary>
    public static Mesh BuildMesh(int seq) => BuildMesh(seq, CountryStyles.Default);

    /// <summary>The baked mesh of port number <paramref name="seq"/> in a country's look (deterministic).</summary>
    public static Mesh BuildMesh(int seq, CountryStyle style)
    {
        var rng = new GameRandom(0x9E3779B97F4A7C15UL ^ (ulong)(uint)seq * 0xBF58476D1CE4E5B9UL);
        var parts = new List<MeshPart>(500);
        var accent = Accents[Pick(rng, Accents.Length)];
        AddQuay(parts);
        AddLand(parts, rng, style.Ground);
        AddGangway(parts, accent);
        AddQuayFurniture(parts);
        AddTerminal(parts, accent);
        var lots = AddHouses(parts, rng, style);
        AddTrees(parts, rng, lots, style);
        PortLandmarks.Add(parts, style.Coast, style, CoastSpot);
        PortLandmarks.Add(parts, style.Skyline, style, SkylineSpot);
        switch (((seq % 3) + 3) % 3)
        {
            case 1: AddCrane(parts, accent, rng); break;
            case 2: AddContainers(parts, rng); break;
        }
        return MeshBuilder.Combine(parts, $"Port_{seq}_{style.Country}");
    }

    /// <summary>The small round rock at the promenade's far end, where a lighthouse or the like stands.</summary>
    public static readonly Vector3 CoastSpot = new(3.2f, 0f, 7.9f);

    /// <summary>The place behind the houses where the country's tall landmark stands.</summary>
    public static readonly Vector3 SkylineSpot = new(11.2f, 0.08f, 6.6f);

    static int Pick(GameRandom rng, int n) => rng.Range(0, n);

    internal static Matrix4x4 At(Vector3 size, Vector3 centre) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);

    internal static Matrix4x4 At(Vector3 size, float yawDeg, Vector3 centre) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);

    internal static void Box(List<MeshPart> parts, Vector3 min, Vector3 max, Color c) =>
        parts.Add((UnitBox, At(max - min, (min + max) * 0.5f), c));

    // Upright cylinder standing on y0.
    internal static void Post(List<MeshPart> parts, float x, float y0, float z, float radius, float height, Color c, Mesh? mesh = null) =>
        parts.Add((mesh ?? UnitCylinder, At(new Vector3(radius * 2, height, radius * 2), new Vector3(x, y0 + height * 0.5f, z)), c));

    // A triangular prism: base across x (-0.5..0.5) at y 0, apex at y 1, along z -0.5..0.5.
    static Mesh MakeGable()
    {
        var tri = MeshBuilder.Extrude([new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 1f)], 1f);
        // The outline lies in x–z and is pushed along y: turn it so the apex points up and the length runs along z.
        var m = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, 0.5f);
        return MeshBuilder.Combine([new MeshPart(tri, m, Color.White)], "Gable");
    }

    static void AddQuay(List<MeshPart> parts)
    {
        float z0 = -QuayHalfLength, z1 = QuayHalfLength;
        // The quay block, a lighter edge and a thin safety line, a dark wet band at the water.
        Box(parts, new(0.02f, Bottom, z0), new(QuayWidth, -0.04f, z1), Stone);
        Box(parts, new(0f, -0.06f, z0), new(0.34f, 0.02f, z1), StoneLight);
        Box(parts, new(0.34f, -0.05f, z0), new(QuayWidth, 0f, z1), Color.FromHex("#A3AAB3"));
        Box(parts, new(0.42f, 0f, z0 + 0.2f), new(0.5f, 0.008f, z1 - 0.2f), Safety);
        Box(parts, new(0.01f, Bottom, z0), new(0.06f, -0.62f, z1), StoneWet);
        // Slab joints across the quay top.
        for (float z = z0 + 1.4f; z < z1; z += 1.4f)
            Box(parts, new(0.36f, 0f, z - 0.02f), new(QuayWidth, 0.006f, z + 0.02f), Color.FromHex("#8A919A"));
        // Timber fenders on the sea face, clear of the ship's side.
        for (float z = z0 + 0.8f; z < z1; z += 1.6f)
            Box(parts, new(-0.08f, -0.75f, z - 0.14f), new(0.02f, -0.05f, z + 0.14f), Timber);
        // Piles under the quay's ends, standing in the sea.
        foreach (float z in new[] { z0 - 0.35f, z1 + 0.35f })
            for (float x = 0.4f; x < QuayWidth; x += 0.9f)
                Post(parts, x, Bottom, z, 0.16f, -0.1f - Bottom, Timber);
        foreach (float z in new[] { z0 - 0.35f, z1 + 0.35f })
            Box(parts, new(0.1f, -0.2f, z - 0.3f), new(QuayWidth, -0.04f, z + 0.3f), Timber);
    }

    static void AddLand(List<MeshPart> parts, GameRandom rng, Color ground)
    {
        // Promenade behind the quay, then grass on a sandy shelf.
        Box(parts, new(QuayWidth, Bottom, -8f), new(4.6f, 0.02f, 8f), Paving);
        Box(parts, new(4.6f, Bottom, -8f), new(15f, 0.08f, 8f), ground);
        Box(parts, new(QuayWidth + 0.3f, Bottom, -8.7f), new(15.6f, -0.3f, 8.7f), Sand);
        Box(parts, new(QuayWidth + 0.8f, Bottom, -9.2f), new(16.2f, -0.52f, 9.2f), Color.FromHex("#D9C38E"));
        // A kerb line between promenade and grass.
        Box(parts, new(4.55f, 0f, -8f), new(4.7f, 0.12f, 8f), StoneLight);
        // A path through the grass up to the houses.
        float pz = rng.Range(-0.5f, 2.5f);
        Box(parts, new(4.7f, 0.08f, pz - 0.45f), new(15f, 0.1f, pz + 0.45f), Paving);
    }

    static void AddGangway(List<MeshPart> parts, Color accent)
    {
        // A short boarding bridge at z 0: deck plank, rails and posts, reaching the quay's edge.
        Box(parts, new(-0.08f, 0f, -0.42f), new(1.3f, 0.06f, 0.42f), Color.FromHex("#F2F2F2"));
        Box(parts, new(-0.08f, 0.06f, -0.42f), new(1.3f, 0.075f, 0.42f), Color.FromHex("#8C9399"));
        foreach (float z in new[] { -0.42f, 0.42f })
        {
            Box(parts, new(-0.05f, 0.55f, z - 0.03f), new(1.3f, 0.6f, z + 0.03f), accent);
            Box(parts, new(-0.05f, 0.3f, z - 0.015f), new(1.3f, 0.33f, z + 0.015f), Frame);
            foreach (float x in new[] { -0.02f, 0.62f, 1.26f })
                Box(parts, new(x - 0.03f, 0.06f, z - 0.03f), new(x + 0.03f, 0.6f, z + 0.03f), Frame);
        }
        // A striped canopy over the gangway's quay end.
        Box(parts, new(0.9f, 1.35f, -0.6f), new(1.9f, 1.43f, 0.6f), accent);
        Box(parts, new(0.9f, 1.43f, -0.2f), new(1.9f, 1.45f, 0.2f), Frame);
        foreach (float z in new[] { -0.55f, 0.55f })
            Post(parts, 1.8f, 0f, z, 0.04f, 1.36f, Frame);
    }

    static void AddQuayFurniture(List<MeshPart> parts)
    {
        foreach (float z in new[] { -6.1f, -3.9f, 2.3f, 4.2f, 6.6f })
        {
            Post(parts, 0.55f, 0f, z, 0.11f, 0.26f, Iron);
            Post(parts, 0.55f, 0.26f, z, 0.15f, 0.06f, Iron);
        }
        foreach (float z in new[] { -5.6f, -1.3f, 2.9f, 6.2f })
        {
            Post(parts, 2.85f, 0f, z, 0.09f, 0.12f, Iron);
            Post(parts, 2.85f, 0.12f, z, 0.045f, 1.55f, Iron);
            Box(parts, new(2.55f, 1.62f, z - 0.03f), new(2.87f, 1.66f, z + 0.03f), Iron);
            parts.Add((Ball, At(new Vector3(0.22f, 0.22f, 0.22f), new Vector3(2.55f, 1.56f, z)), LampGlow));
        }
        // Life rings on posts at the edge, and a little kiosk with a striped awning.
        var ring = MeshBuilder.Torus(0.2f, 0.06f, 14, 6);
        foreach (float z in new[] { -2.6f, 1.6f })
        {
            Box(parts, new(0.72f, 0f, z - 0.03f), new(0.78f, 0.62f, z + 0.03f), Frame);
            var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.68f, 0.42f, z);
            parts.Add((ring, turn, Palette.Red));
            for (int q = 0; q < 4; q++)
            {
                float a = q * MathF.PI / 2f + MathF.PI / 4f;
                Box(parts, new(0.6f, 0.42f + MathF.Sin(a) * 0.2f - 0.035f, z + MathF.Cos(a) * 0.2f - 0.035f),
                    new(0.76f, 0.42f + MathF.Sin(a) * 0.2f + 0.035f, z + MathF.Cos(a) * 0.2f + 0.035f), Frame);
            }
        }
        Box(parts, new(2.3f, 0f, 0.7f), new(3.0f, 0.85f, 1.5f), Color.FromHex("#FFFFFF"));
        Box(parts, new(2.26f, 0.55f, 0.75f), new(2.3f, 0.8f, 1.45f), Palette.Navy);
        for (int st = 0; st < 4; st++)
            Box(parts, new(2.15f, 0.95f, 0.62f + st * 0.225f), new(3.05f, 1.0f, 0.62f + (st + 1) * 0.225f), st % 2 == 0 ? Palette.Red : Frame);
        Box(parts, new(2.5f, 0.85f, 0.95f), new(2.8f, 0.95f, 1.25f), Palette.Gold);
        // Crates and barrels waiting on the quay.
        Box(parts, new(2.3f, 0f, -6.8f), new(2.8f, 0.45f, -6.3f), Timber);
        Box(parts, new(2.35f, 0.45f, -6.75f), new(2.75f, 0.8f, -6.35f), Color.FromHex("#B07A4F"));
        Post(parts, 1.8f, 0f, -6.6f, 0.18f, 0.5f, Palette.Navy, RoundCylinder);
        Post(parts, 1.45f, 0f, -6.4f, 0.18f, 0.5f, Palette.Red, RoundCylinder);

        // A plinth under the flag pole and a couple of benches.
        Box(parts, FlagPosition + new Vector3(-0.25f, 0f, -0.25f), FlagPosition + new Vector3(0.25f, 0.1f, 0.25f), StoneLight);
        foreach (float z in new[] { -4.8f, 4.9f })
        {
            Box(parts, new(3.55f, 0.26f, z - 0.5f), new(3.85f, 0.31f, z + 0.5f), Timber);
            Box(parts, new(3.8f, 0.31f, z - 0.5f), new(3.86f, 0.58f, z + 0.5f), Timber);
            foreach (float dz in new[] { -0.42f, 0.42f })
                Box(parts, new(3.6f, 0f, z + dz - 0.03f), new(3.82f, 0.26f, z + dz + 0.03f), Iron);
        }
    }

    static void AddTerminal(List<MeshPart> parts, Color accent)
    {
        // The terminal faces the quay; its door is where the passengers' walk begins.
        var min = new Vector3(4.1f, 0f, -5.2f);
        var max = new Vector3(6.9f, 1.7f, -1.8f);
        Box(parts, min, max, Color.FromHex("#F7F7F2"));
        // Glass front with mullions, a door, a flat roof with an overhang in the port's colour.
        Box(parts, new(4.06f, 0.25f, -5.0f), new(4.1f, 1.35f, -2.0f), Glass);
        for (float z = -4.4f; z < -2.0f; z += 0.6f)
            Box(parts, new(4.02f, 0.25f, z - 0.025f), new(4.07f, 1.35f, z + 0.025f), Frame);
        Box(parts, new(4.0f, 0f, -3.8f), new(4.06f, 1.05f, -3.0f), Color.FromHex("#2B4C7E"));
        Box(parts, new(3.7f, 1.7f, -5.5f), new(7.2f, 1.86f, -1.5f), accent);
        Box(parts, new(4.8f, 1.86f, -4.6f), new(6.6f, 2.5f, -2.4f), Color.FromHex("#F7F7F2"));
        Box(parts, new(4.76f, 2.0f, -4.4f), new(4.8f, 2.35f, -2.6f), Glass);
        Box(parts, new(4.7f, 2.5f, -4.7f), new(6.7f, 2.6f, -2.3f), accent);
        // Sign board above the door.
        Box(parts, new(3.9f, 1.42f, -4.1f), new(4.0f, 1.66f, -2.7f), Palette.Navy);
        Box(parts, new(3.88f, 1.5f, -3.9f), new(3.9f, 1.58f, -2.9f), Palette.Gold);
        // Windows on the side the boarding camera sees.
        for (float x = 4.6f; x < 6.8f; x += 0.7f)
            Box(parts, new(x - 0.22f, 0.7f, -5.24f), new(x + 0.22f, 1.3f, -5.2f), Glass);
    }

    readonly record struct Lot(float X, float Z, float Radius);

    static List<Lot> AddHouses(List<MeshPart> parts, GameRandom rng, CountryStyle style)
    {
        // Rows of candidate lots behind the promenade; the terminal's corner stays free.
        var lots = new List<Lot>();
        var candidates = new List<Vector2>();
        foreach (float x in new[] { 5.6f, 8.0f, 10.6f, 13.0f })
            foreach (float z in new[] { -6.4f, -3.8f, -1.1f, 1.5f, 4.1f, 6.6f })
            {
                if (x < 7.5f && z < -1.5f) continue; // the terminal
                if (x > 10f && z > 3.5f) continue; // the skyline landmark
                candidates.Add(new Vector2(x, z));
            }
        rng.Shuffle(candidates);
        int count = rng.Range(5, 8);
        // The front row (nearest the quay) always gets at least two houses: it is what the camera sees.
        candidates.Sort((a, b) => (a.X < 7f ? 0 : 1).CompareTo(b.X < 7f ? 0 : 1));
        var front = candidates.Where(c => c.X < 7f).Take(rng.Range(2, 4)).ToList();
        var chosen = front.Concat(candidates.Except(front).OrderBy(_ => rng.Value()).Take(count - front.Count)).ToList();
        foreach (var c in chosen)
        {
            float w = rng.Range(1.5f, 2.1f);   // along x
            float d = rng.Range(1.5f, 2.1f);   // along z
            float h = rng.Range(1.2f, 2.8f);
            float x = c.X + rng.Range(-0.2f, 0.2f), z = c.Y + rng.Range(-0.2f, 0.2f);
            var wall = style.Walls[Pick(rng, style.Walls.Length)];
            var roof = style.Roofs[Pick(rng, style.Roofs.Length)];
            var shape = style.RoofShapes[Pick(rng, style.RoofShapes.Length)];
            AddHouse(parts, rng, new Vector3(x, 0.08f, z), w, d, h, wall, roof, shape);
            lots.Add(new Lot(x, z, MathF.Max(w, d) * 0.6f));
        }
        return lots;
    }

    static void AddHouse(List<MeshPart> parts, GameRandom rng, Vector3 at, float w, float d, float h, Color wall, Color roof, RoofShape shape)
    {
        Box(parts, at + new Vector3(-w / 2, 0, -d / 2), at + new Vector3(w / 2, h, d / 2), wall);
        // Base course.
        Box(parts, at + new Vector3(-w / 2 - 0.04f, 0, -d / 2 - 0.04f), at + new Vector3(w / 2 + 0.04f, 0.16f, d / 2 + 0.04f), StoneLight);
        float roofH = rng.Range(0.7f, 1.1f);
        var roofBase = at + new Vector3(0, h, 0);
        bool ridgeAlongZ = rng.Chance(0.5f);
        switch (shape)
        {
            case RoofShape.Gable:
                var size = ridgeAlongZ ? new Vector3(w + 0.3f, roofH, d + 0.3f) : new Vector3(d + 0.3f, roofH, w + 0.3f);
                parts.Add((Gable, At(size, ridgeAlongZ ? 0f : 90f, roofBase), roof));
                break;
            case RoofShape.Pyramid:
                // The pyramid's base is a diamond before the turn; scaled after it, it covers the walls.
                parts.Add((Pyramid, At(new Vector3(w / 2 + 0.15f, roofH, d / 2 + 0.15f), 45f, roofBase + new Vector3(0, roofH / 2, 0)), roof));
                break;
            case RoofShape.Flat:
                // A roof slab with a low parapet and a little stair house on top.
                Box(parts, roofBase + new Vector3(-w / 2 - 0.06f, 0f, -d / 2 - 0.06f), roofBase + new Vector3(w / 2 + 0.06f, 0.16f, d / 2 + 0.06f), roof);
                Box(parts, roofBase + new Vector3(-w * 0.15f, 0.16f, -d * 0.15f), roofBase + new Vector3(w * 0.2f, 0.55f, d * 0.2f), wall);
                roofH = 0.5f;
                break;
            case RoofShape.Pagoda:
                // Wide flared eaves, a short upper storey and a second, smaller roof.
                parts.Add((Pyramid, At(new Vector3(w / 2 + 0.5f, roofH * 0.45f, d / 2 + 0.5f), 45f, roofBase + new Vector3(0, roofH * 0.22f, 0)), roof));
                Box(parts, roofBase + new Vector3(-w * 0.28f, roofH * 0.3f, -d * 0.28f), roofBase + new Vector3(w * 0.28f, roofH * 0.75f, d * 0.28f), wall);
                parts.Add((Pyramid, At(new Vector3(w * 0.28f + 0.3f, roofH * 0.5f, d * 0.28f + 0.3f), 45f, roofBase + new Vector3(0, roofH * 0.98f, 0)), roof));
                break;
            case RoofShape.Dome:
                Box(parts, roofBase + new Vector3(-w / 2 - 0.06f, 0f, -d / 2 - 0.06f), roofBase + new Vector3(w / 2 + 0.06f, 0.12f, d / 2 + 0.06f), wall);
                float r = MathF.Min(w, d) * 0.7f;
                parts.Add((Ball, At(new Vector3(r, r * 0.9f, r), roofBase + new Vector3(0, 0.12f, 0)), roof));
                roofH = r * 0.45f;
                break;
        }
        // Chimney on some.
        if (shape is RoofShape.Gable or RoofShape.Pyramid && rng.Chance(0.5f))
            Box(parts, roofBase + new Vector3(w * 0.2f, 0.1f, -d * 0.15f), roofBase + new Vector3(w * 0.2f + 0.22f, roofH * 0.9f, -d * 0.15f + 0.22f), Color.FromHex("#B5533C"));

        // Windows on the faces seen from the sea (−x) and the approach (−z); a door on −x.
        int floors = h > 1.9f ? 2 : 1;
        int perRowX = d > 1.8f ? 3 : 2;
        int perRowZ = w > 1.8f ? 3 : 2;
        for (int f = 0; f < floors; f++)
        {
            float wy = 0.45f + f * 0.95f;
            for (int i = 0; i < perRowX; i++)
            {
                float wz = at.Z - d / 2 + d * (i + 1) / (perRowX + 1);
                if (f == 0 && i == perRowX / 2) continue; // the door goes here
                Window(parts, new Vector3(at.X - w / 2, at.Y + wy, wz), faceX: true);
            }
            for (int i = 0; i < perRowZ; i++)
            {
                float wx = at.X - w / 2 + w * (i + 1) / (perRowZ + 1);
                Window(parts, new Vector3(wx, at.Y + wy, at.Z - d / 2), faceX: false);
            }
        }
        float dz = at.Z - d / 2 + d * (perRowX / 2 + 1) / (perRowX + 1);
        Box(parts, new(at.X - w / 2 - 0.04f, at.Y, dz - 0.2f), new(at.X - w / 2 + 0.01f, at.Y + 0.75f, dz + 0.2f), Timber);
        Box(parts, new(at.X - w / 2 - 0.14f, at.Y + 0.78f, dz - 0.3f), new(at.X - w / 2 + 0.01f, at.Y + 0.84f, dz + 0.3f), roof);
    }

    static void Window(List<MeshPart> parts, Vector3 centre, bool faceX)
    {
        // A white frame with glass and a sill, standing proud of the wall.
        var frame = faceX ? new Vector3(0.05f, 0.46f, 0.36f) : new Vector3(0.36f, 0.46f, 0.05f);
        var glass = faceX ? new Vector3(0.07f, 0.36f, 0.26f) : new Vector3(0.26f, 0.36f, 0.07f);
        var sill = faceX ? new Vector3(0.1f, 0.05f, 0.42f) : new Vector3(0.42f, 0.05f, 0.1f);
        parts.Add((UnitBox, At(frame, centre), Frame));
        parts.Add((UnitBox, At(glass, centre), Glass));
        parts.Add((UnitBox, At(sill, centre - new Vector3(0, 0.24f, 0)), Frame));
    }

    static void AddTrees(List<MeshPart> parts, GameRandom rng, List<Lot> lots, CountryStyle style)
    {
        int count = rng.Range(5, 9);
        int placed = 0;
        for (int attempt = 0; attempt < 80 && placed < count; attempt++)
        {
            float x = rng.Range(5.0f, 14.4f), z = rng.Range(-7.5f, 7.5f);
            if (x < 7.4f && z < -1.4f) continue; // the terminal
            if (x > 8.9f && z > 3.6f) continue; // the skyline landmark
            bool free = lots.All(l => (new Vector2(l.X - x, l.Z - z)).Length() > l.Radius + 0.7f);
            if (!free) continue;
            lots.Add(new Lot(x, z, 0.6f));
            placed++;
            var leaf = Leaves[Pick(rng, Leaves.Length)];
            float s = rng.Range(0.85f, 1.25f);
            var kind = style.Trees[Pick(rng, style.Trees.Length)];
            if (kind == TreeKind.Palm)
            {
                PortLandmarks.Palm(parts, new Vector3(x, 0.08f, z), s, rng.Range(0f, 360f));
                continue;
            }
            Post(parts, x, 0.08f, z, 0.09f * s, 0.8f * s, Timber);
            if (kind == TreeKind.Leafy)
            {
                parts.Add((Ball, At(new Vector3(1.1f, 1.0f, 1.1f) * s, new Vector3(x, 0.08f + 1.2f * s, z)), leaf));
                parts.Add((Ball, At(new Vector3(0.75f, 0.7f, 0.75f) * s, new Vector3(x + 0.25f * s, 0.08f + 1.75f * s, z - 0.15f * s)), leaf));
            }
            else
            {
                parts.Add((PineCone, At(new Vector3(1.2f, 1.1f, 1.2f) * s, new Vector3(x, 0.08f + 1.1f * s, z)), Palette.PineDark));
                parts.Add((PineCone, At(new Vector3(0.85f, 0.9f, 0.85f) * s, new Vector3(x, 0.08f + 1.7f * s, z)), Palette.PineDark));
            }
        }
        // Flower planters along the promenade.
        foreach (float z in new[] { -0.9f, 1.4f, 3.6f })
        {
            Box(parts, new(3.95f, 0.02f, z - 0.35f), new(4.35f, 0.3f, z + 0.35f), StoneLight);
            parts.Add((Ball, At(new Vector3(0.38f, 0.3f, 0.62f), new Vector3(4.15f, 0.36f, z)), Walls[Pick(rng, Walls.Length)]));
        }
    }

    static void AddCrane(List<MeshPart> parts, Color accent, GameRandom rng)
    {
        // A small harbour crane on the quay towards the +z end, its jib reaching to the edge.
        float z = 3.7f, x = 1.9f;
        var yellow = Color.FromHex("#F4B400");
        foreach (float dx in new[] { -0.5f, 0.5f })
            foreach (float dz in new[] { -0.5f, 0.5f })
                Box(parts, new(x + dx - 0.07f, 0f, z + dz - 0.07f), new(x + dx + 0.07f, 2.2f, z + dz + 0.07f), yellow);
        Box(parts, new(x - 0.65f, 2.2f, z - 0.65f), new(x + 0.65f, 2.4f, z + 0.65f), yellow);
        Box(parts, new(x - 0.45f, 2.4f, z - 0.45f), new(x + 0.55f, 3.1f, z + 0.45f), accent);
        Box(parts, new(x - 0.42f, 2.6f, z - 0.46f), new(x + 0.2f, 2.95f, z - 0.44f), Glass);
        Box(parts, new(0.3f, 3.1f, z - 0.12f), new(x + 1.3f, 3.3f, z + 0.12f), yellow); // jib, stops short of the edge
        Box(parts, new(x + 0.8f, 3.3f, z - 0.18f), new(x + 1.4f, 3.6f, z + 0.18f), Iron);  // counterweight
        Box(parts, new(0.48f, 2.5f, z - 0.015f), new(0.51f, 3.1f, z + 0.015f), Iron);      // hoist line
        Box(parts, new(0.38f, 2.4f, z - 0.1f), new(0.62f, 2.5f, z + 0.1f), Iron);
        _ = rng;
    }

    static void AddContainers(List<MeshPart> parts, GameRandom rng)
    {
        // A few stacked containers on the quay towards the +z end.
        var colours = new[] { Color.FromHex("#E2474B"), Color.FromHex("#2E86DE"), Color.FromHex("#27AE60"), Color.FromHex("#F39C12") };
        for (int i = 0; i < 3; i++)
        {
            float z = 3.3f;
            float x = 1.0f + i * 0.72f;
            int stack = rng.Range(1, 3);
            for (int s = 0; s < stack; s++)
            {
                var c = colours[Pick(rng, colours.Length)];
                Box(parts, new(x - 0.32f, s * 0.62f, z - 0.6f), new(x + 0.32f, s * 0.62f + 0.6f, z + 0.8f), c);
                for (float rz = -0.5f; rz < 0.8f; rz += 0.2f)
                    Box(parts, new(x - 0.34f, s * 0.62f + 0.05f, rz - 0.02f), new(x + 0.34f, s * 0.62f + 0.55f, rz + 0.02f), c * new Color(0.85f, 0.85f, 0.85f));
            }
        }
    }
}
