using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;

namespace Marivane.Tests.Game;

/// <summary>The kept player scripts, run headless through the script driver over the real game.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class VoyageScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("first_voyage.script")]
    [InlineData("globe.script")]
    public void The_script_runs_to_its_end(string file)
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", file));
        int code = driver.RunText(text);
        Assert.True(code == 0, stderr.ToString());
    }

    [Fact]
    public void Two_cruise_upgrades_bought_at_sea_raise_the_ship_a_level_and_build_a_hull_tile()
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string dump = Path.Combine(_f.DataDir, "after.json");
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "ship_upgrade.script")).Replace("{dump}", dump);
        int code = driver.RunText(text);
        Assert.True(code == 0, stderr.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        var data = root.GetProperty("gameData");
        var cruise = data.GetProperty("cruiseInfo");
        Assert.Equal(2, cruise.GetProperty("currentLevel").GetInt32());
        Assert.Equal(2, data.GetProperty("allOverShipUpgrade").GetInt32());
        // 10 seats at the start, 5 more for each purchase.
        Assert.Equal(20, data.GetProperty("passangerInfo").GetProperty("maxPassengers").GetInt32());
        Assert.Equal(1, root.GetProperty("cruise").GetProperty("currentTile").GetInt32());
        var events = root.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("Start:Level_001", events);
        Assert.Contains("Start:Level_002", events);
    }
}
