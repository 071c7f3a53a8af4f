/*
 * Checks how the tile game's settings and level table are read from text, and what takes over when
 * the text is no use. CSVParser turns a table into rows, and UpdateRCData on
 * LevelsScriptableWrapper matches the rows to its catalogue and leaves the play sequence in
 * levels. RemoteZenGame and RemoteZenLevelGame are tested through RemoveFirebase, with their files
 * put in place by TempConfigAssets beforehand. The settings live in the static
 * ZenGameConfigManager, so they are reset around each test.
 */
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.TileMatch;

namespace Marivane.Tests.Game;

[IsolatedGame]
public sealed class ZenGameConfigTests : IDisposable
{
    /// <summary>
    /// Has no line end of its own: each table adds one before its first row, so the same header
    /// serves LF and CRLF texts.
    /// </summary>
    const string Header = "uniqueLevelId,levelOrder,isLevelEnable,maxCardEasy,maxCardMedium,maxCardHard";
    /// <summary>
    /// Both remote loaders start their error with this and end it with their own class name, which
    /// tells them apart in the log.
    /// </summary>
    const string Prefix = "Remote config, Invalid Data \n";

    // A small fallback table, told apart from any table a test applies by its face counts.
    const string FallbackTable = Header + "\n1,1,True,3,3,3\n2,2,True,3,3,3\n";

    public ZenGameConfigTests()
    {
        ZenGameConfigManager.ResetToDefaults();
        LocalDataManager.Unbind();
    }

    public void Dispose()
    {
        ZenGameConfigManager.ResetToDefaults();
        LocalDataManager.Unbind();
    }

    /// <summary>
    /// The catalogue holds levels 1 to catalogueSize, and rows are matched to it by id. A table
    /// that fails to parse stops here and is not mistaken for an empty sequence.
    /// </summary>
    static LevelsScriptableWrapper Apply(string csv, int catalogueSize)
    {
        var wrapper = LevelsScriptableWrapper.CreatePlaceholder(catalogueSize);
        var table = CSVParser.Parse(csv);
        Assert.NotNull(table);
        wrapper.UpdateRCData(table);
        return wrapper;
    }

