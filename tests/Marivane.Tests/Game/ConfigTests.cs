/*
 * Tests how configuration texts from the assets folder become the live static settings in
 * GameConfig and ZenGameConfigManager. Most tests make a TempConfigAssets folder, which also binds
 * LocalDataManager to it, then run one entry's RemoveFirebase or a list of entries from
 * RemoteConfigs. The results are compared with fresh defaults through FieldDiff, and the captured
 * log with the expected errors. Settings and bound store are static, so the test class resets them
 * before and after a test. Log capture has to begin before the call whose messages are checked.
 */
using System.Collections;
using System.Reflection;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.Services;
using Marivane.TileMatch;

namespace Marivane.Tests.Game;

/// <summary>A temp assets folder with only the configuration texts a test puts there.</summary>
internal sealed class TempConfigAssets : IDisposable
{
    /// <summary>
    /// The real configuration texts, taken from beside the test binaries; WithPackaged copies from
    /// here, and the entry order test looks up its files here.
    /// </summary>
    public static readonly string PackagedConfig = Path.Combine(AppContext.BaseDirectory, "assets", "config");

    /// <summary>
    /// Binds the store while the folder is still empty. With and WithPackaged add files afterwards,
    /// so the tests rely on the store finding files that appear after it was made.
    /// </summary>
    public TempConfigAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "marivane-tests", "config-" + Guid.NewGuid().ToString("N"));
        // The store gets Root, while the texts go one level down in "config", the folder that also
        // shows up in the message for a missing text.
        Directory.CreateDirectory(Path.Combine(Root, "config"));
        LocalDataManager.Bind(new ResourceStore(Root));
    }

    public string Root { get; }

    /// <summary>
    /// Returns the same instance so calls can be chained inside a using declaration. Writing the
    /// same name twice replaces the earlier text.
    /// </summary>
    public TempConfigAssets With(string fileName, string text)
    {
        File.WriteAllText(Path.Combine(Root, "config", fileName), text);
        return this;
    }

    /// <summary>
    /// File.Copy without the overwrite flag throws if the name is already in the folder, so a
    /// packaged file cannot follow a With call for the same name.
    /// </summary>
    public TempConfigAssets WithPackaged(params string[] fileNames)
    {
        foreach (var f in fileNames) File.Copy(Path.Combine(PackagedConfig, f), Path.Combine(Root, "config", f));
        return this;
    }

    public void Dispose()
    {
        // Unbinding comes before the delete, so LocalDataManager is not left pointing at a folder
        // that is gone.
        LocalDataManager.Unbind();
        // Cleaning up is best effort: a locked or protected file leaves the folder in temp instead
        // of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Compares two records member by member (public fields, arrays and lists element-wise).</summary>
internal static class FieldDiff
{
    /// <summary>
    /// An empty list means equal. Paths start with the expected value's type name, which gives
    /// lines such as "GameValues.default_initial_money: 500 != 1000"; with a null expected value
    /// the path starts empty.
    /// </summary>
    public static List<string> Of(object? expected, object? actual)
    {
        var diffs = new List<string>();
        Walk(expected, actual, expected?.GetType().Name ?? "", diffs);
        return diffs;
    }

    /// <summary>
    /// Recursive, and each branch either returns or goes down one level. Visited objects are not
    /// remembered, so the compared values must not contain cycles.
    /// </summary>
    static void Walk(object? e, object? a, string path, List<string> diffs)
    {
        // Two nulls are equal, and one null against a value is a single difference. The rest of
        // the method can then rely on both being present.
        if (e is null || a is null)
        {
            if (e is not null || a is not null) diffs.Add($"{path}: {e ?? "null"} != {a ?? "null"}");
            return;
        }
        var t = e.GetType();
        // Runtime types must match exactly, so a subclass counts as a difference. The cast to
        // IList and the field reads below depend on this.
        if (t != a.GetType())
        {
            diffs.Add($"{path}: type {t.Name} != {a.GetType().Name}");
            return;
        }
        // Leaf values use Equals, so floats are compared without a tolerance.
        if (t.IsPrimitive || t.IsEnum || e is string)
        {
            if (!e.Equals(a)) diffs.Add($"{path}: {e} != {a}");
            return;
        }
        // Strings are sequences too, but have already returned above. Lists are excluded so that
        // the recursive call, which passes two List<object>, moves on to the next branch instead
        // of coming back here for ever.
        if (e is IEnumerable es and not IList && a is IEnumerable ae)
        {
            // Other sequences (a level's map list) compare by their items.
            Walk(es.Cast<object>().ToList(), ae.Cast<object>().ToList(), path, diffs);
            return;
        }
        if (e is IList el)
        {
            var al = (IList)a;
            // A length difference is noted and the shared items are still compared: three items
            // against two give the count line plus any differences at [0] and [1].
            if (el.Count != al.Count) diffs.Add($"{path}: {el.Count} items != {al.Count}");
            for (int i = 0; i < Math.Min(el.Count, al.Count); i++) Walk(el[i], al[i], $"{path}[{i}]", diffs);
            return;
        }
        // Only public instance fields are walked; properties and private state take no part in the
        // comparison.
        var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // A type without public fields falls back to its own Equals, which for a class that does
        // not override it means the same reference.
        if (fields.Length == 0)
        {
            if (!e.Equals(a)) diffs.Add($"{path}: {e} != {a}");
            return;
        }
        foreach (var f in fields) Walk(f.GetValue(e), f.GetValue(a), path + "." + f.Name, diffs);
    }
}

[IsolatedGame]
public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// Start of the message an entry logs when it refuses its text. The reason and the entry's type
    /// name come after it, so tests check the start and the end separately.
    /// </summary>
    const string Prefix = "Remote config, Invalid Data \n";

    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so each one starts from the
    /// built-in values with no store bound.
    /// </summary>
    public ConfigTests()
    {
        GameConfig.ResetToDefaults();
        ZenGameConfigManager.ResetToDefaults();
        LocalDataManager.Unbind();
    }

    public void Dispose()
    {
        GameConfig.ResetToDefaults();
        ZenGameConfigManager.ResetToDefaults();
        LocalDataManager.Unbind();
    }

    /// <summary>The class members of the holder, read live, with a fresh default for each.</summary>
    static readonly (string Name, Func<object> Read, Func<object> Fresh)[] ClassMembers =
    [
        ("levelUpMechanismConfig", () => GameConfig.levelUpMechanismConfig, () => new LevelUpMechanismConfig()),
        ("earning2XConfig", () => GameConfig.earning2XConfig, () => new Earning2xConfig()),
        ("speed2XConfig", () => GameConfig.speed2XConfig, () => new Speed2xConfig()),
        ("upgradesConfig", () => GameConfig.upgradesConfig, () => new UpgradesConfig()),
        ("rewardConfig", () => GameConfig.rewardConfig, () => new RewardConfig()),
        ("gameValue", () => GameConfig.gameValue, () => new GameValues()),
        ("passengersConfig", () => GameConfig.passengersConfig, () => new PassengersConfig()),
        ("narrativeConfig", () => GameConfig.narrativeConfig, () => new NarrativeConfig()),
        ("passengerModeConfig", () => GameConfig.passengerModeConfig, () => new PassengerModeConfig()),
    ];

    /// <summary>
    /// Copies the errors logged so far into a list; warnings and later messages are not in it.
    /// </summary>
    static List<LogEntry> Errors(LogCapture log) => log.Entries.Where(e => e.Level == LogLevel.Error).ToList();

    /// <summary>
    /// Checks the values first, then damages three settings and expects ResetToDefaults to bring
    /// them back.
    /// </summary>
    [Fact]
    public void BuiltInDefaultsAreTheDocumentedValues()
    {
        // A few spot values a typo in the holder would change; the packaged texts are checked against the holder below.
        Assert.Equal(AdsManager.AdsConfig.GetDefault(), GameConfig.adsSettings);
        Assert.Equal(5, GameConfig.diamonds_on_levelup);
        Assert.False(GameConfig.treasure_no_thnx_enable);
        Assert.Equal("level_up_system", LevelUpMechanismConfig.KEY);
        Assert.Equal(1.678f, GameConfig.gameValue.speed_cost_update_multiplier);
        Assert.Equal(5000000, GameConfig.gameValue.initial_pool_cost.Value);
        Assert.Equal(0, GameConfig.gameValue.initial_pool_cost.Exp);
        Assert.Equal(15, Assert.Single(GameConfig.rewardConfig.freeMoney.rewardInfo));
        Assert.Equal(10f, GameConfig.rewardConfig.freePassenger.speed);
        // A bare RewardData starts at speed 20, while the configured freePassenger overrides it
        // with 10. The flying reward test depends on this difference.
        Assert.Equal(20f, new RewardConfig.RewardData().speed);
        Assert.Equal(1.5f, GameConfig.passengersConfig.increase_passengers_value_on_upgrade_mul);
        Assert.False(GameConfig.narrativeConfig.isActive);

        GameConfig.gameValue.default_initial_money = 1;
        GameConfig.diamonds_on_levelup = 0;
        GameConfig.adsSettings = default;
        GameConfig.ResetToDefaults();
        Assert.Empty(FieldDiff.Of(new GameValues(), GameConfig.gameValue));
        Assert.Equal(5, GameConfig.diamonds_on_levelup);
        Assert.Equal(AdsManager.AdsConfig.GetDefault(), GameConfig.adsSettings);
    }

    /// <summary>
    /// Runs the full list of entries against the runtime's own resources. It guards against a
    /// packaged text and the built-in value in code drifting apart: changing one without the other
    /// fails here.
    /// </summary>
    [Fact]
    public void PackagedTextsReproduceEveryBuiltInDefault()
    {
        using var rt = new TestRuntime();
        LocalDataManager.Bind(rt.Runtime.Resources);
        // Start from values the texts must overwrite, so "applied" and "kept" differ.
        var before = ClassMembers.Select(m => m.Read()).ToArray();
        GameConfig.adsSettings = default;
        GameConfig.diamonds_on_levelup = 0;
        GameConfig.treasure_no_thnx_enable = true;
        ZenGameConfigManager.UpdateConfig(default);
        var wrapper = LevelsScriptableWrapper.CreatePlaceholder();

        using var log = Log.Capture();
        RemoteConfigs.ApplyAll(wrapper);

        // An entry that refuses its text logs an error, so anything above or below Info here means
        // a text was not applied cleanly.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        for (int i = 0; i < ClassMembers.Length; i++)
        {
            var (name, read, fresh) = ClassMembers[i];
            // The defaults and the texts mostly hold equal values, so a field comparison could not
            // tell a kept default from an applied text. A new object reference can.
            Assert.False(ReferenceEquals(before[i], read()), name + " was not replaced from its text");
            var expected = fresh();
            // The packaged story text switches the stories on; all else is the built-in default.
            if (expected is NarrativeConfig narrative) narrative.isActive = true;
            Assert.Empty(FieldDiff.Of(expected, read()));
        }
        Assert.Empty(FieldDiff.Of(AdsManager.AdsConfig.GetDefault(), GameConfig.adsSettings));
        Assert.Equal(5, GameConfig.diamonds_on_levelup);
        Assert.False(GameConfig.treasure_no_thnx_enable);
        Assert.Empty(FieldDiff.Of(ZenGameConfig.Default(), ZenGameConfigManager.Config));

        // Builds a second wrapper from the default table and compares level by level, so the
        // packaged level text and that table have to describe the same levels.
        var fromFallback = LevelsScriptableWrapper.CreatePlaceholder();
        Assert.True(fromFallback.ApplyDefaultTable());
        Assert.True(wrapper.IsDataSet);
        Assert.Equal(LevelsScriptableWrapper.DefaultLevelCount, wrapper.levels.Count);
        Assert.Empty(FieldDiff.Of(fromFallback.levels, wrapper.levels));
    }

    /// <summary>
    /// Runs the entries with most texts absent. The class members must keep their objects, and the
    /// errors must arrive in entry order.
    /// </summary>
    [Fact]
    public void WithoutTheTwelveTextsEveryMemberKeepsItsDefaultAndTwelveErrorsAreLogged()
    {
        // Fourteen entries with two of their own texts present leave twelve to fail.
        // ZenGameLevels.csv matches no entry key, so zengame_level_config is among the twelve even
        // though the wrapper still ends up with its levels.
        using var assets = new TempConfigAssets()
            .WithPackaged("diamonds_on_levelup.txt", "treasure_no_thnx_enable.txt", "ZenGameLevels.csv");
        var before = ClassMembers.Select(m => m.Read()).ToArray();
        ZenGameConfigManager.UpdateConfig(default); // so the fallback to the built-in settings shows
        var wrapper = LevelsScriptableWrapper.CreatePlaceholder();
        var entries = RemoteConfigs.CreateAll(wrapper);

        using var log = Log.Capture();
        // Whatever its name suggests, RemoveFirebase is the call that reads the entry's local text
        // and applies it, or logs an error when it cannot.
        foreach (var entry in entries) entry.RemoveFirebase();

        for (int i = 0; i < ClassMembers.Length; i++)
        {
            // Assert.Same shows the object was not swapped for an equal copy, and the field
            // comparison after it shows the object was not partly filled in either.
            Assert.Same(before[i], ClassMembers[i].Read());
            Assert.Empty(FieldDiff.Of(ClassMembers[i].Fresh(), ClassMembers[i].Read()));
        }
        Assert.Equal(AdsManager.AdsConfig.GetDefault(), GameConfig.adsSettings);
        Assert.Equal(5, GameConfig.diamonds_on_levelup);
        Assert.False(GameConfig.treasure_no_thnx_enable);
        Assert.Empty(FieldDiff.Of(ZenGameConfig.Default(), ZenGameConfigManager.Config));
        Assert.True(wrapper.IsDataSet);
        Assert.Equal(Enumerable.Range(1, LevelsScriptableWrapper.DefaultLevelCount), wrapper.levels.Select(l => l.uniqueLevelId));

        var errors = Errors(log);
        Assert.Equal(12, errors.Count);
        Assert.All(errors, e => Assert.StartsWith(Prefix, e.Message));
        // The expected names come from the same list that was run, minus the two entries whose
        // texts are present, so adding or moving an entry changes the expected order with it.
        var expectedOrder = entries
            .Where(e => e is not RemoteConfigDiamondsOnLevelupValues and not RemoteConfigTreasureNoThnxEnableValues)
            .Select(e => e.GetType().Name).ToList();
        Assert.Equal(12, expectedOrder.Count);
        for (int i = 0; i < 12; i++) Assert.EndsWith(expectedOrder[i], errors[i].Message);
    }

    /// <summary>
    /// Pins both the order of the entries and the resource name each one reads; renaming a key
    /// without renaming its packaged file fails the last check.
    /// </summary>
    [Fact]
    public void EntriesComeInTableOrderWithTheirResourceNames()
    {
        var entries = RemoteConfigs.CreateAll(LevelsScriptableWrapper.CreatePlaceholder(3));
        string[] expected =
        [
            "passengers_values", "game_values_1", "ad_setting", "level_up", "earning_2x", "speed_2x",
            "upgrade_config", "flying_rv_config_v2", "zengame_config", "diamonds_on_levelup",
            "treasure_no_thnx_enable", "zengame_level_config", "narrative_v1", "passenger_game_mode",
        ];
        // GetField without flags finds public members and does not return a static inherited from
        // a base class, and GetRawConstantValue needs a constant. Each entry type therefore has to
        // declare its own public const named key.
        var keys = entries.Select(e => (string)e.GetType().GetField("key")!.GetRawConstantValue()!).ToArray();
        Assert.Equal(expected, keys);
        // The extension is left open because the texts are of several kinds. SingleOrDefault gives
        // null for no file and throws for two, so a key must match exactly one.
        Assert.All(keys, k => Assert.NotNull(Directory.GetFiles(TempConfigAssets.PackagedConfig, k + ".*").SingleOrDefault()));
    }

    /// <summary>
    /// A text with one member is laid over the defaults: the single difference is 500 from a fresh
    /// GameValues against 1000 from the text.
    /// </summary>
    [Fact]
    public void GameValuesWithOnlyTheInitialMoneyKeepEveryPriceAtItsDefault()
    {
        using var assets = new TempConfigAssets().With("game_values_1.json", "{ \"default_initial_money\": 1000 }");
        using var log = Log.Capture();
        new RemoteConfigGameValues().RemoveFirebase();

        Assert.Empty(Errors(log));
        Assert.Equal(1000f, GameConfig.gameValue.default_initial_money);
        Assert.Equal(["GameValues.default_initial_money: 500 != 1000"], FieldDiff.Of(new GameValues(), GameConfig.gameValue));
    }

    /// <summary>
    /// Ad settings follow another rule than the game values: a member left out becomes false or
    /// zero, not its built-in default. The "{}" row shows this best, since the settings held the
    /// defaults before the call and end up all false and zero.
    /// </summary>
    [Theory]
    [InlineData("""{ "isBannerAdActive": true, "isInterstitialAdActive": true, "minTimeGapForBannerAfterGameBoot": 60, "adsActiveTimeAfterGameBoot": 30, "timeGapBetweenTwoInterstitial": 60, "timeGapBetweenInterstitialAndRV": 60 }""",
        false, true, true, 60f, 30f, 60f, 60f)]
    [InlineData("""{ "isAdActive": true, "timeGapBetweenTwoInterstitial": 45.5 }""", true, false, false, 0f, 0f, 45.5f, 0f)]
    [InlineData("{}", false, false, false, 0f, 0f, 0f, 0f)]
    public void AdSettingMembersMissingFromTheTextAreFalseOrZero(string text, bool ad, bool banner, bool interstitial,
        float bannerGap, float activeAfterBoot, float interGap, float interRvGap)
    {
        using var assets = new TempConfigAssets().With("ad_setting.json", text);
        new RemoteConfigAdSetting().RemoveFirebase();
        var expected = new AdsManager.AdsConfig
        {
            isAdActive = ad,
            isBannerAdActive = banner,
            isInterstitialAdActive = interstitial,
            minTimeGapForBannerAfterGameBoot = bannerGap,
            adsActiveTimeAfterGameBoot = activeAfterBoot,
            timeGapBetweenTwoInterstitial = interGap,
            timeGapBetweenInterstitialAndRV = interRvGap,
        };
        Assert.Empty(FieldDiff.Of(expected, GameConfig.adsSettings));
    }

    /// <summary>
    /// Top level and nested members behave differently. freePassenger is absent from the text and
    /// keeps its configured values, freeMoney is present and is replaced as a whole, and the
    /// unknown member is ignored without stopping the rest.
    /// </summary>
    [Fact]
    public void FlyingRewardTextReplacesNestedRecordsWhole()
    {
        using var assets = new TempConfigAssets().With("flying_rv_config_v2.json",
            """{ "enable": false, "freeMoney": { "name": "coins", "rewardInfo": [7, 9] }, "unknown": 3 }""");
        new RemoteConfigFlyingRV().RemoveFirebase();

        var r = GameConfig.rewardConfig;
        Assert.False(r.enable);
        // A nested record in the text starts empty, not from the configured default.
        Assert.Equal("coins", r.freeMoney.name);
        Assert.False(r.freeMoney.enable);
        Assert.Equal(0, r.freeMoney.timeFrequency);
        // The member is missing from the text, yet it is 20 and not 0, because a new RewardData
        // sets its speed to 20 itself.
        Assert.Equal(20f, r.freeMoney.speed);
        Assert.Equal([7, 9], r.freeMoney.rewardInfo);
        Assert.Empty(FieldDiff.Of(new RewardConfig().freePassenger, r.freePassenger));
    }

    /// <summary>
    /// Crosses ten keys with six broken texts for sixty rows, then adds single rows for faults that
    /// fit one record alone.
    /// </summary>
    public static TheoryData<string, string> BadJsonCases()
    {
        // Four of the fourteen entries are left out here; of those, the diamonds and treasure
        // entries read plain text and have their own tests with other rules.
        string[] keys =
        [
            "passengers_values", "game_values_1", "ad_setting", "level_up", "earning_2x", "speed_2x",
            "upgrade_config", "flying_rv_config_v2", "narrative_v1", "passenger_game_mode",
        ];
        // Cut-off JSON, null, an array, nothing, a bare string, and an object with wrongly typed
        // members. The last one mixes members of several records, so whichever record reads it
        // meets at least one value it must refuse.
        string[] texts = ["{ \"enable\": ", "null", "[1, 2]", "", "\"text\"", "{ \"enable\": \"yes\", \"timerInSec\": 1.5, \"default_initial_money\": \"many\", \"isAdActive\": 1, \"adBtnActiveTimer\": \"x\", \"isActive\": 2, \"passengerReward\": true, \"default_initial_passengers\": \"ten\", \"level_reward_sec\": \"x\" }"];
        var data = new TheoryData<string, string>();
        foreach (var k in keys)
            foreach (var t in texts)
                data.Add(k, t);
        // Null is refused both for a nested record and for the list inside one, and a bare number
        // is refused for initial_gym_cost.
        data.Add("flying_rv_config_v2", "{ \"freeMoney\": null }");
        data.Add("flying_rv_config_v2", "{ \"freePassenger\": { \"rewardInfo\": null } }");
        data.Add("game_values_1", "{ \"initial_gym_cost\": 5 }");
        // Numbers past the float range read as infinity: refused, like any other bad value.
        data.Add("ad_setting", "{ \"isAdActive\": true, \"timeGapBetweenTwoInterstitial\": 1e39 }");
        data.Add("level_up", "{ \"level_progression_time\": -1e39 }");
        // 1e400 is past even the double range of about 1.8e308, whereas the 1e39 used in the other
        // rows would fit a double but not a float.
        data.Add("game_values_1", "{ \"initialSpeedCost\": { \"Value\": 1e400, \"Exp\": 0 } }");
        data.Add("flying_rv_config_v2", "{ \"freeMoney\": { \"name\": \"money\", \"rewardInfo\": [1], \"speed\": 1e39 } }");
        // Counts a fresh ship cannot have: no seat, negative seats, earnings or growth.
        data.Add("passengers_values", "{ \"default_initial_passengers\": 0 }");
        data.Add("passengers_values", "{ \"default_initial_passengers\": -2147483648 }");
        data.Add("passengers_values", "{ \"default_earning_per_passenger\": -20 }");
        data.Add("passengers_values", "{ \"max_passengers_per_upgrade\": -1 }");
        data.Add("passengers_values", "{ \"default_passenger_without_upgrade\": -2 }");
        data.Add("passengers_values", "{ \"increase_passengers_value_on_upgrade_mul\": -1.5 }");
        return data;
    }

    /// <summary>
    /// A bad text is refused as a whole: one error, and no setting changed, even when other members
    /// of the same text were fine.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadJsonCases))]
    public void BadJsonTextKeepsTheCurrentMemberAndLogsTheEntry(string key, string text)
    {
        using var assets = new TempConfigAssets().With(key + ".json", text);
        // A non-default current value shows it is kept, not reset.
        var adsBefore = new AdsManager.AdsConfig { isAdActive = true, timeGapBetweenTwoInterstitial = 7 };
        GameConfig.adsSettings = adsBefore;
        var before = ClassMembers.Select(m => m.Read()).ToArray();
        // Runs the one entry that owns the key. The folder holds no other text, so running the
        // whole list would add errors that do not belong to this case.
        var entry = RemoteConfigs.CreateAll(LevelsScriptableWrapper.CreatePlaceholder(1))
            .Single(e => (string?)e.GetType().GetField("key")?.GetRawConstantValue() == key);

        using var log = Log.Capture();
        entry.RemoveFirebase();

        var error = Assert.Single(Errors(log));
        Assert.StartsWith(Prefix, error.Message);
        Assert.EndsWith(entry.GetType().Name, error.Message);
        // Prefix and type name alone would pass the two checks above, so the length shows that a
        // reason stands between them.
        Assert.True(error.Message.Length > Prefix.Length + entry.GetType().Name.Length, "the error's message is missing");
        // Checks the other members as well as the one under test, so an entry that writes to the
        // wrong member is caught. The ad settings are not in ClassMembers and are checked on their
        // own.
        for (int i = 0; i < ClassMembers.Length; i++) Assert.Same(before[i], ClassMembers[i].Read());
        Assert.Equal(adsBefore, GameConfig.adsSettings);
    }

    /// <summary>
    /// Surrounding white space is accepted and zero is a valid count. Negative numbers, fractions
    /// and 99999999999, which is past the int limit of 2147483647, keep the current value; a null
    /// row writes no file at all.
    /// </summary>
    [Theory]
    [InlineData("12", 12, false)]
    [InlineData(" 7\r\n", 7, false)]
    [InlineData("0", 0, false)]
    [InlineData("abc", 42, true)]
    [InlineData("1.5", 42, true)]
    [InlineData("", 42, true)]
    [InlineData("-3", 42, true)]
    [InlineData("99999999999", 42, true)]
    [InlineData(null, 42, true)]
    public void DiamondsOnLevelUpTextOrTheCurrentValue(string? text, int expected, bool logsError)
    {
        using var assets = new TempConfigAssets();
        if (text != null) assets.With("diamonds_on_levelup.txt", text);
        // 42 is neither the built-in 5 nor a number in any row, so finding it afterwards means the
        // value was kept.
        GameConfig.diamonds_on_levelup = 42;

        using var log = Log.Capture();
        new RemoteConfigDiamondsOnLevelupValues().RemoveFirebase();

        Assert.Equal(expected, GameConfig.diamonds_on_levelup);
        var errors = Errors(log);
        if (logsError)
        {
            var e = Assert.Single(errors);
            Assert.StartsWith(Prefix, e.Message);
            Assert.EndsWith(nameof(RemoteConfigDiamondsOnLevelupValues), e.Message);
        }
        else Assert.Empty(errors);
    }

    /// <summary>
    /// An unreadable word is handled differently from a missing file: "yes" sets the flag to false
    /// with a warning, while no file keeps the current flag and logs an error. The last row starts
    /// at true because the built-in value is false, so a reset would show.
    /// </summary>
    [Theory]
    [InlineData("TRUE", false, true, false, false)]
    [InlineData(" true\r\n", false, true, false, false)]
    [InlineData("False", true, false, false, false)]
    [InlineData("yes", true, false, false, true)]
    [InlineData("1", true, false, false, true)]
    [InlineData(null, true, true, true, false)]
    public void TreasureNoThanksFlag(string? text, bool start, bool expected, bool logsError, bool logsWarning)
    {
        using var assets = new TempConfigAssets();
        if (text != null) assets.With("treasure_no_thnx_enable.txt", text);
        GameConfig.treasure_no_thnx_enable = start;

        using var log = Log.Capture();
        new RemoteConfigTreasureNoThnxEnableValues().RemoveFirebase();

        Assert.Equal(expected, GameConfig.treasure_no_thnx_enable);
        Assert.Equal(logsError, log.Contains(LogLevel.Error, Prefix));
        Assert.Equal(logsWarning, log.Contains(LogLevel.Warning, "treasure_no_thnx_enable"));
    }

    /// <summary>
    /// Text other than true or false gives false without an exception, unlike GetDataAsInt, which
    /// throws FormatException for text it cannot read.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData(" TRUE\n", true)]
    [InlineData("tRuE", true)]
    [InlineData("False", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData("true false", false)]
    public void GetDataAsBoolParsesTrueOrFalseInAnyCase(string text, bool expected)
    {
        using var assets = new TempConfigAssets().With("flag.txt", text);
        Assert.Equal(expected, LocalDataManager.GetDataAsBool("flag"));
    }

    [Fact]
    public void LocalDataManagerReadsByNameAndFailsClearly()
    {
        // Has to run before the folder below is made, because creating it binds the store and this
        // line checks a read with none bound.
        Assert.Throws<InvalidOperationException>(() => LocalDataManager.GetDataAsString("ad_setting"));

        // The files differ in extension but are asked for by bare name. For whole numbers a
        // leading sign and trailing space pass, while a fraction or a thousands separator does
        // not.
        using var assets = new TempConfigAssets()
            .With("table.csv", "a,b\n1,2\n").With("count.txt", "+17 ").With("half.txt", "1.5").With("dec.txt", "1,000");
        Assert.Equal("a,b\n1,2\n", LocalDataManager.GetDataAsString("table"));
        Assert.Equal(17, LocalDataManager.GetDataAsInt("count"));
        Assert.Throws<FormatException>(() => LocalDataManager.GetDataAsInt("half"));
        Assert.Throws<FormatException>(() => LocalDataManager.GetDataAsInt("dec"));

        // The message has to name the config path that was looked for, and the bool and int
        // readers let the same exception through instead of returning a default.
        var missing = Assert.Throws<FileNotFoundException>(() => LocalDataManager.GetDataAsString("nothing_here"));
        Assert.Contains("config/nothing_here", missing.Message);
        Assert.Throws<FileNotFoundException>(() => LocalDataManager.GetDataAsBool("nothing_here"));
        Assert.Throws<FileNotFoundException>(() => LocalDataManager.GetDataAsInt("nothing_here"));
    }
}
