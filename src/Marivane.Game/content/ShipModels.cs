using System.Collections.Concurrent;
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;
using Marivane.Ship;

namespace Marivane.Content;

/// <summary>
/// The ship's exterior, built under the hull in the ship's frame (frame units, see
/// <see cref="ShipFrames"/>): the fixed bow section, five hull tiles, the stern, the
/// superstructure that rises out of the hull in two stages, the lifeboats, the nine floor
/// shells, the landing sparkles, the seats for boarding passengers and the interior camera.
/// Every mesh is baked once per process and shared by every build.
/// </summary>
public static class ShipModels
{
    /// <summary>Where the superstructure waits inside the hull before it rises (local y, z).</summary>
    public static readonly Vector3 CabinsHidden = new(0f, -14f, 3f);
    public static readonly Vector3 BridgeHidden = new(0f, -2.6f, 5f);

    /// <summary>Field of view of the interior camera.</summary>
    public const float InteriorFieldOfView = 40f;

    static readonly Color White = Palette.Hull;
    static readonly Color Navy = Palette.Navy;
    static readonly Color Red = Palette.Red;
    static readonly Color Teak = Palette.Teak;
    static readonly Color TeakDark = Color.FromHex("#A86E3F");
    static readonly Color Trim = Color.FromHex("#FFFFFF");
    static readonly Color Window = Color.FromHex("#33669C");
    static readonly Color WindowLight = Color.FromHex("#4A84B8");
    static readonly Color RailGlass = Color.FromHex("#CFE8F3");
    static readonly Color Glazing = Color.FromHex("#A9D8F0");
    static readonly Color Steel = Color.FromHex("#3A4450");
    static readonly Color SteelLight = Color.FromHex("#8C98A4");
    static readonly Color Soot = Color.FromHex("#1E2328");
    static readonly Color LifeboatOrange = Color.FromHex("#F28C28");
    static readonly Color Lamp = Color.FromHex("#FFE9A3");
    static readonly Color Cream = Color.FromHex("#F3EDE2");
    static readonly Color Parasol = Color.FromHex("#2EA8A0");
    static readonly Color Cushion = Color.FromHex("#2EC4F1");

    // The facility floors' accents and floor coverings (restaurant, gym, mall, rooms).
    static readonly Color[] FacilityAccent =
    [
        Palette.Red, Color.FromHex("#2EA8A0"), Palette.Gold, Color.FromHex("#8E5BE8"),
    ];
    static readonly Color[] FacilityFloor =
    [
        Color.FromHex("#E3C39A"), Color.FromHex("#9DB4C0"), Color.FromHex("#EFE6D8"), Color.FromHex("#D8C3B0"),
    ];

    static readonly ConcurrentDictionary<string, Lazy<Mesh>> Meshes = new();

    static Mesh Cached(string key, Func<Mesh> make) =>
        Meshes.GetOrAdd(key, _ => new Lazy<Mesh>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Builds "ShipBody" under <paramref name="shipHull"/> with every part of the ship and
    /// returns its configured builder (on ShipBody).
    /// </summary>
    public static ShipGenerator2 Build(Runtime runtime, GameObject shipHull, Camera mainCam)
    {
        var body = shipHull.CreateChild("ShipBody");
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        body.Transform.LocalScale = new Vector3(0.2f);
        var gen = body.AddComponent<ShipGenerator2>();
        gen.main_Cam = mainCam;
        gen.ease = Engine.Time.Ease.OutBack;
        gen.moveOffset = 0f;
        gen.tileLength = 5;
        gen.totalFloors = ShipFrames.Floors;

        BuildForward(body);
        for (int i = 0; i < 5; i++) gen.H_Tilables.Add(BuildTile(body, i));
        gen.back = BuildStern(body);

        var cabins = Part(body, "upperLayer_cabins", Cached("cabins", CabinsMesh));
        cabins.Transform.LocalPosition = CabinsHidden;
        var bridge = Part(body, "upperLayer_bridge", Cached("bridge", BridgeMesh));
        bridge.Transform.LocalPosition = BridgeHidden;
        gen.uperlLayers.Add(cabins.Transform);
        gen.uperlLayers.Add(bridge.Transform);

        gen.smallboat_floor2 = BuildBoats(body, "smallboat_floor2", BoatsCentre(2), Cached("boats2", () => BoatsMesh(2)));
        gen.smallboat_floor3 = BuildBoats(body, "smallboat_floor3", BoatsCentre(3), Cached("boats3", () => BoatsMesh(3)));

        var floors = body.CreateChild("allFloors");
        gen.allFloorParent = floors.Transform;
        gen.floorInstance = new GameObject?[ShipFrames.Floors];
        for (int k = 1; k <= ShipFrames.Floors; k++)
        {
            int floor = k;
            gen.floorTemplates.Add(parent => CreateFloor(parent, floor));
        }

        gen.sparks = BuildSparks(body);
        gen.restaurant_Cam = BuildInteriorCamera(runtime, body.Transform, mainCam);
        return gen;
    }

    static GameObject Part(GameObject parent, string name, Mesh mesh)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        return go;
    }

    /// <summary>A standing place for a boarding passenger; its +z is the way the figure faces.</summary>
    static void Seat(GameObject parent, Vector3 at, float yawDeg)
    {
        var seat = parent.CreateChild("SpawnPoint");
        seat.Transform.LocalPosition = at;
        seat.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        seat.AddComponent<SpawnPoint>();
    }

    /// <summary>A yaw that faces from a point towards (dx, dz).</summary>
    static float Facing(float dx, float dz) => MathF.Atan2(dx, dz) * 180f / MathF.PI;

    // ---- the fixed forward section ----

    static void BuildForward(GameObject body)
    {
        var front = Part(body, "FrontSection", Cached("forward", ForwardMesh));
        var decor = front.CreateChild("bowDecor");
        decor.AddComponent<FrontPart>();
        Part(decor, "bowFittings", Cached("bowDecor", BowDecorMesh));

        // The bow deck, in front of the floors: along both rails and up towards the stem.
        (float x, float z, float yaw)[] seats =
        [
            (-4.3f, 11.2f, -90f), (4.3f, 11.2f, 90f), (-3.7f, 13.4f, -75f), (3.7f, 13.4f, 75f),
            (-2.9f, 15.5f, -55f), (2.9f, 15.5f, 55f), (-1.4f, 17.4f, -20f), (1.4f, 17.4f, 20f),
            (-1.9f, 11.6f, 0f), (1.9f, 11.6f, 0f),
        ];
        foreach (var (x, z, yaw) in seats) Seat(front, new Vector3(x, ShipFrames.DeckY, z), yaw);
    }

    static Mesh ForwardMesh()
    {
        var m = new ShipMesh();
        HullShape.Loft(m, HullShape.Forward(ShipFrames.ForwardSectionAft, 12), Vector3.Zero, White, Navy, Red, Teak, capFront: false, capBack: true);
        Bulwark(m);
        Planks(m, -5.2f, 5.2f, 10.4f, 21.5f, z => HullShape.ForwardX(0, z) - 0.5f);
        Railing(m, 5.85f, ShipFrames.ForwardSectionAft + 0.1f, 9.2f, 1.5f);
        Railing(m, -5.85f, ShipFrames.ForwardSectionAft + 0.1f, 9.2f, 1.5f);
        LifeRing(m, new Vector3(5.97f, 5.75f, -4.2f));
        LifeRing(m, new Vector3(-5.97f, 5.75f, 4.5f));

        // Portholes along both sides, clear of the starboard door.
        for (float z = -6.4f; z < 17.5f; z += 2.2f)
        {
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                if (side > 0 && MathF.Abs(z) < 2.6f) continue;
                float x = HullShape.ForwardXAt(2.3f, z);
                var n = HullShape.ForwardNormal(2.3f, z);
                n.X *= side;
                Porthole(m, new Vector3(x * side, 2.3f, z), n);
            }
        }

        // The door's opening on the starboard side at midship.
        m.Box(new Vector3(5.99f, 2.5f, -1.95f), new Vector3(6.05f, 4.95f, 1.95f), Navy);
        m.Box(new Vector3(5.99f, 2.35f, -2.1f), new Vector3(6.06f, 2.5f, 2.1f), Trim);

        // Anchors in their hawse pipes near the stem.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f]) Anchor(m, side, 19.2f, 3.3f);

