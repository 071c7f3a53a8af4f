/*
 * Drives PortManager's ring of three reusable port views through a fresh install, a loaded save
 * and repeated voyages, then sends passengers along the current port's path. The constructor
 * builds the scene around a board point and numbers the ring; OnFreshInstall or
 * LoadPortNumberFromSavedData then picks the current and next ports. A voyage runs in a fixed
 * order: LoadPortSetup builds the models, UpdateNextPortPosition sets the distance,
 * SetPortAsTarget hangs the ports under the reference point, and SetForNextPort advances the ring
 * on arrival. Tests step a frame before they count live objects or check destruction, and they
 * compare positions within Eps.
 */
using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>The ports: the endless ring of port views, their placement, models, flags and the boarding walk.</summary>
[IsolatedGame]
public sealed class PortTests : IDisposable
{
    const float Eps = 1e-3f;
    static readonly Vector3 BoardWorld = new(1.3f, 0.5f, 0f);

    readonly TestRuntime _t = new();
    readonly Transform _board;
    readonly PortManager _pm;

    public PortTests()
    {
        // Static game state outlives a test, so it is cleared before anything is built here and
        // again in Dispose.
        GameStatics.Reset();
        var ship = _t.Runtime.CreateObject("Ship");
        _board = ship.CreateChild("boardPoint").Transform;
        // The ship stays where it was created, so the tests use this local offset as the board
        // point's world position too.
        _board.LocalPosition = BoardWorld;
        _pm = PortScene.Build(_t.Runtime, _board);
        _pm.GeneratePort();
    }

    public void Dispose()
    {
        GameStatics.Reset();
        _t.Dispose();
    }

    Runtime Rt => _t.Runtime;

    /// <summary>
    /// Searches the whole runtime by name rather than through viewInstance, so a model that its
    /// view has dropped but that is still alive gets counted as well.
    /// </summary>
    List<GameObject> LivePortModels() =>
        Rt.AllObjects.Where(o => o.Name.StartsWith("PortModel_") && o.ActiveInHierarchy).ToList();

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    static GameObject MarkerFlag(Runtime rt, Transform parent, string name)
    {
        var go = new GameObject(rt, name, parent);
        go.Transform.LocalPosition = new Vector3(3, 3, 3); // SetFlag must put it at the node's origin
        return go;
    }

    [Fact]
    public void Build_puts_the_ports_at_the_board_point_with_their_nodes()
    {
        Assert.Equal("PortsParent", _pm.GameObject.Name);
        // The manager's own transform is the parent of the views, so moving it moves all the ports
        // together.
        Assert.Same(_pm.Transform, _pm.portsParent);
        Near(BoardWorld, _pm.Transform.Position);
        Assert.Equal("PortReferencePoint", _pm.portReferencePoint!.GameObject.Name);
        Assert.Equal(["Port_0", "Port_1", "Port_2"], _pm.portViews.Select(v => v.Name));
        foreach (var v in _pm.portViews)
        {
            Assert.Same(v.Transform, v.portPoint);
            // At this stage the three views share one spot; they are set apart once a current and
            // a next port are chosen.
            Near(Vector3.Zero, v.Transform.LocalPosition);
            Assert.NotNull(v.spawnPath);
            Assert.Equal("spawnPath", v.spawnPath!.GameObject.Name);
            Near(v.pathPoints[0].Position, v.spawnPath.Position);
            Assert.Equal("flag", v.flag!.GameObject.Name);
        }
    }

