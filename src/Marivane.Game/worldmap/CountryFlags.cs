/*
 * Draws country flags from one table of simple shapes, so the UI picture and the 3D model share
 * their layout and colours. Groups returns the shapes back to front, in fractions of a 3:2 frame.
 * CreatePicture turns them into anchored UI images, while BuildFlagMesh outlines each shape,
 * splits stars into triangles, clips the pieces to their group and prints them on both sides of a
 * cloth box. Finished meshes are kept per country behind a lock, whereas pictures are built anew
 * on each call.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.WorldMap;

/// <summary>What a flag shape is drawn as.</summary>
internal enum FlagShapeKind { Rect, Ellipse, Star }

/// <summary>
/// One shape of a flag, in a frame normalised to 0..1 both ways (x from the hoist, y up):
/// its centre, its size, a turn in degrees (counter-clockwise, about the centre, in the
/// frame's true 3:2 shape) and its colour.
/// </summary>
internal readonly record struct FlagShape(FlagShapeKind Kind, float X, float Y, float W, float H, float Rotation, Color Color);

/// <summary>A run of shapes drawn inside a sub-rectangle of the flag and clipped to it (the union canton).</summary>
internal sealed record FlagGroup(float X0, float Y0, float X1, float Y1, FlagShape[] Shapes);

/// <summary>The eighteen flags, as UI pictures and as 3D flags on poles.</summary>
public static class CountryFlags
{
    /// <summary>Width over height of every flag.</summary>
    public const float Aspect = 1.5f;

    // The 3D cloth.
    const float PoleHeight = 2.5f, PoleRadius = 0.04f, ClothWidth = 1.2f, ClothHeight = 0.8f, ClothTop = 2.42f;
    /// <summary>
    /// LayerGap separates overlapping prints in depth; in one shared plane they would flicker
    /// against each other.
    /// </summary>
    const float ClothThickness = 0.016f, LayerGap = 0.0025f;

    static readonly Color OutlineDark = Color.FromHex("#22303C");
    /// <summary>
    /// Read and written only while Gate is held, because a Dictionary does not support a write
    /// alongside other access.
    /// </summary>
    static readonly Dictionary<CountryNameEnum, Mesh> Models = new();
    static readonly object Gate = new();

    /// <summary>
    /// A flag picture for the UI: a node of the given name whose children draw the flag,
    /// anchored in fractions of it, so it fills whatever size (3:2) the caller gives it.
    /// </summary>
    public static UiNode CreatePicture(CountryNameEnum country, string name = "map")
    {
        // Clipping is needed because turned bars and edge-centred diamonds reach past the frame.
        var root = new UiNode(name) { ClipsChildren = true, RaycastTarget = false };
        root.SizeDelta = new Vector2(300, 200);
        // The counter runs on across groups, so shape names stay distinct within one picture.
        int k = 0;
        foreach (var group in Groups(country))
        {
            UiNode parent = root;
            // A group covering the whole frame puts its shapes straight into the root. Only a
            // smaller one gets a clipping node of its own, and its shapes' fractions then count
            // within that node: x = 1 in a canton ending at 0.5 is the middle of the flag.
            if (group.X0 != 0 || group.Y0 != 0 || group.X1 != 1 || group.Y1 != 1)
            {
                parent = root.AddChild(new UiNode("canton") { ClipsChildren = true, RaycastTarget = false });
                parent.SetAnchors(new Vector2(group.X0, group.Y0), new Vector2(group.X1, group.Y1));
                parent.SizeDelta = Vector2.Zero;
            }
            foreach (var s in group.Shapes) parent.AddChild(MakeImage(s, "shape" + k++));
        }
        // Added after the shapes so that the border lies over them; its clear fill lets the flag
        // show through.
        var outline = root.AddChild(new UiImage("outline") { Color = Color.Clear, OutlineColor = OutlineDark, OutlineWidth = 4f, RaycastTarget = false });
        outline.StretchToParent();
        return root;
    }

    /// <summary>
    /// Turns centre and size back into edge anchors, with no size of its own, so the image scales
    /// with its parent. A centre of 0.625 and a width of 0.75 give anchors from 0.25 to 1.
    /// </summary>
    static UiImage MakeImage(FlagShape s, string name)
    {
        var img = new UiImage(name) { RaycastTarget = false, Rotation = s.Rotation };
        img.SetAnchors(new Vector2(s.X - s.W / 2, s.Y - s.H / 2), new Vector2(s.X + s.W / 2, s.Y + s.H / 2));
        img.SizeDelta = Vector2.Zero;
        img.AnchoredPosition = Vector2.Zero;
        switch (s.Kind)
        {
            case FlagShapeKind.Rect:
                img.Color = s.Color;
                break;
            case FlagShapeKind.Ellipse:
                img.Color = s.Color;
                img.CornerRadius = 10000f; // rounded all the way: a disc on a square, a capsule otherwise
                break;
            // The image itself stays clear and only its icon is coloured, otherwise the star would
            // sit on a filled box. The 3D model does not use this icon: Outline computes its own
            // star.
            case FlagShapeKind.Star:
                img.Color = Color.Clear;
                img.Icon = "star";
                img.IconColor = s.Color;
                img.IconScale = 1f;
                break;
        }
        return img;
    }

    /// <summary>
    /// A 3D flag on a pole: the pole's base at the parent's local origin, about 2.5 tall, a gold
    /// ball on top, and the cloth (1.2 along +z from the pole, 0.8 high) printed on both faces.
    /// As with a real flag, the +x face shows the front and the -x face its mirror image; turn
    /// the object half round about y to show the front to the -x side.
    /// </summary>
    public static GameObject CreateFlagModel(Runtime runtime, CountryNameEnum country, Transform parent)
    {
        var go = new GameObject(runtime, "Flag_" + country, parent);
        // Flags of one country share this mesh instance, so altering its contents through one of
        // them would alter the others too.
        go.AddComponent<MeshRenderer>().Mesh = FlagMesh(country);
        return go;
    }

    /// <summary>The one combined mesh of a country's flag on its pole (built once per country).</summary>
    internal static Mesh FlagMesh(CountryNameEnum country)
    {
        // The lock is held during the build as well, so two callers asking for the same country at
        // once cannot both build it.
        lock (Gate)
        {
            if (Models.TryGetValue(country, out var m)) return m;
            m = BuildFlagMesh(country);
            Models[country] = m;
            return m;
        }
    }

    static Mesh BuildFlagMesh(CountryNameEnum country)
    {
        var groups = Groups(country);
        // The first shape of the first group colours the whole cloth box, including the thin edges
        // that no print covers. Reordering a country's first shape therefore changes the edge
        // colour; an empty first group gives white.
        var field = groups[0].Shapes.Length > 0 ? groups[0].Shapes[0].Color : Color.White;
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(PoleRadius, PoleHeight, 10), Matrix4x4.CreateTranslation(0, PoleHeight / 2, 0), Color.FromHex("#E3E7EC")),
            new(MeshBuilder.Cylinder(PoleRadius * 2.2f, 0.06f, 12), Matrix4x4.CreateTranslation(0, 0.03f, 0), Color.FromHex("#9AA3AD")),
            new(MeshBuilder.Sphere(0.075f, 12, 8), Matrix4x4.CreateTranslation(0, PoleHeight + 0.05f, 0), Palette.Gold),
            new(MeshBuilder.Box(new Vector3(ClothThickness, ClothHeight, ClothWidth)),
                Matrix4x4.CreateTranslation(0, ClothTop - ClothHeight / 2, PoleRadius + ClothWidth / 2), field),
        };

        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var normals = new List<Vector3>();
        // Counts across groups and is never reset, which puts a canton above the whole-flag
        // shapes. Australia's seven shapes take layers 1 to 7 and the nine of its canton 8 to 16.
        int layer = 1;
        foreach (var group in groups)
        {
            foreach (var s in group.Shapes)
            {
                // Each shape lies one gap further out than the one before, so table order becomes
                // depth order. The first sits at 0.008 + 0.0025 = 0.0105 from the cloth's middle,
                // and the last of the 39 US shapes at 0.1055. The pieces of one star share a
                // single offset, as they do not overlap.
                float off = ClothThickness / 2 + LayerGap * layer++;
                foreach (var piece in ConvexPieces(s, group))
                {
                    var poly = Clip(piece, group);
                    // Clipping can leave nothing, or less than a triangle, when a piece lies
                    // outside its group.
                    if (poly.Count < 3) continue;
                    // Flag x runs along +z from the pole and y up: the front reads from +x.
                    AddFace(poly, -off, -Vector3.UnitX, s.Color);
                    AddFace(poly, off, Vector3.UnitX, s.Color);
                }
            }
        }
        // No vertex is shared between triangles, so the index list simply counts up.
        var idx = new int[verts.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        // Identity, because AddFace already places its vertices in the model's own space.
        parts.Add(new MeshPart(new Mesh("FlagCloth", verts.ToArray(), idx, normals.ToArray(), colors.ToArray()), Matrix4x4.Identity, Color.White));
        return MeshBuilder.Combine(parts, "Flag_" + country);

        // Fans the polygon out from its first vertex, n vertices giving up to n - 2 triangles.
        // That only covers the right area if the polygon is convex, which is why stars are split
        // beforehand.
        void AddFace(List<Vector2> poly, float x, Vector3 outward, Color c)
        {
            // Maps flag fractions to the cloth: (0, 0) becomes y 1.62, z 0.04 at the pole, and (1,
            // 1) becomes y 2.42, z 1.24.
            Vector3 P(Vector2 q) => new(x, ClothTop - ClothHeight + q.Y * ClothHeight, PoleRadius + q.X * ClothWidth);
            var a = P(poly[0]);
            for (int i = 1; i + 1 < poly.Count; i++)
            {
                var b = P(poly[i]);
                var d = P(poly[i + 1]);
                var n = Mesh.FaceNormal(a, b, d);
                // A triangle with practically no area has no usable normal to test its winding
                // against, and nothing to show.
                if (n.LengthSquared() < 1e-14f) continue;
                // Both faces receive the same polygon, so one of them comes out wound the wrong
                // way; swapping two corners turns it outward.
                if (Vector3.Dot(n, outward) < 0) (b, d) = (d, b);
                verts.Add(a); verts.Add(b); verts.Add(d);
                colors.Add(c); colors.Add(c); colors.Add(c);
                normals.Add(outward); normals.Add(outward); normals.Add(outward);
            }
        }
    }

    /// <summary>A shape's outline (convex, in whole-flag 0..1 coordinates).</summary>
    internal static List<Vector2> Outline(FlagShape s, FlagGroup g)
    {
        // Work in the group's true proportions so turns match the UI's.
        float gw = (g.X1 - g.X0) * Aspect, gh = g.Y1 - g.Y0;
        // Here one unit means the same length both ways, so a turn does not skew the shape. The
        // whole flag measures 1.5 by 1, a quarter canton 0.75 by 0.5.
        var centre = new Vector2(s.X * gw, s.Y * gh);
        float hx = s.W * gw / 2, hy = s.H * gh / 2;
        var local = new List<Vector2>();
        switch (s.Kind)
        {
            case FlagShapeKind.Rect:
                local.Add(new(-hx, -hy)); local.Add(new(hx, -hy)); local.Add(new(hx, hy)); local.Add(new(-hx, hy));
                break;
            case FlagShapeKind.Ellipse:
                // A capsule where the box is not square, as the UI's full rounding draws it.
                float rad = MathF.Min(hx, hy);
                // What remains of the half size beyond the radius; at least one of the two is
                // zero. Kenya's 0.16 by 0.74 shape has half sizes 0.12 and 0.37, so rad is 0.12,
                // ex 0 and ey 0.25.
                float ex = hx - rad, ey = hy - rad;
                const int seg = 28;
                for (int i = 0; i < seg; i++)
                {
                    float a = MathF.Tau * i / seg;
                    var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                    // Pushing the halves of the circle apart by the leftover length creates the
                    // capsule's straight sides and keeps the outline convex.
                    p.X += MathF.Sign(p.X) * ex;
                    p.Y += MathF.Sign(p.Y) * ey;
                    local.Add(p);
                }
                break;
            case FlagShapeKind.Star:
                float r = MathF.Min(hx, hy);
                // Ten points, clockwise from the top in steps of 36 degrees: even ones on the full
                // radius, odd ones at 0.45 of it.
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 - i * MathF.PI / 5;
                    float rr = i % 2 == 0 ? r : r * 0.45f;
                    local.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr);
                }
                break;
        }
        float rot = s.Rotation * (MathF.PI / 180f);
        float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
        var result = new List<Vector2>(local.Count);
        foreach (var p in local)
        {
            // Turns the point about the shape's own centre before moving it into place; the other
            // order would swing the shape around the group's corner.
            var q = new Vector2(p.X * cs - p.Y * sn, p.X * sn + p.Y * cs) + centre;
            // Dividing by gw and gh undoes the proportions, and the group's rectangle then places
            // the result in the whole flag. The lower right corner of a canton from (0, 0.5) to
            // (0.5, 1) lands on (0.5, 0.5).
            result.Add(new Vector2(g.X0 + q.X / gw * (g.X1 - g.X0), g.Y0 + q.Y / gh * (g.Y1 - g.Y0)));
        }
        return result;
    }

    /// <summary>The shape as convex polygons: a star is not convex, so it comes as ten triangles round its centre.</summary>
    internal static List<List<Vector2>> ConvexPieces(FlagShape s, FlagGroup g)
    {
        var outline = Outline(s, g);
        if (s.Kind != FlagShapeKind.Star) return [outline];
        // The five tips and the five notches are each evenly spread around the star's centre, so
        // the average of the points is that centre.
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Count;
        var pieces = new List<List<Vector2>>(outline.Count);
        // The modulo joins the last point back to the first, closing the ring.
        for (int i = 0; i < outline.Count; i++) pieces.Add([centre, outline[i], outline[(i + 1) % outline.Count]]);
        return pieces;
    }

    // Sutherland-Hodgman against the group's rectangle (convex input).
    static List<Vector2> Clip(List<Vector2> poly, FlagGroup g)
    {
        var p = poly;
        // The four passes run in turn, each trimming what the last one left. The first function is
        // zero or more on the inner side, the second finds the crossing: from x = -0.1 to 0.3
        // against an edge at 0, t is 0.25. The divisor is not zero there, since cut is called only
        // when the two ends lie on different sides.
        p = ClipEdge(p, v => v.X - g.X0, (a, b) => Lerp(a, b, (g.X0 - a.X) / (b.X - a.X)));
        p = ClipEdge(p, v => g.X1 - v.X, (a, b) => Lerp(a, b, (g.X1 - a.X) / (b.X - a.X)));
        p = ClipEdge(p, v => v.Y - g.Y0, (a, b) => Lerp(a, b, (g.Y0 - a.Y) / (b.Y - a.Y)));
        p = ClipEdge(p, v => g.Y1 - v.Y, (a, b) => Lerp(a, b, (g.Y1 - a.Y) / (b.Y - a.Y)));
        return p;
    }

    static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>
    /// Keeps the inner corners and adds a point wherever a side crosses the edge, in the polygon's
    /// own order. A corner exactly on the edge counts as inside, and an empty polygon stays empty.
    /// </summary>
    static List<Vector2> ClipEdge(List<Vector2> poly, Func<Vector2, float> inside, Func<Vector2, Vector2, Vector2> cut)
    {
        var result = new List<Vector2>(poly.Count + 4);
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            bool ina = inside(a) >= 0, inb = inside(b) >= 0;
            if (ina) result.Add(a);
            if (ina != inb) result.Add(cut(a, b));
        }
        return result;
    }

    // ---- the table ----

    static FlagShape R(float x0, float y0, float x1, float y1, Color c, float rot = 0) =>
        new(FlagShapeKind.Rect, (x0 + x1) / 2, (y0 + y1) / 2, x1 - x0, y1 - y0, rot, c);

    // A disc of radius r (in flag heights) at (x, y).
    static FlagShape D(float x, float y, float r, Color c) => new(FlagShapeKind.Ellipse, x, y, 2 * r / Aspect, 2 * r, 0, c);

    /// <summary>
    /// A star whose tips reach r (in flag heights) from (x, y). Dividing the width by Aspect makes
    /// the box square on the 3:2 flag: r = 0.3 gives 0.4 by 0.6.
    /// </summary>
    static FlagShape S(float x, float y, float r, Color c) => new(FlagShapeKind.Star, x, y, 2 * r / Aspect, 2 * r, 0, c);

    // A square of side s (in flag heights) turned 45 degrees about (x, y).
    static FlagShape Diamond(float x, float y, float s, Color c) => new(FlagShapeKind.Rect, x, y, s / Aspect, s, 45, c);

    static readonly Color White = Color.White;
    /// <summary>
    /// Also the ground of the Australian and New Zealand flags, so the canton blends into it.
    /// </summary>
    static readonly Color UkBlue = Color.FromHex("#012169");
    static readonly Color UkRed = Color.FromHex("#C8102E");

    /// <summary>
    /// Laid out in its own 0..1 frame, so it serves both as a whole flag and as a canton. The order
    /// matters: white diagonals, red ones over them, then the upright cross over both. Upright bars
    /// have narrower fractions because the frame is wider: 0.2222 × 1.5 equals the 0.3333 of the
    /// level bar. The diagonals overshoot the corners and rely on clipping.
    /// </summary>
    static FlagShape[] Union() =>
    [
        R(0, 0, 1, 1, UkBlue),
        // Diagonals corner to corner: the frame's diagonal long, turned by atan(2/3).
        R(-0.101f, 0.4f, 1.101f, 0.6f, White, 33.69f),
        R(-0.101f, 0.4f, 1.101f, 0.6f, White, -33.69f),
        R(-0.101f, 0.467f, 1.101f, 0.533f, UkRed, 33.69f),
        R(-0.101f, 0.467f, 1.101f, 0.533f, UkRed, -33.69f),
        R(0.3889f, 0, 0.6111f, 1, White),
        R(0, 0.3333f, 1, 0.6667f, White),
        R(0.4333f, 0, 0.5667f, 1, UkRed),
        R(0, 0.4f, 1, 0.6f, UkRed),
    ];

    static FlagGroup Whole(params FlagShape[] shapes) => new(0, 0, 1, 1, shapes);

    /// <summary>
    /// Each country's shapes run back to front, later ones covering earlier ones. There must be at
    /// least one group, as BuildFlagMesh reads the first for the cloth colour.
    /// </summary>
    internal static FlagGroup[] Groups(CountryNameEnum country)
    {
        switch (country)
        {
            case CountryNameEnum.US:
            {
                var red = Color.FromHex("#B22234");
                var list = new List<FlagShape> { R(0, 0, 1, 1, White) };
                // Thirteen equal stripes counted from the top, with only the even ones drawn over
                // the white ground: i = 0 covers 12/13 to 1, i = 12 covers 0 to 1/13.
                for (int i = 0; i < 13; i += 2) list.Add(R(0, 1 - (i + 1) / 13f, 1, 1 - i / 13f, red));
                list.Add(R(0, 6 / 13f, 0.4f, 1, Color.FromHex("#3C3B6E")));
                // Thirty small discs in an even grid stand for the stars; their centres run from
                // 0.04 to 0.36 across, inside the 0.4 wide canton.
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 6; col++)
                        list.Add(D(0.04f + col * 0.064f, 6 / 13f + 0.055f + row * 0.1f, 0.022f, White));
                return [Whole(list.ToArray())];
            }
            case CountryNameEnum.CANADA:
            {
                var red = Color.FromHex("#D52B1E");
                return [Whole(R(0, 0, 1, 1, White), R(0, 0, 0.25f, 1, red), R(0.75f, 0, 1, 1, red),
                    Diamond(0.5f, 0.53f, 0.3f, red), S(0.5f, 0.56f, 0.3f, red), R(0.49f, 0.2f, 0.51f, 0.42f, red))];
            }
            case CountryNameEnum.MEXICO:
                return [Whole(R(0, 0, 1, 1, White), R(0, 0, 1 / 3f, 1, Color.FromHex("#006847")), R(2 / 3f, 0, 1, 1, Color.FromHex("#CE1126")),
                    D(0.5f, 0.5f, 0.15f, Color.FromHex("#8B5A2B")), D(0.5f, 0.5f, 0.08f, Color.FromHex("#C7A24B")))];
            case CountryNameEnum.NORWAY:
                // Laid out on a grid of 22 by 16 units: the white cross is 4 units wide, and the
                // blue one leaves 1 unit of it on either side.
                return [Whole(R(0, 0, 1, 1, Color.FromHex("#BA0C2F")), R(6 / 22f, 0, 10 / 22f, 1, White), R(0, 6 / 16f, 1, 10 / 16f, White),
                    R(7 / 22f, 0, 9 / 22f, 1, Color.FromHex("#00205B")), R(0, 7 / 16f, 1, 9 / 16f, Color.FromHex("#00205B")))];
            case CountryNameEnum.UK:
                return [Whole(Union())];
            case CountryNameEnum.SPAIN:
                return [Whole(R(0, 0, 1, 1, Color.FromHex("#AA151B")), R(0, 0.25f, 1, 0.75f, Color.FromHex("#F1BF00")),
                    R(0.22f, 0.4f, 0.3f, 0.6f, Color.FromHex("#AA151B")))];
            case CountryNameEnum.BRAZIL:
                return [Whole(R(0, 0, 1, 1, Color.FromHex("#009C3B")), Diamond(0.5f, 0.5f, 0.6f, Color.FromHex("#FFDF00")),
                    D(0.5f, 0.5f, 0.22f, Color.FromHex("#002776")), R(0.36f, 0.48f, 0.64f, 0.53f, White, 8f))];
            case CountryNameEnum.SOUTH_AFRICA:
                // The diamonds are centred on the hoist edge, so clipping leaves only their right
                // halves, as triangles. They shrink from 0.9 to 0.52, each leaving a border of the
                // one beneath.
                return [Whole(R(0, 0.5f, 1, 1, Color.FromHex("#E03C31")), R(0, 0, 1, 0.5f, Color.FromHex("#001489")),
                    R(0, 1 / 3f, 1, 2 / 3f, White), Diamond(0, 0.5f, 0.9f, White),
                    R(0, 0.4f, 1, 0.6f, Color.FromHex("#007749")), Diamond(0, 0.5f, 0.8f, Color.FromHex("#007749")),
                    Diamond(0, 0.5f, 0.62f, Color.FromHex("#FFB612")), Diamond(0, 0.5f, 0.52f, Color.FromHex("#000000")))];
            case CountryNameEnum.KENYA:
            {
                var red = Color.FromHex("#BB0000");
                // These ellipses are written out because D only makes round discs; with unequal
                // true sides they come out as upright capsules.
                return [Whole(R(0, 0, 1, 1, White), R(0, 0.7f, 1, 1, Color.Black), R(0, 0.367f, 1, 0.633f, red), R(0, 0, 1, 0.3f, Color.FromHex("#006600")),
                    new FlagShape(FlagShapeKind.Ellipse, 0.5f, 0.5f, 0.16f, 0.74f, 0, White),
                    new FlagShape(FlagShapeKind.Ellipse, 0.5f, 0.5f, 0.13f, 0.68f, 0, red),
                    new FlagShape(FlagShapeKind.Ellipse, 0.5f, 0.5f, 0.05f, 0.3f, 0, Color.Black))];
            }
            case CountryNameEnum.UAE:
                return [Whole(R(0, 0, 1, 1, White), R(0.25f, 2 / 3f, 1, 1, Color.FromHex("#00732F")), R(0.25f, 0, 1, 1 / 3f, Color.Black),
                    R(0, 0, 0.25f, 1, Color.FromHex("#FF0000")))];
            case CountryNameEnum.INDIA:
            {
                var navy = Color.FromHex("#000080");
                // The smaller white disc turns the navy one into a ring 0.03 flag heights thick,
                // so it must come between that disc and the hub and spokes.
                return [Whole(R(0, 0, 1, 1, White), R(0, 2 / 3f, 1, 1, Color.FromHex("#FF9933")), R(0, 0, 1, 1 / 3f, Color.FromHex("#138808")),
                    D(0.5f, 0.5f, 0.13f, navy), D(0.5f, 0.5f, 0.1f, White), D(0.5f, 0.5f, 0.035f, navy),
                    R(0.49f, 0.41f, 0.51f, 0.59f, navy), R(0.44f, 0.49f, 0.56f, 0.51f, navy))];
            }
            case CountryNameEnum.SINGAPORE:
            {
                var red = Color.FromHex("#EE2536");
                // The crescent is a white disc partly covered by a slightly smaller one moved
                // right, which has to match the red of the ground.
                var list = new List<FlagShape> { R(0, 0, 1, 1, White), R(0, 0.5f, 1, 1, red), D(0.2f, 0.75f, 0.17f, White), D(0.245f, 0.75f, 0.16f, red) };
                for (int i = 0; i < 5; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.Tau / 5;
                    // The horizontal radius is smaller because x counts in flag widths: 0.055 ×
                    // 1.5 is 0.0825, close to the vertical 0.085, so the ring of stars looks
                    // nearly round.
                    list.Add(S(0.31f + MathF.Cos(a) * 0.055f, 0.75f + MathF.Sin(a) * 0.085f, 0.035f, White));
                }
                return [Whole(list.ToArray())];
            }
            case CountryNameEnum.AUSTRALIA:
                // The canton comes as a second group, so it is drawn over the blue ground and its
                // diagonals are cut at its own edges.
                return [Whole(R(0, 0, 1, 1, UkBlue), S(0.25f, 0.25f, 0.13f, White),
                        S(0.75f, 0.82f, 0.07f, White), S(0.62f, 0.52f, 0.07f, White), S(0.87f, 0.58f, 0.07f, White),
                        S(0.75f, 0.17f, 0.07f, White), S(0.8f, 0.42f, 0.04f, White)),
                    new FlagGroup(0, 0.5f, 0.5f, 1, Union())];
            case CountryNameEnum.NEW_ZEALAND:
            {
                var red = Color.FromHex("#C8102E");
                var list = new List<FlagShape> { R(0, 0, 1, 1, UkBlue) };
                foreach (var (x, y, r) in new[] { (0.75f, 0.8f, 0.08f), (0.63f, 0.55f, 0.075f), (0.86f, 0.6f, 0.065f), (0.75f, 0.2f, 0.085f) })
                {
                    list.Add(S(x, y, r, White));
                    // A red star at 0.7 of the size leaves a white rim; for r = 0.08 it has radius
                    // 0.056 and sits 0.0032 lower.
                    list.Add(S(x, y - r * 0.04f, r * 0.7f, red));
                }
                return [Whole(list.ToArray()), new FlagGroup(0, 0.5f, 0.5f, 1, Union())];
            }
            case CountryNameEnum.INDONESIA:
                return [Whole(R(0, 0, 1, 1, White), R(0, 0.5f, 1, 1, Color.FromHex("#CE1126")))];
            case CountryNameEnum.JAPAN:
                return [Whole(R(0, 0, 1, 1, White), D(0.5f, 0.5f, 0.3f, Color.FromHex("#BC002D")))];
            case CountryNameEnum.CHINA:
            {
                var yellow = Color.FromHex("#FFDE00");
                return [Whole(R(0, 0, 1, 1, Color.FromHex("#DE2910")), S(1 / 6f, 0.75f, 0.15f, yellow),
                    S(1 / 3f, 0.9f, 0.05f, yellow), S(0.4f, 0.8f, 0.05f, yellow), S(0.4f, 0.65f, 0.05f, yellow), S(1 / 3f, 0.55f, 0.05f, yellow))];
            }
            case CountryNameEnum.RUSSIA:
                // Only the lower two thirds are painted over; the white ground remains as the top
                // band.
                return [Whole(R(0, 0, 1, 1, White), R(0, 0, 1, 1 / 3f, Color.FromHex("#D52B1E")), R(0, 1 / 3f, 1, 2 / 3f, Color.FromHex("#0039A6")))];
            default:
                // An unknown value still gets a plain flag rather than nothing.
                return [Whole(R(0, 0, 1, 1, Palette.Disabled), R(0, 0.45f, 1, 0.55f, White))];
        }
    }
}
