/*
 * Tests how the camera rig is panned by dragging, sent to a position by request and zoomed by
 * wheel or call. BuildRig assembles a rig with a perspective camera to zoom and an orthographic
 * one that turns screen movement into world movement. Input is fed to the runtime as pointer
 * states, and a frame has to run before CameraPan sees each of them. A drag or request sets the
 * target positionLerp, clamped to a box in y and z, and the rig glides towards it over the
 * following frames. Tests therefore check the target at once and the rig's position after enough
 * frames.
 */
using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Voyage;
using Xunit;

namespace Marivane.Tests.Game;

public sealed class CameraPanTests : IDisposable
{
    // The touch camera looks along −x with a half-height of 5: 243.6 canvas units a world unit,
    // screen right is world +z and screen up world +y.
    const float UnitsPerWorld = 2436f / 10f;
    /// <summary>
    /// Horizontally centred and above the HUD band, which ends at y = 852.6, so a press here is
    /// free to pan.
    /// </summary>
    static readonly Vector2 ScreenMiddle = new(562.5f, 1400f);
    static readonly Vector3 RigStart = new(3f, 0.5f, 0f);

    readonly TestRuntime _t = new();
    readonly CameraPan _pan;
    readonly Camera _cam;

    public CameraPanTests() => (_pan, _cam) = BuildRig(_t, orthoOnRig: false);

