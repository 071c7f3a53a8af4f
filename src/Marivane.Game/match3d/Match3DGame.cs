/*
 * Holds a level's state twice: the logical row (holderItemsList, holders and each item's state),
 * which GetResult changes at once on a tap, and the visible row (matchHolderView), which the
 * animation methods bring in line afterwards. Bind supplies slots and grids, InitLevel builds the
 * items, and StartLevel releases them and starts the clock that Update counts down. OnClicked
 * works out a Result first and then plays it, so further taps can come during a merge. A win or a
 * full row is reported to the controller after its animation, a timeout directly from Update.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;

namespace Marivane.Match3D;

/// <summary>
/// The rules of the treasure game: builds a level on the spawn grids, handles a tap, keeps the
/// seven-slot row, merges triples, runs the clock and the star multiplier, and applies the two
/// boosters. It knows nothing of the ship; it speaks to the screens through the controller.
/// </summary>
public sealed partial class Match3DGame : Component
{
    public enum ResultState { AddCardMerged, AddCard }

    public enum ResultGameState { Continue, GameOver, GameCompleted }

    /// <summary>One level of the table.</summary>
    public sealed class LevelInfo
    {
        public int totalElement;
        public int time;
        public int levelNumber;
        public float progressbarTime;
        public float objectScale;
        public List<string> items = new();

        /// <summary>
        /// The list is copied too, so changing the copy's items leaves the source level untouched.
        /// </summary>
        public LevelInfo Copy() => new()
        {
            totalElement = totalElement,
            time = time,
            levelNumber = levelNumber,
            progressbarTime = progressbarTime,
            objectScale = objectScale,
            items = new List<string>(items),
        };
    }

    /// <summary>An item and the slot it stands in, for the animations.</summary>
    public readonly record struct ItemHolderData(Item item, int index, Vector3 position);

    /// <summary>What one tap did.</summary>
    public sealed class Result
    {
        public ResultState resultState;
        public ResultGameState resultGameState;
        public ItemHolderData lastAdded;
        public ItemHolderData[] mergedItems = [];
        /// <summary>
        /// Snapshots of the row, taken because the live list changes within the same tap and again
        /// with later taps, while the animations still read these.
        /// </summary>
        public ItemHolderData[] allCardsInHolderBeforeMerge = [];
        public ItemHolderData[] allCardsInHolderAfterMerge = [];
    }

    /// <summary>
    /// Both the copies made of each kind and the group size that merges, so a level's items divide
    /// into triples with nothing left over.
    /// </summary>
    public const int numOfItemMatch = 3;
    public const float HEIGHT = 3.0f;
    /// <summary>
    /// World units per second, used to time the follow-up of a tap: a distance of 25 gives a delay
    /// of 0.5 seconds.
    /// </summary>
    public const float moveSpeed = 50.0f;
    /// <summary>Slots in the row.</summary>
    public const int RowSize = 7;
    /// <summary>Seconds of a merge's pull together, and of the row closing up after it.</summary>
    public const float MergeSeconds = 0.2f;
    /// <summary>The scale of an item standing in the row.</summary>
    public const float HolderScale = 1.4f;
    /// <summary>Seconds after the start before the items answer taps.</summary>
    public const float TouchDelay = 3f;

    public Match3DGameController? controller;
    public StarMulProgressView gameplayAreaStarMulProgressView = new();
    public MatchHolder[] matchHolderView = [];
    /// <summary>
    /// Shares its index with matchHolderView and holders: entry 2 of each is the same slot.
    /// </summary>
    public Transform[] holderPlacementTransform = [];
    public Vector3[] holderPlacementPosition = [];
    public Holder[] holders = [];
    public PositionGenerator[] positionsForScale1 = [];
    public PositionGenerator[] positionsForScale2 = [];
    public PositionGenerator[] positionsForScale3 = [];
    public Transform? generatedItems;

    /// <summary>Makes one live item of a model; the packaged models unless a test sets it.</summary>
    public Func<string, int, Transform, float, GameObject> createItem = Match3DItemModels.CreateItem;

    /// <summary>
    /// All items of the level, merged ones included, until the next InitLevel destroys them.
    /// </summary>
    public readonly List<Item> allGeneratedItems = new();
    /// <summary>
    /// Items not yet merged, which includes those standing in the row; the level is won when this
    /// is empty.
    /// </summary>
    public readonly List<Item> remainingItems = new();
    /// <summary>
    /// The logical row from left to right without gaps: an item's list index is its slot, and items
    /// of one kind stand side by side.
    /// </summary>
    public readonly List<Item> holderItemsList = new();
    public readonly List<Item> allCollectedItems = new();

    public StarMultiplierProgress starMultiplierProgress = new();
    public GameStateData m_gameStateData;
    public LevelInfo? currentLevelInfo;

    /// <summary>Set once a tap has won or lost the level: the clock then stands still.</summary>
    public bool isLevelDecided { get; private set; }

    /// <summary>A hint is tapping its triple.</summary>
    public bool IsHintRunning => _hint is { IsDone: false };

    /// <summary>A shuffle is moving the heap.</summary>
    public bool IsShuffleRunning => _shuffle is { IsDone: false };

    Coroutine? _hint, _shuffle;
    /// <summary>
    /// Kept so that a restart can cancel it; an old call would otherwise open the new level's items
    /// to taps too early.
    /// </summary>
    ScheduledCall? _touchCall;
    float ObjectScale => currentLevelInfo?.objectScale ?? 1f;
    Match3DStage? _stage;

    /// <summary>Takes the row's slots, the spawn grids and the item container from the stage.</summary>
    public void Bind(Match3DStage stage)
    {
        // Slot 0 is the one the player sees on the left: the row fills left to right on screen.
        var order = Enumerable.Range(0, stage.holderPlacementTransform.Length).ToArray();
        if (stage.gameCamera != null)
        {
            // The anchors may be stored in another order than they appear, so they are sorted by
            // screen X. Transforms and views are then picked with the same order, or an item's
            // logical slot and its visible slot would differ.
            var cam = stage.gameCamera;
            order = order.OrderBy(i => cam.WorldToScreenPoint(stage.holderPlacementTransform[i].Position).X).ToArray();
        }
        holderPlacementTransform = order.Select(i => stage.holderPlacementTransform[i]).ToArray();
        matchHolderView = order.Select(i => stage.matchHolderView[i]).ToArray();
        positionsForScale1 = stage.positionsForScale1;
        positionsForScale2 = stage.positionsForScale2;
        positionsForScale3 = stage.positionsForScale3;
        generatedItems = stage.generatedItems;
        _stage = stage;
        CreateHolders();
    }

    /// <summary>The seven logical slots at the anchors' world positions.</summary>
    public void CreateHolders()
    {
        // World positions are read once here; if the anchors move later, CreateHolders has to run
        // again.
        holderPlacementPosition = holderPlacementTransform.Select(t => t.Position).ToArray();
        holders = new Holder[RowSize];
        // There are seven slots even with fewer anchors; a slot without one gets the position (i,
        // 0, 0), so the rules also work without a stage.
        for (int i = 0; i < RowSize; i++)
            holders[i] = new Holder { index = i, position = i < holderPlacementPosition.Length ? holderPlacementPosition[i] : new Vector3(i, 0f, 0f) };
    }

    protected override void Awake()
    {
        // Covers anchors assigned without Bind; slots that already exist are kept.
        if (holders.Length == 0 && holderPlacementTransform.Length > 0) CreateHolders();
    }

    // ---- the level ----

    public void InitLevel(LevelInfo levelInfo)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        if (holders.Length == 0) CreateHolders();
        // Boosters and the pending touch call go first, as they would otherwise act on items that
        // are about to be destroyed or on those of the new level.
        StopBoosters();
        _touchCall?.Cancel();
        foreach (var old in allGeneratedItems)
            if (!old.IsDestroyed) GameObject.Destroy(old.GameObject);
        currentLevelInfo = levelInfo;
        allGeneratedItems.Clear();
        remainingItems.Clear();
        holderItemsList.Clear();
        allCollectedItems.Clear();
        foreach (var h in holders) h.item = null;
        foreach (var v in matchHolderView) v.itemInHolder = null;
        isLevelDecided = false;
        m_gameStateData = default;
        m_gameStateData.totalLevelTime = m_gameStateData.remainingTime = levelInfo.time;
        m_gameStateData.levelNumber = levelInfo.levelNumber;
        m_gameStateData.totalCollectedStars = 0;

        starMultiplierProgress = new StarMultiplierProgress { multiplierValue = 1, totalTimeMax = levelInfo.progressbarTime };
        ShowMultiplier();

        // Arrays compare by reference here, so grids set from elsewhere are left alone. The
        // stage's arrays are read again after PositionsFor, so that this test still recognises
        // them at the next level if the stage has replaced them.
        if (_stage != null
            && positionsForScale1 == _stage.positionsForScale1
            && positionsForScale2 == _stage.positionsForScale2
            && positionsForScale3 == _stage.positionsForScale3)
        {
            // Still the stage's own grids: it spaces them for this level's items.
            _stage.PositionsFor(levelInfo.objectScale);
            positionsForScale1 = _stage.positionsForScale1;
            positionsForScale2 = _stage.positionsForScale2;
            positionsForScale3 = _stage.positionsForScale3;
        }
        // A scale up to 1 takes the first set, above 1 up to 2 the second and above 2 the third;
        // 1.5 and 2 both use the second.
        var grids = levelInfo.objectScale > 2f ? positionsForScale3
            : levelInfo.objectScale > 1f ? positionsForScale2
            : positionsForScale1;
        // Places are shuffled within each grid but the grids keep their order. As places are taken
        // from the end, the last grid is used up first.
        var pool = new List<Vector3>();
        var part = new List<Vector3>();
        foreach (var grid in grids)
        {
            part.Clear();
            grid.GetRandomPos(part, false);
            Runtime.Random.Shuffle(part);
            pool.AddRange(part);
        }
        // A full copy to refill from once the pool has run out.
        var full = pool.ToArray();

        // A level asking for 5 kinds with 4 models listed gets 4 kinds, which is 12 items.
        int kinds = Math.Min(levelInfo.totalElement, levelInfo.items.Count);
        m_gameStateData.totalElement = kinds;
        var parent = generatedItems ?? Transform;
        for (int i = 0; i < kinds; i++)
            for (int copy = 0; copy < numOfItemMatch; copy++)
            {
                var item = createItem(levelInfo.items[i], i, parent, levelInfo.objectScale).GetComponent<Item>()
                    ?? throw new InvalidOperationException($"model '{levelInfo.items[i]}' made an object without an Item");
                // The kind is the position in the level's list, not the model name, so a model
                // listed twice would make two kinds that do not merge with each other.
                item.itemID = i;
                allGeneratedItems.Add(item);
            }
        // Items were made three of a kind in a row; without this shuffle each triple would take
        // neighbouring entries of the pool.
        Runtime.Random.Shuffle(allGeneratedItems);

        foreach (var item in allGeneratedItems)
        {
            // With more items than places the places are used again, so items can share a starting
            // point. If the grids give no places at all, items stay where they were created.
            if (pool.Count == 0) pool.AddRange(full);
            // Scaling a unit vector by 360 gives Euler angles between -360 and 360 on each axis.
            var euler = RandomUnitVector() * 360f;
            item.Transform.Rotation = EulerMath.FromEuler(euler);
            if (pool.Count > 0)
            {
                item.Transform.Position = pool[^1];
                pool.RemoveAt(pool.Count - 1);
            }
            item.GameObject.SetActive(true);
            // Bodies stay off until StartLevel, so the heap does not fall while the level is still
            // being set up.
            item.IsPhysicsEnable = false;
            item.itemState = ItemState.Available;
            remainingItems.Add(item);
        }
        foreach (var item in allGeneratedItems)
        {
            item.IsInteractable = false;
            // Removing before adding keeps one subscription per item, so one tap is handled once.
            item.onClicked -= OnClicked;
            item.onClicked += OnClicked;
            item.isTouchEnable = false;
        }
    }

    /// <summary>
    /// Draws points in a cube and drops those outside the unit ball, such as (0.9, 0.9, 0) with
    /// length 1.27, since they would favour the corners. Points near zero are dropped because they
    /// cannot be normalised. After 16 misses it falls back to straight up, so the loop is bounded.
    /// </summary>
    Vector3 RandomUnitVector()
    {
        var r = Runtime.Random;
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f));
            float l = v.Length();
            if (l > 1e-3f && l <= 1f) return v / l;
        }
        return Vector3.UnitY;
    }

    /// <summary>
    /// Lets the heap fall and starts the clock; the items answer taps a few seconds later. The
    /// colliders come on with the bodies, or the heap would fall through its tray.
    /// </summary>
    public void StartLevel()
    {
        foreach (var item in allGeneratedItems)
        {
            if (item.itemState != ItemState.Available) continue;
            item.IsInteractable = true;
            item.IsPhysicsEnable = true;
        }
        m_gameStateData.gameState = GameMatch3State.Running;
        // A second StartLevel restarts the delay instead of leaving two calls pending.
        _touchCall?.Cancel();
        _touchCall = Invoke(() => EnableTouchForAll(true), TouchDelay);
    }

    public void EnableTouchForAll(bool touch)
    {
        // This covers items in the row or merged as well; OnClicked turns those away by their
        // state.
        foreach (var item in allGeneratedItems) item.isTouchEnable = touch;
    }

    // ---- a tap ----

    public void OnClicked(Item item)
    {
        // The state test makes a second tap on the same item harmless, and the count test keeps
        // the index within the seven holders.
        if (item.itemState != ItemState.Available || holderItemsList.Count >= RowSize) return;
        controller?.OnPlay(controller.cardClickAudio);
        item.IsPhysicsEnable = false;
        item.IsInteractable = false;
        // Has to be stored before AddAnimation moves the item; ClearAllItemFromMergeRow sends it
        // back to this place and rotation.
        item.positionDuringClick = item.Transform.Position;
        item.rotationDuringClick = item.Transform.EulerAngles;

        // The rules are settled before anything moves, so a tap on the next frame already sees the
        // new row.
        var result = GetResult(item);
        controller?.ThrowEventItemClicked(item);
        bool goesOn = result.resultGameState == ResultGameState.Continue;
        // Set now although the win or loss is reported later: it stops the countdown, so the time
        // cannot run out during the last animation.
        if (!goesOn) isLevelDecided = true;
        controller?.SetPointerInput(goesOn);

        // Measured before AddAnimation lifts the item, so the delay fits the way from where it was
        // tapped.
        float delay = GetTimeRequitedToComplatedDistance(item.Transform.Position, result.lastAdded.position);
        AddAnimation(item, result);
        if (result.resultState == ResultState.AddCardMerged)
        {
            Invoke(() => MergeAnimation(result), delay);
        }
        else if (result.resultGameState == ResultGameState.GameOver)
        {
            // The loss is reported once the last item has had time to reach its slot; the state is
            // marked as failed just before the event so that its copy carries the outcome.
            Invoke(() =>
            {
                m_gameStateData.gameWinState = GameWinState.Fail;
                controller?.OnGameFailEvent(GetGameStateData());
            }, delay);
        }
    }

    /// <summary>
    /// Puts the item in the row, merges a triple if there is one and tells whether the level goes
    /// on. Only the logical state changes here, no animation. The caller must make sure the item is
    /// on the heap and a slot is free, as OnClicked does.
    /// </summary>
    public Result GetResult(Item item)
    {
        int index = holderItemsList.Count;
        // The item goes right behind the last of its kind. In the row A, A, B, C a tapped B lands
        // in slot 3 and C moves to slot 4; a new kind goes to the end.
        int last = holderItemsList.FindLastIndex(i => i.itemID == item.itemID);
        if (last >= 0)
        {
            index = last + 1;
            holderItemsList.Insert(index, item);
            for (int k = index + 1; k < holderItemsList.Count; k++)
            {
                holders[k].item = holderItemsList[k];
                holderItemsList[k].matchHolder = holders[k];
            }
        }
        else
        {
            holderItemsList.Add(item);
        }
        item.itemState = ItemState.InHolder;
        holders[index].item = item;
        item.matchHolder = holders[index];

        var result = new Result
        {
            resultState = ResultState.AddCard,
            resultGameState = ResultGameState.Continue,
            lastAdded = new ItemHolderData(item, index, holders[index].position),
            allCardsInHolderBeforeMerge = GetDataOfCardsAndHolders(),
        };

        // Checked before the full row: a seventh item that completes a triple merges and leaves
        // four in the row instead of losing the level.
        if (CheckHolderToMatchCard())
        {
            result.resultState = ResultState.AddCardMerged;
            int kind = FirstGroup(g => g > numOfItemMatch - 1);
            var merged = new List<ItemHolderData>();
            // The slots are recorded before any removal, since removing an item shifts the list
            // indexes of those behind it.
            for (int k = 0; k < holderItemsList.Count; k++)
                if (holderItemsList[k].itemID == kind) merged.Add(new ItemHolderData(holderItemsList[k], k, holders[k].position));
            result.mergedItems = merged.ToArray();
            foreach (var m in merged)
            {
                m.item.matchHolder = null;
                holderItemsList.Remove(m.item);
                remainingItems.Remove(m.item);
                allCollectedItems.Add(m.item);
                m.item.itemState = ItemState.Removed;
            }
            // The others close up to the first slots.
            for (int k = 0; k < holders.Length; k++)
            {
                holders[k].item = k < holderItemsList.Count ? holderItemsList[k] : null;
                if (k < holderItemsList.Count) holderItemsList[k].matchHolder = holders[k];
            }
            result.allCardsInHolderAfterMerge = GetDataOfCardsAndHolders();
            // The remaining list shrinks only through a merge, so a win can come only from this
            // branch.
            if (remainingItems.Count == 0) result.resultGameState = ResultGameState.GameCompleted;
        }
        else if (IsGameOver())
        {
            result.resultGameState = ResultGameState.GameOver;
        }
        return result;
    }

    /// <summary>The kind of the first group of the row (in order of first appearance) whose size passes <paramref name="test"/>, or -1.</summary>
    int FirstGroup(Func<int, bool> test)
    {
        foreach (var kind in holderItemsList.Select(i => i.itemID).Distinct())
            if (test(holderItemsList.Count(i => i.itemID == kind))) return kind;
        return -1;
    }

    /// <summary>
    /// The empty row is handled apart because Max throws on an empty sequence.
    /// </summary>
    int LargestGroup() => holderItemsList.Count == 0 ? 0 : holderItemsList.GroupBy(i => i.itemID).Max(g => g.Count());

    public bool CheckHolderToMatchCard() => holderItemsList.GroupBy(i => i.itemID).Any(g => g.Count() >= numOfItemMatch);

    public bool IsGameCompleted() => remainingItems.Count == 0;

    /// <summary>
    /// With seven slots this is true from the seventh item on.
    /// </summary>
    public bool IsGameOver() => holderItemsList.Count > RowSize - 1;

    public ItemHolderData[] GetDataOfCardsAndHolders()
    {
        var data = new ItemHolderData[holderItemsList.Count];
        for (int i = 0; i < data.Length; i++) data[i] = new ItemHolderData(holderItemsList[i], i, holders[i].position);
        return data;
    }

    public static float GetTimeRequitedToComplatedDistance(Vector3 fromPos, Vector3 toPos) =>
        Vector3.Distance(fromPos, toPos) / moveSpeed;

    // ---- animations ----

    void AddAnimation(Item item, Result result)
    {
        // The lift to HEIGHT is in the coordinates of the present parent, so it comes before
        // PutInSlot changes the parent.
        var local = item.Transform.LocalPosition;
        item.Transform.LocalPosition = new Vector3(local.X, HEIGHT, local.Z);
        // All views are emptied first, because an insertion shifts the items behind it and an old
        // entry would show one item in two slots.
        foreach (var view in matchHolderView) view.itemInHolder = null;
        foreach (var entry in result.allCardsInHolderBeforeMerge) PutInSlot(entry);
    }

    void PutInSlot(ItemHolderData entry)
    {
        var item = entry.item;
        if (item.IsDestroyed) return;
        // A tween still running, such as the shrinking of a shuffle, would otherwise overwrite the
        // row scale set next.
        Runtime.Tweens.Kill(item.Transform);
        item.Transform.LocalScale = new Vector3(HolderScale);
        if (entry.index < matchHolderView.Length)
        {
            var view = matchHolderView[entry.index];
            item.Transform.SetParent(view.Transform, true);
            view.itemInHolder = item;
        }
    }

    /// <summary>
    /// Pulls the triple to the mean of its three slots, so slots at x 0, 1 and 2 meet at 1, then
    /// lets the row close up. It runs after the flight delay, so the row may have changed since the
    /// tap.
    /// </summary>
    void MergeAnimation(Result result)
    {
        var target = Vector3.Zero;
        foreach (var m in result.mergedItems) target += m.position;
        target /= Math.Max(1, result.mergedItems.Length);
        foreach (var m in result.mergedItems)
        {
            // The view is found by item and not by the recorded index, since a later tap may have
            // moved the item to another slot.
            foreach (var view in matchHolderView)
                if (view.itemInHolder == m.item) view.itemInHolder = null;
            var merged = m.item;
            merged.Transform.SetParent(Transform, true);
            // Merged items are only switched off; they stay in allGeneratedItems and InitLevel
            // destroys them.
            Runtime.Tweens.Move(merged.Transform, target, MergeSeconds).SetOwner(this)
                .OnComplete(() => { if (!merged.IsDestroyed) merged.GameObject.SetActive(false); });
        }
        // Sent before the merge counts for the multiplier, so handlers see the multiplier as it
        // was before MergeLanded updates it.
        controller?.ThrowEventItemMerged(new ItemMergedArgs { items = result.mergedItems });
        Invoke(() =>
        {
            // Clears views whose item has left the logical row, for example by another merge in
            // the meantime, before the current row is put in place.
            foreach (var view in matchHolderView)
                if (view.itemInHolder != null && view.itemInHolder.itemState != ItemState.InHolder) view.itemInHolder = null;
            // The row as it stands now: taps made during the merge are already in it.
            foreach (var entry in GetDataOfCardsAndHolders()) PutInSlot(entry);
            MergeLanded(result);
        }, MergeSeconds);
    }

    /// <summary>
    /// Runs when the row closes up, so the win is reported after the last triple has been pulled
    /// together.
    /// </summary>
    void MergeLanded(Result result)
    {
        controller?.OnPlay(controller.cardCollectSound);
        starMultiplierProgress.ReflectValueOnSuccessMerge();
        if (result.resultGameState == ResultGameState.GameCompleted)
        {
            m_gameStateData.gameWinState = GameWinState.Win;
            controller?.OnGameCompleteEvent(GetGameStateData());
        }
    }

    // ---- every frame ----

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        float angle = (float)(Runtime.Clock.Time * 30.0);
        // The views are updated before the state check, so items still reach their slots when the
        // clock is stopped.
        foreach (var view in matchHolderView)
        {
            view.myUpdate(angle);
            view.UpdatePosition(dt);
        }
        if (m_gameStateData.gameState != GameMatch3State.Running) return;
        starMultiplierProgress.Tick(dt);
        ShowMultiplier();
        // Only the countdown stops for a decided level; the multiplier above keeps ticking while
        // the state is Running.
        if (isLevelDecided) return;
        m_gameStateData.remainingTime -= dt;
        if (m_gameStateData.remainingTime <= 0f)
        {
            m_gameStateData.remainingTime = 0f;
            // Leaving Running makes the timeout fire once; a later frame returns before it gets
            // here.
            m_gameStateData.gameState = GameMatch3State.Stopped;
            m_gameStateData.isTimeOut = true;
            controller?.ThrowEventOnTimeOut(GetGameStateData());
        }
    }

    /// <summary>
    /// Either part of the view may be missing and is then skipped; the fill is held between 0 and
    /// 1.
    /// </summary>
    void ShowMultiplier()
    {
        var view = gameplayAreaStarMulProgressView;
        if (view.progressImage != null) view.progressImage.FillAmount = Math.Clamp(starMultiplierProgress.progress, 0f, 1f);
        if (view.starMulText != null) view.starMulText.Text = starMultiplierProgress.Text;
    }

    // ---- boosters ----

    public bool CanHintUse()
    {
        if (holderItemsList.Count == 0) return true;
        // The free slots must hold what the largest group lacks. Five items with a pair leave 2
        // slots for 1 item, which fits; six different items leave 1 slot for 2, which does not.
        return RowSize - holderItemsList.Count >= numOfItemMatch - LargestGroup();
    }

    /// <summary>
    /// Taps one triple for the player. A press while a hint runs does nothing. Before each tap the
    /// item is checked again (the player may have tapped it meanwhile), and a tap that would not
    /// fit the row, or come after the level is decided, is not made.
    /// </summary>
    public void DoHint()
    {
        if (IsHintRunning || !CanHintUse() || remainingItems.Count == 0) return;
        int kind;
        if (holderItemsList.Count > 0)
        {
            int max = LargestGroup();
            // With several groups of the largest size the leftmost one wins.
            kind = FirstGroup(g => g == max);
        }
        else
        {
            kind = remainingItems[Runtime.Random.Range(0, remainingItems.Count)].itemID;
        }
        // Items already in the row are left out, so a pair in the row gives one target and an
        // empty row gives three.
        var targets = remainingItems.Where(i => i.itemID == kind && i.itemState == ItemState.Available).ToList();
        _hint = StartCoroutine(HintTaps(targets));
    }

    System.Collections.IEnumerator HintTaps(List<Item> targets)
    {
        yield return new WaitForFrames(1);
        foreach (var item in targets)
        {
            // Checked again before each tap, because the player can fill the row or end the level
            // during the waits.
            if (isLevelDecided || holderItemsList.Count >= RowSize) yield break;
            if (!item.IsDestroyed && item.itemState == ItemState.Available) OnClicked(item);
            yield return new WaitForFrames(3);
        }
    }

    public bool CanShuffleUse() => true;

    /// <summary>Swaps the places of every item still on the heap.</summary>
    public void DoShuffle()
    {
        if (IsShuffleRunning) return;
        _shuffle = StartCoroutine(ShuffleSteps());
    }

    System.Collections.IEnumerator ShuffleSteps()
    {
        yield return new WaitForFrames(1);
        // Chosen after the one-frame wait, so an item tapped in that frame is not moved.
        var targets = remainingItems.Where(i => i.itemState == ItemState.Available && !i.IsDestroyed).ToList();
        var positions = targets.Select(i => i.Transform.Position).ToArray();
        // The same positions are dealt out again, so no new place is needed and an item may draw
        // its own.
        Runtime.Random.Shuffle(positions);
        for (int i = 0; i < targets.Count; i++)
        {
            // The body is off while the item shrinks and changes place; it comes back only for
            // items still on the heap at the end.
            targets[i].IsPhysicsEnable = false;
            Runtime.Tweens.Scale(targets[i].Transform, Vector3.Zero, 0.2f).SetOwner(this);
            targets[i].Transform.Position = positions[i];
        }
        yield return new WaitForSeconds(0.2f);
        float scale = ObjectScale;
        foreach (var item in targets)
        {
            // Tapped into the row meanwhile: it stays in its slot.
            if (item.IsDestroyed || item.itemState != ItemState.Available) continue;
            Runtime.Tweens.Scale(item.Transform, new Vector3(scale), 0.2f).SetOwner(this);
            item.IsPhysicsEnable = true;
        }
    }

    void StopBoosters()
    {
        _hint?.Stop();
        _shuffle?.Stop();
    }

    // ---- continuing ----

    /// <summary>Every item of the row flies back to where it was tapped and joins the heap again.</summary>
    public void ClearAllItemFromMergeRow()
    {
        // Gathers from the views and from the logical row, since the two can differ while an
        // animation is pending; the Contains test keeps an item from being sent back twice.
        var items = new List<Item>();
        foreach (var view in matchHolderView)
        {
            if (view.itemInHolder != null) items.Add(view.itemInHolder);
            view.itemInHolder = null;
        }
        foreach (var item in holderItemsList)
            if (!items.Contains(item)) items.Add(item);
        holderItemsList.Clear();
        foreach (var h in holders) h.item = null;
        float scale = ObjectScale;
        var parent = generatedItems ?? Transform;
        foreach (var item in items)
        {
            // A merged item may still sit in a view during its animation; it must not return to
            // the heap.
            if (item.IsDestroyed || item.itemState == ItemState.Removed) continue;
            item.matchHolder = null;
            Runtime.Tweens.Kill(item.Transform);
            item.Transform.SetParent(parent, true);
            item.Transform.EulerAngles = item.rotationDuringClick;
            var back = item;
            // The item counts as available only on landing, so a tap or hint during these 0.3
            // seconds passes it by. Its body stays off until then, so physics does not work
            // against the tween.
            Runtime.Tweens.Move(item.Transform, item.positionDuringClick, 0.3f).SetOwner(this).OnComplete(() =>
            {
                if (back.IsDestroyed) return;
                back.IsPhysicsEnable = true;
                back.IsInteractable = true;
                back.itemState = ItemState.Available;
                back.Transform.LocalScale = new Vector3(scale);
            });
        }
        // Reopens the level for the countdown and hints, but does not set the state to Running;
        // that is up to ContinueGame.
        isLevelDecided = false;
        m_gameStateData.gameWinState = GameWinState.None;
    }

    /// <summary>
    /// Adds seconds without restarting a stopped clock; after a timeout ContinueGame is needed too.
    /// </summary>
    public void AddTimeToGame(float time) => m_gameStateData.remainingTime += time;

    public void ContinueGame() => m_gameStateData.gameState = GameMatch3State.Running;

    public void ChangeGameState(GameMatch3State state) => m_gameStateData.gameState = state;

    public void ChangeGameWinState(GameWinState state) => m_gameStateData.gameWinState = state;

    public void SetStartValue(int n) => m_gameStateData.totalCollectedStars = n;

    /// <summary>
    /// Returns a copy of the struct, so changes made by the caller do not reach the game.
    /// </summary>
    public GameStateData GetGameStateData() => m_gameStateData;

    /// <summary>
    /// Ends a running hint or shuffle, which would otherwise go on with the items of a destroyed
    /// game.
    /// </summary>
    protected override void OnDestroy() => StopBoosters();
}

/// <summary>The star multiplier's bar and its "2X" label over the heap.</summary>
public sealed class StarMulProgressView
{
    public UiFillBar? progressImage;
    public UiLabel? starMulText;
}
