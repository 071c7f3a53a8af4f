/*
 * Checks the parts a match-3 level is assembled from: the spawn grid, which turns a box and a part
 * count into a list of points, and the item models with the factory that makes live items from
 * them. Tests that need scene objects open a TestRuntime of their own and dispose it at the end.
 * The model tests walk Match3DItemModels.ModelIds, so a model added there has to meet the same
 * limits on size, colliders and looks without a change here.
 */
using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Physics;
using Marivane.Engine.Scene;
using Marivane.Engine.Render;
using Marivane.Engine.Ui;
using Marivane.Match3D;
using Xunit;

namespace Marivane.Tests.Match3D;

public class PositionGeneratorTests
{
    [Theory]
    [InlineData(2, 1, 3, false)]
    [InlineData(3, 2, 2, true)]
    [InlineData(1, 1, 1, false)]
    public void PointsRunXOutermostAndNeverReachTheFarFaces(int px, int py, int pz, bool local)
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("grid");
        // The grid stands away from the world origin, because at the origin local and world points
        // would be equal and the flag would go untested.
        go.Transform.Position = new Vector3(10f, 5f, -2f);
        var gen = go.AddComponent(new PositionGenerator { part = new Vector3Int(px, py, pz), size = new Vector3(4f, 2f, 6f) });
        var list = new List<Vector3> { new(99f, 99f, 99f) }; // appended to, not replaced
        gen.GetRandomPos(list, local);

        Assert.Equal(1 + px * py * pz, list.Count);
        var origin = local ? Vector3.Zero : go.Transform.Position;
        // Starts at 1 to step over the entry seeded above. As n runs on with the loops, the order
        // of the points is checked along with their values.
        int n = 1;
        for (int i = 0; i < px; i++)
        for (int j = 0; j < py; j++)
        for (int k = 0; k < pz; k++)
        {
            // A part's point is its low corner, not its middle. For parts (2, 1, 3) in world space
            // the first point is (10 - 2, 5 - 1, -2 - 3) = (8, 4, -5), and the last, i = 1 and k =
            // 2, is (10, 4, -1).
            var expected = origin + new Vector3(-2f + 4f * i / px, -1f + 2f * j / py, -3f + 6f * k / pz);
            Assert.True(Vector3.Distance(expected, list[n++]) < 1e-4f, $"point {i},{j},{k}");
        }
        // The far faces (+size/2) are never used.
        Assert.All(list.Skip(1), p => Assert.True(p.X < origin.X + 2f - 1e-4f && p.Z < origin.Z + 3f - 1e-4f));
    }

    [Fact]
    public void AnEmptyGridAddsNothing()
    {
        using var t = new TestRuntime();
        // One zero is enough to empty the grid: 0 × 3 × 3 = 0 points, and no division by the zero
        // part may surface as an error.
        var gen = t.Runtime.CreateObject("grid").AddComponent(new PositionGenerator { part = new Vector3Int(0, 3, 3) });
        var list = new List<Vector3>();
        gen.GetRandomPos(list, false);
        Assert.Empty(list);
    }
}

public class ItemModelTests
{
    [Fact]
    public void ThereAreAtLeast24DistinctKindsEachSizedAlike()
    {
        var ids = Match3DItemModels.ModelIds;
        Assert.True(ids.Count >= 24, $"{ids.Count} models");
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var id in ids)
        {
            var model = Match3DItemModels.Get(id);
            var size = model.Mesh.Bounds.Size;
            float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            // Scale 1 is small, 3 large: every model's largest side is close to the nominal size.
            Assert.InRange(extent, Match3DItemModels.NominalSize * 0.75f, Match3DItemModels.NominalSize * 1.01f);
            Assert.NotEmpty(model.Colliders);
            Assert.InRange(model.Mesh.TriangleCount, 12, 1200);
        }
        // No two kinds share an outline box and a main colour: they read apart at a glance.
        var looks = ids.Select(id => Match3DItemModels.Get(id)).Select(m => (Box: Vector3.Round(m.Mesh.Bounds.Size * 20f), m.MainColor)).ToList();
        // Rounding the size times 20 sorts box sides into steps of 0.05. Two kinds clash only if
        // the three rounded sides and the colour are equal, so a shared colour or a shared box
        // alone is allowed.
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void EveryModelsCollidersFitItsMesh()
    {
        foreach (var id in Match3DItemModels.ModelIds)
        {
            var model = Match3DItemModels.Get(id);
            var mesh = model.Mesh.Bounds;
            // Starts as null rather than as an empty box, which would pull the point (0, 0, 0)
            // into the union.
            Bounds? all = null;
            foreach (var c in model.Colliders)
            {
                // Size means something else for each kind: full side lengths for a box, the radius
                // in X for a sphere, and otherwise a radius in X with the full height in Y. An
                // upright shape of Size (0.3, 1, 0) thus has half extents (0.3, 0.5, 0.3).
                var half = c.Kind == ItemColliderKind.Box ? c.Size / 2f : c.Kind == ItemColliderKind.Sphere ? new Vector3(c.Size.X) : new Vector3(c.Size.X, c.Size.Y / 2f, c.Size.X);
                var b = new Bounds(c.Center - half, c.Center + half);
                all = all == null ? b : all.Value.Encapsulate(b);
            }
            var cols = all!.Value;
            // The colliders cover most of the drawn item and reach little beyond it, on every axis.
            for (int axis = 0; axis < 3; axis++)
            {
                float meshSize = mesh.Size[axis], colSize = cols.Size[axis];
                Assert.True(colSize >= meshSize * 0.55f, $"{id}: colliders cover {colSize:0.00} of {meshSize:0.00} on axis {axis}");
                // The overhang is a fixed 0.12 in model units at either end, while the cover above
                // is a share of the mesh's size.
                Assert.True(cols.Min[axis] >= mesh.Min[axis] - 0.12f && cols.Max[axis] <= mesh.Max[axis] + 0.12f, $"{id}: colliders overhang on axis {axis}");
            }
        }
    }