        // A gold line along the bow under the bulwark's top, and the ship's star.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = HullShape.ForwardNormal(4.5f, 17f);
            n.X *= side;
            m.Plate(new Vector3(HullShape.ForwardXAt(4.5f, 17f) * side, 4.5f, 17f) + n * 0.04f, n, 0.55f, 0.06f, Palette.Gold);
        }
        return m.Build("ShipForward");
    }

    // The bow's bulwark: a thin wall on the deck edge that rises towards the stem.
    static void Bulwark(ShipMesh m)
    {
        const int steps = 16;
        const float z0 = 9f, z1 = 22.96f, thick = 0.22f;
        float H(float z) { float s = (z - z0) / (z1 - z0); return 0.35f + 1.35f * s * s; }
        for (int i = 0; i < steps; i++)
        {
            float za = z0 + (z1 - z0) * i / steps, zb = z0 + (z1 - z0) * (i + 1) / steps;
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var na = HullShape.ForwardNormal(5f, za); na.X *= side;
                var nb = HullShape.ForwardNormal(5f, zb); nb.X *= side;
                var oa = new Vector3(HullShape.ForwardX(0, za) * side, 5f, za);
                var ob = new Vector3(HullShape.ForwardX(0, zb) * side, 5f, zb);
                var ia = oa - na * thick;
                var ib = ob - nb * thick;
                if (ia.X * side < 0) ia.X = 0;
                if (ib.X * side < 0) ib.X = 0;
                var up = (float z) => new Vector3(0f, H(z), 0f);
                m.Quad(oa, ob, ob + up(zb), oa + up(za), White, (na + nb) * 0.5f);
                m.Quad(ia, ib, ib + up(zb), ia + up(za), White, -(na + nb) * 0.5f);
                m.Quad(oa + up(za), ob + up(zb), ib + up(zb), ia + up(za), Trim, Vector3.UnitY);
            }
        }
    }

    // Darker plank lines across a teak deck (x from x0 to x1, z from z0 to z1, kept inside the rails).
    static void Planks(ShipMesh m, float x0, float x1, float z0, float z1, Func<float, float> halfWidth)
    {
        for (float x = x0; x <= x1 + 1e-3f; x += 1.3f)
        {
            float zEnd = z0;
            for (float z = z0; z < z1; z += 0.25f)
                if (halfWidth(z) > MathF.Abs(x)) zEnd = z;
            if (zEnd - z0 < 0.5f) continue;
            m.Box(new Vector3(x - 0.05f, 5f, z0), new Vector3(x + 0.05f, 5.02f, zEnd), TeakDark);
        }
    }

    /// <summary>A white railing along z at <paramref name="x"/>: posts, a top rail and a middle rail.</summary>
    static void Railing(ShipMesh m, float x, float z0, float z1, float spacing, float y = 5f, float height = 1.2f)
    {
        int posts = Math.Max(1, (int)MathF.Round((z1 - z0) / spacing));
        for (int i = 0; i <= posts; i++)
        {
            float z = z0 + (z1 - z0) * i / posts;
            m.Box(new Vector3(x - 0.06f, y, z - 0.06f), new Vector3(x + 0.06f, y + height, z + 0.06f), Trim);
        }
        m.Box(new Vector3(x - 0.08f, y + height - 0.08f, z0), new Vector3(x + 0.08f, y + height + 0.04f, z1), Trim);
        m.Box(new Vector3(x - 0.04f, y + height * 0.5f - 0.04f, z0), new Vector3(x + 0.04f, y + height * 0.5f + 0.04f, z1), Trim);
    }

    /// <summary>A railing across x at <paramref name="z"/>.</summary>
    static void RailingX(ShipMesh m, float z, float x0, float x1, float spacing, float y = 5f, float height = 1.2f)
    {
        int posts = Math.Max(1, (int)MathF.Round((x1 - x0) / spacing));
        for (int i = 0; i <= posts; i++)
        {
            float x = x0 + (x1 - x0) * i / posts;
            m.Box(new Vector3(x - 0.06f, y, z - 0.06f), new Vector3(x + 0.06f, y + height, z + 0.06f), Trim);
        }
        m.Box(new Vector3(x0, y + height - 0.08f, z - 0.08f), new Vector3(x1, y + height + 0.04f, z + 0.08f), Trim);
        m.Box(new Vector3(x0, y + height * 0.5f - 0.04f, z - 0.04f), new Vector3(x1, y + height * 0.5f + 0.04f, z + 0.04f), Trim);
    }

    /// <summary>A glass balustrade along z: a light panel under a white top rail.</summary>
    static void GlassRail(ShipMesh m, float x, float z0, float z1, float y, float height = 1.1f)
    {
        m.Box(new Vector3(x - 0.04f, y, z0), new Vector3(x + 0.04f, y + height - 0.1f, z1), RailGlass);
        m.Box(new Vector3(x - 0.09f, y + height - 0.1f, z0), new Vector3(x + 0.09f, y + height, z1), Trim);
    }

    static void GlassRailX(ShipMesh m, float z, float x0, float x1, float y, float height = 1.1f)
    {
        m.Box(new Vector3(x0, y, z - 0.04f), new Vector3(x1, y + height - 0.1f, z + 0.04f), RailGlass);
        m.Box(new Vector3(x0, y + height - 0.1f, z - 0.09f), new Vector3(x1, y + height, z + 0.09f), Trim);
    }

    static void Porthole(ShipMesh m, Vector3 at, Vector3 normal)
    {
        m.Plate(at + normal * 0.02f, normal, 0.52f, 0.06f, SteelLight, ShipMesh.DiscFace);
        m.Plate(at + normal * 0.05f, normal, 0.38f, 0.06f, Window, ShipMesh.DiscFace);
    }

    static void LifeRing(ShipMesh m, Vector3 at)
    {
        var torus = Cached("lifeRingTorus", () => MeshBuilder.Torus(0.42f, 0.13f, 12, 6));
        // The ring hangs on the rail, facing out to sea (its axis along x).
        var face = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at);
        m.Add(torus, face, LifeboatOrange);
        m.Box(at + new Vector3(-0.04f, -0.08f, -0.5f), at + new Vector3(0.04f, 0.08f, -0.25f), Trim);
        m.Box(at + new Vector3(-0.04f, -0.08f, 0.25f), at + new Vector3(0.04f, 0.08f, 0.5f), Trim);
    }

    static void Anchor(ShipMesh m, float side, float z, float y)
    {
        float x = HullShape.ForwardXAt(y, z) * side;
        var n = HullShape.ForwardNormal(y, z);
        n.X *= side;
        var at = new Vector3(x, y, z) + n * 0.12f;
        m.Plate(at, n, 0.6f, 0.1f, Steel);
        // Shank, the stock ring and the two flukes, lying against the hull.
        var down = new Vector3(0f, -1f, 0f);
        var shankTop = at + n * 0.1f + new Vector3(0, -0.2f, 0);
        var shankFoot = shankTop + down * 1.7f;
        m.Rod(shankTop, shankFoot, 0.12f, Soot);
        var along = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
        m.Rod(shankFoot, shankFoot + along * 0.6f + new Vector3(0, 0.45f, 0), 0.1f, Soot);
        m.Rod(shankFoot, shankFoot - along * 0.6f + new Vector3(0, 0.45f, 0), 0.1f, Soot);
        m.Rod(shankTop - along * 0.35f, shankTop + along * 0.35f, 0.07f, Soot);
    }

    static Mesh BowDecorMesh()
    {
        var m = new ShipMesh();
        // The foremast with its yard, stays and a masthead light.
        var foot = new Vector3(0f, 5f, 13.4f);
        m.Post(foot, 0.34f, 0.5f, Steel);
        m.Post(foot, 0.2f, 8.6f, Navy, ShipMesh.RoundCylinder);
        m.Box(new Vector3(-1.7f, 11.4f, 13.3f), new Vector3(1.7f, 11.6f, 13.5f), Trim);
        m.Sphere(new Vector3(0f, 13.75f, 13.4f), new Vector3(0.5f), Lamp);
        m.Sphere(new Vector3(-1.6f, 11.7f, 13.4f), new Vector3(0.25f), Palette.Red);
        m.Sphere(new Vector3(1.6f, 11.7f, 13.4f), new Vector3(0.25f), Palette.Money);
        m.Rod(new Vector3(0f, 13.3f, 13.4f), new Vector3(0f, 5.9f, 22.4f), 0.04f, Steel);
        m.Rod(new Vector3(0f, 12.5f, 13.4f), new Vector3(-3.2f, 5f, 10.8f), 0.03f, Steel);
        m.Rod(new Vector3(0f, 12.5f, 13.4f), new Vector3(3.2f, 5f, 10.8f), 0.03f, Steel);
        // Windlasses with their chains running to the hawse pipes.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var w = new Vector3(1.25f * side, 5f, 19.2f);
            m.Box(w + new Vector3(-0.55f, 0f, -0.5f), w + new Vector3(0.55f, 0.35f, 0.5f), Steel);
            m.Rod(w + new Vector3(-0.5f, 0.75f, 0f), w + new Vector3(0.5f, 0.75f, 0f), 0.42f, SteelLight);
            m.Rod(w + new Vector3(-0.55f, 0.75f, 0f), w + new Vector3(-0.45f, 0.75f, 0f), 0.5f, Palette.Red);
            m.Rod(w + new Vector3(0f, 0.35f, 0.45f), new Vector3(HullShape.ForwardX(0, 20.6f) * side * 0.8f, 5.05f, 20.6f), 0.09f, Soot);
        }
        // Bollards and a hatch.
        foreach (var (x, z) in new[] { (3.9f, 15.2f), (4.7f, 11.9f) })
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                m.Post(new Vector3(x * side, 5f, z - 0.3f), 0.2f, 0.55f, Steel);
                m.Post(new Vector3(x * side, 5f, z + 0.3f), 0.2f, 0.55f, Steel);
                m.Box(new Vector3(x * side - 0.3f, 5f, z - 0.6f), new Vector3(x * side + 0.3f, 5.12f, z + 0.6f), Steel);
            }
        m.Box(new Vector3(-1.0f, 5f, 16.3f), new Vector3(1.0f, 5.35f, 17.9f), TeakDark);
        m.Box(new Vector3(-1.08f, 5.3f, 16.22f), new Vector3(1.08f, 5.42f, 17.98f), Navy);
        return m.Build("BowDecor");
    }

    // ---- hull tiles ----

    static Transform BuildTile(GameObject body, int index)
    {
        float depth = ShipFrames.TileDepth;
        var tile = body.CreateChild($"H_Tile_{index}");
        tile.Transform.LocalPosition = new Vector3(0f, 0f, TileCentreZ(index));

        // First child: the hull segment, a unit-depth slice stretched to the tile's depth.
        var segment = Part(tile, "segment", Cached("tileSlice", TileSliceMesh));
        segment.Transform.LocalScale = new Vector3(1f, 1f, depth);

        // Second child: the deck furniture. Along the sides it stays in every view; in the middle
        // of the deck it stands inside the first floor and steps aside for the interior views.
        var decor = tile.CreateChild("deckDecor");
        if (index < 2) decor.AddComponent<MiddlePart>();
        else decor.AddComponent<FloorPart>();
        Part(decor, "furniture", Cached($"tileDecor{index}", () => TileDecorMesh(index)));

        Part(tile, "sides", Cached("tileSides", TileSidesMesh));
        if (index == AftDoorTile) Part(tile, "doorway", Cached("tileDoorway", DoorwayMesh));

        foreach (float z in (ReadOnlySpan<float>)[-8f, -4f, 0f, 4f, 8f])
        {
            Seat(tile, new Vector3(5.8f, ShipFrames.DeckY, z), 90f);
            Seat(tile, new Vector3(-5.8f, ShipFrames.DeckY, z), -90f);
        }
        tile.SetActive(false);
        return tile.Transform;
    }

    static Mesh TileSliceMesh()
    {
        var m = new ShipMesh();
        HullShape.Loft(m, HullShape.Straight(-0.5f, 0.5f), Vector3.Zero, White, Navy, Red, Teak, capFront: true, capBack: true);
        return m.Build("HullTileSlice");
    }

    /// <summary>The grown ship's door is on this hull tile, near its middle, so a long ship lies centred along the quay.</summary>
    public const int AftDoorTile = 1;

    /// <summary>Frame z of the grown ship's door (the middle of <see cref="AftDoorTile"/>).</summary>
    public static float AftDoorFrameZ => TileCentreZ(AftDoorTile);

    // The door's opening on the starboard side, over the portholes there.
    static Mesh DoorwayMesh()
    {
        var m = new ShipMesh();
        m.Box(new Vector3(5.99f, 2.5f, -1.95f), new Vector3(6.08f, 4.95f, 1.95f), Navy);
        m.Box(new Vector3(5.99f, 2.35f, -2.1f), new Vector3(6.09f, 2.5f, 2.1f), Trim);
        return m.Build("HullDoorway");
    }

    static Mesh TileSidesMesh()
    {
        var m = new ShipMesh();
        float h = ShipFrames.TileDepth * 0.5f;
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            // Two rows of portholes, the upper one offset, along the whole tile.
            for (float z = -h + 1.15f; z < h - 0.5f; z += 2.3f)
            {
                Porthole(m, new Vector3(6f * side, 2.3f, z), new Vector3(side, 0f, 0f));
                if (z + 1.15f < h - 0.5f) Porthole(m, new Vector3(6f * side, 3.5f, z + 1.15f), new Vector3(side, 0f, 0f));
            }
            Railing(m, 5.85f * side, -h, h, 1.75f);
        }
        LifeRing(m, new Vector3(5.97f, 5.75f, 1.5f));
        LifeRing(m, new Vector3(-5.97f, 5.75f, -1.5f));
        // A deck seam where the tiles meet.
        m.Box(new Vector3(-5.8f, 5f, h - 0.06f), new Vector3(5.8f, 5.015f, h), TeakDark);
        return m.Build("HullTileSides");
    }

    static Mesh TileDecorMesh(int index)
    {
        var m = new ShipMesh();
        switch (index)
        {
            case 0:
            case 1:
                // Davits waiting for the lifeboats of the second stage.
                foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                    foreach (float dz in (ReadOnlySpan<float>)[-1.5f, 1.5f])
                        Davit(m, side, 5.8f, 5f, 9.4f, dz);
                break;
            case 2:
                // Sun loungers round a parasol in the middle of the deck.
                Lounger(m, new Vector3(-2.2f, 5f, -1.2f), 0f);
                Lounger(m, new Vector3(2.2f, 5f, -1.2f), 0f);
                Lounger(m, new Vector3(-2.2f, 5f, 1.8f), 180f);
                Lounger(m, new Vector3(2.2f, 5f, 1.8f), 180f);
                ParasolTable(m, new Vector3(0f, 5f, 0.3f), Parasol);
                break;
            case 3:
                // A shuffleboard court and a pair of deck chairs.
                m.Box(new Vector3(-1.1f, 5f, -3.1f), new Vector3(1.1f, 5.03f, 0.9f), Color.FromHex("#3E9B8F"));
                for (float z = -2.6f; z <= 0.6f; z += 1.6f)
                    m.Box(new Vector3(-1.1f, 5.03f, z - 0.05f), new Vector3(1.1f, 5.045f, z + 0.05f), Trim);
                m.Box(new Vector3(-0.06f, 5.03f, -3.1f), new Vector3(0.06f, 5.045f, 0.9f), Trim);
                Lounger(m, new Vector3(-3.3f, 5f, -1.2f), 90f);
                Lounger(m, new Vector3(3.3f, 5f, -1.2f), -90f);
                break;
            default:
                // Loungers under two parasols.
                Lounger(m, new Vector3(-3.2f, 5f, -1.5f), 0f);
                Lounger(m, new Vector3(-1.2f, 5f, -1.5f), 0f);
                Lounger(m, new Vector3(1.2f, 5f, -1.5f), 0f);
                Lounger(m, new Vector3(3.2f, 5f, -1.5f), 0f);
                ParasolTable(m, new Vector3(-2.2f, 5f, 1.4f), Palette.Red);
                ParasolTable(m, new Vector3(2.2f, 5f, 1.4f), Palette.Gold);
                break;
        }
        return m.Build($"TileDecor{index}");
    }

    /// <summary>A davit: a post on the deck edge that bends out over the water, with its falls.</summary>
    static void Davit(ShipMesh m, float side, float x, float y0, float yTop, float z)
    {
        var foot = new Vector3(x * side, y0, z);
        var knee = new Vector3(x * side, yTop - 0.6f, z);
        var tip = new Vector3((x + 0.95f) * side, yTop, z);
        m.Box(foot + new Vector3(-0.2f, 0f, -0.2f), foot + new Vector3(0.2f, 0.15f, 0.2f), Steel);
        m.Rod(foot, knee, 0.12f, SteelLight);
        m.Rod(knee, tip, 0.11f, SteelLight);
        m.Rod(tip, tip + new Vector3(0f, -1.0f, 0f), 0.025f, Soot);
    }

    static void Lounger(ShipMesh m, Vector3 at, float yawDeg)
    {
        // Built facing +z (head end raised at −z), then turned.
        var parts = new ShipMesh();
        parts.Box(new Vector3(-0.42f, 0.35f, -0.9f), new Vector3(0.42f, 0.47f, 0.9f), Trim);
        parts.Box(new Vector3(-0.38f, 0.47f, -0.2f), new Vector3(0.38f, 0.55f, 0.85f), Cushion);
        var back = Matrix4x4.CreateScale(0.76f, 0.08f, 0.9f) * Matrix4x4.CreateRotationX(-0.7f) * Matrix4x4.CreateTranslation(0f, 0.75f, -0.55f);
        parts.Add(ShipMesh.UnitBox, back, Cushion);
        foreach (var (lx, lz) in new[] { (-0.35f, -0.8f), (0.35f, -0.8f), (-0.35f, 0.8f), (0.35f, 0.8f) })
            parts.Box(new Vector3(lx - 0.05f, 0f, lz - 0.05f), new Vector3(lx + 0.05f, 0.35f, lz + 0.05f), SteelLight);
        m.Add(parts.Build("Lounger"), Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at), Color.White);
    }

    static void ParasolTable(ShipMesh m, Vector3 at, Color canopy)
    {
        m.Post(at, 0.4f, 0.08f, Trim);
        m.Post(at, 0.05f, 2.6f, Trim);
        m.Post(at + new Vector3(0, 1.1f, 0), 0.55f, 0.08f, Trim);
        m.Add(ShipMesh.UnitCone, Matrix4x4.CreateScale(3f, 0.6f, 3f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 2.75f, 0)), canopy);
    }

    // ---- the stern ----

    static Transform BuildStern(GameObject body)
    {
        var back = Part(body, "back", Cached("stern", SternMesh));
        back.Transform.LocalPosition = new Vector3(0f, 0f, ShipFrames.ForwardSectionAft);
        var decor = back.CreateChild("sternDecor");
        decor.AddComponent<BackPart>();
        Part(decor, "sternFittings", Cached("sternDecor", SternDecorMesh));
        (float x, float z, float yaw)[] seats =
        [
            (-5.0f, -4.7f, -90f), (5.0f, -4.7f, 90f), (-4.3f, -6.4f, -130f), (4.3f, -6.4f, 130f),
            (-2.5f, -7.3f, 180f), (2.5f, -7.3f, 180f), (-0.95f, -7.3f, 180f), (0.95f, -7.3f, 180f),
        ];
        foreach (var (x, z, yaw) in seats) Seat(back, new Vector3(x, ShipFrames.DeckY, z), yaw);
        return back.Transform;
    }

    static Mesh SternMesh()
    {
        var m = new ShipMesh();
        var stations = HullShape.Stern(8);
        HullShape.Loft(m, stations, new Vector3(0f, 0f, -2f), White, Navy, Red, Teak, capFront: true, capBack: true);
        // The railing follows the rounded deck edge round to the transom.
        for (int i = 1; i + 1 < stations.Count; i++)
        {
            float za = stations[i].Z, zb = stations[i + 1].Z;
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var a = new Vector3((HullShape.SternX(0, za) - 0.15f) * side, 5f, za);
                var b = new Vector3((HullShape.SternX(0, zb) - 0.15f) * side, 5f, zb);
                m.Rod(a, a + new Vector3(0, 1.2f, 0), 0.06f, Trim);
                m.Rod(a + new Vector3(0, 1.2f, 0), b + new Vector3(0, 1.2f, 0), 0.08f, Trim);
                m.Rod(a + new Vector3(0, 0.6f, 0), b + new Vector3(0, 0.6f, 0), 0.04f, Trim);
            }
        }
        Railing(m, 5.85f, -3.5f, -0.1f, 1.7f);
        Railing(m, -5.85f, -3.5f, -0.1f, 1.7f);
        float tx = HullShape.SternX(0, -8f) - 0.15f;
        RailingX(m, -7.85f, -tx, tx, 1.3f);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            Porthole(m, new Vector3(6f * side, 2.3f, -1.8f), new Vector3(side, 0f, 0f));
        // A gold name line across the transom.
        m.Box(new Vector3(-2.6f, 3.05f, -8.04f), new Vector3(2.6f, 3.2f, -8.0f), Palette.Gold);
        m.Box(new Vector3(-1.8f, 2.45f, -8.04f), new Vector3(1.8f, 2.6f, -8.0f), Palette.Gold);
        Planks(m, -4.5f, 4.5f, -7.7f, -0.2f, z => HullShape.SternX(0, z) - 0.4f);
        return m.Build("ShipStern");
    }

    static Mesh SternDecorMesh()
    {
        var m = new ShipMesh();
        // The ensign on its staff at the stern.
        var foot = new Vector3(0f, 5f, -7.45f);
        m.Post(foot, 0.25f, 0.3f, Steel);
        m.Post(foot, 0.08f, 4.8f, Trim, ShipMesh.RoundCylinder);
        m.Sphere(foot + new Vector3(0, 4.85f, 0), new Vector3(0.22f), Palette.Gold);
        var flagTop = foot + new Vector3(0f, 4.6f, -0.05f);
        m.Box(flagTop + new Vector3(-0.03f, -1.5f, -2.4f), flagTop + new Vector3(0.03f, 0f, 0f), Palette.Red);
        m.Box(flagTop + new Vector3(-0.04f, -0.95f, -2.4f), flagTop + new Vector3(0.04f, -0.55f, 0f), Trim);
        m.Box(flagTop + new Vector3(-0.05f, -1.5f, -1.0f), flagTop + new Vector3(0.05f, 0f, -0.6f), Trim);
        // Mooring bollards and a capstan.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            foreach (var (x, z) in new[] { (3.1f, -6.6f), (4.6f, -3.0f) })
            {
                m.Post(new Vector3(x * side, 5f, z - 0.3f), 0.2f, 0.55f, Steel);
                m.Post(new Vector3(x * side, 5f, z + 0.3f), 0.2f, 0.55f, Steel);
                m.Box(new Vector3(x * side - 0.3f, 5f, z - 0.6f), new Vector3(x * side + 0.3f, 5.12f, z + 0.6f), Steel);
            }
        }
        m.Post(new Vector3(0f, 5f, -5.4f), 0.55f, 0.5f, Steel);
        m.Post(new Vector3(0f, 5.5f, -5.4f), 0.42f, 0.3f, SteelLight);
        // Stern lamps on the rail.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            m.Post(new Vector3(2.0f * side, 5f, -7.7f), 0.06f, 1.6f, Steel);
            m.Sphere(new Vector3(2.0f * side, 6.7f, -7.7f), new Vector3(0.3f), Lamp);
        }
        return m.Build("SternDecor");
    }

    // ---- the superstructure (rises in two stages, gone once floors are built) ----

    static Vector2[] Chamfered(float halfX, float zAft, float zFore, float chamfer) =>
    [
        new(-halfX, zAft), new(halfX, zAft), new(halfX, zFore - chamfer), new(halfX - chamfer, zFore),
        new(-halfX + chamfer, zFore), new(-halfX, zFore - chamfer),
    ];

    static Vector2[] Grow(Vector2[] outline, float by)
    {
        // Every corner of these outlines is convex: push each edge out along its normal.
        var c = Vector2.Zero;
        foreach (var p in outline) c += p;
        c /= outline.Length;
        var result = new Vector2[outline.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            var d = outline[i] - c;
            var sx = MathF.Sign(d.X);
            var sy = MathF.Sign(d.Y);
            result[i] = outline[i] + new Vector2(sx * by, sy * by);
        }
        return result;
    }

    /// <summary>A deckhouse tier: white walls with a band of windows and white mullions, a roof with a lip.</summary>
    static void Tier(ShipMesh m, float halfX, float zAft, float zFore, float y0, float y1, float roofLip, Color band)
    {
        var outline = Chamfered(halfX, zAft, zFore, 1.2f);
        m.Slab(outline, y0, y1 - 0.28f, White);
        m.Slab(Grow(outline, 0.05f), y0 + 1.4f, y0 + 3.6f, Window);
        m.Slab(Grow(outline, 0.06f), y1 - 0.9f, y1 - 0.6f, band);
        m.Slab(Grow(outline, roofLip), y1 - 0.28f, y1, White);
        // Mullions across the window band on the long sides.
        for (float z = zAft + 1.2f; z < zFore - 1.5f; z += 2.2f)
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                m.Box(new Vector3(side * (halfX + 0.02f), y0 + 1.4f, z - 0.08f), new Vector3(side * (halfX + 0.09f), y0 + 3.6f, z + 0.08f), Trim);
    }

    static Mesh CabinsMesh()
    {
        var m = new ShipMesh();
        // Lower tier: under the deck at the first stage, standing on it at the second. Its roof
        // stays just below local 0, so nothing of it shows while it is inside the hull.
        Tier(m, 5.2f, -80f, 2f, -5.6f, -0.06f, 0.4f, Navy);
        m.Slab(Chamfered(5.1f, -79.6f, -50.4f, 0.01f), -0.06f, -0.03f, Teak);
        // Upper tier: the one that shows at the first stage.
        Tier(m, 4.6f, -50f, 0f, 0f, 5.58f, 0.3f, Red);
        // Its aft roof is a sun deck with a railing.
        m.Slab(Chamfered(4.7f, -49.8f, -40f, 0.01f), 5.58f, 5.61f, Teak);
        Railing(m, 4.75f, -49.9f, -40f, 1.45f, 5.58f, 1.0f);
        Railing(m, -4.75f, -49.9f, -40f, 1.45f, 5.58f, 1.0f);
        RailingX(m, -49.9f, -4.75f, 4.75f, 1.6f, 5.58f, 1.0f);
        foreach (float z in (ReadOnlySpan<float>)[-47.5f, -43.5f])
            foreach (float x in (ReadOnlySpan<float>)[-2.4f, -0.8f, 0.8f, 2.4f])
                Lounger(m, new Vector3(x, 5.61f, z), 0f);
        return m.Build("UpperCabins");
    }

    static Mesh BridgeMesh()
    {
        var m = new ShipMesh();
        const float y0 = 5.58f;
        // The wheelhouse with its wrap-round windows and wings.
        var house = Chamfered(4.0f, -4f, 0f, 1.0f);
        m.Slab(house, y0, y0 + 2.8f, White);
        m.Slab(Grow(house, 0.05f), y0 + 1.2f, y0 + 2.3f, Window);
        m.Slab(Grow(house, 0.25f), y0 + 2.8f, y0 + 3.05f, White);
        m.Box(new Vector3(-5.5f, y0 + 2.1f, -2.7f), new Vector3(5.5f, y0 + 2.3f, -0.9f), White);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            m.Box(new Vector3(side * 5.3f, y0 + 2.3f, -2.7f), new Vector3(side * 5.5f, y0 + 2.9f, -0.9f), Trim);
        // Radar mast with its scanner and a whistle.
        var mastFoot = new Vector3(0f, y0 + 3.05f, -2.2f);
        m.Post(mastFoot, 0.18f, 2.6f, Trim, ShipMesh.RoundCylinder);
        m.Box(mastFoot + new Vector3(-1.0f, 2.0f, -0.12f), mastFoot + new Vector3(1.0f, 2.15f, 0.12f), Trim);
        m.Box(mastFoot + new Vector3(-0.9f, 2.65f, -0.15f), mastFoot + new Vector3(0.9f, 2.8f, 0.15f), Steel);
        m.Sphere(new Vector3(-1.6f, y0 + 3.4f, -3.2f), new Vector3(0.7f), Trim);
        // The funnel: red with a navy band, a black top and the line's gold star.
        Funnel(m, new Vector3(0f, y0, -12.5f), 2.0f, 3.0f, 6.6f);
        return m.Build("Bridge");
    }

    /// <summary>A raked funnel of elliptic section standing on <paramref name="foot"/>.</summary>
    static void Funnel(ShipMesh m, Vector3 foot, float rx, float rz, float height)
    {
        var rake = Matrix4x4.CreateRotationX(-0.1f);
        void Section(float y0, float y1, float scale, Color c) =>
            m.Add(ShipMesh.RoundCylinder,
                Matrix4x4.CreateScale(rx * 2f * scale, y1 - y0, rz * 2f * scale)
                * Matrix4x4.CreateTranslation(0f, (y0 + y1) * 0.5f, 0f) * rake * Matrix4x4.CreateTranslation(foot), c);
        Section(0f, height * 0.78f, 1f, Red);
        Section(height * 0.78f, height * 0.9f, 1.02f, Navy);
        Section(height * 0.9f, height, 0.97f, Soot);
        Section(height, height + 0.2f, 0.8f, Color.FromHex("#2B3036"));
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var at = Vector3.Transform(new Vector3(side * (rx + 0.02f), height * 0.5f, 0f), rake) + foot;
            m.Plate(at, new Vector3(side, 0f, 0f), 1.0f, 0.08f, Palette.Gold, ShipMesh.RoundCylinder);
            m.Plate(at + new Vector3(side * 0.03f, 0, 0), new Vector3(side, 0f, 0f), 0.7f, 0.08f, Trim, ShipMesh.RoundCylinder);
            m.Plate(at + new Vector3(side * 0.06f, 0, 0), new Vector3(side, 0f, 0f), 0.42f, 0.08f, Navy, ShipMesh.RoundCylinder);
        }
    }

    // ---- lifeboats ----

    static Transform BuildBoats(GameObject body, string name, Vector3 centre, Mesh mesh)
    {
        var boats = body.CreateChild(name);
        boats.Transform.LocalPosition = centre;
        // They hang beside the first two floors, in the interior camera's way while it looks into those.
        boats.AddComponent<FloorPart>();
        Part(boats, "boats", mesh);
        boats.SetActive(false);
        return boats.Transform;
    }

    // Stage 2's boats hang from the davits on the first two tiles; stage 3's come with their own
    // davits, standing on the second tier's roof (later inside the floors' walls).
    static Mesh BoatsMesh(int stage)
    {
        var m = new ShipMesh();
        Vector3 centre = BoatsCentre(stage);
        float bottom = stage == 2 ? 6.6f : 12.0f;
        float[] zs = stage == 2 ? [TileCentreZ(0), TileCentreZ(1)] : [-12f, -30f, -48f, -66f];
        foreach (float z in zs)
        {
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var at = new Vector3(6.75f * side, bottom, z) - centre;
                Lifeboat(m, at);
                float top = stage == 2 ? 9.4f : 15.0f;
                foreach (float dz in (ReadOnlySpan<float>)[-1.5f, 1.5f])
                {
                    var tip = new Vector3(6.75f * side, top - 1.0f, z + dz) - centre;
                    m.Rod(tip, at + new Vector3(0f, 1.3f, dz), 0.03f, Soot);
                    if (stage == 3) Davit(m, side, 5.5f, 10.6f - centre.Y, top - centre.Y, z + dz - centre.Z);
                }
            }
        }
        return m.Build($"Lifeboats{stage}");
    }

    // Stage 2's boats hang at the first two tiles (their davits); stage 3's along the lower tier's roof.
    static Vector3 BoatsCentre(int stage) => stage == 2
        ? new Vector3(0f, 7.2f, (TileCentreZ(0) + TileCentreZ(1)) * 0.5f)
        : new Vector3(0f, 12.6f, -39f);

    static float TileCentreZ(int index) => ShipFrames.ForwardSectionAft - ShipFrames.TileDepth * (index + 0.5f);

    static void Lifeboat(ShipMesh m, Vector3 at)
    {
        Vector2[] plan =
        [
            new(0f, -1.9f), new(0.5f, -1.6f), new(0.65f, -0.8f), new(0.65f, 0.8f), new(0.5f, 1.6f), new(0f, 1.9f),
            new(-0.5f, 1.6f), new(-0.65f, 0.8f), new(-0.65f, -0.8f), new(-0.5f, -1.6f),
        ];
        var hull = Cached("lifeboatHull", () => MeshBuilder.Extrude(plan, 0.7f));
        m.Add(hull, Matrix4x4.CreateTranslation(at), LifeboatOrange);
        m.Add(hull, Matrix4x4.CreateScale(1.04f, 0.12f, 1.03f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.45f, 0f)), Trim);
        m.Add(hull, Matrix4x4.CreateScale(0.82f, 0.85f, 0.8f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.7f, 0f)), White);
        m.Box(at + new Vector3(-0.3f, 1.3f, -0.6f), at + new Vector3(0.3f, 1.45f, 0.6f), LifeboatOrange);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            for (float z = -0.9f; z <= 0.95f; z += 0.6f)
                m.Facing(at + new Vector3(side * 0.54f - 0.02f, 0.95f, z - 0.14f), at + new Vector3(side * 0.54f + 0.02f, 1.15f, z + 0.14f), Window, Vector3.UnitX * side);
    }

    // ---- floors ----

    /// <summary>Makes floor <paramref name="floor"/> (1..9) under <paramref name="parent"/> at its place.</summary>
    public static GameObject CreateFloor(Transform parent, int floor)
    {
        var root = new GameObject(parent.GameObject.Runtime, $"Floor_{floor}", parent);
        root.AddComponent<MeshRenderer>().Mesh = Cached($"floor{floor}", () => FloorMesh(floor));
        var glass = Cached($"floorGlass{floor}", () => FloorGlassMesh(floor));
        if (glass.VertexCount > 0)
        {
            var pane = root.CreateChild("glazing").AddComponent<MeshRenderer>();
            pane.Mesh = glass;
            pane.Color = Color.White.WithAlpha(0.3f);
        }
        if (IsCabinFloor(floor)) AddCabins(parent, root, floor);
        // The floor's plate roofs the cabins of the one below: nothing shows them any more.
        parent.Find($"Floor_{floor - 1}")?.Find(CabinsName)?.GameObject.SetActive(false);
        foreach (var (at, yaw) in FloorSeats(floor)) Seat(root, at, yaw);
        var frame = ShipFrames.Floor(floor);
        switch (floor)
        {
            case 1: InteriorModels.AddFacility(root, UpgradeType.RESTAURANT, frame); break;
            case 2: InteriorModels.AddFacility(root, UpgradeType.GYM, frame); break;
            case 3: InteriorModels.AddFacility(root, UpgradeType.MALL, frame); break;
            case 4: InteriorModels.AddFacility(root, UpgradeType.ROOM, frame); break;
            case 9: InteriorModels.AddFacility(root, UpgradeType.DECK, frame); break;
        }
        return root;
    }

    const string CabinsName = "cabins";

    // The cabins inside a cabin floor, open to the sky until the next floor goes on.
    static void AddCabins(Transform parent, GameObject root, int floor)
    {
        var cabins = root.CreateChild(CabinsName);
        cabins.AddComponent<MeshRenderer>().Mesh = Cached($"cabins{floor}", () =>
        {
            var m = new ShipMesh();
            var f = ShipFrames.Floor(floor);
            float y1 = ShipFrames.FloorBaseY(floor) + ShipFrames.FloorHeight;
            Cabins(m, f, floor, f.BaseY, y1);
            return m.Build($"Cabins{floor}");
        });
        if (parent.Find($"Floor_{floor + 1}") != null) cabins.SetActive(false);
    }

    /// <summary>The standing places of a floor: its bow terrace, and on the top deck beside the funnel.</summary>
    public static List<(Vector3 At, float Yaw)> FloorSeats(int floor)
    {
        var list = new List<(Vector3, float)>();
        var f = ShipFrames.Floor(floor);
        if (floor == ShipFrames.Floors)
        {
            // Between the pool deck and the funnel, and beside the funnel looking out.
            foreach (float x in (ReadOnlySpan<float>)[-4.4f, -3.2f, 3.2f, 4.4f])
                list.Add((new Vector3(x, f.BaseY, f.MinZ - 0.8f), 0f));
            float funnel = TopFunnelZ(floor);
            foreach (float z in (ReadOnlySpan<float>)[funnel + 1.2f, funnel - 1.4f])
            {
                list.Add((new Vector3(4.4f, f.BaseY, z), 90f));
                list.Add((new Vector3(-4.4f, f.BaseY, z), -90f));
            }
            return list;
        }
        if (floor == 1) return list;
        var below = ShipFrames.Floor(floor - 1);
        // The bow terrace this floor leaves on the one below, looking ahead.
        foreach (float x in (ReadOnlySpan<float>)[-3.6f, -1.2f, 1.2f, 3.6f])
            list.Add((new Vector3(x, f.BaseY, f.MaxZ + 0.95f), 0f));
        if (IsCabinFloor(floor))
        {
            // A balcony each side, and the stern terrace looking aft.
            float z = f.MinZ + 0.35f + 4.4f * 4f + 2.2f;
            list.Add((new Vector3(6.0f, f.BaseY, z), 90f));
            list.Add((new Vector3(-6.0f, f.BaseY, z), -90f));
            if (f.MinZ - below.MinZ >= 0.9f)
                foreach (float x in (ReadOnlySpan<float>)[-2.4f, 2.4f])
                    list.Add((new Vector3(x, f.BaseY, (f.MinZ - 0.2f + below.MinZ - 0.2f) * 0.5f), 180f));
        }
        return list;
    }

    static bool IsCabinFloor(int floor) => floor is >= 5 and <= 8;

    static Mesh FloorMesh(int floor)
    {
        var m = new ShipMesh();
        var f = ShipFrames.Floor(floor);
        float y0 = ShipFrames.FloorBaseY(floor), pt = f.BaseY, y1 = y0 + ShipFrames.FloorHeight;
        float front = f.MaxZ, aft = f.MinZ;
        // The plate covers the floor below (its terraces are the strips this floor leaves open).
        var below = floor > 1 ? ShipFrames.Floor(floor - 1) : f;
        float plateFront = below.MaxZ + 0.2f, plateAft = below.MinZ - 0.2f;
        float plateX = IsCabinFloor(floor) ? 6.45f : 5.75f;
        m.Box(new Vector3(-plateX, y0, plateAft), new Vector3(plateX, pt - 0.03f, plateFront), White);
        m.Box(new Vector3(-plateX - 0.02f, y0 + 0.1f, plateAft - 0.02f), new Vector3(plateX + 0.02f, y0 + 0.22f, plateFront + 0.02f), Navy);

        if (floor == ShipFrames.Floors)
        {
            TopDeck(m, f, pt, plateFront, plateAft);
            return m.Build("Floor9");
        }

        // The floor covering inside, teak on the terraces.
        Color inside = floor <= 4 ? FacilityFloor[floor - 1] : Cream;
        m.Box(new Vector3(-5.6f, pt - 0.03f, aft - 0.2f), new Vector3(5.6f, pt, front + 0.2f), inside);
        if (plateFront > front + 0.3f)
            m.Box(new Vector3(-plateX, pt - 0.03f, front + 0.2f), new Vector3(plateX, pt, plateFront), Teak);
        if (plateAft < aft - 0.3f)
            m.Box(new Vector3(-plateX, pt - 0.03f, plateAft), new Vector3(plateX, pt, aft - 0.2f), Teak);

        if (IsCabinFloor(floor)) CabinWalls(m, f, pt, y1);
        else FacilityWalls(m, f, floor, pt, y1);

        // Terrace railings at the bow (and at the stern where the floor steps in).
        if (floor > 1 && plateFront > front + 0.3f)
        {
            GlassRailX(m, plateFront - 0.1f, -plateX, plateX, pt);
            GlassRail(m, plateX - 0.1f, front + 0.2f, plateFront, pt);
            GlassRail(m, -plateX + 0.1f, front + 0.2f, plateFront, pt);
        }
        if (plateAft < aft - 0.3f)
        {
            GlassRailX(m, plateAft + 0.1f, -plateX, plateX, pt);
            GlassRail(m, plateX - 0.1f, plateAft, aft - 0.2f, pt);
            GlassRail(m, -plateX + 0.1f, plateAft, aft - 0.2f, pt);
        }
        return m.Build($"Floor{floor}");
    }

    // Floors 1 to 4: big window bands on the port side and the ends; the starboard side is a
    // low wall under glass so the interior camera sees in.
    static void FacilityWalls(ShipMesh m, FloorFrame f, int floor, float pt, float y1)
    {
        float front = f.MaxZ, aft = f.MinZ;
        var accent = FacilityAccent[floor - 1];
        float wb0 = pt + 0.9f, wb1 = y1 - 1.0f;
        // Port wall.
        m.Box(new Vector3(-5.6f, pt, aft - 0.2f), new Vector3(-5.4f, y1, front + 0.2f), White);
        m.Box(new Vector3(-5.64f, wb0, aft), new Vector3(-5.6f, wb1, front), WindowLight);
        for (float z = aft + 1.6f; z < front - 0.5f; z += 2.4f)
            m.Box(new Vector3(-5.67f, wb0, z - 0.09f), new Vector3(-5.6f, wb1, z + 0.09f), Trim);
        // Ends.
        foreach (var (z0, z1, outZ) in new[] { (front, front + 0.2f, front + 0.2f), (aft - 0.2f, aft, aft - 0.2f) })
        {
            m.Box(new Vector3(-5.6f, pt, z0), new Vector3(5.6f, y1, z1), White);
            float s = MathF.Sign(outZ - (front + aft) * 0.5f);
            m.Box(new Vector3(-4.8f, wb0, outZ), new Vector3(4.8f, wb1, outZ + s * 0.04f), WindowLight);
            for (float x = -3.6f; x <= 3.61f; x += 2.4f)
                m.Box(new Vector3(x - 0.09f, wb0, outZ), new Vector3(x + 0.09f, wb1, outZ + s * 0.07f), Trim);
            m.Box(new Vector3(-5.62f, y1 - 0.7f, outZ), new Vector3(5.62f, y1 - 0.4f, outZ + s * 0.05f), accent);
        }
        // Starboard: a low wall, glass above (its own renderer), a header and slim posts.
        m.Box(new Vector3(5.4f, pt, aft - 0.2f), new Vector3(5.6f, pt + 1.1f, front + 0.2f), White);
        m.Box(new Vector3(5.4f, y1 - 0.3f, aft - 0.2f), new Vector3(5.6f, y1, front + 0.2f), White);
        for (float z = aft + 1.6f; z < front - 0.5f; z += 4.8f)
            m.Box(new Vector3(5.45f, pt + 1.1f, z - 0.07f), new Vector3(5.55f, y1 - 0.3f, z + 0.07f), Trim);
        // The accent line round the top of the walls.
        m.Box(new Vector3(-5.63f, y1 - 0.7f, aft - 0.2f), new Vector3(-5.6f, y1 - 0.4f, front + 0.2f), accent);
        m.Box(new Vector3(5.6f, y1 - 0.3f, aft - 0.2f), new Vector3(5.63f, y1 - 0.05f, front + 0.2f), accent);
        m.Box(new Vector3(5.6f, pt + 0.85f, aft - 0.2f), new Vector3(5.63f, pt + 1.1f, front + 0.2f), accent);
    }

    // Floors 5 to 8: cabins with a balcony each along both sides.
    static void CabinWalls(ShipMesh m, FloorFrame f, float pt, float y1)
    {
        float front = f.MaxZ, aft = f.MinZ;
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            m.Box(new Vector3(side * 5.4f, pt, aft - 0.2f), new Vector3(side * 5.6f, y1, front + 0.2f), White);
            // Balcony doors between white piers, a divider between each pair of cabins.
            for (float z = aft + 0.6f; z + 1.6f < front; z += 2.2f)
            {
                m.Facing(new Vector3(side * 5.6f, pt + 0.15f, z), new Vector3(side * 5.64f, y1 - 0.9f, z + 1.5f), Window, Vector3.UnitX * side);
                m.Facing(new Vector3(side * 5.6f, pt + 0.15f, z + 0.2f), new Vector3(side * 5.66f, y1 - 0.95f, z + 0.3f), Trim, Vector3.UnitX * side);
            }
            for (float z = aft + 0.35f; z < front; z += 4.4f)
                m.Box(new Vector3(side * 5.6f, pt, z - 0.06f), new Vector3(side * 6.45f, pt + 2.5f, z + 0.06f), Trim);
            GlassRail(m, side * 6.38f, aft - 0.2f, front + 0.2f, pt);
            m.Facing(new Vector3(side * 5.6f, y1 - 0.45f, aft - 0.2f), new Vector3(side * 5.64f, y1 - 0.25f, front + 0.2f), Navy, Vector3.UnitX * side);
        }
        foreach (var (z0, z1, outZ) in new[] { (front, front + 0.2f, front + 0.2f), (aft - 0.2f, aft, aft - 0.2f) })
        {
            m.Box(new Vector3(-5.6f, pt, z0), new Vector3(5.6f, y1, z1), White);
            float s = MathF.Sign(outZ - (front + aft) * 0.5f);
            for (float x = -4.4f; x <= 4.41f; x += 2.2f)
                m.Facing(new Vector3(x - 0.7f, pt + 1.2f, outZ), new Vector3(x + 0.7f, y1 - 1.4f, outZ + s * 0.04f), Window, Vector3.UnitZ * s);
            m.Facing(new Vector3(-5.62f, y1 - 0.45f, outZ), new Vector3(5.62f, y1 - 0.25f, outZ + s * 0.05f), Navy, Vector3.UnitZ * s);
        }
    }

    static readonly Color[] Blankets =
    [
        Palette.Navy, Color.FromHex("#2EA8A0"), Palette.Red, Color.FromHex("#F28C28"), Color.FromHex("#8E5BE8"),
    ];

    // A cabin floor seen from above while it is the top one: two rows of cabins either side of a
    // corridor, one cabin behind each balcony, each with its bed. No ceiling: the floor above is it.
    static void Cabins(ShipMesh m, FloorFrame f, int floor, float pt, float y1)
    {
        float top = y1 - 0.4f;
        float aft = f.MinZ, front = f.MaxZ;
        m.Box(new Vector3(-0.9f, pt, aft), new Vector3(0.9f, pt + 0.02f, front), Navy);
        int n = 0;
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            m.Box(new Vector3(side * 0.9f, pt, aft), new Vector3(side * 1.02f, top, front), Cream);
            for (float z = aft + 0.35f; z < front; z += 4.4f)
            {
                m.Box(new Vector3(side * 1.02f, pt, z - 0.06f), new Vector3(side * 5.4f, top, z + 0.06f), Cream);
                float cz = z + 2.2f;
                if (cz + 1.2f > front) continue;
                var blanket = Blankets[(n++ + floor) % Blankets.Length];
                // The bed's head against the corridor wall, a bedside table beside it.
                m.Box(new Vector3(side * 1.05f, pt, cz - 0.95f), new Vector3(side * 3.3f, pt + 0.55f, cz + 0.95f), Trim);
                m.Box(new Vector3(side * 1.7f, pt + 0.55f, cz - 1.0f), new Vector3(side * 3.35f, pt + 0.7f, cz + 1.0f), blanket);
                m.Box(new Vector3(side * 1.15f, pt + 0.55f, cz - 0.75f), new Vector3(side * 1.6f, pt + 0.78f, cz + 0.75f), Trim);
                m.Box(new Vector3(side * 1.05f, pt, cz + 1.2f), new Vector3(side * 1.7f, pt + 0.6f, cz + 1.8f), TeakDark);
                m.Box(new Vector3(side * 4.3f, pt, cz - 0.5f), new Vector3(side * 5.2f, pt + 0.5f, cz + 0.5f), blanket);
            }
        }
    }

    // The open top deck: a glass windscreen round it, the bridge forward and the funnel aft.
    static void TopDeck(ShipMesh m, FloorFrame f, float pt, float plateFront, float plateAft)
    {
        m.Box(new Vector3(-5.75f, pt - 0.03f, plateAft), new Vector3(5.75f, pt, plateFront), Teak);
        for (float x = -4.55f; x <= 4.56f; x += 1.3f)
            m.Box(new Vector3(x - 0.04f, pt, plateAft + 0.3f), new Vector3(x + 0.04f, pt + 0.012f, plateFront - 0.3f), TeakDark);
        // Windscreen: a white base all round; its glass is in the glazing mesh.
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            m.Box(new Vector3(side * 5.5f, pt, plateAft), new Vector3(side * 5.7f, pt + 0.5f, plateFront), White);
            m.Box(new Vector3(side * 5.52f, pt + 1.6f, plateAft), new Vector3(side * 5.68f, pt + 1.72f, plateFront), Trim);
            for (float z = plateAft + 0.2f; z < plateFront; z += 3f)
                m.Box(new Vector3(side * 5.55f, pt + 0.5f, z - 0.05f), new Vector3(side * 5.65f, pt + 1.6f, z + 0.05f), Trim);
            m.Box(new Vector3(side * 5.7f, pt - 0.3f, plateAft), new Vector3(side * 5.74f, pt - 0.1f, plateFront), Red);
        }
        m.Box(new Vector3(-5.7f, pt, plateAft), new Vector3(5.7f, pt + 0.5f, plateAft + 0.2f), White);
        m.Box(new Vector3(-5.7f, pt + 1.6f, plateAft), new Vector3(5.7f, pt + 1.72f, plateAft + 0.2f), Trim);

        // The bridge across the front, with wings over the sides.
        float b0 = f.MaxZ + 0.35f, b1 = plateFront - 1.0f;
        var house = new Vector2[] { new(-5.3f, b0), new(5.3f, b0), new(5.3f, b1 - 0.9f), new(4.4f, b1), new(-4.4f, b1), new(-5.3f, b1 - 0.9f) };
        m.Slab(house, pt, pt + 3.4f, White);
        m.Slab(Grow(house, 0.05f), pt + 1.7f, pt + 2.8f, Window);
        m.Slab(Grow(house, 0.06f), pt + 1.1f, pt + 1.3f, Navy);
        m.Slab(Grow(house, 0.25f), pt + 3.4f, pt + 3.65f, White);
        m.Box(new Vector3(-6.9f, pt + 2.8f, b1 - 2.4f), new Vector3(6.9f, pt + 3.0f, b1 - 0.6f), White);
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            m.Box(new Vector3(side * 6.3f, pt + 3.0f, b1 - 2.4f), new Vector3(side * 6.9f, pt + 3.9f, b1 - 0.6f), White);
            m.Box(new Vector3(side * 6.9f, pt + 3.2f, b1 - 2.3f), new Vector3(side * 6.94f, pt + 3.7f, b1 - 0.7f), Window);
        }
        var mast = new Vector3(0f, pt + 3.65f, (b0 + b1) * 0.5f - 0.5f);
        m.Post(mast, 0.2f, 3.2f, Trim, ShipMesh.RoundCylinder);
        m.Box(mast + new Vector3(-1.3f, 2.4f, -0.12f), mast + new Vector3(1.3f, 2.55f, 0.12f), Trim);
        m.Box(mast + new Vector3(-1.1f, 3.25f, -0.16f), mast + new Vector3(1.1f, 3.4f, 0.16f), Steel);
        m.Sphere(mast + new Vector3(0f, 3.4f, 0f), new Vector3(0.35f), Palette.Red);
        m.Sphere(new Vector3(-2.8f, pt + 4.1f, b0 + 1.2f), new Vector3(0.9f), Trim);
        m.Sphere(new Vector3(2.8f, pt + 4.1f, b0 + 1.2f), new Vector3(0.9f), Trim);

        // The big funnel at the aft end.
        Funnel(m, new Vector3(0f, pt, TopFunnelZ(f.Floor)), 3.0f, 4.0f, 10.5f);
    }

    /// <summary>The top deck's funnel stands on the aft strip it leaves over the floor below.</summary>
    static float TopFunnelZ(int floor) => ShipFrames.Floor(floor - 1).MinZ + 5f;

    static Mesh FloorGlassMesh(int floor)
    {
        var m = new ShipMesh();
        var f = ShipFrames.Floor(floor);
        float y1 = ShipFrames.FloorBaseY(floor) + ShipFrames.FloorHeight;
        if (floor <= 4)
            m.Box(new Vector3(5.45f, f.BaseY + 1.1f, f.MinZ - 0.2f), new Vector3(5.55f, y1 - 0.3f, f.MaxZ + 0.2f), Glazing);
        else if (floor == ShipFrames.Floors)
        {
            var below = ShipFrames.Floor(floor - 1);
            float z0 = below.MinZ - 0.2f, z1 = below.MaxZ + 0.2f;
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                m.Box(new Vector3(side * 5.57f, f.BaseY + 0.5f, z0), new Vector3(side * 5.63f, f.BaseY + 1.6f, z1), Glazing);
            m.Box(new Vector3(-5.6f, f.BaseY + 0.5f, z0 + 0.07f), new Vector3(5.6f, f.BaseY + 1.6f, z0 + 0.13f), Glazing);
        }
        return m.Build($"FloorGlass{floor}");
    }

    // ---- sparkles and the interior camera ----

    static ParticleEffect BuildSparks(GameObject body)
    {
        var go = body.CreateChild("sparks");
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnEnable = false;
        fx.Loop = false;
        fx.Duration = 0.35f;
        fx.EmissionRate = 420f;
        fx.MaxParticles = 240;
        fx.Lifetime = 0.9f;
        fx.LifetimeVariance = 0.6f;
        fx.StartSpeed = 1.4f;
        fx.SpeedVariance = 2.2f;
        fx.Spread = 80f;
        fx.Gravity = new Vector3(0f, -1.5f, 0f);
        fx.Drag = 1.0f;
        fx.StartSize = 0.32f;
        fx.EndSize = 0.05f;
        fx.StartColor = new Color(1f, 0.86f, 0.35f);
        fx.EndColor = new Color(1f, 1f, 1f, 0f);
        fx.Shape = ParticleShape.Box;
        return fx;
    }

    static Camera BuildInteriorCamera(Runtime runtime, Transform frame, Camera mainCam)
    {
        var go = runtime.CreateObject("restaurant_Cam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = InteriorFieldOfView;
        cam.NearClip = 0.3f;
        cam.FarClip = 900f;
        cam.Depth = mainCam.Depth;
        cam.CullingMask = mainCam.CullingMask;
        cam.BackgroundColor = mainCam.BackgroundColor;
        cam.Enabled = false;
        var view = go.AddComponent<InteriorCamera>();
        view.cam = cam;
        view.frame = frame;
        view.FocusFloor(1);
        return cam;
    }

}

