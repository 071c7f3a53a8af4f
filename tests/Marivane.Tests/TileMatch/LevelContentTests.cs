/*
 * Checks the level data in the assets folder beside the test binaries, so a bad edit to a map, the
 * catalogue or the level table fails here. The constructor binds a store to that folder before
 * anything is loaded, and Dispose unbinds it and drops the shared asset. Catalogue loads the
 * levels and applies the table, and Measure parses one map, asserts its card rules and returns its
 * counts. The tests build on these two, except that one launches the whole game and another hands
 * each map file to an external program.
 */
using System.Diagnostics;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.TileMatch;
using Marivane.Tests.Game;
using Marivane.Voyage;

namespace Marivane.Tests.TileMatch;

/// <summary>The authored levels: readable, dealable, in the table, and open in the Tiled editor.</summary>
[IsolatedGame(StartFirst = true)]
public sealed class LevelContentTests : IDisposable
{
    /// <summary>
    /// Must stay above the two folders below, which are built from it when the static fields are
    /// initialised in textual order.
    /// </summary>
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    static readonly string MapsDir = Path.Combine(Assets, "tilematch", "maps");
    static readonly string GeneratedDir = Path.Combine(Assets, "tilematch", "generated");

    public LevelContentTests() => LocalDataManager.Bind(new ResourceStore(Assets));

    public void Dispose()
    {
        LocalDataManager.Unbind();
        LevelsScriptableWrapper.ResetAsset();
    }

    /// <summary>
    /// Loads the levels and then applies the CSV table, the same two steps whose result the
    /// start-up test expects from the launched game. Its levels list is the sequence the other
    /// tests walk.
    /// </summary>
    static LevelsScriptableWrapper Catalogue()
    {
        var catalogue = LevelsScriptableWrapper.LoadPackaged();
        catalogue.UpdateRCData(CSVParser.Parse(File.ReadAllText(Path.Combine(Assets, "config", "ZenGameLevels.csv")))!);
        return catalogue;
    }

    [Fact]
    public void PackagedCatalogueReadsWithoutAnErrorAndIsShared()
    {
        using var log = Log.Capture();
        var asset = LevelsScriptableWrapper.Asset;

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Same(asset, LevelsScriptableWrapper.Asset);
        Assert.True(asset.m_allLevels.Count >= LevelsScriptableWrapper.DefaultLevelCount);
        // Searching miniLevel reads the maps, and the built-in map would turn up there in place of
        // one that could not be read.
        Assert.All(asset.m_allLevels, l => Assert.DoesNotContain(LevelCatalogue.BuiltInMap, l.miniLevel));
        LevelsScriptableWrapper.ResetAsset();
        Assert.NotSame(asset, LevelsScriptableWrapper.Asset);
    }

