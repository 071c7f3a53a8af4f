/*
 * Launches the whole game without a window, plays a story script through ScriptDriver and checks
 * the JSON state dumps the script leaves behind. Run is the common path: it starts the game of the
 * current fixture, joins way_in.script with the test's own script, fills in the placeholders,
 * executes the text and returns the final dump. Tests then read the intermediate dumps by name and
 * compare money, diamonds, popups and analytics between two moments. Whatever shapes the start,
 * such as saved prefs or damaged assets, must be in place before Run, because Run launches the
 * game.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Narrative;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Narrative;

/// <summary>
/// The stories in the whole game, driven by scripts through the script driver: two voyages to
/// the second departure (story/way_in.script), then the narrative button, a story, its reward.
/// </summary>
[IsolatedGame]
public sealed class StoryScriptTests : IDisposable
{
    /// <summary>
    /// Not readonly: the broken-asset test swaps in a fixture built on its own asset folder, and
    /// Run and Dump must then follow the new one.
    /// </summary>
    GameFixture _f = new();
    /// <summary>
    /// Stays null unless a test copied the packaged assets; Dispose deletes the folder when it is
    /// set.
    /// </summary>
    string? _assets;

    public void Dispose()
    {
        // The fixture goes first, so the asset folder is deleted after the game that was started
        // on it.
        _f.Dispose();
        if (_assets != null) Directory.Delete(_assets, true);
    }

    string Dump(string name) => Path.Combine(_f.DataDir, name + ".json");

    static JsonElement Read(string path)
    {
        // The clone outlives the document, which is disposed on return; an element taken straight
        // from it would throw when a test reads it later.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    /// <summary>Runs way_in then <paramref name="script"/>, its {names} replaced; the final dump.</summary>
    JsonElement Run(string script, Action<PlatformServices>? configure = null, Dictionary<string, string>? values = null)
    {
        var runtime = _f.Launch(configure);
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string folder = Path.Combine(AppContext.BaseDirectory, "Scripts", "story");
        string text = File.ReadAllText(Path.Combine(folder, "way_in.script")) + File.ReadAllText(Path.Combine(folder, script));
        // The caller's values go in before the dump paths, so a value may itself hold a
        // placeholder such as {dump_noad} and still get it resolved by the next line.
        foreach (var (key, value) in values ?? new()) text = text.Replace("{" + key + "}", value);
        // The braces are part of the search text, so {dump} does not match the beginning of
        // {dump_start}.
        foreach (var name in new[] { "dump", "dump_start", "dump_branch", "dump_reward", "dump_noad" }) text = text.Replace("{" + name + "}", Dump(name));
        int code = driver.RunText(text);
        // The driver's error output becomes the failure message, so a failed script step shows up
        // in the test result instead of a bare exit code.
        Assert.True(code == 0, stderr.ToString());
        return Read(Dump("dump"));
    }

    static double Money(JsonElement root)
    {
        // Money is dumped as a mantissa and a power of ten: a Value of 7.2 with an Exp of 3 gives
        // 7200.
        var money = root.GetProperty("gameData").GetProperty("money");
        return money.GetProperty("Value").GetDouble() * Math.Pow(10, money.GetProperty("Exp").GetInt32());
    }

    static int Diamonds(JsonElement root) => root.GetProperty("gameData").GetProperty("diamonds").GetInt32();
    static JsonElement Story(JsonElement root) => root.GetProperty(NarativeIntegration.DumpKey);
    static string[] Analytics(JsonElement root) => root.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()!).ToArray();
    /// <summary>
    /// A dump without the currentLevel pref counts as level 1, so level differences also work for a
    /// player who has not gained one yet.
    /// </summary>
    static int Level(JsonElement root) => root.GetProperty("prefs").TryGetProperty("currentLevel", out var l) ? l.GetInt32() : 1;

    /// <summary>
    /// Builds the configure step that Run hands to Launch, so the ad network is set up as part of
    /// the launch. The cast requires the fixture's ad service to be a TestAdsNetwork.
    /// </summary>
    static Action<PlatformServices> Ads(bool available) => services =>
    {
        var ads = (TestAdsNetwork)services.Ads;
        ads.AutoComplete = true;
        ads.SetRewardedAvailable(available);
    };

    /// <summary>
    /// The same script runs for both buttons, with {claim} naming the one to press. The video row
    /// expects five times the money (36000 against 7200) and three times the diamonds (15 against
    /// 5).
    /// </summary>
    [Theory]
    [InlineData("NarrativeRewardPopup/noThnxBtn", 7200d, 5, false)]
    [InlineData("NarrativeRewardPopup/rvBtn", 36000d, 15, true)]
    public void The_first_story_plays_its_branch_and_both_claims_pay_as_offered(string claim, double pays, int diamonds, bool video)
    {
        var end = Run("play.script", Ads(true), new() { ["claim"] = claim });
        var start = Read(Dump("dump_start"));
        var branch = Read(Dump("dump_branch"));
        var reward = Read(Dump("dump_reward"));

        Assert.Equal("timeline:0", Story(start).GetProperty("currentTimeline").GetString());
        Assert.Equal("passport", Story(start).GetProperty("levelID").GetString());
        Assert.Equal("CantNotRun", Story(start).GetProperty("canShipRunState").GetString());
        Assert.Equal("timeline:1", Story(branch).GetProperty("currentTimeline").GetString());
        Assert.Equal("Type1", Story(branch).GetProperty("signalFlag").GetString());

        // The reward is open over the voyage; the counter advanced and the level was logged before it did.
        Assert.False(Story(reward).GetProperty("running").GetBoolean());
        Assert.Equal("CanRun", Story(reward).GetProperty("canShipRunState").GetString());
        Assert.Equal(1, reward.GetProperty("prefs").GetProperty(NarativeIntegration.LevelIndexKey).GetInt32());
        Assert.Contains(reward.GetProperty("popups").EnumerateArray(), p => p.GetProperty("title").GetString() == NarrativeRewardPopup.Heading);
        var events = Analytics(reward);
        Assert.Equal(1, events.Count(e => e == "Game:Narrative_Start:Lvl_000"));
        Assert.Equal(1, events.Count(e => e == "Game:Narrative_End:Lvl_000"));

        // The claim: its money on top of what the ship earned meanwhile, its diamonds, a level.
        double earned = Money(end) - Money(reward);
        // The ship goes on earning between the two dumps, so the gain may exceed the reward by up
        // to 1200: a plain claim passes for a gain from 7200 to 8400, and a missing or doubled
        // payout fails.
        Assert.InRange(earned - pays, 0, 240 * 5);
        Assert.Equal(diamonds, Diamonds(end) - Diamonds(reward));
        Assert.Equal(Level(reward) + 1, Level(end));
        Assert.DoesNotContain(end.GetProperty("popups").EnumerateArray(), p => p.GetProperty("title").GetString() == NarrativeRewardPopup.Heading);
        // Checked in both directions: the video claim must log the rewarded event, and the plain
        // claim must not.
        Assert.Equal(video, Analytics(end).Contains(NarrativeRewardPopup.RewardedEvent));
        // The game switched interstitials off when it started: closing the reward shows none.
        Assert.DoesNotContain(NarrativeRewardPopup.InterstitialEvent, Analytics(end));
    }

    [Fact]
    public void The_number_keys_give_the_answers_and_the_story_ends_with_its_reward()
    {
        var end = Run("keys.script", Ads(true));
        var branch = Read(Dump("dump_branch"));
        // 2 took the second answer: the lounge's branch.
        Assert.Equal("timeline:2", Story(branch).GetProperty("currentTimeline").GetString());
        var reward = Read(Dump("dump_reward"));
        Assert.Equal(1, reward.GetProperty("prefs").GetProperty(NarativeIntegration.LevelIndexKey).GetInt32());
        Assert.Equal(1, Analytics(end).Count(e => e == "Game:Narrative_End:Lvl_000"));
        // The plain reward of 7200 plus at most 1200 of ship earnings, so a video payout of 36000
        // would fail here.
        Assert.InRange(Money(end) - Money(reward), 7200d, 7200d + 240 * 5);
    }

    [Fact]
    public void Without_a_video_the_video_claim_shows_the_no_ad_popup_and_grants_nothing_and_the_plain_claim_still_pays()
    {
        // The value takes the place of one button path but spans several script lines. It begins
        // and ends with a bare path, so the text around {claim} still applies: the video button is
        // tried first, the popup is checked and closed, and the plain button comes last.
        var end = Run("play.script", Ads(false), new()
        {
            ["claim"] = "NarrativeRewardPopup/rvBtn\nwait 0.5\nexpect PopupWithOkBtn/messageText text " + GameConstants.NO_AD_MESSAGE +
                        "\ndump {dump_noad}\nclick PopupWithOkBtn/okBtn\nwait 0.5\nclick NarrativeRewardPopup/noThnxBtn",
        });
        var reward = Read(Dump("dump_reward"));
        var noAd = Read(Dump("dump_noad"));
        // Between these two dumps the video button was pressed without an ad. A gain within the
        // ship's 1200 shows that no reward was paid.
        Assert.InRange(Money(noAd) - Money(reward), 0, 240 * 5);
        Assert.Equal(Diamonds(reward), Diamonds(noAd));
        Assert.Contains(noAd.GetProperty("popups").EnumerateArray(), p => p.GetProperty("title").GetString() == NarrativeRewardPopup.Heading);
        Assert.DoesNotContain(NarrativeRewardPopup.RewardedEvent, Analytics(noAd));
        // Measured from the dump taken after the failed video, so the plain claim must bring its
        // full 7200 and 5 diamonds after the refusal.
        Assert.InRange(Money(end) - Money(noAd) - 7200d, 0, 240 * 5);
        Assert.Equal(5, Diamonds(end) - Diamonds(noAd));
    }

    [Fact]
    public void Leaving_a_story_early_puts_the_voyage_back_without_reward_or_progress()
    {
        var end = Run("leave.script");
        var story = Story(end);
        Assert.False(story.GetProperty("running").GetBoolean());
        Assert.Equal(0, story.GetProperty("levelIndex").GetInt32());
        Assert.Equal("CanRun", story.GetProperty("canShipRunState").GetString());
        Assert.Equal("ShipMoving", end.GetProperty("gameState").GetString());
        Assert.Empty(end.GetProperty("popups").EnumerateArray());
        // Matching the prefix covers the end event of whichever level, not just Lvl_000.
        Assert.DoesNotContain(Analytics(end), e => e.StartsWith("Game:Narrative_End", StringComparison.Ordinal));
        // The ship's world and cameras are back.
        Assert.True(_f.Game.MainCam!.IsActiveAndEnabled);
        Assert.All(_f.Game.shipObjectsToHide, o => Assert.True(o.ActiveSelf, o.Name));
    }

    [Fact]
    public void Once_every_story_is_played_the_button_stays_hidden()
    {
        // Must be written before Run, since the saved index has to be there when the game
        // launches. An index of 3 equals the number of levels asserted below, so no story is left
        // to offer.
        _f.WriteFile("prefs.json", new JsonObject { [NarativeIntegration.LevelIndexKey] = new JsonObject { ["t"] = "int", ["v"] = 3 } }.ToJsonString());
        var end = Run("all_played.script");
        Assert.Equal(3, Story(end).GetProperty("levels").GetInt32());
        Assert.False(Story(end).GetProperty("buttonShown").GetBoolean());
    }

    /// <summary>
    /// Each row damages a private copy of the assets in one way; its text appears in the failure
    /// message to tell the rows apart.
    /// </summary>
    public static TheoryData<string, Action<string>> BrokenAssets => new()
    {
        { "a missing timeline", dir => File.Delete(Path.Combine(dir, "narrative", "timelines", "passport_pool.json")) },
        { "a truncated story", dir => Truncate(Path.Combine(dir, "narrative", "passport.json")) },
        { "a truncated timeline", dir => Truncate(Path.Combine(dir, "narrative", "timelines", "passport_0.json")) },
        { "a story that is not listed", dir => File.Delete(Path.Combine(dir, "narrative", "passport.json")) },
    };

    static void Truncate(string file)
    {
        var text = File.ReadAllText(file);
        // Keeps the first third, rounded down: 300 characters become 100, which leaves the JSON
        // object unclosed and so unparsable.
        File.WriteAllText(file, text[..(text.Length / 3)]);
    }

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_story_that_cannot_be_played_logs_its_error_and_leaves_the_player_on_the_voyage(string what, Action<string> breakIt)
    {
        _assets = GameFixture.CopyPackagedAssets();
        // The damage is done before the new fixture is built on the folder, so the game never sees
        // the intact files. The fixture from the field initializer is disposed first, as Dispose
        // will reach just the new one.
        breakIt(_assets);
        _f.Dispose();
        _f = new GameFixture(_assets);
        // Capturing starts before Run, so errors logged during launch are caught as well as those
        // from the story button.
        using var log = Log.Capture();
        var end = Run("broken.script");
        Assert.True(log.Contains(LogLevel.Error, "NarativeIntegration: story level 0 cannot be played"), what);
        var story = Story(end);
        Assert.False(story.GetProperty("running").GetBoolean());
        // The index stays at 0: a story that fails to load must not count as played.
        Assert.Equal(0, story.GetProperty("levelIndex").GetInt32());
        Assert.Equal("CanRun", story.GetProperty("canShipRunState").GetString());
        Assert.Equal("ShipMoving", end.GetProperty("gameState").GetString());
        Assert.True(_f.Game.MainCam!.IsActiveAndEnabled);
    }
}
