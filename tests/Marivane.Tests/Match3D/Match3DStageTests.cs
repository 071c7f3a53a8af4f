/*
 * Checks the stage that holds the heap: how tray and row sit on the screen, where items start,
 * which physics settings apply and how the heap comes to rest, followed by the merge and star
 * effects. Points are converted to screen or stage coordinates before they are compared, so the
 * limits hold wherever the stage stands. PositionsFor lays out the grids for a scale,
 * HeapDrop.Spawn places items on them, and Release with some seconds of time lets them settle.
 * Random drops use fixed seeds to make runs repeatable.
 */
using System.Numerics;
using Marivane.Engine.Physics;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Match3D;
using Xunit;

namespace Marivane.Tests.Match3D;

public class Match3DStageTests
{
    [Fact]
    public void TheTrayAndTheRowFitThePortraitScreenBetweenTopBarAndBottomButtons()
    {
        using var t = new TestRuntime();
        // Set away from the origin, so a camera or slot placed in world instead of stage
        // coordinates would miss the limits below.
        var stage = Match3DStage.Create(t.Runtime, null, "stage", new Vector3(40f, 7f, -5f));
        var cam = stage.gameCamera;
        var screen = t.Runtime.Render.Viewport;
        Vector3 S(float x, float y, float z) => cam.WorldToScreenPoint(stage.Transform.TransformPoint(new Vector3(x, y, z)));
        // Goes past the inner wall face by 0.6 of the wall's thickness, so the corners measured
        // are on the rim and not just inside the tray.
        float hw = Match3DStage.HalfWidth + Match3DStage.WallThickness * 0.6f;
        var corners = new[]
        {
            S(-hw, Match3DStage.WallHeight, Match3DStage.NearZ + 0.6f), S(hw, Match3DStage.WallHeight, Match3DStage.NearZ + 0.6f),
            S(-hw, Match3DStage.WallHeight, Match3DStage.FarZ - 0.6f), S(hw, Match3DStage.WallHeight, Match3DStage.FarZ - 0.6f),
        };
        Assert.All(corners, c => Assert.InRange(c.X, 0f, screen.X));
        // The far rim stays under a top bar (the upper 12 %), the tray reaches above the middle.
        Assert.All(corners, c => Assert.InRange(c.Y, 0f, screen.Y * 0.88f));
        // Without this lower limit a tiny tray would pass too, as the checks above only forbid it
        // to be too large.
        Assert.True(corners.Max(c => c.Y) > screen.Y * 0.7f, "the tray leaves the top of the screen empty");

        var slots = stage.SlotPositions().Select(p => cam.WorldToScreenPoint(p)).ToArray();
        Assert.Equal(Match3DStage.SlotCount, slots.Length);
        for (int i = 1; i < slots.Length; i++) Assert.True(slots[i].X > slots[i - 1].X, "slot 0 is the row's left end");
        // Measured at the slots' centres, which keep 40 pixels from either side so that the items
        // drawn there are not cut off.
        Assert.All(slots, s => Assert.InRange(s.X, 40f, screen.X - 40f));
        // The row sits under the tray and above a band left for the booster buttons.
        Assert.All(slots, s => Assert.InRange(s.Y, screen.Y * 0.12f, corners.Min(c => c.Y)));
    }

    /// <summary>
    /// One scale from each band of grids: 1 uses the first, 1.6 the second and 2.5 the third.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.6f)]
    [InlineData(2.5f)]
    public void SpawnPointsLieInsideTheWallsAndFarEnoughApartForTheirItems(float scale)
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var points = new List<Vector3>();
        foreach (var gen in stage.PositionsFor(scale)) gen.GetRandomPos(points, false);
        // Up to scale 2 the largest heap, 90 items, finds a point of its own for every item.
        Assert.True(points.Count >= (scale <= 2f ? 90 : 40), $"{points.Count} spawn points");

