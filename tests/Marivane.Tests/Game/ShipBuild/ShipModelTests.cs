/*
 * Checks the ship's built geometry against the numbers in ShipFrames. A ShipRig supplies the
 * assembled hull, ShipModels.CreateFloor adds single floors under its floor parent, and the tests
 * read mesh bounds, triangles and seat positions in the ship's own frame. They also check that
 * meshes are shared between ships and that cabins show only on the top cabin floor. A second class
 * builds panels and discs with ShipMesh directly and needs no ship.
 */
using System.Numerics;
using Marivane.Content;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;

namespace Marivane.Tests.Game.ShipBuild;

/// <summary>The ship's models against the shared frame: the parts' places, the floor shells and the seats.</summary>
[IsolatedGame]
public sealed class ShipModelTests
{
    /// <summary>
    /// The ship's body is modelled at five times its world size, so frame lengths shrink by 0.2:
    /// frame z 10 lands at world z 2 and frame x 5 at world x 1.
    /// </summary>
    [Fact]
    public void The_parts_sit_where_the_frame_puts_them()
    {
        using var rig = new ShipRig();
        var body = rig.Gen.Transform;
        Assert.Equal("ShipBody", body.GameObject.Name);
        Assert.Same(rig.Hull.Transform, body.Parent);
        Assert.Equal(new Vector3(0.2f), body.LocalScale);
        // Frame +z is the bow: world +z for the hull's heading; frame +x is starboard (world +x).
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2f), body.TransformPoint(new Vector3(0f, 0f, 10f))) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), body.TransformPoint(new Vector3(5f, 0f, 0f))) < 1e-4f);

        Assert.Equal(5, rig.Gen.H_Tilables.Count);
        for (int i = 0; i < 5; i++)
        {
            var tile = rig.Gen.H_Tilables[i];
            // The tile's mesh is stretched along z by its child's scale, so the mesh bounds below
            // have to be multiplied by the tile depth to give frame lengths. The first tile then
            // runs from −14.5 to −7.5, where the bow section begins.
            Assert.Equal(ShipFrames.TileDepth, tile.GetChild(0).LocalScale.Z);
            // The tile's segment covers z from −7.5 − 7(i + 1) to −7.5 − 7i.
            var bounds = tile.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            float z0 = tile.LocalPosition.Z + bounds.Min.Z * ShipFrames.TileDepth, z1 = tile.LocalPosition.Z + bounds.Max.Z * ShipFrames.TileDepth;
            Assert.Equal(-7.5f - ShipFrames.TileDepth * (i + 1), z0, 3);
            Assert.Equal(-7.5f - ShipFrames.TileDepth * i, z1, 3);
        }
        // The stern's mesh is measured from its own origin: its front edge lies at about 0 and it
        // reaches some 8 aft, so moving the part moves the joint with the last tile.
        var stern = rig.Gen.back!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        Assert.InRange(stern.Max.Z, -0.05f, 0.001f);
        Assert.InRange(stern.Min.Z, -8.1f, -7.99f);
        var bow = body.Find("FrontSection")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        Assert.Equal(-7.5f, bow.Min.Z, 3);
        Assert.InRange(bow.Max.Z, 22.9f, 23.1f);
        Assert.InRange(bow.Max.X, 5.9f, 6.1f);
        Assert.Equal(9, rig.Gen.floorTemplates.Count);
        Assert.False(rig.Gen.smallboat_floor2!.GameObject.ActiveSelf);
        Assert.False(rig.Gen.smallboat_floor3!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first rig is still alive while the second is built. The lists are compared item by item,
    /// so the order in which parts are made counts too.
    /// </summary>
    [Fact]
    public void A_second_build_shares_every_mesh_of_the_first()
    {
        using var first = new ShipRig();
        var meshes = Meshes(first);
        using var second = new ShipRig();
        Assert.Equal(meshes, Meshes(second));
        // Two empty lists would also be equal; this makes sure there was something to compare.
        Assert.True(meshes.Count > 10);
    }

    /// <summary>
    /// Collects the hull's meshes, then makes each of the nine floors for a moment to add the
    /// meshes on its root object. The true argument brings in parts that are hidden at the start.
    /// </summary>
    static List<Mesh> Meshes(ShipRig rig)
    {
        var list = rig.Gen.GameObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Mesh!).ToList();
        for (int k = 1; k <= 9; k++)
        {
            var floor = ShipModels.CreateFloor(rig.Gen.allFloorParent!, k);
            list.AddRange(floor.GetComponents<MeshRenderer>().Select(r => r.Mesh!));
            GameObject.Destroy(floor);
        }
        return list;
    }

    /// <summary>
    /// Builds floors 5 and 6 in order, then 8 before 7. A new floor has to hide the cabins beneath
    /// it and also notice a floor already standing above.
    /// </summary>
    [Fact]
    public void Only_the_top_cabin_floor_shows_its_cabins_the_next_floor_roofs_them_in_either_order()
    {
        using var rig = new ShipRig();
        var parent = rig.Gen.allFloorParent!;
        bool Shown(GameObject floor) => floor.Transform.Find("cabins")!.GameObject.ActiveSelf;

        var five = ShipModels.CreateFloor(parent, 5);
        Assert.True(Shown(five));
        Assert.True(five.Transform.Find("cabins")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount > 100);
        var six = ShipModels.CreateFloor(parent, 6);
        Assert.False(Shown(five));
        Assert.True(Shown(six));
        // A floor made under one that is already there starts roofed.
        var eight = ShipModels.CreateFloor(parent, 8);
        var seven = ShipModels.CreateFloor(parent, 7);
        // Floor 6 had no neighbour above when 8 was made; it is roofed by the time 7 is in place.
        Assert.False(Shown(six));
        Assert.False(Shown(seven));
        Assert.True(Shown(eight));
        // Floor 9 is no cabin floor but still roofs the one below it.
        ShipModels.CreateFloor(parent, 9);
        Assert.False(Shown(eight));
    }

    public static TheoryData<int> AllFloors => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    /// <summary>
    /// Looks at the shell only, meaning the floor's root mesh and its glazing, since the cabins and
    /// other children may fill the interior. Floors 1 to 4 and 9 are the facility floors and 5 to 8
    /// the cabin floors.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllFloors))]
    public void A_floor_shell_stays_in_its_height_band_has_no_ceiling_and_leaves_a_facilitys_interior_open(int floor)
    {
        using var rig = new ShipRig();
        var root = ShipModels.CreateFloor(rig.Gen.allFloorParent!, floor);
        var f = ShipFrames.Floor(floor);
        float y0 = ShipFrames.FloorBaseY(floor), y1 = y0 + ShipFrames.FloorHeight;
        bool facility = floor is 1 or 2 or 3 or 4 or 9;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject == root || r.GameObject.Name == "glazing"))
        {
            var mesh = r.Mesh!;
            Assert.True(mesh.Bounds.Min.Y >= y0 - 1e-3f, $"{mesh.Name} reaches below its floor");
            // The top deck carries the bridge and the funnel; every other floor ends under the next one.
            if (floor < 9) Assert.True(mesh.Bounds.Max.Y <= y1 + 1e-3f, $"{mesh.Name} reaches into the floor above");
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            // Each triangle is judged by its centre, the mean of its three corners. One reaching
            // in from a wall passes as long as its centre stays outside the interior.
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
                // The margin of 0.05 leaves the walls themselves out of the interior.
                bool over = c.X > f.MinX + 0.05f && c.X < f.MaxX - 0.05f && c.Z > f.MinZ + 0.05f && c.Z < f.MaxZ - 0.05f;
                // The cabin floors furnish their own rooms; the facility floors leave the room to their pieces.
                float lowest = facility ? f.BaseY + 0.05f : y1 - 0.3f;
                // The upper limit matters for floor 9, whose parts may rise past y1: faces 2 or
                // more above it are allowed. Lower floors are already held under y1 by the bounds
                // check.
                Assert.False(over && c.Y > lowest && c.Y < y1 + 2f, $"{mesh.Name} has a face at {c} inside the interior of floor {floor}");
            }
        }
        // The facility floors carry their interior controller.
        Assert.Equal(facility, root.GetComponent<FloorView>() != null);
    }

    /// <summary>
    /// Counts the seats of a new ship and of a complete one, then checks every seat of the complete
    /// ship in the body's frame, so the hull's position and heading play no part.
    /// </summary>
    [Fact]
    public void Seats_stand_on_open_decks_at_every_stage_facing_the_way_they_were_set()
    {
        using var rig = new ShipRig(ShipRig.Saved(tiles: 5, stage2: true, stage3: true, floors: 9));
        // The new ship lives in its own block and is disposed before the other one is loaded.
        int atStart;
        {
            using var fresh = new ShipRig();
            atStart = fresh.ActiveSeats().Count;
        }
        rig.Gen.LoadAllCruiseItems();
        var seats = rig.ActiveSeats();
        Assert.InRange(atStart, 8, 24);
        Assert.InRange(seats.Count, 90, 150);

        var frames = Enumerable.Range(1, 9).Select(ShipFrames.Floor).ToList();
        // The heights a seat may stand on: the base of each of the nine floors and the main deck.
        var decks = frames.Select(f => f.BaseY).Append(ShipFrames.DeckY).ToList();
        var body = rig.Gen.Transform;
        foreach (var seat in seats)
        {
            var p = body.InverseTransformPoint(seat.Transform.Position);
            Assert.Contains(decks, y => MathF.Abs(y - p.Y) < 1e-3f);
            Assert.InRange(MathF.Abs(p.X), 0f, 6.2f);
            // The aft limit is the end of the forward section less five tiles and the 8 of the
            // stern.
            Assert.InRange(p.Z, ShipFrames.ForwardSectionAft - 5 * ShipFrames.TileDepth - 8f, ShipFrames.BowZ);
            // Not inside any floor's walls, nor inside the top deck's pool area.
            foreach (var f in frames)
            {
                // A seat up to half a unit under a floor's base still counts as inside, while one
                // exactly at its top does not, because that is the deck above.
                bool inside = p.X > f.MinX && p.X < f.MaxX && p.Z > f.MinZ && p.Z < f.MaxZ && p.Y >= f.BaseY - 0.5f - 1e-3f && p.Y < f.BaseY + f.Height;
                Assert.False(inside, $"seat at {p} stands inside floor {f.Floor}");
            }
            // A seat on the hull's side faces out to sea.
            var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(body.Rotation) * seat.Transform.Rotation);
            if (MathF.Abs(p.X) > 5.5f) Assert.True(forward.X * MathF.Sign(p.X) > 0.9f, $"seat at {p} faces {forward}");
        }
    }
}

