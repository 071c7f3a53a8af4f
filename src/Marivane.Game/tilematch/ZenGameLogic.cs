using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.TileMatch.Grid;

namespace Marivane.TileMatch;

/// <summary>Where a card is.</summary>
public enum CardStatus : byte
{
    InGame = 0,
    InHolder = 1,
    Removed = 2,
}

public enum CardGridNodeStatus
{
    Empty = 0,
    HasCard = 1,
}

/// <summary>
/// One sub-level's board: cards in stacked layers, a card covered by another cannot be
/// picked, picked cards go to a seven-slot holder and three of a face there are matched.
/// The model changes at once; the display nodes are moved afterwards on the owner's clock.
/// </summary>
public partial class ZenGameLogic
{
    /// <summary>The tile id that takes any face.</summary>
    public const int DEFAULT_CARD = 1;
    public const int numOfItemMatch = 3;
    public const int HolderSlots = 7;

    // A card is drawn over the cards up to this many columns to either side...
    const int CoverColumns = 9;
    // ...and this many rows above it in its own layer; a card in a higher layer covers
    // those up to this many rows above and below its anchor.
    const int CoverRowsBelow = 8;
    const int CoverRowsAbove = 9;

    /// <summary>One face: picture, id (equal ids match), whether it is a reward face.</summary>
    public sealed class SpriteWithId
    {
        public string? sprite;
        public int id;
        public bool isSpecial;

        public SpriteWithId() { }

        public SpriteWithId(int id, string? sprite, bool isSpecial = false)
        {
            this.id = id;
            this.sprite = sprite;
            this.isSpecial = isSpecial;
        }

        public override string ToString() => (isSpecial ? "reward " : "face ") + id;
    }

    /// <summary>A cell of a layer; the card anchored here, if any.</summary>
    public sealed class CardGridNode : EmptyCell
    {
        public int sortingValue;
        public CardView? cardView;
        public bool isBlocked;
        public CardGridNodeStatus hasCardStatus;
        public Layer cardLayer = null!;

        // Anchors of cards that can lie over this cell, found once per board shape.
        internal CardGridNode[]? coverers;
        internal bool isAnchor;

        internal bool HasCard => hasCardStatus == CardGridNodeStatus.HasCard;
    }

    /// <summary>One tile layer; 0 is the bottom one.</summary>
    public sealed class Layer
    {
        public int index;
        /// <summary>Tile ids, [x, y] with y = 0 the bottom row.</summary>
        public int[,] data;
        public Grid<CardGridNode> grid = null!;
        public GridConfig gridConfig;
        /// <summary>The layer's cells that hold a card on the board.</summary>
        public List<CardGridNode> cards = new();
        public BoardNode layerParent = null!;
        public int width;
        public int height;

        public Layer(int index, GridConfig gridConfig, int width, int height, int[,] data)
        {
            this.index = index;
            this.gridConfig = gridConfig;
            this.width = width;
            this.height = height;
            this.data = data;
        }

        public void Init()
        {
            gridConfig.size = new Vector2Int(width, height);
            grid = new Grid<CardGridNode>(gridConfig) { gridType = GridType.BottomLeft };
            grid.Rebuild();
        }

        internal bool Contains(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;
    }

    /// <summary>One holder slot.</summary>
    public sealed class Holder
    {
        public CardView? cardView;
        /// <summary>The slot's position in the space of the animation parent.</summary>
        public Vector3 localPositionForGamePlayParent;
    }

    public IZenGameOwner gameplay;
    public List<Layer> layers = new();
    public List<CardView> allCards = new();
    public List<CardView> remainingCards = new();
    public List<CardView> completedCards = new();
    public List<CardView> mergeholderList = new();
    public List<CardView> cardClickedOrder = new();
    public List<CardView> slotMachineEffectCard = new();
    public Holder[] holders = new Holder[HolderSlots];
    public BoardNode gameTransform = null!;
    public bool ignoreMaxSpriteValueFromLevel;
    public bool IsGameOver;
    public bool IsLevelPassed;
    public LevelData levelData = null!;
    public BoardNode layerParentTemplate = null!;
    public BoardNode allLevelsParent = null!;
    public int subLevel;
    public GridConfig gridConfig = GridTemplate();
    public AddCardToHolderCommand1? cardResultGenerator;
    public PosLogic? posLogic;

    /// <summary>False when the sub-level was rejected at build (its cards cannot all be dealt).</summary>
    public bool IsDealt { get; private set; }

