/*
 * Plays whole scripts against the real game and checks the JSON dumps they leave behind. Each test
 * writes a save into the fixture's data folder, launches the runtime over it, lets the script
 * driver run the text to its end, and gets the dumps back parsed and keyed by name. The save must
 * be on disk before the launch, because the game reads it while starting. The tests then compare
 * money, seats, popups and analytics events in those dumps.
 */
using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Engine.Platform;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>The flying rewards played through the script driver over the real game, from saved ships.</summary>
[IsolatedGame(StartFirst = true)]
public sealed class FlyingRewardScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Runs the kept script with its dump placeholders pointed into the data folder; the parsed dumps by name.</summary>
    Dictionary<string, JsonElement> Run(string file, string save, params string[] dumps) => RunWithShip(file, save, null, dumps);

    /// <summary>
    /// A null cruise leaves the new data folder without a cruise file, so only the game save shapes
    /// the ship.
    /// </summary>
    Dictionary<string, JsonElement> RunWithShip(string file, string save, string? cruise, params string[] dumps)
    {
        _f.WriteFile(GameHandler.GameDataFile, save);
        if (cruise != null) _f.WriteFile(GameHandler.CruiseFile, cruise);
        // Every video watched to its end, as a player would.
        var runtime = _f.Launch(services => ((TestAdsNetwork)services.Ads).AutoComplete = true);
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", file));
        // The dump name serves as both placeholder and file name: "{after}" in the script becomes
        // the path of after.json in the data folder.
        foreach (var d in dumps) text = text.Replace("{" + d + "}", Path.Combine(_f.DataDir, d + ".json"));
        var stderr = new StringWriter();
        int code = new ScriptDriver(runtime, new HeadlessHost(), stderr).RunText(text);
        // The driver's error text becomes the failure message, so a failed script step can be read
        // from the test result.
        Assert.True(code == 0, stderr.ToString());
        return dumps.ToDictionary(d => d, d =>
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_f.DataDir, d + ".json")));
            // The clone outlives the document, which is disposed as this lambda returns.
            return doc.RootElement.Clone();
        });
    }

    static double Money(JsonElement dump)
    {
        var m = dump.GetProperty("gameData").GetProperty("money");
        // Money is stored as a mantissa and a power of ten: Value 0.5 with Exp 3 gives 500.
        return m.GetProperty("Value").GetDouble() * Math.Pow(10, m.GetProperty("Exp").GetInt32());
    }

    [Fact]
    public void A_money_reward_with_12_passengers_earning_20_each_pays_3600_after_the_ad()
    {
        var dumps = Run("flying_reward_money.script", FlyingRewardPayoutTests.SavedGame(12, 20, 20), "before", "after");
        var before = dumps["before"];
        var after = dumps["after"];

        var live = before.GetProperty("flyingRewards").EnumerateArray().Single();
        Assert.Equal("time_money", live.GetProperty("id").GetString());
        Assert.InRange(live.GetProperty("distanceTravelled").GetSingle(), 1f, 10f);
        Assert.InRange(live.GetProperty("path").GetInt32(), 0, 3);
        Assert.Empty(after.GetProperty("flyingRewards").EnumerateArray());

        // The tap takes two frames; the one-second loop (240 a second) may pay once in between.
        double gained = Money(after) - Money(before);
        // 12 passengers at 20 earn 240 a second; the reward is 15 times that, 3600, and one extra
        // tick makes 3840.
        Assert.Contains(Math.Round(gained), new[] { 3600.0, 3840.0 });
        var popup = after.GetProperty("popups").EnumerateArray().Single();
        Assert.Equal("FREE REWARD", popup.GetProperty("title").GetString());
        Assert.Equal("You got 3.6K $", popup.GetProperty("message").GetString());
        var events = after.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("RV:rv_flying_money", events);
    }

    [Fact]
    public void A_passenger_reward_of_25_on_a_full_10_seat_ship_leaves_35_seats_and_34_passengers()
    {
        // Full and sailing: a full ship at port is mended into one that leaves.
        var after = RunWithShip("flying_reward_passengers.script", FlyingRewardPayoutTests.SavedGame(10, 10, 20), """{"shipStateInData":1}""", "after")["after"];
        // The reward of 25 raises the 10 seats to 35, while the passengers stop one short of full.
        var info = after.GetProperty("gameData").GetProperty("passangerInfo");
        Assert.Equal(35, info.GetProperty("maxPassengers").GetInt32());
        Assert.Equal(34, info.GetProperty("currentPassengers").GetInt32());
        Assert.Empty(after.GetProperty("popups").EnumerateArray());
        var events = after.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("RV:rv_flying_passengers", events);
    }
}