/// <summary>The one-sided panels that details flat on a wall are drawn with.</summary>
public class ShipMeshPanelTests
{
    /// <summary>
    /// Runs one thin box through five directions and expects a single two-triangle face each time,
    /// on the side named by the direction.
    /// </summary>
    [Theory]
    // outward axis → where the face lies and which way it faces
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    public void A_panel_is_the_outer_face_of_its_box_only(float ox, float oy, float oz)
    {
        var outward = new Vector3(ox, oy, oz);
        var m = new ShipMesh();
        var a = new Vector3(5.6f, 1f, 2f);
        var b = new Vector3(5.64f, 2.5f, 3.5f);
        m.Facing(a, b, Marivane.Engine.Color.White, outward);
        var mesh = m.Build("Panel");

        Assert.Equal(2, mesh.TriangleCount);
        // Picks the corner that lies on the outer plane. The sign test works because the box has
        // only positive coordinates: for +x it takes the maximum, x 5.64, and for −x the minimum,
        // x 5.6.
        var outer = Vector3.Dot(Vector3.Max(a, b), outward) > 0 ? Vector3.Max(a, b) : Vector3.Min(a, b);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            // The normal comes from the order of the indices, so a panel wound the wrong way fails
            // even with its corners in place.
            var n = Mesh.FaceNormal(mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(n), outward) > 0.999f, $"triangle {t / 3} faces {n}");
        }
        foreach (var v in mesh.Vertices)
        {
            // On the box's outer plane, inside its other extents.
            Assert.Equal(Vector3.Dot(outer, Vector3.Abs(outward)), Vector3.Dot(v, Vector3.Abs(outward)), 4);
            Assert.True(v.X >= a.X - 1e-4f && v.X <= b.X + 1e-4f && v.Y >= a.Y - 1e-4f && v.Y <= b.Y + 1e-4f && v.Z >= a.Z - 1e-4f && v.Z <= b.Z + 1e-4f);
        }
    }

    /// <summary>
    /// The full disc is the measure: the face may have at most a third of its triangles, must lie
    /// flat at y 0.5 and must reach as far in x.
    /// </summary>
    [Fact]
    public void A_disc_face_keeps_only_the_cap_that_looks_out()
    {
        var face = ShipMesh.DiscFace;
        Assert.InRange(face.TriangleCount, 6, ShipMesh.Disc.TriangleCount / 3);
        Assert.All(face.Vertices, v => Assert.Equal(0.5f, v.Y, 4));
        Assert.Equal(ShipMesh.Disc.Bounds.Max.X, face.Bounds.Max.X, 4);
    }
}
