using System.Numerics;
using Marivane.Engine.Logging;

namespace Marivane.TileMatch;

public enum ResultState
{
    CardAddedGameContinue = 0,
    CardAddedGameOver = 1,
    CardMerged = 2,
}

/// <summary>What one pick did.</summary>
public sealed class Result
{
    public ResultState resultState;
    public CardView lastCardAdded = null!;
    public ZenGameLogic.Holder lastCardHolder = null!;
    public int insertIndex;
    /// <summary>The matched cards, for <see cref="ResultState.CardMerged"/>.</summary>
    public List<CardView> cardMerged = new();
}

/// <summary>The pick: the card goes into the holder beside its kind, and a triple is matched.</summary>
public sealed class AddCardToHolderCommand1
{
    public readonly ZenGameLogic zenGameLogic;
    public List<CardView> mergeholderList => zenGameLogic.mergeholderList;
    public ZenGameLogic.Holder[] holders => zenGameLogic.holders;

    public AddCardToHolderCommand1(ZenGameLogic zenGameLogic) => this.zenGameLogic = zenGameLogic;

    /// <summary>Moves the card into the holder at once and reports what happened.</summary>
    public Result GetResult(CardView card)
    {
        var row = mergeholderList;
        int index = row.Count;
        for (int i = row.Count - 1; i >= 0; i--)
            if (row[i].uniqueId == card.uniqueId) { index = i + 1; break; }
        row.Insert(index, card);

        var node = card.cardData!;
        node.hasCardStatus = CardGridNodeStatus.Empty;
        card.cardStatus = CardStatus.InHolder;
        zenGameLogic.RelinkHolder();
        card.node.SetParent(zenGameLogic.gameTransform);
        node.cardLayer.cards.Remove(node);

        var result = new Result { lastCardAdded = card, insertIndex = index, lastCardHolder = holders[index] };
        if (zenGameLogic.CheckHolderToMatchCard())
        {
            result.resultState = ResultState.CardMerged;
            CollectFirstTriple(row, result.cardMerged);
            foreach (var matched in result.cardMerged)
            {
                matched.node.SetParent(zenGameLogic.gameTransform);
                row.Remove(matched);
                zenGameLogic.remainingCards.Remove(matched);
                zenGameLogic.completedCards.Add(matched);
                matched.cardStatus = CardStatus.Removed;
                if (matched.cardData is { } cell)
                {
                    if (cell.cardView == matched) cell.cardView = null;
                    cell.isBlocked = false;
                    cell.hasCardStatus = CardGridNodeStatus.Empty;
                }
                matched.cardData = null;
                matched.holder = null;
            }
            zenGameLogic.RelinkHolder();
        }
        else if (zenGameLogic.CheckGameOver())
        {
            Log.Info("Game Over");
            result.resultState = ResultState.CardAddedGameOver;
        }
        else
        {
            Log.Info("Game continue");
            result.resultState = ResultState.CardAddedGameContinue;
        }
        return result;
    }

    // The first face, in order of first appearance in the row, held three times or more.
    static void CollectFirstTriple(List<CardView> row, List<CardView> into)
    {
        for (int i = 0; i < row.Count; i++)
        {
            int id = row[i].uniqueId, same = 0;
            for (int j = 0; j < row.Count; j++) if (row[j].uniqueId == id) same++;
            if (same < ZenGameLogic.numOfItemMatch) continue;
            for (int j = 0; j < row.Count; j++) if (row[j].uniqueId == id) into.Add(row[j]);
            return;
        }
    }
}

/// <summary>Slides holder cards into their slots at a fixed speed.</summary>
public sealed class PosLogic
{
    public const float distancePerSec = 3000f;

    public List<CardView> cardsForHolderPosition = new();
    public Vector3 startPos = new(-478.8f, -667.3f, 0);
    public Vector3 temp;
    public Vector3 space = new(140, 0, 0);

    /// <summary>With <paramref name="add"/>, puts the card at <paramref name="index"/> of the slide list; without, takes it out.</summary>
    public void AddCardToHolderPositionFix(bool add, int index, CardView card)
    {
        cardsForHolderPosition.Remove(card);
        if (add) cardsForHolderPosition.Insert(Math.Clamp(index, 0, cardsForHolderPosition.Count), card);
    }

    /// <summary>Where list position <paramref name="index"/> lies in the animation parent.</summary>
    public Vector3 SlotPosition(int index) => startPos + space * index;

    /// <summary>One frame: each card moves straight toward its slot by at most the speed × frame time.</summary>
    public void MyUpdate(float deltaTime)
    {
        float step = distancePerSec * Math.Max(0f, deltaTime);
        for (int i = 0; i < cardsForHolderPosition.Count; i++)
        {
            var node = cardsForHolderPosition[i].node;
            temp = SlotPosition(i);
            var delta = temp - node.localPosition;
            float d = delta.Length();
            node.localPosition = d <= step ? temp : node.localPosition + delta * (step / d);
        }
    }

