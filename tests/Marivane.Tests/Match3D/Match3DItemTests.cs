/*
 * Checks a single treasure item and the row slot that holds it, on a real stage in a test runtime
 * that each test makes for itself. The item tests cover the physics and collider switches, taps
 * sent through the pointer, and the trip off the heap and back. The slot tests cover holding,
 * releasing, sliding to the centre and turning upright. Time moves only when a test runs frames or
 * passes a delta, so what a test reads depends on the frames it ran before.
 */
using System.Numerics;
using Marivane.Engine.Physics;
using Marivane.Engine.Scene;
using Marivane.Match3D;
using Xunit;

namespace Marivane.Tests.Match3D;

public class Match3DItemTests
{
    static Item MakeItem(TestRuntime t, Match3DStage stage, string model = "dice", float scale = 2f)
    {
        var item = Match3DItemModels.CreateItem(model, 1, stage.generatedItems, scale).GetComponent<Item>()!;
        // The point is given in the stage's own space and turned into world space, so the item
        // stays in the same place on the stage wherever the stage stands.
        item.Transform.Position = stage.Transform.TransformPoint(new Vector3(0f, 1.5f, -2f));
        return item;
    }

    [Fact]
    public void PhysicsAndInteractableSwitchTheBodyAndEveryCollider()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var item = MakeItem(t, stage, "anchor");
        t.Frames(1);
        // With a single collider the checks below could not tell the first collider from the whole
        // list.
        Assert.True(item.myCollider.Count > 1);

        item.IsPhysicsEnable = false;
        Assert.Equal(MotionType.Kinematic, item.myBody!.MotionType);
        Assert.False(item.IsPhysicsEnable);
        item.IsPhysicsEnable = true;
        Assert.Equal(MotionType.Dynamic, item.myBody.MotionType);

        item.IsInteractable = false;
        Assert.All(item.myCollider, c => Assert.False(c.Enabled));
        Assert.False(item.IsInteractable);
        // The flag is read from the first collider alone.
        item.myCollider[0].Enabled = true;
        // The getter can say true while other colliders are still off, so setting true must write
        // every collider and not stop because the flag already reads true.
        Assert.True(item.IsInteractable);
        item.IsInteractable = true;
        Assert.All(item.myCollider, c => Assert.True(c.Enabled));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void ATapIsReportedOnlyWhileTouchAndCollidersAreOn(bool touch, bool colliders, bool reported)
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var item = MakeItem(t, stage);
        item.IsPhysicsEnable = false; // hold it where the ray goes
        item.isTouchEnable = touch;
        item.IsInteractable = colliders;
        var clicks = new List<Item>();
        item.onClicked += clicks.Add;
        t.Frames(1);

        // Through the engine: a press and release over the item, picked by a ray from the stage camera.
        var point = Match3DEffects.CanvasPoint(stage.gameCamera, item.Transform.Position);
        // Press and release fall in separate frames, so the engine sees the pointer go down and
        // then up over the item.
        t.Runtime.Input.SetPointer(point, true);
        t.Frames(1);
        t.Runtime.Input.SetPointer(point, false);
        t.Frames(1);
        // Comparing the whole list also catches a tap that is reported twice.
        Assert.Equal(reported ? [item] : [], clicks);
    }

    [Fact]
    public void TakingAnItemRecordsItsPoseAndWakesTheHeapUnderIt()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var items = HeapDrop.Spawn(stage, ["dice", "apple"], 2, 2f, t.Runtime.Random);
        HeapDrop.Release(items);
        t.Seconds(6f);
        // The heap must be asleep first, or the last assertion would pass without anything having
        // been woken.
        Assert.All(items, i => Assert.True(i.myBody!.IsSleeping, $"{i.Name} still awake"));

        // The highest item is taken so that the other ones lie under or beside it.
        var taken = items.OrderByDescending(i => i.Transform.Position.Y).First();
        // Read before the take, because the item must record the pose it had in the heap.
        var pose = (taken.Transform.Position, taken.Transform.EulerAngles);
        taken.TakeFromHeap();
        Assert.Equal(pose, (taken.positionDuringClick, taken.rotationDuringClick));
        Assert.False(taken.IsPhysicsEnable);
        Assert.False(taken.IsInteractable);
        // The neighbours' sleep state is read only after a frame has run.
        t.Frames(1);
        Assert.All(items.Where(i => i != taken), i => Assert.False(i.myBody!.IsSleeping));
    }

    [Fact]
    public void ReturningToTheHeapRestoresScaleBodyCollidersAndState()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var item = MakeItem(t, stage, "duck", 1.5f);
        item.TakeFromHeap();
        stage.matchHolderView[2].Hold(item);
        // State and holder are set by hand, since no game runs here to do it; ReturnToHeap has to
        // clear both.
        item.itemState = Match3DGame.ItemState.InHolder;
        item.matchHolder = new Match3DGame.Holder { index = 2 };
        Assert.Equal(new Vector3(MatchHolder.SlotScale), item.Transform.LocalScale);

        stage.matchHolderView[2].Release();
        // The item goes back under the heap's parent before ReturnToHeap, and the scale checked
        // below is local to that parent: 1.5 as created, not the slot's scale.
        item.Transform.SetParent(stage.generatedItems);
        item.ReturnToHeap();
        Assert.Equal(new Vector3(1.5f), item.Transform.LocalScale);
        Assert.True(item.IsPhysicsEnable);
        Assert.True(item.IsInteractable);
        Assert.Equal(Match3DGame.ItemState.Available, item.itemState);
        Assert.Null(item.matchHolder);
    }
}