internal sealed class ShipMesh
{
    public static readonly Mesh UnitBox = MeshBuilder.Box(1f);
    public static readonly Mesh UnitCylinder = MeshBuilder.Cylinder(0.5f, 1f, 10);
    public static readonly Mesh RoundCylinder = MeshBuilder.Cylinder(0.5f, 1f, 18);
    public static readonly Mesh Disc = MeshBuilder.Cylinder(0.5f, 1f, 8);

    /// <summary>Only the top face of <see cref="Disc"/>: for plates flat on a wall, whose rim and back never show.</summary>
    public static readonly Mesh DiscFace = MeshBuilder.KeepFaces(Disc, n => n.Y > 0.99f, "DiscFace");
    public static readonly Mesh Ball = MeshBuilder.Sphere(0.5f, 8, 6);
    public static readonly Mesh UnitCone = MeshBuilder.Cone(0.5f, 1f, 10);

    readonly List<MeshPart> _parts = new();
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();

    public void Add(Mesh mesh, Matrix4x4 transform, Color color) => _parts.Add(new MeshPart(mesh, transform, color));

    /// <summary>An axis-aligned box between two corners.</summary>
    public void Box(Vector3 a, Vector3 b, Color c)
    {
        var min = Vector3.Min(a, b);
        var max = Vector3.Max(a, b);
        var size = Vector3.Max(max - min, new Vector3(1e-4f));
        Add(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation((min + max) * 0.5f), c);
    }