    /// <summary>Why the sub-level was rejected, or null.</summary>
    public string? RejectReason { get; private set; }

    int _coverVersion;
    int _builtCoverVersion = -1;

    public ZenGameLogic(IZenGameOwner controller)
    {
        gameplay = controller ?? throw new ArgumentNullException(nameof(controller));
        for (int i = 0; i < HolderSlots; i++) holders[i] = new Holder();
    }

    /// <summary>One cell is 14 × 16 board units; the size is replaced by each layer's own.</summary>
    public static GridConfig GridTemplate() => new(new Vector2(0, 0), new Vector2Int(80, 100), new Vector2(14, 16), Vector3.Zero);

    /// <summary>Builds the sub-level from its map and deals the faces.</summary>
    public void Init(LevelData levelData, int subLevel)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        gridConfig = GridTemplate();
        this.levelData = levelData;
        this.subLevel = subLevel;
        allLevelsParent = gameplay.allLevelsParent;
        layerParentTemplate = allLevelsParent.children.Count > 0
            ? allLevelsParent.children[0]
            : throw new InvalidOperationException("The board container needs a layer container template as its first child.");
        gameTransform = gameplay.tileParentForAnimation;

        mergeholderList = new();
        layers = new();
        allCards = new();
        cardClickedOrder = new();
        slotMachineEffectCard = new();
        var markers = gameplay.HolderMarkerPositions;
        for (int i = 0; i < HolderSlots; i++)
            holders[i] = new Holder { localPositionForGamePlayParent = i < markers.Count ? markers[i] : Vector3.Zero };

        if (subLevel < 0 || subLevel >= levelData.miniLevel.Length)
            throw new ArgumentOutOfRangeException(nameof(subLevel), "The level has no sub-level " + subLevel + ".");
        if (!ZenMapReader.TryRead(levelData.miniLevel[subLevel], out var mapLayers, out var error))
        {
            Log.Error("Tile map error : " + error);
            throw new InvalidDataException("Tile map error : " + error);
        }
        for (int i = 0; i < mapLayers.Count; i++)
            layers.Add(new Layer(i, gridConfig.Clone(), mapLayers[i].width, mapLayers[i].height, mapLayers[i].ids));

        var faceGroups = new Dictionary<int, int>();
        foreach (var layer in layers)
        {
            layer.layerParent = NewLayerContainer(layer.index);
            layer.Init();
            for (int y = 0; y < layer.height; y++)
                for (int x = 0; x < layer.width; x++)
                {
                    var node = layer.grid[x, y];
                    PrepareNode(node, layer);
                    int id = layer.data[x, y];
                    if (id == 0) continue;
                    var (isReveal, tileId) = GetFinalCardID(id);
                    var card = new CardView(this, node.index.ToString());
                    layer.layerParent.AddChild(card.node);
                    card.node.localPosition = NodePosition(node);
                    card.specificTileID = tileId;
                    if (tileId != DEFAULT_CARD && !faceGroups.ContainsKey(tileId)) faceGroups.Add(tileId, faceGroups.Count);
                    card.isSlotMachineEffect = isReveal;
                    if (isReveal) slotMachineEffectCard.Add(card);
                    card.cardData = node;
                    node.cardView = card;
                    node.isAnchor = true;
                    card.cardStatus = CardStatus.InGame;
                    node.hasCardStatus = CardGridNodeStatus.HasCard;
                    node.isBlocked = false;
                    layer.cards.Add(node);
                    allCards.Add(card);
                }
            SortCards(layer);
        }
        _coverVersion++;

        foreach (var card in allCards)
        {
            card.cardData!.isBlocked = CheckCardBlock(card.cardData);
            card.UpdateCardBlockTint();
            var bound = card;
            card.button.onClick = () => OnCardClicked(bound);
        }

        var groupSizes = new int[faceGroups.Count];
        foreach (var card in allCards)
            if (card.specificTileID != DEFAULT_CARD) groupSizes[faceGroups[card.specificTileID]]++;
        RejectReason = ZenDealRules.Check(allCards.Count, groupSizes, levelData, gameplay.currentActiveSubLevelIndex,
            gameplay.spriteWithId.Count, gameplay.specialCards.Count);
        if (RejectReason != null)
        {
            Log.Error(allCards.Count % numOfItemMatch != 0
                ? "Invalid level cards count :" + allCards.Count % numOfItemMatch
                : "Invalid level deal : " + RejectReason);
            return;
        }
        remainingCards = new List<CardView>(allCards);
        completedCards = new();
        gameplay.mergeBox?.SetAsLastSibling();
        ignoreMaxSpriteValueFromLevel = false;
        _faceGroups = faceGroups;
        SetRandomCardsSprite(faceGroups);
        IsDealt = true;
    }