    /// <summary>Seconds a card takes from <paramref name="from"/> to <paramref name="to"/>, plus a tenth.</summary>
    public float GetTime(Vector3 from, Vector3 to) =>
        Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y)) / distancePerSec + 0.1f;

    public int Count() => cardsForHolderPosition.Count;
}

/// <summary>Undo: the last picked card still in the holder goes back to its cell.</summary>
public sealed class UnDoNCardAndPlaceInGamePlay
{
    public readonly ZenGameLogic zenGameLogic;
    public CardView? undoCard;
    public List<CardView> mergeholderList => zenGameLogic.mergeholderList;
    public ZenGameLogic.Holder[] holders => zenGameLogic.holders;

    public UnDoNCardAndPlaceInGamePlay(ZenGameLogic zenGameLogic) => this.zenGameLogic = zenGameLogic;

    public void GetResult()
    {
        var card = undoCard ?? throw new InvalidOperationException("No card to undo.");
        var node = card.cardData ?? throw new InvalidOperationException("The card has no cell to go back to.");
        mergeholderList.Remove(card);
        node.hasCardStatus = CardGridNodeStatus.HasCard;
        node.cardView = card;
        node.cardLayer.cards.Add(node);
        card.cardStatus = CardStatus.InGame;
        card.holder = null;
        zenGameLogic.RelinkHolder();
    }
}

/// <summary>Remove: up to n holder cards go back onto free cells near the bottom of the board.</summary>
public sealed class RemoveNCardAndPlaceInGamePlay
{
    /// <summary>Columns tried, one card width apart.</summary>
    public static readonly int[] FreeCellColumns = [65, 55, 45, 35, 25, 15, 5];
    /// <summary>Layers searched for free cells.</summary>
    public const int MaxLayers = 50;

    public readonly ZenGameLogic zenGameLogic;
    public int nCard;
    public List<CardView> mergeholderList => zenGameLogic.mergeholderList;
    public ZenGameLogic.Holder[] holders => zenGameLogic.holders;

    public RemoveNCardAndPlaceInGamePlay(ZenGameLogic zenGameLogic)
    {
        this.zenGameLogic = zenGameLogic;
        nCard = Math.Clamp(ZenGameConfigManager.Config.numberOfCardCanRmove, 1, ZenGameLogic.HolderSlots);
    }

    /// <summary>
    /// Places the rightmost holder cards into row L of layer L (L = 0, 1, …), at shuffled
    /// columns inside the layer; returns the cards placed. Cards that find no cell stay in
    /// the holder.
    /// </summary>
    public List<CardView> GetResult()
    {
        var moved = new List<CardView>();
        var board = zenGameLogic;
        if (board.layers.Count == 0) return moved;
        var take = new List<CardView>(mergeholderList);
        take.Reverse();
        if (take.Count > nCard) take.RemoveRange(nCard, take.Count - nCard);

        var columns = new List<int>(FreeCellColumns);
        board.gameplay.Random.Shuffle(columns);
        int width = board.layers[0].width, height = board.layers[0].height;
        bool anyColumn = columns.Exists(c => c < width);
        int next = 0;
        // Every layer has layer 0's size: once row L lies outside it, no later layer has it either.
        for (int l = 0; l < MaxLayers && next < take.Count && l < height && anyColumn; l++)
        {
            if (l >= board.layers.Count)
            {
                Log.Info("Layer require for index " + l);
                board.AddLayerAsAsFirst();
            }
            var layer = board.layers[l];
            foreach (int c in columns)
            {
                if (next >= take.Count) break;
                if (!layer.Contains(c, l)) continue;
                var cell = layer.grid[c, l];
                // A cell still owned by a holder card stays free for that card's undo.
                if (cell.hasCardStatus == CardGridNodeStatus.HasCard || cell.cardView != null) continue;
                var card = take[next++];
                if (card.cardData is { } old && old.cardView == card)
                {
                    old.cardView = null;
                    old.hasCardStatus = CardGridNodeStatus.Empty;
                }
                cell.cardView = card;
                cell.hasCardStatus = CardGridNodeStatus.HasCard;
                board.MarkAnchor(cell);
                card.cardStatus = CardStatus.InGame;
                card.cardData = cell;
                card.holder = null;
                mergeholderList.Remove(card);
                layer.cards.Add(cell);
                moved.Add(card);
            }
        }
        if (next < take.Count) Log.Warning("No free cell for " + (take.Count - next) + " cards: they stay in the holder");
        board.RelinkHolder();
        return moved;
    }
}