    /// <summary>
    /// Only the face of the box between two corners that looks along <paramref name="outward"/>
    /// (an axis): for thin panels on a wall (windows, doors, bands), whose edges and back never show.
    /// </summary>
    public void Facing(Vector3 a, Vector3 b, Color c, Vector3 outward)
    {
        var min = Vector3.Min(a, b);
        var max = Vector3.Max(a, b);
        var o = Vector3.Normalize(outward);
        if (MathF.Abs(o.X) > 0.5f)
        {
            float x = o.X > 0 ? max.X : min.X;
            Quad(new(x, min.Y, min.Z), new(x, max.Y, min.Z), new(x, max.Y, max.Z), new(x, min.Y, max.Z), c, o);
        }
        else if (MathF.Abs(o.Z) > 0.5f)
        {
            float z = o.Z > 0 ? max.Z : min.Z;
            Quad(new(min.X, min.Y, z), new(max.X, min.Y, z), new(max.X, max.Y, z), new(min.X, max.Y, z), c, o);
        }
        else
        {
            float y = o.Y > 0 ? max.Y : min.Y;
            Quad(new(min.X, y, min.Z), new(max.X, y, min.Z), new(max.X, y, max.Z), new(min.X, y, max.Z), c, o);
        }
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned <paramref name="yawDeg"/> about y.</summary>
    public void BoxAt(Vector3 centre, Vector3 size, Color c, float yawDeg = 0f) =>
        Add(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre), c);

