/*
 * Checks what the models put on each facility floor, by building complete floors and measuring
 * them. Built supplies most tests with a view and its root: it fills the record with full counters
 * and generates the pieces, so the tests can walk the whole hierarchy without buying anything. The
 * geometry tests compare pieces with the slices computed for the same floor frame, and the spot
 * tests read the figure markers that Spots or a component search collects. The gym tests at the
 * end also start animations, one on a hand-made spot and one on a built floor.
 */
using System.Numerics;
using Marivane.Content;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Interiors;

/// <summary>The facility floors as built by the models: pieces, their places, the figure spots and the gym machines.</summary>
[IsolatedGame]
public sealed class InteriorModelsTests : IDisposable
{
    /// <summary>
    /// Floors built within one test share this runtime, which the mesh sharing and state coverage
    /// tests depend on.
    /// </summary>
    readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<UpgradeType, int> Facilities => new()
    {
        { UpgradeType.RESTAURANT, 1 }, { UpgradeType.GYM, 2 }, { UpgradeType.MALL, 3 }, { UpgradeType.ROOM, 4 }, { UpgradeType.DECK, 9 },
    };

    /// <summary>The facility on a floor with every piece built (and the restaurant's last piece complete).</summary>
    (FloorView View, GameObject Root) Built(UpgradeType type, int floor)
    {
        var root = _t.Runtime.CreateObject($"floor_{floor}");
        var view = InteriorModels.AddFacility(root, type, ShipFrames.Floor(floor));
        // The record has to be in place before GenerateViews, which takes the number of pieces
        // from it. These are the full counts, five restaurant pieces of four sub-pieces among
        // them, so no slot stays empty.
        view.Record = new CruiseGeneratedInfo
        {
            current_restaurantPart = 5, current_restaurantSubpart = 4, current_gymPart = 6, current_MallPart = 8,
            current_roomPart = 6, current_deckPart = 6,
        };
        view.GenerateViews();
        return (view, root);
    }

    /// <summary>
    /// Slices run from the bow, at the highest Z, towards the stern: Z1 is a slice's forward edge
    /// and Z0 its aft edge. A slice from 10 to 20 would need its camera stop at 15.
    /// </summary>
    [Theory]
    [MemberData(nameof(Facilities))]
    public void Pieces_split_the_floor_from_the_bow_aft_and_the_camera_stops_at_each_slice_middle(UpgradeType type, int floor)
    {
        var frame = ShipFrames.Floor(floor);
        var (view, _) = Built(type, floor);
        int n = InteriorModels.PieceCount(type);
        var slices = InteriorModels.Slices(type, frame);

        Assert.Equal(n, view.templates.Count);
        Assert.Equal(n, slices.Count);
        // The outer ends and the shared edges are compared without tolerance, so the slices cover
        // the floor's whole length with no gap or overlap.
        Assert.Equal(frame.MaxZ, slices[0].Z1);
        Assert.Equal(frame.MinZ, slices[^1].Z0);
        for (int i = 0; i < n; i++)
        {
            Assert.True(slices[i].Z0 < slices[i].Z1);
            if (i > 0) Assert.Equal(slices[i - 1].Z0, slices[i].Z1);
            Assert.Equal((slices[i].Z0 + slices[i].Z1) * 0.5f, view.camZPos[i], 4);
        }
        Assert.Equal(type, view.GetFloorType());
    }

