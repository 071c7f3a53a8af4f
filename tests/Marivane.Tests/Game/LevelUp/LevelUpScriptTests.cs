/*
 * Plays a script from the Scripts folder against a headless game and asserts on the JSON state it
 * dumps. Run launches the fixture, puts a path in the fixture's data folder in place of {dump},
 * requires exit code 0 and hands back the parsed dump. Because Run does the launching, saved
 * preferences have to be written before it is called.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Ship;

namespace Marivane.Tests.Game.LevelUp;

/// <summary>The level-up scripts, run headless through the script driver over the real game.</summary>
[IsolatedGame]
public sealed class LevelUpScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    JsonElement Run(string script)
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string dump = Path.Combine(_f.DataDir, "dump.json");
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", script)).Replace("{dump}", dump);
        int code = driver.RunText(text);
        Assert.True(code == 0, stderr.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The clone outlives the document, which is disposed on return; without it the callers
        // would read from a disposed JsonDocument.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Money is dumped as a mantissa and a power of ten, so Value 1.5 with Exp 3 reads as 1500.
    /// </summary>
    static double Amount(JsonElement money) =>
        money.GetProperty("Value").GetDouble() * Math.Pow(10, money.GetProperty("Exp").GetInt32());

    [Fact]
    public void A_minute_of_play_brings_the_button_and_the_plain_claim_pays_a_thousand_and_five_diamonds()
    {
        var root = Run("level_up.script");
        var data = root.GetProperty("gameData");
        // A fresh game: 500 money, 20 diamonds, nobody on board (so no income).
        Assert.Equal(0, data.GetProperty("passangerInfo").GetProperty("currentPassengers").GetInt32());
        // 500 at the start plus the claimed 1000; the diamonds go from 20 to 25.
        Assert.Equal(1500d, Amount(data.GetProperty("money")), 6);
        Assert.Equal(25, data.GetProperty("diamonds").GetInt32());
        var level = root.GetProperty(LevelUpSystem.DumpKey);
        Assert.Equal(2, level.GetProperty("currentLevel").GetInt32());
        Assert.Equal("LevelUpPrograssing", level.GetProperty("levelUpState").GetString());
        // The claim restarts the bar, and 0.05 leaves about three seconds of a one-minute bar
        // between claim and dump.
        Assert.InRange(level.GetProperty("currentTimeNormalized").GetSingle(), 0f, 0.05f);
        Assert.Equal(2, root.GetProperty("prefs").GetProperty(LevelUpSystem.LevelKey).GetInt32());
        Assert.DoesNotContain(root.GetProperty("popups").EnumerateArray(), p => p.GetProperty("title").GetString() == LevelupPopup.Heading);
    }

    [Fact]
    public void A_bar_saved_at_half_resumes_at_half()
    {
        _f.WriteFile("prefs.json", new JsonObject
        {
            [LevelUpSystem.ProgressKey] = new JsonObject { ["t"] = "float", ["v"] = 0.5f },
        }.ToJsonString());
        var root = Run("level_up_resume.script");
        var level = root.GetProperty(LevelUpSystem.DumpKey);
        Assert.InRange(level.GetProperty("currentTimeNormalized").GetSingle(), 0.5f, 0.55f);
        Assert.Equal(1, level.GetProperty("currentLevel").GetInt32());
    }
}
