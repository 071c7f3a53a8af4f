using Marivane.Engine;
using Marivane.TileMatch;

namespace Marivane.Tests.TileMatch;

/// <summary>
/// The packaged levels, authored and generated, played by the solver on fewer deals than the
/// kept command (tools/TileMatchSolve runs 200): each must clear with a 95 % lower bound of at
/// least 90 %, the sequence must get harder, and the generated part rises in its waves.
/// </summary>
[IsolatedGame(StartFirst = true)]
public sealed class AuthoredLevelTests
{
    const int Deals = 60;

    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The packaged catalogue with the packaged level table applied.</summary>
    internal static List<LevelData> PackagedLevels()
    {
        var folder = Path.Combine(Assets, "tilematch");
        var text = File.ReadAllText(Path.Combine(folder, LevelCatalogue.FileName));
        var levels = LevelCatalogue.Parse(text, p =>
        {
            var path = Path.GetFullPath(Path.Combine(folder, p));
            return path.StartsWith(folder, StringComparison.Ordinal) && File.Exists(path) ? File.ReadAllText(path) : null;
        });
        var table = CSVParser.Parse(File.ReadAllText(Path.Combine(Assets, "config", LevelsScriptableWrapper.DefaultTableKey + ".csv")));
        Assert.NotNull(table);
        new LevelsScriptableWrapper(levels).UpdateRCData(table!);
        return levels;
    }

    static ZenLevelSolver Solver() => new()
    {
        deals = Deals,
        seed = 2024,
        faces = SpriteScriptableWrapper.Asset.sprites.Length,
        rewardFaces = SpriteScriptableWrapper.Asset.specialCards.Length,
        greedyGamesPerDeal = 4,
        difficultyDeals = 0,
    };

    [Fact]
    public void EveryLevelClearsOnNineInTenDealsAndTheSequenceGetsHarderInWaves()
    {
        var levels = PackagedLevels();
        var plan = GeneratedPlan();
        Assert.True(levels.Count >= 130, $"{levels.Count} levels");
        int authored = levels.Count - plan.Count;
        Assert.Equal(30, authored);
        // Levels are played side by side, each by its own solver in its own game statics; the
        // reports keep the level order.
        var reports = levels.Select((l, i) => (l, i)).AsParallel().AsOrdered().Select(x =>
        {
            using (StaticScope.Begin()) return Solver().Run("level " + (x.i + 1), x.l);
        }).ToList();
        var low = reports.Where(r => r.LowerBound < 0.9).Select(r => $"{r.name}: {r.cleared}/{r.deals}").ToList();
        Assert.True(low.Count == 0, "below 90 %: " + string.Join(", ", low));
        Assert.All(reports, r => Assert.True(r.clearedWithBoosters >= r.cleared));

        // Harder on the whole: the last ten authored levels lose more noisy greedy games than the first ten.
        double first = reports.Take(10).Average(r => r.Difficulty), last = reports.Take(authored).TakeLast(10).Average(r => r.Difficulty);
        Assert.True(last > first + 0.2, $"difficulty of the first ten {first:0.00}, of the last ten {last:0.00}");

        // The generated levels play near their targets, and each third level is the hard one of
        // its wave. The quick games alone, on more deals than the proof above (and other deals
        // than the generator's), measure the difficulty finely enough to tell.
        var generated = levels.Skip(authored).AsParallel().AsOrdered().Select(l =>
        {
            using (StaticScope.Begin())
                return new ZenLevelSolver
                {
                    deals = 300, seed = 77, search = false, replay = false, boosters = false, difficultyDeals = 0,
                    faces = SpriteScriptableWrapper.Asset.sprites.Length, rewardFaces = SpriteScriptableWrapper.Asset.specialCards.Length,
                }.Run("", l).Difficulty;
        }).ToList();
        for (int i = 0; i < plan.Count; i++)
            Assert.True(Math.Abs(generated[i] - plan[i].target) <= plan[i].tolerance + 0.06,
                $"level {authored + i + 1}: difficulty {generated[i]:0.00}, planned {plan[i].target:0.00}");
        for (int i = 0; i + 2 < plan.Count; i += 3)
        {
            double easier = (generated[i] + generated[i + 1]) / 2, hard = generated[i + 2];
            Assert.True(hard > easier + 0.08, $"levels {authored + i + 1}-{authored + i + 3}: {easier:0.00} then {hard:0.00}");
        }
        Assert.True(generated.TakeLast(12).Average() > generated.Take(12).Average() + 0.2);
    }

    /// <summary>The plan the generated levels were made from, in their order (shapes only by name).</summary>
    internal static List<ZenLevelRequest> GeneratedPlan()
    {
        var shapes = Path.Combine(Assets, "tilematch", "shapes");
        return ZenLevelPlan.Parse(File.ReadAllText(Path.Combine(Assets, "tilematch", "generated", "plan.txt")),
            key => ZenShape.ParseMask(File.ReadAllText(Path.Combine(shapes, key + ".txt")), key));
    }

    [Fact]
    public void TheGuidedFirstLevelClearsByFollowingTheHandOnEveryDeal()
    {
        var first = PackagedLevels()[0];
        Assert.Equal(1, first.uniqueLevelId);
        var faces = SpriteScriptableWrapper.Asset;
        for (int deal = 0; deal < 200; deal++)
        {
            var owner = new HeadlessZenOwner(new GameRandom((ulong)deal), faces.sprites.Length, faces.specialCards.Length);
            var board = owner.Build(first, 0);
            Assert.True(board.IsDealt);
            // The hand: the cards of the first card's face, then every other card in board order.
            var face = board.allCards[0].uniqueId;
            var hand = board.allCards.Where(c => c.uniqueId == face).Concat(board.allCards.Where(c => c.uniqueId != face)).ToList();
            foreach (var card in hand)
            {
                Assert.True(card.cardStatus == CardStatus.InGame && !card.cardData!.isBlocked, $"deal {deal}: the hand points at a covered card {card}");
                var result = board.PickNow(card);
                Assert.NotEqual(ResultState.CardAddedGameOver, result.resultState);
            }
            Assert.True(board.IsLevelPassed, $"deal {deal}");
        }
    }
}
