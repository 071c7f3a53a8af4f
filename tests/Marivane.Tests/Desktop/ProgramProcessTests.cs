/*
 * Starts the built program in a separate process and judges it from outside, by exit code, console
 * output and the files it leaves. RunProgram does the starting; the tests hand it a seed or a
 * script and read the state dumps back as JSON. The temporary folder is the child's working
 * directory, so relative names in arguments and scripts land there. The tests without ads compare
 * dumped values to show that a failed video grants nothing.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Marivane.Tests.Desktop;

/// <summary>The built program run as a player or CI runs it: a separate process, headless.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// The name is new for each test instance, so one test cannot pick up the saves of another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", "proc-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before the program starts, because it is the child's working
    /// directory.
    /// </summary>
    public ProgramProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    (int Code, string Out, string Err) RunProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Marivane.Desktop.dll");
        Assert.True(File.Exists(dll), $"the program is built next to the tests: {dll}");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        // The dll has to come first: dotnet takes it as the program to run and passes on what
        // follows as that program's arguments.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the environment of the test run, so a data folder set on the machine
        // is taken out before the start.
        psi.Environment.Remove("MARIVANE_DATA_DIR");
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If nobody emptied them, a full pipe would
        // block the child, and the wait below would end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The argument ends child processes too, so none stays behind holding files that
            // Dispose is about to delete.
            p.Kill(true);
            Assert.Fail("the program did not exit within a minute");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_monkey_mode_plays_seeded_and_the_same_seed_over_a_fresh_folder_replays_the_same_run()
    {
        var first = RunProgram("--headless", "--data-dir", "m1", "--seed", "4", "--monkey", "200");
        Assert.True(first.Code == 0, first.Out + first.Err);
        // Single also asserts that exactly one such line is printed. The text is kept untrimmed
        // for the comparison with the second run.
        var report = first.Out.Split('\n').Single(l => l.StartsWith("monkey: seed 4, ", StringComparison.Ordinal));
        Assert.EndsWith("every invariant held", report.TrimEnd());
        var log = File.ReadAllText(Path.Combine(_dir, "m1", "marivane.log"));
        Assert.Contains("monkey step 1: ", log);
        Assert.DoesNotContain("[ERROR]", log);
        Assert.True(File.Exists(Path.Combine(_dir, "m1", "gameData.dat")));

        var second = RunProgram("--headless", "--data-dir", "m2", "--seed", "4", "--monkey", "200");
        // m2 has no saves from the first run, so both start alike. The whole report line must
        // recur, not just the verdict at its end.
        Assert.Contains(report, second.Out);
    }

    [Fact]
    public void A_failing_script_line_exits_2_naming_the_line_and_a_good_script_exits_0_with_stats()
    {
        File.WriteAllText(Path.Combine(_dir, "bad.script"), "# bad\nframes 2\nclick noSuchButton\n");
        var bad = RunProgram("--headless", "--data-dir", "data", "--script", "bad.script");
        Assert.Equal(2, bad.Code);
        Assert.Contains("script:3: click: 'noSuchButton' not found", bad.Err);

        File.WriteAllText(Path.Combine(_dir, "good.script"), "wait 1\nexpect cruiseMoney text 500\ndump state.json\n");
        var good = RunProgram("--headless", "--data-dir", "data", "--script", "good.script", "--seed", "5", "--stats");
        Assert.True(good.Code == 0, good.Err);
        // Waiting 1 second takes 30 frames, and the expect and dump lines add none.
        Assert.Contains("frames: 30", good.Out);
        Assert.Contains("update ms: median", good.Out);
        // The dump is found in the working directory, not in the data folder, because the script
        // names it by a relative path.
        var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "state.json"))).RootElement;
        Assert.Equal("Marivane_Game", dump.GetProperty("scene").GetString());
        Assert.Equal(500, dump.GetProperty("gameData").GetProperty("money").GetProperty("Value").GetDouble());
        // The log and the preference store live in the data directory.
        Assert.True(File.Exists(Path.Combine(_dir, "data", "marivane.log")));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "prefs.json")));
    }

    [Fact]
    public void With_no_ads_the_story_rewards_video_claim_grants_nothing_and_its_plain_claim_still_pays()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Scripts", "story");
        // The two script parts are joined into one, and placeholders choose the branch. The text
        // for {claim} starts with a bare button name, so the script itself must supply the command
        // before it. It tries the video, dumps the state behind the no-ad popup, closes that and
        // takes the plain claim.
        string script = (File.ReadAllText(Path.Combine(folder, "way_in.script")) + File.ReadAllText(Path.Combine(folder, "play.script")))
            .Replace("{claim}", "NarrativeRewardPopup/rvBtn\nwait 0.5\nexpect PopupWithOkBtn/messageText text Ad not available, please try again\n" +
                                "dump noad.json\nclick PopupWithOkBtn/okBtn\nwait 0.5\nclick NarrativeRewardPopup/noThnxBtn")
            .Replace("{dump_start}", "start.json").Replace("{dump_branch}", "branch.json").Replace("{dump_reward}", "reward.json").Replace("{dump}", "end.json");
        File.WriteAllText(Path.Combine(_dir, "story.script"), script);
        var run = RunProgram("--headless", "--no-ads", "--data-dir", "data", "--script", "story.script", "--seed", "2");
        Assert.True(run.Code == 0, run.Err);

        JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, file))).RootElement;
        // Money is stored as a value and a power of ten: a Value of 7.2 with an Exp of 3 is 7200.
        static double Money(JsonElement d) => d.GetProperty("gameData").GetProperty("money").GetProperty("Value").GetDouble() *
                                              Math.Pow(10, d.GetProperty("gameData").GetProperty("money").GetProperty("Exp").GetInt32());
        static int Diamonds(JsonElement d) => d.GetProperty("gameData").GetProperty("diamonds").GetInt32();
        var reward = Read("reward.json");
        var noAd = Read("noad.json");
        var end = Read("end.json");
        // Only the ship's income (240 a second) between the reward opening and the no-ad popup.
        Assert.InRange(Money(noAd) - Money(reward), 0, 240 * 5);
        // Diamonds do not come in with the ship's income, so they must match exactly where money
        // needs a range.
        Assert.Equal(Diamonds(reward), Diamonds(noAd));
        // The plain claim pays 7200. What is left over may be up to 1200, five seconds of income
        // at 240 a second.
        Assert.InRange(Money(end) - Money(noAd) - 7200, 0, 240 * 5);
        Assert.Equal(5, Diamonds(end) - Diamonds(noAd));
        Assert.DoesNotContain(end.GetProperty("analytics").EnumerateArray(), e => e.GetString() == "RV:rv_narrative_end");
    }

    [Fact]
    public void With_no_ads_every_rewarded_offer_says_no_ad_is_available_and_grants_nothing()
    {
        string port = Path.Combine(_dir, "port.json"), sea = Path.Combine(_dir, "sea.json");
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "no_ads.script"))
            .Replace("{port}", port).Replace("{sea}", sea);
        File.WriteAllText(Path.Combine(_dir, "no_ads.script"), script);
        var run = RunProgram("--headless", "--no-ads", "--data-dir", "data", "--script", "no_ads.script", "--seed", "2");
        // A script line that fails gives a nonzero exit code, so this also confirms the
        // expectations written in the script itself.
        Assert.True(run.Code == 0, run.Err);

        // At port with nobody aboard nothing earns, so any grant would show in the money.
        var atPort = JsonDocument.Parse(File.ReadAllText(port)).RootElement;
        var data = atPort.GetProperty("gameData");
        Assert.Equal(500, data.GetProperty("money").GetProperty("Value").GetDouble());
        Assert.Equal(0, data.GetProperty("money").GetProperty("Exp").GetInt32());
        Assert.Equal(20, data.GetProperty("diamonds").GetInt32());
        Assert.Equal(0, data.GetProperty("passangerInfo").GetProperty("currentPassengers").GetInt32());
        Assert.Equal(10, data.GetProperty("passangerInfo").GetProperty("maxPassengers").GetInt32());
        Assert.Equal(1, atPort.GetProperty("earningMul").GetDouble());
        Assert.Equal(1, atPort.GetProperty("speedMul").GetDouble());

        // The dump at sea is judged by level, upgrade counter, speed and diamonds; money is left
        // out here.
        var atSea = JsonDocument.Parse(File.ReadAllText(sea)).RootElement;
        var cruise = atSea.GetProperty("gameData").GetProperty("cruiseInfo");
        Assert.Equal(1, cruise.GetProperty("currentLevel").GetInt32());
        Assert.Equal(0, cruise.GetProperty("currentUpgradeNo").GetInt32());
        Assert.Equal(1, cruise.GetProperty("speed").GetDouble());
        Assert.Equal(20, atSea.GetProperty("gameData").GetProperty("diamonds").GetInt32());
        Assert.Equal(1, atSea.GetProperty("levelUp").GetProperty("currentLevel").GetInt32());
        // A null entry becomes an empty string, so StartsWith below cannot fail on it.
        var events = atSea.GetProperty("analytics").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        Assert.DoesNotContain(events, e => e.StartsWith("RV:", StringComparison.Ordinal));
        // The level-up popup stays open after its failed video.
        Assert.Contains(atSea.GetProperty("popups").EnumerateArray(), p => p.GetProperty("title").GetString() == "LEVEL UP");
    }
}
