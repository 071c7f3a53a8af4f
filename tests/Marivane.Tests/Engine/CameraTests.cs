/*
 * Checks the camera's mapping between world and screen, its matrices, layer mask and ordering, and
 * how a MeshRenderer picks a simpler mesh for small boxes. Each test builds its own TestRuntime,
 * places a camera or renderer in it and compares the result with values worked out by hand. Both
 * projections go through the same cases where their results should agree, and get separate
 * formulas where they differ. Screen points have Y growing upwards and carry the depth along the
 * view in Z.
 */
using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Tests.Engine;

public class CameraTests
{
    static readonly Vector2 Viewport = RenderWorld.CanvasViewport;

    static Camera MakeCamera(TestRuntime t, CameraProjection projection = CameraProjection.Perspective, string name = "Cam")
    {
        var cam = t.Runtime.CreateObject(name).AddComponent<Camera>();
        cam.Projection = projection;
        return cam;
    }

    /// <summary>
    /// A point on the forward axis must land in the middle whatever the camera's position and tilt.
    /// The camera is moved and turned off-axis so that a mistake in the view transform can't cancel
    /// out, and Z must return the 12 units travelled.
    /// </summary>
    [Theory]
    [InlineData(CameraProjection.Perspective)]
    [InlineData(CameraProjection.Orthographic)]
    public void PointStraightAheadIsViewportCentre(CameraProjection projection)
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t, projection);
        cam.Transform.Position = new Vector3(3, 7, -2);
        cam.Transform.LookAt(new Vector3(10, 0, 20));
        var target = cam.Transform.Position + cam.Transform.Forward * 12f;

        var s = cam.WorldToScreenPoint(target, Viewport);

        Assert.Equal(Viewport.X / 2, s.X, 0.05f);
        Assert.Equal(Viewport.Y / 2, s.Y, 0.05f);
        Assert.Equal(12f, s.Z, 1e-3f);
    }

    [Fact]
    public void RightAndUpInTheWorldAreRightAndUpOnScreen()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t); // at the origin looking along +z, left-handed: +x is to the right
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10), Viewport);
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10), Viewport);
        Assert.True(right.X > Viewport.X / 2 + 1, $"+x should be right of centre, got {right.X}");
        Assert.Equal(Viewport.Y / 2, right.Y, 0.05f);
        Assert.True(up.Y > Viewport.Y / 2 + 1, $"+y should be above centre, got {up.Y}");
    }

    [Fact]
    public void PointBehindCameraHasNegativeDepth()
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t);
        cam.Transform.Position = new Vector3(0, 0, 5);
        // The camera stands at z = 5 looking along +z, so the origin lies 5 units behind it.
        Assert.True(cam.WorldToScreenPoint(Vector3.Zero, Viewport).Z < 0);
        Assert.False(cam.IsVisible(Vector3.Zero, Viewport));
    }

    // Height h at distance d: perspective shrinks it with distance, orthographic does not.
    [Theory]
    [InlineData(CameraProjection.Perspective, 1f, 10f)]
    [InlineData(CameraProjection.Perspective, 1f, 40f)]
    [InlineData(CameraProjection.Perspective, -2f, 5f)]
    [InlineData(CameraProjection.Orthographic, 1f, 10f)]
    [InlineData(CameraProjection.Orthographic, 1f, 40f)]
    [InlineData(CameraProjection.Orthographic, -2f, 5f)]
    public void ProjectionScalesHeightAsExpected(CameraProjection projection, float h, float d)
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t, projection);
        cam.FieldOfView = 60f;
        cam.OrthographicSize = 5f;
        // Offset from the centre as a share of half the view height. The field of view is
        // vertical, so its half, 30 degrees, sets that half height at distance d. For h = 1 and d
        // = 10 perspective gives 1 / 5.77 = 0.173, which is 0.587 of the viewport height;
        // orthographic gives 1 / 5 = 0.2, which is 0.6 at any distance.
        float ndc = projection == CameraProjection.Perspective
            ? h / (d * MathF.Tan(30f * MathF.PI / 180f))
            : h / 5f;

        var s = cam.WorldToScreenPoint(new Vector3(0, h, d), Viewport);

        Assert.Equal((0.5f + 0.5f * ndc) * Viewport.Y, s.Y, 0.1f);
    }

    /// <summary>
    /// Casts a ray through a screen point and projects points on it back. Checking three distances
    /// tests origin and direction together: a ray with a wrong direction could still match at one
    /// distance, but not at 1, 25 and 200.
    /// </summary>
    [Theory]
    [InlineData(CameraProjection.Perspective, 0f, 0f)]
    [InlineData(CameraProjection.Perspective, 100f, 2300f)]
    [InlineData(CameraProjection.Perspective, 1125f, 0f)]
    [InlineData(CameraProjection.Orthographic, 562.5f, 1218f)]
    [InlineData(CameraProjection.Orthographic, 10f, 2000f)]
    public void ScreenPointToRayRoundTrips(CameraProjection projection, float x, float y)
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t, projection);
        cam.Transform.Position = new Vector3(-4, 12, -30);
        cam.Transform.LookAt(new Vector3(0, 0, 0));

        var ray = cam.ScreenPointToRay(new Vector2(x, y), Viewport);

        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        Assert.True(Vector3.Dot(ray.Direction, cam.Transform.Forward) > 0, "the ray heads away from the camera");
        foreach (var dist in new[] { 1f, 25f, 200f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(dist), Viewport);
            Assert.Equal(x, back.X, 0.5f);
            Assert.Equal(y, back.Y, 0.5f);
        }
        // Orthographic rays are parallel to the view, while perspective rays spread out from the
        // camera, so only the former must equal Forward.
        if (projection == CameraProjection.Orthographic)
            Assert.Equal(1f, Vector3.Dot(ray.Direction, cam.Transform.Forward), 1e-4f);
    }

    // The renderer uses these matrices as they are: eye space looks down −z, clip z is −1..1.
    [Theory]
    [InlineData(CameraProjection.Perspective)]
    [InlineData(CameraProjection.Orthographic)]
    public void MatricesAreOpenGlStyle(CameraProjection projection)
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t, projection);
        cam.NearClip = 0.5f;
        cam.FarClip = 100f;
        // The untouched camera sits at the origin, so the view matrix only flips the sign of z
        // here: 5 units ahead becomes -5.
        var eye = Vector3.Transform(new Vector3(0, 0, 5), cam.ViewMatrix);
        Assert.Equal(-5f, eye.Z, 1e-4f);

        var vp = cam.GetViewProjection(1f);
        // System.Numerics multiplies row vectors, so the point goes on the left and view comes
        // before projection. Dividing by W is what brings perspective points into the -1..1 range.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), vp);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), vp);
        Assert.Equal(-1f, near.Z / near.W, 1e-3f);
        Assert.Equal(1f, far.Z / far.W, 1e-3f);
    }

    /// <summary>
    /// The camera list is sorted by depth, and the main camera is its first entry unless an enabled
    /// camera carries the tag. Depths 5, -1 and 2 therefore give B, C, A.
    /// </summary>
    [Fact]
    public void MainCameraPrefersTagThenLowestDepth()
    {
        using var t = new TestRuntime();
        var a = MakeCamera(t, name: "A");
        a.Depth = 5;
        var b = MakeCamera(t, name: "B");
        b.Depth = -1;
        var c = MakeCamera(t, name: "C");
        c.Depth = 2;
        var render = t.Runtime.Render;

        Assert.Equal(new[] { b, c, a }, render.Cameras.ToArray());
        Assert.Same(b, render.MainCamera);

        // A has the highest depth, so only the tag can make it the main camera.
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, render.MainCamera);

        a.Enabled = false;
        Assert.Same(b, render.MainCamera);
        Assert.DoesNotContain(a, render.Cameras);

        // A depth changed after creation must reorder the list too; A stays out because it is
        // still disabled.
        c.Depth = -10;
        Assert.Equal(new[] { c, b }, render.Cameras.ToArray());
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. -1 has all 32 bits set, so even layer 31, the sign
    /// bit, is seen; 1 &lt;&lt; 3 shows layer 3 and hides layer 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 3, 3, true)]
    [InlineData(1 << 3, 0, false)]
    [InlineData(0, 0, false)]
    public void CullingMaskSelectsLayers(int mask, int layer, bool seen)
    {
        using var t = new TestRuntime();
        var cam = MakeCamera(t);
        cam.CullingMask = mask;
        Assert.Equal(seen, cam.SeesLayer(layer));
    }
}

