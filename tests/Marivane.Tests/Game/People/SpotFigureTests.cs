/*
 * Tests the figures that interior spots create and the walk that carries one round its waypoints.
 * animatorStates puts a figure under its own object and plays its state with a prop;
 * AnimatorStatesForMovement puts one under the walk root and hands it to CharacterMovement, which
 * moves it from frame to frame. The walk tests skip the spot component, call StartMovement with a
 * plain object and read the movement's fields while TestRuntime runs frames. GameStatics is shared
 * static state, so it is reset before and after each case.
 */
using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>Figures on interior pieces: activity spots, walking spots and the waypoint walk.</summary>
[IsolatedGame]
public sealed class SpotFigureTests : IDisposable
{
    readonly TestRuntime _t = new(seed: 11);

    /// <summary>
    /// Static state outlives a test instance, so leftovers from an earlier test are cleared before
    /// this one builds anything.
    /// </summary>
    public SpotFigureTests() => GameStatics.Reset();

    public void Dispose()
    {
        GameStatics.Reset();
        _t.Dispose();
    }

    Runtime Rt => _t.Runtime;

    /// <summary>
    /// In the local space of the walk root. From a start at the origin the legs are 3, 4 and √10
    /// units long.
    /// </summary>
    static readonly Vector3[] Waypoints = [new(3f, 0f, 0f), new(3f, 0f, 4f), new(0f, 0f, 5f)];
    /// <summary>
    /// Paired with Waypoints by index. The last one differs from the direction of travel, (-3, 0,
    /// 1), which shows that a walker takes the waypoint's rotation rather than looking along its
    /// path.
    /// </summary>
    static readonly Vector3[] Facings = [Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX];