        // The largest reach of any item's colliders from its centre: the grids are laid out
        // for the level's own scale.
        float top = scale;
        float reach = Match3DItemModels.Reach * top;
        // Reach must be at least half the nominal size. A smaller value would make the height and
        // spacing checks below too easy to pass.
        Assert.True(reach >= Match3DItemModels.NominalSize * top / 2f);
        foreach (var p in points)
        {
            // The walls are given in stage coordinates, so the world points are taken back into
            // that frame first.
            var local = stage.Transform.InverseTransformPoint(p);
            float half = Match3DItemModels.NominalSize * top / 2f;
            Assert.True(MathF.Abs(local.X) + half <= Match3DStage.HalfWidth, $"x {local.X:0.00} too near a side wall");
            Assert.True(local.Z - half >= Match3DStage.FarZ && local.Z + half <= Match3DStage.NearZ, $"z {local.Z:0.00} too near an end wall");
            // The lower limit keeps half an item above the floor. The upper one takes off the full
            // reach, so no turned corner starts above the walls and falls outside.
            Assert.True(local.Y > Match3DStage.FloorY + half && local.Y < Match3DStage.WallReach - reach, $"y {local.Y:0.00} out of the walls' reach");
        }
        // Starting inside each other pushes items through the floor: no two points closer than an item's reach.
        float closest = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++) closest = MathF.Min(closest, Vector3.Distance(points[i], points[j]));
        // Two items that each reach r from their centres cannot touch, however they are turned, if
        // the centres are at least r + r apart.
        Assert.True(closest >= reach * 2f, $"spawn points {closest:0.00} apart, items reach {reach:0.00}");
    }

    [Fact]
    public void TheGridsAreLaidOutForTheLevelsOwnScaleSoSmallerItemsStackLower()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        // Where a 90-item heap starts: the lowest 90 points, since the bottom layer fills first.
        float TopOfNinety(float scale)
        {
            var points = new List<Vector3>();
            foreach (var g in stage.PositionsFor(scale)) g.GetRandomPos(points, false);
            Assert.True(points.Count >= 90, $"{points.Count} points at scale {scale}");
            // Sorting by height and keeping the lowest 90 gives the points a full heap would use;
            // the highest of them is how high that heap starts.
            return points.Select(p => p.Y).Order().Take(90).Max();
        }
        float forTwo = TopOfNinety(2f), forOnePointTwo = TopOfNinety(1.2f);
        // 1.2 / 2 = 0.6 is the ratio of the scales, so the smaller items have to start lower than
        // their size alone would give.
        Assert.True(forOnePointTwo < forTwo * 0.6f, $"90 items at scale 1.2 start up to {forOnePointTwo:0.0}, at 2 up to {forTwo:0.0}");
        // And back: the band's grids follow the scale asked for last.
        Assert.Equal(forTwo, TopOfNinety(2f), 3);
    }

    [Fact]
    public void ASmallLevelFillsTheLowestLayerFirst()
    {
        using var t = new TestRuntime(4);
        var stage = Match3DStage.Create(t.Runtime);
        foreach (var scale in new[] { 1f, 2f, 3f })
        {
            var grids = stage.PositionsFor(scale);
            var lowest = new List<Vector3>();
            grids[^1].GetRandomPos(lowest, false);
            var all = new List<Vector3>();
            foreach (var g in grids) g.GetRandomPos(all, false);
            // The lowest point of all grids equals the highest point of the last one. That holds
            // only if the last grid is a single flat layer at the bottom.
            Assert.Equal(all.Min(p => p.Y), lowest.Max(p => p.Y), 3);
        }
        // Six items of scale 1 take their places from the end of the pool: all in the bottom layer.
        var items = HeapDrop.Spawn(stage, ["gem", "duck"], 2, 1f, t.Runtime.Random);
        var bottom = new List<Vector3>();
        stage.positionsForScale1[^1].GetRandomPos(bottom, false);
        // Two kinds of three make six items. No frame has run since Spawn, so they still stand
        // exactly on their points.
        Assert.All(items, i => Assert.Contains(bottom, p => Vector3.Distance(p, i.Transform.Position) < 1e-4f));
    }

    [Fact]
    public void TheStageSetsThePhysicsForTheHeapAndPutsItBackWhenDestroyed()
    {
        using var t = new TestRuntime();
        var physics = t.Runtime.Physics;
        // These settings belong to the runtime and outlive the stage, so a stage that kept its own
        // would change how other scenes behave.
        var before = (physics.SubstepCount, physics.SolverIterations, physics.Gravity);
        var stage = Match3DStage.Create(t.Runtime);
        Assert.Equal((HeapPhysics.SubstepCount, HeapPhysics.SolverIterations, HeapPhysics.Gravity), (physics.SubstepCount, physics.SolverIterations, physics.Gravity));
        GameObject.Destroy(stage.GameObject);
        // Destruction takes effect with the frame, so the old values are read only after one has
        // run.
        t.Frames(1);
        Assert.Equal(before, (physics.SubstepCount, physics.SolverIterations, physics.Gravity));
    }

    [Fact]
    public void TheSlotsAndGridsAreTheStagesOwn()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        Assert.Equal(Match3DStage.SlotCount, stage.holderPlacementTransform.Length);
        Assert.Equal(Match3DStage.SlotCount, stage.matchHolderView.Length);
        // The slot transform is the view's own, so moving a slot moves both together.
        for (int i = 0; i < Match3DStage.SlotCount; i++) Assert.Same(stage.holderPlacementTransform[i], stage.matchHolderView[i].Transform);
        // The bands include their upper ends: 2 still belongs to the second and 2.01 is the first
        // value tried here that falls in the third.
        var large = stage.PositionsFor(2.01f);
        Assert.Same(stage.positionsForScale3, large);
        var medium = stage.PositionsFor(2f);
        Assert.Same(stage.positionsForScale2, medium);
        Assert.Same(medium, stage.PositionsFor(2f)); // laid out once for a scale
        Assert.Same(stage.positionsForScale1, stage.PositionsFor(1f));
        Assert.True(stage.IsInsideTray(stage.Transform.TransformPoint(new Vector3(0f, 1f, 0f))));
        // Half a unit under the floor is where an item that broke through would be; the next check
        // does the same for a side wall.
        Assert.False(stage.IsInsideTray(stage.Transform.TransformPoint(new Vector3(0f, -0.5f, 0f))));
        Assert.False(stage.IsInsideTray(stage.Transform.TransformPoint(new Vector3(Match3DStage.HalfWidth + 0.5f, 1f, 0f))));
    }
}

