/*
 * Checks the arithmetic between the engine and the Raylib window: fitting the canvas into the
 * window, matrices, culling, colours, corner roundness, key codes and the part of the scene hidden
 * by UI. Canvas y points up and window y points down, so the mappings flip it. The engine
 * multiplies row vectors and Raylib column vectors, so the matrix tests compare results from both
 * sides. ViewFromTenBack supplies the camera for the culling tests in two of the classes. Tests
 * that need engine objects create a TestRuntime and dispose of it when they end.
 */
using System.Numerics;
using Marivane.Desktop.Rendering;
using Marivane.Desktop.Window;
using Marivane.Engine.Render;
using Marivane.Engine.Ui;
using Marivane.Tests;
using Raylib_cs;
using Camera = Marivane.Engine.Render.Camera;
using Key = Marivane.Engine.Input.Key;

namespace Marivane.Tests.Desktop;

public class WindowLetterboxTests
{
    /// <summary>
    /// The size of the UI's coordinate space. The expected numbers below are worked out for 1125 by
    /// 2436 and would have to change with it.
    /// </summary>
    static readonly Vector2 Canvas = new(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);

    [Theory]
    // window w, h → scale, offset x, offset y
    [InlineData(1125, 2436, 1.0, 0, 0)]
    [InlineData(480, 1040, 480.0 / 1125, 0, (1040 - 2436 * (480.0 / 1125)) / 2)] // the default window: width decides, thin bars above and below
    [InlineData(900, 700, 700.0 / 2436, (900 - 1125 * (700.0 / 2436)) / 2, 0)]   // landscape: height decides
    [InlineData(450, 2436, 0.4, 0, (2436 - 2436 * 0.4) / 2)]                     // very tall: bars above and below
    public void The_canvas_fits_uniformly_and_is_centred(int w, int h, double scale, double ox, double oy)
    {
        // The scale is the smaller of the two side ratios. For 480 by 1040 these are 0.42667 and
        // 0.42693, so width decides: the canvas is 1039.36 high and each bar is 0.32. For 900 by
        // 700 height decides with 0.28736, which makes the canvas about 323.3 wide and each side
        // bar about 288.4.
        var box = Letterbox.Fit(w, h, Canvas);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 2);
        Assert.Equal(oy, box.OffsetY, 2);
        // The canvas never spills out of the window and touches it on at least one axis.
        Assert.True(box.Width <= w + 0.01f && box.Height <= h + 0.01f);
        Assert.True(MathF.Abs(box.Width - w) < 0.01f || MathF.Abs(box.Height - h) < 0.01f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    [InlineData(300, 0)]
    public void A_collapsed_window_gives_a_zero_scale_not_a_crash(int w, int h)
    {
        // One side at zero or below is enough to make the scale 0, even if the other is positive.
        var box = Letterbox.Fit(w, h, Canvas);
        Assert.Equal(0f, box.Scale);
        Assert.False(float.IsNaN(box.OffsetX) || float.IsNaN(box.OffsetY));
        // Mapping back divides by the scale, so a scale of 0 needs its own answer: the canvas
        // origin, not infinity or NaN.
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(new Vector2(10, 10)));
        var (_, _, pw, ph) = box.PixelRect();
        Assert.True(pw >= 0 && ph >= 0);
    }

    [Fact]
    public void Canvas_corners_land_on_the_letterbox_corners_with_y_flipped()
    {
        var box = Letterbox.Fit(900, 700, Canvas);
        // The canvas origin is its bottom left corner. In the window that is the largest y of the
        // box, OffsetY + Height.
        var bottomLeft = box.CanvasToWindow(Vector2.Zero);
        var topRight = box.CanvasToWindow(Canvas);
        Assert.Equal(box.OffsetX, bottomLeft.X, 3);
        Assert.Equal(box.OffsetY + box.Height, bottomLeft.Y, 3);
        Assert.Equal(box.OffsetX + box.Width, topRight.X, 3);
        Assert.Equal(box.OffsetY, topRight.Y, 3);
    }