    /// <summary>An upright cylinder standing on <paramref name="foot"/>.</summary>
    public void Post(Vector3 foot, float radius, float height, Color c, Mesh? mesh = null) =>
        Add(mesh ?? UnitCylinder, Matrix4x4.CreateScale(radius * 2f, height, radius * 2f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, height * 0.5f, 0)), c);

    /// <summary>A cylinder (or other y-standing unit shape) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Rod(Vector3 a, Vector3 b, float radius, Color c, Mesh? mesh = null)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        Add(mesh ?? UnitCylinder, Matrix4x4.CreateScale(radius * 2f, len, radius * 2f) * AlignY(d / len) * Matrix4x4.CreateTranslation((a + b) * 0.5f), c);
    }

    /// <summary>A flat round plate of <paramref name="radius"/> facing along <paramref name="normal"/>.</summary>
    public void Plate(Vector3 centre, Vector3 normal, float radius, float thickness, Color c, Mesh? mesh = null) =>
        Add(mesh ?? Disc, Matrix4x4.CreateScale(radius * 2f, thickness, radius * 2f) * AlignY(Vector3.Normalize(normal)) * Matrix4x4.CreateTranslation(centre), c);

    public void Sphere(Vector3 centre, Vector3 size, Color c) =>
        Add(Ball, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), c);

    /// <summary>Rotation taking +y to <paramref name="dir"/> (unit).</summary>
    public static Matrix4x4 AlignY(Vector3 dir)
    {
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (dot > 0.99999f) return Matrix4x4.Identity;
        if (dot < -0.99999f) return Matrix4x4.CreateRotationX(MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A triangle wound to face along <paramref name="outward"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var n = Mesh.FaceNormal(a, b, c);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
    }

    /// <summary>A quad given round its edge (either way), split along a–c.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        Tri(a, b, c, color, outward);
        Tri(a, c, d, color, outward);
    }

    /// <summary>A flat slab in the xz plane: the outline raised from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public void Slab(IReadOnlyList<Vector2> outline, float y0, float y1, Color c) =>
        Add(MeshBuilder.Extrude(outline, y1 - y0), Matrix4x4.CreateTranslation(0, y0, 0), c);

    public Mesh Build(string name)
    {
        var parts = new List<MeshPart>(_parts);
        if (_v.Count > 0)
        {
            var idx = new int[_v.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = i;
            parts.Add(new MeshPart(new Mesh(name + "_faces", _v.ToArray(), idx, _n.ToArray(), _c.ToArray()), Matrix4x4.Identity, Color.White));
        }
        return MeshBuilder.Combine(parts, name);
    }
}