    Dictionary<int, int> _faceGroups = new();

    /// <summary>
    /// Deals the faces again with the owner's random, as building the board afresh would: a
    /// solver plays many deals of one map without rebuilding its grids for each. Only before
    /// the first pick.
    /// </summary>
    public void Redeal()
    {
        if (!IsDealt) throw new InvalidOperationException("The board was never dealt: " + RejectReason);
        if (remainingCards.Count != allCards.Count || mergeholderList.Count != 0)
            throw new InvalidOperationException("Cards have left the board; build it again instead.");
        SetRandomCardsSprite(_faceGroups);
    }

    BoardNode NewLayerContainer(int index)
    {
        var container = new BoardNode("Layer-" + index)
        {
            localPosition = layerParentTemplate.localPosition,
            localScale = Vector3.One,
            active = true,
        };
        allLevelsParent.AddChild(container);
        return container;
    }

    static void PrepareNode(CardGridNode node, Layer layer)
    {
        node.cardLayer = layer;
        node.hasCardStatus = CardGridNodeStatus.Empty;
        node.sortingValue = node.index.x * 100 - node.index.y * 10000;
    }

    /// <summary>A cell's centre in its layer container.</summary>
    public static Vector3 NodePosition(CardGridNode node) => new(node.position.X, node.position.Y, 0);

    /// <summary>Tile-id decoding: 0 no card, 1 any face, 2–6 face groups; 7–12 the same for reveal cards.</summary>
    public static (bool isReveal, int tileId) GetFinalCardID(int id)
    {
        if (TryDecodeTile(id, out bool isReveal, out int tileId)) return (isReveal, tileId);
        Log.Warning("Invalid level data");
        return (false, DEFAULT_CARD);
    }

    /// <summary>The decoding without the log line; false (any face, no reveal) for an id outside 1–12.</summary>
    public static bool TryDecodeTile(int id, out bool isReveal, out int tileId)
    {
        isReveal = id is >= 7 and <= 12;
        tileId = id is >= 1 and <= 12 ? (isReveal ? id - 6 : id) : DEFAULT_CARD;
        return id is >= 1 and <= 12;
    }

    /// <summary>
    /// Deals faces: group cards take their group's face, reward faces go three cards each, the
    /// rest go by triples through the chosen faces in turn.
    /// </summary>
    public void SetRandomCardsSprite(Dictionary<int, int> spriteMappingForLevel)
    {
        int n = allCards.Count;
        var random = gameplay.Random;
        var pool = new List<SpriteWithId>(gameplay.spriteWithId);
        random.Shuffle(pool);
        var specials = gameplay.specialCards;
        int subIndex = gameplay.currentActiveSubLevelIndex;
        ignoreMaxSpriteValueFromLevel = subIndex == 0;
        int faces = ZenDealRules.FaceCount(n, levelData, subIndex, pool.Count, specials.Count, log: true);

        var chosen = new List<SpriteWithId>(faces);
        if (levelData.useSpecialCard)
        {
            for (int i = 0; i < Math.Min(specials.Count, faces); i++)
            {
                specials[i].isSpecial = true;
                chosen.Add(specials[i]);
            }
            random.Shuffle(chosen);
        }
        for (int i = 0; chosen.Count < faces && i < pool.Count; i++) chosen.Add(pool[i]);

        var toDeal = new List<CardView>(allCards);
        random.Shuffle(toDeal);

        if (spriteMappingForLevel.Count > 0)
        {
            var used = new List<SpriteWithId>();
            for (int i = toDeal.Count - 1; i >= 0; i--)
            {
                var card = toDeal[i];
                if (card.specificTileID == DEFAULT_CARD) continue;
                var face = chosen[spriteMappingForLevel[card.specificTileID]];
                card.SetFace(face);
                if (!used.Contains(face)) used.Add(face);
            }
            toDeal.RemoveAll(c => c.specificTileID != DEFAULT_CARD);
            chosen.RemoveAll(used.Contains);
        }

        int next = 0;
        if (levelData.useSpecialCard && toDeal.Count >= numOfItemMatch)
        {
            foreach (var face in chosen)
            {
                if (!face.isSpecial) continue;
                for (int k = 0; k < numOfItemMatch; k++) toDeal[next++].SetFace(face);
            }
            chosen.RemoveAll(f => f.isSpecial);
        }

        if (next < toDeal.Count)
        {
            var turn = new CircularList<SpriteWithId>(chosen);
            var face = turn.GetCurrent();
            for (int k = 0; next < toDeal.Count; next++, k++)
            {
                if (k == numOfItemMatch) { face = turn.Next(); k = 0; }
                toDeal[next].SetFace(face);
            }
        }
    }

