/*
 * Checks that StaticBatch, which merges the meshes of parts below its object, leaves the picture
 * unchanged. The constructor builds a small model and runs one frame, so each test starts with the
 * parts already merged. A test then changes a part, advances frames and compares DrawnTriangles,
 * the triangles of the current state, with UnbatchedTriangles, the same scene with the merged
 * meshes switched off. Both read the live renderer list, so a frame must run after a change before
 * they are compared.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Tests.Engine;

public sealed class StaticBatchTests : IDisposable
{
    readonly TestRuntime _t = new();
    readonly GameObject _root;
    readonly StaticBatch _batch;
    readonly MeshRenderer _a, _b, _c;

    static readonly Color Red = new(1f, 0f, 0f);

    // Two white boxes and a red cone under a root that is itself moved and turned.
    public StaticBatchTests()
    {
        _root = _t.Runtime.CreateObject("model");
        _root.Transform.Position = new Vector3(3f, 1f, -2f);
        // The root's turn, together with the rotation and uneven scale of b, means a merge that
        // dropped one of the transforms would shift corners and fail the comparison.
        _root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        _a = Part("a", MeshBuilder.Box(new Vector3(1f, 2f, 1f)), new Vector3(0f, 0f, 0f), Color.White);
        _b = Part("b", MeshBuilder.Box(new Vector3(0.5f, 0.5f, 3f)), new Vector3(2f, 1f, 0f), Color.White);
        _b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        _b.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        _c = Part("c", MeshBuilder.Cone(0.5f, 1f, 8), new Vector3(-2f, 0f, 1f), Red);
        _batch = _root.AddComponent<StaticBatch>();
        // The batch does its first merge during this frame; the tests rely on it.
        _t.Frames(1);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Adds a coloured mesh as a child of the given parent, or of the batch root when none is
    /// given, so by default the part is a candidate for merging.
    /// </summary>
    MeshRenderer Part(string name, Mesh mesh, Vector3 at, Color color, GameObject? parent = null)
    {
        var go = (parent ?? _root).CreateChild(name);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        return r;
    }

    /// <summary>Every triangle the renderer would draw, in world space with its tint, in a fixed order.</summary>
    List<string> DrawnTriangles()
    {
        var list = new List<string>();
        foreach (var r in _t.Runtime.Render.MeshRenderers)
        {
            // Parts drawn by the batch are skipped because their triangles already come from a
            // merged renderer; counting both would list them twice.
            if (r.DrawnByBatch || !r.ShouldDraw || !r.IsActiveAndEnabled) continue;
            var m = r.Mesh!;
            var world = r.Transform.WorldMatrix;
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            {
                string Corner(int k)
                {
                    var p = Vector3.Transform(m.Vertices[m.Indices[i + k]], world);
                    // Three decimals absorb the rounding differences between a corner transformed
                    // once and one that was first baked into a merged mesh.
                    return $"{p.X:F3},{p.Y:F3},{p.Z:F3}";
                }
                // The corners stay in index order, so a triangle with reversed winding gives a
                // different text. Only the list of triangles is sorted, which makes the order of
                // renderers irrelevant.
                list.Add($"{r.FinalColor} {Corner(0)} {Corner(1)} {Corner(2)}");
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The same triangles drawn each part on its own, without the batch.</summary>
    List<string> UnbatchedTriangles()
    {
        // Both lists must be made with ToList before any flag changes, since the filters read the
        // flags that the loops below switch. The same lists then restore exactly the renderers
        // that were touched.
        var drawn = _t.Runtime.Render.MeshRenderers.Where(r => r.DrawnByBatch).ToList();
        var merged = _t.Runtime.Render.MeshRenderers.Where(r => r.IsMergedMesh && r.IsActiveAndEnabled).ToList();
        foreach (var r in drawn) r.DrawnByBatch = false;
        foreach (var r in merged) r.Enabled = false;
        var list = DrawnTriangles();
        foreach (var r in drawn) r.DrawnByBatch = true;
        foreach (var r in merged) r.Enabled = true;
        return list;
    }

    [Fact]
    public void The_merged_meshes_draw_the_same_triangles_as_the_parts_one_per_tint()
    {
        Assert.True(_a.DrawnByBatch && _b.DrawnByBatch && _c.DrawnByBatch);
        // One merged mesh per tint: a and b share white, c is red.
        Assert.Equal(2, _batch.MergedRenderers.Count());
        Assert.Equal(UnbatchedTriangles(), DrawnTriangles());
    }

    [Fact]
    public void A_hidden_part_leaves_the_merged_mesh_and_comes_back_when_shown()
    {
        int all = DrawnTriangles().Count;
        _b.GameObject.SetActive(false);
        _t.Frames(1);
        var shown = DrawnTriangles();
        // Only b's own triangles may go missing; a and c must still be drawn.
        Assert.Equal(all - _b.Mesh!.TriangleCount, shown.Count);
        Assert.Equal(UnbatchedTriangles(), shown);

        _b.GameObject.SetActive(true);
        _t.Frames(1);
        Assert.Equal(all, DrawnTriangles().Count);
        Assert.True(_b.DrawnByBatch);
    }

    [Fact]
    public void A_moving_part_draws_alone_and_is_merged_again_where_it_settles()
    {
        _b.Transform.LocalPosition += new Vector3(0f, 0.5f, 0f);
        _t.Frames(1);
        // While b moves it is drawn by its own renderer, and the parts that stayed still remain
        // merged.
        Assert.False(_b.DrawnByBatch);
        Assert.True(_a.DrawnByBatch);
        Assert.Equal(UnbatchedTriangles(), DrawnTriangles());

        // The part must hold still for SettleFrames before it is merged again; the two extra
        // frames leave room for the merge itself.
        _t.Frames(StaticBatch.SettleFrames + 2);
        Assert.True(_b.DrawnByBatch);
        Assert.Equal(UnbatchedTriangles(), DrawnTriangles());
    }

    [Fact]
    public void A_mirrored_part_is_merged_with_the_same_corners_in_the_same_order()
    {
        // A negative scale on one axis mirrors the mesh. Since the triangle texts keep corner
        // order, a merge that flipped the winding would show up here.
        _c.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        _t.Frames(StaticBatch.SettleFrames + 2);
        Assert.True(_c.DrawnByBatch);
        Assert.Equal(UnbatchedTriangles(), DrawnTriangles());
    }

    [Fact]
    public void A_faded_part_draws_alone_with_its_own_alpha()
    {
        _c.Alpha = 0.5f;
        _t.Frames(1);
        Assert.False(_c.DrawnByBatch);
        Assert.Equal(UnbatchedTriangles(), DrawnTriangles());
    }

    [Fact]
    public void Parts_under_an_animator_are_never_merged_and_parts_added_later_are()
    {
        var figure = _root.CreateChild("figure");
        figure.AddComponent<Animator>();
        var limb = Part("limb", MeshBuilder.Box(Vector3.One), Vector3.Zero, Color.White, figure);
        var later = Part("later", MeshBuilder.Box(Vector3.One), new Vector3(0f, 3f, 0f), Color.White);
        // Parts added after the first merge are found by a periodic rescan, so the test waits one
        // frame longer than its period.
        _t.Frames(StaticBatch.RescanFrames + 1);
        Assert.False(limb.DrawnByBatch);
        Assert.True(later.DrawnByBatch);
        Assert.Equal(UnbatchedTriangles(), DrawnTriangles());
    }
}