/// <summary>
/// The hull's shape: horizontal waterlines from the deck edge down to the keel, each with its
/// half-beam and the colour of the band below it; a hull part is lofted between them along an
/// outline in plan (x as a function of z per waterline).
/// </summary>
internal static class HullShape
{
    public readonly record struct Level(float Y, float HalfBeam, float BowStart, float BowTip);

    // y: deck edge, red band, portholes' band, navy boot stripe at the waterline, bilge, keel.
    public static readonly Level[] Levels =
    [
        new(5.0f, 6.00f, 6f, 23.0f),
        new(4.1f, 6.00f, 6f, 22.6f),
        new(3.6f, 6.00f, 6f, 22.4f),
        new(0.9f, 6.00f, 5.5f, 21.3f),
        new(-0.6f, 5.95f, 5f, 20.2f),
        new(-2.2f, 5.60f, 4f, 18.5f),
        new(-3.6f, 4.40f, 3f, 16.9f),
        new(-4.0f, 3.20f, 2f, 16.0f),
    ];

    public static readonly Color AntiFouling = Color.FromHex("#9E2F33");

    /// <summary>The colour of the band from level j down to level j + 1.</summary>
    public static Color Band(int j, Color hull, Color navy, Color red) => j switch
    {
        0 => hull,
        1 => red,
        2 => hull,
        3 => navy,
        _ => AntiFouling,
    };