    [Fact]
    public void StartUpGivesTheGameThePackagedLevelsInTheTablesOrder()
    {
        using var f = new GameFixture();
        using var log = Log.Capture();
        f.Launch();
        // Start-up needs frames to run before the game scene is active; the lines below rely on
        // GameHandler.Instance being set by then.
        f.Frames(20);

        Assert.Equal("Marivane_Game", f.Runtime.Scenes.ActiveScene.Name);
        var zen = GameHandler.Instance!.zenGameIntegration!;
        var catalogue = zen.levelsScriptableWrapper!;
        // The loader and the game share the one packaged catalogue, and the table was applied to it.
        Assert.Same(LevelsScriptableWrapper.Asset, catalogue);
        Assert.True(catalogue.IsDataSet);
        Assert.Equal(Catalogue().levels.Select(l => l.miniLevel[0]), catalogue.levels.Select(l => l.miniLevel[0]));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("catalogue"));
    }

    [Fact]
    public void EveryLevelIsInTheSequenceAndCanBeDealtInEveryMode()
    {
        var catalogue = Catalogue();
        // More than 18, so the sequence can wrap round to its 19th level after the last.
        Assert.True(catalogue.levels.Count > 18);
        // List equality includes order, so the table must name all the packaged levels and keep
        // them in catalogue order.
        Assert.Equal(catalogue.m_allLevels, catalogue.levels);
        foreach (var level in catalogue.levels)
        {
            Assert.InRange(level.miniLevel.Length, 1, 2);
            // CheckLevel returns null when it finds no fault, so a failure here shows what it
            // returned instead.
            Assert.Null(ZenDealRules.CheckLevel(level, HeadlessZenOwner.DefaultFaces, HeadlessZenOwner.DefaultRewardFaces));
        }
    }

    /// <summary>
    /// Returns the counts for one map and fails the calling test if the map breaks a rule, so each
    /// use of it is also a check. Cell value 0 is an empty cell, and the others must lie between 1
    /// and 12.
    /// </summary>
    static (int cards, int layers, int groups, int reveal) Measure(string map)
    {
        Assert.True(TiledMap.TryParse(map, out var m, out var error), error);
        var layers = m!.TileLayers.ToList();
        var ids = layers.SelectMany(l => l.data).Where(id => id != 0).ToList();
        Assert.All(ids, id => Assert.InRange(id, 1, 12));
        Assert.All(layers, l => Assert.Equal((m.width, m.height), (l.width, l.height)));
        // Ids 7 to 12 fold onto 1 to 6, and 1 is then dropped as it forms no group. Two cards of
        // id 3 and one of id 9 thus make a group of three, which passes; without the 9 it would
        // fail.
        var groups = ids.Select(id => id > 6 ? id - 6 : id).Where(id => id != 1).GroupBy(id => id).ToList();
        Assert.All(groups, g => Assert.Equal(0, g.Count() % 3));
        return (ids.Count, layers.Count, groups.Count, ids.Count(id => id >= 7));
    }

    [Fact]
    public void TheContentHasStacksGroupsRevealCardsAndRewardLevels()
    {
        var catalogue = Catalogue();
        var first = catalogue.levels[0];
        var guided = Measure(Assert.Single(first.miniLevel));
        // The guided level: few enough cards that following the hand never fills the holder.
        Assert.True(guided.cards <= 12);
        Assert.False(first.useSpecialCard);

        var subs = catalogue.levels.SelectMany(l => l.miniLevel.Select(Measure)).ToList();
        Assert.All(subs, s => Assert.Equal(0, s.cards % 3));
        Assert.True(subs.Count(s => s.layers >= 3) >= 10, "too few boards of three or more layers");
        Assert.True(subs.Count(s => s.groups > 0) >= 8, "too few boards with face groups");
        Assert.True(subs.Count(s => s.reveal > 0) >= 8, "too few boards with reveal cards");
        Assert.True(catalogue.levels.Count(l => l.useSpecialCard) >= 5, "too few levels with reward faces");
        Assert.True(catalogue.levels.Count(l => l.miniLevel.Length == 2) >= 20, "too few levels of two sub-levels");

        // Later levels hold more cards: among the thirty authored ones the last third against the
        // first, and among the generated ones after them likewise (they start larger).
        var cards = catalogue.levels.Select(l => l.miniLevel.Sum(m => Measure(m).cards)).ToList();
        var authored = cards.Take(30).ToList();
        var generated = cards.Skip(30).ToList();
        // If the first ten levels average 12 cards, the last ten must average more than 18.
        Assert.True(authored.TakeLast(10).Average() > 1.5 * authored.Take(10).Average());
        Assert.True(generated.Count >= 100, $"{generated.Count} generated levels");
        Assert.True(generated.TakeLast(generated.Count / 3).Average() > generated.Take(generated.Count / 3).Average());
    }

    [Fact]
    public void EveryMapOpensInTheTiledEditorWhenItIsInstalled()
    {
        var tiled = FindOnPath("tiled");
        if (tiled == null) return; // CI installs it (.ci/run); without it there is nothing to run
        var maps = Directory.GetFiles(MapsDir, "*.json").Concat(Directory.GetFiles(GeneratedDir, "*.json")).Order().ToList();
        // With no maps the loop below would check nothing and still pass.
        Assert.NotEmpty(maps);
        var outDir = Directory.CreateTempSubdirectory("marivane-tiled-");
        try
        {
            // One editor process per map, several at once; every map is checked.
            var results = maps.AsParallel().AsOrdered()
                .Select(map => (map, run: Run(tiled, map, Path.Combine(outDir.FullName, Path.GetFileNameWithoutExtension(map) + ".tmx"))))
                .ToList();
            foreach (var (map, (code, output)) in results)
                Assert.True(code == 0, $"{Path.GetFileName(map)}: tiled exited {code}: {output}");
            // A broken map must fail the same check, or the check proves nothing.
            var broken = Path.Combine(outDir.FullName, "broken.json");
            File.WriteAllText(broken, "{ \"layers\": [ ");
            Assert.NotEqual(0, Run(tiled, broken, Path.Combine(outDir.FullName, "broken.tmx")).code);
        }
        finally
        {
            outDir.Delete(true);
        }
    }

    static (int code, string output) Run(string tiled, string map, string tmx)
    {
        var info = new ProcessStartInfo(tiled) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--export-map", "tmx", map, tmx }) info.ArgumentList.Add(a);
        // Lets the Qt program run on a machine without a display.
        info.Environment["QT_QPA_PLATFORM"] = "offscreen";
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read. Reading one
        // to its end before the other could leave the child blocked on a full pipe, with both
        // sides waiting.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        return (p.ExitCode, outText + err.Result);
    }

    /// <summary>
    /// The first match in PATH order wins, and null means that no listed directory holds a file of
    /// exactly this name.
    /// </summary>
    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
