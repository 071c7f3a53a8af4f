/*
 * Exercises the physics world through the runtime: falling and kinematic bodies, raycasts against
 * static colliders, and taps picked through cameras. Bodies need frames to move, whereas raycasts
 * and tap points are asked for directly and must reflect the current transforms and enabled
 * states. Tap tests set the pointer, run a frame, release it and run another, so that press and
 * release are each seen by a frame. The small builders place boxes and a camera at z = -10 looking
 * along +z, which puts the origin at the middle of the canvas.
 */
using System.Numerics;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Canvas point onto which the test camera projects the world origin.
    /// </summary>
    static readonly Vector2 Centre = RenderWorld.CanvasViewport / 2;

    /// <summary>
    /// Counts presses and taps separately, because a press that is released elsewhere must raise
    /// only the first. The last hit is kept to check which object and surface point were reported.
    /// </summary>
    sealed class TapRecorder : Component, IPointerDownHandler, IPointerTapHandler
    {
        public int Downs, Taps;
        public RaycastHit LastTap;
        public void OnPointerDown(RaycastHit hit) => Downs++;
        public void OnPointerTap(RaycastHit hit) { Taps++; LastTap = hit; }
    }

    static GameObject Floor(TestRuntime t)
    {
        var floor = t.Runtime.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -1, 0); // top face at y = 0
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 20);
        return floor;
    }

    /// <summary>
    /// Without a rigid body the box is a static shape; tests that need a moving one add the body
    /// afterwards. The position is the centre, so a box of size 1 reaches 0.5 to each side.
    /// </summary>
    static GameObject StaticBox(TestRuntime t, string name, Vector3 at, float size = 1f)
    {
        var go = t.Runtime.CreateObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        return go;
    }

    static Camera CameraLookingAtOrigin(TestRuntime t)
    {
        var cam = t.Runtime.CreateObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    [Fact]
    public void DynamicBoxFallsAndRestsOnThickFloor()
    {
        using var t = new TestRuntime();
        Floor(t);
        var box = t.Runtime.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 5, 0);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = box.AddComponent<RigidBody>();
        rb.Mass = 2f;

        t.Frames(15); // 0.5 s of free fall
        // Free fall of 0.5 s from height 5 gives 5 - 1.226 = 3.774. The tolerance of 0.1 leaves
        // room for the error of stepwise integration.
        float expected = 5f - 0.5f * 9.81f * 0.25f;
        Assert.Equal(expected, box.Transform.Position.Y, 0.1f);
        Assert.True(rb.Velocity.Y < -4f, $"falling speed {rb.Velocity.Y}");

        // The drop of 4.5 units takes just under a second, so these 4 s leave time to settle. At
        // rest the centre is half the box size above the floor, at 0.5.
        t.Frames(120);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.05f);
        Assert.Equal(0f, box.Transform.Position.X, 0.05f);
        Assert.True(rb.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void GravityOffAndImpulseMoveBodyInAStraightLine()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("Ball");
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = go.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 2f;
        // With any damping the body would lose speed and end short of 2 units after the 30 frames,
        // which are 1 s.
        rb.LinearDamping = 0f;
        rb.AddImpulse(new Vector3(4, 0, 0)); // 2 units/s

        t.Frames(30);

        Assert.Equal(2f, go.Transform.Position.X, 0.02f);
        Assert.Equal(2f, rb.Velocity.X, 1e-3f);
        Assert.Equal(0f, go.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndIgnoresGravity()
    {
        using var t = new TestRuntime();
        var go = StaticBox(t, "Lift", new Vector3(0, 0, 0));
        var rb = go.AddComponent<RigidBody>();
        rb.MotionType = MotionType.Kinematic;

        for (int i = 1; i <= 20; i++)
        {
            // The transform is the input for a kinematic body: 20 moves of 0.25 end at x = 5, and
            // gravity must not pull it off y = 0.
            go.Transform.Position = new Vector3(i * 0.25f, 0, 0);
            t.Frames(1);
        }

        Assert.Equal(new Vector3(5, 0, 0), go.Transform.Position);
        // A ray from above at x = 5 finds the box, and one at x = 0 finds nothing, so the collider
        // moved along with the transform and left no shape behind.
        Assert.True(t.Runtime.Physics.Raycast(new Ray(new Vector3(5, 10, 0), -Vector3.UnitY), 100f, out var hit));
        Assert.Same(go, hit.GameObject);
        Assert.False(t.Runtime.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), 100f, out _));
    }

    [Fact]
    public void StaticColliderFollowsMovedAndScaledTransform()
    {
        using var t = new TestRuntime();
        var go = StaticBox(t, "Crate", Vector3.Zero);
        var physics = t.Runtime.Physics;
        // No frame runs between this move and the raycasts, so the query itself has to take the
        // changed transform into account.
        go.Transform.Position = new Vector3(0, 0, 10);
        go.Transform.LocalScale = new Vector3(4, 1, 1); // now spans x in −2..2

        // x = 1.5 lies outside the unscaled box, which ends at 0.5, but inside the scaled one. The
        // top face is at y = 0.5, hence a distance of 10 - 0.5 = 9.5.
        Assert.True(physics.Raycast(new Ray(new Vector3(1.5f, 10, 10), -Vector3.UnitY), 100f, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 1e-3f);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // The old place at z = 0 must be empty.
        Assert.False(physics.Raycast(new Ray(new Vector3(1.5f, 10, 0), -Vector3.UnitY), 100f, out _));
    }

    [Fact]
    public void RaycastHitsTheNearestAndSkipsDisabledColliders()
    {
        using var t = new TestRuntime();
        var near = StaticBox(t, "Near", new Vector3(0, 0, 3));
        var far = StaticBox(t, "Far", new Vector3(0, 0, 8));
        var physics = t.Runtime.Physics;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(physics.Raycast(ray, 100f, out var hit));
        Assert.Same(near, hit.GameObject);
        // Distance is measured to the surface: the front face of a unit box centred at z = 3 is at
        // 2.5.
        Assert.Equal(2.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0, 0, 2.5f), hit.Point);

        // Disabling and enabling take effect for the very next raycast, without a frame in
        // between.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(physics.Raycast(ray, 100f, out hit));
        Assert.Same(far, hit.GameObject);
        // The far box begins at z = 7.5, beyond the length of 5.
        Assert.False(physics.Raycast(ray, 5f, out _)); // too short to reach the far one

        // Deactivating the whole object hides its collider just as disabling the collider does.
        far.SetActive(false);
        Assert.False(physics.Raycast(ray, 100f, out _));

        near.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(physics.Raycast(ray, 100f, out hit));
        Assert.Same(near, hit.GameObject);
    }

    [Fact]
    public void RemovingRigidBodyLeavesItsCollidersAsStaticShapes()
    {
        using var t = new TestRuntime();
        var go = StaticBox(t, "Crate", new Vector3(0, 0, 5));
        var rb = go.AddComponent<RigidBody>();
        // Without gravity the crate stays in the path of the ray while the frame runs.
        rb.UseGravity = false;
        // The body takes up a collider that was on the object before the body was added.
        Assert.Single(rb.AttachedColliders);

        GameObject.Destroy(rb);
        t.Frames(1);

        Assert.True(t.Runtime.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, out var hit));
        Assert.Same(go, hit.GameObject);
        // The hit still names the object but no longer a body, which is how a static collider is
        // reported.
        Assert.Null(hit.RigidBody);
    }

    // Press at one canvas point, release at another; a tap needs both over the same object.
    [Theory]
    [InlineData(562.5f, 1218f, 562.5f, 1218f, 1, 1)]
    [InlineData(562.5f, 1218f, 50f, 50f, 1, 0)]
    [InlineData(50f, 50f, 562.5f, 1218f, 0, 0)]
    [InlineData(50f, 50f, 50f, 50f, 0, 0)]
    public void TapNeedsPressAndReleaseOnTheSameObject(float px, float py, float rx, float ry, int downs, int taps)
    {
        using var t = new TestRuntime();
        CameraLookingAtOrigin(t);
        var target = StaticBox(t, "Target", Vector3.Zero);
        var rec = target.AddComponent<TapRecorder>();

        // The point 562.5, 1218 lies over the box and 50, 50 over empty space. A press on the box
        // counts as a down even if the release misses, but a press that starts outside counts as
        // nothing, even when it is released over the box.
        t.Runtime.Input.SetPointer(new Vector2(px, py), true);
        t.Frames(1);
        t.Runtime.Input.SetPointer(new Vector2(rx, ry), false);
        t.Frames(1);

        Assert.Equal(downs, rec.Downs);
        Assert.Equal(taps, rec.Taps);
        if (taps > 0)
        {
            Assert.Same(target, rec.LastTap.GameObject);
            // The ray from the camera meets the face turned towards it, at z = -0.5.
            Assert.Equal(-0.5f, rec.LastTap.Point.Z, 1e-2f);
        }
    }

    [Fact]
    public void PressOnOneObjectReleaseOnAnotherIsNoTap()
    {
        using var t = new TestRuntime();
        CameraLookingAtOrigin(t);
        var a = StaticBox(t, "A", new Vector3(-1, 0, 0)).AddComponent<TapRecorder>();
        var b = StaticBox(t, "B", new Vector3(1, 0, 0)).AddComponent<TapRecorder>();
        var physics = t.Runtime.Physics;
        // The points come from the projection itself, so the test needs no hand-computed canvas
        // coordinates for the two boxes.
        Assert.True(physics.TryGetTapPoint(a.GameObject, out var pa, out _));
        Assert.True(physics.TryGetTapPoint(b.GameObject, out var pb, out _));
        Assert.True(pa.X < pb.X);

        t.Runtime.Input.SetPointer(pa, true);
        t.Frames(1);
        t.Runtime.Input.SetPointer(pb, false);
        t.Frames(1);

        Assert.Equal((1, 0), (a.Downs, a.Taps));
        // The object under the release gets neither a tap nor a press.
        Assert.Equal((0, 0), (b.Downs, b.Taps));
    }

    [Fact]
    public void TapReachesHandlerOnParentOfTheHitCollider()
    {
        using var t = new TestRuntime();
        CameraLookingAtOrigin(t);
        var ship = t.Runtime.CreateObject("Ship");
        // The handler sits on the parent, which has no collider, so the tap has to travel up from
        // the child that was hit.
        var rec = ship.AddComponent<TapRecorder>();
        var hull = ship.CreateChild("Hull");
        hull.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);

        t.Runtime.Input.SetPointer(Centre, true);
        t.Frames(1);
        t.Runtime.Input.SetPointer(Centre, false);
        t.Frames(1);

        Assert.Equal(1, rec.Taps);
        // The hit keeps naming the object whose collider was struck, not the one that handled the
        // tap.
        Assert.Same(hull, rec.LastTap.GameObject);
    }

    [Fact]
    public void HigherDepthCameraPicksFirst()
    {
        using var t = new TestRuntime();
        var low = CameraLookingAtOrigin(t);
        // The two boxes are 100 units apart, each straight ahead of its own camera, so the same
        // canvas point lies over both and only the camera order decides.
        var behindLow = StaticBox(t, "SeenByLow", Vector3.Zero).AddComponent<TapRecorder>();
        var high = t.Runtime.CreateObject("Cam2").AddComponent<Camera>();
        high.Depth = 1;
        high.Transform.Position = new Vector3(100, 0, -10);
        var seenByHigh = StaticBox(t, "SeenByHigh", new Vector3(100, 0, 0)).AddComponent<TapRecorder>();

        t.Runtime.Input.SetPointer(Centre, true);
        t.Frames(1);
        t.Runtime.Input.SetPointer(Centre, false);
        t.Frames(1);
        Assert.Equal((1, 0), (seenByHigh.Taps, behindLow.Taps));

        seenByHigh.GameObject.SetActive(false);
        t.Runtime.Input.SetPointer(Centre, true);
        t.Frames(1);
        t.Runtime.Input.SetPointer(Centre, false);
        t.Frames(1);
        Assert.Equal(1, behindLow.Taps); // nothing under the high camera: the low one is tried
        Assert.True(low.Depth < high.Depth);
    }

    [Fact]
    public void TapPointIsTheProjectedColliderCentre()
    {
        using var t = new TestRuntime();
        CameraLookingAtOrigin(t);
        var go = t.Runtime.CreateObject("Chest");
        go.Transform.Position = new Vector3(0, -3, 0);
        go.AddComponent<BoxCollider>().Center = new Vector3(0, 3, 0); // collider sits at the origin

        // The object's own position is 3 units below the origin, so a point projected from the
        // transform instead of the collider would miss the centre. The reason doubles as the
        // failure message.
        Assert.True(t.Runtime.Physics.TryGetTapPoint(go, out var p, out var reason), reason);
        Assert.Equal(Centre.X, p.X, 0.05f);
        Assert.Equal(Centre.Y, p.Y, 0.05f);
    }

    /// <summary>
    /// Pairs the situation to set up with a piece of text that the reported reason must contain.
    /// </summary>
    public static TheoryData<string, string> TapPointFailures() => new()
    {
        { "behind", "behind" },
        { "offscreen", "off screen" },
        { "inactive", "inactive" },
        { "nocamera", "no camera" },
    };

    [Theory]
    [MemberData(nameof(TapPointFailures))]
    public void TapPointFailsWithAReason(string situation, string expectedReason)
    {
        using var t = new TestRuntime();
        var cam = CameraLookingAtOrigin(t);
        var go = StaticBox(t, "Thing", Vector3.Zero);
        // The unchanged scene has a visible box in the middle of the canvas, so each case spoils
        // exactly one condition. The camera is at z = -10, which puts z = -20 behind it, and
        // disabling the only camera leaves none to project with.
        switch (situation)
        {
            case "behind": go.Transform.Position = new Vector3(0, 0, -20); break;
            case "offscreen": go.Transform.Position = new Vector3(50, 0, 0); break;
            case "inactive": go.SetActive(false); break;
            case "nocamera": cam.Enabled = false; break;
        }

        Assert.False(t.Runtime.Physics.TryGetTapPoint(go, out _, out var reason));
        Assert.Contains(expectedReason, reason);
    }
}