/// <summary>The far stand-in of a mesh: how big a box looks, and which mesh that picks.</summary>
public class FarMeshTests
{
    [Theory]
    // projection, distance along the view, box edge → share of the view's height
    [InlineData(CameraProjection.Perspective, 10f, 1f)]
    [InlineData(CameraProjection.Perspective, 40f, 1f)]
    [InlineData(CameraProjection.Perspective, 10f, 0.25f)]
    [InlineData(CameraProjection.Orthographic, 10f, 1f)]
    [InlineData(CameraProjection.Orthographic, 40f, 1f)]
    public void A_box_fills_its_diagonal_over_the_view_height(CameraProjection projection, float distance, float edge)
    {
        using var t = new TestRuntime();
        var cam = t.Runtime.CreateObject("Cam").AddComponent<Camera>();
        cam.Projection = projection;
        cam.FieldOfView = 60f;
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(2f, 3f, -4f);
        cam.Transform.LookAt(new Vector3(2f, 3f, 10f));
        var centre = cam.Transform.Position + cam.Transform.Forward * distance;
        var box = new Bounds(centre - new Vector3(edge / 2f), centre + new Vector3(edge / 2f));
        // The aspect of 0.5 doesn't appear in the expected share: height must not depend on the
        // view's width.
        var projectionMatrix = cam.ProjectionMatrix(0.5f);

        float share = MeshRenderer.ScreenHeightShare(box, cam.ViewMatrix * projectionMatrix, projectionMatrix.M22);

        float diagonal = edge * MathF.Sqrt(3f);
        // Diagonal over the full view height at that distance. An edge of 1 at distance 10 gives
        // 1.732 / 11.547 = 0.15 in perspective and 1.732 / 10 = 0.173 in orthographic.
        float expected = projection == CameraProjection.Perspective
            ? diagonal / (2f * distance * MathF.Tan(MathF.PI / 6f))
            : diagonal / (2f * cam.OrthographicSize);
        Assert.Equal(expected, share, expected * 1e-3f);
    }

    [Fact]
    public void Each_stand_in_shows_below_its_own_share_and_the_smallest_one_that_fits_wins()
    {
        using var t = new TestRuntime();
        var r = t.Runtime.CreateObject("Thing").AddComponent<MeshRenderer>();
        var near = MeshBuilder.Sphere(0.5f, 12, 8);
        var far = MeshBuilder.Sphere(0.5f, 6, 4);
        var tiny = MeshBuilder.Box(1f);
        r.Mesh = near;
        Assert.Same(near, r.MeshAt(0f));

        // Listed in either order.
        foreach (var lods in new[] { new[] { new MeshLod(0.05f, far), new MeshLod(0.01f, tiny) }, [new MeshLod(0.01f, tiny), new MeshLod(0.05f, far)] })
        {
            r.Lods = lods;
            Assert.Same(near, r.MeshAt(float.PositiveInfinity));
            Assert.Same(near, r.MeshAt(0.05f));
            Assert.Same(far, r.MeshAt(0.049f));
            Assert.Same(far, r.MeshAt(0.01f));
            Assert.Same(tiny, r.MeshAt(0.0099f));
            Assert.Same(tiny, r.MeshAt(0f));
        }
    }
}
