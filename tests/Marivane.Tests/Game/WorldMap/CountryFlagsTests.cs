/*
 * Checks that the flag shapes, the UI picture and the 3D mesh built for a country agree with one
 * another and with known colours. Both colour tests read the same table of probe points: one
 * paints the shapes from the table in order, the other looks at the finished mesh from the front
 * and takes the foremost triangle. Both end in the same point-in-convex-polygon test. The
 * remaining tests check the structure and size of the picture and the model, the shared mesh, and
 * the fallback for a country value outside the enum.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Ui;
using Marivane.WorldMap;

namespace Marivane.Tests.Game.WorldMap;

/// <summary>The flag table, its UI pictures and its 3D flags.</summary>
public sealed class CountryFlagsTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added country runs through the picture and model tests
    /// without an edit here. Its colours still need rows of their own in the probe table.
    /// </summary>
    public static TheoryData<CountryNameEnum> Countries()
    {
        var data = new TheoryData<CountryNameEnum>();
        foreach (var c in Enum.GetValues<CountryNameEnum>()) data.Add(c);
        return data;
    }

    // What colour a flag shows at a point (x from the hoist, y up; 0..1): the last shape over it.
    public static TheoryData<CountryNameEnum, float, float, string> Probes => new()
    {
        { CountryNameEnum.US, 0.9f, 0.97f, "#B22234" },
        { CountryNameEnum.US, 0.9f, 0.03f, "#B22234" },
        { CountryNameEnum.US, 0.9f, 0.577f, "#FFFFFF" },
        { CountryNameEnum.US, 0.072f, 0.567f, "#3C3B6E" },
        { CountryNameEnum.CANADA, 0.1f, 0.5f, "#D52B1E" },
        { CountryNameEnum.CANADA, 0.5f, 0.95f, "#FFFFFF" },
        { CountryNameEnum.CANADA, 0.5f, 0.53f, "#D52B1E" },
        { CountryNameEnum.MEXICO, 0.1f, 0.5f, "#006847" },
        { CountryNameEnum.MEXICO, 0.9f, 0.5f, "#CE1126" },
        { CountryNameEnum.MEXICO, 0.5f, 0.9f, "#FFFFFF" },
        { CountryNameEnum.NORWAY, 0.1f, 0.1f, "#BA0C2F" },
        { CountryNameEnum.NORWAY, 0.364f, 0.1f, "#00205B" },
        { CountryNameEnum.NORWAY, 0.29f, 0.1f, "#FFFFFF" },
        { CountryNameEnum.NORWAY, 0.8f, 0.5f, "#00205B" },
        { CountryNameEnum.UK, 0.5f, 0.5f, "#C8102E" },
        { CountryNameEnum.UK, 0.15f, 0.15f, "#C8102E" },   // on the diagonal to the bottom-left corner
        { CountryNameEnum.UK, 0.85f, 0.15f, "#C8102E" },   // and to the bottom-right one
        { CountryNameEnum.UK, 0.3f, 0.1f, "#012169" },
        { CountryNameEnum.SPAIN, 0.8f, 0.5f, "#F1BF00" },
        { CountryNameEnum.SPAIN, 0.8f, 0.9f, "#AA151B" },
        { CountryNameEnum.BRAZIL, 0.5f, 0.22f, "#FFDF00" },
        { CountryNameEnum.BRAZIL, 0.5f, 0.35f, "#002776" },
        { CountryNameEnum.BRAZIL, 0.08f, 0.5f, "#009C3B" },
        { CountryNameEnum.BRAZIL, 0.5f, 0.95f, "#009C3B" },
        { CountryNameEnum.SOUTH_AFRICA, 0.02f, 0.5f, "#000000" },
        { CountryNameEnum.SOUTH_AFRICA, 0.9f, 0.9f, "#E03C31" },
        { CountryNameEnum.SOUTH_AFRICA, 0.9f, 0.1f, "#001489" },
        { CountryNameEnum.SOUTH_AFRICA, 0.9f, 0.5f, "#007749" },
        { CountryNameEnum.KENYA, 0.1f, 0.9f, "#000000" },
        { CountryNameEnum.KENYA, 0.1f, 0.5f, "#BB0000" },
        { CountryNameEnum.KENYA, 0.1f, 0.1f, "#006600" },
        { CountryNameEnum.KENYA, 0.1f, 0.333f, "#FFFFFF" },
        { CountryNameEnum.UAE, 0.1f, 0.5f, "#FF0000" },
        { CountryNameEnum.UAE, 0.6f, 0.9f, "#00732F" },
        { CountryNameEnum.UAE, 0.6f, 0.5f, "#FFFFFF" },
        { CountryNameEnum.UAE, 0.6f, 0.1f, "#000000" },
        { CountryNameEnum.INDIA, 0.1f, 0.9f, "#FF9933" },
        { CountryNameEnum.INDIA, 0.1f, 0.1f, "#138808" },
        { CountryNameEnum.INDIA, 0.5f, 0.5f, "#000080" },
        { CountryNameEnum.SINGAPORE, 0.9f, 0.9f, "#EE2536" },
        { CountryNameEnum.SINGAPORE, 0.5f, 0.2f, "#FFFFFF" },
        { CountryNameEnum.SINGAPORE, 0.1f, 0.75f, "#FFFFFF" },   // the crescent's back
        { CountryNameEnum.AUSTRALIA, 0.25f, 0.75f, "#C8102E" },
        { CountryNameEnum.AUSTRALIA, 0.25f, 0.25f, "#FFFFFF" },
        { CountryNameEnum.AUSTRALIA, 0.6f, 0.05f, "#012169" },
        { CountryNameEnum.NEW_ZEALAND, 0.75f, 0.2f, "#C8102E" },
        { CountryNameEnum.NEW_ZEALAND, 0.25f, 0.75f, "#C8102E" },
        { CountryNameEnum.NEW_ZEALAND, 0.25f, 0.25f, "#012169" },
        { CountryNameEnum.INDONESIA, 0.5f, 0.8f, "#CE1126" },
        { CountryNameEnum.INDONESIA, 0.5f, 0.2f, "#FFFFFF" },
        { CountryNameEnum.JAPAN, 0.5f, 0.5f, "#BC002D" },
        { CountryNameEnum.JAPAN, 0.1f, 0.9f, "#FFFFFF" },
        { CountryNameEnum.JAPAN, 0.72f, 0.5f, "#FFFFFF" },   // just outside the disc's round edge
        { CountryNameEnum.CHINA, 1 / 6f, 0.75f, "#FFDE00" },
        { CountryNameEnum.CHINA, 0.9f, 0.1f, "#DE2910" },
        { CountryNameEnum.RUSSIA, 0.5f, 0.9f, "#FFFFFF" },
        { CountryNameEnum.RUSSIA, 0.5f, 0.5f, "#0039A6" },
        { CountryNameEnum.RUSSIA, 0.5f, 0.1f, "#D52B1E" },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void FlagShowsItsColoursInTheRightPlaces(CountryNameEnum country, float x, float y, string hex)
    {
        // Stays null when no shape covers the point, so a hole in a flag fails the comparison
        // instead of passing with some default colour.
        Color? seen = null;
        foreach (var g in CountryFlags.Groups(country))
        {
            // A group paints only inside its own rectangle, borders included. Without this skip, a
            // shape overhanging its group would colour points outside it.
            if (x < g.X0 || x > g.X1 || y < g.Y0 || y > g.Y1) continue;
            // There is no early exit: a later shape overwrites the colour of an earlier one, so
            // the order of groups and shapes is the paint order. One convex piece holding the
            // point is enough for the whole shape.
            foreach (var s in g.Shapes)
                if (CountryFlags.ConvexPieces(s, g).Any(p => InsideConvex(p, new Vector2(x, y)))) seen = s.Color;
        }
        Assert.Equal(Color.FromHex(hex), seen);
    }

    /// <summary>
    /// Uses the same probes as the shape test, so a failure here alone points to the building of
    /// the mesh and not to the flag's shapes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Probes))]
    public void FlagModelShowsTheSameColoursOnItsFront(CountryNameEnum country, float x, float y, string hex)
    {
        var m = CountryFlags.FlagMesh(country);
        // The front faces +x, the hoist at the pole (z near 0), the cloth 1.2 along z and 0.8 high.
        var b = ClothBox(m);
        // Flag x runs along the mesh's z and flag y along its y. On a cloth 1.2 by 0.8, the probe
        // (0.5, 0.9) lands 0.6 from the hoist edge and 0.72 above the lower edge.
        var p = new Vector2(b.Min.Z + x * (b.Max.Z - b.Min.Z), b.Min.Y + y * (b.Max.Y - b.Min.Y));
        Color? seen = null;
        float top = float.MinValue;
        var v = m.Vertices;
        var ix = m.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            // Only the first corner's normal is read, so this relies on flat shading, with one
            // normal for the whole triangle. Triangles that don't face the viewer at +x are
            // dropped.
            if (m.Normals[ix[t]].X < 0.99f) continue;
            Vector3 a = v[ix[t]], c1 = v[ix[t + 1]], c2 = v[ix[t + 2]];
            // A triangle facing +x has nearly the same X at all corners, so one corner gives its
            // depth. On a tie the earlier triangle stays, so a shape lying over another needs a
            // greater X to be seen.
            if (a.X <= top) continue;
            if (!InsideTriangle(new(a.Z, a.Y), new(c1.Z, c1.Y), new(c2.Z, c2.Y), p)) continue;
            top = a.X;
            seen = m.Colors![ix[t]];
        }
        Assert.Equal(Color.FromHex(hex), seen);
    }

    // The cloth's extent: the +x faces away from the pole's radius.
    static Bounds ClothBox(Mesh m)
    {
        // The Z and Y limits leave out front-facing vertices around the pole and near its top,
        // which would stretch the box and shift each probe. If no vertex passes, Aggregate throws
        // on the empty list.
        var pts = new List<Vector3>();
        for (int i = 0; i < m.VertexCount; i++)
            if (m.Normals[i].X > 0.99f && m.Vertices[i].Z > 0.03f && m.Vertices[i].Y < 2.5f) pts.Add(m.Vertices[i]);
        var min = pts.Aggregate(Vector3.Min);
        var max = pts.Aggregate(Vector3.Max);
        return new Bounds(min, max);
    }

    [Theory]
    [MemberData(nameof(Countries))]
    public void PictureStretchesItsShapesOverTheFrame(CountryNameEnum country)
    {
        // The holder gives the picture a real size to stretch to. Its 600 by 400 has the same 3:2
        // proportion as the 1.2 by 0.8 cloth.
        var parent = new UiNode("holder") { SizeDelta = new Vector2(600, 400) };
        var pic = parent.AddChild(CountryFlags.CreatePicture(country));
        Assert.Equal("map", pic.Name);
        pic.StretchToParent();
        Assert.True(pic.ClipsChildren);

        // The outline is left out of the count and the bounds checks. The order of the list
        // matters, as the last assertion takes its first entry for the field.
        var shapes = pic.SelfAndDescendants().OfType<UiImage>().Where(i => i.Name != "outline").ToList();
        Assert.True(shapes.Count >= 2, $"{country} has {shapes.Count} shapes");
        Assert.Contains(pic.Children, c => c.Name == "outline");
        var frame = pic.GetRect();
        foreach (var s in shapes)
        {
            var r = s.GetRect();
            Assert.False(s.RaycastTarget);
            Assert.True(frame.Contains(r.Center) || OnEdge(frame, r.Center), $"{country}: {s.Name} lies off the flag");
            // Turned shapes may overhang (the picture clips them); straight ones stay inside.
            if (s.Rotation == 0 && s.Parent == pic)
            {
                // Half a unit of slack outwards absorbs rounding. For a frame 600 wide, a left
                // edge may lie at -0.5 and a right edge at 600.5, measured from the frame's left
                // side.
                Assert.InRange(r.X, frame.X - 0.5f, frame.X + frame.Width);
                Assert.InRange(r.X + r.Width, frame.X, frame.X + frame.Width + 0.5f);
                Assert.InRange(r.Y, frame.Y - 0.5f, frame.Y + frame.Height);
                Assert.InRange(r.Y + r.Height, frame.Y, frame.Y + frame.Height + 0.5f);
            }
        }
        // The first shape is the field and covers the flag.
        Assert.Equal(frame.Width, shapes[0].GetRect().Width, 0.01f);
    }

    /// <summary>
    /// Accepts the whole frame widened by half a unit, not just its border, so a shape centred
    /// exactly on an edge passes whichever way Contains treats that edge.
    /// </summary>
    static bool OnEdge(UiRect f, Vector2 p) =>
        p.X >= f.X - 0.5f && p.X <= f.X + f.Width + 0.5f && p.Y >= f.Y - 0.5f && p.Y <= f.Y + f.Height + 0.5f;

    [Fact]
    public void PictureTakesTheNameItIsGiven() =>
        Assert.Equal("flagPic", CountryFlags.CreatePicture(CountryNameEnum.JAPAN, "flagPic").Name);

    [Fact]
    public void UnknownCountryStillGetsAFlag()
    {
        // The cast compiles and is not checked at run time, so 99 reaches the lookup as it is. A
        // lookup that throws would fail the test here or at the mesh.
        var pic = CountryFlags.CreatePicture((CountryNameEnum)99);
        Assert.True(pic.ChildCount >= 2);
        Assert.True(CountryFlags.FlagMesh((CountryNameEnum)99).TriangleCount > 0);
    }

    [Theory]
    [MemberData(nameof(Countries))]
    public void FlagModelStandsOnItsPoleUnderTheParent(CountryNameEnum country)
    {
        using var t = new TestRuntime();
        var port = t.Runtime.CreateObject("Port");
        var flag = CountryFlags.CreateFlagModel(t.Runtime, country, port.Transform);
        Assert.Equal("Flag_" + country, flag.Name);
        Assert.Same(port.Transform, flag.Transform.Parent);
        Assert.Equal(Vector3.Zero, flag.Transform.LocalPosition);
        var renderer = flag.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer);
        var m = renderer!.Mesh!;
        // The model holds the very mesh that FlagMesh returns, not a copy, so changing it in place
        // would show wherever else that mesh is used.
        Assert.Same(m, CountryFlags.FlagMesh(country));
        Assert.NotNull(m.Colors);
        var b = m.Bounds;
        // The foot of the pole rests at y 0, so the flag can be placed by its ground point.
        Assert.InRange(b.Min.Y, -0.01f, 0.01f);
        Assert.InRange(b.Max.Y, 2.45f, 2.75f);
        Assert.InRange(b.Max.Z, 1.15f, 1.35f);
        Assert.InRange(b.Min.Z, -0.15f, -0.01f);
        Assert.InRange(b.Max.X - b.Min.X, 0.02f, 0.25f);
        var cloth = ClothBox(m);
        Assert.Equal(1.2f, cloth.Max.Z - cloth.Min.Z, 0.02f);
        Assert.Equal(0.8f, cloth.Max.Y - cloth.Min.Y, 0.02f);
    }

    /// <summary>
    /// Compares references only: two countries must not be handed one shared mesh. The colours are
    /// left to the probes.
    /// </summary>
    [Fact]
    public void FlagModelsDifferByCountry() =>
        Assert.NotSame(CountryFlags.FlagMesh(CountryNameEnum.JAPAN), CountryFlags.FlagMesh(CountryNameEnum.CHINA));

    /// <summary>
    /// The point is inside when it lies on the same side of every edge, so either winding works,
    /// but the polygon must be convex. In the unit square from (0,0) counter-clockwise, the point
    /// (2, 0.5) gives 0.5 on the first edge and -1 on the second, so it is outside.
    /// </summary>
    static bool InsideConvex(List<Vector2> poly, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A point on an edge's line has no side there; the other edges decide, so a point on
            // the border counts as inside.
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        // Also reached when no edge gave a sign, so a polygon without points or area holds the
        // point too.
        return true;
    }

    static bool InsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p) => InsideConvex([a, b, c], p);
}
