using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Time;

namespace Marivane.TileMatch;

public partial class ZenGameLogic
{
    public const float PickPopSeconds = 0.1f;
    public const float PickPopScale = 1.3f;
    public const float MatchEffectSeconds = 0.2f;
    public const float PassedDelaySeconds = 0.3f;
    public const float BackToBoardSeconds = 0.2f;

    int _picksInFlight;
    bool _shuffling;

    /// <summary>Picks on their way to the holder (clicked, not yet arrived).</summary>
    public int PicksInFlight => _picksInFlight;

    /// <summary>The shuffle animation is running.</summary>
    public bool IsShuffling => _shuffling;

    // The boosters wait for the board to settle: a card still travelling to the holder or a
    // running shuffle would be moved twice.
    bool BoostersAllowed => mergeholderList.Count > 0 && _picksInFlight == 0 && !_shuffling;

    public bool CanDoUndo() => BoostersAllowed;
    public bool CanRemoveCard() => BoostersAllowed;
    public bool CanShuffleAllCards() => BoostersAllowed;

    TweenManager Tweens => gameplay.Tweens;

    /// <summary>Runs a step later on the owner's clock, unless the board was disposed by then.</summary>
    internal void After(float seconds, Action step) =>
        gameplay.Scheduler.Schedule(() =>
        {
            if (!IsDisposed) step();
        }, seconds);

    /// <summary>
    /// A click on a card: a free card goes to the holder at once; its pop, travel and the
    /// match or full-holder handling follow on the clock.
    /// </summary>
    public void OnCardClicked(CardView card)
    {
        if (card.cardStatus != CardStatus.InGame || card.cardData == null || card.cardData.isBlocked) return;
        if (IsGameOver || IsLevelPassed || _shuffling || !IsDealt) return;
        // Seven cards without a triple: the full-holder step is on its way; no eighth card.
        if (mergeholderList.Count >= HolderSlots) return;

        var result = (cardResultGenerator ??= new AddCardToHolderCommand1(this)).GetResult(card);
        gameplay.PlayCardClickSound();
        cardClickedOrder.Add(card);
        card.button.interactable = false;
        ScaleTo(card.imageParent, PickPopScale, PickPopSeconds);
        _picksInFlight++;
        After(PickPopSeconds, () =>
        {
            ScaleTo(card.imageParent, 1f, 0.4f);
            MoveCardToHolder(result);
            UpdateCardViewBasedOnBlockStatusWithAnimation();
        });
    }

    /// <summary>
    /// The pick's rules without its animation: the card goes to the holder, a triple is matched,
    /// the ends are flagged and the blocking recomputed at once. The solver plays through this.
    /// </summary>
    public Result PickNow(CardView card)
    {
        var result = (cardResultGenerator ??= new AddCardToHolderCommand1(this)).GetResult(card);
        cardClickedOrder.Add(card);
        foreach (var c in result.cardMerged) cardClickedOrder.Remove(c);
        if (result.resultState == ResultState.CardAddedGameOver) IsGameOver = true;
        if (result.resultState == ResultState.CardMerged && remainingCards.Count == 0) IsLevelPassed = true;
        RecomputeBlocking();
        return result;
    }

    /// <summary>The picked card travels to its slot; then the match effect or the full-holder end.</summary>
    public void MoveCardToHolder(Result result)
    {
        posLogic ??= new PosLogic();
        var card = result.lastCardAdded;
        float t = posLogic.GetTime(card.node.localPosition, result.lastCardHolder.localPositionForGamePlayParent);
        posLogic.AddCardToHolderPositionFix(true, result.insertIndex, card);
        After(t, () => _picksInFlight = Math.Max(0, _picksInFlight - 1));

        switch (result.resultState)
        {
            case ResultState.CardMerged:
                if (remainingCards.Count == 0) IsLevelPassed = true;
                RecordMatch(result);
                var matched = result.cardMerged;
                After(t, () =>
                {
                    foreach (var c in matched)
                    {
                        c.imageParent.localScale = new Vector3(PickPopScale, PickPopScale, 1);
                        ScaleTo(c.imageParent, 1f, MatchEffectSeconds).SetEase(Ease.InOutBack);
                    }
                    After(MatchEffectSeconds, () => FinishMatch(matched));
                });
                break;
            case ResultState.CardAddedGameOver:
                IsGameOver = true;
                After(t, OnLevelFaild);
                break;
        }
    }

    void RecordMatch(Result result)
    {
        var progress = gameplay.CurrentSubLevelProgress;
        if (progress == null) return;
        var face = result.lastCardAdded.spriteWithId;
        if (face != null)
            (result.cardMerged.Count > 0 && result.cardMerged[0].isSpecialCard ? progress.specialCardsCollected : progress.normalCardsCollected).Add(face);
        progress.progress = allCards.Count == 0 ? 0 : (float)completedCards.Count / allCards.Count;
    }

