using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Time;

namespace Marivane.TileMatch;

/// <summary>
/// What a board needs from the game that owns it: the face pool, the display parents, the
/// clock, feedback and the end notifications. The mini-game's controller implements it; tests
/// and the solver drive a board through small stand-ins.
/// </summary>
public interface IZenGameOwner
{
    /// <summary>The normal faces, face i with id i.</summary>
    IReadOnlyList<ZenGameLogic.SpriteWithId> spriteWithId { get; }

    /// <summary>The reward faces with their own ids.</summary>
    IReadOnlyList<ZenGameLogic.SpriteWithId> specialCards { get; }

    /// <summary>Index of the sub-level being played.</summary>
    int currentActiveSubLevelIndex { get; }

    /// <summary>The progress record of the sub-level being played, if the owner keeps one.</summary>
    SubLevelProgress? CurrentSubLevelProgress { get; }

    /// <summary>Parent of the cards while they are in the holder.</summary>
    BoardNode tileParentForAnimation { get; }

    /// <summary>This sub-level's board container; its first child is the layer container template.</summary>
    BoardNode allLevelsParent { get; }

    /// <summary>Pivot the shuffle turns the cards about.</summary>
    BoardNode shuffleParent { get; }

    /// <summary>The holder box, brought to the front when a board is built.</summary>
    BoardNode? mergeBox { get; }

    /// <summary>The seven holder markers, in the space of <see cref="tileParentForAnimation"/>.</summary>
    IReadOnlyList<Vector3> HolderMarkerPositions { get; }

    GameRandom Random { get; }
    Scheduler Scheduler { get; }
    TweenManager Tweens { get; }

    void EnableInput(bool enabled);
    void PlayCardClickSound();
    void PlayPowerUsedSound();
    void PlayCardCollectSound();
    void DisplayCardCollectParticles(IReadOnlyList<Vector3> positions);

    void OnAllCardFinished(LevelData level, int subLevel);
    void OnGameFailed();
    void On3CardMatched(List<CardView> cards);
    void OnRewardSpecialCardMatched(List<CardView> cards);
}

/// <summary>The record of one sub-level's play.</summary>
public sealed class SubLevelProgress
{
    /// <summary>Matched cards / all cards, 0 to 1.</summary>
    public float progress;
    /// <summary>One entry per matched triple.</summary>
    public List<ZenGameLogic.SpriteWithId> normalCardsCollected = new();
    public List<ZenGameLogic.SpriteWithId> specialCardsCollected = new();
    public float startTime;
    public float endTime;
    public int numberOfTimeShuffleUsed;
    public int numberOfTimeUndoUsed;
    public int numberOfRemoveCardUsed;

    public int totalCardsUnique => normalCardsCollected.Count + specialCardsCollected.Count;
    public float timeTakenByUser => endTime - startTime;
}
