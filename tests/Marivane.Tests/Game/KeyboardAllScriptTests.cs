using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Narrative;

namespace Marivane.Tests.Game;

/// <summary>
/// keyboard_all.script: a fresh game played by keys alone through the first voyage, a purchase
/// at sea, the guided tile-match level, the treasure on the way to the UK and the first story.
/// </summary>
[IsolatedGame(StartFirst = true)]
public sealed class KeyboardAllScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    static readonly string ScriptFile = Path.Combine(AppContext.BaseDirectory, "Scripts", "keyboard_all.script");
    static readonly string[] Stages = ["sailing", "bought", "tilematch", "treasure", "reward", "end"];

    // What a player without a mouse can do; anything else would not prove the keys suffice.
    static readonly ScriptOp[] KeysOnly = [ScriptOp.Key, ScriptOp.Wait, ScriptOp.WaitFor, ScriptOp.Expect, ScriptOp.Dump];

    [Fact]
    public void The_script_holds_no_pointer_command()
    {
        var commands = ScriptParser.Parse(File.ReadAllText(ScriptFile));
        var others = commands.Where(c => !KeysOnly.Contains(c.Op)).Select(c => $"line {c.Line}: {c.Op}").ToList();
        Assert.True(others.Count == 0, string.Join("; ", others));
        // Read as words too, so a pointer command cannot hide from the parser's names.
        var words = File.ReadAllLines(ScriptFile)
            .Select(l => (l.IndexOf('#') is var h and >= 0 ? l[..h] : l).Trim())
            .Where(l => l.Length > 0)
            .Select(l => l.Split(' ')[0].ToLowerInvariant());
        Assert.DoesNotContain(words, w => w is "click" or "tap" or "tapobject" or "drag" or "scroll");
        Assert.Contains(commands, c => c.Op == ScriptOp.Key);
    }

    [Fact]
    public void Keys_alone_buy_an_upgrade_win_the_tile_match_level_and_play_the_first_story()
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string text = File.ReadAllText(ScriptFile);
        foreach (var stage in Stages) text = text.Replace("{" + stage + "}", Dump(stage));
        Assert.True(driver.RunText(text) == 0, stderr.ToString());
        var at = Stages.ToDictionary(s => s, s => Read(Dump(s)));

        // The purchase: the first cruise upgrade, five more seats, paid from the voyage's money.
        var sailing = Data(at["sailing"]);
        var bought = Data(at["bought"]);
        Assert.Equal(0, sailing.GetProperty("allOverShipUpgrade").GetInt32());
        Assert.Equal(1, bought.GetProperty("allOverShipUpgrade").GetInt32());
        Assert.Equal(10, Seats(at["sailing"]));
        Assert.Equal(15, Seats(at["bought"]));
        Assert.True(Money(at["bought"]) < Money(at["sailing"]));

        // The guided tile-match level won: the next level is the second, and the win was paid.
        Assert.Equal(0, TileMatchLevel(at["bought"]));
        Assert.Equal(1, TileMatchLevel(at["tilematch"]));
        Assert.False(at["tilematch"].GetProperty("zengame").GetProperty("running").GetBoolean());
        Assert.Contains("Zen:Win:lvl_001", Analytics(at["tilematch"]));
        // 15 s of the ten passengers' fares, on top of the fares earned meanwhile.
        double fares = 10 * 20 * (Time(at["tilematch"]) - Time(at["bought"]));
        Assert.InRange(Money(at["tilematch"]) - Money(at["bought"]) - fares, 3000d - 400, 3000d + 400);
        Assert.Equal("ShipMoving", at["tilematch"].GetProperty("gameState").GetString());

        // On to the UK, through the treasure it must win first.
        Assert.Equal(1, at["treasure"].GetProperty("prefs").GetProperty("route_CANADA_UK").GetInt32());
        Assert.Contains("Treasure:Game_win", Analytics(at["treasure"]));
        Assert.Equal(0, StoryIndex(at["treasure"]));

        // The story played to its end and its plain claim paid the coins it showed and five diamonds.
        Assert.Equal(1, StoryIndex(at["reward"]));
        Assert.Equal(1, Analytics(at["end"]).Count(e => e == "Game:Narrative_End:Lvl_000"));
        Assert.Contains(at["reward"].GetProperty("popups").EnumerateArray(), p => p.GetProperty("title").GetString() == NarrativeRewardPopup.Heading);
        Assert.Empty(at["end"].GetProperty("popups").EnumerateArray());
        Assert.InRange(Money(at["end"]) - Money(at["reward"]), 10200d, 10200d + 17 * 20 * 5);
        Assert.Equal(5, Data(at["end"]).GetProperty("diamonds").GetInt32() - Data(at["reward"]).GetProperty("diamonds").GetInt32());
        Assert.False(at["end"].GetProperty(NarativeIntegration.DumpKey).GetProperty("running").GetBoolean());

        // Every claim was the plain one: no video was asked for.
        Assert.Empty(_f.Ads.RewardedShows);
    }

    string Dump(string name) => Path.Combine(_f.DataDir, "keyboard_" + name + ".json");

    static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    static JsonElement Data(JsonElement root) => root.GetProperty("gameData");
    static double Time(JsonElement root) => root.GetProperty("time").GetDouble();

    static double Money(JsonElement root)
    {
        var money = Data(root).GetProperty("money");
        return money.GetProperty("Value").GetDouble() * Math.Pow(10, money.GetProperty("Exp").GetInt32());
    }

    static int Seats(JsonElement root) => Data(root).GetProperty("passangerInfo").GetProperty("maxPassengers").GetInt32();
    static int TileMatchLevel(JsonElement root) => root.GetProperty("zengame").GetProperty("currentlevel").GetInt32();
    static int StoryIndex(JsonElement root) => root.GetProperty(NarativeIntegration.DumpKey).GetProperty("levelIndex").GetInt32();
    static string[] Analytics(JsonElement root) => root.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()!).ToArray();
}
