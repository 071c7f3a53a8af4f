/*
 * Stands in for the game screen so that a ZenGameLogic board can be built and played in plain
 * memory. Build puts a new container in place, creates a board with this object as its owner and
 * deals the sub-level; the board then reads faces, parents and randomness from here and reports
 * back through the notification methods. Those only count or store what they are told. The
 * counters, the lists, Random and the two other parents are shared by successive boards, so
 * results add up unless a new owner is made.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Time;

namespace Marivane.TileMatch;

/// <summary>
/// A board owner without a screen: a face pool, bare display parents, an optional engine for
/// the timed steps, and a record of the notifications. The solver and the tests play boards
/// through it.
/// </summary>
public sealed class HeadlessZenOwner : IZenGameOwner
{
    public const int DefaultFaces = 16;
    public const int DefaultRewardFaces = 2;
    /// <summary>Reward faces take ids after the normal ones, so the two never match.</summary>
    public const int RewardIdBase = 1000;

    /// <summary>
    /// Null means no clock: the model can be played, but reading Scheduler or Tweens throws.
    /// </summary>
    readonly Runtime? _runtime;
    readonly List<ZenGameLogic.SpriteWithId> _faces;
    readonly List<ZenGameLogic.SpriteWithId> _rewards;

    public HeadlessZenOwner(GameRandom random, int faces = DefaultFaces, int rewardFaces = DefaultRewardFaces, Runtime? runtime = null)
    {
        Random = random ?? throw new ArgumentNullException(nameof(random));
        _runtime = runtime;
        // Ids run from 0 to faces − 1, so they stay apart from the reward ids only while faces is
        // at most RewardIdBase. A negative count gives an empty pool.
        _faces = Enumerable.Range(0, Math.Max(0, faces)).Select(i => new ZenGameLogic.SpriteWithId(i, "face" + i)).ToList();
        _rewards = Enumerable.Range(0, Math.Max(0, rewardFaces)).Select(i => new ZenGameLogic.SpriteWithId(RewardIdBase + i, "reward" + i)).ToList();
        tileParentForAnimation = new BoardNode("tileParentForAnimation");
        shuffleParent = new BoardNode("shuffleParent");
        // Fills allLevelsParent, which is declared with null!, before anyone can read it.
        NewBoardContainer();
        var slots = new PosLogic();
        // Uses the slide logic's own formula, so markers and sliding cards agree: slot 0 lies at x
        // = −478.8, slot 1 at −338.8, slot 2 at −198.8.
        HolderMarkerPositions = Enumerable.Range(0, ZenGameLogic.HolderSlots).Select(slots.SlotPosition).ToArray();
    }

    public IReadOnlyList<ZenGameLogic.SpriteWithId> spriteWithId => _faces;
    public IReadOnlyList<ZenGameLogic.SpriteWithId> specialCards => _rewards;
    public int currentActiveSubLevelIndex { get; set; }
    public SubLevelProgress? CurrentSubLevelProgress { get; set; } = new();
    public BoardNode tileParentForAnimation { get; }
    public BoardNode allLevelsParent { get; private set; } = null!;
    public BoardNode shuffleParent { get; }
    public BoardNode? mergeBox { get; } = null;
    public IReadOnlyList<Vector3> HolderMarkerPositions { get; }
    public GameRandom Random { get; }

    public Scheduler Scheduler => _runtime?.Scheduler ?? throw new InvalidOperationException("This owner has no clock: play the board's model only.");
    public TweenManager Tweens => _runtime?.Tweens ?? throw new InvalidOperationException("This owner has no clock: play the board's model only.");

    public bool InputEnabled { get; private set; } = true;
    public int ClickSounds { get; private set; }
    public int PowerSounds { get; private set; }
    public int CollectSounds { get; private set; }
    public int Failures { get; private set; }
    public List<(LevelData level, int subLevel)> Cleared { get; } = new();
    public List<List<CardView>> Matches { get; } = new();
    public List<List<CardView>> RewardMatches { get; } = new();
    public List<Vector3> Particles { get; } = new();

    /// <summary>A fresh board container with its layer container template, for the next board.</summary>
    public BoardNode NewBoardContainer()
    {
        // The previous container is only let go, not destroyed, so an earlier board's nodes keep
        // their parent.
        allLevelsParent = new BoardNode("allLevelsParent");
        allLevelsParent.AddChild(new BoardNode("layerParentTemplate") { active = false });
        return allLevelsParent;
    }

    /// <summary>Builds and deals a sub-level on a fresh container.</summary>
    public ZenGameLogic Build(LevelData level, int subLevel)
    {
        // The container and index are set before the board exists, because the board is handed
        // this owner and can read both from it.
        NewBoardContainer();
        currentActiveSubLevelIndex = subLevel;
        var board = new ZenGameLogic(this);
        board.Init(level, subLevel);
        return board;
    }

    public void EnableInput(bool enabled) => InputEnabled = enabled;
    public void PlayCardClickSound() => ClickSounds++;
    public void PlayPowerUsedSound() => PowerSounds++;
    public void PlayCardCollectSound() => CollectSounds++;
    public void DisplayCardCollectParticles(IReadOnlyList<Vector3> positions) => Particles.AddRange(positions);
    public void OnAllCardFinished(LevelData level, int subLevel) => Cleared.Add((level, subLevel));
    public void OnGameFailed() => Failures++;
    /// <summary>
    /// Keeps the caller's list itself, not a copy, so a later change to that list shows in the
    /// record.
    /// </summary>
    public void On3CardMatched(List<CardView> cards) => Matches.Add(cards);
    public void OnRewardSpecialCardMatched(List<CardView> cards) => RewardMatches.Add(cards);
}