    void FinishMatch(List<CardView> matched)
    {
        gameplay.PlayCardCollectSound();
        var positions = new List<Vector3>(matched.Count);
        foreach (var c in matched) positions.Add(c.effectPos.worldPosition);
        gameplay.DisplayCardCollectParticles(positions);
        foreach (var c in matched)
        {
            c.imageParent.localScale = Vector3.One;
            posLogic?.AddCardToHolderPositionFix(false, 0, c);
            cardClickedOrder.Remove(c);
            var node = c.node;
            ScaleTo(c.imageParent, 0f, MatchEffectSeconds).OnComplete(() => node.active = false);
        }
        gameplay.On3CardMatched(matched);
        if (matched.Count > 0 && matched[0].isSpecialCard) gameplay.OnRewardSpecialCardMatched(matched);
        if (IsLevelPassed && (posLogic == null || posLogic.Count() == 0)) After(PassedDelaySeconds, OnLevelPassed);
    }

    /// <summary>
    /// Undo: the last picked card that is still in the holder goes back to its cell. A matched
    /// card is never brought back, even while its match effect still runs.
    /// </summary>
    public bool UndoLastCard()
    {
        if (!CanDoUndo()) return false;
        var card = LastCardInHolder();
        if (card == null) return false;
        gameplay.PlayPowerUsedSound();
        posLogic?.AddCardToHolderPositionFix(false, 0, card);
        cardClickedOrder.Remove(card);
        new UnDoNCardAndPlaceInGamePlay(this) { undoCard = card }.GetResult();

        SortCardsInAllLayers();
        UpdateCardViewBasedOnBlockStatusWithAnimation();
        var node = card.cardData!;
        card.node.SetParent(node.cardLayer.layerParent);
        SortCardsInAllLayers();
        MoveBackToCell(card);
        foreach (var held in mergeholderList)
            MoveTo(held.node, held.holder?.localPositionForGamePlayParent ?? held.node.localPosition, BackToBoardSeconds);
        return true;
    }

    /// <summary>The last picked card still in the holder (matched cards never count).</summary>
    public CardView? LastCardInHolder()
    {
        for (int i = cardClickedOrder.Count - 1; i >= 0; i--)
        {
            var c = cardClickedOrder[i];
            if (c.cardStatus == CardStatus.InHolder && mergeholderList.Contains(c)) return c;
        }
        return mergeholderList.Count > 0 ? mergeholderList[^1] : null;
    }

    /// <summary>
    /// Remove: holder cards go back onto the board and the play may continue. If cards found no
    /// cell and the holder is still full, the full-holder end is raised again.
    /// </summary>
    public List<CardView> RemoveCardFromMergeList()
    {
        IsGameOver = false;
        var moved = new RemoveNCardAndPlaceInGamePlay(this).GetResult();
        gameplay.PlayPowerUsedSound();
        SortCardsInAllLayers();
        UpdateCardViewBasedOnBlockStatusWithAnimation();
        foreach (var card in moved)
        {
            posLogic?.AddCardToHolderPositionFix(false, 0, card);
            cardClickedOrder.Remove(card);
            card.node.SetParent(card.cardData!.cardLayer.layerParent);
            MoveBackToCell(card);
        }
        SortCardsInAllLayers();
        if (CheckGameOver())
        {
            IsGameOver = true;
            After(BackToBoardSeconds, OnLevelFaild);
        }
        return moved;
    }

    void MoveBackToCell(CardView card)
    {
        card.button.interactable = false;
        MoveTo(card.node, NodePosition(card.cardData!), BackToBoardSeconds).OnComplete(() => card.button.interactable = true);
    }

    /// <summary>Exchanges the faces of the board's cards, with the turning animation.</summary>
    public ShuffleAllTheCardsInGameplay ShuffleAllCards()
    {
        var shuffle = new ShuffleAllTheCardsInGameplay(this);
        shuffle.DisplayAnimation();
        return shuffle;
    }

    internal void SetShuffling(bool running) => _shuffling = running;

    /// <summary>An empty layer on top, of layer 0's size.</summary>
    public Layer? AddLayerAsAsFirst()
    {
        if (layers.Count == 0) return null;
        var bottom = layers[0];
        var layer = new Layer(layers.Count, gridConfig.Clone(), bottom.width, bottom.height, new int[bottom.width, bottom.height]);
        layer.layerParent = NewLayerContainer(layer.index);
        layer.Init();
        for (int x = 0; x < layer.width; x++)
            for (int y = 0; y < layer.height; y++)
                PrepareNode(layer.grid[x, y], layer);
        layers.Add(layer);
        _coverVersion++;
        return layer;
    }

