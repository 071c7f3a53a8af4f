/*
 * Follows boarding figures in a small hand-built scene: a port whose path ends at the ship's
 * boarding point, and a hull that holds the seats. CharacterGen puts each figure on a root that
 * walks the path in five seconds; then the figure goes on to a seat, is parented to it, and the
 * root is destroyed. The tests advance simulated time and compare the walking list, the seated
 * count and the seats' occupied flags. Seats are collected only some 0.2 to 0.4 seconds after the
 * generator appears, so most tests wait for that before spawning.
 */
using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>Boarding figures: from the quay along the port's path, then to a seat on the ship.</summary>
[IsolatedGame]
public sealed class BoardingTests : IDisposable
{
    const float Eps = 2e-3f;

    /// <summary>
    /// The fixed seed makes the runtime's random choices the same on each run.
    /// </summary>
    readonly TestRuntime _t = new(seed: 7);
    readonly PortManager _pm;
    readonly Transform _body;

    public BoardingTests()
    {
        // Static game state outlives a test, so it is cleared here before the scene is built and
        // again in Dispose.
        GameStatics.Reset();
        var ship = Rt.CreateObject("Ship");
        var board = ship.CreateChild("boardPoint").Transform;
        board.LocalPosition = new Vector3(1.3f, 0.5f, 0f);
        _pm = PortScene.Build(Rt, board);
        _pm.GeneratePort();
        _pm.OnFreshInstall(1);
        // Seats live in the ship's scaled, turned construction frame.
        var hull = ship.CreateChild("ShipHull").Transform;
        // This quarter turn and the opposite one on the body cancel out, which leaves only the 0.2
        // scale. A seat at (3, 5, 6) in the body's frame therefore sits at (0.6, 1, 1.2) from the
        // ship.
        hull.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        _body = hull.GameObject.CreateChild("ShipBody").Transform;
        _body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _body.LocalScale = new Vector3(0.2f);
    }

    public void Dispose()
    {
        GameStatics.Reset();
        _t.Dispose();
    }

    Runtime Rt => _t.Runtime;

    List<Vector3> Path => _pm.currentPort!.GetPath();

    /// <summary>
    /// Position and turn are given in the body's frame, not the world's. An inactive seat still
    /// carries its component, so a test can show it later.
    /// </summary>
    SpawnPoint Seat(Vector3 frame, float turnDegrees, bool active = true)
    {
        var go = _body.GameObject.CreateChild("Seat");
        go.Transform.LocalPosition = frame;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        var seat = go.AddComponent<SpawnPoint>();
        go.SetActive(active);
        return seat;
    }

