/*
 * Checks the CPU side of drawing: DynamicBatch copying a mesh into shared vertex and index arrays,
 * which renderers it accepts, when a gathered buffer may be used again, and how WeldedMesh merges
 * equal corners. Expected values are worked out from the source mesh and compared corner by corner
 * with what was written. Only the reuse test starts a TestRuntime, because it needs live renderers
 * whose transform and alpha can change.
 */
using System.Numerics;
using Marivane.Desktop.Rendering;
using Marivane.Engine.Render;
using Color = Marivane.Engine.Color;

namespace Marivane.Tests.Desktop;

/// <summary>What the scene renderer sends to the GPU for small meshes gathered into one buffer, and for merged corners.</summary>
[IsolatedGame]
public class SceneBatchTests
{
    /// <summary>
    /// Reads corner i from a flat array holding three floats a corner, so corner 2 starts at
    /// element 6.
    /// </summary>
    static Vector3 Position(float[] p, int i) => new(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]);

    [Fact]
    public void Gathered_corners_are_placed_in_the_world_tinted_and_numbered_after_the_ones_before()
    {
        var colours = Enumerable.Repeat(new Color(1f, 0.5f, 0f), 24).ToArray();
        var source = MeshBuilder.Box(new Vector3(1f, 2f, 1f));
        var mesh = new Mesh("Box", source.Vertices, source.Indices, source.Normals, colours);
        // System.Numerics multiplies row vectors, so the left factor acts first: the box is
        // stretched, then moved. A vertex at x = 0.5 lands at 0.5 * 2 + 10 = 11.
        var model = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, -5f);
        int n = mesh.VertexCount, k = mesh.Indices.Length;
        var pos = new float[n * 3];
        var nor = new float[n * 3];
        var col = new byte[n * 4];
        var idx = new ushort[k];

        // 100 stands for the corners already in the buffer. It is added to the index values only;
        // the vertex data is written from the start of the arrays passed in.
        DynamicBatch.Append(mesh, model, new Color(0.5f, 1f, 1f), 100, pos, nor, col, idx);

        for (int i = 0; i < n; i++)
        {
            Assert.Equal(Vector3.Transform(mesh.Vertices[i], model), Position(pos, i));
            // The stretched box's faces still face their own way.
            var normal = Vector3.Normalize(Position(nor, i));
            // Two unit vectors on one line have a dot product of 1 or -1, so this compares the
            // axis of each normal within 1e-4.
            Assert.Equal(1f, MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(mesh.Normals[i]))), 1e-4f);
        }
        // Vertex colour (1, 0.5, 0) times tint (0.5, 1, 1), opaque.
        Assert.Equal(new byte[] { 128, 128, 0, 255 }, col[..4]);
        for (int i = 0; i < k; i++) Assert.Equal(100 + mesh.Indices[i], idx[i]);
    }

    [Fact]
    public void A_broken_index_points_at_the_meshes_own_first_corner_not_at_another_mesh()
    {
        // The mesh has corners 0 to 2, so 7 lies past the end and -1 before the start. Both fall
        // back to corner 0, which becomes 40 once the base is added.
        var mesh = new Mesh("Tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 7, -1]);
        var idx = new ushort[3];
        DynamicBatch.Append(mesh, Matrix4x4.Identity, Color.White, 40, new float[9], new float[9], new byte[12], idx);
        Assert.Equal(new ushort[] { 40, 40, 40 }, idx);
    }

    [Fact]
    public void Welding_merges_only_corners_equal_in_place_normal_and_colour_and_keeps_every_triangle()
    {
        var box = MeshBuilder.Box(1f);
        var w = WeldedMesh.From(box);
        // Six faces of two triangles share their diagonal: 4 corners a face instead of 6.
        Assert.Equal(24, w.Vertices.Length);
        // The index list keeps its length and order, 36 entries for a box, which is what lets the
        // loop below compare the two meshes entry by entry.
        Assert.Equal(box.Indices.Length, w.Indices.Length);
        for (int i = 0; i < box.Indices.Length; i++)
        {
            Assert.Equal(box.Vertices[box.Indices[i]], w.Vertices[w.Indices[i]]);
            Assert.Equal(box.Normals[box.Indices[i]], w.Normals[w.Indices[i]]);
        }

        // Same corners, two colours: nothing merges across the colour edge.
        var two = new Mesh("Quad", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.One],
            [0, 1, 2, 3, 4, 5], null, [Color.White, Color.White, Color.White, Color.Black, Color.Black, Color.Black]);
        // UnitX and UnitY each occur once in white and once in black. By place alone four corners
        // would remain; with colour compared too, all six do.
        Assert.Equal(6, WeldedMesh.From(two).Vertices.Length);
    }

    [Fact]
    public void Every_treasure_item_is_small_enough_to_be_gathered_so_a_heap_costs_a_few_draws()
    {
        foreach (var id in Marivane.Match3D.Match3DItemModels.ModelIds)
        {
            // As a live item draws it: lit, the model's shared mesh.
            var r = new MeshRenderer { Mesh = Marivane.Match3D.Match3DItemModels.Get(id).Mesh };
            Assert.True(DynamicBatch.Accepts(r, r.Mesh!), $"{id}: {r.Mesh!.VertexCount} corners, the batch takes up to {DynamicBatch.MaxMeshVertices}");
        }
    }

    [Fact]
    public void Gathered_buffers_are_reused_only_while_every_mesh_stands_as_it_was_gathered()
    {
        using var t = new TestRuntime();
        var mesh = MeshBuilder.Box(1f);
        var a = t.Runtime.CreateObject("a").AddComponent(new MeshRenderer { Mesh = mesh });
        var b = t.Runtime.CreateObject("b").AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(0.5f) });
        var list = new List<(MeshRenderer Renderer, Mesh Mesh)> { (a, a.Mesh!), (b, b.Mesh!) };
        // Records each renderer's state as it is now. Every change below follows a fresh snapshot,
        // so a False can only come from that one change.
        List<DynamicBatch.Held> Snapshot() => list.Select(p => DynamicBatch.Held.Of(p.Renderer, p.Mesh)).ToList();

        var held = Snapshot();
        Assert.True(DynamicBatch.Holds(held, list));
        // Two empty lists agree, yet they do not count as held.
        Assert.False(DynamicBatch.Holds([], []));
        Assert.False(DynamicBatch.Holds(held, [list[1], list[0]]));   // another order
        Assert.False(DynamicBatch.Holds(held, [list[0]]));            // one fewer

        b.Transform.Position += new Vector3(0f, 0.01f, 0f);          // moved
        Assert.False(DynamicBatch.Holds(held, list));
        held = Snapshot();
        a.Alpha = 0.5f;                                               // tinted
        Assert.False(DynamicBatch.Holds(held, list));
        held = Snapshot();
        // The list still holds the same Mesh object, so comparing references alone would miss this
        // edit.
        mesh.MarkChanged();                                           // edited in place
        Assert.False(DynamicBatch.Holds(held, list));
        held = Snapshot();
        Assert.True(DynamicBatch.Holds(held, list));
    }
}