/// <summary>The short, seeded version of the heap drop check (tools/HeapDropCheck runs many).</summary>
public class HeapDropTests
{
    [Theory]
    [InlineData(11UL)]
    [InlineData(12UL)]
    public void ANinetyItemHeapSettlesWithinThreeSecondsInsideTheTrayAndStaysStill(ulong seed)
    {
        using var t = new TestRuntime(seed);
        // Thirty kinds of three give the 90 items. The run may take up to six seconds, twice the
        // limit checked below, so a slow heap can still report when it settled.
        var r = HeapDrop.Run(t.Runtime, kinds: 30, objectScale: 1f, maxSeconds: 6f);
        Assert.Equal(90, r.Items);
        Assert.True(r.Settled && r.SettleSeconds <= 3f, $"settled {r.Settled} at {r.SettleSeconds:0.00} s");
        Assert.Equal(0, r.Escaped);
        // A heap can count as settled and still creep, so the movement after that moment has its
        // own limit.
        Assert.True(r.JitterAfterSettle < 0.02f, $"crept {r.JitterAfterSettle:0.000} after settling");
    }

    [Fact]
    public void SettledItemsCanStillBeTappedByRay()
    {
        using var t = new TestRuntime(5);
        var stage = Match3DStage.Create(t.Runtime);
        var items = HeapDrop.Spawn(stage, Match3DItemModels.ModelIds, 10, 1f, t.Runtime.Random);
        // Spawn only sets the items in place; Release hands them to physics, and the four seconds
        // after it let the heap come to rest.
        HeapDrop.Release(items);
        t.Seconds(4f);
        // The highest item is uncovered: a ray at its tap point from the stage camera finds it.
        var top = items.OrderByDescending(i => i.Transform.Position.Y).First();
        Assert.True(t.Runtime.Physics.TryGetTapPoint(top.GameObject, out var point, out var reason), reason);
        // Picks by the screen point alone, as a real tap does, so it has to find both the camera
        // and the item again by itself.
        Assert.True(t.Runtime.Physics.PickAt(point, out var hit, out var cam));
        Assert.Same(stage.gameCamera, cam);
        Assert.Same(top.GameObject, hit.GameObject);
    }
}

public class Match3DEffectsTests
{
    [Fact]
    public void AMergePopBurstsAndClearsItselfAway()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var pop = Match3DEffects.MergePop(stage.Transform, stage.RowCentre, lifetime: 1f);
        t.Frames(1);
        // Counted one frame after the pop, while the burst is still alive; the particles are
        // summed over its effects.
        Assert.True(pop.GetComponentsInChildren<Marivane.Engine.Render.ParticleEffect>().Sum(p => p.ParticleCount) > 20);
        Assert.Equal(stage.RowCentre, pop.Transform.Position);
        // One frame and 1.1 seconds exceed the lifetime of 1, so the pop must have removed itself
        // without a call from here.
        t.Seconds(1.1f);
        Assert.True(pop.IsDestroyed);
    }

    [Fact]
    public void AStarFliesFromTheScenePointToTheTargetThenGoes()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var root = t.Runtime.Canvas.Root;
        var target = root.AddChild(new UiNode("starCounter"));
        target.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        target.SizeDelta = new Vector2(100f, 100f);
        target.AnchoredPosition = new Vector2(200f, -150f);
        int arrived = 0;
        // The arrival is due after delay plus flight, 0.5 + 0.8 = 1.3 seconds.
        var star = Match3DEffects.FlyStar(root, stage.gameCamera, stage.RowCentre, target, duration: 0.8f, delay: 0.5f, onArrive: () => arrived++);
        t.Frames(1);
        var start = Match3DEffects.CanvasPoint(stage.gameCamera, stage.RowCentre);
        // The star already sits at its start during the delay, at the canvas point where the
        // camera shows the row's centre.
        Assert.True(Vector2.Distance(start, star.GetRect().Center) < 1f, "the star starts where the merge is seen");
        t.Seconds(1.25f);
        // The first frame and 1.25 seconds fall just short of 1.3; the next 0.1 goes past it and
        // brings the callback.
        Assert.Equal(0, arrived);
        t.Seconds(0.1f);
        Assert.Equal(1, arrived);
        Assert.True(Vector2.Distance(target.GetRect().Center, star.GetRect().Center) < 1f, "the star lands on the counter");
        t.Seconds(0.4f);
        Assert.True(star.IsDestroyed);
        // Asked again after the star is gone, since a second callback would count the same star
        // twice.
        Assert.Equal(1, arrived);
    }
}