    [Theory]
    [InlineData(480, 1040, 0, 0)]
    [InlineData(480, 1040, 562.5, 1218)]
    [InlineData(900, 700, 1125, 2436)]
    [InlineData(900, 700, -300, 50)] // over a bar: outside the canvas, still invertible
    public void Window_and_canvas_mappings_invert_each_other(int w, int h, float cx, float cy)
    {
        var box = Letterbox.Fit(w, h, Canvas);
        // Neither mapping may clamp to the canvas, or the point at x = -300 would come back as 0.
        var back = box.WindowToCanvas(box.CanvasToWindow(new Vector2(cx, cy)));
        Assert.Equal(cx, back.X, 2);
        Assert.Equal(cy, back.Y, 2);
    }

    [Fact]
    public void A_click_on_a_side_bar_maps_outside_the_canvas()
    {
        var box = Letterbox.Fit(900, 700, Canvas);
        // The left bar is about 288.4 wide, so x = 5 maps to (5 - 288.4) / 0.28736, roughly -986.
        // The window's middle height, 350, maps to the canvas's middle, 1218.
        var p = box.WindowToCanvas(new Vector2(5, 350));
        Assert.True(p.X < 0);
        Assert.Equal(Canvas.Y / 2, p.Y, 0);
    }

    [Fact]
    public void A_canvas_rectangle_maps_to_its_top_left_corner_in_the_window()
    {
        var box = Letterbox.Fit(1125, 2436, Canvas);
        // At scale 1 with no bars the sizes stay as they are. The rectangle's top edge is 200 +
        // 400 = 600 above the canvas bottom, which is 2436 - 600 = 1836 down from the window's
        // top.
        var (x, y, w, h) = box.CanvasRectToWindow(100, 200, 300, 400);
        Assert.Equal((100f, 2436f - 600f, 300f, 400f), (x, y, w, h));
    }

    [Theory]
    [InlineData(480, 1040, 1920, 1200, 480, 1040)]  // fits with the margin
    [InlineData(480, 1040, 0, 0, 480, 1040)]        // screen size unknown
    [InlineData(480, 1040, 1280, 1024, 435, 944)]   // shrinks, same shape
    [InlineData(480, 1040, 800, 600, 240, 520)]
    public void The_window_shrinks_to_a_small_screen_keeping_its_shape(int w, int h, int sw, int sh, int ew, int eh)
    {
        // A height margin of 80 is kept free. On a screen 1024 high, 944 are left, and the width
        // follows as 480 * 944 / 1040 = 435.7, cut to 435. On one 600 high, 520 are left, which is
        // exactly half size. A screen size of 0 leaves the window unchanged.
        var (rw, rh) = Letterbox.FitWindowToScreen(w, h, sw, sh);
        Assert.Equal((ew, eh), (rw, rh));
        Assert.Equal(w / (float)h, rw / (float)rh, 1);
    }
}

