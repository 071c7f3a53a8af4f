/*
 * Checks transforms in a parent and child hierarchy: how world poses follow from local ones and
 * back, how Euler angles map to quaternions, and what changing the parent does to pose, scene
 * roots and active state. Expected positions are worked out by hand from quarter turns, where a
 * yaw of 90 degrees takes +z to +x and +x to -z.
 */
using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Tests.Engine;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        using var t = new TestRuntime();
        var parent = t.Runtime.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +z of a parent turned 90° about y points along +x; scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // Setting the world position solves for the local one: the offset from the parent is (0,
        // 4, 0), the yaw leaves it alone, and the scale of 2 halves it to (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        parent.Transform.LocalPosition = Vector3.Zero; // children follow
        Near(new Vector3(0, 4, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 130, 250)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // Rotations are compared, not angles, because several angle triples describe the same
        // turn. The absolute value is needed since q and -q are one rotation with dots of opposite
        // sign.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerMath.ToEuler(q)}");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Yaw 90 then pitch: forward first pitches down (x = 90 turns +z to -y), then yaw leaves it.
        var q = EulerMath.FromEuler(new Vector3(90, 90, 0));
        // Yawing first would give +x, which the pitch about x then leaves alone, so this result
        // tells the two orders apart.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        var yawOnly = EulerMath.FromEuler(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yawOnly));
        Near(new Vector3(0, 90, 0), EulerMath.ToEuler(yawOnly), 1e-3f);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose()
    {
        using var t = new TestRuntime();
        var a = t.Runtime.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var b = t.Runtime.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);

        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        // Roots holds objects without a parent, so b leaves the list here and returns once its
        // parent is null again.
        Assert.DoesNotContain(b, t.Runtime.Scenes.ActiveScene.Roots);

        b.Transform.SetParent(null, true);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.Contains(b, t.Runtime.Scenes.ActiveScene.Roots);

        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        // The local (1, 2, 3) is kept and turned by a's yaw: z = 3 becomes x and x = 1 becomes -z,
        // on top of a's position of 5.
        Near(new Vector3(5 + 3, 2, -1), b.Transform.Position);

        // b is still a child of a at this point, so the call would close a cycle and has to be
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(5, 5, 0)]
    [InlineData(-3, -4, -1)]
    [InlineData(0, 10, 0)]
    public void LookAt_points_forward_at_the_target(float x, float y, float z)
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("eye");
        go.Transform.Position = new Vector3(1, 1, 1);
        var target = new Vector3(x, y, z);
        go.Transform.LookAt(target);
        Near(Vector3.Normalize(target - new Vector3(1, 1, 1)), go.Transform.Forward);
        // Forward alone would also fit an eye rolled upside down; this rules that out, even for
        // the steep target at (0, 10, 0).
        Assert.True(go.Transform.Up.Y >= -1e-4f, "up stays upward");
    }

    [Fact]
    public void Inactive_parent_deactivates_reparented_child()
    {
        using var t = new TestRuntime();
        var off = t.Runtime.CreateObject("off");
        off.SetActive(false);
        var c = t.Runtime.CreateObject("c");
        c.Transform.SetParent(off.Transform);
        // c was never switched off itself; it is inactive only through its parent.
        Assert.False(c.ActiveInHierarchy);
        Assert.Equal("off/c", c.Path);
    }
}
