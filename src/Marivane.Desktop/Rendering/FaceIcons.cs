/*
 * Draws the tile-match symbols with raylib primitives, for icon names that begin with the face
 * prefix. Draw looks the name up as a face, fades its two colours by the requested opacity and
 * hands them to the routine for its symbol. Icons.Draw calls it first and takes false as leave to
 * try its own shapes. The routines place their parts in units of r around the centre, so a symbol
 * keeps its proportions at any size. Within a routine the order of calls matters, since a cut is a
 * later shape painted in the tile colour.
 */
using System.Numerics;
using Marivane.TileMatch;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// The symbols of the tile-match faces, drawn from shapes in the face's own colours: the icon
/// "face_NAME" is the symbol of the face NAME, inked in its symbol colour with details cut
/// back in its tile colour. Each is a bold silhouette, so it reads at card size.
/// </summary>
internal static class FaceIcons
{
    /// <summary>
    /// Icons.InkOf tests this same prefix to class faces as having their own colours, so IconCache
    /// keeps one texture per face instead of a tinted white one.
    /// </summary>
    public const string Prefix = FaceTiles.IconPrefix;

    static readonly RlColor Red = new(0xE2, 0x47, 0x4B, 0xFF);
    static readonly RlColor GoldDark = new(0xC8, 0x8A, 0x12, 0xFF);
    static readonly RlColor GoldLight = new(0xFF, 0xE8, 0x9A, 0xFF);
    static readonly RlColor White = new(0xFF, 0xFF, 0xFF, 0xFF);