public class WindowRaylibMathTests
{
    /// <summary>
    /// Translation, scale and an angle. The test adds a fixed roll of 0.3 to each pose, so even the
    /// first one, with angle 0, is rotated.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Poses => new()
    {
        { new Vector3(0, 0, 0), new Vector3(1, 1, 1), 0f },
        { new Vector3(3, -2, 7), new Vector3(2, 0.5f, 1), 35f },
        { new Vector3(-10, 4, 0.5f), new Vector3(1, 3, 0.25f), -120f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_converted_matrix_moves_points_the_way_the_engine_does(Vector3 t, Vector3 s, float degrees)
    {
        // With row vectors the leftmost matrix acts first: scale, then rotate, then move. The
        // factors 0.017 and 0.011 only turn the angle into two different small radian values, so
        // yaw and pitch are not equal.
        var engine = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromYawPitchRoll(degrees * 0.017f, degrees * 0.011f, 0.3f) * Matrix4x4.CreateTranslation(t);
        var rl = RaylibMath.ToRaylib(engine);
        // The first two have w = 1 and are moved by the translation. The last has w = 0, a
        // direction, which must be rotated and scaled but not moved.
        foreach (var p in new[] { new Vector4(1, 2, 3, 1), new Vector4(-4, 0, 9, 1), new Vector4(0, 1, 0, 0) })
        {
            var expected = Vector4.Transform(p, engine);
            var got = RaylibMath.TransformColumn(rl, p);
            Assert.True(Vector4.Distance(expected, got) < 1e-4f, $"{p}: {got} != {expected}");
        }
    }

    [Fact]
    public void The_column_major_array_puts_the_translation_last_as_OpenGL_expects()
    {
        // Column-major order stores each column as four numbers in a row, so the fourth column,
        // the translation and its 1, takes indexes 12 to 15. A transposed array would put 5, 6 and
        // 7 at 3, 7 and 11.
        var a = RaylibMath.ToColumnMajorArray(Matrix4x4.CreateTranslation(5, 6, 7));
        Assert.Equal([5f, 6f, 7f, 1f], a[12..16]);
        Assert.Equal([1f, 0f, 0f, 0f], a[0..4]);
    }

    [Fact]
    public void Model_view_projection_composed_Raylib_style_matches_the_engine_camera()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(2, 9, -16);
        go.Transform.LookAt(Vector3.Zero);
        var model = Matrix4x4.CreateTranslation(1, 2, 3);
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(1125f / 2436f);
        // What the shader computes: P·V·M applied to a column vector.
        var mvp = RaylibMath.ToRaylib(proj) * RaylibMath.ToRaylib(view) * RaylibMath.ToRaylib(model);
        var p = new Vector4(0.5f, -0.5f, 0.25f, 1f);
        // The same product in row-vector order: model first on the left, projection last. The
        // Raylib side has the factors reversed, and swapping the order on one side only would
        // break the match.
        var expected = Vector4.Transform(p, model * view * proj);
        Assert.True(Vector4.Distance(expected, RaylibMath.TransformColumn(mvp, p)) < 1e-3f);
    }

    [Fact]
    public void The_camera_sees_plus_x_on_the_right_and_plus_y_up()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, 0, -10);
        go.Transform.LookAt(Vector3.Zero);
        var vp = cam.GetViewProjection(1f);
        var right = Vector4.Transform(new Vector4(1, 0, 0, 1), vp);
        var up = Vector4.Transform(new Vector4(0, 1, 0, 1), vp);
        // The values are clip coordinates, so the sign tells left from right and up from down
        // after the division by w.
        Assert.True(right.X / right.W > 0);
        Assert.True(up.Y / up.W > 0);
    }

    /// <summary>
    /// The camera stands at z = -10 and looks towards plus z, so the box from z = -30 to -25 is
    /// behind it. The last two boxes guard against culling too much: one is partly in view, and the
    /// other surrounds the camera with all its corners far away.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        { new Vector3(-1, -1, -1), new Vector3(1, 1, 1), false },      // straight ahead
        { new Vector3(-1, -1, -30), new Vector3(1, 1, -25), true },    // behind the camera
        { new Vector3(40, -1, -1), new Vector3(42, 1, 1), true },      // far off to the right
        { new Vector3(-1, 50, -1), new Vector3(1, 52, 1), true },      // above the view
        { new Vector3(-1, -1, 2000), new Vector3(1, 1, 2001), true },  // beyond the far plane
        { new Vector3(2, -1, -1), new Vector3(40, 1, 1), false },      // straddles the right edge
        { new Vector3(-100, -100, -100), new Vector3(100, 100, 100), false }, // holds the camera
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Boxes_off_screen_are_culled_and_those_that_may_show_are_kept(Vector3 min, Vector3 max, bool outside)
    {
        using var t = new TestRuntime();
        // True means that the box can be skipped. A wrong true would make a visible object vanish,
        // while a wrong false merely costs drawing time.
        Assert.Equal(outside, RaylibMath.IsOutsideFrustum(new Bounds(min, max), SceneOcclusionTests.ViewFromTenBack(t)));
    }

    /// <summary>
    /// Values are scaled by 255 and rounded, so 0.5 gives 127.5 and then 128. Values outside 0 to 1
    /// are clamped, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-0.2f, 0)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    public void Colour_channels_become_clamped_bytes(float v, int expected) =>
        Assert.Equal(expected, RaylibMath.To8(v));

    /// <summary>
    /// Roundness is the radius over half the short side: 10 / (40 / 2) = 0.5, capped at 1 for a
    /// radius of 80. With a width of 0 that half is 0 too, and the answer must be 0 and not a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(20, 100, 40, 1.0)]  // radius of half the short side: fully round ends
    [InlineData(10, 100, 40, 0.5)]
    [InlineData(80, 100, 40, 1.0)]  // larger radii are capped
    [InlineData(10, 0, 40, 0.0)]
    public void Corner_radius_becomes_Raylib_roundness(float radius, float w, float h, double expected) =>
        Assert.Equal(expected, UiRenderer.Roundness(radius, w, h), 4);
}