    // ---- covering rule ----

    /// <summary>Whether another card lies over the card anchored at <paramref name="node"/>.</summary>
    public bool CheckCardBlock(CardGridNode node) =>
        CheckBlockInSameLayer(node) || CheckBlockInAboveLayer(node.index, node.cardLayer.index);

    /// <summary>Cards of the same layer drawn over this one: 1–8 rows lower within 9 columns, or up to 9 columns to its right.</summary>
    public bool CheckBlockInSameLayer(CardGridNode node)
    {
        var layer = node.cardLayer;
        int x0 = node.index.x, y0 = node.index.y;
        for (int dy = -CoverRowsBelow; dy <= 0; dy++)
        {
            int from = dy == 0 ? 1 : -CoverColumns;
            for (int dx = from; dx <= CoverColumns; dx++)
            {
                int x = x0 + dx, y = y0 + dy;
                if (layer.Contains(x, y) && layer.grid[x, y].HasCard) return true;
            }
        }
        return false;
    }

    /// <summary>Cards of any higher layer anchored within 9 columns, 8 rows below and 9 rows above.</summary>
    public bool CheckBlockInAboveLayer(GridIndex index, int layer)
    {
        for (int l = layer + 1; l < layers.Count; l++)
        {
            var above = layers[l];
            for (int dy = -CoverRowsBelow; dy <= CoverRowsAbove; dy++)
                for (int dx = -CoverColumns; dx <= CoverColumns; dx++)
                {
                    int x = index.x + dx, y = index.y + dy;
                    if (above.Contains(x, y) && above.grid[x, y].HasCard) return true;
                }
        }
        return false;
    }

    public bool HasAboveLayer(CardGridNode node) => HasAboveLayer(node.cardLayer);
    public bool HasAboveLayer(Layer layer) => layer.index + 1 < layers.Count;

    /// <summary>
    /// Adds to <paramref name="into"/> every anchor cell whose card would cover a card at
    /// <paramref name="node"/> (the same windows as <see cref="CheckCardBlock"/>), whether or
    /// not it holds a card now.
    /// </summary>
    public void CollectCoverers(CardGridNode node, List<CardGridNode> into)
    {
        var own = node.cardLayer;
        int x0 = node.index.x, y0 = node.index.y;
        for (int dy = -CoverRowsBelow; dy <= 0; dy++)
            for (int dx = dy == 0 ? 1 : -CoverColumns; dx <= CoverColumns; dx++)
                AddAnchor(own, x0 + dx, y0 + dy, into);
        for (int l = own.index + 1; l < layers.Count; l++)
            for (int dy = -CoverRowsBelow; dy <= CoverRowsAbove; dy++)
                for (int dx = -CoverColumns; dx <= CoverColumns; dx++)
                    AddAnchor(layers[l], x0 + dx, y0 + dy, into);
    }

    static void AddAnchor(Layer layer, int x, int y, List<CardGridNode> into)
    {
        if (!layer.Contains(x, y)) return;
        var n = layer.grid[x, y];
        if (n.isAnchor) into.Add(n);
    }

    // The covering windows hold fixed cells, so each card's possible coverers are listed once
    // per board shape; afterwards recomputing the blocking only reads those cells.
    void EnsureCoverers()
    {
        if (_builtCoverVersion == _coverVersion) return;
        var scratch = new List<CardGridNode>();
        foreach (var layer in layers)
            for (int x = 0; x < layer.width; x++)
                for (int y = 0; y < layer.height; y++)
                {
                    var n = layer.grid[x, y];
                    if (!n.isAnchor) { n.coverers = null; continue; }
                    scratch.Clear();
                    CollectCoverers(n, scratch);
                    n.coverers = scratch.ToArray();
                }
        _builtCoverVersion = _coverVersion;
    }

