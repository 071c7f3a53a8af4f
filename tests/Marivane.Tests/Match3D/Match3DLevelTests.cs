/*
 * Checks the level table from the packaged files and from broken text, the clock and booster
 * texts, the stored level's lower limit, and the end of a won level. The table tests call
 * LevelDataWrapper directly: Load reads a folder, Parse turns one text into a level or the
 * defaults, and GetLevelInfo answers by level number, also past the table's end. The last two
 * tests play through a treasure harness, where the win screen must wait for the stars still in
 * flight.
 */
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.Match3D;
using Marivane.Tests.Game;

namespace Marivane.Tests.Match3D;

/// <summary>The level table, the stocks, the clock's text and the moment the win screen opens.</summary>
[IsolatedGame]
public sealed class Match3DLevelTests
{
    static readonly IReadOnlyList<string> Models = Match3DItemModels.ModelIds;

    /// <summary>
    /// Reads the assets beside the test binaries, so these tests judge the level files that were
    /// copied there by the build.
    /// </summary>
    static LevelDataWrapper Packaged() =>
        LevelDataWrapper.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets")), Models);

    [Fact]
    public void The_packaged_levels_are_twenty_or_more_and_grow_harder()
    {
        var levels = Packaged().levelInfos;
        Assert.True(levels.Length >= 20, $"{levels.Length} authored levels");
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i];
            // Level numbers start at 1 while the array starts at 0, so level 5 sits at index 4.
            Assert.Equal(i + 1, l.levelNumber);
            // A level may name more models than it has kinds, but not fewer, and the same model
            // may not appear twice.
            Assert.True(l.items.Count >= l.totalElement, $"level {i + 1} names a model for each kind");
            Assert.All(l.items, id => Assert.Contains(id, Models));
            Assert.Equal(l.items.Count, l.items.Distinct().Count());
        }
        for (int i = 1; i < levels.Length; i++)
        {
            Assert.True(levels[i].totalElement >= levels[i - 1].totalElement, $"kinds never drop at level {i + 1}");
            Assert.True(levels[i].progressbarTime <= levels[i - 1].progressbarTime, $"the window never grows at level {i + 1}");
        }
        // Less time for each item as the levels go on.
        float Seconds(Match3DGame.LevelInfo l) => l.time / (3f * l.totalElement);
        // Each kind counts as three items, so 90 seconds for 5 kinds is 90 / 15 = 6 seconds an
        // item; the last level must give under 70 percent of the first one's share.
        Assert.True(Seconds(levels[^1]) < Seconds(levels[0]) * 0.7f);
        Assert.True(levels[^1].totalElement > levels[0].totalElement * 3);
    }

    [Fact]
    public void Level_zero_throws_and_levels_past_the_table_add_one_kind_each_up_to_the_models()
    {
        var w = Packaged();
        using (var log = Log.Capture())
        {
            // Level 0 is both logged as an error and thrown, with the same text.
            var e = Assert.Throws<InvalidOperationException>(() => w.GetLevelInfo(0));
            Assert.Equal("Level should start from 1", e.Message);
            Assert.True(log.Contains(LogLevel.Error, "Level should start from 1"));
        }
        int n = w.levelInfos.Length;
        var last = w.levelInfos[^1];
        // The first three levels past the table have 7, 8 and 9 kinds; the growth stops at the
        // number of models, which level n + 500 is far enough out to reach.
        Assert.Equal([7, 8, 9], Enumerable.Range(n + 1, 3).Select(l => w.GetLevelInfo(l).totalElement));
        Assert.Equal(Models.Count, w.GetLevelInfo(n + 500).totalElement);
        var made = w.GetLevelInfo(n + 2);
        // A made level keeps its own number but takes time, window and scale from the last
        // authored level, and it lists every model in the table's order.
        Assert.Equal((n + 2, last.time, last.progressbarTime, last.objectScale), (made.levelNumber, made.time, made.progressbarTime, made.objectScale));
        Assert.Equal(Models, made.items);
        // Inside the table the stored object itself comes back, not a copy, so changing it changes
        // the table.
        Assert.Same(w.levelInfos[4], w.GetLevelInfo(5));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"totalElement\": 0, \"time\": 60, \"progressbarTime\": 4, \"objectScale\": 1, \"items\": [\"apple\"]}")]
    [InlineData("{\"totalElement\": 3, \"time\": 60, \"progressbarTime\": 4, \"objectScale\": 1, \"items\": [\"no_such_model\"]}")]
    [InlineData("{\"totalElement\": 3, \"time\": -5, \"progressbarTime\": 4, \"objectScale\": 1, \"items\": [\"apple\"]}")]
    [InlineData("{\"totalElement\": 3, \"time\": 60, \"progressbarTime\": 0, \"objectScale\": 1, \"items\": [\"apple\"]}")]
    [InlineData("{\"totalElement\": 3, \"time\": 60, \"progressbarTime\": 4, \"objectScale\": -1, \"items\": [\"apple\"]}")]
    [InlineData("{\"totalElement\": \"three\"}")]
    public void A_broken_level_file_gets_the_defaults_and_a_logged_message(string text)
    {
        // Declared outside the log capture so the level can still be compared after the capture is
        // closed.
        Match3DGame.LevelInfo info;
        using (var log = Log.Capture())
        {
            info = LevelDataWrapper.Parse(text, 7, Models);
            // The message names the file with the level number padded to three digits, 7 as 007,
            // so the broken file can be found.
            Assert.True(log.Contains(LogLevel.Error, "match3d/level_007 is not a level"));
        }
        var d = LevelDataWrapper.Default(7, Models);
        // Parse does not throw on any of these texts; what it returns must equal the defaults for
        // the same level number, field by field.
        Assert.Equal((7, d.totalElement, d.time, d.progressbarTime, d.objectScale), (info.levelNumber, info.totalElement, info.time, info.progressbarTime, info.objectScale));
        Assert.Equal(d.items, info.items);
    }

    [Fact]
    public void A_broken_file_in_the_middle_of_the_table_keeps_its_place()
    {
        // A fresh GUID in the name keeps runs from sharing a folder; the finally below removes it
        // even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "marivane-tests", "m3levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "match3d"));
        try
        {
            // Doubled braces stand for single ones in the interpolated string, and five models are
            // enough for the largest k used, 5.
            string good(int k) => $"{{\"totalElement\": {k}, \"time\": 90, \"progressbarTime\": 4, \"objectScale\": 1.5, \"items\": [\"apple\",\"duck\",\"anchor\",\"gem\",\"mug\"]}}";
            File.WriteAllText(Path.Combine(dir, "match3d", "level_001.json"), good(3));
            File.WriteAllText(Path.Combine(dir, "match3d", "level_002.json"), "]]");
            File.WriteAllText(Path.Combine(dir, "match3d", "level_003.json"), good(5));
            var w = LevelDataWrapper.Load(new ResourceStore(dir), Models);
            // If the broken file were left out, the third level would slide into second place and
            // every later number would be off by one.
            Assert.Equal([3, LevelDataWrapper.Default(2, Models).totalElement, 5], w.levelInfos.Select(l => l.totalElement));
            Assert.Equal([1, 2, 3], w.levelInfos.Select(l => l.levelNumber));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Fractions of a second are dropped, 59.9 giving 00:59, and exactly 60 still reads 00:60; the
    /// minute shows only in the cases above it.
    /// </summary>
    [Theory]
    [InlineData(65.4f, "01:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "00:60")]
    [InlineData(125f, "02:05")]
    [InlineData(0f, "00:00")]
    public void The_clock_reads_minutes_and_seconds(float remaining, string text) =>
        Assert.Equal(text, Match3DGamePlayView.FormatTime(remaining));

    [Theory]
    [InlineData(2, "2")]
    [InlineData(0, "*")]
    [InlineData(-1, "*")]
    public void A_booster_counter_shows_a_star_when_none_are_left(int stock, string text) =>
        Assert.Equal(text, Match3DGamePlayView.StockText(stock));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 2)]
    [InlineData(17, 17)]
    public void The_stored_level_never_falls_below_one(int written, int stored)
    {
        using var t = new TestRuntime();
        var user = new UserData(t.Runtime.Prefs);
        // Fresh preferences start at level 1 with two hints and two shuffles.
        Assert.Equal((1, 2, 2), (user.levelIndex, user.hintCount, user.shuffleCount));
        user.levelIndex = written;
        // Read straight from the preferences, past UserData's getter; the fallback of -99 matches
        // no case, so a level that was never written fails.
        Assert.Equal(stored, t.Runtime.Prefs.GetInt(UserData.LevelKey, -99));
    }

    [Fact]
    public void The_win_screen_waits_for_the_last_star_shower_and_counts_every_star()
    {
        using var h = new TreasureHarness(level: 2);
        h.UntilTouch();
        var game = h.Game;
        int kinds = game.m_gameStateData.totalElement;
        int landed = 0;
        // The event comes once for each star that lands, so counting calls counts stars, whatever
        // the argument holds.
        h.Controller.OnStarChangedEvent += _ => landed++;
        // Every kind tapped at once: four showers in flight, the last the longest.
        for (int k = 0; k < kinds; k++)
            foreach (var item in h.Kind(k)) game.OnClicked(item);
        h.RunUntil(() => game.GetGameStateData().gameWinState == GameWinState.Win, 2f);
        // The game is already won here but the screen is still closed; this gap is what the test
        // is about.
        Assert.Empty(h.T.Runtime.Canvas.FindAll("GameCompleteScreen", true));
        h.RunUntil(() => h.T.Runtime.Canvas.FindAll("GameCompleteScreen", true).Count == 1, 4f);
        Assert.Equal(0, h.Controller.showersInFlight);
        // All four merges are made when the first shower starts, so each sends 4 × its multiplier
        // (1, 2, 3, 4): 40 stars, and every one has landed before the screen opens.
        Assert.Equal(40, landed);
        Assert.Equal(40, game.GetGameStateData().totalCollectedStars);
        Assert.Equal(40, h.Controller.GetInstance<GameCompleteScreen>().gameStateData.totalCollectedStars);
        Assert.False(h.Controller.PlayView!.hintBtn.Active);
    }

    [Fact]
    public void A_missing_screen_template_is_named_in_the_exception()
    {
        using var h = new TreasureHarness(level: 2);
        // Only this harness's list loses the template, so asking for the screen must throw and
        // name the type that was not found.
        h.Controller.screenTemplates.RemoveAll(t => t.type == typeof(GameFailScreen));
        var e = Assert.Throws<InvalidOperationException>(() => h.Controller.GetInstance<GameFailScreen>());
        Assert.Contains("GameFailScreen", e.Message);
    }
}