    /// <summary>The face the icon name stands for, or null.</summary>
    public static FaceSprite? FaceOf(string name) =>
        name.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase) ? SpriteScriptableWrapper.Asset.Find(name[Prefix.Length..].ToLowerInvariant()) : null;

    /// <summary>Draws the face's symbol in a square of side 2 × <paramref name="r"/> around <paramref name="c"/>; false for an unknown face.</summary>
    public static bool Draw(string name, Vector2 c, float r, float alpha)
    {
        var face = FaceOf(name);
        // Null covers both a name without the prefix and a face that is not found; Icons.Draw then
        // goes on to its own switch, where such a face ends as the default disc.
        if (face == null) return false;
        // Opacity goes into the face's colours once, here, so the symbol routines must not apply
        // it to ink or tile again. Coin also gets alpha, for the golds it picks itself.
        var ink = Fade(RaylibMath.ToRaylib(face.symbolColor), alpha);
        var tile = Fade(RaylibMath.ToRaylib(face.tileColor), alpha);
        switch (face.symbol)
        {
            case FaceSymbol.Anchor: Anchor(c, r, ink); break;
            case FaceSymbol.Shell: Shell(c, r, ink, tile); break;
            case FaceSymbol.Star: Star(c, r, ink, tile); break;
            case FaceSymbol.Fish: Fish(c, r, ink, tile); break;
            case FaceSymbol.Wheel: Wheel(c, r, ink); break;
            case FaceSymbol.Compass: Compass(c, r, ink, Fade(Red, alpha)); break;
            case FaceSymbol.Sun: Sun(c, r, ink); break;
            case FaceSymbol.Palm: Palm(c, r, ink); break;
            case FaceSymbol.Crab: Crab(c, r, ink, tile); break;
            case FaceSymbol.Lifebuoy: Lifebuoy(c, r, ink, Fade(Red, alpha)); break;
            case FaceSymbol.Gull: Gull(c, r, ink); break;
            case FaceSymbol.Wave: Wave(c, r, ink, tile); break;
            case FaceSymbol.Lighthouse: Lighthouse(c, r, ink, tile, Fade(new RlColor(0xFF, 0xE3, 0x6B, 0xFF), alpha)); break;
            case FaceSymbol.Pearl: Pearl(c, r, ink, tile); break;
            case FaceSymbol.Flag: Flag(c, r, ink, tile); break;
            case FaceSymbol.Bell: Bell(c, r, ink); break;
            case FaceSymbol.Chest: Chest(c, r, ink, Fade(GoldDark, alpha), Fade(GoldLight, alpha)); break;
            case FaceSymbol.Coin: Coin(c, r, ink, alpha); break;
            // A symbol without a routine still counts as drawn: it gets this small disc and the
            // result is true, so Icons.Draw adds no fallback of its own.
            default: Raylib.DrawCircleV(c, r * 0.5f, ink); break;
        }
        return true;
    }

    /// <summary>
    /// Scales the colour's own alpha instead of replacing it, so fades stack: 255 at 0.5 gives 127
    /// (the cast cuts the fraction), and that at 0.85 gives 107. The clamp keeps the result within
    /// a byte.
    /// </summary>
    static RlColor Fade(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    /// <summary>
    /// Maps symbol units to pixels: 1 is half the icon's side and y grows downwards, so (0, -0.66)
    /// with r = 50 lies 33 pixels above the centre.
    /// </summary>
    static Vector2 P(Vector2 c, float r, float x, float y) => c + new Vector2(x * r, y * r);

    static void Tri(Vector2 a, Vector2 b, Vector2 d, RlColor col)
    {
        // Raylib wants the corners counter-clockwise on screen; take them either way.
        float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        // A negative cross product means a, b, d already run counter-clockwise with y down: (0,0),
        // (0,1), (1,0) gives 0 - 1 = -1. Otherwise b and d swap; a mirrored shape would vanish
        // without this whenever backface culling is on.
        if (cross < 0) Raylib.DrawTriangle(a, b, d, col);
        else Raylib.DrawTriangle(a, d, b, col);
    }

    static void Line(Vector2 a, Vector2 b, float w, RlColor col)
    {
        // DrawLineEx cuts its ends square. The discs round them, which closes the corners where
        // segments meet, as in the palm's trunk, and lengthens the stroke by w / 2 at each end.
        Raylib.DrawLineEx(a, b, w, col);
        Raylib.DrawCircleV(a, w / 2, col);
        Raylib.DrawCircleV(b, w / 2, col);
    }

    /// <summary>
    /// Here x and y are the top-left corner, not the middle: -0.3, 0.5, 0.6, 0.3 covers x from -0.3
    /// to 0.3 and y from 0.5 to 0.8. A round of 0 gives square corners, 1 the roundest.
    /// </summary>
    static void Box(Vector2 c, float r, float x, float y, float w, float h, float round, RlColor col) =>
        Raylib.DrawRectangleRounded(new Rectangle(c.X + x * r, c.Y + y * r, w * r, h * r), round, 6, col);

    static void Anchor(Vector2 c, float r, RlColor ink)
    {
        float w = r * 0.2f;
        Raylib.DrawRing(P(c, r, 0, -0.66f), r * 0.12f, r * 0.26f, 0, 360, 24, ink);
        // The shank's rounded end reaches 0.72 + 0.1 = 0.82 r, level with the outer edge of the
        // arms (0.12 + 0.7).
        Line(P(c, r, 0, -0.42f), P(c, r, 0, 0.72f), w, ink);
        Line(P(c, r, -0.38f, -0.22f), P(c, r, 0.38f, -0.22f), w * 0.85f, ink);
        // The arms: the lower half of a ring, ending in barbs.
        Raylib.DrawRing(P(c, r, 0, 0.12f), r * 0.52f, r * 0.7f, 20, 160, 28, ink);
        foreach (int s in new[] { -1, 1 })
        {
            var tip = P(c, r, s * 0.6f, 0.3f);
            Tri(tip + new Vector2(-s * r * 0.02f, -r * 0.34f), tip + new Vector2(s * r * 0.2f, r * 0.02f), tip + new Vector2(-s * r * 0.22f, r * 0.06f), ink);
        }
    }

    static void Shell(Vector2 c, float r, RlColor ink, RlColor tile)
    {
        // The fan opens 65° to each side of straight up (270°). Its corners lie 1.3 · cos 25° =
        // 1.18 r to the side, past the icon's square but inside the 1.25 r (1 / 0.8) that
        // IconCache's texture has room for.
        var hinge = P(c, r, 0, 0.62f);
        Raylib.DrawCircleSector(hinge, r * 1.3f, 205, 335, 40, ink);
        // Ribs fanning out from the hinge, cut in the tile colour, and a scalloped rim.
        for (int i = -3; i <= 3; i++)
        {
            float a = (270 + i * 17) * MathF.PI / 180f;
            Line(hinge + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.3f, hinge + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 1.12f, r * 0.06f, tile);
        }
        Box(c, r, -0.3f, 0.5f, 0.6f, 0.3f, 0.6f, ink);
    }

    static void Star(Vector2 c, float r, RlColor ink, RlColor tile)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i % 2 == 0) ? r * 0.95f : r * 0.42f;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad + new Vector2(0, r * 0.06f);
        }
        // The star's top is 0.95 r above its middle, its lowest points only 0.77 r below, so a
        // shift of 0.06 r down evens out the space. The rim points carry the same shift; keep the
        // two equal.
        var mid = c + new Vector2(0, r * 0.06f);
        for (int i = 0; i < 10; i++) Tri(mid, pts[i], pts[(i + 1) % 10], ink);
        Raylib.DrawCircleV(mid, r * 0.14f, tile);
    }

    static void Fish(Vector2 c, float r, RlColor ink, RlColor tile)
    {
        // DrawEllipse takes its centre as integers, so the body can sit up to a pixel off the
        // parts placed with P.
        Raylib.DrawEllipse((int)(c.X - r * 0.12f), (int)c.Y, r * 0.62f, r * 0.42f, ink);
        Tri(P(c, r, 0.38f, 0), P(c, r, 0.92f, -0.42f), P(c, r, 0.92f, 0.42f), ink);
        Tri(P(c, r, -0.3f, -0.36f), P(c, r, 0.1f, -0.62f), P(c, r, 0.2f, -0.3f), ink);
        Raylib.DrawCircleV(P(c, r, -0.42f, -0.08f), r * 0.09f, tile);
        Raylib.DrawRing(P(c, r, -0.02f, 0), r * 0.2f, r * 0.28f, -60, 60, 12, tile);
    }

    static void Wheel(Vector2 c, float r, RlColor ink)
    {
        float w = r * 0.13f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Line(c, c + d * r * 0.92f, w, ink);
            Raylib.DrawCircleV(c + d * r * 0.9f, r * 0.11f, ink);
        }
        Raylib.DrawRing(c, r * 0.5f, r * 0.66f, 0, 360, 36, ink);
        Raylib.DrawCircleV(c, r * 0.2f, ink);
    }

    static void Compass(Vector2 c, float r, RlColor ink, RlColor red)
    {
        Raylib.DrawRing(c, r * 0.78f, r * 0.92f, 0, 360, 40, ink);
        // A four-point rose, the north point red.
        Tri(P(c, r, 0, -0.72f), P(c, r, -0.17f, 0), P(c, r, 0.17f, 0), red);
        Tri(P(c, r, 0, 0.72f), P(c, r, -0.17f, 0), P(c, r, 0.17f, 0), ink);
        Tri(P(c, r, -0.72f, 0), P(c, r, 0, -0.14f), P(c, r, 0, 0.14f), ink);
        Tri(P(c, r, 0.72f, 0), P(c, r, 0, -0.14f), P(c, r, 0, 0.14f), ink);
        Raylib.DrawCircleV(c, r * 0.09f, ink);
    }

    static void Sun(Vector2 c, float r, RlColor ink)
    {
        Raylib.DrawCircleV(c, r * 0.48f, ink);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30° apart, each about 15° (2 · 0.13 rad) wide at its base, which
            // starts at 0.6 r to leave a gap around the disc.
            float a = i * MathF.PI / 6, da = 0.13f;
            Tri(c + Dir(a - da) * r * 0.6f, c + Dir(a + da) * r * 0.6f, c + Dir(a) * r * 0.98f, ink);
        }
    }

    static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    static void Palm(Vector2 c, float r, RlColor ink)
    {
        // A leaning trunk of tapering segments, fronds from its top, an island below.
        var top = P(c, r, 0.05f, -0.38f);
        var prev = P(c, r, 0.22f, 0.72f);
        for (int i = 1; i <= 6; i++)
        {
            float t = i / 6f;
            // The sine is 0 at both ends of the trunk and 1 halfway, so the ends stay where they
            // are while the middle bows 0.12 r to the left.
            var p = Vector2.Lerp(P(c, r, 0.22f, 0.72f), top, t) + new Vector2(-MathF.Sin(t * MathF.PI) * r * 0.12f, 0);
            Line(prev, p, r * (0.2f - 0.06f * t), ink);
            prev = p;
        }
        foreach (var (ang, len) in new[] { (200f, 0.72f), (235f, 0.6f), (300f, 0.6f), (335f, 0.74f), (160f, 0.55f), (20f, 0.55f) })
        {
            float a = ang * MathF.PI / 180f;
            // Only the tip is dropped by 0.14 r, not the middle, so the two triangles sharing the
            // edge from top to tip make a drooping leaf.
            var tip = top + Dir(a) * r * len + new Vector2(0, r * 0.14f);
            var side = Vector2.Normalize(new Vector2(-Dir(a).Y, Dir(a).X)) * r * 0.13f;
            var mid = top + Dir(a) * r * len * 0.5f;
            Tri(top, mid + side, tip, ink);
            Tri(top, mid - side, tip, ink);
        }
        Raylib.DrawCircleV(top + new Vector2(-r * 0.07f, r * 0.08f), r * 0.09f, ink);
        Raylib.DrawCircleV(top + new Vector2(r * 0.09f, r * 0.1f), r * 0.09f, ink);
        Raylib.DrawEllipse((int)(c.X + r * 0.18f), (int)(c.Y + r * 0.78f), r * 0.55f, r * 0.12f, ink);
    }

    static void Crab(Vector2 c, float r, RlColor ink, RlColor tile)
    {
        float w = r * 0.12f;
        // Legs, three a side, then the body over them.
        for (int s = -1; s <= 1; s += 2)
            for (int i = 0; i < 3; i++)
            {
                var hip = P(c, r, s * 0.3f, 0.12f + i * 0.12f);
                var knee = P(c, r, s * 0.68f, 0.1f + i * 0.16f);
                var foot = P(c, r, s * 0.82f, 0.38f + i * 0.16f);
                Line(hip, knee, w, ink);
                Line(knee, foot, w, ink);
            }
        Raylib.DrawEllipse((int)c.X, (int)(c.Y + r * 0.18f), r * 0.5f, r * 0.32f, ink);
        foreach (int s in new[] { -1, 1 })
        {
            Line(P(c, r, s * 0.32f, 0), P(c, r, s * 0.58f, -0.42f), w * 1.3f, ink);
            var claw = P(c, r, s * 0.62f, -0.58f);
            // The notch cut next runs about 0.3 r out from the claw's middle, past this 0.24 r
            // disc, so it opens the edge right through.
            Raylib.DrawCircleV(claw, r * 0.24f, ink);
            // The pincer's notch.
            Tri(claw, claw + new Vector2(-s * r * 0.05f, -r * 0.3f), claw + new Vector2(s * r * 0.2f, -r * 0.22f), tile);
            Line(P(c, r, s * 0.14f, -0.06f), P(c, r, s * 0.18f, -0.26f), w * 0.8f, ink);
            Raylib.DrawCircleV(P(c, r, s * 0.18f, -0.28f), r * 0.08f, ink);
        }
    }

    static void Lifebuoy(Vector2 c, float r, RlColor ink, RlColor red)
    {
        Raylib.DrawRing(c, r * 0.42f, r * 0.9f, 0, 360, 48, ink);
        // Bands of 40° centred on 45°, 135°, 225° and 315° leave 50° of the ring's ink between
        // neighbours.
        for (int i = 0; i < 4; i++)
            Raylib.DrawRing(c, r * 0.42f, r * 0.9f, 45 + i * 90 - 20, 45 + i * 90 + 20, 10, red);
    }

    static void Gull(Vector2 c, float r, RlColor ink)
    {
        // Two curved wings meeting at the body: a bold, flat "m", tapering to the tips.
        foreach (int s in new[] { -1, 1 })
        {
            var prev = P(c, r, 0, 0.16f);
            for (int i = 1; i <= 10; i++)
            {
                float t = i / 10f;
                // Stopping the sine at 0.85 of a half turn keeps the tips raised: y goes from 0.16
                // at the body to about -0.24 at t = 0.6 and back to 0.09 at the tip.
                var p = P(c, r, s * 0.94f * t, 0.16f - MathF.Sin(t * MathF.PI * 0.85f) * 0.5f + t * 0.16f);
                Line(prev, p, r * 0.3f * (1f - 0.6f * t), ink);
                prev = p;
            }
        }
        Raylib.DrawEllipse((int)c.X, (int)(c.Y + r * 0.24f), r * 0.18f, r * 0.24f, ink);
    }

    static void Wave(Vector2 c, float r, RlColor ink, RlColor tile)
    {
        // A crest curling over to the right, the hollow under it cut in the tile colour, and
        // the sea below with a line of swell through it.
        Raylib.DrawCircleV(P(c, r, -0.12f, -0.1f), r * 0.64f, ink);
        // This has to follow the crest it hollows out and precede the small curl, which it would
        // otherwise paint over. The sea then covers the lower edge of both discs.
        Raylib.DrawCircleV(P(c, r, 0.24f, 0.04f), r * 0.4f, tile);
        Raylib.DrawCircleV(P(c, r, 0.5f, -0.2f), r * 0.12f, ink);
        Box(c, r, -0.92f, 0.42f, 1.84f, 0.4f, 0.35f, ink);
        for (int i = 0; i < 3; i++)
            Raylib.DrawRing(P(c, r, -0.56f + i * 0.56f, 0.74f), r * 0.17f, r * 0.25f, 200, 340, 12, tile);
    }

    static void Lighthouse(Vector2 c, float r, RlColor ink, RlColor tile, RlColor light)
    {
        // Beams first, then the tapering tower with bands cut in the tile colour.
        Tri(P(c, r, -0.08f, -0.5f), P(c, r, -0.98f, -0.78f), P(c, r, -0.98f, -0.3f), Fade(light, 0.85f));
        Tri(P(c, r, 0.08f, -0.5f), P(c, r, 0.98f, -0.78f), P(c, r, 0.98f, -0.3f), Fade(light, 0.85f));
        Tri(P(c, r, -0.24f, -0.3f), P(c, r, 0.24f, -0.3f), P(c, r, -0.36f, 0.78f), ink);
        Tri(P(c, r, 0.24f, -0.3f), P(c, r, 0.36f, 0.78f), P(c, r, -0.36f, 0.78f), ink);
        Box(c, r, -0.22f, -0.62f, 0.44f, 0.3f, 0.2f, ink);
        Raylib.DrawCircleV(P(c, r, 0, -0.48f), r * 0.1f, light);
        Tri(P(c, r, -0.28f, -0.62f), P(c, r, 0.28f, -0.62f), P(c, r, 0, -0.9f), ink);
        // The bands are 0.8 r wide, more than the tower's widest 0.72 r, so they cut through both
        // edges; the overhang disappears only on a ground of the tile colour.
        foreach (float y in new[] { 0.02f, 0.4f })
            Box(c, r, -0.4f, y, 0.8f, 0.12f, 0f, tile);
        Box(c, r, -0.5f, 0.74f, 1.0f, 0.14f, 0.5f, ink);
    }

    static void Pearl(Vector2 c, float r, RlColor ink, RlColor tile)
    {
        // An open oyster in a pale tint of the tile, the pearl white and shining in it.
        var shell = new RlColor((byte)((tile.R + 2 * ink.R) / 3), (byte)((tile.G + 2 * ink.G) / 3), (byte)((tile.B + 2 * ink.B) / 3), ink.A);
        // The shell colour is one part tile to two parts ink, summed as int so no byte overflows:
        // 30 and 255 give (30 + 510) / 3 = 180. Each later layer here covers part of the one
        // before.
        Raylib.DrawCircleSector(P(c, r, 0, -0.02f), r * 0.86f, 180, 360, 32, shell);
        Raylib.DrawCircleSector(P(c, r, 0, -0.02f), r * 0.7f, 180, 360, 28, tile);
        Raylib.DrawCircleSector(P(c, r, 0, 0.14f), r * 0.92f, 0, 180, 32, shell);
        for (int i = -2; i <= 2; i++)
        {
            float a = (90 + i * 28) * MathF.PI / 180f;
            Line(P(c, r, 0, 0.14f) + Dir(a) * r * 0.5f, P(c, r, 0, 0.14f) + Dir(a) * r * 0.86f, r * 0.05f, tile);
        }
        Raylib.DrawCircleV(P(c, r, 0, 0.02f), r * 0.44f, tile);
        Raylib.DrawCircleV(P(c, r, 0, 0.02f), r * 0.38f, ink);
        Raylib.DrawCircleV(P(c, r, -0.13f, -0.11f), r * 0.1f, shell);
    }

    static void Flag(Vector2 c, float r, RlColor ink, RlColor tile)
    {
        Line(P(c, r, -0.55f, -0.82f), P(c, r, -0.55f, 0.86f), r * 0.14f, ink);
        Raylib.DrawCircleV(P(c, r, -0.55f, -0.86f), r * 0.13f, ink);
        // A swallow-tailed pennant.
        Tri(P(c, r, -0.5f, -0.72f), P(c, r, 0.86f, -0.72f), P(c, r, -0.5f, 0.12f), ink);
        Tri(P(c, r, 0.86f, -0.72f), P(c, r, 0.86f, 0.12f), P(c, r, -0.5f, 0.12f), ink);
        // The two triangles before this make a full rectangle; this one cuts the swallow tail 0.44
        // r deep into its right edge.
        Tri(P(c, r, 0.86f, -0.72f), P(c, r, 0.86f, 0.12f), P(c, r, 0.42f, -0.3f), tile);
        Raylib.DrawCircleV(P(c, r, 0.02f, -0.3f), r * 0.16f, tile);
    }

    static void Bell(Vector2 c, float r, RlColor ink)
    {
        Raylib.DrawRing(P(c, r, 0, -0.76f), r * 0.08f, r * 0.18f, 0, 360, 16, ink);
        // The dome's radius equals half the skirt's top width (0.46) and both meet at y = -0.2, so
        // the outline has no step. Change them together.
        Raylib.DrawCircleSector(P(c, r, 0, -0.2f), r * 0.46f, 180, 360, 24, ink);
        Tri(P(c, r, -0.46f, -0.2f), P(c, r, 0.46f, -0.2f), P(c, r, -0.72f, 0.5f), ink);
        Tri(P(c, r, 0.46f, -0.2f), P(c, r, 0.72f, 0.5f), P(c, r, -0.72f, 0.5f), ink);
        Box(c, r, -0.84f, 0.44f, 1.68f, 0.18f, 0.8f, ink);
        Raylib.DrawCircleV(P(c, r, 0, 0.78f), r * 0.17f, ink);
    }

    static void Chest(Vector2 c, float r, RlColor wood, RlColor band, RlColor shine)
    {
        Raylib.DrawCircleSector(P(c, r, 0, -0.2f), r * 0.82f, 180, 360, 32, wood);
        Box(c, r, -0.82f, -0.22f, 1.64f, 0.98f, 0.12f, wood);
        // Gold bands, the lid's seam and a lock plate.
        Box(c, r, -0.82f, -0.16f, 1.64f, 0.12f, 0f, band);
        Box(c, r, -0.56f, -0.98f, 0.14f, 1.72f, 0f, band);
        Box(c, r, 0.42f, -0.98f, 0.14f, 1.72f, 0f, band);
        Box(c, r, -0.16f, -0.22f, 0.32f, 0.38f, 0.3f, shine);
        Raylib.DrawCircleV(P(c, r, 0, -0.06f), r * 0.06f, wood);
        Box(c, r, -0.7f, -0.86f, 0.36f, 0.08f, 1f, Fade(White, 0.45f));
    }

    static void Coin(Vector2 c, float r, RlColor gold, float alpha)
    {
        var dark = Fade(GoldDark, alpha);
        // Set 0.08 r lower, this disc reaches 1.0 r below the centre while the face reaches 0.9 r,
        // so a dark crescent shows as the coin's edge at the bottom and is hidden at the top.
        Raylib.DrawCircleV(c + new Vector2(0, r * 0.08f), r * 0.92f, dark);
        Raylib.DrawCircleV(c, r * 0.9f, gold);
        Raylib.DrawRing(c, r * 0.64f, r * 0.74f, 0, 360, 36, dark);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = c + Dir(ang) * ((i % 2 == 0) ? r * 0.5f : r * 0.21f);
        }
        for (int i = 0; i < 10; i++) Tri(c, pts[i], pts[(i + 1) % 10], dark);
        Raylib.DrawRing(c, r * 0.78f, r * 0.86f, 200, 250, 8, Fade(GoldLight, alpha));
    }
}