    [Theory]
    [MemberData(nameof(Facilities))]
    public void Every_piece_stays_inside_its_own_slice_of_the_floor(UpgradeType type, int floor)
    {
        var frame = ShipFrames.Floor(floor);
        var (view, root) = Built(type, floor);
        var slices = InteriorModels.Slices(type, frame);
        // Allowed only outwards: a minimum may lie this far below its limit and a maximum this far
        // above, which forgives small overhangs at the edges.
        const float slack = 0.05f;
        for (int i = 0; i < slices.Count; i++)
        {
            var piece = view.PieceAt(i)!;
            // Piece coordinates: the parent sits on the floor plate's top.
            Assert.Equal(new Vector3(0f, frame.BaseY, 0f), piece.Transform.Parent!.LocalPosition);
            Assert.Same(root.Transform, piece.Transform.Parent.Parent);
            foreach (var r in piece.GetComponentsInChildren<MeshRenderer>(true))
            {
                // Only the baked geometry is measured. Other renderers, such as those of figures,
                // are left out.
                if (r.GameObject.Name != "model") continue;
                // These are the mesh's own bounds with no transform applied, so the baked vertices
                // themselves have to lie within the piece's slice.
                var b = r.Mesh!.Bounds;
                Assert.InRange(b.Min.X, frame.MinX - slack, frame.MaxX);
                Assert.InRange(b.Max.X, frame.MinX, frame.MaxX + slack);
                Assert.InRange(b.Min.Z, slices[i].Z0 - slack, slices[i].Z1);
                Assert.InRange(b.Max.Z, slices[i].Z0, slices[i].Z1 + slack);
                Assert.InRange(b.Min.Y, -slack, frame.Height);
                // The top deck is open to the sky: its slide and towers may rise above a floor's height.
                Assert.InRange(b.Max.Y, 0f, type == UpgradeType.DECK ? 7.2f : frame.Height);
            }
            foreach (var s in Spots(piece))
            {
                // A spot hangs either directly on the piece or one level down, as under a
                // restaurant sub-piece, whose offset is then added. A spot nested deeper, or under
                // a turned or scaled parent, would need more than this sum.
                var p = s.LocalPosition + (s.Parent == piece.Transform ? Vector3.Zero : s.Parent!.LocalPosition);
                // Spots get no slack, unlike the meshes: a figure's standing point must be truly
                // inside the slice.
                Assert.InRange(p.X, frame.MinX, frame.MaxX);
                Assert.InRange(p.Z, slices[i].Z0, slices[i].Z1);
            }
        }
    }

    /// <summary>
    /// Standing and walking spots of a piece as one sequence, hidden ones included.
    /// </summary>
    static IEnumerable<Transform> Spots(GameObject piece) =>
        piece.GetComponentsInChildren<animatorStates>(true).Select(s => s.Transform)
            .Concat(piece.GetComponentsInChildren<AnimatorStatesForMovement>(true).Select(s => s.Transform));

    [Theory]
    [MemberData(nameof(Facilities))]
    public void Every_piece_root_carries_a_floor_part_view_and_every_spot_the_figure_scale(UpgradeType type, int floor)
    {
        var (view, _) = Built(type, floor);
        foreach (var piece in view.pieces)
        {
            Assert.NotNull(piece!.GetComponent<FloorPartView>());
            var spots = Spots(piece).ToList();
            // Keeps the scale check below from passing on a piece that has no spots at all.
            Assert.NotEmpty(spots);
            Assert.All(spots, s => Assert.Equal(new Vector3(HumanModels.SpotScale), s.LocalScale));
            // Purchases show sub-pieces by child index, so their order matters: child 0 must be
            // subPart_1, and no other object may come before the four.
            if (type == UpgradeType.RESTAURANT)
                for (int s = 0; s < InteriorModels.RestaurantSubPieces; s++)
                    Assert.Equal($"subPart_{s + 1}", piece.Transform.GetChild(s).GameObject.Name);
        }
    }

    /// <summary>
    /// The states come from the enum itself, so a newly added one fails this test until some spot
    /// on one of the five floors uses it.
    /// </summary>
    [Fact]
    public void The_five_facilities_use_every_character_state_somewhere()
    {
        var used = new HashSet<AllCharacterState>();
        foreach (var (type, floor) in new[] { (UpgradeType.RESTAURANT, 1), (UpgradeType.GYM, 2), (UpgradeType.MALL, 3), (UpgradeType.ROOM, 4), (UpgradeType.DECK, 9) })
        {
            var (_, root) = Built(type, floor);
            // Each root holds one facility, and the set gathers states across all five before
            // anything is compared.
            foreach (var s in root.GetComponentsInChildren<animatorStates>(true)) used.Add(s.m_Animation.state);
            foreach (var s in root.GetComponentsInChildren<AnimatorStatesForMovement>(true)) used.Add(s.m_Animation.state);
        }
        var missing = Enum.GetValues<AllCharacterState>().Where(s => !used.Contains(s)).ToList();
        Assert.True(missing.Count == 0, "unused: " + string.Join(", ", missing));
    }

