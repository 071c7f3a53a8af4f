/*
 * Plays a kept treasure script from start to finish against the launched game, then checks the
 * JSON dumps the script wrote on its way. The test fills the dump paths into the script text, runs
 * it through ScriptDriver, and only then loads the snapshots. Comparing one snapshot with another
 * shows that the ship waited, that the win was paid and that sailing resumed. Both scripts must
 * satisfy the same checks.
 */
using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Tests.Game;

namespace Marivane.Tests.Match3D;

/// <summary>The kept treasure scripts, run headless through the script driver over the real game.</summary>
[IsolatedGame]
public sealed class TreasureScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("treasure_guided.script")]
    // The same by keys: the arrows and Enter instead of taps.
    [InlineData("treasure_keys.script")]
    public void A_treasure_on_the_way_to_Mexico_is_won_by_following_the_hand_and_paid_before_the_ship_sails_on(string script)
    {
        var dumps = new[] { "offer", "held", "won", "back", "sailing" }.ToDictionary(n => n, n => Path.Combine(_f.DataDir, n + ".json"));
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", script));
        // A name in braces, such as {won}, becomes the path of won.json in the fixture's data
        // directory, so the script writes its dumps where Load reads them.
        foreach (var (name, path) in dumps) text = text.Replace("{" + name + "}", path);
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        int code = new ScriptDriver(runtime, new HeadlessHost(), stderr).RunText(text);
        Assert.True(code == 0, stderr.ToString());

        JsonElement Load(string n) => JsonDocument.Parse(File.ReadAllText(dumps[n])).RootElement;
        var offer = Load("offer");
        var held = Load("held");
        Assert.Equal("ShipMoving", offer.GetProperty("gameState").GetString());
        // The two floats must match exactly: the ship has not moved at all between the dumps.
        Assert.Equal(offer.GetProperty("nextPortDist").GetSingle(), held.GetProperty("nextPortDist").GetSingle());
        Assert.Contains(offer.GetProperty("popups").EnumerateArray(), p => p.GetProperty("title").GetString() == "TREASURE!");

        var won = Load("won");
        var game = won.GetProperty("match3d");
        Assert.Equal(1, game.GetProperty("level").GetInt32());
        Assert.Equal("Win", game.GetProperty("gameWinState").GetString());
        Assert.Equal(0, game.GetProperty("remainingItems").GetInt32());
        int stars = game.GetProperty("stars").GetInt32();
        Assert.True(stars >= 3);
        var events = won.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()).ToList();
        // The list is compared whole and in order, so an extra Treasure event before the win dump
        // also fails; other events are filtered out.
        Assert.Equal(["Treasure:treasure_triggered", "Treasure:tutorial_start", "Treasure:Game_start:001", "Treasure:tutorial_done"],
            events.Where(e => e!.StartsWith("Treasure:")));

        var back = Load("back");
        Assert.Equal(JsonValueKind.Null, back.GetProperty("match3d").ValueKind);
        var backEvents = back.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()).ToList();
        // The way back logs the win first; the screen then logs what it paid.
        Assert.Equal(["Treasure:Game_win", "Treasure:chest_collected"], backEvents.Where(e => e!.StartsWith("Treasure:")).TakeLast(2));
        // Ten passengers earn 200 a second: the stars are paid at that rate (the earning loop may add a second more).
        double Money(JsonElement d)
        {
            var m = d.GetProperty("gameData").GetProperty("money");
            // Money is dumped as a value and a power of ten: 1.5 with Exp 3 reads as 1500.
            return m.GetProperty("Value").GetDouble() * Math.Pow(10, m.GetProperty("Exp").GetInt32());
        }
        double paid = Money(back) - Money(won);
        // With 3 stars the base payment is 600 and the accepted range is 599 to 1001.
        Assert.InRange(paid, stars * 200.0 - 1, stars * 200.0 + 401);
        Assert.Equal(2, back.GetProperty("prefs").GetProperty("levelIndex").GetInt32());
        Assert.True(Load("sailing").GetProperty("nextPortDist").GetSingle() < back.GetProperty("nextPortDist").GetSingle(), "the ship sails on");
    }
}