    internal Tween MoveTo(BoardNode node, Vector3 to, float seconds) =>
        Tweens.To(node, () => node.localPosition, v => node.localPosition = v, to, seconds);

    Tween ScaleTo(BoardNode node, float scale, float seconds) =>
        Tweens.To(node, () => node.localScale, v => node.localScale = v, new Vector3(scale, scale, 1), seconds);
}

/// <summary>The shuffle: faces move between the board's cards; positions, layers and holder stay.</summary>
public sealed class ShuffleAllTheCardsInGameplay
{
    public const float Rate = 0.5f;
    static readonly Vector2 CircleCentre = new(-58.8f, -67.7f);

    public readonly ZenGameLogic zenGameLogic;
    public List<ZenGameLogic.SpriteWithId> mapping = new();
    public List<CardView> remainingCards = new();
    public List<CardView> mergeholderList => zenGameLogic.mergeholderList;
    public ZenGameLogic.Holder[] holders => zenGameLogic.holders;

    /// <summary>Animation time, 0 to 1 over two seconds.</summary>
    public float s;

    public ShuffleAllTheCardsInGameplay(ZenGameLogic zenGameLogic) => this.zenGameLogic = zenGameLogic;

    public void PrepareShuffle()
    {
        remainingCards = zenGameLogic.remainingCards.Where(c => c.cardStatus == CardStatus.InGame).ToList();
        mapping = new List<ZenGameLogic.SpriteWithId>(remainingCards.Count);
        foreach (var card in remainingCards)
        {
            card.DisplayAsBlockCard(false);
            var face = card.spriteWithId;
            mapping.Add(new ZenGameLogic.SpriteWithId(card.uniqueId, face?.sprite ?? card.mainImage.sprite, card.isSpecialCard));
        }
        zenGameLogic.gameplay.Random.Shuffle(mapping);
    }

    /// <summary>Card i takes the whole face of mapping[i], reward mark included.</summary>
    public void DoShuffle()
    {
        for (int i = 0; i < remainingCards.Count; i++) remainingCards[i].SetFace(mapping[i]);
    }

    public void DisplayAnimation()
    {
        var owner = zenGameLogic.gameplay;
        owner.EnableInput(false);
        zenGameLogic.SetShuffling(true);
        PrepareShuffle();
        DoShuffle();
        // The turn starts on the next frame.
        zenGameLogic.After(1e-4f, StartTurn);
    }

    void StartTurn()
    {
        var owner = zenGameLogic.gameplay;
        var pivot = owner.shuffleParent;
        s = 0;
        float angle = 0;
        foreach (var card in remainingCards)
        {
            card.node.SetParent(pivot);
            float r = angle * (MathF.PI / 180f);
            card.tempPosForShuffle = new Vector2(MathF.Cos(r), MathF.Sin(r)) * 100 + CircleCentre;
            angle += owner.Random.Range(-360, 360);
        }
        owner.Tweens.Value(0f, 1f, 1f / Rate, Step).SetEase(Ease.Linear).OnComplete(Finish);
    }

    void Step(float value)
    {
        if (zenGameLogic.IsDisposed) return;
        s = value;
        var pivot = zenGameLogic.gameplay.shuffleParent;
        pivot.rotation = 720f * Easing.Evaluate(Ease.InOutCirc, Math.Clamp(s, 0f, 1f));
        foreach (var card in remainingCards)
        {
            var node = card.node;
            Vector3 target;
            float fraction;
            if (s <= 0.5f)
            {
                target = new Vector3(card.tempPosForShuffle, 0);
                fraction = Math.Clamp(s / 0.3f, 0f, 1f);
            }
            else
            {
                var cell = card.cardData!;
                target = pivot.InverseTransformPoint(cell.cardLayer.layerParent.TransformPoint(ZenGameLogic.NodePosition(cell)));
                fraction = Math.Clamp((s - 0.7f) / 0.3f, 0f, 1f);
            }
            node.localPosition += (target - node.localPosition) * fraction;
        }
    }

    void Finish()
    {
        if (zenGameLogic.IsDisposed) return;
        foreach (var card in remainingCards)
        {
            var cell = card.cardData!;
            card.node.SetParent(cell.cardLayer.layerParent);
            card.node.localPosition = ZenGameLogic.NodePosition(cell);
        }
        zenGameLogic.SortCardsInAllLayers();
        foreach (var card in remainingCards) card.UpdateCardBlockTint();
        zenGameLogic.SetShuffling(false);
        zenGameLogic.gameplay.EnableInput(true);
    }
}
