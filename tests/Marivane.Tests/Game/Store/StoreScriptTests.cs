/*
 * Runs store_at_sea.script against a launched game and compares the JSON state dumps it writes on
 * the way. The test puts real file paths into the script, runs it to its end, then parses the
 * dumps and reads them through small local functions. The order sailing, opened, held, spent,
 * closed matters, since the checks compare distances and money between one dump and a later one.
 */
using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;

namespace Marivane.Tests.Game;

/// <summary>The store's kept player script, run headless through the script driver over the real game.</summary>
[IsolatedGame]
public sealed class StoreScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_open_store_holds_the_ship_and_the_ads_and_closing_gives_both_back_while_an_exchange_of_the_whole_stock_leaves_0()
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        // Each name is both a placeholder in the script, such as {held}, and the name of the JSON
        // file written in its place.
        string[] dumps = ["sailing", "opened", "held", "spent", "closed"];
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "store_at_sea.script"));
        foreach (var name in dumps) text = text.Replace("{" + name + "}", Path.Combine(_f.DataDir, name + ".json"));
        int code = driver.RunText(text);
        // The script's error output becomes the failure message.
        Assert.True(code == 0, stderr.ToString());

        // Parsed only after the run, when the script has written all five files.
        var d = dumps.ToDictionary(n => n, n => JsonDocument.Parse(File.ReadAllText(Path.Combine(_f.DataDir, n + ".json"))).RootElement);
        string Run(string n) => d[n].GetProperty("canShipRunState").GetString()!;
        string Ad(string n) => d[n].GetProperty("canDisplayAdState").GetString()!;
        double Money(string n)
        {
            // Money is saved as a value and a power of ten: Value 6 with Exp 4 would read as
            // 60,000.
            var m = d[n].GetProperty("gameData").GetProperty("money");
            return m.GetProperty("Value").GetDouble() * Math.Pow(10, m.GetProperty("Exp").GetInt32());
        }
        float Dist(string n) => d[n].GetProperty("nextPortDist").GetSingle();

        Assert.Equal("ShipMoving", d["sailing"].GetProperty("gameState").GetString());
        Assert.Equal(("CanRun", "DisplayAllTypesOfAd"), (Run("sailing"), Ad("sailing")));
        Assert.Equal(("CantNotRun", "NoAd"), (Run("opened"), Ad("opened")));
        Assert.Equal(("CantNotRun", "NoAd"), (Run("spent"), Ad("spent")));
        // nextPortDist counts down to the port, so a smaller number later means the ship has
        // moved.
        Assert.True(Dist("sailing") > Dist("opened"), "the ship was under way before the store opened");
        // Equal to three decimals: the ship made no way while the store was open.
        Assert.Equal(Dist("opened"), Dist("held"), 3);
        Assert.Equal(Dist("opened"), Dist("spent"), 3);

        Assert.Equal(0, d["spent"].GetProperty("gameData").GetProperty("diamonds").GetInt32());
        // Two packs of 60K; the passengers go on earning 200 a second between the dumps.
        double paid = Money("spent") - Money("held");
        // The lower bound is the two packs alone; the upper one allows two seconds of earning, 400
        // on top.
        Assert.InRange(paid, 120_000, 120_000 + 200 * 2);
        Assert.Equal(0, d["closed"].GetProperty("gameData").GetProperty("diamonds").GetInt32());

        Assert.Equal(("CanRun", "DisplayAllTypesOfAd"), (Run("closed"), Ad("closed")));
        // Asks for a clear 0.3 units of progress, so a rounding difference cannot pass for
        // sailing.
        Assert.True(Dist("closed") < Dist("held") - 0.3f, "the ship sails on once the store is closed");
        Assert.DoesNotContain(d["closed"].GetProperty("ui").EnumerateArray(),
            n => n.GetProperty("path").GetString()!.Contains("StoreScreen", StringComparison.Ordinal));
    }
}