public class WindowInputTests
{
    /// <summary>
    /// Several Raylib keys share one engine key: Back acts as Escape, and the keypad's Enter,
    /// digits, plus and minus act like the main ones. Keys with no counterpart, such as LeftShift,
    /// give Key.None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Back, Key.Escape)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.M, Key.M)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Num0)]
    [InlineData(KeyboardKey.Nine, Key.Num9)]
    [InlineData(KeyboardKey.Kp7, Key.Num7)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.Equal, Key.Plus)]
    [InlineData(KeyboardKey.KpAdd, Key.Plus)]
    [InlineData(KeyboardKey.Minus, Key.Minus)]
    [InlineData(KeyboardKey.KpSubtract, Key.Minus)]
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void Raylib_keys_map_to_engine_keys(KeyboardKey raylib, Key expected) =>
        Assert.Equal(expected, KeyMap.FromRaylib(raylib));

    /// <summary>
    /// Shift plus Tab becomes a key of its own, BackTab, while a letter stays the same key with or
    /// without Shift.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Tab, false, Key.Tab)]
    [InlineData(KeyboardKey.Tab, true, Key.BackTab)]
    [InlineData(KeyboardKey.A, true, Key.A)]
    public void Shift_turns_tab_backwards_only(KeyboardKey raylib, bool shift, Key expected) =>
        Assert.Equal(expected, KeyMap.FromRaylib(raylib, shift));
}

