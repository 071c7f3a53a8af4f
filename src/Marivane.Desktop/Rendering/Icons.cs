/*
 * Draws the interface's icons by name from raylib primitives, scaled from half the icon's side.
 * Draw offers the name to FaceIcons first, then matches it to a shape here, with a plain disc for
 * the rest. IconCache asks InkOf how to keep an icon, then calls Draw at full opacity to fill the
 * texture, so the two must agree: a shape whose inner colours are not the given colour scaled must
 * not be classed as Tinted. Coin, Diamond and the faces take their opacity from alpha; the other
 * shapes take it from the colour's own alpha.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Marivane.Desktop.Rendering;

/// <summary>How an icon takes its colour.</summary>
internal enum IconInk
{
    /// <summary>All in the given colour, or in shades that are the given colour scaled (a tint of a white drawing).</summary>
    Tinted,
    /// <summary>In colours of its own whatever is asked (coins, diamonds).</summary>
    OwnColours,
    /// <summary>With inner colours worked out from the given one in other ways: kept per colour.</summary>
    PerColour,
}

/// <summary>
/// Icons drawn from shapes by name, so the game needs no image files. Coins and diamonds keep
/// their own colours (they are recognised by them); the rest take the given colour.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// These serve only Coin and Diamond here. FaceIcons has gold shades of its own with other
    /// values, so a change here does not reach the coin on a tile.
    /// </summary>
    static readonly RlColor Gold = new(0xFF, 0xC8, 0x3D, 0xFF);
    static readonly RlColor GoldDark = new(0xD9, 0x9A, 0x1E, 0xFF);
    static readonly RlColor GoldLight = new(0xFF, 0xE5, 0x8F, 0xFF);
    static readonly RlColor Cyan = new(0x2E, 0xC4, 0xF1, 0xFF);
    static readonly RlColor CyanDark = new(0x14, 0x8F, 0xC4, 0xFF);
    static readonly RlColor CyanLight = new(0xA8, 0xEC, 0xFF, 0xFF);

    /// <summary>The names drawn by a shape of their own (others get the fallback).</summary>
    public static readonly IReadOnlyList<string> Known =
    [
        "coin", "money", "diamond", "gem", "play", "video", "gear", "settings", "lock", "close",
        "ship", "arrow", "arrow_right", "arrow_left", "arrow_up", "arrow_down", "back", "star",
        "check", "plus", "person", "passenger", "hand", "globe", "map",
        "restaurant", "fork_knife", "gym", "dumbbell", "mall", "bag", "room", "bed", "pool", "waves",
        "cart", "store", "speed", "hammer",
        "sound_on", "sound_off", "music_on", "music_off", "haptic_on", "haptic_off", "vibration_on", "vibration_off",
        "shield", "privacy",
    ];

    /// <summary>How icon <paramref name="name"/> takes its colour (see <see cref="Draw"/>).</summary>
    public static IconInk InkOf(string name)
    {
        // For these IconCache keeps one texture and applies only the opacity, which fits Draw:
        // Coin and Diamond are not even handed the colour.
        if (Is(name, "coin") || Is(name, "money") || Is(name, "diamond") || Is(name, "gem")) return IconInk.OwnColours;
        // Tile-match faces are told apart by their colours.
        if (name.StartsWith(FaceIcons.Prefix, StringComparison.OrdinalIgnoreCase)) return IconInk.OwnColours;
        // These mix in something a tint cannot reproduce: Hand has a rim of fixed colour and
        // Shield a tick blended towards white. Drawn in white and tinted, the rim would change
        // with the colour and the tick would take the shield's own. A new shape of this kind
        // belongs in this line.
        if (Is(name, "hand") || Is(name, "shield") || Is(name, "privacy")) return IconInk.PerColour;
        // Unknown names land here too, which holds because their fallback disc is all in the given
        // colour.
        return IconInk.Tinted;

        // Ignores case because Draw lowers the name before matching; otherwise "Coin" would draw
        // as a coin but be cached as a tinted icon.
        static bool Is(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Draws icon <paramref name="name"/> filling a square of side <paramref name="size"/> pixels around <paramref name="c"/>.</summary>
    public static void Draw(string name, Vector2 c, float size, RlColor color, float alpha)
    {
        // IconCache.TryDraw has the same limit of one pixel, so a smaller icon is drawn neither
        // way.
        if (size < 1f) return;
        float r = size * 0.5f;
        // Faces go first and finish the call. False means no such face, and a prefixed name that
        // was not found goes on to the default disc.
        if (FaceIcons.Draw(name, c, r, alpha)) return;
        switch (name.ToLowerInvariant())
        {
            case "coin":
            case "money":
                Coin(c, r, alpha);
                break;
            case "diamond":
            case "gem":
                Diamond(c, r, alpha);
                break;
            case "play":
            case "video":
                Raylib.DrawRing(c, r * 0.82f, r, 0, 360, 36, color);
                // The corners average to x = -0.03 r, so the triangle looks centred in its ring
                // although its point reaches further right than its base does left.
                Triangle(c + new Vector2(-r * 0.28f, -r * 0.42f), c + new Vector2(-r * 0.28f, r * 0.42f), c + new Vector2(r * 0.48f, 0), color);
                break;
            case "gear":
            case "settings":
                Gear(c, r, color);
                break;
            case "lock":
                Lock(c, r, color);
                break;
            case "close":
                // The floor keeps thin strokes visible in small icons: it takes over when r is
                // below 6.25 pixels (1.5 / 0.24). Other shapes here set floors on their stroke
                // widths in the same way.
                float t = MathF.Max(1.5f, r * 0.24f);
                Raylib.DrawLineEx(c + new Vector2(-r * 0.62f, -r * 0.62f), c + new Vector2(r * 0.62f, r * 0.62f), t, color);
                Raylib.DrawLineEx(c + new Vector2(-r * 0.62f, r * 0.62f), c + new Vector2(r * 0.62f, -r * 0.62f), t, color);
                break;
            case "ship":
                Ship(c, r, color);
                break;
            case "globe":
            case "map":
                Globe(c, r, color);
                break;
            case "arrow":
            case "arrow_right":
                // Angles are in radians and turn clockwise, as y grows downwards: 0 points right,
                // -π/2 up and π/2 down.
                Arrow(c, r, 0f, color);
                break;
            case "arrow_left":
            case "back":
                Arrow(c, r, MathF.PI, color);
                break;
            case "arrow_up":
                Arrow(c, r, -MathF.PI / 2, color);
                break;
            case "arrow_down":
                Arrow(c, r, MathF.PI / 2, color);
                break;
            case "star":
                Star(c, r, color);
                break;
            case "check":
                float w = MathF.Max(2f, r * 0.26f);
                Raylib.DrawLineEx(c + new Vector2(-r * 0.62f, 0), c + new Vector2(-r * 0.18f, r * 0.48f), w, color);
                // This stroke starts 0.06 r left of where the short one ends. DrawLineEx has
                // square ends, and the overlap fills the corner of the tick.
                Raylib.DrawLineEx(c + new Vector2(-r * 0.24f, r * 0.48f), c + new Vector2(r * 0.66f, -r * 0.5f), w, color);
                break;
            case "plus":
                float p = MathF.Max(2f, r * 0.3f);
                Raylib.DrawRectangleRec(new Rectangle(c.X - p / 2, c.Y - r * 0.7f, p, r * 1.4f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.7f, c.Y - p / 2, r * 1.4f, p), color);
                break;
            case "person":
            case "passenger":
                Person(c, r, color);
                break;
            case "hand":
                Hand(c, r, color);
                break;
            case "restaurant":
            case "fork_knife":
                ForkKnife(c, r, color);
                break;
            case "gym":
            case "dumbbell":
                Dumbbell(c, r, color);
                break;
            case "mall":
            case "bag":
                Bag(c, r, color);
                break;
            case "room":
            case "bed":
                Bed(c, r, color);
                break;
            case "pool":
            case "waves":
                Waves(c, r, color);
                break;
            case "undo":
                Undo(c, r, color);
                break;
            case "shuffle":
                Shuffle(c, r, color);
                break;
            case "cart":
            case "store":
                Cart(c, r, color);
                break;
            case "speed":
                Gauge(c, r, color);
                break;
            case "hammer":
                Hammer(c, r, color);
                break;
            case "sound_on":
                // The speaker moves left to make room for the sound waves, whose outer arc reaches
                // 0.73 r to the right (0.78 - 0.05).
                Speaker(c + new Vector2(-r * 0.2f, 0), r, color);
                Raylib.DrawRing(c + new Vector2(-r * 0.05f, 0), r * 0.34f, r * 0.48f, -50, 50, 16, color);
                Raylib.DrawRing(c + new Vector2(-r * 0.05f, 0), r * 0.64f, r * 0.78f, -50, 50, 20, color);
                break;
            case "sound_off":
                Speaker(c + new Vector2(-r * 0.25f, 0), r, color);
                Cross(c + new Vector2(r * 0.55f, 0), r * 0.28f, MathF.Max(1.5f, r * 0.16f), color);
                break;
            case "music_on":
                Note(c, r, color);
                break;
            case "music_off":
                Note(c, r, color);
                Slash(c, r, color);
                break;
            case "haptic_on":
            case "vibration_on":
                Phone(c, r, color);
                Buzz(c, r, -1, color);
                Buzz(c, r, 1, color);
                break;
            case "haptic_off":
            case "vibration_off":
                Phone(c, r, color);
                Slash(c, r, color);
                break;
            case "shield":
            case "privacy":
                Shield(c, r, color);
                break;
            default:
                // Unknown names still show that something belongs here.
                Raylib.DrawCircleV(c, r * 0.55f, color);
                break;
        }
    }

    /// <summary>Head and shoulders.</summary>
    static void Person(Vector2 c, float r, RlColor color)
    {
        // The head ends at -0.04 r and the shoulders start at 0.06 r, so a gap of 0.1 r keeps them
        // apart.
        Raylib.DrawCircleV(c + new Vector2(0, -r * 0.38f), r * 0.34f, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.62f, c.Y + r * 0.06f, r * 1.24f, r * 0.84f), 0.7f, 8, color);
    }

    /// <summary>A pointing hand, the finger up, with a dark rim so it reads over any colour.</summary>
    static void Hand(Vector2 c, float r, RlColor color)
    {
        // The rim's colour is fixed and only its opacity follows the given colour, which is why
        // InkOf classes the hand as PerColour.
        var rim = new RlColor((byte)40, (byte)48, (byte)60, color.A);
        // The first pass draws all the parts grown by 0.07 r on every side in the rim colour, the
        // second draws them at true size on top. Done part by part instead, the rim of one finger
        // would show across its neighbour.
        for (int pass = 0; pass < 2; pass++)
        {
            float g = pass == 0 ? r * 0.07f : 0f;
            var col = pass == 0 ? rim : color;
            // Index finger, the folded fingers, the palm and the thumb.
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.16f - g, c.Y - r * 0.92f - g, r * 0.3f + 2 * g, r * 1.0f + 2 * g), 1f, 8, col);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.2f - g, c.Y - r * 0.12f - g, r * 0.78f + 2 * g, r * 0.42f + 2 * g), 0.9f, 8, col);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.42f - g, c.Y + r * 0.05f - g, r * 1.0f + 2 * g, r * 0.85f + 2 * g), 0.6f, 8, col);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.7f - g, c.Y - r * 0.05f - g, r * 0.42f + 2 * g, r * 0.28f + 2 * g), 1f, 8, col);
        }
    }

    /// <summary>
    /// Coin and Diamond need this because their colours are fixed and opaque or nearly so; the
    /// other shapes get their opacity inside the colour passed to them.
    /// </summary>
    static RlColor Fade(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    static void Coin(Vector2 c, float r, float alpha)
    {
        // The darker disc lies 0.08 r lower and shows below the face as the coin's thickness, 0.11
        // r at the bottom (1.03 - 0.92).
        Raylib.DrawCircleV(c + new Vector2(0, r * 0.08f), r * 0.95f, Fade(GoldDark, alpha));
        Raylib.DrawCircleV(c, r * 0.92f, Fade(Gold, alpha));
        Raylib.DrawRing(c, r * 0.6f, r * 0.72f, 0, 360, 32, Fade(GoldDark, alpha));
        Raylib.DrawRing(c, r * 0.6f, r * 0.72f, 200, 250, 8, Fade(GoldLight, alpha));
        // A raised bar in the middle reads as a stamped coin at any size.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.11f, c.Y - r * 0.34f, r * 0.22f, r * 0.68f), 0.6f, 4, Fade(GoldDark, alpha));
    }

    /// <summary>
    /// The corners are not put in one winding: the first crown triangle runs clockwise on screen.
    /// It shows only because backface culling is off, which IconCache.Flush sees to before it
    /// draws.
    /// </summary>
    static void Diamond(Vector2 c, float r, float alpha)
    {
        var tl = c + new Vector2(-r * 0.9f, -r * 0.3f);
        var tr = c + new Vector2(r * 0.9f, -r * 0.3f);
        var ctl = c + new Vector2(-r * 0.5f, -r * 0.75f);
        var ctr = c + new Vector2(r * 0.5f, -r * 0.75f);
        var bottom = c + new Vector2(0, r * 0.9f);
        // Crown, then the pavilion in two shades, then a highlight facet.
        Triangle(tl, ctl, ctr, Fade(CyanLight, alpha));
        Triangle(tl, ctr, tr, Fade(CyanLight, alpha));
        Triangle(tl, tr, bottom, Fade(Cyan, alpha));
        // Painted over the right half of the pavilion just drawn, so it has to come after it.
        Triangle(c + new Vector2(0, -r * 0.3f), tr, bottom, Fade(CyanDark, alpha));
        Triangle(ctl, c + new Vector2(-r * 0.15f, -r * 0.75f), c + new Vector2(-r * 0.45f, -r * 0.3f), Fade(new RlColor(255, 255, 255, 200), alpha));
    }

    static void Gear(Vector2 c, float r, RlColor color)
    {
        // Each tooth is a full bar 1.9 r long whose origin is its own middle, so it turns about
        // the icon's centre and sticks out 0.95 r at both ends. The bars cross in the middle and
        // fill it, and the ring joins them out to 0.74 r.
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float deg = i * 360f / teeth;
            var rect = new Rectangle(c.X, c.Y, r * 0.36f, r * 1.9f);
            Raylib.DrawRectanglePro(rect, new Vector2(r * 0.18f, r * 0.95f), deg, color);
        }
        Raylib.DrawRing(c, r * 0.3f, r * 0.74f, 0, 360, 32, color);
    }

    static void Lock(Vector2 c, float r, RlColor color)
    {
        Raylib.DrawRing(c + new Vector2(0, -r * 0.15f), r * 0.34f, r * 0.52f, 180, 360, 20, color);
        // The legs carry the half-ring shackle down into the body. They are as wide as the ring is
        // thick (0.52 - 0.34 = 0.18) and overlap both it and the body slightly, so no seam shows.
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.52f, c.Y - r * 0.16f, r * 0.18f, r * 0.2f), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X + r * 0.34f, c.Y - r * 0.16f, r * 0.18f, r * 0.2f), color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.72f, c.Y, r * 1.44f, r * 0.95f), 0.25f, 6, color);
        // Multiplying every channel by one factor keeps the lock tintable: drawn in white the hole
        // is 114, and a tint of 200 makes it 89, against 90 when worked out directly. Adding to a
        // channel, or a fixed colour, would break that.
        var hole = new RlColor((byte)(color.R * 0.45f), (byte)(color.G * 0.45f), (byte)(color.B * 0.45f), color.A);
        Raylib.DrawCircleV(c + new Vector2(0, r * 0.4f), r * 0.14f, hole);
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.06f, c.Y + r * 0.4f, r * 0.12f, r * 0.3f), hole);
    }

    static void Ship(Vector2 c, float r, RlColor color)
    {
        // Hull: a wide trapezoid; cabin and funnel above it.
        var a = c + new Vector2(-r * 0.95f, r * 0.1f);
        var b = c + new Vector2(r * 0.95f, r * 0.1f);
        var d = c + new Vector2(-r * 0.62f, r * 0.62f);
        var e = c + new Vector2(r * 0.7f, r * 0.62f);
        // The hull's four corners are split along the edge from a to e, which both triangles
        // share.
        Triangle(a, d, e, color);
        Triangle(a, e, b, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.55f, c.Y - r * 0.28f, r * 1.0f, r * 0.34f), 0.3f, 4, color);
        Raylib.DrawRectangleRec(new Rectangle(c.X + r * 0.1f, c.Y - r * 0.68f, r * 0.26f, r * 0.42f), color);
    }

    /// <summary>A globe: the outline, the equator, two parallels and two meridians.</summary>
    static void Globe(Vector2 c, float r, RlColor color)
    {
        float w = MathF.Max(1.5f, r * 0.1f);
        float R = r * 0.86f;
        Raylib.DrawRing(c, R - w, R, 0f, 360f, 48, color);
        Raylib.DrawLineEx(c + new Vector2(-R, 0), c + new Vector2(R, 0), w, color);
        foreach (float y in new[] { -0.5f, 0.5f })
        {
            // Half the chord at that height: at y = 0.5 it is 0.87 R, so the parallels end on the
            // outline instead of crossing it.
            float half = R * MathF.Sqrt(1f - y * y);
            Raylib.DrawLineEx(c + new Vector2(-half, y * R), c + new Vector2(half, y * R), w * 0.8f, color);
        }
        Raylib.DrawLineEx(c + new Vector2(0, -R), c + new Vector2(0, R), w, color);
        // The two meridians as ellipse arcs drawn in short segments.
        const int n = 20;
        for (int side = -1; side <= 1; side += 2)
        {
            var prev = c + new Vector2(0, -R);
            for (int i = 1; i <= n; i++)
            {
                // Runs from 0 to π, so each side starts at the top pole and ends at the bottom
                // one; halfway, at i = 10, it stands 0.5 R from the axis.
                float a = MathF.PI * i / n;
                var p = c + new Vector2(side * R * 0.5f * MathF.Sin(a), -R * MathF.Cos(a));
                Raylib.DrawLineEx(prev, p, w * 0.8f, color);
                prev = p;
            }
        }
    }

    static void Arrow(Vector2 c, float r, float angle, RlColor color)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // A quarter turn from dir; the head's base corners lie 0.6 r along it to each side.
        var side = new Vector2(-dir.Y, dir.X);
        var tip = c + dir * r * 0.85f;
        var baseC = c + dir * r * 0.05f;
        Triangle(tip, baseC + side * r * 0.6f, baseC - side * r * 0.6f, color);
        var shaft0 = c - dir * r * 0.8f;
        // The shaft runs two pixels into the head, a fixed amount that does not scale, so that no
        // seam shows between them at any angle.
        Raylib.DrawLineEx(shaft0, baseC + dir * 2f, r * 0.36f, color);
    }

    /// <summary>An arc over the top that turns back down on the left: take back.</summary>
    static void Undo(Vector2 c, float r, RlColor color)
    {
        float radius = r * 0.5f, width = r * 0.24f;
        var centre = c + new Vector2(r * 0.12f, r * 0.2f);
        // From 180° to 360° is the upper half of the ring. Its right end is carried down by a bar
        // of the same width, and the arrowhead hangs from its left end.
        Raylib.DrawRing(centre, radius - width / 2, radius + width / 2, 180f, 360f, 20, color);
        Raylib.DrawRectangleRec(new Rectangle(centre.X + radius - width / 2, centre.Y, width, r * 0.3f), color);
        var end = centre + new Vector2(-radius, 0);
        Triangle(end + new Vector2(0, r * 0.55f), end + new Vector2(r * 0.38f, r * 0.02f), end + new Vector2(-r * 0.38f, r * 0.02f), color);
    }

    /// <summary>Two crossing arrows pointing right: mix.</summary>
    static void Shuffle(Vector2 c, float r, RlColor color)
    {
        float w = r * 0.2f;
        var a0 = c + new Vector2(-r * 0.75f, r * 0.45f);
        var a1 = c + new Vector2(r * 0.4f, -r * 0.45f);
        var b0 = c + new Vector2(-r * 0.75f, -r * 0.45f);
        var b1 = c + new Vector2(r * 0.4f, r * 0.45f);
        Raylib.DrawLineEx(a0, a1, w, color);
        Raylib.DrawLineEx(b0, b1, w, color);
        // The heads point straight right although the shafts slant; each is centred on a shaft's
        // end and reaches x = 0.85 r.
        foreach (var tipBase in new[] { a1, b1 })
            Triangle(tipBase + new Vector2(r * 0.45f, 0), tipBase + new Vector2(0, -r * 0.3f), tipBase + new Vector2(0, r * 0.3f), color);
    }

    static void Star(Vector2 c, float r, RlColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        // Even points lie on the outer radius and odd ones on the inner, 36° apart from the top.
        // The modulo in the fan below joins the last point to the first.
        for (int i = 0; i < 10; i++)
        {
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i % 2 == 0) ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad;
        }
        for (int i = 0; i < 10; i++) Triangle(c, pts[i], pts[(i + 1) % 10], color);
    }

    /// <summary>A fork on the left and a knife on the right.</summary>
    static void ForkKnife(Vector2 c, float r, RlColor color)
    {
        float w = MathF.Max(1.5f, r * 0.12f);
        float fx = c.X - r * 0.34f;
        // Fork: three tines joined over a handle.
        for (int i = -1; i <= 1; i++)
            Raylib.DrawRectangleRounded(new Rectangle(fx + i * r * 0.16f - w / 2, c.Y - r * 0.86f, w, r * 0.46f), 1f, 4, color);
        // Starts 0.06 r above the lower end of the tines, and the handle starts inside it, so the
        // rounded ends leave no gaps.
        Raylib.DrawRectangleRounded(new Rectangle(fx - r * 0.24f, c.Y - r * 0.46f, r * 0.48f, r * 0.2f), 0.8f, 4, color);
        Raylib.DrawRectangleRounded(new Rectangle(fx - w * 0.8f, c.Y - r * 0.34f, w * 1.6f, r * 1.2f), 1f, 4, color);
        // Knife: a rounded blade over a handle.
        float kx = c.X + r * 0.34f;
        Raylib.DrawRectangleRounded(new Rectangle(kx - r * 0.16f, c.Y - r * 0.86f, r * 0.3f, r * 0.78f), 0.9f, 6, color);
        Raylib.DrawRectangleRounded(new Rectangle(kx - w * 0.8f, c.Y - r * 0.14f, w * 1.6f, r * 1.0f), 1f, 4, color);
    }

    /// <summary>A bar with two plates at each end.</summary>
    static void Dumbbell(Vector2 c, float r, RlColor color)
    {
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.62f, c.Y - r * 0.08f, r * 1.24f, r * 0.16f), 1f, 4, color);
        foreach (int s in new[] { -1, 1 })
        {
            // s mirrors the plates: the taller one is centred on the bar's end at 0.62 r, the
            // shorter one at 0.86 r, reaching 0.96 r.
            Raylib.DrawRectangleRounded(new Rectangle(c.X + s * r * 0.62f - r * 0.12f, c.Y - r * 0.52f, r * 0.24f, r * 1.04f), 0.6f, 4, color);
            Raylib.DrawRectangleRounded(new Rectangle(c.X + s * r * 0.86f - r * 0.1f, c.Y - r * 0.34f, r * 0.2f, r * 0.68f), 0.6f, 4, color);
        }
    }

    /// <summary>A shopping bag with a handle.</summary>
    static void Bag(Vector2 c, float r, RlColor color)
    {
        Raylib.DrawRing(c + new Vector2(0, -r * 0.3f), r * 0.26f, r * 0.4f, 180, 360, 20, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.7f, c.Y - r * 0.32f, r * 1.4f, r * 1.2f), 0.25f, 6, color);
        // A scaled copy of the given colour, so the bag can be cached in white and tinted.
        var hole = new RlColor((byte)(color.R * 0.6f), (byte)(color.G * 0.6f), (byte)(color.B * 0.6f), color.A);
        Raylib.DrawCircleV(c + new Vector2(-r * 0.3f, -r * 0.08f), r * 0.08f, hole);
        Raylib.DrawCircleV(c + new Vector2(r * 0.3f, -r * 0.08f), r * 0.08f, hole);
    }

    /// <summary>A bed seen from the side: headboard, mattress, pillow and legs.</summary>
    static void Bed(Vector2 c, float r, RlColor color)
    {
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.9f, c.Y - r * 0.62f, r * 0.2f, r * 1.3f), 0.6f, 4, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.9f, c.Y + r * 0.02f, r * 1.8f, r * 0.36f), 0.4f, 4, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.62f, c.Y - r * 0.26f, r * 0.44f, r * 0.24f), 1f, 6, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.12f, c.Y - r * 0.2f, r * 0.98f, r * 0.22f), 0.6f, 4, color);
        // Both legs start 0.02 r above the mattress's lower edge, so they join it; this one ends
        // flush with its right side at 0.9 r.
        Raylib.DrawRectangleRec(new Rectangle(c.X + r * 0.72f, c.Y + r * 0.36f, r * 0.18f, r * 0.3f), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.9f, c.Y + r * 0.36f, r * 0.2f, r * 0.3f), color);
    }

    /// <summary>Three waves under a pool ladder.</summary>
    static void Waves(Vector2 c, float r, RlColor color)
    {
        float w = MathF.Max(1.5f, r * 0.14f);
        // Ladder rails and rungs.
        Raylib.DrawLineEx(c + new Vector2(-r * 0.3f, -r * 0.85f), c + new Vector2(-r * 0.3f, -r * 0.05f), w, color);
        Raylib.DrawLineEx(c + new Vector2(r * 0.3f, -r * 0.85f), c + new Vector2(r * 0.3f, -r * 0.05f), w, color);
        Raylib.DrawLineEx(c + new Vector2(-r * 0.3f, -r * 0.55f), c + new Vector2(r * 0.3f, -r * 0.55f), w * 0.8f, color);
        Raylib.DrawLineEx(c + new Vector2(-r * 0.3f, -r * 0.28f), c + new Vector2(r * 0.3f, -r * 0.28f), w * 0.8f, color);
        for (int row = 0; row < 2; row++)
        {
            float y = c.Y + r * (0.18f + row * 0.36f);
            const int n = 24;
            var prev = new Vector2(c.X - r * 0.9f, y);
            for (int i = 1; i <= n; i++)
            {
                // x goes from -0.9 to 0.9, and 2.2 half turns per unit make 1.8 · 1.1 = 1.98, so
                // about two full waves in each row. The sine is nearly 0 at the left end, so the
                // start on the rest line joins smoothly.
                float x = -0.9f + 1.8f * i / n;
                var p = new Vector2(c.X + x * r, y + MathF.Sin(x * MathF.PI * 2.2f) * r * 0.1f);
                Raylib.DrawLineEx(prev, p, w, color);
                prev = p;
            }
        }
    }

    /// <summary>A shopping cart.</summary>
    static void Cart(Vector2 c, float r, RlColor color)
    {
        float w = MathF.Max(1.5f, r * 0.14f);
        Raylib.DrawLineEx(c + new Vector2(-r * 0.92f, -r * 0.62f), c + new Vector2(-r * 0.62f, -r * 0.62f), w, color);
        var a = c + new Vector2(-r * 0.62f, -r * 0.5f);
        var b = c + new Vector2(r * 0.86f, -r * 0.5f);
        var d = c + new Vector2(r * 0.64f, r * 0.22f);
        var e = c + new Vector2(-r * 0.44f, r * 0.22f);
        // The basket narrows downwards; its two triangles share the edge from a to d.
        Triangle(a, b, d, color);
        Triangle(a, d, e, color);
        Raylib.DrawLineEx(e, c + new Vector2(-r * 0.5f, r * 0.44f), w, color);
        Raylib.DrawLineEx(c + new Vector2(-r * 0.5f, r * 0.44f), c + new Vector2(r * 0.66f, r * 0.44f), w, color);
        Raylib.DrawCircleV(c + new Vector2(-r * 0.36f, r * 0.7f), r * 0.15f, color);
        Raylib.DrawCircleV(c + new Vector2(r * 0.5f, r * 0.7f), r * 0.15f, color);
    }

    /// <summary>A speedometer: an arc, its ticks and the needle.</summary>
    static void Gauge(Vector2 c, float r, RlColor color)
    {
        // Only the upper half of the dial is drawn, so its centre is moved down to balance the
        // icon.
        var centre = c + new Vector2(0, r * 0.22f);
        float R = r * 0.86f;
        float w = MathF.Max(1.5f, r * 0.16f);
        Raylib.DrawRing(centre, R - w, R, 180, 360, 36, color);
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI + i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Five ticks stand 45° apart. Measured in stroke widths, they end 0.2 w inside the
            // arc's inner edge, so the gap grows with the stroke.
            Raylib.DrawLineEx(centre + dir * (R - w * 2.2f), centre + dir * (R - w * 1.2f), w * 0.6f, color);
        }
        // The dial runs from π (left) over the top to 2π (right), so 1.72 π puts the needle 72% of
        // the way along.
        float needle = MathF.PI * 1.72f;
        var tip = centre + new Vector2(MathF.Cos(needle), MathF.Sin(needle)) * R * 0.78f;
        Raylib.DrawLineEx(centre, tip, w * 0.9f, color);
        Raylib.DrawCircleV(centre, r * 0.16f, color);
    }

    /// <summary>A hammer, tilted.</summary>
    static void Hammer(Vector2 c, float r, RlColor color)
    {
        var handle = new Rectangle(c.X, c.Y, r * 0.24f, r * 1.5f);
        // Handle and head both turn 40° clockwise about the icon's centre, and the origin sets
        // where each lies from that pivot. The head spans 0.9 to 0.48 r above it before turning,
        // the handle from 0.45 r above to 1.05 r below. Turn both by the same angle or they come
        // apart.
        Raylib.DrawRectanglePro(handle, new Vector2(r * 0.12f, r * 0.45f), 40f, color);
        var head = new Rectangle(c.X, c.Y, r * 1.1f, r * 0.42f);
        Raylib.DrawRectanglePro(head, new Vector2(r * 0.55f, r * 0.9f), 40f, color);
    }

    /// <summary>A loudspeaker: the box and its cone, facing right.</summary>
    static void Speaker(Vector2 c, float r, RlColor color)
    {
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.62f, c.Y - r * 0.26f, r * 0.34f, r * 0.52f), 0.3f, 4, color);
        // The cone starts 0.06 r inside the box's right edge, which hides the seam. Positions
        // follow the c passed in, which callers shift to make room for waves or a cross.
        var a = c + new Vector2(-r * 0.34f, -r * 0.26f);
        var b = c + new Vector2(-r * 0.34f, r * 0.26f);
        var d = c + new Vector2(r * 0.18f, -r * 0.68f);
        var e = c + new Vector2(r * 0.18f, r * 0.68f);
        Triangle(a, d, e, color);
        Triangle(a, e, b, color);
    }

    static void Cross(Vector2 c, float half, float width, RlColor color)
    {
        Raylib.DrawLineEx(c + new Vector2(-half, -half), c + new Vector2(half, half), width, color);
        Raylib.DrawLineEx(c + new Vector2(-half, half), c + new Vector2(half, -half), width, color);
    }

    /// <summary>The "off" stroke across an icon.</summary>
    static void Slash(Vector2 c, float r, RlColor color)
    {
        float w = MathF.Max(2f, r * 0.16f);
        Raylib.DrawLineEx(c + new Vector2(-r * 0.8f, -r * 0.8f), c + new Vector2(r * 0.8f, r * 0.8f), w, color);
        // DrawLineEx ends square; the discs round the stroke.
        Raylib.DrawCircleV(c + new Vector2(-r * 0.8f, -r * 0.8f), w / 2, color);
        Raylib.DrawCircleV(c + new Vector2(r * 0.8f, r * 0.8f), w / 2, color);
    }

    /// <summary>Two beamed quavers.</summary>
    static void Note(Vector2 c, float r, RlColor color)
    {
        float w = MathF.Max(1.5f, r * 0.13f);
        var h1 = c + new Vector2(-r * 0.42f, r * 0.5f);
        var h2 = c + new Vector2(r * 0.5f, r * 0.36f);
        DrawHead(h1);
        DrawHead(h2);
        // The stem stands 0.2 r right of the head's middle, inside the head's 0.25 r half width,
        // so the two touch.
        var t1 = new Vector2(h1.X + r * 0.2f, c.Y - r * 0.6f);
        var t2 = new Vector2(h2.X + r * 0.2f, c.Y - r * 0.76f);
        Raylib.DrawLineEx(new Vector2(t1.X, h1.Y), t1, w, color);
        Raylib.DrawLineEx(new Vector2(t2.X, h2.Y), t2, w, color);
        // The beam: a thick band between the stem tops.
        var up = new Vector2(0, r * 0.24f);
        // The beam reaches half a stem width past both stems, so its corners close flush with
        // them. Despite its name, up points down the screen (y grows downwards), so the band hangs
        // 0.24 r below the stem tops. It slants as the right stem is 0.16 r higher.
        Triangle(t1 - new Vector2(w / 2, 0), t2 + new Vector2(w / 2, 0), t2 + new Vector2(w / 2, 0) + up, color);
        Triangle(t1 - new Vector2(w / 2, 0), t2 + new Vector2(w / 2, 0) + up, t1 - new Vector2(w / 2, 0) + up, color);

        void DrawHead(Vector2 p) => Raylib.DrawEllipse((int)p.X, (int)p.Y, r * 0.25f, r * 0.19f, color);
    }

    /// <summary>A phone outline with its screen.</summary>
    static void Phone(Vector2 c, float r, RlColor color)
    {
        float w = MathF.Max(1.5f, r * 0.12f);
        var body = new Rectangle(c.X - r * 0.34f, c.Y - r * 0.64f, r * 0.68f, r * 1.28f);
        Raylib.DrawRectangleRoundedLinesEx(body, 0.35f, 6, w, color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.12f, c.Y + r * 0.44f, r * 0.24f, w), color);
    }

    /// <summary>Zig-zag lines beside the phone: it is shaking.</summary>
    static void Buzz(Vector2 c, float r, int side, RlColor color)
    {
        float w = MathF.Max(1.5f, r * 0.1f);
        // A side of -1 or 1 mirrors the line; x0 is always the end nearer the phone.
        float x0 = c.X + side * r * 0.58f, x1 = c.X + side * r * 0.76f;
        var prev = new Vector2(x0, c.Y - r * 0.46f);
        for (int i = 1; i <= 4; i++)
        {
            // Odd steps go to the outer x and even ones back to the inner. Four steps of 0.23 r
            // from -0.46 r end at 0.46 r, so the line is centred on the phone's height.
            var p = new Vector2(i % 2 == 1 ? x1 : x0, c.Y - r * 0.46f + i * r * 0.23f);
            Raylib.DrawLineEx(prev, p, w, color);
            prev = p;
        }
    }

    /// <summary>A shield with a tick cut out of it.</summary>
    static void Shield(Vector2 c, float r, RlColor color)
    {
        var tl = c + new Vector2(-r * 0.7f, -r * 0.62f);
        var tr = c + new Vector2(r * 0.7f, -r * 0.62f);
        var top = c + new Vector2(0, -r * 0.86f);
        var ml = c + new Vector2(-r * 0.66f, r * 0.06f);
        var mr = c + new Vector2(r * 0.66f, r * 0.06f);
        var tip = c + new Vector2(0, r * 0.9f);
        // The outline is filled from the top down: the peak, the slightly tapering middle as two
        // triangles, then the point. Neighbours use the same corner values, so there are no gaps.
        Triangle(tl, top, tr, color);
        Triangle(tl, tr, mr, color);
        Triangle(tl, mr, ml, color);
        Triangle(ml, mr, tip, color);
        // Moves each channel 85% of the way to white: 100 becomes 231. From a white drawing it
        // would come out white like the shield itself, so this icon has to be cached per colour.
        var hole = new RlColor((byte)(color.R + (255 - color.R) * 0.85f), (byte)(color.G + (255 - color.G) * 0.85f),
            (byte)(color.B + (255 - color.B) * 0.85f), color.A);
        float w = MathF.Max(1.5f, r * 0.16f);
        Raylib.DrawLineEx(c + new Vector2(-r * 0.34f, -r * 0.02f), c + new Vector2(-r * 0.08f, r * 0.26f), w, hole);
        // Starts 0.04 r left of the short stroke's end, so the square ends overlap at the corner.
        Raylib.DrawLineEx(c + new Vector2(-r * 0.12f, r * 0.26f), c + new Vector2(r * 0.38f, -r * 0.3f), w, hole);
    }

    /// <summary>A filled triangle whatever the winding (culling is off while the UI draws).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color) => Raylib.DrawTriangle(a, b, c, color);
}