    [Fact]
    public void CreatedItemsAreLiveNamedPerSceneAndCopiesMatch()
    {
        using var t = new TestRuntime();
        var stage = Match3DStage.Create(t.Runtime);
        var other = t.Runtime.CreateObject("elsewhere"); // not under the stage: counted from the scene
        var a = Match3DItemModels.CreateItem("anchor", 4, stage.generatedItems, 2f);
        // Copying needs only the source item: parent, kind and scale come from it, and the copy
        // takes the next number of that kind, 1 after 0.
        var b = Match3DItemModels.CopyItem(a.GetComponent<Item>()!);
        var c = Match3DItemModels.CreateItem("apple", 5, stage.generatedItems, 1f);
        var d = Match3DItemModels.CreateItem("anchor", 4, other.Transform, 1f);
        var e = Match3DItemModels.CreateItem("anchor", 4, other.Transform, 1f);
        Assert.Equal(["Item_4_0", "Item_4_1", "Item_5_0"], new[] { a.Name, b.Name, c.Name });
        // Outside a stage the numbers continue after the ones already in the scene.
        Assert.Equal(["Item_4_2", "Item_4_3"], new[] { d.Name, e.Name });

        var item = b.GetComponent<Item>()!;
        Assert.Equal(4, item.itemID);
        Assert.Equal("anchor", item.modelId);
        Assert.Equal(new Vector3(2f), b.Transform.LocalScale);
        Assert.Same(b.GetComponent<RigidBody>(), item.myBody);
        Assert.Equal(Match3DItemModels.Get("anchor").Colliders.Count, item.myCollider.Count);
        // A copy has to list its own colliders. References left pointing at the source would
        // switch the wrong object's physics.
        Assert.All(item.myCollider, col => Assert.Same(b, col.GameObject));
    }

    [Fact]
    public void AnUnknownModelIsLoggedAndGetsTheFallback()
    {
        using var t = new TestRuntime();
        // Capture has to begin before CreateItem, since the warning is written during that call.
        using var log = Log.Capture();
        var go = Match3DItemModels.CreateItem("no-such-thing", 0, t.Runtime.CreateObject("p").Transform, 1f);
        Assert.True(log.Contains(LogLevel.Warning, "no-such-thing"));
        // The item records the model it really got, so copying it later does not ask for the
        // unknown name again.
        Assert.Equal(Match3DItemModels.FallbackId, go.GetComponent<Item>()!.modelId);
        Assert.Same(Match3DItemModels.Get(Match3DItemModels.FallbackId).Mesh, go.GetComponent<Marivane.Engine.Render.MeshRenderer>()!.Mesh);
        Assert.Null(Match3DItemModels.Find("no-such-thing"));
    }

    [Fact]
    public void MeshesAreSharedByEveryItemOfAKind()
    {
        using var t = new TestRuntime();
        var parent = t.Runtime.CreateObject("p").Transform;
        var a = Match3DItemModels.CreateItem("duck", 0, parent, 1f).GetComponent<Marivane.Engine.Render.MeshRenderer>()!;
        var b = Match3DItemModels.CreateItem("duck", 0, parent, 3f).GetComponent<Marivane.Engine.Render.MeshRenderer>()!;
        // The scales 1 and 3 differ on purpose: size belongs to the transform, and writing it into
        // the shared mesh would resize the other duck.
        Assert.Same(a.Mesh, b.Mesh);
    }
}