/// <summary>
/// Exercises a row slot through its own calls, without a game around it: Hold and Release for
/// ownership, UpdatePosition for the slide, myUpdate for the rotation.
/// </summary>
public class MatchHolderTests
{
    [Fact]
    public void HoldKeepsTheWorldPoseAndReleaseEmptiesTheSlot()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var item = Match3DItemModels.CreateItem("gem", 0, stage.generatedItems, 1f).GetComponent<Item>()!;
        item.Transform.Position = new Vector3(1f, 4f, -3f);
        var slot = stage.matchHolderView[0];
        slot.Hold(item);
        Assert.Same(item, slot.itemInHolder);
        Assert.Same(slot.Transform, item.Transform.Parent);
        // Hold changes the parent but not the place in the world, so the item starts its slide
        // from where it was and the slot is not yet settled.
        Assert.True(Vector3.Distance(new Vector3(1f, 4f, -3f), item.Transform.Position) < 1e-4f);
        Assert.False(slot.IsSettled);
        Assert.Same(item, slot.Release());
        Assert.Null(slot.itemInHolder);
        // Releasing an empty slot gives null and does not throw.
        Assert.Null(slot.Release());
    }

    [Theory]
    [InlineData(10f, 0.1f, 5f)]   // a step of 5 from 10 away: 5 left
    [InlineData(3f, 0.1f, 0f)]    // closer than a step: snaps onto the centre
    [InlineData(5f, 0.1f, 0f)]    // exactly a step: lands on it
    [InlineData(2f, 0f, 2f)]      // no time, no move
    public void UpdatePositionMovesStraightToTheCentreAtFiftyPerSecond(float distance, float delta, float left)
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var item = Match3DItemModels.CreateItem("gem", 0, stage.generatedItems, 1f).GetComponent<Item>()!;
        var slot = stage.matchHolderView[3];
        slot.Hold(item);
        var dir = Vector3.Normalize(new Vector3(1f, 2f, -2f));
        // The slot's centre is the local origin, so the length of the local position is the
        // distance still to go.
        item.Transform.LocalPosition = dir * distance;
        slot.UpdatePosition(delta);
        var p = item.Transform.LocalPosition;
        Assert.Equal(left, p.Length(), 3);
        // Skipped at the centre, where a zero vector has no direction and normalizing it gives
        // NaN.
        if (left > 0f) Assert.True(Vector3.Distance(dir, Vector3.Normalize(p)) < 1e-4f, "moved off the straight line");
        // Settled means on the centre: 5 left is not settled, a snap to 0 is.
        Assert.Equal(left == 0f, slot.IsSettled);
    }

    [Fact]
    public void MyUpdateStandsTheItemUprightAndTurnsItToTheAngle()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var item = Match3DItemModels.CreateItem("rocket", 0, stage.generatedItems, 1f).GetComponent<Item>()!;
        item.TakeFromHeap(); // off the heap's physics, as a tapped item is
        var slot = stage.matchHolderView[1];
        slot.Hold(item);
        // Yaw, pitch and roll are in radians; the pitch and roll tip the item well off upright, so
        // there is something to ease away.
        item.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 1.2f, 0.4f);
        // Eases upright over a few frames while the angle runs on, then follows it exactly.
        float angle = 0f;
        for (int f = 0; f < 30; f++)
        {
            t.Frames(1);
            // The angle is in degrees and grows by 30 a second; with frames of 1/60 s the last
            // one, f = 29, gives 14.5.
            angle = t.Runtime.Clock.DeltaTime * 30f * f;
            slot.myUpdate(angle);
        }
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared, not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, item.Transform.LocalRotation)) > 0.9999f);
        Assert.True(Vector3.Distance(slot.Transform.Up, item.Transform.Up) < 1e-3f);
    }

    [Fact]
    public void AnEmptySlotIgnoresUpdates()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        stage.matchHolderView[0].myUpdate(30f);
        stage.matchHolderView[0].UpdatePosition(1f);
        // An empty slot counts as settled, so a wait for the whole row to settle is not held up by
        // it.
        Assert.True(stage.matchHolderView[0].IsSettled);
    }
}