    CharacterGen Generator()
    {
        var gen = Rt.CreateObject("CharGen").AddComponent<CharacterGen>();
        gen.portManager = _pm;
        return gen;
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same turn, hence the absolute value. The 0.9999
    /// limit allows about 1.6 degrees of difference.
    /// </summary>
    static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Walking and seated figures share this model name, so the list counts both; figures already
    /// destroyed are left out.
    /// </summary>
    List<GameObject> Figures() => Rt.AllObjects.Where(o => o.Name == "HumanModel" && !o.IsDestroyed).ToList();

    static float Length(List<Vector3> p)
    {
        float l = 0;
        for (int i = 1; i < p.Count; i++) l += Vector3.Distance(p[i - 1], p[i]);
        return l;
    }

    /// <summary>
    /// Uses up the distance leg by leg: with legs of 3 and 4, a distance of 5 leaves 2 for the
    /// second leg and lands halfway along it. Anything beyond the end gives the last point, so the
    /// list must not be empty.
    /// </summary>
    static Vector3 PointAlong(List<Vector3> p, float d)
    {
        for (int i = 1; i < p.Count; i++)
        {
            float leg = Vector3.Distance(p[i - 1], p[i]);
            if (d <= leg) return Vector3.Lerp(p[i - 1], p[i], d / leg);
            d -= leg;
        }
        return p[^1];
    }

    [Fact]
    public void A_new_figure_starts_at_the_ports_first_path_point_walking_even_with_others_seated()
    {
        Seat(new Vector3(2f, 5f, 4f), 0f);
        var gen = Generator();
        // Waits until the seats are collected, so that SeatAtOnce fills the seat immediately.
        _t.Seconds(0.5f);
        gen.SeatAtOnce(1);
        Assert.Equal(1, gen.seatedCount);

        gen.SpwanCharacter();
        var root = Assert.Single(gen.walking);
        Near(Path[0], root.Transform.Position);
        Assert.Equal(new Vector3(0.5f), root.Transform.LocalScale);
        var model = root.Transform.GetChild(0);
        var anim = model.GameObject.GetComponent<Animator>()!;
        Assert.Equal("Walk", anim.CurrentState);
        Assert.Equal(1.3f, anim.Speed);

        // Its first frames are still on the quay, not on the ship.
        _t.Frames(1);
        Assert.True(Vector3.Distance(Path[0], model.Position) < 0.1f, $"at {model.Position}");
        Assert.Null(model.Parent!.GameObject.GetComponent<SpawnPoint>());
    }

    [Fact]
    public void The_figure_walks_the_path_in_five_seconds_facing_ahead_then_sits_on_the_seat()
    {
        var seat = Seat(new Vector3(3f, 5f, 6f), 40f);
        var gen = Generator();
        _t.Seconds(0.5f);
        gen.SpwanCharacter();
        var root = gen.walking[0];
        var model = root.Transform.GetChild(0);
        var path = Path;

        _t.Seconds(2.5f);
        // The walk takes 5 seconds and the position trails the clock by one frame, so the figure
        // should be just short of halfway.
        float walked = Length(path) * (2.5f - TestRuntime.Frame) / 5f;
        Near(PointAlong(path, walked), root.Transform.Position, 0.08f);
        var before = root.Transform.Position;
        _t.Frames(1);
        var step = root.Transform.Position - before;
        Assert.True(Vector3.Dot(Vector3.Normalize(step), root.Transform.Forward) > 0.99f, "faces along the path");

        _t.Seconds(2.5f);
        Near(path[^1], model.Position, 0.05f);
        // Reaching the end of the path does not claim the seat; it is taken only when the figure
        // arrives there, about five seconds later.
        Assert.False(seat.isOccupied);

        _t.Seconds(5.1f);
        Assert.Same(seat.Transform, model.Parent);
        Near(seat.Transform.Position, model.Position);
        SameTurn(seat.Transform.Rotation, model.Rotation);
        // The seat's parent is scaled to 0.2, so the seated model needs a local scale of 2.5 to
        // keep its size of 0.5 in the world.
        Near(new Vector3(0.5f), model.LossyScale);
        Assert.Equal("Idle", model.GameObject.GetComponent<Animator>()!.CurrentState);
        Assert.True(seat.isOccupied);
        Assert.Equal(1, gen.seatedCount);
        Assert.True(root.IsDestroyed);
        Assert.Empty(gen.walking);
    }

    [Fact]
    public void Two_figures_choosing_the_same_seat_leave_one_seated_figure()
    {
        var seat = Seat(new Vector3(-2f, 5f, 8f), 180f);
        var gen = Generator();
        _t.Seconds(0.5f);
        // Both figures set out while the only seat is still free. The one that arrives 0.4 seconds
        // later finds it taken and is removed, and the count stays at 1.
        gen.SpwanCharacter();
        _t.Seconds(0.4f);
        gen.SpwanCharacter();
        Assert.Equal(2, gen.walking.Count);

        _t.Seconds(11f);
        var figure = Assert.Single(Figures());
        Assert.Same(seat.Transform, figure.Transform.Parent);
        Assert.Equal(1, gen.seatedCount);
        Assert.Empty(gen.walking);
    }

    [Fact]
    public void A_seat_hidden_and_shown_again_stays_taken_by_its_figure()
    {
        // The globe and the mini-games hide the ship and show it again; its seated figures stay.
        var seat = Seat(new Vector3(-2f, 5f, 8f), 180f);
        var gen = Generator();
        _t.Seconds(0.5f);
        gen.SpwanCharacter();
        _t.Seconds(11f);
        Assert.True(seat.isOccupied);

        // Hiding the parent hides the seat with it. When shown again, the seat must notice the
        // figure still beneath it, or a second one would sit down in the same place.
        _body.GameObject.SetActive(false);
        _body.GameObject.SetActive(true);
        Assert.True(seat.isOccupied);
        gen.SpwanCharacter();
        _t.Seconds(11f);
        var figure = Assert.Single(Figures());
        Assert.Same(seat.Transform, figure.Transform.Parent);

        // A seat whose figure is gone is free again once shown.
        GameObject.Destroy(figure);
        // The frame lets the destruction finish, so the seat has no figure left when it is shown
        // again.
        _t.Frames(1);
        seat.GameObject.SetActive(false);
        seat.GameObject.SetActive(true);
        Assert.False(seat.isOccupied);
    }

    [Fact]
    public void Without_any_seat_the_figure_goes_at_the_gangways_end()
    {
        Seat(new Vector3(0f, 5f, 0f), 0f, active: false);
        var gen = Generator();
        _t.Seconds(0.5f);
        gen.SpwanCharacter();
        // Just before and, after the next wait, just after the end of the five-second walk: with
        // no seat to go to, the figure vanishes there.
        _t.Seconds(4.9f);
        Assert.Single(Figures());
        _t.Seconds(0.3f);
        Assert.Empty(Figures());
        Assert.Equal(0, gen.seatedCount);
    }

    [Fact]
    public void Without_a_port_no_one_spawns()
    {
        var gen = Rt.CreateObject("CharGen").AddComponent<CharacterGen>();
        gen.SpwanCharacter();
        Assert.Empty(gen.walking);
        Assert.Empty(Figures());
    }

    [Fact]
    public void Seats_are_collected_after_the_generator_shows_and_on_refresh_active_ones_only()
    {
        var a = Seat(new Vector3(1f, 5f, 0f), 0f);
        var b = Seat(new Vector3(-1f, 5f, 0f), 0f);
        var later = Seat(new Vector3(0f, 5f, 10f), 0f, active: false);
        var gen = Generator();
        _t.Seconds(0.2f);
        Assert.Empty(gen.allSpawnPoints);
        _t.Seconds(0.2f);
        Assert.Equal(new HashSet<SpawnPoint> { a, b }, gen.allSpawnPoints.ToHashSet());

        later.GameObject.SetActive(true);
        // Showing a seat does not add it to the list by itself; RefreshSpawns has to collect the
        // seats again.
        Assert.Equal(2, gen.allSpawnPoints.Count);
        gen.RefreshSpawns();
        Assert.Contains(later, gen.allSpawnPoints);
        Assert.Equal(3, gen.allSpawnPoints.Count);
    }

    [Fact]
    public void A_seat_shown_again_records_where_it_is_and_is_free()
    {
        var seat = Seat(new Vector3(2f, 5f, 3f), 30f);
        // Marked as taken with no figure on it, so showing it again must clear the mark. The move
        // that follows makes the recorded position out of date until then.
        seat.isOccupied = true;
        seat.Transform.LocalPosition = new Vector3(4f, 5f, -3f);
        seat.GameObject.SetActive(false);
        seat.GameObject.SetActive(true);
        Assert.False(seat.isOccupied);
        Near(seat.Transform.Position, seat.position);
        SameTurn(seat.Transform.Rotation, seat.rotation);
    }

    [Fact]
    public void SeatAtOnce_fills_free_seats_directly_up_to_the_count()
    {
        var seats = new[]
        {
            Seat(new Vector3(1f, 5f, 0f), 0f), Seat(new Vector3(-1f, 5f, 2f), 90f), Seat(new Vector3(0f, 5f, 6f), 200f),
        };
        var gen = Generator();
        _t.Seconds(0.4f);
        gen.SeatAtOnce(2);
        Assert.Equal(2, gen.seatedCount);
        Assert.Equal(2, seats.Count(s => s.isOccupied));
        Assert.Empty(gen.walking);

        // The count is an upper limit, not a promise: asking for five more ends at three seated in
        // all.
        gen.SeatAtOnce(5); // only one seat is left
        _t.Frames(2);
        Assert.Equal(3, gen.seatedCount);
        foreach (var seat in seats)
        {
            var figure = seat.Transform.Children.Single(c => c.GameObject.Name == "HumanModel");
            Near(seat.Transform.Position, figure.Position);
            SameTurn(seat.Transform.Rotation, figure.Rotation);
            Near(new Vector3(0.5f), figure.LossyScale);
            Assert.Equal("Idle", figure.GameObject.GetComponent<Animator>()!.CurrentState);
        }
        Assert.Equal(3, Figures().Count);
    }

    [Fact]
    public void SeatAtOnce_before_the_seats_are_collected_fills_the_seats_found_then()
    {
        var seats = new[] { Seat(new Vector3(1f, 5f, 0f), 0f, false), Seat(new Vector3(-1f, 5f, 2f), 0f, false) };
        var gen = Generator();
        // The request is remembered until the seats are collected. Four were asked for and two
        // seats are visible by then, so two figures sit down.
        gen.SeatAtOnce(4);
        Assert.Equal(0, gen.seatedCount);
        foreach (var s in seats) s.GameObject.SetActive(true);
        _t.Seconds(0.4f);
        Assert.Equal(2, gen.seatedCount);
        Assert.All(seats, s => Assert.True(s.isOccupied));
    }

    [Fact]
    public void Each_figure_shows_one_look_template_0_from_2_to_11_and_the_others_from_12_to_21()
    {
        var gen = Generator();
        for (int k = 0; k < 3; k++)
        {
            // Copies the loop variable, because the lambda runs only after the loop has ended and
            // would otherwise name each root Template3.
            int template = k;
            gen.allchars.Add(parent =>
            {
                var root = HumanModels.CreateWalker(Rt, parent);
                root.Name = $"Template{template}";
                return root;
            });
        }
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++) gen.SpwanCharacter();
        foreach (var root in gen.walking)
        {
            // The last character of the root's name gives back the template index, so "Template2"
            // yields 2.
            int template = root.Name[^1] - '0';
            var model = root.Transform.GetChild(0);
            // The looks are the model's children 2 to 21, twenty in all, and exactly one of them
            // may be switched on.
            var shown = Enumerable.Range(2, 20).Where(c => model.GetChild(c).GameObject.ActiveSelf).ToList();
            int look = Assert.Single(shown);
            if (template == 0) Assert.InRange(look, 2, 11);
            else Assert.InRange(look, 12, 21);
            seen.Add(look);
        }
        Assert.Equal(60, gen.walking.Count);
        // With up to twenty possible looks among sixty figures, more than eight different ones
        // must turn up; the fixed seed keeps this from failing by chance.
        Assert.True(seen.Count > 8, $"looks vary: {seen.Count}");
    }
}