    // A walking spot: the movement on the spot, "walkRoot" first, its waypoints under it.
    (GameObject spot, CharacterMovement movement, Transform walkRoot) WalkingSpot()
    {
        var spot = Rt.CreateObject("WalkSpot");
        var walkRoot = spot.CreateChild("walkRoot").Transform;
        var movement = spot.AddComponent<CharacterMovement>();
        movement.speed = 2f;
        for (int i = 0; i < Waypoints.Length; i++)
        {
            var wp = walkRoot.GameObject.CreateChild($"wp{i}").Transform;
            wp.LocalPosition = Waypoints[i];
            wp.LocalRotation = EulerMath.LookRotation(Facings[i], Vector3.UnitY);
            // The order of this list is the order of the visit.
            movement.paths.Add(wp);
        }
        return (spot, movement, walkRoot);
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void The_walk_visits_the_waypoints_in_order_legs_last_distance_over_speed_and_the_lap_ends_at_the_start()
    {
        var (_, movement, walkRoot) = WalkingSpot();
        // The walker is a sibling of the waypoints, so their local positions can be compared
        // directly.
        var walker = walkRoot.GameObject.CreateChild("walker").Transform;
        movement.StartMovement(walker);
        Assert.True(movement.Move);
        // StartMovement has already stored the waypoints' local positions and the walker's
        // starting position by the time it returns, before any frame runs.
        Assert.Equal(Waypoints, movement.pathsvecs);
        Assert.Equal(Vector3.Zero, movement.initPos);

        // Each leg's duration as it starts, the target reached and where the walker is then.
        var legs = new List<float>();
        var arrivals = new List<(int target, Vector3 at, double time)>();
        int lastTarget = 0;
        float lastTime = 0f;
        double start = Rt.Clock.Time;
        // The frames must reach into the fourth leg, which begins about 5.2 s after the start.
        for (int f = 0; f < 240; f++)
        {
            _t.Frames(1);
            // The time field holds the current leg's duration, so a change marks a new leg. This
            // works because neighbouring legs differ (1.5, 2, 1.58, then 1.5 again); two equal
            // legs in a row would be counted as one.
            if (movement.time != lastTime)
            {
                // A leg has just begun: the walker takes its waypoint's facing.
                legs.Add(movement.time);
                lastTime = movement.time;
                var facing = Facings[(legs.Count - 1) % 3];
                Assert.True(Vector3.Dot(walker.Forward, facing) > 0.999f, $"faces {facing} on leg {legs.Count - 1}");
            }
            if (movement.target != lastTarget)
            {
                lastTarget = movement.target;
                arrivals.Add((lastTarget, walker.LocalPosition, Rt.Clock.Time - start));
            }
        }

        // 3, 4 and √10 units at 2 a second; the fourth leg starts back at the start point: 3 units.
        Assert.True(legs.Count >= 4, $"legs {string.Join(", ", legs)}");
        // Rounded to four places, the third leg lasts 1.5811 s.
        Assert.Equal([1.5f, 2f, MathF.Round(MathF.Sqrt(10f) / 2f, 4), 1.5f], legs.Take(4).Select(l => MathF.Round(l, 4)));
        Assert.Equal([1, 2, 3], arrivals.Take(3).Select(a => a.target));
        Near(Waypoints[0], arrivals[0].at);
        Near(Waypoints[1], arrivals[1].at);
        // The third leg leads to (0, 0, 5), yet when target turns 3 the walker is already back at
        // its start. That is why the next leg is 3 units long again.
        Near(Vector3.Zero, arrivals[2].at);
        // 0.1 s first, each leg followed by 0.01 s; the clock runs in frames, so a frame of slack per step.
        double[] expected = [0.1 + 1.5, 0.1 + 1.51 + 2.0, 0.1 + 1.51 + 2.01 + Math.Sqrt(10) / 2];
        // The expected times are 1.6, 3.61 and about 5.20 s. The upper slack grows by a frame per
        // leg because each step can end up to a frame late and the delays add up.
        for (int i = 0; i < 3; i++)
            Assert.InRange(arrivals[i].time, expected[i] - TestRuntime.Frame - 1e-3, expected[i] + (i + 1) * TestRuntime.Frame + 1e-3);
    }

    [Fact]
    public void A_leg_moves_the_walker_linearly()
    {
        var (_, movement, walkRoot) = WalkingSpot();
        var walker = walkRoot.GameObject.CreateChild("walker").Transform;
        movement.StartMovement(walker);
        _t.Frames(4); // past the first wait
        var x0 = walker.LocalPosition.X;
        _t.Frames(10);
        var x1 = walker.LocalPosition.X;
        _t.Frames(10);
        var x2 = walker.LocalPosition.X;
        Assert.Equal(2f * 10 * TestRuntime.Frame, x1 - x0, 3);
        // Equal distances over equal spans rule out easing within the leg.
        Assert.Equal(x1 - x0, x2 - x1, 3);
    }

    [Fact]
    public void StopMovement_ends_the_walk_where_it_is()
    {
        var (_, movement, walkRoot) = WalkingSpot();
        var walker = walkRoot.GameObject.CreateChild("walker").Transform;
        movement.StartMovement(walker);
        _t.Seconds(1f);
        movement.StopMovement();
        var at = walker.LocalPosition;
        // After 0.1 s of waiting, 0.9 s at 2 units a second puts the walker near X = 1.8, well
        // inside the first leg.
        Assert.True(at.X > 0.5f && at.X < 3f, $"mid-leg at {at}");
        // Long enough for a walk that was still running to finish this leg and turn off at the
        // waypoint.
        _t.Seconds(4f);
        Assert.False(movement.Move);
        Assert.Equal(at, walker.LocalPosition);
        Assert.Equal(0, movement.target);
    }

    [Fact]
    public void A_boarding_movement_only_remembers_its_walker()
    {
        var (_, movement, walkRoot) = WalkingSpot();
        movement.pType = passengerType.BOARDING;
        var walker = walkRoot.GameObject.CreateChild("walker").Transform;
        // A start away from the origin shows that initPos was really taken from the walker and is
        // not just a default of zero.
        walker.LocalPosition = new Vector3(1f, 0f, 1f);
        movement.StartMovement(walker);
        _t.Seconds(2f);
        Assert.Same(walker, movement.trans);
        Assert.Equal(new Vector3(1f, 0f, 1f), movement.initPos);
        Assert.Empty(movement.pathsvecs);
        Assert.False(movement.Move);
        Assert.Equal(new Vector3(1f, 0f, 1f), walker.LocalPosition);
    }

    public static TheoryData<AllCharacterState, HumanModelItem.Items, string[]> ActivitySpots => new()
    {
        { AllCharacterState.EATING_SIT, HumanModelItem.Items.Dish_Food, ["Dish_Food"] },
        { AllCharacterState.BACK_PRESS, HumanModelItem.Items.Weight_Lift, ["Weight_Lift"] },
        { AllCharacterState.SLEEP_1, HumanModelItem.Items.NUll, [] },
        { AllCharacterState.CLEAN_FLOOR, HumanModelItem.Items.Mop_Model, ["Mop_Model"] },
    };

    [Theory]
    [MemberData(nameof(ActivitySpots))]
    public void An_activity_spot_makes_one_figure_playing_its_state_with_its_prop(AllCharacterState state, HumanModelItem.Items items, string[] shownProps)
    {
        var spot = Rt.CreateObject("Spot");
        var spotState = spot.AddComponent<animatorStates>();
        spotState.m_Animation.state = state;
        spotState.items = items;
        // The spot is switched off first so that the test can see GenerateDummyCharacters switch
        // it on.
        spot.SetActive(false);

        spotState.GenerateDummyCharacters();
        // The second call must not add another figure, which the Single below checks.
        spotState.GenerateDummyCharacters();
        Assert.True(spot.ActiveSelf);
        var model = Assert.Single(spot.Transform.Children).GameObject;
        // At this scale a figure 0.9 tall stands about 1.2 units high.
        Assert.Equal(new Vector3(1.33f), model.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        var anim = model.GetComponent<Animator>()!;
        Assert.Same(anim, spotState.m_Animation.canim);
        Assert.Equal(state.ToString(), anim.CurrentState);
        _t.Frames(2);
        var shown = HumanModelItem.PropNames.Where(n => FindActive(model.Transform, n)).ToArray();
        // The order counts here, so a row with several props must list them in the order of
        // PropNames.
        Assert.Equal(shownProps, shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spot_takes_the_game_controllers_figure_unless_it_cannot_animate(bool animated)
    {
        var handler = Rt.CreateObject("GameHandler").AddComponent<GameHandler>();
        handler.Enabled = false;
        var made = new List<GameObject>();
        // A template is a function that receives the parent and returns the object it made. The
        // plain object has no Animator, so the spot cannot use it.
        handler.humanTemplates.Add(parent =>
        {
            var go = animated ? HumanModels.Create(Rt, parent) : new GameObject(Rt, "Plain", parent);
            made.Add(go);
            return go;
        });
        var spot = Rt.CreateObject("Spot").AddComponent<animatorStates>();
        spot.m_Animation.state = AllCharacterState.COMPUTER;
        spot.GenerateDummyCharacters();
        _t.Frames(1);

        var figure = Assert.Single(spot.Transform.Children).GameObject;
        // With a usable template the spot's only child is the template's object. Otherwise the
        // spot builds its own figure and the rejected object is destroyed, so it does not remain
        // as a second child.
        Assert.Equal(animated, made.Contains(figure));
        Assert.Equal("COMPUTER", figure.GetComponent<Animator>()!.CurrentState);
        Assert.All(made, m => Assert.Equal(!animated, m.IsDestroyed));
    }

    /// <summary>
    /// Unlike a search that stops at the first match, this goes on past an inactive object of that
    /// name and is true if any match below t is active along with all its ancestors.
    /// </summary>
    static bool FindActive(Transform t, string name)
    {
        foreach (var c in t.Children)
            if ((c.GameObject.Name == name && c.GameObject.ActiveInHierarchy) || FindActive(c, name)) return true;
        return false;
    }

    [Fact]
    public void A_walking_spot_starts_its_walker_within_three_seconds_with_its_state_and_prop()
    {
        var (spot, movement, walkRoot) = WalkingSpot();
        var spotState = spot.AddComponent<AnimatorStatesForMovement>();
        spotState.characterMovement = movement;
        spotState.m_Animation.state = AllCharacterState.DISH_WALK;
        spotState.items = HumanModelItem.Items.Dish_Food;

        spotState.GenerateDummyCharacters();
        spotState.GenerateDummyCharacters();
        // The waypoints are children of the walk root too, so the figure is picked out by name;
        // Single also proves that the second call added none.
        var model = walkRoot.Children.Single(c => c.GameObject.Name == "HumanModel");
        Assert.Equal(new Vector3(1.33f), model.LocalScale);
        var anim = model.GameObject.GetComponent<Animator>()!;

        _t.Seconds(3.1f);
        Assert.True(movement.Move);
        Assert.Same(model, movement.trans);
        Assert.Equal("DISH_WALK", anim.CurrentState);
        Assert.True(FindActive(model, "Dish_Food"));
        Assert.NotEqual(Vector3.Zero, model.LocalPosition);
    }

    /// <summary>
    /// Each row leaves out one of the two things a walking spot needs.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_walking_spot_without_a_child_or_a_movement_makes_no_figure(bool withChild, bool withMovement)
    {
        var spot = Rt.CreateObject("WalkSpot");
        if (withChild) spot.CreateChild("walkRoot");
        if (withMovement) spot.AddComponent<CharacterMovement>();
        var spotState = spot.AddComponent<AnimatorStatesForMovement>();
        spotState.GenerateDummyCharacters();
        // Waits out the starting delay, so a figure made late would be caught as well.
        _t.Seconds(3.1f);
        Assert.DoesNotContain(Rt.AllObjects, o => o.Name == "HumanModel");
    }
}
