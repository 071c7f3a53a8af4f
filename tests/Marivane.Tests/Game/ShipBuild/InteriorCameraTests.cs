/*
 * Checks where the interior camera stands, what it frames and how it moves, on a ship built by the
 * rig. Positions are given in the ship's own frame and carried to the screen by the Screen helper,
 * so the expectations hold wherever the ship lies in the world. FocusFloor sets the framing, and
 * PanTo then slides FocusZ along the ship as frames are run.
 */
using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;

namespace Marivane.Tests.Game.ShipBuild;

/// <summary>The interior camera's framing of a floor and its glide along the ship.</summary>
[IsolatedGame]
public sealed class InteriorCameraTests : IDisposable
{
    readonly ShipRig _rig = new();

    public void Dispose() => _rig.Dispose();

    InteriorCamera View => _rig.Gen.restaurant_Cam!.GetComponent<InteriorCamera>()!;
    Camera Cam => _rig.Gen.restaurant_Cam!;
    Transform Frame => _rig.Gen.Transform;

    Vector3 Screen(Vector3 framePoint) => Cam.WorldToScreenPoint(Frame.TransformPoint(framePoint));

    [Fact]
    public void The_interior_camera_is_a_world_space_object_switched_off_until_a_view_wants_it()
    {
        Assert.Null(Cam.Transform.Parent);
        Assert.Equal("restaurant_Cam", Cam.GameObject.Name);
        Assert.False(Cam.Enabled);
        Assert.Same(View, InteriorCamera.Current);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    public void Focusing_a_floor_looks_down_from_starboard_on_its_whole_width_and_a_third_of_a_floors_length(int floor)
    {
        View.FocusFloor(floor);
        var f = ShipFrames.Floor(floor);
        float midZ = (f.MinZ + f.MaxZ) * 0.5f;
        var middle = new Vector3(0f, f.BaseY + 1f, midZ);
        var viewport = _rig.Runtime.Render.Viewport;

        var camInFrame = Frame.InverseTransformPoint(Cam.Transform.Position);
        Assert.True(camInFrame.X > f.MaxX, "the camera hangs beyond the starboard side");
        var down = middle - camInFrame;
        // The angle below the horizontal, from the drop and the level distance: 17.3 down and 10
        // across gives about 60 degrees, the middle of the allowed range.
        float angle = MathF.Atan2(-down.Y, new Vector2(down.X, down.Z).Length()) * 180f / MathF.PI;
        Assert.InRange(angle, 55f, 65f);

        // Both sides of the floor at the focus are on screen, the floor's middle above the screen's middle.
        foreach (float x in (ReadOnlySpan<float>)[f.MinX, f.MaxX])
        {
            var p = Screen(new Vector3(x, f.BaseY, midZ));
            Assert.InRange(p.X, 0f, viewport.X);
            Assert.InRange(p.Y, 0f, viewport.Y);
            // A point behind the camera can still project to plausible X and Y values, so the
            // depth must be positive as well.
            Assert.True(p.Z > 0f);
        }
        Assert.True(Screen(middle).Y > viewport.Y * 0.5f);

        // A third of a full-length floor (56 units) spans about the screen's width.
        float third = 56f / 3f;
        // Measures from 9.33 units on one side of the middle to 9.33 on the other, 18.67 in all;
        // Abs keeps the check apart from which way the bow points.
        float span = MathF.Abs(Screen(middle + new Vector3(0, 0, third / 2f)).X - Screen(middle - new Vector3(0, 0, third / 2f)).X);
        Assert.InRange(span / viewport.X, 0.8f, 1.25f);
        // The bow is to the right.
        Assert.True(Screen(middle + Vector3.UnitZ * 3f).X > Screen(middle).X);
    }

    [Fact]
    public void Panning_glides_along_the_ship_to_the_piece_and_a_zero_time_pan_jumps()
    {
        View.FocusFloor(1);
        float start = View.FocusZ;
        var startPos = Frame.InverseTransformPoint(Cam.Transform.Position);
        View.PanTo(start + 20f);
        _rig.Seconds(0.25f);
        // Strictly between start and goal, so neither a jump nor a pan that has not begun can
        // pass.
        Assert.InRange(View.FocusZ, start + 2f, start + 18f);
        _rig.Seconds(0.35f);
        Assert.Equal(start + 20f, View.FocusZ, 3);
        var endPos = Frame.InverseTransformPoint(Cam.Transform.Position);
        // The camera itself moves by the same 20 units as the focus, and its height stays, so the
        // viewing angle is kept.
        Assert.Equal(20f, endPos.Z - startPos.Z, 2);
        Assert.Equal(startPos.Y, endPos.Y, 2);

        View.PanTo(-30f, 0f);
        // No frame is run in between: a pan of zero time has to take effect within the call.
        Assert.Equal(-30f, View.FocusZ);
        View.FocusFloor(2);
        var f = ShipFrames.Floor(2);
        Assert.Equal((f.MinZ + f.MaxZ) * 0.5f, View.FocusZ, 3);
    }

    [Fact]
    public void The_view_rides_with_the_ship_so_the_floor_keeps_still_on_screen()
    {
        View.FocusFloor(1);
        _rig.Frames(1);
        var f = ShipFrames.Floor(1);
        var point = new Vector3(2f, f.BaseY, -10f);
        var before = Screen(point);
        // Lifts, turns and tilts the hull, the tilt being 0.05 radians or about 2.9 degrees.
        // Screen converts the point through the ship's frame anew, so it stays the same spot on
        // the floor.
        _rig.Hull.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.1f);
        _rig.Hull.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f);
        _rig.Frames(1);
        var after = Screen(point);
        Assert.Equal(before.X, after.X, 1);
        Assert.Equal(before.Y, after.Y, 1);
    }
}