    static (CameraPan, Camera) BuildRig(TestRuntime t, bool orthoOnRig)
    {
        var rig = t.Runtime.CreateObject("CameraRig");
        rig.Transform.Position = RigStart;
        // The rig stays inactive until both cameras are assigned to CameraPan, so the component
        // does not come alive with empty references.
        rig.SetActive(false);
        var shipCam = rig.CreateChild("ShipCamera");
        shipCam.Transform.LocalPosition = new Vector3(12f, 3f, 0f);
        shipCam.Transform.LookAt(rig.Transform.Position);
        var cam = shipCam.AddComponent<Camera>();
        cam.FieldOfView = 45f;

        var orthoGo = orthoOnRig ? rig.CreateChild("TouchCamera") : t.Runtime.CreateObject("TouchCamera");
        // Set as a world position, so the touch camera stands in the same place whether or not the
        // rig carries it.
        orthoGo.Transform.Position = new Vector3(20f, 0f, 0f);
        orthoGo.Transform.Rotation = EulerMath.FromEuler(new Vector3(0f, -90f, 0f));
        var ortho = orthoGo.AddComponent<Camera>();
        ortho.Projection = CameraProjection.Orthographic;
        ortho.OrthographicSize = 5f;
        ortho.Enabled = false; // only used for the maths

        var pan = rig.AddComponent<CameraPan>();
        pan.cam = cam;
        pan.orthoCam = ortho;
        rig.SetActive(true);
        return (pan, cam);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Presses at the start point for one frame to fix the drag's origin, moves in equal steps that
    /// end exactly on the target, then releases for one frame. Leaving out a Frames call would hide
    /// that pointer state from the game.
    /// </summary>
    static void Drag(TestRuntime t, Vector2 from, Vector2 to, int frames = 10)
    {
        var input = t.Runtime.Input;
        input.SetPointer(from, true);
        t.Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / (float)frames), true);
            t.Frames(1);
        }
        input.SetPointer(to, false);
        t.Frames(1);
    }

    /// <summary>
    /// The expected target is the start (y 0.5, z 0) minus the finger's movement, clamped to -2..2
    /// in y and -4..4 in z. Finger (-2, 1) gives y = 0.5 - 1 = -0.5 and z = 0 + 2 = 2.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Drags => new()
    {
        // orthoOnRig, finger dx, dy (world units), expected target y, z
        { false, 1f, 0f, 0.5f, -1f },          // finger right: rig goes −z
        { false, -2f, 1f, -0.5f, 2f },         // finger left and up
        { false, 20f, 0f, 0.5f, -4f },         // beyond the box: stops at zMin
        { false, -20f, -20f, 2f, 4f },         // beyond two edges: yMax and zMax
        { false, 0f, 20f, -2f, 0f },           // up to yMin
        { true, 1f, 0f, 0.5f, -1f },           // a touch camera carried by the rig reads the same
        { true, 20f, -20f, 2f, -4f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_moves_the_target_against_the_finger_and_clamps_it_to_the_box(bool orthoOnRig, float dx, float dy, float y, float z)
    {
        // Uses a runtime of its own because the rig variant depends on the row, while the
        // constructor builds a single kind.
        using var t = new TestRuntime();
        var (pan, _) = BuildRig(t, orthoOnRig);
        t.Frames(1);

        Drag(t, ScreenMiddle, ScreenMiddle + new Vector2(dx, dy) * UnitsPerWorld);

        Assert.Equal(RigStart.X, pan.positionLerp.X, 3);
        Assert.Equal(y, pan.positionLerp.Y, 3);
        Assert.Equal(z, pan.positionLerp.Z, 3);

        // After release the rig keeps gliding to the clamped target and stays in the box.
        var rig = pan.Transform;
        var target = new Vector3(RigStart.X, y, z);
        // Makes sure the loop below really watches a glide and not a rig that has already arrived.
        Assert.True(Vector3.Distance(rig.Position, target) > 0.05f, "the rig is still on its way");
        // Each frame leaves 14/15 of the distance, so after 150 frames (5 s) about 0.00003 of it
        // remains.
        for (int i = 0; i < 150; i++)
        {
            t.Frames(1);
            Assert.InRange(rig.Position.Y, pan.yMin - 1e-4f, pan.yMax + 1e-4f);
            Assert.InRange(rig.Position.Z, pan.zMin - 1e-4f, pan.zMax + 1e-4f);
        }
        Assert.Equal(target, rig.Position, new Vec3Near(0.01f));
    }

    [Fact]
    public void The_glide_covers_two_frame_durations_of_the_remaining_distance_each_frame()
    {
        _t.Frames(1);
        _pan.SetCamToPos(new Vector3(3f, 0.5f, 3f));
        _t.Frames(1);
        // t = 2 × 1/30: one fifteenth of the 3 units.
        Assert.Equal(0.2f, _pan.Transform.Position.Z, 4);
        _t.Frames(1);
        // The step shrinks with the distance: 2.8 units are left, a fifteenth of that is 0.187,
        // and the rig reaches 0.387.
        Assert.Equal(0.2f + 2.8f / 15f, _pan.Transform.Position.Z, 4);
    }

    [Fact]
    public void Drag_starts_from_where_the_rig_is_when_the_finger_goes_down()
    {
        _t.Frames(1);
        _pan.SetCamToPos(new Vector3(3f, 0.5f, 2f));
        // Long enough for the rig to settle at z = 2 before the finger goes down.
        _t.Frames(300);
        Drag(_t, ScreenMiddle, ScreenMiddle + new Vector2(UnitsPerWorld, 0));
        // From 2, not from where the rig was built (0).
        Assert.Equal(1f, _pan.positionLerp.Z, 3);
    }

    [Fact]
    public void Hovering_after_the_release_does_not_pan()
    {
        _t.Frames(1);
        Drag(_t, ScreenMiddle, ScreenMiddle + new Vector2(UnitsPerWorld, 0));
        var target = _pan.positionLerp;
        // The pointer moves far, but with the button up, so the target must not follow.
        _t.Runtime.Input.SetPointer(ScreenMiddle + new Vector2(-2 * UnitsPerWorld, UnitsPerWorld), false);
        _t.Frames(5);
        Assert.Equal(target, _pan.positionLerp);
    }

    [Fact]
    public void Requests_are_ignored_while_loading_but_dragging_still_works()
    {
        _t.Frames(1);
        _pan.isLoading = true;
        // This overload takes z first and y second. Both overloads are tried, and neither may move
        // the target or the rig while loading.
        _pan.SetCamToPos(3f, 1f);
        _pan.SetCamToPos(new Vector3(0f, -1f, -3f));
        _t.Frames(60);
        Assert.Equal(RigStart, _pan.Transform.Position, new Vec3Near(1e-4f));
        Assert.Equal(RigStart, _pan.positionLerp, new Vec3Near(1e-4f));

        Drag(_t, ScreenMiddle, ScreenMiddle + new Vector2(-UnitsPerWorld, 0));
        Assert.Equal(1f, _pan.positionLerp.Z, 3);

        _pan.isLoading = false;
        _pan.SetCamToPos(-2f, 1f);
        // No frame has run since the request, so the target changes within the call. Its x comes
        // from the rig's present position.
        Assert.Equal(new Vector3(_pan.Transform.Position.X, 1f, -2f), _pan.positionLerp);
    }

    public static TheoryData<Vector3, Vector3> Requests => new()
    {
        // the Vector3 overload, and where the rig ends (y and z clamped; x as asked)
        { new Vector3(0f, -1.5f, -0.5f), new Vector3(0f, -1.5f, -0.5f) },
        { new Vector3(3f, 9f, -9f), new Vector3(3f, 2f, -4f) },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void SetCamToPos_sends_the_rig_there_within_the_box(Vector3 request, Vector3 end)
    {
        _t.Frames(1);
        _pan.SetCamToPos(request);
        _t.Frames(300);
        Assert.Equal(end, _pan.Transform.Position, new Vec3Near(0.01f));
    }

    [Fact]
    public void SetCamToPos_with_z_and_y_keeps_the_rigs_x()
    {
        _t.Frames(1);
        // z = 3.5 lies inside the box and is kept, while y = 9 is cut to 2.
        _pan.SetCamToPos(3.5f, 9f);
        _t.Frames(300);
        Assert.Equal(new Vector3(RigStart.X, 2f, 3.5f), _pan.Transform.Position, new Vec3Near(0.01f));
    }

    [Theory]
    [InlineData(0.30f)]
    [InlineData(0.01f)]
    [InlineData(0.3499f)]
    public void A_press_in_the_hud_band_does_not_pan(float heightFraction)
    {
        _t.Frames(1);
        var from = new Vector2(562.5f, 2436f * heightFraction);
        // The place of the press decides, not the path: from 0.30 of the height the finger ends at
        // about 1462, far above the band, and still nothing pans. 0.3499 is about 852.4, just
        // below the limit of 852.6.
        Drag(_t, from, from + new Vector2(2 * UnitsPerWorld, 3 * UnitsPerWorld));
        _t.Frames(30);
        Assert.Equal(RigStart, _pan.positionLerp, new Vec3Near(1e-4f));
        Assert.Equal(RigStart, _pan.Transform.Position, new Vec3Near(1e-4f));
    }

    [Fact]
    public void A_press_the_ui_takes_does_not_pan()
    {
        var button = _t.Runtime.Canvas.Root.AddChild(new UiButton("testBtn"));
        button.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        // The button is anchored to the canvas centre (562.5, 1218), so this offset of (0, 182)
        // puts it under the press point.
        button.AnchoredPosition = ScreenMiddle - new Vector2(562.5f, 1218f);
        button.SizeDelta = new Vector2(300, 300);
        _t.Frames(1);
        Drag(_t, ScreenMiddle, ScreenMiddle + new Vector2(2 * UnitsPerWorld, 0));
        Assert.Equal(RigStart, _pan.positionLerp, new Vec3Near(1e-4f));
    }

    /// <summary>
    /// 35 percent of 2436 is 852.6; the two middle rows lie 0.1 to either side of it.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(852.5f, true)]
    [InlineData(852.7f, false)]
    [InlineData(2436f, false)]
    public void InsideUI_is_the_lower_35_percent(float y, bool inside) =>
        Assert.Equal(inside, _pan.InsideUI(new Vector2(500f, y)));

    /// <summary>
    /// One step changes the field of view by 2 degrees, and the result is clamped to 10.5..53.6.
    /// From 11, one step in would give 9 and stops at 10.5; from 53, one step out would give 55 and
    /// stops at 53.6.
    /// </summary>
    [Theory]
    [InlineData(45f, 1f, 43f)]        // one step spreads the fingers 40 units: 2 degrees in
    [InlineData(45f, -3f, 51f)]
    [InlineData(45f, 100f, 10.5f)]
    [InlineData(45f, -100f, 53.6f)]
    [InlineData(11f, 1f, 10.5f)]
    [InlineData(53f, -1f, 53.6f)]
    public void The_wheel_pinches_within_the_limits(float fov, float steps, float expected)
    {
        _t.Frames(1);
        _cam.FieldOfView = fov;
        _t.Runtime.Input.SetPointer(ScreenMiddle, false);
        _t.Runtime.Input.AddWheel(steps);
        _t.Frames(1);
        Assert.Equal(expected, _cam.FieldOfView, 3);
    }

    [Fact]
    public void Repeated_pinching_never_leaves_the_limits()
    {
        _t.Frames(1);
        var input = _t.Runtime.Input;
        input.SetPointer(ScreenMiddle, false);
        foreach (var steps in new[] { 7f, 9f, 30f, -2f, -40f, -40f, 5f, 0.5f, 25f, -1f })
        {
            input.AddWheel(steps);
            _t.Frames(1);
            Assert.InRange(_cam.FieldOfView, 10.5f, 53.6f);
        }
        // Steps beyond a limit are not stored up. If they were, the push of 25 steps would leave a
        // surplus, and one step back would not show at once.
        Assert.Equal(12.5f, _cam.FieldOfView, 3); // 10.5 after the big push, then one step back out
    }

    [Fact]
    public void The_wheel_over_the_ui_leaves_the_field_of_view()
    {
        var panel = _t.Runtime.Canvas.Root.AddChild(new UiButton("panel"));
        // The panel covers the whole canvas, so the pointer is over the UI wherever it stands.
        panel.StretchToParent();
        _t.Frames(1);
        _t.Runtime.Input.SetPointer(ScreenMiddle, false);
        _t.Runtime.Input.AddWheel(3f);
        _t.Frames(1);
        Assert.Equal(45f, _cam.FieldOfView);
    }

    /// <summary>
    /// A positive value narrows the view: 45 - 5 = 40. NaN leaves the field of view as it was,
    /// where plain arithmetic would have passed NaN on to the camera.
    /// </summary>
    [Theory]
    [InlineData(500f, 10.5f)]
    [InlineData(-500f, 53.6f)]
    [InlineData(5f, 40f)]
    [InlineData(float.NaN, 45f)]
    public void zoomv_subtracts_and_clamps(float zval, float expected)
    {
        _cam.FieldOfView = 45f;
        _pan.zoomv(zval);
        Assert.Equal(expected, _cam.FieldOfView, 3);
    }

    [Fact]
    public void ToggleZoomView_alternates_between_the_two_views()
    {
        // The flag starts off, so the first toggle goes to the 40 degree view. The starting 45
        // degrees do not come back; the pair is 40 and 52.
        Assert.False(_pan.zoom);
        var seen = new List<(bool, float)>();
        for (int i = 0; i < 4; i++)
        {
            _pan.ToggleZoomView();
            seen.Add((_pan.zoom, _cam.FieldOfView));
        }
        Assert.Equal(new[] { (true, 40f), (false, 52f), (true, 40f), (false, 52f) }, seen);
    }

    [Fact]
    public void Enabling_takes_the_current_position_as_the_target()
    {
        _t.Frames(1);
        _pan.Enabled = false;
        // The rig is moved while the component is off. If enabling kept the old target, the 60
        // frames below would pull the rig back towards its start.
        _pan.Transform.Position = new Vector3(3f, -1f, 2.5f);
        _pan.Enabled = true;
        _t.Frames(60);
        Assert.Equal(new Vector3(3f, -1f, 2.5f), _pan.Transform.Position, new Vec3Near(1e-4f));
        Assert.Same(_pan.Transform, _pan.trans);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors whose distance is at most the tolerance, bound included.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Nearby vectors count as equal and must share a hash code, which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
