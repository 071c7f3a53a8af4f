using System.Text.Json;
using System.Text.Json.Nodes;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Economy;

namespace Marivane.Tests.Game;

/// <summary>The application pause of the real game: the clock stands still and the game resumes where it stood.</summary>
[IsolatedGame]
public sealed class PauseScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    // What the pause must leave exactly as it was: the clock, the money, the voyage and every timer.
    // (The ship record is left out: saving at the pause writes the ports' positions into it.)
    static readonly string[] Frozen = ["time", "gameData", "gameState", "nextPortDist", "nextPortActualDistance", "speed", "sppedLerpTemp",
        "levelUp", "boosts", "flyingRewards", "treasureCursor", DataStructure.DumpKey];

    [Fact]
    public void Pause_wait_and_resume_leave_money_voyage_and_timers_where_they_were()
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "pause_resume.script")).Replace("{dir}", _f.DataDir);
        Assert.True(driver.RunText(text) == 0, stderr.ToString());

        JsonObject Dump(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(_f.DataDir, name)))!.AsObject();
        var before = Dump("before.json");
        Assert.Equal("ShipMoving", before["gameState"]!.GetValue<string>());
        Assert.True(before["gameData"]!["passangerInfo"]!["currentPassengers"]!.GetValue<int>() > 0);
        foreach (var name in new[] { "during.json", "after.json" })
        {
            var d = Dump(name);
            foreach (var key in Frozen)
                Assert.True(JsonNode.DeepEquals(before[key], d[key]), $"{name}: {key} moved while paused: {before[key]?.ToJsonString()} -> {d[key]?.ToJsonString()}");
        }

        Assert.True(JsonNode.DeepEquals(Dump("during.json")["cruise"], Dump("after.json")["cruise"]));

        // And it goes on from there once resumed.
        var later = Dump("later.json");
        double Money(JsonObject d) => d["gameData"]!["money"]!["Value"]!.GetValue<double>() * Math.Pow(10, d["gameData"]!["money"]!["Exp"]!.GetValue<int>());
        Assert.Equal(before["time"]!.GetValue<double>() + 2, later["time"]!.GetValue<double>(), 1);
        Assert.True(Money(later) > Money(before));
        Assert.True(later["nextPortDist"]!.GetValue<double>() < before["nextPortDist"]!.GetValue<double>());
    }

    [Fact]
    public void Two_pauses_without_a_resume_write_both_files_twice()
    {
        var game = _f.Start();
        game.gData.diamonds = 31;
        _f.Runtime.SetPaused(true);
        File.Delete(_f.PathOf("/gameData.dat"));
        File.Delete(_f.PathOf("/cruise.dat"));
        game.gData.diamonds = 32;
        _f.Runtime.SetPaused(true);
        Assert.Contains("\"diamonds\":32", File.ReadAllText(_f.PathOf("/gameData.dat")));
        Assert.True(File.Exists(_f.PathOf("/cruise.dat")));
    }
}
