/*
 * Runs the seeded random player over the real game without a window, and checks that a healthy run
 * passes and that a broken one stops with a useful report. MonkeyRun starts and quits games
 * through callbacks that lead to a GameFixture, so the saves stay in that fixture's data folder. A
 * Saboteur planted in the started game breaks one rule once play is under way. The record check is
 * also tested by itself, on a GameData with one field spoiled.
 */
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Scene;
using Marivane.Tests.Game;
using Marivane.Voyage;

namespace Marivane.Tests.Desktop;

/// <summary>Seeded random play over the real game, and the rules it checks after every step.</summary>
[IsolatedGame(StartFirst = true)]
public sealed class MonkeyRunTests : IDisposable
{
    readonly GameFixture _f = new();
    readonly StringWriter _stderr = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A monkey over the fixture's data folder; <paramref name="sabotage"/> goes into each game it starts.</summary>
    MonkeyRun Monkey(ulong seed, Action<Runtime>? sabotage = null) => new(seed,
        () =>
        {
            // Ads complete by themselves, since nobody is there to finish a video. Sabotage is
            // applied at each launch, so a game started again in the same run carries the fault
            // too.
            var r = _f.Launch(s => ((TestAdsNetwork)s.Ads).AutoComplete = true);
            sabotage?.Invoke(r);
            return r;
        },
        _ => _f.Quit(), new HeadlessHost(), _stderr);

    [Fact]
    public void A_seeded_run_plays_the_game_keeps_every_rule_and_replays_step_for_step()
    {
        var first = Monkey(20).Run(120);
        Assert.True(first.Passed, first.ToString() + "\n" + _stderr);
        Assert.True(first.GameSeconds >= 120, first.ToString());
        // A run that idles or presses one button over and over breaks no rule, so these floors
        // show that the game was really played.
        Assert.True(first.Steps > 40 && first.Clicks > 5 && first.DistinctButtons > 3, first.ToString());
        Assert.Contains("Marivane_Game", first.Scenes);

        // The same seed over the same files (the run left its saves): a second game plays on from them.
        var again = new GameFixture();
        try
        {
            // Both runs start without saves, the second after deleting what the first left.
            // Leftover saves would change the starting state and with it the steps, so the reports
            // could differ despite the equal seed and length.
            var a = Replay(again, 20, 40);
            var b = Replay(again, 20, 40, fresh: true);
            Assert.Equal(a.ToString(), b.ToString());
        }
        finally
        {
            again.Dispose();
        }
    }

    /// <summary>The report of a run over a fresh folder (or the same folder, emptied, when asked).</summary>
    MonkeyReport Replay(GameFixture f, ulong seed, double seconds, bool fresh = false)
    {
        if (fresh)
        {
            // Quitting comes first, so a game still open cannot write its saves back after the
            // files are deleted.
            f.Quit();
            foreach (var file in Directory.GetFiles(f.DataDir)) File.Delete(file);
        }
        var monkey = new MonkeyRun(seed, () => f.Launch(s => ((TestAdsNetwork)s.Ads).AutoComplete = true), _ => f.Quit(), new HeadlessHost(), _stderr);
        return monkey.Run(seconds);
    }

    /// <summary>Breaks the game on every frame from 20 seconds of play on, as a lasting fault would.</summary>
    sealed class Saboteur : Component
    {
        public Action<GameHandler>? Break;

        protected internal override void Update()
        {
            var game = GameHandler.Instance;
            // The faults write into the loaded game data, so nothing happens until it exists. The
            // 20 seconds let ordinary play go well before the rule breaks.
            if (game == null || !game.dataLoaded || Runtime.Clock.Time < 20) return;
            Break?.Invoke(game);
        }
    }

    /// <summary>
    /// The first value picks the fault in the test's switch, where store falls to the default arm;
    /// the second is a fragment of the failure it must cause.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "throw", "errors in game callbacks" },
        { "error", "an error was logged: boom" },
        { "money", "money is negative" },
        { "passengers", "passengers on" },
        { "speed", "ship speed" },
        { "store", "store gems is negative" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_rule_stops_the_run_with_the_seed_and_the_step_that_broke_it(string fault, string expected)
    {
        // The chosen action is repeated on each frame, so game code that corrects a value does not
        // end the fault. The passenger case goes just one over the limit.
        Action<GameHandler> breakIt = fault switch
        {
            "throw" => _ => throw new InvalidOperationException("boom"),
            "error" => _ => Log.Error("boom"),
            "money" => g => g.gData.money = new IdleCurrency(-1, 12),
            "passengers" => g => g.gData.passangerInfo.currentPassengers = g.gData.passangerInfo.maxPassengers + 1,
            "speed" => g => g.gData.cruiseInfo.speed = float.PositiveInfinity,
            _ => g =>
            {
                foreach (var store in g.Runtime.AllComponents.OfType<DataStructure>()) store.gems = new IdleCurrency(-3, 0);
            },
        };
        var report = Monkey(5, r =>
        {
            // The object has to outlive scene loads, or a change of scene could destroy it before
            // its 20 seconds are up.
            var obj = r.CreateObject("saboteur");
            GameObject.MarkDontDestroyOnLoad(obj);
            obj.AddComponent<Saboteur>().Break = breakIt;
        }).Run(120);

        Assert.False(report.Passed, report.ToString());
        Assert.Contains(expected, report.Failure);
        // The seed and step number lead the message because they are what a replay of the failure
        // needs.
        Assert.Matches(@"^seed 5 step \d+ \(", report.Failure);
        Assert.True(File.Exists(Path.Combine(_f.DataDir, "monkey-failure.json")), _stderr.ToString());
    }

    public static TheoryData<string, string> BrokenRecords => new()
    {
        { "diamonds", "diamonds are negative" },
        { "money NaN", "money is not finite" },
        { "ship level", "ship level 18 outside 1..17" },
        { "ship counter", "ship upgrade counter 3 outside 0..2" },
        { "gym progress", "GYM progress" },
        { "mall level", "MALL level 0 outside" },
        { "negative seats", "passengers on" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void The_record_check_names_each_value_out_of_its_range(string what, string expected)
    {
        var data = new GameData();
        // The untouched record must pass first, so that the message checked below can come only
        // from the one field changed.
        Assert.Null(MonkeyRun.CheckGameData(data));
        switch (what)
        {
            case "diamonds": data.diamonds = -1; break;
            // Comparisons with NaN are false, so a test for money below zero would let it through;
            // it needs a check of its own.
            case "money NaN": data.money = new IdleCurrency(double.NaN, 0); break;
            // One above the top level of 17, as the counter of 3 in the next case is one above its
            // top of 2.
            case "ship level": data.cruiseInfo.currentLevel = 18; break;
            case "ship counter": data.cruiseInfo.currentUpgradeNo = 3; break;
            case "gym progress": data.gymInfo.levelProgress = float.NaN; break;
            case "mall level": data.mallInfo.currentLevel = 0; break;
            default: data.passangerInfo.currentPassengers = -1; break;
        }
        Assert.Contains(expected, MonkeyRun.CheckGameData(data));
    }
}
