/*
 * Exercises a VirusManager by itself on a seeded TestRuntime, with three hand-made paths and two
 * recording templates instead of the main scene. The constructor builds the manager. A test then
 * either asks it for paths and objects directly, or writes GameConfig.rewardConfig, calls Init and
 * lets Seconds run frames until the schedule has ticked. GameConfig is static and outlives a test,
 * so it is reset before and after each one.
 */
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Ship;

namespace Marivane.Tests.Game;

/// <summary>The schedule, the path choice and the flight of the flying rewards, on a manager of its own.</summary>
[IsolatedGame]
public sealed class FlyingRewardGenerationTests : IDisposable
{
    readonly TestRuntime _t = new(seed: 7);
    readonly VirusManager _manager;
    /// <summary>
    /// Ids in the order the templates were called. Entries stay after an object has left its path,
    /// so schedule tests can count objects that virusInstanceList no longer holds.
    /// </summary>
    readonly List<string> _made = new();

    public FlyingRewardGenerationTests()
    {
        GameConfig.ResetToDefaults();
        var root = _t.Runtime.CreateObject("VirusManager");
        for (int i = 0; i < 3; i++)
        {
            // Straight 10-unit paths side by side.
            var path = root.CreateChild("path" + i).AddComponent<PathCreator>();
            path.path = new SmoothPath([new Vector3(-5f, i, 0f), new Vector3(5f, i, 0f)]);
        }
        // Added after its child paths exist: the tests expect pathCreators to be filled without a
        // further call.
        _manager = root.AddComponent<VirusManager>();
        // Each template notes its kind before building the object under the parent it is given,
        // which ties every entry in _made to one call.
        _manager.virusTemplates.Add(p => { _made.Add(VirusManager.MoneyId); return new GameObject(_t.Runtime, "money", p); });
        _manager.virusTemplates.Add(p => { _made.Add(VirusManager.PassengerId); return new GameObject(_t.Runtime, "passenger", p); });
    }

    public void Dispose()
    {
        GameConfig.ResetToDefaults();
        _t.Dispose();
    }

    Runtime Runtime => _t.Runtime;

    /// <summary>
    /// Rounds to whole frames, so a test that waits for a tick runs a little past it, for example
    /// 3.1 s for a 3 s interval.
    /// </summary>
    void Seconds(float s) => _t.Frames((int)MathF.Round(s / TestRuntime.Frame));

    [Fact]
    public void The_paths_below_the_manager_are_found_and_hidden()
    {
        Assert.Equal(3, _manager.pathCreators.Length);
        Assert.All(_manager.pathCreators, p => Assert.False(p.IsInUse));
    }

    [Fact]
    public void With_two_of_three_paths_in_use_a_new_object_always_takes_the_third()
    {
        // Activating a path's object is what marks the path as taken.
        _manager.pathCreators[0].GameObject.SetActive(true);
        _manager.pathCreators[2].GameObject.SetActive(true);
        // Fifty draws make luck negligible: a choice that ignored use would have to hit the middle
        // path each time.
        for (int i = 0; i < 50; i++) Assert.Same(_manager.pathCreators[1], _manager.GetRandomPath());
    }

