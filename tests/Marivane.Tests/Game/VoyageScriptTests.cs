/*
 * Plays the kept scripts against a launched game and fails when the driver returns a code other
 * than 0. RunScript does the shared work: launch, load the script, optionally replace one piece of
 * text, run. Two tests use that replacement to send a JSON dump into the fixture's data folder,
 * and read the final state from it. Saved files must be in that folder before RunScript is called,
 * because it launches the game itself.
 */
using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;

namespace Marivane.Tests.Game;

/// <summary>The kept player scripts, run headless through the script driver over the real game.</summary>
[IsolatedGame(StartFirst = true)]
public sealed class VoyageScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("first_voyage.script")]
    [InlineData("ship_views.script")]
    [InlineData("globe.script")]
    [InlineData("keyboard_voyage.script")]
    public void The_script_runs_to_its_end(string file) => RunScript(file);

    /// <summary>Runs a kept script headless with <paramref name="from"/> replaced by <paramref name="to"/>; fails on a failing line.</summary>
    void RunScript(string file, string from = "", string to = "")
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", file));
        // The empty default means no replacement; string.Replace throws when the text to look for
        // is empty.
        if (from.Length > 0) text = text.Replace(from, to);
        int code = driver.RunText(text);
        Assert.True(code == 0, stderr.ToString());
    }

    [Fact]
    public void Two_cruise_upgrades_bought_at_sea_raise_the_ship_a_level_and_build_a_hull_tile()
    {
        // Written to the fixture's data folder, not to the scripts' folder, so that runs do not
        // share output.
        string dump = Path.Combine(_f.DataDir, "after.json");
        RunScript("ship_upgrade.script", "{dump}", dump);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        var data = root.GetProperty("gameData");
        var cruise = data.GetProperty("cruiseInfo");
        Assert.Equal(2, cruise.GetProperty("currentLevel").GetInt32());
        // Counts upgrades over the ship as a whole; two purchases bring it to 2.
        Assert.Equal(2, data.GetProperty("allOverShipUpgrade").GetInt32());
        // 10 seats at the start, 5 more for each purchase.
        Assert.Equal(20, data.GetProperty("passangerInfo").GetProperty("maxPassengers").GetInt32());
        Assert.Equal(1, root.GetProperty("cruise").GetProperty("currentTile").GetInt32());
        var events = root.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("Start:Level_001", events);
        Assert.Contains("Start:Level_002", events);
    }

    [Fact]
    public void The_showcase_ends_docked_with_the_nine_floor_ship_after_sailing_it_with_its_passengers()
    {
        string fixture = Path.Combine(AppContext.BaseDirectory, "Scripts", "showcase");
        // The saves have to be in place before RunScript launches the game, or the script would
        // play on a fresh ship.
        foreach (var file in Directory.GetFiles(fixture, "*.dat")) File.Copy(file, Path.Combine(_f.DataDir, Path.GetFileName(file)));
        // The treasure level past the guided first one, so the script can leave it from its pause panel.
        File.Copy(Path.Combine(fixture, "prefs.json"), Path.Combine(_f.DataDir, "prefs.json"));
        string dump = Path.Combine(_f.DataDir, "showcase", "end.json");
        // Here the text replaced is the relative path in the script itself, not a placeholder in
        // braces.
        RunScript("showcase.script", "showcase/end.json", dump);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        var data = root.GetProperty("gameData");
        // These figures belong to the copied saves and the script together; changing either one
        // means checking them again.
        Assert.Equal(17, data.GetProperty("cruiseInfo").GetProperty("currentLevel").GetInt32());
        Assert.Equal(161, data.GetProperty("passangerInfo").GetProperty("currentPassengers").GetInt32());
        var cruise = root.GetProperty("cruise");
        Assert.Equal(9, cruise.GetProperty("currentFloor").GetInt32());
        Assert.True(cruise.GetProperty("isFinalStageDone").GetBoolean());
        Assert.Equal("ShipAtPort", root.GetProperty("gameState").GetString());
        Assert.Equal("route_US_BRAZIL", root.GetProperty("route").GetString());
    }
}
