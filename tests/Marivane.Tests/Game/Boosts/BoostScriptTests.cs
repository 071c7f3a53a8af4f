/*
 * Plays stored boost scripts against a headless runtime with the desktop services and checks the
 * JSON dumps they write. Run builds the runtime on the fixture's directories, loads the first
 * scene, fills the dump paths into the script text, executes it and returns the parsed dumps by
 * name. The small readers below Run pick states, times and money out of a dump. Saved files have
 * to be written before Run, because the game it starts loads them. The tests compare dumps with
 * each other, so their expectations follow from differences in time and money.
 */
using System.Text.Json;
using Marivane.Content;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Desktop.Services;
using Marivane.Engine;
using Marivane.Ship;

namespace Marivane.Tests.Game.Boosts;

/// <summary>
/// The kept boost scripts, run headless through the script driver over the desktop services,
/// as the command line runs them (the rewarded video is the desktop overlay, closed by the script).
/// </summary>
[IsolatedGame]
public sealed class BoostScriptTests : IDisposable
{
    /// <summary>
    /// Supplies the data and assets directories and their cleanup; the game under test is the
    /// separate runtime built in Run.
    /// </summary>
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Runs the script with each "{name}" replaced by a dump path; returns the dumps by name.</summary>
    Dictionary<string, JsonElement> Run(string file, params string[] dumps)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = _f.DataDir,
            AssetsDirectory = _f.AssetsDir,
            Seed = 1,
            Services = DesktopServices.Create(_f.DataDir),
        });
        // The ads attach to a finished runtime, and the scenes must be registered before one can
        // be loaded by index, so this order matters.
        DesktopServices.AttachAds(runtime);
        GameScenes.Register(runtime);
        runtime.Scenes.LoadScene(0);

        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", file));
        // For the name "boosts", the text {boosts} in the script becomes the path of boosts.json
        // in the data directory, where the result is read back below.
        foreach (var name in dumps) text = text.Replace("{" + name + "}", _f.PathOf(name + ".json"));
        var stderr = new StringWriter();
        int code = new ScriptDriver(runtime, new HeadlessHost(), stderr).RunText(text);
        // A non-zero exit code fails the test with whatever the driver wrote to its error output.
        Assert.True(code == 0, stderr.ToString());
        // A dump the script did not write makes ReadAllText throw here. Clone detaches each root
        // element from its JsonDocument.
        return dumps.ToDictionary(n => n, n => JsonDocument.Parse(File.ReadAllText(_f.PathOf(n + ".json"))).RootElement.Clone());
    }

    static JsonElement Boost(JsonElement dump, string name) => dump.GetProperty("boosts").GetProperty(name);

    static string State(JsonElement dump, string name) => Boost(dump, name).GetProperty("speedState").GetString()!;

    static double Money(JsonElement dump)
    {
        // Amounts are stored as a mantissa and a power of ten: Value 1.5 with Exp 3 is 1500.
        var money = dump.GetProperty("gameData").GetProperty("money");
        return money.GetProperty("Value").GetDouble() * Math.Pow(10, money.GetProperty("Exp").GetInt32());
    }

    static double Time(JsonElement dump) => dump.GetProperty("time").GetDouble();

    [Fact]
    public void The_store_greys_what_is_worth_nothing_and_both_boosts_run_over_the_hud()
    {
        var d = Run("hud_store_boosts.script", "boosts")["boosts"];
        Assert.Equal(2, d.GetProperty("earningMul").GetDouble());
        Assert.Equal(2, d.GetProperty("speedMul").GetDouble());
        Assert.Equal("Running", State(d, SpeedView.NodeName));
        Assert.Equal("Running", State(d, SpeedViewRV.NodeName));
        // Nothing was spent on the greyed offers.
        Assert.Equal(20, d.GetProperty("gameData").GetProperty("diamonds").GetInt32());
    }

    [Fact]
    public void Both_offers_appear_15_s_after_the_main_scene_starts_and_not_before()
    {
        var d = Run("boosts_offers.script", "start", "before", "after");
        foreach (var name in new[] { SpeedView.NodeName, SpeedViewRV.NodeName })
        {
            Assert.Equal("InCoolDownMode", State(d["start"], name));
            // When the scene (and with it the widget) started, from the wait left at the first dump.
            double started = Time(d["start"]) - (15 - Boost(d["start"], name).GetProperty("coolDownTime").GetDouble());
            // A dump at 0.5 s with 14.8 s of wait left puts the start at 0.5 - 0.2 = 0.3 s. The
            // later checks count from that moment and not from the runtime's time zero.
            Assert.InRange(started, 0.0, 1.0);
            Assert.Equal("InCoolDownMode", State(d["before"], name));
            Assert.InRange(Time(d["before"]) - started, 14.5, 15);
            Assert.Equal("ReadyToDisplayAd", State(d["after"], name));
            Assert.InRange(Time(d["after"]) - started, 15, 15.6);
            // An offer on screen doubles nothing until it is taken.
            Assert.Equal(1, d["after"].GetProperty(name == SpeedView.NodeName ? "earningMul" : "speedMul").GetDouble());
        }
    }

    [Fact]
    public void Taking_the_earning_boost_doubles_each_second_of_income_for_30_s()
    {
        // Ten passengers at port earn every second, which makes the income measurable in the money
        // differences below.
        _f.WriteFile("/gameData.dat", BoostGame.DockedWithPassengers);
        var d = Run("boosts_earning.script", "taken", "ten", "near", "ended", "later");
        var info = d["taken"].GetProperty("gameData").GetProperty("passangerInfo");
        var perPassenger = info.GetProperty("EarningPP");
        double income = info.GetProperty("currentPassengers").GetInt32()
                        * perPassenger.GetProperty("Value").GetDouble() * Math.Pow(10, perPassenger.GetProperty("Exp").GetInt32());
        // With an income of zero the money comparisons below would hold without proving anything.
        Assert.True(income > 0);

        Assert.Equal("Running", State(d["taken"], SpeedView.NodeName));
        Assert.Equal(2, d["taken"].GetProperty("earningMul").GetDouble());
        Assert.Contains("RV:rv_2x_earning", d["taken"].GetProperty("analytics").EnumerateArray().Select(e => e.GetString()));
        // Ten seconds of it: ten payments of twice the income.
        Assert.Equal(10 * 2 * income, Money(d["ten"]) - Money(d["taken"]), income * 1e-6);
        Assert.Equal("Running", State(d["near"], SpeedView.NodeName));
        // Nineteen doubled payments are expected between these dumps, give or take one, since a
        // payment may fall on either side of a dump.
        Assert.Equal(2 * 19 * income, Money(d["near"]) - Money(d["ten"]), 2 * income + income * 1e-6);

        Assert.Equal("InCoolDownMode", State(d["ended"], SpeedView.NodeName));
        Assert.Equal(1, d["ended"].GetProperty("earningMul").GetDouble());
        // After the end, ten seconds bring ten single payments, so the doubling stops together
        // with the state.
        Assert.Equal(10 * income, Money(d["later"]) - Money(d["ended"]), income * 1e-6);
        // The speed boost was left alone.
        Assert.NotEqual("Running", State(d["later"], SpeedViewRV.NodeName));
        Assert.Equal(1, d["ten"].GetProperty("speedMul").GetDouble());
    }

    [Fact]
    public void A_boost_saved_with_20_s_left_resumes_with_1_s()
    {
        _f.WriteFile("/gameData.dat", BoostGame.DockedWithPassengers);
        // With three dollar signs only triple braces interpolate, so the single and double braces
        // stay as JSON.
        _f.WriteFile("/prefs.json", $$$"""{"{{{SpeedView.Key}}}":{"t":"float","v":20}}""");
        var d = Run("boosts_resume.script", "resumed", "over");

        var resumed = Boost(d["resumed"], SpeedView.NodeName);
        Assert.Equal("Running", resumed.GetProperty("speedState").GetString());
        // The dump falls inside the one resumed second, so neither a full second nor zero may be
        // left.
        Assert.InRange(resumed.GetProperty("currentTimeNormalized").GetDouble(), 0.01, 0.99);
        Assert.Equal(2, d["resumed"].GetProperty("earningMul").GetDouble());
        // Not resumed: the speed boost had nothing saved.
        Assert.Equal("InCoolDownMode", State(d["resumed"], SpeedViewRV.NodeName));

        var over = Boost(d["over"], SpeedView.NodeName);
        Assert.Equal("InCoolDownMode", over.GetProperty("speedState").GetString());
        Assert.Equal(1, d["over"].GetProperty("earningMul").GetDouble());
        // One second after the start it stopped: the 90 s wait has since run down by the rest.
        double ranOutAt = Time(d["over"]) - (90 - over.GetProperty("coolDownTime").GetDouble());
        // The speed widget is still in its first 15 s wait and serves as the clock for the start.
        // A dump at 3 s with 88.3 s and 12.3 s left gives an end at 1.3 s and a start at 0.3 s,
        // one second apart.
        double started = Time(d["over"]) - (15 - Boost(d["over"], SpeedViewRV.NodeName).GetProperty("coolDownTime").GetDouble());
        Assert.InRange(ranOutAt - started, 0.95, 1.1);
    }
}