    /// <summary>Half-beam of the forward section's waterline j at z (the bow narrows to its stem).</summary>
    public static float ForwardX(int j, float z)
    {
        var l = Levels[j];
        if (z <= l.BowStart) return l.HalfBeam;
        float t = Math.Clamp((z - l.BowStart) / (l.BowTip - l.BowStart), 0f, 1f);
        return l.HalfBeam * (1f - MathF.Pow(t, 1.8f));
    }

    /// <summary>The forward section's half-beam at any height (between the waterlines) and z.</summary>
    public static float ForwardXAt(float y, float z)
    {
        for (int j = 0; j < Levels.Length - 1; j++)
        {
            if (y <= Levels[j].Y && y >= Levels[j + 1].Y)
            {
                float s = (Levels[j].Y - y) / (Levels[j].Y - Levels[j + 1].Y);
                // Interpolate the shape, not the numbers: the tip moves with the height.
                var a = Levels[j];
                var b = Levels[j + 1];
                var mix = new Level(y, a.HalfBeam + (b.HalfBeam - a.HalfBeam) * s, a.BowStart + (b.BowStart - a.BowStart) * s, a.BowTip + (b.BowTip - a.BowTip) * s);
                if (z <= mix.BowStart) return mix.HalfBeam;
                float t = Math.Clamp((z - mix.BowStart) / (mix.BowTip - mix.BowStart), 0f, 1f);
                return mix.HalfBeam * (1f - MathF.Pow(t, 1.8f));
            }
        }
        return Levels[0].HalfBeam;
    }