    public static TheoryData<UpgradeType, int, AllCharacterState, HumanModelItem.Items> PropsOfStates => new()
    {
        { UpgradeType.RESTAURANT, 1, AllCharacterState.EATING_SIT, HumanModelItem.Items.Dish_Food },
        { UpgradeType.RESTAURANT, 1, AllCharacterState.DISH_WALK, HumanModelItem.Items.Dish_Food },
        { UpgradeType.RESTAURANT, 1, AllCharacterState.CLEAN_FLOOR, HumanModelItem.Items.Mop_Model },
        { UpgradeType.GYM, 2, AllCharacterState.BACK_PRESS, HumanModelItem.Items.Weight_Lift },
    };

    /// <summary>
    /// Standing and walking spots are pooled, and all those with the given state must hold the
    /// item, so a single spot with the wrong prop fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(PropsOfStates))]
    public void Spots_hold_the_prop_their_activity_needs(UpgradeType type, int floor, AllCharacterState state, HumanModelItem.Items item)
    {
        var (_, root) = Built(type, floor);
        var items = root.GetComponentsInChildren<animatorStates>(true).Where(s => s.m_Animation.state == state).Select(s => s.items)
            .Concat(root.GetComponentsInChildren<AnimatorStatesForMovement>(true).Where(s => s.m_Animation.state == state).Select(s => s.items))
            .ToList();
        // The state must occur on this floor, or the check of its items would have nothing to look
        // at.
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.Equal(item, i));
    }

    [Fact]
    public void The_gym_uses_all_three_dumbbell_grips()
    {
        var (_, root) = Built(UpgradeType.GYM, 2);
        // Only standing spots are searched, so a grip used by a walker alone would not count.
        var items = root.GetComponentsInChildren<animatorStates>(true).Select(s => s.items).ToHashSet();
        Assert.Contains(HumanModelItem.Items.Dumbles_Both, items);
        Assert.Contains(HumanModelItem.Items.Dumbles_Left, items);
        Assert.Contains(HumanModelItem.Items.Dumbles_Right, items);
    }

    [Theory]
    [MemberData(nameof(Facilities))]
    public void Walking_spots_keep_their_waypoints_under_walk_root_and_loop_back_to_the_start(UpgradeType type, int floor)
    {
        var (_, root) = Built(type, floor);
        foreach (var walker in root.GetComponentsInChildren<AnimatorStatesForMovement>(true))
        {
            var move = walker.characterMovement!;
            Assert.Same(walker.GetComponent<CharacterMovement>(), move);
            Assert.Equal(passengerType.ON_SHIP, move.pType);
            // The waypoints' holder must be the walker's first child, since it is fetched by index
            // and only then checked by name.
            var walkRoot = walker.Transform.GetChild(0);
            Assert.Equal("walkRoot", walkRoot.GameObject.Name);
            // The last waypoint is the start itself, so a real walk needs at least one more place
            // to go.
            Assert.True(move.paths.Count >= 2);
            Assert.All(move.paths, p => Assert.Same(walkRoot, p.Parent));
            // The last waypoint is the start, so the jump back to it is never seen.
            Assert.Equal(Vector3.Zero, move.paths[^1].LocalPosition);
            // Each waypoint faces along the leg that reaches it.
            var from = Vector3.Zero;
            // Legs are measured from the walker's own origin: the first runs from zero to the
            // first waypoint, and each later one from the waypoint before it.
            foreach (var p in move.paths)
            {
                var leg = p.LocalPosition - from;
                // Rules out two waypoints on one place, and keeps Normalize from dividing by a
                // zero length.
                Assert.True(leg.Length() > 0.1f);
                var facing = Vector3.Transform(Vector3.UnitZ, p.LocalRotation);
                // Forward is +Z. The dot product of two unit vectors is 1 only when they point the
                // same way, so a waypoint turned sideways would give 0 and one facing back -1.
                Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(leg), facing), 3);
                from = p.LocalPosition;
            }
        }
    }

    /// <summary>
    /// Types without an interior must be refused with an exception, not answered with an empty
    /// view.
    /// </summary>
    [Fact]
    public void Only_the_five_facility_floors_have_interiors()
    {
        var root = _t.Runtime.CreateObject("floor");
        Assert.Throws<ArgumentOutOfRangeException>(() => InteriorModels.AddFacility(root, UpgradeType.ENGINE, ShipFrames.Floor(5)));
        Assert.Throws<ArgumentOutOfRangeException>(() => InteriorModels.AddFacility(root, UpgradeType.CRUISE, ShipFrames.Floor(5)));
    }

    [Fact]
    public void Pieces_share_their_baked_meshes_between_floors_of_the_same_frame()
    {
        var (a, _) = Built(UpgradeType.MALL, 3);
        var (b, _) = Built(UpgradeType.MALL, 3);
        var meshA = a.PieceAt(2)!.Transform.Find("model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh;
        var meshB = b.PieceAt(2)!.Transform.Find("model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh;
        // Both floors hold the very same mesh object, so a change made to one floor's mesh would
        // show on the other.
        Assert.Same(meshA, meshB);
        // A different slice needs its own mesh; this fails if the sharing ignores which piece is
        // asked for.
        Assert.NotSame(meshA, a.PieceAt(3)!.Transform.Find("model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    // ---------------------------------------------------------------- gym machines

    public static TheoryData<GymState> GymMoves => new() { GymState.STAIR, GymState.BACK_PRESS, GymState.CYCLE, GymState.LEG_PRESS };

    [Theory]
    [MemberData(nameof(GymMoves))]
    public void A_gym_machine_spot_when_shown_plays_its_move_on_its_figure(GymState move)
    {
        var spot = _t.Runtime.CreateObject("spot");
        // The spot is hidden while it is put together, so that showing it later is the moment the
        // machine finds a figure already in place.
        spot.SetActive(false);
        var gym = spot.AddComponent<GymStates>();
        gym.state = move;
        var figure = HumanModels.Create(_t.Runtime, spot.Transform);
        var animator = figure.GetComponent<Animator>()!;
        // Starts from another state, so the move seen at the end can only come from showing the
        // spot.
        animator.Play("Idle");

        spot.SetActive(true);
        // The animation state carries the enum member's name, so renaming a GymState member would
        // also change which state is looked for.
        Assert.Equal(move.ToString(), animator.CurrentState);
    }

    [Fact]
    public void Every_gym_machine_move_is_on_some_machine_and_the_piece_starts_it_with_its_figures()
    {
        var (view, root) = Built(UpgradeType.GYM, 2);
        var machines = root.GetComponentsInChildren<GymStates>(true);
        // Comparing sets ignores how many machines share a move but fails if any move has no
        // machine.
        Assert.Equal(Enum.GetValues<GymState>().ToHashSet(), machines.Select(g => g.state).ToHashSet());
        // Gives the figures time to arrive; the machines have no animator of their own to check
        // before that.
        _t.Seconds(3.5f);
        foreach (var g in machines)
        {
            // The figure sits below its machine, so the search starts at the machine and finds the
            // animator of its own figure, not a neighbour's.
            var animator = g.GameObject.GetComponentInChildren<Animator>();
            Assert.NotNull(animator);
            Assert.Equal(g.state.ToString(), animator!.CurrentState);
        }
        Assert.Equal(6, view.pieces.Count);
    }
}