    [Fact]
    public void With_every_path_in_use_any_of_them_can_be_taken()
    {
        foreach (var p in _manager.pathCreators) p.GameObject.SetActive(true);
        var seen = new HashSet<PathCreator>();
        // A fair choice among three would miss one of them in 200 draws with a chance of about 3 *
        // (2/3)^200, practically zero.
        for (int i = 0; i < 200; i++) seen.Add(_manager.GetRandomPath()!);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_new_object_takes_a_free_path_shows_it_and_carries_its_kind()
    {
        var first = _manager.InstantiateVirus(VirusManager.PassengerId)!;
        var second = _manager.InstantiateVirus(VirusManager.MoneyId)!;

        Assert.Equal(VirusManager.PassengerId, first.id);
        // The id doubles as the object's name, and the payout tests rely on that to find the
        // object they tap.
        Assert.Equal(VirusManager.PassengerId, first.GameObject.Name);
        Assert.Equal(VirusManager.MoneyId, second.id);
        Assert.NotSame(first.Follower!.pathCreator, second.Follower!.pathCreator);
        Assert.True(first.Follower.pathCreator!.IsInUse);
        Assert.Equal(EndOfPathInstruction.Stop, first.Follower.endOfPathInstruction);
        Assert.Equal([first, second], _manager.virusInstanceList);
        // Placed at its path's start at once, not at the origin for a frame.
        Assert.Equal(first.Follower.pathCreator.GetPointAtDistance(0f), first.Transform.Position);
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(20f, 2f)]
    [InlineData(5f, 0.5f)]
    public void An_object_flies_a_tenth_of_its_speed_in_path_units_a_second(float speed, float perSecond)
    {
        var virus = _manager.InstantiateVirus(VirusManager.MoneyId)!;
        virus.Follower!.speed = speed;
        // Even the fastest case stays in flight: speed 20 gives 2 units a second, so 6 of the
        // path's 10 units after 3 s.
        Seconds(3f);
        Assert.Equal(3f * perSecond, virus.Follower.distanceTravelled, 0.05f);
        var expected = virus.Follower.pathCreator!.GetPointAtDistance(virus.Follower.distanceTravelled);
        Assert.True(Vector3.Distance(expected, virus.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void At_the_end_of_its_path_the_object_is_removed_and_its_path_freed_once()
    {
        var virus = _manager.InstantiateVirus(VirusManager.MoneyId)!;
        var follower = virus.Follower!;
        var path = follower.pathCreator!;
        follower.speed = 10f;
        // Counted rather than flagged, so that a completion raised again in the frames after the
        // end would show.
        int completions = 0;
        follower.onPathCompleted += _ => completions++;

        // Speed 10 covers one unit a second, so the 10-unit path ends at 10 s. The checks fall on
        // either side, at 9 s and 10.5 s.
        Seconds(9f);
        Assert.Single(_manager.virusInstanceList);
        Assert.True(path.IsInUse);

        Seconds(1.5f);
        Assert.Empty(_manager.virusInstanceList);
        Assert.True(virus.IsDestroyed);
        Assert.False(path.IsInUse);
        Assert.Equal(1, completions);
        Assert.False(follower.running);
    }

    [Fact]
    public void A_path_two_objects_share_stays_in_use_until_the_last_one_leaves()
    {
        foreach (var p in _manager.pathCreators) p.GameObject.SetActive(true);
        var a = _manager.InstantiateVirus(VirusManager.MoneyId)!;
        var b = _manager.InstantiateVirus(VirusManager.MoneyId)!;
        // Force the two onto one path.
        b.Follower!.pathCreator = a.Follower!.pathCreator;
        var shared = a.Follower.pathCreator!;
        // On the shared 10-unit path, a finishes at 10 s and b at 20 s. At 11 s only b is left and
        // must still hold the path; at 21 s nobody does.
        a.Follower.speed = 10f;
        b.Follower.speed = 5f;
        Seconds(11f);
        Assert.Equal([b], _manager.virusInstanceList);
        Assert.True(shared.IsInUse);
        Seconds(10f);
        Assert.Empty(_manager.virusInstanceList);
        Assert.False(shared.IsInUse);
    }

    /// <summary>
    /// The rows at 59 s and 61 s bracket the first tick of a 60 s interval, which shows that
    /// nothing is made at the start. With an interval of 5 s, the ticks at 5, 10, 15 and 20 give
    /// four objects by 21 s.
    /// </summary>
    public static TheoryData<int, bool, int, int> Schedules => new()
    {
        // money frequency, money enabled, seconds run, objects of the kind expected
        { 60, true, 59, 0 },
        { 60, true, 61, 1 },
        { 5, true, 21, 4 },
        { 1, true, 200, 0 },
        { 0, true, 200, 0 },
        { 5, false, 60, 0 },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Each_kind_is_made_on_its_own_interval_and_a_frequency_of_one_or_less_makes_none(int frequency, bool enabled, int seconds, int expected)
    {
        GameConfig.rewardConfig.freeMoney.timeFrequency = frequency;
        GameConfig.rewardConfig.freeMoney.enable = enabled;
        GameConfig.rewardConfig.freeMoney.speed = 1000f; // each object is gone long before the next
        GameConfig.rewardConfig.freePassenger.enable = false;
        _manager.Init();
        Seconds(seconds);
        // The whole list is compared, so an object of the other kind would fail the test as well
        // as a wrong count.
        Assert.Equal(Enumerable.Repeat(VirusManager.MoneyId, expected), _made);
    }

    [Theory]
    [InlineData(17f, 17f)]
    // A speed that would never bring the object to its path's end leaves the follower's own.
    [InlineData(0f, 5f)]
    [InlineData(-4f, 5f)]
    [InlineData(float.NaN, 5f)]
    public void The_generator_takes_the_configured_speed(float configured, float flown)
    {
        GameConfig.rewardConfig.freePassenger.timeFrequency = 3;
        GameConfig.rewardConfig.freePassenger.speed = configured;
        GameConfig.rewardConfig.freeMoney.enable = false;
        _manager.Init();
        // Just past the first tick at 3 s, so exactly one object exists and it has barely left its
        // path's start.
        Seconds(3.1f);
        var virus = Assert.Single(_manager.virusInstanceList);
        Assert.Equal(VirusManager.PassengerId, virus.id);
        Assert.Equal(flown, virus.Follower!.speed);
    }

    [Fact]
    public void Rewards_switched_off_schedule_nothing()
    {
        // The main switch wins over the kinds: money alone, at every 2 s, would otherwise tick
        // several times in the 10 s run.
        GameConfig.rewardConfig.enable = false;
        GameConfig.rewardConfig.freeMoney.timeFrequency = 2;
        _manager.Init();
        Seconds(10f);
        Assert.Empty(_manager.virusInstanceList);
        // No call may be pending at all; a schedule that ticked without making anything would not
        // pass.
        Assert.False(Runtime.Scheduler.IsInvoking(_manager));
    }

    [Fact]
    public void A_hidden_manager_makes_nothing_but_its_schedule_runs_on()
    {
        GameConfig.rewardConfig.freeMoney.timeFrequency = 4;
        GameConfig.rewardConfig.freePassenger.enable = false;
        _manager.Init();
        _manager.GameObject.SetActive(false);
        // The ticks at 4, 8 and 12 s all pass while the manager is hidden.
        Seconds(13f);
        Assert.Empty(_manager.virusInstanceList);

        // Shown again, the next tick of the same schedule (at 16 s) makes one.
        _manager.GameObject.SetActive(true);
        // This reaches 15 s. An object here would mean that showing the manager made up for missed
        // ticks.
        Seconds(2f);
        Assert.Empty(_manager.virusInstanceList);
        Seconds(1.2f);
        Assert.Single(_manager.virusInstanceList);
    }

    [Fact]
    public void Calling_the_schedule_twice_does_not_double_it()
    {
        GameConfig.rewardConfig.freeMoney.timeFrequency = 5;
        // At 0.1 units a second an object stays on its path for the whole test, so a doubled
        // schedule would leave two in the list.
        GameConfig.rewardConfig.freeMoney.speed = 1f;
        GameConfig.rewardConfig.freePassenger.enable = false;
        _manager.GenerateFlyingObj();
        _manager.GenerateFlyingObj();
        Seconds(5.2f);
        Assert.Single(_manager.virusInstanceList);
    }

    [Fact]
    public void Without_templates_or_paths_nothing_is_made_and_nothing_breaks()
    {
        _manager.virusTemplates.Clear();
        Assert.Null(_manager.InstantiateVirus(VirusManager.MoneyId));

        // The opposite case: this manager has a template but no child paths, so a missing path
        // alone must also give null and leave the list empty.
        var bare = Runtime.CreateObject("bare").AddComponent<VirusManager>();
        bare.virusTemplates.Add(p => new GameObject(Runtime, "x", p));
        Assert.Null(bare.GetRandomPath());
        Assert.Null(bare.InstantiateVirus(VirusManager.PassengerId));
        Assert.Empty(bare.virusInstanceList);
    }
}