    [Fact]
    public void GeneratePort_numbers_the_ring_in_order()
    {
        foreach (var v in _pm.portViews) v.index = 42;
        _pm.GeneratePort();
        Assert.Equal([0, 1, 2], _pm.portViews.Select(v => v.index));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    [InlineData(1_000_000, 1)]
    [InlineData(-1, 2)]
    public void GetPortView_maps_any_sequence_number_onto_the_ring(int seq, int slot)
    {
        // The slot is the non-negative remainder by 3: 7 gives 1, and 1,000,000 = 3 × 333,333 + 1
        // gives 1. For -1 the slot is 2, where the C# % operator alone would give -1.
        var view = _pm.GetPortView(seq);
        Assert.Same(_pm.portViews[slot], view);
        // The lookup also writes the sequence number into the view, so it is not a pure read:
        // asking for 7 relabels slot 1 as port 7.
        Assert.Equal(seq, view.index);
    }

    [Fact]
    public void Fresh_install_at_index_1_builds_only_ports_0_and_1()
    {
        // The index names the next port; the current one is one lower, here 0.
        _pm.OnFreshInstall(1);
        Assert.Equal(1, _pm.nextPortIndexSeq);
        Assert.Equal(1, _pm.GetPortIndex());
        Assert.Same(_pm.portViews[0], _pm.currentPort);
        Assert.Same(_pm.portViews[1], _pm.nextPort);
        Assert.Equal(0, _pm.currentPort!.index);
        Assert.Equal(1, _pm.nextPort!.index);
        Assert.NotNull(_pm.portViews[0].viewInstance);
        Assert.NotNull(_pm.portViews[1].viewInstance);
        Assert.Null(_pm.portViews[2].viewInstance);
        // Port 0 lies docked; the next port waits ahead instead of standing inside it.
        Near(BoardWorld, _pm.currentPort.Transform.Position);
        // No route has been chosen yet, so the next port has no real distance; it only has to
        // stand well clear of the docked one.
        Assert.True(_pm.nextPort.Transform.LocalPosition.Z > 50f);
        _t.Frames(1);
        Assert.Equal(2, LivePortModels().Count);
    }

    [Fact]
    public void Fresh_install_reads_the_index_from_the_game_controller()
    {
        var handler = Rt.CreateObject("GameHandler").AddComponent<GameHandler>();
        handler.Enabled = false; // its start-up is not part of this test
        handler.cruiseInfo.nextPort = 4;
        // Without an argument the index comes from cruiseInfo.nextPort. Ports 4 and 3 sit in slots
        // 1 and 0 of the ring.
        _pm.OnFreshInstall();
        Assert.Equal(4, _pm.nextPortIndexSeq);
        Assert.Equal(3, _pm.currentPort!.index);
    }

    [Fact]
    public void LoadPortSetup_removes_the_models_and_flags_of_other_ports()
    {
        _pm.OnFreshInstall(1);
        var oldModel = _pm.portViews[0].viewInstance!;
        _pm.SetFlag((rt, p) => MarkerFlag(rt, p, "flagA"), _pm.portViews[0]);
        _pm.SetFlag((rt, p) => MarkerFlag(rt, p, "flagB"), _pm.portViews[1]);
        // Advancing first makes ports 1 and 2 the pair in use. Port 0 then belongs to neither
        // role, which is what lets LoadPortSetup clear its model and flag.
        _pm.SetForNextPort();
        _pm.LoadPortSetup(_pm.nextPortIndexSeq);
        _t.Frames(1);

        Assert.Null(_pm.portViews[0].viewInstance);
        Assert.True(oldModel.IsDestroyed);
        Assert.Equal(0, _pm.portViews[0].flag!.ChildCount);
        // The port the ship lies at keeps its model and flag; the new next port gets a model.
        Assert.NotNull(_pm.portViews[1].viewInstance);
        Assert.Equal("flagB", _pm.portViews[1].flag!.GetChild(0).GameObject.Name);
        Assert.NotNull(_pm.portViews[2].viewInstance);
        Assert.Equal(2, LivePortModels().Count);
    }

    [Theory]
    [InlineData(300, 30f)]
    [InlineData(1234, 123.4f)]
    [InlineData(5, 0.5f)]
    public void A_route_places_the_next_port_a_tenth_of_its_miles_ahead(int miles, float units)
    {
        _pm.OnFreshInstall(1);
        // Moving the current port off zero shows that the next one is placed relative to it: 300
        // miles give 30 units, so z = 12 + 30 = 42.
        _pm.currentPort!.Transform.LocalPosition = new Vector3(0, 0, 12f);
        _pm.UpdateNextPortPosition(miles);
        Near(new Vector3(0, 0, 12f + units), _pm.nextPort!.Transform.LocalPosition);
        Assert.Equal(units, _pm.GetDistanceBetweenPort(), 3);
    }

    [Fact]
    public void SetPortAsTarget_moves_the_reference_point_to_the_next_dock_and_carries_the_ports()
    {
        _pm.OnFreshInstall(1);
        _pm.UpdateNextPortPosition(300);
        // World positions are noted beforehand, because the call changes the parent of the ports
        // and must not shift them on screen.
        var currentWorld = _pm.currentPort!.Transform.Position;
        var nextWorld = _pm.nextPort!.Transform.Position;

        _pm.SetPortAsTarget();
        Near(nextWorld, _pm.portReferencePoint!.Position);
        // From here on the ports hang under the reference point, so moving that one transform
        // carries them all.
        Assert.Same(_pm.portReferencePoint, _pm.portsParent!.Parent);
        Near(currentWorld, _pm.currentPort.Transform.Position);
        Near(nextWorld, _pm.nextPort.Transform.Position);
        Assert.Same(_pm.GetPortView(1), _pm.nextPort);

        // The voyage orders it twice (on the choice and when sailing starts): nothing moves the second time.
        _pm.SetPortAsTarget();
        Near(nextWorld, _pm.portReferencePoint.Position);
        Near(currentWorld, _pm.currentPort.Transform.Position);

        // Moving the reference point to the ship's board point brings the next port alongside.
        _pm.portReferencePoint.Position = BoardWorld;
        Near(BoardWorld, _pm.nextPort.Transform.Position);
        // The 300-mile route put 30 units between the ports, so once the next one is alongside,
        // the one left behind lies 30 units back.
        Near(BoardWorld - new Vector3(0, 0, 30f), _pm.currentPort.Transform.Position);
    }

    [Fact]
    public void SetForNextPort_makes_the_reached_port_current()
    {
        _pm.OnFreshInstall(1);
        var reached = _pm.nextPort;
        _pm.SetForNextPort();
        // It must be the very same view, not a rebuilt one, because the model and flag of the port
        // just reached hang on it.
        Assert.Same(reached, _pm.currentPort);
        Assert.Equal(2, _pm.nextPortIndexSeq);
        Assert.Same(_pm.portViews[2], _pm.nextPort);
        Assert.Equal(2, _pm.nextPort!.index);
    }

    [Fact]
    public void Ten_voyages_in_a_row_keep_two_built_ports_each_in_its_place()
    {
        var reference = _pm.portReferencePoint!;
        _pm.OnFreshInstall(1);
        for (int voyage = 1; voyage <= 10; voyage++)
        {
            // Lengths run from 370 miles on the first voyage to 1000 on the last, so a distance
            // left over from the voyage before would be caught.
            int miles = 300 + 70 * voyage;
            // Leaving: build the two ports, choose the route, set off.
            _pm.LoadPortSetup(_pm.nextPortIndexSeq);
            _pm.UpdateNextPortPosition(miles);
            _pm.SetPortAsTarget();
            Assert.Equal(miles / 10f, _pm.GetDistanceBetweenPort(), 3);
            _t.Frames(1);
            var built = _pm.portViews.Where(v => v.viewInstance != null).ToList();
            // There are three views but only the two in use may hold a model, so each departure
            // has to clear the port left behind one voyage earlier.
            Assert.Equal(2, built.Count);
            Assert.Contains(_pm.currentPort!, built);
            Assert.Contains(_pm.nextPort!, built);
            Assert.Equal(2, LivePortModels().Count);
            Assert.Equal(voyage - 1, _pm.currentPort!.index);
            Assert.Equal(voyage, _pm.nextPort!.index);
            // Slots are reused from voyage 3 on, when port 3 takes the slot of port 0. The name
            // shows that the model was built for the new number and not kept from the old one.
            Assert.Equal($"PortModel_{voyage}", _pm.nextPort.viewInstance!.Name);

            // Arriving: the reference point reaches the board point, the port becomes current,
            // and the voyage lets go of the ports.
            reference.Position = BoardWorld;
            Near(BoardWorld, _pm.nextPort.Transform.Position);
            _pm.SetForNextPort();
            // The children are copied to an array first, since detaching them changes the
            // collection being walked. Passing true keeps their world positions, and they must be
            // free before the reference point returns to zero or they would travel with it.
            foreach (var child in reference.Children.ToArray()) child.SetParent(null, true);
            reference.Position = Vector3.Zero;
            Near(BoardWorld, _pm.currentPort!.Transform.Position);
            Assert.Equal(voyage + 1, _pm.nextPortIndexSeq);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(1_000_000, 1_000_000)]
    public void Any_saved_index_loads_with_two_distinct_ports(int saved, int expected)
    {
        // Indexes below 1 are raised to 1, because the current port is one lower and would
        // otherwise be negative. Consecutive numbers fall in neighbouring slots, so the two views
        // are distinct.
        _pm.LoadPortNumberFromSavedData(false, saved);
        Assert.Equal(expected, _pm.nextPortIndexSeq);
        Assert.NotSame(_pm.currentPort, _pm.nextPort);
        Assert.Equal(expected - 1, _pm.currentPort!.index);
        Assert.Equal(expected, _pm.nextPort!.index);
        Assert.NotNull(_pm.currentPort.viewInstance);
        Assert.NotNull(_pm.nextPort.viewInstance);
        _t.Frames(1);
        Assert.Equal(2, LivePortModels().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saved_positions_come_back(bool isShipMoving)
    {
        var pos = new Vector3(1.3f, 0.5f, -140f);
        var current = new Vector3(0, 0, 95f);
        var next = new Vector3(0, 0, 131.5f);
        // The saved positions are handed over before the index is loaded, and the load must leave
        // them in force. Index 8 makes ports 7 and 8 the pair, and their gap is 131.5 - 95 = 36.5
        // whether or not the ship was moving.
        _pm.UpdatePortPosition(pos, current, next);
        _pm.LoadPortNumberFromSavedData(isShipMoving, 8);
        Near(pos, _pm.Transform.Position);
        Near(current, _pm.currentPort!.Transform.LocalPosition);
        Near(next, _pm.nextPort!.Transform.LocalPosition);
        Assert.Equal(36.5f, _pm.GetDistanceBetweenPort(), 3);
    }

    [Fact]
    public void A_next_port_saved_behind_the_current_one_waits_ahead_instead()
    {
        // Saved while docked: the next view still stood where an earlier port had been.
        _pm.UpdatePortPosition(new Vector3(1.3f, 0.5f, -60f), new Vector3(0, 0, 60f), new Vector3(0, 0, 0f));
        // The saved next port at z 0 lies 60 behind the current one at z 60. Loading keeps the
        // current position but moves the next port beyond z 110.
        _pm.LoadPortNumberFromSavedData(false, 3);
        Near(new Vector3(0, 0, 60f), _pm.currentPort!.Transform.LocalPosition);
        Assert.True(_pm.nextPort!.Transform.LocalPosition.Z > 60f + 50f);
        // Choosing the route then places it properly.
        _pm.UpdateNextPortPosition(250);
        // 250 miles are 25 units, so the next port goes to 60 + 25 = 85, replacing the waiting
        // position.
        Near(new Vector3(0, 0, 85f), _pm.nextPort.Transform.LocalPosition);
    }

    [Fact]
    public void SetFlag_replaces_the_previous_flag_and_a_missing_template_only_removes()
    {
        _pm.OnFreshInstall(1);
        var port = _pm.currentPort!;
        _pm.SetFlag((rt, p) => MarkerFlag(rt, p, "flagA"), port);
        var first = port.flag!.GetChild(0).GameObject;
        _pm.SetFlag((rt, p) => MarkerFlag(rt, p, "flagB"), port);
        // Counted before any frame has run, so the old flag must leave the node at once; its
        // destruction is checked only after the frame below.
        Assert.Equal(1, port.flag.ChildCount);
        var second = port.flag.GetChild(0);
        Assert.Equal("flagB", second.GameObject.Name);
        Near(Vector3.Zero, second.LocalPosition);
        _t.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.False(second.GameObject.IsDestroyed);

        // With no template the old flag still goes, so a port cannot keep showing a flag that no
        // longer applies.
        _pm.SetFlag(null, port);
        Assert.Equal(0, port.flag.ChildCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(17)]
    [InlineData(999_999)]
    public void Every_port_model_keeps_clear_of_the_ship_and_stands_in_the_sea(int seq)
    {
        var b = PortModels.BuildMesh(seq).Bounds;
        // The model may extend to the positive x side only, with 0.1 to spare, which keeps it out
        // of the ship's berth.
        Assert.True(b.Min.X >= -0.1f, $"reaches x {b.Min.X}");
        // The bottom has to reach down to about y -2 so that the port stands in the water, but no
        // deeper than -2.01.
        Assert.True(b.Min.Y <= -1.9f && b.Min.Y >= -2.01f, $"bottom at {b.Min.Y}");
        Assert.True(b.Max.X <= 17f && b.Min.Z >= -10f && b.Max.Z <= 10f, $"bounds {b.Min} .. {b.Max}");
    }

    [Fact]
    public void Port_looks_are_fixed_per_number_and_differ_between_numbers()
    {
        var a = PortModels.BuildMesh(5);
        // A port is built again when its slot is reused or a save is loaded, so the same number
        // must give the same vertices and colours each time.
        Assert.Equal(a.Vertices, PortModels.BuildMesh(5).Vertices);
        Assert.Equal(a.Colors, PortModels.BuildMesh(5).Colors);
        Assert.NotEqual(a.Vertices, PortModels.BuildMesh(6).Vertices);
    }

    [Fact]
    public void The_walk_runs_at_quay_height_from_the_terminal_to_the_gangway()
    {
        var path = _pm.portViews[0].GetPath();
        Assert.InRange(path.Count, 4, 6);
        Assert.All(path, p => Assert.Equal(BoardWorld.Y, p.Y, 3));
        // The walk ends 0.2 to the quay side of the board point, and its first point lies more
        // than 2 units further out along x.
        Near(BoardWorld + new Vector3(0.2f, 0, 0), path[^1]);
        Assert.True(path[0].X > BoardWorld.X + 2f);
    }

    // ---- the walking passenger ----

    (CharacterGen gen, List<GameObject> spawned) WalkerSetup()
    {
        // The factory below records each figure it makes, so a test can still inspect one after
        // the generator has dropped it.
        var spawned = new List<GameObject>();
        var gen = Rt.CreateObject("CharGen").AddComponent<CharacterGen>();
        gen.allchars.Add(parent =>
        {
            var go = HumanModels.CreateWalker(Rt, parent);
            spawned.Add(go);
            return go;
        });
        gen.portManager = _pm;
        // A passenger needs a current port to get a path from, so the install has to come before
        // any spawn.
        _pm.OnFreshInstall(1);
        return (gen, spawned);
    }

    [Fact]
    public void A_passenger_walks_the_path_facing_ahead_and_leaves_at_the_ship()
    {
        var (gen, spawned) = WalkerSetup();
        var path = _pm.currentPort!.GetPath();
        gen.SpwanCharacter();
        var figure = Assert.Single(spawned);
        Near(path[0], figure.Transform.Position);

        // Half way along the walk it is near the path, facing its travel and no higher than a bob.
        var seen = new List<Vector3>();
        // Stops about a frame short of the full walk, so the figure is still alive for the
        // distance check after the loop.
        int frames = (int)(CharacterMovementFromPortToShip.PathSeconds / TestRuntime.Frame) - 1;
        for (int f = 0; f < frames; f++)
        {
            var before = figure.Transform.Position;
            _t.Frames(1);
            var after = figure.Transform.Position;
            var moved = after - before;
            // The height is dropped so that the bob does not count as travel; facing is judged on
            // the ground plane.
            moved.Y = 0;
            // Very short steps are skipped, since a zero vector cannot be normalised. A dot
            // product above 0.9 allows the figure to be about 25 degrees off its course.
            if (moved.Length() > 0.01f)
                Assert.True(Vector3.Dot(Vector3.Normalize(moved), figure.Transform.Forward) > 0.9f, "faces its way");
            // It may rise up to 0.06 above quay height for the bob, but may not sink below it by
            // more than rounding.
            Assert.InRange(after.Y - BoardWorld.Y, -Eps, 0.06f);
            seen.Add(after);
        }
        // The walk takes 5 s: it has nearly reached the last path point by now.
        Assert.True(Vector3.Distance(seen[^1], path[^1]) < 0.3f, $"at {seen[^1]}, end {path[^1]}");
        Assert.False(figure.IsDestroyed);

        // One more second takes it past the end of the path, where the figure is destroyed and its
        // entry leaves the walking list.
        _t.Seconds(1f);
        Assert.True(figure.IsDestroyed);
        Assert.Empty(gen.walking);
    }

    [Fact]
    public void Several_passengers_walk_at_once()
    {
        var (gen, spawned) = WalkerSetup();
        gen.SpwanCharacter();
        _t.Seconds(1f);
        gen.SpwanCharacter();
        Assert.Equal(2, gen.walking.Count);
        var a = spawned[0].Transform.Position;
        var b = spawned[1].Transform.Position;
        // The first passenger has a lead of one second, so two figures in nearly the same place
        // would mean they share progress.
        Assert.True(Vector3.Distance(a, b) > 0.8f, "the first is ahead");
        // By then the first has been under way for 6.5 s and the second for 5.5 s, both longer
        // than the 5 s walk.
        _t.Seconds(5.5f);
        Assert.All(spawned, s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void Without_a_port_no_one_spawns()
    {
        var gen = Rt.CreateObject("CharGen").AddComponent<CharacterGen>();
        // Spawning without a port must do nothing quietly: no exception, no entry in the walking
        // list and no figure left in the runtime.
        gen.SpwanCharacter(); // no port manager
        Assert.Empty(gen.walking);
        Assert.DoesNotContain(Rt.AllObjects, o => o.Name == "Passenger");
    }
}