    /// <summary>The same answer as <see cref="CheckCardBlock"/>, from the listed coverers.</summary>
    public bool IsCovered(CardGridNode node)
    {
        EnsureCoverers();
        var list = node.coverers;
        if (list == null) return CheckCardBlock(node);
        for (int i = 0; i < list.Length; i++)
            if (list[i].hasCardStatus == CardGridNodeStatus.HasCard) return true;
        return false;
    }

    /// <summary>A card now lies at a cell that never held one: the coverer lists are redone.</summary>
    internal void MarkAnchor(CardGridNode node)
    {
        if (node.isAnchor) return;
        node.isAnchor = true;
        _coverVersion++;
    }

    /// <summary>Recomputes every board card's blocking; returns how many changed.</summary>
    public int RecomputeBlocking()
    {
        int changed = 0;
        for (int i = 0; i < allCards.Count; i++)
        {
            var card = allCards[i];
            if (card.cardStatus != CardStatus.InGame || card.cardData == null) continue;
            bool blocked = IsCovered(card.cardData);
            if (blocked != card.cardData.isBlocked) changed++;
            card.cardData.isBlocked = blocked;
        }
        return changed;
    }

    /// <summary>Blocking recomputed, overlays set at once.</summary>
    public void UpdateCardViewBasedOnBlockStatus()
    {
        for (int i = 0; i < allCards.Count; i++)
        {
            var card = allCards[i];
            if (card.cardStatus != CardStatus.InGame || card.cardData == null) continue;
            card.cardData.isBlocked = IsCovered(card.cardData);
            card.UpdateCardBlockTint();
        }
    }

    /// <summary>Blocking recomputed; overlays fade only where it changed.</summary>
    public void UpdateCardViewBasedOnBlockStatusWithAnimation()
    {
        for (int i = 0; i < allCards.Count; i++)
        {
            var card = allCards[i];
            if (card.cardStatus != CardStatus.InGame || card.cardData == null) continue;
            bool blocked = IsCovered(card.cardData);
            if (blocked == card.cardData.isBlocked) continue;
            card.cardData.isBlocked = blocked;
            card.UpdateCardBlockTintWithAnimation();
        }
    }

    // ---- drawing order ----

    static readonly Comparison<CardGridNode> BySortingValue = (a, b) => a.sortingValue.CompareTo(b.sortingValue);

    /// <summary>Lower rows draw over higher rows; in a row, cards further right draw on top.</summary>
    public void SortCards(Layer layer)
    {
        layer.cards.Sort(BySortingValue);
        foreach (var node in layer.cards) node.cardView?.node.SetAsLastSibling();
    }

    public void SortCardsInAllLayers()
    {
        foreach (var layer in layers) SortCards(layer);
    }

    // ---- holder ----

    /// <summary>Some face occurs three times in the holder.</summary>
    public bool CheckHolderToMatchCard()
    {
        if (mergeholderList.Count < numOfItemMatch) return false;
        for (int i = 0; i < mergeholderList.Count; i++)
        {
            int id = mergeholderList[i].uniqueId, same = 0;
            for (int j = 0; j < mergeholderList.Count; j++)
                if (mergeholderList[j].uniqueId == id && ++same >= numOfItemMatch) return true;
        }
        return false;
    }

    /// <summary>All seven slots are taken.</summary>
    public bool CheckGameOver() => mergeholderList.Count > HolderSlots - 1;

    /// <summary>Clears every slot, then links the holder row to the slots in order.</summary>
    internal void RelinkHolder()
    {
        foreach (var h in holders) h.cardView = null;
        for (int i = 0; i < mergeholderList.Count; i++)
        {
            holders[i].cardView = mergeholderList[i];
            mergeholderList[i].holder = holders[i];
        }
    }

    // ---- ends ----

    public void OnLevelPassed() => gameplay.OnAllCardFinished(levelData, subLevel);

    public void OnLevelFaild() => gameplay.OnGameFailed();

    public void MyUpdate(float deltaTime) => posLogic?.MyUpdate(deltaTime);

    /// <summary>Set once the board's cards were destroyed: its pending steps do nothing.</summary>
    public bool IsDisposed { get; private set; }

    public void DisposeObjects()
    {
        IsDisposed = true;
        foreach (var card in allCards)
            if (!card.node.IsDestroyed) card.node.Destroy();
    }
}