    /// <summary>
    /// Each case gives its reason, the table, the catalogue size and the ids expected in play
    /// order. Rows sort by levelOrder, ties keep table order, and a later row for a level replaces
    /// the earlier one. With rows 2, 1, 2 all at order 5, the first row for 2 no longer counts, so
    /// the result is 1, 2. Empty fields are removed before the columns are read, so "2,,1,True"
    /// means level 2 at order 1.
    /// </summary>
    public static TheoryData<string, string, int, int[]> Tables() => new()
    {
        { "sequence by levelOrder, level without a row left out", Header + "\n3,1,True,4,6,8\n1,2,True,4,6,8\n", 3, [3, 1] },
        { "the same with CRLF line ends", Header + "\r\n3,1,True,4,6,8\r\n1,2,True,4,6,8\r\n", 3, [3, 1] },
        { "false in any letter case", Header + "\n1,1,True,4,6,8\n2,2,false,4,6,8\n3,3,FALSE,4,6,8\n4,4,fAlSe,4,6,8\n5,5,TRUE,4,6,8\n6,6,true,4,6,8", 6, [1, 5, 6] },
        { "equal levelOrder keeps table order", Header + "\n2,5,True,4,6,8\n1,5,True,4,6,8\n4,5,True,4,6,8\n3,1,True,4,6,8\n", 4, [3, 2, 1, 4] },
        { "a level named twice is listed once, where its later row puts it", Header + "\n2,5,True,4,6,8\n1,5,True,4,6,8\n2,5,True,4,6,8\n", 2, [1, 2] },
        { "the later row of a level moves it by its order", Header + "\n1,1,True,4,6,8\n2,2,True,4,6,8\n1,3,True,4,6,8\n", 2, [2, 1] },
        { "the later row of a level can take it out", Header + "\n1,1,True,4,6,8\n2,2,True,4,6,8\n1,3,False,4,6,8\n", 2, [2] },
        { "the later row of a level can put it back", Header + "\n1,1,False,4,6,8\n2,2,True,4,6,8\n1,0,True,4,6,8\n", 2, [1, 2] },
        { "rows naming no level are ignored", Header + "\n9,1,True,4,6,8\n0,2,True,4,6,8\n-1,3,True,4,6,8\n2,4,True,4,6,8\n", 2, [2] },
        { "blank lines and surrounding spaces", "\n" + Header + "\n\n 2 , 1 , True ,4,6,8\n   \n\r\n1,0,true,4,6,8\n\n", 2, [1, 2] },
        { "empty fields are dropped", Header + "\n2,,1,True,4,6,8\n1,2,True,,4,6,8,\n", 2, [2, 1] },
        { "header only", Header + "\n", 3, [] },
        { "negative order sorts first", Header + "\n1,3,True,4,6,8\n2,-1,True,4,6,8\n3,0,True,4,6,8", 3, [2, 3, 1] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void LevelTableGivesTheSequence(string because, string csv, int catalogueSize, int[] expected)
    {
        using var log = Log.Capture();
        var wrapper = Apply(csv, catalogueSize);
        // Holds for the table with only a header too: a table can be applied and still give no
        // levels.
        Assert.True(wrapper.IsDataSet, because);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(expected, wrapper.levels.Select(l => l.uniqueLevelId).ToArray());
    }

    [Fact]
    public void CrlfTableParsesTheSameAsLf()
    {
        const string lf = Header + "\n3,1,True,4,6,8\n1,2,False,5,7,9\n2,3,true,10,11,12\n";
        var a = CSVParser.Parse(lf);
        var b = CSVParser.Parse(lf.Replace("\n", "\r\n"));
        Assert.NotNull(a);
        Assert.Equal(3, a.levels.Count);
        Assert.Empty(FieldDiff.Of(a, b));
        Assert.Equal([5, 7, 9], a.levels[1].maxCardValues);
        // The parser keeps disabled rows; they are left out only when the table is applied.
        Assert.False(a.levels[1].isLevelEnable);
    }

    [Fact]
    public void ApplyingRenumbersByPositionAndCopiesTheRowValues()
    {
        var wrapper = new LevelsScriptableWrapper([
            new LevelData { uniqueLevelId = 70, miniLevel = ["a"] },
            new LevelData { uniqueLevelId = 80, miniLevel = ["b", "c"] },
            new LevelData { uniqueLevelId = 90, isLevelEnable = true, levelOrder = 4 },
        ]);
        // Ids are replaced by positions, so 70, 80 and 90 become 1, 2 and 3 and the rows for 2
        // reach the level that was 80. Its order goes to 7, not 9. Level 3 starts enabled at order
        // 4 and ends disabled at order 1, and level 1 has no row, which leaves one level to play.
        var table = CSVParser.Parse(Header + "\n2,9,True,5,7,11\n3,1,False,4,6,8\n2,7,True,6,8,10\n")!;
        wrapper.UpdateRCData(table);

        Assert.Equal([1, 2, 3], wrapper.m_allLevels.Select(l => l.uniqueLevelId));
        var second = wrapper.m_allLevels[1];
        // The later row for level 2 wins; the level is listed once.
        Assert.Equal(7, second.levelOrder);
        Assert.Equal([6, 8, 10], second.maxCardValues);
        // The table has no column for miniLevel, so applying it must leave the value alone.
        Assert.Equal(["b", "c"], second.miniLevel);
        Assert.False(wrapper.m_allLevels[2].isLevelEnable);
        Assert.Equal(1, wrapper.m_allLevels[2].levelOrder);
        // The sequence holds the same object as the catalogue, so a change seen through one list
        // shows in the other.
        Assert.Same(second, Assert.Single(wrapper.levels));

        // The level keeps its own copy of the face counts.
        table.levels[2].maxCardValues[0] = 99;
        Assert.Equal(6, second.maxCardValues[0]);
    }

    /// <summary>
    /// In turn: an id that is no number, a flag that is neither true nor false, a missing column, a
    /// bad last number, a fraction, a number above the int limit of 2147483647, and a row with
    /// nothing left once empty fields are dropped.
    /// </summary>
    [Theory]
    [InlineData("x,1,True,4,6,8")]
    [InlineData("2,1,maybe,4,6,8")]
    [InlineData("2,1,True,4,6")]
    [InlineData("2,1,True,4,6,z")]
    [InlineData("2,1.5,True,4,6,8")]
    [InlineData("2,99999999999,True,4,6,8")]
    [InlineData(",,,")]
    public void BadRowIsLoggedAndSkipped(string badRow)
    {
        using var log = Log.Capture();
        // The bad row sits between two good ones to show that reading goes on after it. It ends in
        // CRLF, so the EndsWith check below also needs the carriage return kept out of the
        // message.
        var table = CSVParser.Parse(Header + "\n1,1,True,4,6,8\n" + badRow + "\r\n3,3,True,5,7,9\n");

        Assert.NotNull(table);
        Assert.Equal([1, 3], table.levels.Select(r => r.uniqueLevelId));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.EndsWith(badRow, error.Message);
        // Comes after the log is checked, so anything this second parse logs does not count there.
        Assert.Null(CSVParser.GetObjectFromString(badRow));
    }

    [Fact]
    public void NoTextGivesNoTable()
    {
        using var log = Log.Capture();
        // Null and empty text differ: null is an error and gives no table, while empty text gives
        // a table without rows.
        Assert.Null(CSVParser.Parse(null));
        Assert.True(log.Contains(LogLevel.Error, "CSVParser"));
        Assert.Empty(CSVParser.Parse("")!.levels);
    }

    /// <summary>
    /// Each case gives the text, the settings expected from it and whether an error is logged.
    /// Unknown keys such as "other" are ignored, and an out-of-range card count is pulled to the
    /// nearest limit without an error: -4 becomes 1 and 12 becomes 7. One value of the wrong type
    /// discards the whole text, as does a root that is not an object. A null text means that no
    /// file is written.
    /// </summary>
    public static TheoryData<string?, ZenGameConfig, bool> ConfigTexts() => new()
    {
        // A key the text leaves out keeps its built-in value, not the zero of its type.
        { """{ "isGameEnable": true }""", ZenGameConfig.Default(), false },
        { "{}", ZenGameConfig.Default(), false },
        { """{ "isGameEnable": false, "gameCompleteAdMul": 3, "zenGameRewardEarningSec": 2.5, "numOfTryForEasyLevel": 9, "other": [1] }""",
            With(c => { c.isGameEnable = false; c.gameCompleteAdMul = 3; c.zenGameRewardEarningSec = 2.5f; c.numOfTryForEasyLevel = 9; return c; }), false },
        { """{ "defaultUndoFirst": 0, "numOfTryForMediumLevel": 0 }""", With(c => { c.defaultUndoFirst = 0; c.numOfTryForMediumLevel = 0; return c; }), false },
        // The remove booster takes 1 to 7 cards, whatever the text says.
        { """{ "numberOfCardCanRmove": 0 }""", With(c => { c.numberOfCardCanRmove = 1; return c; }), false },
        { """{ "numberOfCardCanRmove": -4 }""", With(c => { c.numberOfCardCanRmove = 1; return c; }), false },
        { """{ "numberOfCardCanRmove": 3 }""", With(c => { c.numberOfCardCanRmove = 3; return c; }), false },
        { """{ "numberOfCardCanRmove": 12 }""", With(c => { c.numberOfCardCanRmove = 7; return c; }), false },
        { "[1, 2]", ZenGameConfig.Default(), true },
        { """{ "isGameEnable": null }""", ZenGameConfig.Default(), true },
        { "{ \"isGameEnable\": ", ZenGameConfig.Default(), true },
        { """{ "defaultUndoFirst": "two" }""", ZenGameConfig.Default(), true },
        { "null", ZenGameConfig.Default(), true },
        { null, ZenGameConfig.Default(), true },
    };

    /// <summary>
    /// Starts from fresh defaults, so a case spells out only the fields that differ. The change has
    /// to return the settings it altered.
    /// </summary>
    static ZenGameConfig With(Func<ZenGameConfig, ZenGameConfig> change) => change(ZenGameConfig.Default());

    [Theory]
    [MemberData(nameof(ConfigTexts))]
    public void ConfigTextOrTheBuiltInSettings(string? text, ZenGameConfig expected, bool logsError)
    {
        using var assets = new TempConfigAssets();
        if (text != null) assets.With("zengame_config.json", text);
        // Plants a shuffle count that no case expects. A loader that kept the old settings on
        // failure would leave 77 where the default is 2, and the comparison would show it.
        ZenGameConfigManager.UpdateConfig(new ZenGameConfig { defaultShuffleFirst = 77 });

        using var log = Log.Capture();
        new RemoteZenGame().RemoveFirebase();

        Assert.Empty(FieldDiff.Of(expected, ZenGameConfigManager.Config));
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        if (logsError)
        {
            var e = Assert.Single(errors);
            Assert.StartsWith(Prefix, e.Message);
            Assert.EndsWith(nameof(RemoteZenGame), e.Message);
        }
        else Assert.Empty(errors);
    }

    [Fact]
    public void ConfigHolderStartsWithTheBuiltInSettings()
    {
        var d = ZenGameConfig.Default();
        // Spells the defaults out as numbers because the other tests compare against Default()
        // itself and would not notice a change in it.
        Assert.Equal(
            (true, 15f, 20, 7, 2, 2, 2, 1, 1, 1, 5, 8),
            (d.isGameEnable, d.zenGameRewardEarningSec, d.gameCompleteAdMul, d.numberOfCardCanRmove, d.defaultRemoveCardBoostFirst,
                d.defaultShuffleFirst, d.defaultUndoFirst, d.hintPowerReceivedByAd, d.shufflePowerReceivedByAd,
                d.undoPowerReceivedByAd, d.numOfTryForMediumLevel, d.numOfTryForEasyLevel));
        Assert.False(ZenGameConfigManager.TEST_MODE);
        // Moves the settings away from the defaults first, so that the reset has something to
        // undo.
        ZenGameConfigManager.UpdateConfig(default);
        ZenGameConfigManager.ResetToDefaults();
        Assert.Equal(d, ZenGameConfigManager.Config);
    }

    /// <summary>
    /// No file, an empty file, a header alone and a header with one unreadable row all count as
    /// unusable. UpdateRCData accepts a table without rows, so it is the loader that turns these
    /// away.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(Header + "\n")]
    [InlineData(Header + "\nnot,a,row\n")]
    public void UnusableLevelTableFallsBackToThePackagedTable(string? text)
    {
        using var assets = new TempConfigAssets().With("ZenGameLevels.csv", FallbackTable);
        if (text != null) assets.With("zengame_level_config.csv", text);
        var wrapper = LevelsScriptableWrapper.CreatePlaceholder(3);

        using var log = Log.Capture();
        new RemoteZenLevelGame(wrapper).RemoveFirebase();

        Assert.True(wrapper.IsDataSet);
        Assert.Equal([1, 2], wrapper.levels.Select(l => l.uniqueLevelId));
        // The other tables here do not use 3, 3, 3, so these counts show that the rows came from
        // FallbackTable.
        Assert.All(wrapper.levels, l => Assert.Equal([3, 3, 3], l.maxCardValues));
        // The filter matters: the unreadable row makes the parser log an error too, and only the
        // loader's own message must appear once.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(Prefix) && e.Message.EndsWith(nameof(RemoteZenLevelGame)));
    }

    [Fact]
    public void ReadableLevelTableIsAppliedInsteadOfTheFallback()
    {
        using var assets = new TempConfigAssets()
            .With("ZenGameLevels.csv", FallbackTable)
            .With("zengame_level_config.csv", Header + "\r\n3,1,True,4,6,8\r\n1,2,True,4,6,8\r\n");
        var wrapper = LevelsScriptableWrapper.CreatePlaceholder(3);

        using var log = Log.Capture();
        new RemoteZenLevelGame(wrapper).RemoveFirebase();

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // The fallback would have given 1, 2, so this order can only come from the other table.
        Assert.Equal([3, 1], wrapper.levels.Select(l => l.uniqueLevelId));
    }

    [Fact]
    public void MissingFallbackTooLeavesTheCatalogueUnsetWithoutCrashing()
    {
        using var assets = new TempConfigAssets();
        var wrapper = LevelsScriptableWrapper.CreatePlaceholder(3);

        using var log = Log.Capture();
        new RemoteZenLevelGame(wrapper).RemoveFirebase();
        // Tries the packaged table once more and reports false, since there is still none to read.
        Assert.False(wrapper.EnsureDefaultData());

        Assert.False(wrapper.IsDataSet);
        Assert.Empty(wrapper.levels);
        Assert.True(log.Contains(LogLevel.Error, "ZenGameLevels"));
    }

    [Fact]
    public void DefaultDataIsAddedOnceWhenNoTableWasApplied()
    {
        using var assets = new TempConfigAssets().With("ZenGameLevels.csv", FallbackTable);
        var wrapper = LevelsScriptableWrapper.CreatePlaceholder(3);
        // Blanks the settings so that the comparison with the defaults further down proves that
        // EnsureDefaultData restores them as well as the levels.
        ZenGameConfigManager.UpdateConfig(default);

        using var log = Log.Capture();
        Assert.True(wrapper.EnsureDefaultData());
        Assert.True(log.Contains(LogLevel.Info, "Zen default data added"));
        Assert.True(wrapper.IsDataSet);
        Assert.Equal([1, 2], wrapper.levels.Select(l => l.uniqueLevelId));
        Assert.Equal(ZenGameConfig.Default(), ZenGameConfigManager.Config);

        // Once a table is applied the step does nothing, settings included.
        ZenGameConfigManager.UpdateConfig(new ZenGameConfig { gameCompleteAdMul = 4 });
        // False here means that a table was already in place, whereas with no fallback file it
        // means that none could be read. IsDataSet tells the two apart.
        Assert.False(wrapper.EnsureDefaultData());
        Assert.Equal(4, ZenGameConfigManager.Config.gameCompleteAdMul);
        Assert.Single(log.Entries, e => e.Message == "Zen default data added");
    }

    [Fact]
    public void PackagedLevelTableHoldsMoreThanEighteenLevelsOfRisingDifficulty()
    {
        var packaged = File.ReadAllText(Path.Combine(TempConfigAssets.PackagedConfig, "ZenGameLevels.csv"));
        // The two packaged files must hold the same text, so an edit to one has to be made in the
        // other.
        Assert.Equal(packaged, File.ReadAllText(Path.Combine(TempConfigAssets.PackagedConfig, "zengame_level_config.csv")));

        using var log = Log.Capture();
        var wrapper = Apply(packaged, LevelsScriptableWrapper.DefaultLevelCount);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(wrapper.levels.Count >= 24);
        // Compares order too, so the play sequence must run in catalogue order.
        Assert.Equal(wrapper.m_allLevels, wrapper.levels); // every level has a row and is enabled

        // Zeros let the first level pass the comparison with its predecessor.
        int[] previous = [0, 0, 0];
        foreach (var level in wrapper.levels)
        {
            var m = level.maxCardValues;
            // Inside a level the three counts must rise strictly, from at least 3. Between levels
            // a count may stay the same but not fall.
            Assert.True(m[0] >= 3 && m[0] < m[1] && m[1] < m[2], $"level {level.uniqueLevelId}: {string.Join(",", m)}");
            Assert.True(m[0] >= previous[0] && m[1] >= previous[1] && m[2] >= previous[2], $"level {level.uniqueLevelId} is easier than the one before");
            previous = m;
        }
        // Equal levels would pass every check in the loop, so the last hard count must be above
        // the first.
        Assert.True(previous[2] > wrapper.levels[0].maxCardValues[2]);
    }
}
