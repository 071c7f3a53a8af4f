/*
 * Runs the balance simulator against the packaged assets and checks the sampled progression, the
 * CSV and PNG output, and the way a configuration folder is laid over those assets. The simulation
 * tests go through Play, which prepares assets, creates a data folder and returns the result of
 * one run; the overlay test calls SimAssets.Prepare directly. What the tests write goes under one
 * temporary folder, created in the constructor and deleted in Dispose. xUnit builds a new instance
 * for each test, so that folder is not shared between them.
 */
using System.Text.Json.Nodes;
using Marivane.BalanceSim;
using Marivane.Tests.Game;

namespace Marivane.Tests.Tools;

/// <summary>The balance simulator over a few minutes of the real game.</summary>
[IsolatedGame(StartFirst = true)]
public sealed class BalanceSimulatorTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests, and parallel test processes, from meeting in the same folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", "balance-" + Guid.NewGuid().ToString("N"));

    public BalanceSimulatorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open or a denied delete leaves the folder behind instead of failing
        // the test; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string Packaged => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Runs made within one test need different names, because the name selects the folder that
    /// holds their assets and data.
    /// </summary>
    SimResult Play(double seconds, string? config = null, string name = "run", float frame = 1f / 30f)
    {
        string work = Path.Combine(_dir, name);
        // Use the returned path, not the one passed in: with a null config, Prepare returns the
        // packaged folder itself.
        string assets = SimAssets.Prepare(Packaged, config, Path.Combine(work, "assets"));
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        return new BalanceSimulator(new SimOptions
        {
            Seconds = seconds,
            AssetsDirectory = assets,
            DataDirectory = data,
            SampleEvery = 10,
            MiniGameEvery = 0,
            Frame = frame,
        }).Run();
    }

    [Fact]
    public void Five_minutes_of_play_raise_the_ship_level_with_sane_values_and_write_the_table_and_plot()
    {
        var result = Play(300);
        var s = result.Samples;
        // Sampling every 10 seconds over 300 gives about 30 rows, so 25 leaves some slack at the
        // ends.
        Assert.True(s.Count >= 25, $"{s.Count} samples");
        Assert.Equal(1, s[0].ShipLevel);
        Assert.True(s[^1].ShipLevel > s[0].ShipLevel, $"ship level {s[^1].ShipLevel} at the end");
        Assert.True(result.Counters.Voyages >= 1 && result.Counters.ShipUpgrades >= 1, "sailed and bought");
        for (int i = 0; i < s.Count; i++)
        {
            var r = s[i];
            Assert.True(double.IsFinite(r.Money) && r.Money >= 0 && double.IsFinite(r.MoneyLog10) && r.MoneyLog10 >= 0, $"money {r.Money} at {r.Time}");
            Assert.True(double.IsFinite(r.IncomePerSecond) && r.IncomePerSecond >= 0, $"income {r.IncomePerSecond} at {r.Time}");
            Assert.InRange(r.ShipLevel, 1, 17);
            foreach (int level in new[] { r.Restaurant, r.Gym, r.Mall, r.Room, r.Pool }) Assert.InRange(level, 1, 21);
            Assert.InRange(r.Passengers, 0, r.Seats);
            Assert.True(r.Diamonds >= 0 && r.SecondsSinceUpgrade >= 0, $"row at {r.Time}");
            // The first row has no predecessor. After it, time must strictly increase, while ship
            // level and upgrades may stay level but not fall.
            if (i > 0)
            {
                Assert.True(r.Time > s[i - 1].Time, "time moves on");
                Assert.True(r.ShipLevel >= s[i - 1].ShipLevel && r.Upgrades >= s[i - 1].Upgrades, $"nothing is lost at {r.Time}");
            }
        }
        Assert.True(s[^1].IncomePerSecond > 0, "passengers earn");

        string csv = Path.Combine(_dir, "balance.csv"), png = Path.Combine(_dir, "balance.png");
        SimTable.WriteCsv(csv, s);
        var lines = File.ReadAllLines(csv);
        Assert.Equal(SimTable.Header, lines[0]);
        Assert.Equal(s.Count + 1, lines.Length);
        // Equal comma counts show that each row has as many columns as the header; a number
        // written with a decimal comma would break this.
        Assert.All(lines, l => Assert.Equal(SimTable.Header.Count(c => c == ','), l.Count(c => c == ',')));
        SimPlot.Save(png, s, "test");
        var bytes = File.ReadAllBytes(png);
        Assert.True(bytes.Length > 10_000, $"{bytes.Length} bytes");
        // These four bytes open the standard PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Fact]
    public void A_changed_configuration_text_changes_the_curve()
    {
        // Ten times the earning per passenger: the same player earns far more in the same time.
        string config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(config);
        string file = Path.Combine(Packaged, "config", "passengers_values.json");
        var values = JsonNode.Parse(File.ReadAllText(file))!;
        // The change goes into a copy in the test's own config folder, so the packaged file that
        // the plain run reads stays as it was.
        values["default_earning_per_passenger"] = (int)values["default_earning_per_passenger"]! * 10;
        File.WriteAllText(Path.Combine(config, "passengers_values.json"), values.ToJsonString());

        var plain = Play(120, name: "plain").Samples;
        var richer = Play(120, config, "richer").Samples;
        // Compares the peak income rate among the samples, not the total money earned.
        double Earned(List<SimSample> s) => s.Max(r => r.IncomePerSecond);
        // Tenfold earnings need only show as a fivefold peak, since the two runs also diverge in
        // what they buy.
        Assert.True(Earned(richer) >= 5 * Earned(plain), $"income {Earned(richer)} against {Earned(plain)}");
        Assert.True(richer[^1].Upgrades > plain[^1].Upgrades, $"upgrades {richer[^1].Upgrades} against {plain[^1].Upgrades}");
    }

    [Fact]
    public void The_long_runs_larger_step_plays_the_same_progression_as_the_games_own_frame()
    {
        var real = Play(300, name: "real").Samples[^1];
        // A 0.2 s step takes 1,500 steps for 300 seconds where 1/30 s takes 9,000, so results are
        // compared within tolerances: 50 upgrades in the fine run would allow 40 to 60 here.
        var coarse = Play(300, name: "coarse", frame: 0.2f).Samples[^1];
        Assert.InRange(coarse.ShipLevel, real.ShipLevel - 1, real.ShipLevel + 1);
        Assert.InRange(coarse.Upgrades, real.Upgrades * 0.8, real.Upgrades * 1.2);
        Assert.InRange(coarse.Seats, real.Seats * 0.8, real.Seats * 1.2);
        Assert.InRange(coarse.Voyages, real.Voyages - 2, real.Voyages + 2);
    }

    [Fact]
    public void Another_configuration_folder_overlays_only_its_own_texts()
    {
        string config = Path.Combine(_dir, "overlay");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "speed_2x.json"), "{}");
        string assets = SimAssets.Prepare(Packaged, config, Path.Combine(_dir, "prepared"));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(assets, "config", "speed_2x.json")));
        // A text absent from the overlay folder must still arrive with its packaged content, as
        // must assets outside config, such as the routes.
        Assert.Equal(File.ReadAllText(Path.Combine(Packaged, "config", "passengers_values.json")),
            File.ReadAllText(Path.Combine(assets, "config", "passengers_values.json")));
        Assert.True(File.Exists(Path.Combine(assets, "worldmap", "routes.json")));
        Assert.Equal(Packaged, SimAssets.Prepare(Packaged, null, Path.Combine(_dir, "unused")));
    }
}