/// <summary>What the 3D may skip: rows under solid UI, and boxes wholly below them.</summary>
public class SceneOcclusionTests
{
    /// <summary>The view-projection of a camera ten units back from the origin, looking at it, in the canvas's shape.</summary>
    internal static Matrix4x4 ViewFromTenBack(TestRuntime t)
    {
        // The height of 0 and the view along the z axis put world y = 0 in the middle of the
        // picture, which the test of the hidden lower half relies on.
        var go = t.Runtime.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, 0, -10);
        go.Transform.LookAt(Vector3.Zero);
        return cam.GetViewProjection(1125f / 2436f);
    }

    /// <summary>A bottom sheet 900 units tall with rounded top corners of 70, as the upgrade sheet is.</summary>
    static (TestRuntime t, UiImage sheet) Sheet()
    {
        // The runtime is handed to the caller, who must dispose of it.
        var t = new TestRuntime();
        var sheet = t.Runtime.Canvas.Root.AddChild(new UiImage("sheet") { Color = Marivane.Engine.Color.White, CornerRadius = 70f });
        // The anchors span the parent's bottom edge from left to right. With the pivot on that
        // edge and a width delta of 0, the sheet is as wide as its parent and grows upwards from
        // the bottom.
        sheet.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        sheet.Pivot = new Vector2(0.5f, 0f);
        sheet.SizeDelta = new Vector2(0, 900);
        return (t, sheet);
    }

    /// <summary>
    /// Each name picks one change to the sheet, and the number is the height it should still cover.
    /// For the unchanged sheet that is 900 - 70 = 830, since the scene shows through beside the
    /// rounded corners. Each change must bring it down to 0.
    /// </summary>
    public static TheoryData<string, float> Sheets => new()
    {
        { "solid", 830f },                 // up to where its rounded corners begin
        { "see-through colour", 0f },
        { "faded group", 0f },
        { "hidden", 0f },
        { "not full width", 0f },
        { "lifted off the bottom", 0f },
        { "a button", 0f },                // buttons tint and press: never counted
        { "inside a clipping parent", 0f },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void Only_a_solid_full_width_panel_on_the_bottom_edge_hides_the_scene_below_it(string kind, float covered)
    {
        var (t, sheet) = Sheet();
        // A tuple cannot be put in a using, so the runtime is given a second name that disposes of
        // it when the test ends, also after a failed assert.
        using var _ = t;
        var root = t.Runtime.Canvas.Root;
        // "solid" has no case here, so that sheet goes to the check unchanged.
        switch (kind)
        {
            case "see-through colour": sheet.Color = new Marivane.Engine.Color(1f, 1f, 1f, 0.9f); break;
            case "faded group": sheet.Alpha = 0.5f; break;
            case "hidden": sheet.SetActive(false); break;
            // The size is added to the anchored width, so -40 leaves the sheet 40 units short of
            // the full width and the scene visible at the sides.
            case "not full width": sheet.SizeDelta = new Vector2(-40, 900); break;
            case "lifted off the bottom": sheet.AnchoredPosition = new Vector2(0, 30); break;
            case "a button":
                // The sheet has to go first, or it would still cover 830 by itself and hide what
                // the button does.
                sheet.Destroy();
                var button = root.AddChild(new UiButton("button") { Color = Marivane.Engine.Color.White });
                button.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
                button.Pivot = new Vector2(0.5f, 0f);
                button.SizeDelta = new Vector2(0, 900);
                break;
            case "inside a clipping parent":
                // The clipping parent fills the whole canvas, so the sheet keeps its place and
                // size, and the clipping is the one thing that differs from the solid case.
                var clip = root.CreateChild("clip");
                clip.StretchToParent();
                clip.ClipsChildren = true;
                clip.AddChild(sheet);
                break;
        }
        Assert.Equal(covered, UiOcclusion.CoveredFromBottom(t.Runtime.Canvas), 3);
    }

    [Fact]
    public void The_tallest_solid_panel_counts()
    {
        var (t, sheet) = Sheet();
        using var _ = t;
        // The panel is a child of the sheet, so the search has to go below the root's direct
        // children. Its height of 1500 wins over the sheet's 830; the two are not added up.
        var taller = sheet.AddChild(new UiImage("taller") { Color = Marivane.Engine.Color.Black });
        taller.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        taller.Pivot = new Vector2(0.5f, 0f);
        taller.SizeDelta = new Vector2(0, 1500);
        Assert.Equal(1500f, UiOcclusion.CoveredFromBottom(t.Runtime.Canvas), 3);
    }

    /// <summary>
    /// World y = 0 lies in the middle of the picture, so a box is under the hidden lower half when
    /// its top is below 0. A top of -3.5 qualifies, while a top of 0.5 reaches into the visible
    /// half and the box must be kept.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> BelowTheBand => new()
    {
        { new Vector3(-1, -4.5f, -1), new Vector3(1, -3.5f, 1), true },  // wholly under the band
        { new Vector3(-1, -4.5f, -1), new Vector3(1, 0.5f, 1), false },  // reaches above it
        { new Vector3(-1, 1, -1), new Vector3(1, 2, 1), false },         // well above it
    };

    [Theory]
    [MemberData(nameof(BelowTheBand))]
    public void A_box_wholly_under_the_hidden_rows_is_culled_and_one_reaching_above_them_is_kept(Vector3 min, Vector3 max, bool outside)
    {
        using var t = new TestRuntime();
        // Both checks use the same matrix, so any difference between them comes from the raised
        // bottom limit and not from the camera.
        var vp = ViewFromTenBack(t);
        // The lower half of the picture is hidden: clip y below 0.
        Assert.Equal(outside, RaylibMath.IsOutsideFrustum(new Bounds(min, max), vp, bottom: 0f));
        // Without the band nothing here is off screen.
        Assert.False(RaylibMath.IsOutsideFrustum(new Bounds(min, max), vp));
    }
}