    /// <summary>The outward normal in plan of the forward section's starboard side at (y, z).</summary>
    public static Vector3 ForwardNormal(float y, float z)
    {
        const float h = 0.05f;
        float dx = (ForwardXAt(y, z + h) - ForwardXAt(y, z - h)) / (2f * h);
        return Vector3.Normalize(new Vector3(1f, 0f, -dx));
    }

    /// <summary>Half-beam of the stern's waterline j at z (0 at its front face, −8 at the transom).</summary>
    public static float SternX(int j, float z)
    {
        float b = Levels[j].HalfBeam;
        if (z >= -3.5f) return b;
        float t = Math.Clamp((-3.5f - z) / 4.5f, 0f, 1f);
        return b * (1f - 0.36f * t * t);
    }

    /// <summary>
    /// Lofts a hull part: <paramref name="columns"/> gives, for each station along the part, its
    /// z and the half-beam of each waterline there (on the stem the two sides meet at x 0). The
    /// deck (teak), the bottom and both end faces close it.
    /// </summary>
    public static void Loft(ShipMesh m, IReadOnlyList<(float Z, float[] X, float[] Zs)> columns, Vector3 centre,
        Color hull, Color navy, Color red, Color deck, bool capFront, bool capBack)
    {
        int levels = Levels.Length;
        Vector3 P(int i, int j, float side) => new(columns[i].X[j] * side, Levels[j].Y, columns[i].Zs[j]);
        for (int i = 0; i + 1 < columns.Count; i++)
        {
            for (int j = 0; j + 1 < levels; j++)
            {
                var color = Band(j, hull, navy, red);
                foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
                {
                    var a = P(i, j, side);
                    var b = P(i + 1, j, side);
                    var c = P(i + 1, j + 1, side);
                    var d = P(i, j + 1, side);
                    var mid = (a + b + c + d) * 0.25f;
                    m.Quad(a, b, c, d, color, mid - new Vector3(0f, mid.Y, centre.Z));
                }
            }
            // The deck on top and the bottom under the keel.
            m.Quad(P(i, 0, 1), P(i + 1, 0, 1), P(i + 1, 0, -1), P(i, 0, -1), deck, Vector3.UnitY);
            int k = levels - 1;
            m.Quad(P(i, k, 1), P(i + 1, k, 1), P(i + 1, k, -1), P(i, k, -1), AntiFouling, -Vector3.UnitY);
        }
        if (capFront) Cap(m, columns[^1].Z > columns[0].Z ? columns.Count - 1 : 0, columns, hull, navy, red, true);
        if (capBack) Cap(m, columns[^1].Z > columns[0].Z ? 0 : columns.Count - 1, columns, hull, navy, red, false);
    }

    static void Cap(ShipMesh m, int i, IReadOnlyList<(float Z, float[] X, float[] Zs)> columns, Color hull, Color navy, Color red, bool front)
    {
        var outward = front ? Vector3.UnitZ : -Vector3.UnitZ;
        for (int j = 0; j + 1 < Levels.Length; j++)
        {
            var c = columns[i];
            var a = new Vector3(c.X[j], Levels[j].Y, c.Zs[j]);
            var b = new Vector3(-c.X[j], Levels[j].Y, c.Zs[j]);
            var d = new Vector3(c.X[j + 1], Levels[j + 1].Y, c.Zs[j + 1]);
            var e = new Vector3(-c.X[j + 1], Levels[j + 1].Y, c.Zs[j + 1]);
            m.Quad(a, b, e, d, Band(j, hull, navy, red), outward);
        }
    }

    /// <summary>Stations of a straight hull stretch from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public static List<(float Z, float[] X, float[] Zs)> Straight(float z0, float z1)
    {
        var list = new List<(float, float[], float[])>();
        foreach (float z in (ReadOnlySpan<float>)[z0, z1])
        {
            var x = new float[Levels.Length];
            var zs = new float[Levels.Length];
            for (int j = 0; j < Levels.Length; j++) { x[j] = Levels[j].HalfBeam; zs[j] = z; }
            list.Add((z, x, zs));
        }
        return list;
    }

    /// <summary>Stations of the forward section: straight from <paramref name="aftZ"/>, then the raked bow to each waterline's stem.</summary>
    public static List<(float Z, float[] X, float[] Zs)> Forward(float aftZ, int bowSteps)
    {
        var list = new List<(float, float[], float[])>();
        int n = Levels.Length;
        // Station 0 at the aft end, station 1 where each waterline starts to narrow, then the bow.
        for (int s = 0; s <= bowSteps + 1; s++)
        {
            var x = new float[n];
            var zs = new float[n];
            for (int j = 0; j < n; j++)
            {
                var l = Levels[j];
                float z = s == 0 ? aftZ : l.BowStart + (l.BowTip - l.BowStart) * (s - 1) / bowSteps;
                zs[j] = z;
                x[j] = s == 0 ? l.HalfBeam : ForwardX(j, z);
            }
            list.Add((zs[0], x, zs));
        }
        return list;
    }

    /// <summary>Stations of the stern: from its front face (z 0) round to the transom (z −8).</summary>
    public static List<(float Z, float[] X, float[] Zs)> Stern(int steps)
    {
        var list = new List<(float, float[], float[])>();
        int n = Levels.Length;
        var zsList = new List<float> { 0f };
        for (int s = 0; s <= steps; s++) zsList.Add(-3.5f - 4.5f * s / steps);
        foreach (float z in zsList)
        {
            var x = new float[n];
            var zs = new float[n];
            for (int j = 0; j < n; j++) { x[j] = SternX(j, z); zs[j] = z; }
            list.Add((z, x, zs));
        }
        return list;
    }
}
