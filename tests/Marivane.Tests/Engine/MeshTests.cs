/*
 * Checks the meshes that MeshBuilder makes and changes: counts, bounds, normals, winding, colours
 * and versions. Make maps a name to a primitive with fixed sizes, so that theories can share the
 * shapes, and SignedVolume tells from the triangles alone whether a closed mesh faces outwards.
 * Triangles wind clockwise seen from outside, and several tests check that rule by different
 * means: volume, face normals against the centre, and projection through a real camera.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;

namespace Marivane.Tests.Engine;

public class MeshTests
{
    /// <summary>
    /// Counts follow from the segments used in Make. The cylinder has two triangles per segment on
    /// its side and one on each cap, 4 * 10; the sphere's two pole rows have one per segment
    /// instead of two, hence 6 - 1 rows of 2 * 12. A count of 0 means it isn't checked.
    /// </summary>
    public static TheoryData<string, int, float> Primitives() => new()
    {
        // name, expected triangles, expected volume (NaN: only its sign is checked)
        { "box", 12, 2 * 4 * 6 },
        { "cylinder", 4 * 10, float.NaN },
        { "cone", 2 * 10, float.NaN },
        { "sphere", 2 * 12 * (6 - 1), float.NaN },
        { "capsule", 2 * 10 + 2 * 10 * 3 + 2 * 10 * 3 - 2 * 10, float.NaN },
        { "torus", 16 * 8 * 2, float.NaN },
        { "extrude", 0, 3f * 2f },
    };

    // An L-shaped (concave) outline of area 3, given clockwise to check either turn works.
    static readonly Vector2[] LShape = [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)];

    static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 4, 6)),
        "cylinder" => MeshBuilder.Cylinder(1f, 2f, 10),
        "cone" => MeshBuilder.Cone(1f, 2f, 10),
        "sphere" => MeshBuilder.Sphere(1f, 12, 6),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f, 10, 3),
        "torus" => MeshBuilder.Torus(1f, 0.25f, 16, 8),
        "extrude" => MeshBuilder.Extrude(LShape, 2f),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Adds up the signed volumes of the tetrahedra between the origin and each triangle; the
    /// triple product is six times such a volume, hence the final division. Only a closed mesh
    /// gives a meaningful result, and reversing all triangles flips its sign.
    /// </summary>
    static float SignedVolume(Mesh m)
    {
        double v = 0;
        var p = m.Vertices;
        var ix = m.Indices;
        for (int i = 0; i < ix.Length; i += 3)
            v += Vector3.Dot(p[ix[i]], Vector3.Cross(p[ix[i + 1]], p[ix[i + 2]]));
        return (float)(v / 6);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesAreConsistentClosedAndFacingOut(string name, int triangles, float volume)
    {
        var m = Make(name);

        Assert.Equal(0, m.Indices.Length % 3);
        if (triangles > 0) Assert.Equal(triangles, m.TriangleCount);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));

        // Flat shading: every corner carries its face's normal.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            // The face normal is worked out from the positions again, so stored normals are tested
            // against the real winding, not against themselves.
            var n = Vector3.Normalize(Mesh.FaceNormal(m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]));
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(n, m.Normals[m.Indices[t + k]]) > 0.999f, $"{name}: corner normal differs from its face");
        }

        // Clockwise from outside means the faces enclose a positive volume.
        float vol = SignedVolume(m);
        Assert.True(vol > 0, $"{name}: faces point inwards (volume {vol})");
        if (!float.IsNaN(volume)) Assert.Equal(volume, vol, 1e-3f);
    }

    /// <summary>
    /// These shapes are convex and centred on the origin, so the direction from the origin to a
    /// triangle's centroid must agree with its outward normal. The test wouldn't suit a torus,
    /// whose inner side faces the centre.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("box")]
    public void ConvexPrimitiveNormalsPointAwayFromCentre(string name)
    {
        var m = Make(name);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var b = m.Vertices[m.Indices[t + 1]];
            var c = m.Vertices[m.Indices[t + 2]];
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(Mesh.FaceNormal(a, b, c), centroid) > 0, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    // Seen by a camera from outside, each face of a box winds clockwise on screen.
    [Fact]
    public void BoxFacesWindClockwiseThroughTheCamera()
    {
        using var t = new TestRuntime();
        var cam = t.Runtime.CreateObject("Cam").AddComponent<Camera>();
        var m = MeshBuilder.Box(1f);
        var vp = RenderWorld.CanvasViewport;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            var b = m.Vertices[m.Indices[i + 1]];
            var c = m.Vertices[m.Indices[i + 2]];
            var n = m.Normals[m.Indices[i]];
            cam.Transform.Position = n * 6f;
            // Above or below the box the view runs along Y, which can't serve as the up direction
            // too, so Z takes its place.
            cam.Transform.LookAt(Vector3.Zero, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
            var sa = cam.WorldToScreenPoint(a, vp);
            var sb = cam.WorldToScreenPoint(b, vp);
            var sc = cam.WorldToScreenPoint(c, vp);
            // Twice the signed area of the triangle on screen. With Y growing upwards a negative
            // value means clockwise.
            float cross = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
            Assert.True(cross < 0, $"triangle {i / 3} winds counter-clockwise on screen");
        }
    }

    [Fact]
    public void BoundsAndPlaneLayout()
    {
        var box = MeshBuilder.Box(new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(-1, -2, -3), box.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Max);

        var plane = MeshBuilder.Plane(10, 4, 5);
        // The last argument is the number of cells per side: 5 * 5 cells of two triangles each.
        Assert.Equal(2 * 5 * 5, plane.TriangleCount);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(-5, 0, -2), plane.Bounds.Min);
        Assert.Equal(new Vector3(5, 0, 2), plane.Bounds.Max);
    }

    [Fact]
    public void DisplacedPlaneGetsTiltedNormalsAndANewVersion()
    {
        var plane = MeshBuilder.Plane(2, 2, 1);
        int version = plane.Version;
        // The heights are written straight into the mesh's own array, so normals and bounds are
        // out of date until the two calls after the loop.
        var v = plane.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = v[i].X * 0.5f; // a slope rising towards +x
        plane.RecalculateNormals();
        plane.MarkChanged();

        Assert.True(plane.Version > version);
        Assert.All(plane.Normals, n =>
        {
            // A rise of 0.5 per unit of x gives the normal (-0.5, 1, 0) / 1.118, about (-0.447,
            // 0.894, 0), which the limits leave some room around.
            Assert.True(n.Y > 0.8f && n.X < -0.3f, $"normal {n} should lean away from the slope");
        });
        // x runs from -1 to 1, so the heights run from -0.5 to 0.5.
        Assert.Equal(1f, plane.Bounds.Max.Y - plane.Bounds.Min.Y, 1e-5f);
    }

    [Fact]
    public void CombineBakesPartsWithColoursAndKeepsMirroredPartsOutward()
    {
        var red = Color.FromHex("#E2474B");
        var navy = Color.FromHex("#2B4C7E");
        var cube = MeshBuilder.Box(1f);
        // The second part is given as a tuple, which converts to a MeshPart. Its scale of -1
        // mirrors it and so reverses its winding; unless Combine turns those triangles back, its
        // volume would count as -2 and the total would be -1.
        var combined = MeshBuilder.Combine(
            new MeshPart(cube, Matrix4x4.CreateTranslation(5, 0, 0), red),
            (cube, Matrix4x4.CreateScale(-1, 2, 1), navy));

        Assert.Equal(2 * cube.VertexCount, combined.VertexCount);
        Assert.Equal(2 * cube.TriangleCount, combined.TriangleCount);
        Assert.NotNull(combined.Colors);
        // Colours follow the order of the parts, so the first vertex is red and the last navy.
        Assert.Equal(red, combined.Colors![0]);
        Assert.Equal(navy, combined.Colors[^1]);
        Assert.Equal(5f + 0.5f, combined.Bounds.Max.X, 1e-5f);
        Assert.Equal(-1f, combined.Bounds.Min.Y, 1e-5f);
        Assert.NotEqual(cube.Id, combined.Id);
        // 1 + 2 (the mirrored, stretched box): both enclose positive volume.
        Assert.Equal(3f, SignedVolume(combined), 1e-3f);
        for (int i = 0; i < combined.Indices.Length; i += 3)
        {
            // Normals must be transformed along with positions, or the mirrored box would keep
            // normals that disagree with its faces.
            var n = Mesh.FaceNormal(combined.Vertices[combined.Indices[i]], combined.Vertices[combined.Indices[i + 1]], combined.Vertices[combined.Indices[i + 2]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(n), combined.Normals[combined.Indices[i]]) > 0.999f);
        }
    }

    [Fact]
    public void KeepFacesKeepsOnlyTheTrianglesFacingTheChosenWayWithTheirColours()
    {
        var box = MeshBuilder.Tinted(MeshBuilder.Box(new Vector3(2f, 1f, 4f)), new Color(0.2f, 0.4f, 0.6f));
        var top = MeshBuilder.KeepFaces(box, n => n.Y > 0.99f, "Top");
        Assert.Equal(2, top.TriangleCount);
        // This covers all vertices, not just the indexed ones, so those of the dropped faces must
        // be gone as well.
        Assert.All(top.Vertices, v => Assert.Equal(0.5f, v.Y, 5));
        Assert.All(top.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(top.Colors!, c => Assert.Equal(new Color(0.2f, 0.4f, 0.6f), c));
        Assert.Equal(new Vector3(1f, 0.5f, 2f), top.Bounds.Max);

        // The four sides of a tube, no ends.
        var sides = MeshBuilder.KeepFaces(MeshBuilder.Cylinder(0.5f, 2f, 4), n => MathF.Abs(n.Y) < 0.5f, "Sides");
        // Four segments with two triangles each; the caps' normals point along Y and fail the
        // test.
        Assert.Equal(8, sides.TriangleCount);
        // Keeping nothing gives an empty mesh, not an exception.
        Assert.Equal(0, MeshBuilder.KeepFaces(box, _ => false, "None").TriangleCount);
    }

    [Fact]
    public void ExtrudeRejectsTooFewPoints()
    {
        // Two points enclose no area. Assert.Throws accepts exactly ArgumentException, so a
        // derived type would fail here.
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrude([new Vector2(0, 0), new Vector2(1, 0)], 1f));
    }
}
