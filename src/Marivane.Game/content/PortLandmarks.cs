/*
 * Builds a port's landmark and palms out of simple meshes, and keeps a port model's look in step
 * with its country. The static builders only append mesh, transform and colour entries to the
 * caller's list, so they hold no state beyond a few shared unit meshes. Heights count up from the
 * foot point, and the negative x side faces the sea. The component below works separately: each
 * frame it asks the game state which country its port stands for, and has the whole mesh built
 * again only when the answer differs from the country shown.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Presentation;
using Marivane.Voyage;
using Marivane.WorldMap;
using static Marivane.Content.PortModels;

namespace Marivane.Content;

/// <summary>The landmarks and palm trees that tell one country's port from another's, added to the port's baked parts.</summary>
public static class PortLandmarks
{
    /// <summary>
    /// These shared meshes are one unit high with a base radius of 0.5, so a size vector reads
    /// directly as base width, height and base depth. They are placed by their centre, so a piece
    /// 2.4 high needs its centre 1.2 above the point it stands on.
    /// </summary>
    static readonly Mesh Tower = MeshBuilder.Frustum("Tower", 0.5f, 0.36f, 1f, 14);
    static readonly Mesh Needle = MeshBuilder.Frustum("Needle", 0.5f, 0.18f, 1f, 10);
    static readonly Mesh Spire = MeshBuilder.Cone(0.5f, 1f, 10);
    static readonly Mesh Hill = MeshBuilder.Frustum("Hill", 0.5f, 0.3f, 1f, 12);

    /// <summary>Adds <paramref name="landmark"/> standing at <paramref name="at"/> (its foot).</summary>
    public static void Add(List<MeshPart> parts, Landmark landmark, CountryStyle style, Vector3 at)
    {
        var main = style.LandmarkColor;
        var trim = style.LandmarkTrim;
        // The comparison is exact, so only a caller passing CoastSpot itself gets the rock; a
        // point slightly off it is treated as ordinary ground.
        if (at == CoastSpot && landmark != Landmark.None)
        {
            // The small round rock the coast landmark stands on.
            Post(parts, at.X, Bottom, at.Z, 1.0f, 0.15f - Bottom, StoneLight, RoundCylinder);
            // The rock runs from Bottom up to 0.15, so the landmark's foot moves to its top. This
            // must come before the switch, because the builders take their ground height from this
            // value. Vector3 is a struct, so the caller's own point does not move.
            at.Y = 0.15f;
        }
        // A landmark with no case here, None among them, adds nothing. Not every builder uses both
        // style colours: the lighthouse takes only the trim, the minaret has a fixed whitewashed
        // body, and the onion domes, table hill and twin towers take only the main colour.
        switch (landmark)
        {
            case Landmark.Lighthouse: Lighthouse(parts, at, trim); break;
            case Landmark.Windmill: Windmill(parts, at, main, trim); break;
            case Landmark.Torii: Torii(parts, at, main, trim); break;
            case Landmark.Minaret: Minaret(parts, at, Palette.Whitewash, trim, 3.4f); break;
            case Landmark.ClockTower: ClockTower(parts, at, main, trim); break;
            case Landmark.Pagoda: Pagoda(parts, at, main, trim); break;
            case Landmark.OnionDomes: OnionDomes(parts, at, main); break;
            case Landmark.GreatDome: GreatDome(parts, at, main, trim); break;
            case Landmark.SpireTower: SpireTower(parts, at, main, trim); break;
            case Landmark.OperaSails: OperaSails(parts, at, main, trim); break;
            case Landmark.TableHill: TableHill(parts, at, main); break;
            case Landmark.HillStatue: HillStatue(parts, at, main, trim); break;
            case Landmark.WaterTower: WaterTower(parts, at, main, trim); break;
            case Landmark.TwinTowers: TwinTowers(parts, at, main); break;
        }
    }

    /// <summary>
    /// Places a mesh by its centre, unlike Post, which takes the height of its foot, a radius and a
    /// height, and Box, which takes two opposite corners. Mixing these up shifts a piece by half
    /// its height.
    /// </summary>
    static void Part(List<MeshPart> parts, Mesh mesh, Vector3 size, Vector3 centre, Color c) => parts.Add((mesh, At(size, centre), c));

    static void Lighthouse(List<MeshPart> parts, Vector3 at, Color band)
    {
        float y = at.Y;
        for (int i = 0; i < 4; i++)
        {
            // Even sections take the hull colour and odd ones the band. The factor shrinks the
            // whole section, height included, by 7% of full size per step: widths 1, 0.93, 0.86
            // and 0.79.
            Part(parts, Tower, new Vector3(1f, 0.8f, 1f) * (1f - i * 0.07f), new Vector3(at.X, y + 0.4f, at.Z), i % 2 == 0 ? Palette.Hull : band);
            y += 0.8f;
        }
        Post(parts, at.X, y, at.Z, 0.42f, 0.08f, Iron, RoundCylinder);
        Post(parts, at.X, y + 0.08f, at.Z, 0.26f, 0.42f, LampGlow, RoundCylinder);
        // The lamp ends 0.5 above y (0.08 + 0.42), and a roof 0.4 high centred at 0.7 starts
        // exactly there.
        Part(parts, Spire, new Vector3(0.68f, 0.4f, 0.68f), new Vector3(at.X, y + 0.7f, at.Z), band);
    }

    static void Windmill(List<MeshPart> parts, Vector3 at, Color body, Color cap)
    {
        // A round whitewashed mill with a conical cap and four sails facing the sea (−x).
        Part(parts, Tower, new Vector3(1.5f, 2.4f, 1.5f), at + new Vector3(0, 1.2f, 0), body);
        Part(parts, Spire, new Vector3(1.3f, 0.8f, 1.3f), at + new Vector3(0, 2.8f, 0), cap);
        Box(parts, at + new Vector3(-0.6f, 0f, -0.2f), at + new Vector3(-0.5f, 0.8f, 0.2f), Timber);
        var hub = at + new Vector3(-0.62f, 2.3f, 0);
        Box(parts, hub + new Vector3(-0.12f, -0.1f, -0.1f), hub + new Vector3(0.1f, 0.1f, 0.1f), Timber);
        for (int k = 0; k < 4; k++)
        {
            // Starting at 45 degrees and stepping by 90 sets the sails as a diagonal cross rather
            // than an upright one.
            float a = MathF.PI / 4f + k * MathF.PI / 2f;
            // The factors apply from left to right: size the blade, push it out from the origin,
            // turn it, then move it to the hub. With a length of 1.6 and a shift of 0.85 the blade
            // reaches from 0.05 to 1.65 from the hub. Turning before the shift would stack the
            // four blades above the hub instead of fanning them out.
            var m = Matrix4x4.CreateScale(0.04f, 1.6f, 0.34f) * Matrix4x4.CreateTranslation(0, 0.85f, 0.1f)
                * Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(hub + new Vector3(-0.12f, 0, 0));
            parts.Add((UnitBox, m, Palette.Sail));
            var arm = Matrix4x4.CreateScale(0.05f, 1.7f, 0.05f) * Matrix4x4.CreateTranslation(0, 0.85f, 0)
                * Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(hub + new Vector3(-0.14f, 0, 0));
            parts.Add((UnitBox, arm, Timber));
        }
    }

    static void Torii(List<MeshPart> parts, Vector3 at, Color red, Color dark)
    {
        // The posts stand apart along z, so the gate is walked through along x. Their tops at 2.1
        // end inside the upper beam, which spans 2.05 to 2.25.
        foreach (float dz in new[] { -0.75f, 0.75f })
            Post(parts, at.X, at.Y, at.Z + dz, 0.11f, 2.1f, red, RoundCylinder);
        Box(parts, at + new Vector3(-0.14f, 1.55f, -1.0f), at + new Vector3(0.14f, 1.7f, 1.0f), red);
        Box(parts, at + new Vector3(-0.18f, 2.05f, -1.25f), at + new Vector3(0.18f, 2.25f, 1.25f), red);
        Box(parts, at + new Vector3(-0.2f, 2.25f, -1.35f), at + new Vector3(0.2f, 2.36f, 1.35f), dark);
    }

    /// <summary>
    /// Also used for the side towers of GreatDome, so a change here shows there too. The gallery
    /// ring sits at 72% of the height and the dome parts are offset from the top, so only the shaft
    /// stretches with height; the widths stay fixed.
    /// </summary>
    static void Minaret(List<MeshPart> parts, Vector3 at, Color body, Color dome, float height)
    {
        Post(parts, at.X, at.Y, at.Z, 0.32f, height, body, RoundCylinder);
        Post(parts, at.X, at.Y + height * 0.72f, at.Z, 0.45f, 0.12f, body, RoundCylinder);
        Post(parts, at.X, at.Y + height, at.Z, 0.36f, 0.08f, body, RoundCylinder);
        Part(parts, Ball, new Vector3(0.62f, 0.7f, 0.62f), new Vector3(at.X, at.Y + height + 0.28f, at.Z), dome);
        Part(parts, Spire, new Vector3(0.12f, 0.5f, 0.12f), new Vector3(at.X, at.Y + height + 0.8f, at.Z), Palette.OnionGold);
    }

    static void ClockTower(List<MeshPart> parts, Vector3 at, Color stone, Color trim)
    {
        Box(parts, at + new Vector3(-0.7f, 0, -0.7f), at + new Vector3(0.7f, 5.2f, 0.7f), stone);
        Box(parts, at + new Vector3(-0.85f, 3.9f, -0.85f), at + new Vector3(0.85f, 5.0f, 0.85f), stone);
        // Clock faces towards the sea and the approach.
        var faceX = Matrix4x4.CreateScale(0.8f, 0.06f, 0.8f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at + new Vector3(-0.87f, 4.45f, 0));
        // The cylinder's axis is y, so it is laid over about x to face along z, where the other
        // face turns about z to face along x. A centre at 0.87 makes the disc stand out from the
        // wall at 0.85.
        var faceZ = Matrix4x4.CreateScale(0.8f, 0.06f, 0.8f) * Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 4.45f, -0.87f));
        parts.Add((RoundCylinder, faceX, Palette.Whitewash));
        parts.Add((RoundCylinder, faceZ, Palette.Whitewash));
        Box(parts, at + new Vector3(-0.9f, 4.42f, -0.04f), at + new Vector3(-0.88f, 4.7f, 0.04f), trim);
        Box(parts, at + new Vector3(-0.04f, 4.42f, -0.9f), at + new Vector3(0.2f, 4.48f, -0.88f), trim);
        // A roof 1.9 high centred at 5.95 starts at 5.0, the top of the wider clock storey, and
        // hides the shaft's last 0.2.
        parts.Add((Pyramid, At(new Vector3(0.95f, 1.9f, 0.95f), 45f, at + new Vector3(0, 5.95f, 0)), trim));
        Part(parts, Spire, new Vector3(0.1f, 0.6f, 0.1f), at + new Vector3(0, 7.1f, 0), Palette.Imperial);
    }

    static void Pagoda(List<MeshPart> parts, Vector3 at, Color walls, Color roof)
    {
        // Here y is an absolute height, while w is the current storey's width, which shrinks to
        // 1.2, 0.96 and 0.768.
        float y = at.Y, w = 1.5f;
        for (int tier = 0; tier < 4; tier++)
        {
            float h = tier == 0 ? 1.0f : 0.7f;
            // The corners are given relative to the foot, so at.Y is taken off y before it is
            // added back with the foot point.
            Box(parts, at + new Vector3(-w / 2, y - at.Y, -w / 2), at + new Vector3(w / 2, y - at.Y + h, w / 2), walls);
            // Broad, shallow eaves over each storey.
            parts.Add((Pyramid, At(new Vector3(w * 0.5f + 0.55f, 0.42f, w * 0.5f + 0.55f), 45f, new Vector3(at.X, y + h + 0.12f, at.Z)), roof));
            // The roof reaches from 0.09 below the wall top to 0.33 above it, so a step of 0.22
            // starts the next storey inside the roof and leaves no gap.
            y += h + 0.22f;
            w *= 0.8f;
        }
        Part(parts, Spire, new Vector3(0.14f, 1.1f, 0.14f), new Vector3(at.X, y + 0.5f, at.Z), Palette.Imperial);
    }

    static void OnionDomes(List<MeshPart> parts, Vector3 at, Color walls)
    {
        // A church block with a tall central drum and two smaller ones, each crowned by an onion.
        Box(parts, at + new Vector3(-1.2f, 0, -1.0f), at + new Vector3(1.2f, 2.0f, 1.0f), walls);
        (Vector3 offset, float r, float h, Color c)[] towers =
        [
            (new(0, 0, 0), 0.55f, 3.6f, Palette.OnionGold),
            (new(-0.8f, 0, -0.6f), 0.34f, 2.7f, Palette.OnionBlue),
            (new(0.8f, 0, 0.6f), 0.34f, 2.7f, Palette.OnionGreen),
            (new(0.8f, 0, -0.6f), 0.3f, 2.4f, Palette.Red),
        ];
        // The drums start at the ground and pass through the block, which is 2.0 high, so the
        // shortest shows only its top 0.4. One corner of the block has no drum.
        foreach (var (offset, r, h, c) in towers)
        {
            var p = at + offset;
            Post(parts, p.X, p.Y, p.Z, r, h, walls, RoundCylinder);
            // The crown is sized and placed in multiples of r, so it keeps its proportions on
            // every drum. The ball is centred 0.9r above the drum, the spire starts inside it, and
            // the gold finial ends 3.9r up.
            Part(parts, Ball, new Vector3(r * 2.6f, r * 2.6f, r * 2.6f), new Vector3(p.X, p.Y + h + r * 0.9f, p.Z), c);
            Part(parts, Spire, new Vector3(r * 0.9f, r * 1.6f, r * 0.9f), new Vector3(p.X, p.Y + h + r * 2.5f, p.Z), c);
            Box(parts, new Vector3(p.X - 0.02f, p.Y + h + r * 3.2f, p.Z - 0.02f), new Vector3(p.X + 0.02f, p.Y + h + r * 3.9f, p.Z + 0.02f), Palette.OnionGold);
        }
    }

    static void GreatDome(List<MeshPart> parts, Vector3 at, Color walls, Color dome)
    {
        Box(parts, at + new Vector3(-1.3f, 0, -1.3f), at + new Vector3(1.3f, 1.8f, 1.3f), walls);
        Post(parts, at.X, at.Y + 1.8f, at.Z, 0.95f, 0.5f, walls, RoundCylinder);
        // The ball's centre lies at the drum's top (1.8 + 0.5), so its upper half forms the dome
        // and its lower half sinks into the drum and block.
        Part(parts, Ball, new Vector3(2.1f, 2.2f, 2.1f), at + new Vector3(0, 2.3f, 0), dome);
        Part(parts, Spire, new Vector3(0.16f, 0.8f, 0.16f), at + new Vector3(0, 3.7f, 0), Palette.OnionGold);
        // At 1.6 from the middle these two stand clear of the walls at 1.3, on opposite corners.
        Minaret(parts, at + new Vector3(-1.6f, 0, -1.6f), walls, dome, 2.8f);
        Minaret(parts, at + new Vector3(1.6f, 0, 1.6f), walls, dome, 2.8f);
    }

    static void SpireTower(List<MeshPart> parts, Vector3 at, Color glass, Color trim)
    {
        // A slender tower rising in setbacks to a needle.
        float y = 0f, r = 0.9f;
        // Unlike in the lighthouse, y is relative to the foot. The sections are 2.4, 2.0 and 1.6
        // high, so the ball and needle are placed from y = 6.0.
        for (int i = 0; i < 3; i++)
        {
            float h = 2.4f - i * 0.4f;
            Part(parts, Needle, new Vector3(r * 2, h, r * 2), at + new Vector3(0, y + h / 2, 0), i % 2 == 0 ? glass : trim);
            y += h;
            r *= 0.62f;
        }
        Part(parts, Ball, new Vector3(0.7f, 0.5f, 0.7f), at + new Vector3(0, y, 0), trim);
        Part(parts, Spire, new Vector3(0.16f, 2.0f, 0.16f), at + new Vector3(0, y + 1.1f, 0), Palette.Whitewash);
    }

    static void OperaSails(List<MeshPart> parts, Vector3 at, Color shell, Color podium)
    {
        Box(parts, at + new Vector3(-1.4f, 0, -2.0f), at + new Vector3(1.4f, 0.5f, 2.2f), podium);
        for (int i = 0; i < 4; i++)
        {
            // The shells shrink along z to 1, 0.84, 0.68 and 0.52 of full size.
            float s = 1f - i * 0.16f;
            // The tilt of 0.5 radians, about 29 degrees, leans each shell's top towards negative
            // z. The centre height falls with s, so the smaller shells stay sunk in the podium
            // instead of floating above it.
            var m = Matrix4x4.CreateScale(1.5f * s, 2.6f * s, 1.3f * s) * Matrix4x4.CreateRotationX(-0.5f)
                * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.5f + 0.6f * s, -1.3f + i * 1.05f));
            parts.Add((Ball, m, shell));
        }
    }

    static void TableHill(List<MeshPart> parts, Vector3 at, Color rock)
    {
        Part(parts, Hill, new Vector3(4.6f, 3.4f, 4.8f), at + new Vector3(0.6f, 1.7f, 0.2f), rock);
        // Its base is wider than the rock's (5.0 against 4.6) but it narrows faster, so it shows
        // only as a low green rim around the foot.
        Part(parts, Hill, new Vector3(5.0f, 0.8f, 5.2f), at + new Vector3(0.6f, 0.4f, 0.2f), Palette.Land);
    }

    static void HillStatue(List<MeshPart> parts, Vector3 at, Color statue, Color hill)
    {
        Part(parts, Hill, new Vector3(4.0f, 3.0f, 4.0f), at + new Vector3(0, 1.5f, 0), hill);
        var top = at + new Vector3(0, 3.0f, 0);
        Box(parts, top + new Vector3(-0.2f, 0f, -0.2f), top + new Vector3(0.2f, 1.4f, 0.2f), statue);
        // The arms stretch along z, so the figure faces along x.
        Box(parts, top + new Vector3(-0.1f, 1.0f, -0.75f), top + new Vector3(0.1f, 1.2f, 0.75f), statue);
        Part(parts, Ball, new Vector3(0.3f, 0.3f, 0.3f), top + new Vector3(0, 1.55f, 0), statue);
    }

    static void WaterTower(List<MeshPart> parts, Vector3 at, Color tank, Color roof)
    {
        foreach (float dx in new[] { -0.6f, 0.6f })
            foreach (float dz in new[] { -0.6f, 0.6f })
                Box(parts, at + new Vector3(dx - 0.06f, 0, dz - 0.06f), at + new Vector3(dx + 0.06f, 3.0f, dz + 0.06f), Iron);
        Box(parts, at + new Vector3(-0.65f, 1.5f, -0.04f), at + new Vector3(0.65f, 1.58f, 0.04f), Iron);
        Post(parts, at.X, at.Y + 3.0f, at.Z, 0.95f, 1.3f, tank, RoundCylinder);
        Part(parts, Spire, new Vector3(2.0f, 0.6f, 2.0f), at + new Vector3(0, 4.6f, 0), roof);
        // The plate reaches in to 0.9 because the round tank, 0.95 in radius, has curved back to
        // about 0.90 at the plate's edges (z = 0.3); a shallower plate would leave its edges
        // hanging free.
        Box(parts, at + new Vector3(-0.97f, 3.5f, -0.3f), at + new Vector3(-0.9f, 3.9f, 0.3f), roof);
    }

    static void TwinTowers(List<MeshPart> parts, Vector3 at, Color glass)
    {
        // Three glass towers joined by a long deck on top.
        for (int i = 0; i < 3; i++)
        {
            var p = at + new Vector3(0, 0, -1.2f + i * 1.2f);
            Box(parts, p + new Vector3(-0.5f, 0, -0.4f), p + new Vector3(0.5f, 5.0f, 0.4f), glass);
            // Gives eight bands, from 0.6 to 4.8. They stand out 0.02 from the glass so that the
            // two surfaces do not coincide.
            for (float y = 0.6f; y < 5f; y += 0.6f)
                Box(parts, p + new Vector3(-0.52f, y, -0.42f), p + new Vector3(0.52f, y + 0.06f, 0.42f), Palette.Whitewash);
        }
        Box(parts, at + new Vector3(-0.7f, 5.0f, -2.1f), at + new Vector3(0.7f, 5.3f, 2.3f), Palette.Whitewash);
        Box(parts, at + new Vector3(-0.5f, 5.3f, -1.8f), at + new Vector3(0.5f, 5.4f, 2.0f), Palette.PastelGreen);
    }

    /// <summary>A palm: a leaning trunk in three pieces and a crown of drooping fronds.</summary>
    public static void Palm(List<MeshPart> parts, Vector3 foot, float scale, float yawDeg)
    {
        float yaw = yawDeg * MathF.PI / 180f;
        var lean = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw)) * 0.12f * scale;
        var p = foot;
        for (int i = 0; i < 3; i++)
        {
            float h = 0.62f * scale;
            Post(parts, p.X, p.Y, p.Z, (0.09f - i * 0.015f) * scale, h, Timber);
            // Each piece is upright; the lean comes from moving the next foot sideways by a
            // growing step, which bends the trunk. At scale 1 the feet lie 0, 0.12 and 0.36 out,
            // and p ends 0.72 out and 1.86 up, where the crown is placed.
            p += new Vector3(0, h, 0) + lean * (i + 1);
        }
        for (int k = 0; k < 6; k++)
        {
            float a = yaw + k * MathF.PI / 3f;
            // The frond is pushed out along x so it hangs from near its end, tipped down by 0.45
            // radians (about 26 degrees), and only then turned to its place around the crown. Its
            // thickness of 0.05 does not follow the scale.
            var m = Matrix4x4.CreateScale(1.0f * scale, 0.05f, 0.3f * scale) * Matrix4x4.CreateTranslation(0.45f * scale, 0, 0)
                * Matrix4x4.CreateRotationZ(-0.45f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(p);
            parts.Add((UnitBox, m, Palette.Palm));
        }
        Part(parts, Ball, new Vector3(0.22f, 0.2f, 0.22f) * scale, p, Palette.Timber);
    }
}

/// <summary>
/// Gives a port's model its country's look: the country is known only once a route is chosen,
/// so the model checks each frame and rebuilds when it changes (once per port).
/// </summary>
public sealed class PortLook : Component
{
    bool _built;
    /// <summary>
    /// Holds the enum's zero value until the first build, so it means nothing while _built is
    /// false.
    /// </summary>
    CountryNameEnum _country;

    /// <summary>
    /// Read only when the mesh is built; changing it later does not cause a rebuild by itself.
    /// </summary>
    public int Seq { get; set; }
    public PortView? View { get; set; }
    public MeshRenderer? Renderer { get; set; }

    /// <summary>The country shown now (the default look's while none is known).</summary>
    public CountryNameEnum Country => _country;

    /// <summary>The country this port shows in the voyage's present state, or null while it has none.</summary>
    public CountryNameEnum? Wanted()
    {
        var game = GameHandler.Instance;
        var ports = game?.portManager;
        if (game == null || ports == null || View == null) return null;
        // A view that is both next and current counts as next. One that is neither has no country,
        // which gives null.
        bool isNext = ports.nextPort == View;
        if (!isNext && ports.currentPort != View) return null;
        bool sailing = game.cruiseInfo.shipStateInData == CruiseGeneratedInfo.ShipStateInData.Moving;
        return CountryStyles.CountryOfPort(isNext, sailing, game.gData.lastCountry, game.gData.nextCountry);
    }

    /// <summary>Rebuilds the mesh when the wanted country differs from the one shown.</summary>
    public void Refresh()
    {
        // Leaves _built false, so the first build simply waits until a renderer is set.
        if (Renderer == null) return;
        var wanted = Wanted();
        // A port that loses its role keeps the look it has; only one never built falls back to the
        // default. A port without a route is thus built once in the default look, and again only
        // if its route brings a different country.
        var country = wanted ?? (_built ? _country : CountryStyles.Default.Country);
        // Without the _built test, a first country equal to the enum's zero value would count as
        // already shown and the port would never get a mesh.
        if (_built && country == _country) return;
        _country = country;
        _built = true;
        Renderer.Mesh = BuildMesh(Seq, CountryStyles.Of(country));
    }

    // A few field reads a frame. Late, after the delayed calls that choose a route, so the
    // rebuild (once per port) lands before that frame is drawn.
    protected override void LateUpdate() => Refresh();
}
