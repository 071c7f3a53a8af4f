/*
 * Drives one tile-match game from picking a level to its win or fail screen. Two frames after
 * Start, Wire attaches the controller's own handlers and raises onGameInitialize; a listener
 * answers by starting a level, which runs Load, then BuildBoard, then the reveal steps. The board
 * reports back through the IZenGameOwner methods, which turn each report into an event that those
 * handlers act on: next sub-level, win, fail, refreshed labels. gameLogic, gameCompleteData and
 * _container hold the live board, its record and its node, and change together when a board is
 * replaced. Build has to run before a level starts, because loading uses zenGamePlayUI.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Services;

namespace Marivane.TileMatch;

/// <summary>The record of one level play, passed with the end events.</summary>
public sealed class GameCompleteData
{
    /// <summary>
    /// Zero-based position in the play sequence, filled in by Load and not by the constructor. It
    /// differs from uniqueLevelId, which names the level's data: once the sequence cycles, two
    /// positions can share one uniqueLevelId.
    /// </summary>
    public int levelNumberSequence;
    public int uniqueLevelId;
    public LevelMode levelMode;
    public int currentActiveSubLevelIndex;
    public SubLevelProgress[] subLevelProgresses;

    /// <summary>
    /// Makes one progress entry per mini level and at least one even when miniLevel is empty, so
    /// GetCurrentSubLevelData and Load's write to entry 0 have something to index.
    /// </summary>
    public GameCompleteData(int levelId, LevelData level, LevelMode mode)
    {
        ArgumentNullException.ThrowIfNull(level);
        uniqueLevelId = levelId;
        levelMode = mode;
        subLevelProgresses = new SubLevelProgress[Math.Max(1, level.miniLevel.Length)];
        for (int i = 0; i < subLevelProgresses.Length; i++) subLevelProgresses[i] = new SubLevelProgress();
    }

    /// <summary>
    /// Clamps the index instead of throwing: with three sub-levels, index 3 gives the last entry
    /// and -1 the first.
    /// </summary>
    public SubLevelProgress GetCurrentSubLevelData() =>
        subLevelProgresses[Math.Clamp(currentActiveSubLevelIndex, 0, subLevelProgresses.Length - 1)];
}

/// <summary>
/// The live tile-match game: picks the level and its mode, builds a board for each sub-level,
/// keeps the booster stocks and shows the win, full-holder and booster-offer screens. The
/// bridge on the voyage's side opens and closes it and listens to its events.
/// </summary>
public sealed partial class ZenGameController : SingletonComponent<ZenGameController>, IZenGameOwner
{
    /// <summary>
    /// These three strings are the DataManager keys of the saved booster stocks as well as the
    /// Booster keys. Changing one makes the stock saved under the old name unreachable, and the
    /// player starts again from the configured default.
    /// </summary>
    public const string SHUFFLE = "SHUFFLE";
    public const string UNDO = "UNDO";
    public const string REMOVE_CARD = "REMOVE_CARD";
    public const string CurrentLevelKey = "currentlevel";
    /// <summary>
    /// Prefix of a saved key; the sequence position is appended, so position 4 is stored under
    /// level_failed_count_4.
    /// </summary>
    public const string FailedCountKey = "level_failed_count_";
    public const float PanelSlideSeconds = 0.4f;
    public const float SubLevelSlideSeconds = 0.5f;
    public const float EntryMoveSeconds = 0.5f;
    public const float EntryRowGap = 0.05f;
    public const float EntryStartY = 1200f;

    /// <summary>The live controller, or null.</summary>
    public static ZenGameController? instance => Instance;

    /// <summary>
    /// Null until Build has run, whatever the declared type says. The frame and destroy methods
    /// therefore use ?. on it, while the level flow uses it directly and needs Build first.
    /// </summary>
    public ZenGamePlay zenGamePlayUI = null!;
    public List<ZenGameLogic.SpriteWithId> spriteWithId = new();
    List<ZenGameLogic.SpriteWithId> _specialCards = new();
    public LevelData? currentLevelData;
    public GameCompleteData? gameCompleteData;
    public ZenGameLogic? gameLogic;
    public Action? onRewardReceived;
    public LevelsScriptableWrapper levelDatas = null!;
    public SpriteScriptableWrapper gameSpritesData = null!;

    /// <summary>The voyage's side: money, reward, sounds; null in a bare game.</summary>
    public IZenGameHost? host;

    /// <summary>Money kept when no host is set.</summary>
    IdleCurrency _ownMoney;

    public event Action? onGameInitialize;
    public event Action<GameCompleteData>? onGameCompleted;
    public event Action<GameCompleteData>? onGameFailed;
    /// <summary>
    /// Raised for each cleared sub-level; onGameCompleted follows only when the cleared one was the
    /// last.
    /// </summary>
    public event Action<LevelData, int>? onAllCardFinished;
    public event Action? onHomeBtnClickedFromGameCompleted;
    public event Action<int>? onLevelLoaded;
    public event Action<List<CardView>>? onRewardSpecialCardMatched;
    public event Action<List<CardView>>? on3CardMatched;
    public event Action<int>? onLevelGiveUp;
    public event Action<int>? onLevelRestart;
    public event Action? onNoHintLeft, onNoShuffleLeft, onNoUndoLeft;
    public event Action<IdleCurrency>? onUserCoinChanged;

    // Board space: the root is the canvas itself (units and origin), so a node's world
    // position is where the screen draws it.
    readonly BoardNode _boardRoot = new("zenBoardRoot");
    /// <summary>
    /// Scaled and moved by FitBoard, and the parent of the board containers and of _shuffleParent.
    /// _tileParent hangs on the root instead, so refitting the board does not shift the holder
    /// slots.
    /// </summary>
    BoardNode _boardArea = null!;
    BoardNode _tileParent = null!;
    BoardNode _shuffleParent = null!;
    BoardNode _container = null!;
    readonly PosLogic _slots = new();
    IReadOnlyList<Vector3>? _markers;
    bool _wired;
    /// <summary>
    /// Kept so that Restart can stop an entry animation that is still running on the board it is
    /// about to dispose.
    /// </summary>
    Coroutine? _entry;

    /// <summary>The one screen asking for a rewarded video now (its reward goes nowhere else).</summary>
    object? _rewardAsker;

    /// <summary>
    /// Level and sprite data set earlier are kept; otherwise the packaged assets are used.
    /// _shuffleParent has to be created before NewContainer is called, because that method reorders
    /// it.
    /// </summary>
    protected override void OnSingletonAwake()
    {
        levelDatas ??= LevelsScriptableWrapper.Asset;
        gameSpritesData ??= SpriteScriptableWrapper.Asset;
        spriteWithId = gameSpritesData.NormalFaces();
        _specialCards = gameSpritesData.RewardFaces();
        _boardArea = _boardRoot.AddChild(new BoardNode("boardArea"));
        _shuffleParent = _boardArea.AddChild(new BoardNode("shuffleParent"));
        _tileParent = _boardRoot.AddChild(new BoardNode("tileParentForAnimation"));
        _container = NewContainer();
    }

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) Log.Error("Duplicate instace of the Zen game");
    }

    /// <summary>Builds the play screen under <paramref name="parent"/> (stretched over it).</summary>
    public ZenGamePlay Build(UiNode parent)
    {
        zenGamePlayUI = new ZenGamePlay(this, parent);
        // Solves for the parent position that puts slot 3 on the holder's centre: a slot is drawn
        // at parent + slot * scale, so the parent goes to centre - slot 3 * scale. The scale set
        // on the next line must be the same HolderScale, or the slots drift off the holder.
        _tileParent.localPosition = new Vector3(zenGamePlayUI.HolderCentre, 0) - _slots.SlotPosition(3) * ZenGamePlay.HolderScale;
        _tileParent.localScale = new Vector3(ZenGamePlay.HolderScale, ZenGamePlay.HolderScale, 1);
        return zenGamePlayUI;
    }

    protected override void Start()
    {
        StartCoroutine(WireAfterTwoFrames());
    }

    IEnumerator WireAfterTwoFrames()
    {
        // The two-frame wait gives the creator time to call Build, set the host and subscribe to
        // onGameInitialize before it is raised.
        yield return null;
        yield return null;
        Wire();
    }

    /// <summary>Subscribes the controller's own handlers (once) and raises <see cref="onGameInitialize"/>.</summary>
    void Wire()
    {
        // Handlers are added once only: a second OnGameFail would count each failure twice, and a
        // second OnGameWin would skip a level.
        if (!_wired)
        {
            _wired = true;
            onGameFailed += OnGameFail;
            onGameCompleted += OnGameWin;
            onLevelRestart += Restart;
            onRewardSpecialCardMatched += OnSpecialCardMerged;
            on3CardMatched += RefreshAfterMatch;
            onNoHintLeft += OpenHintOffer;
            onNoShuffleLeft += OpenShuffleOffer;
            onNoUndoLeft += OpenUndoOffer;
            onAllCardFinished += OnSubLevelCleared;
        }
        // Comes after the subscriptions because a listener may start a level inside this call, and
        // that level's events need the handlers in place.
        onGameInitialize?.Invoke();
    }

    void OpenHintOffer() => ShowPowerPopup(0);
    void OpenShuffleOffer() => ShowPowerPopup(1);
    void OpenUndoOffer() => ShowPowerPopup(2);

    void RefreshAfterMatch(List<CardView> _)
    {
        zenGamePlayUI.UpdateProgress();
        zenGamePlayUI.UpdateBoosterLabels();
    }

    /// <summary>Every frame, for the screens that follow the frame time.</summary>
    public event Action<float>? onFrame;

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        gameLogic?.MyUpdate(dt);
        onFrame?.Invoke(dt);
        zenGamePlayUI?.keys.Update(Runtime.Input, gameLogic);
    }

    protected override void LateUpdate()
    {
        zenGamePlayUI?.Sync(Runtime.Clock.DeltaTime);
        zenGamePlayUI?.keys.Place(Runtime.Clock.Time);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Whatever was pending ends with the game: no late reward, no board steps.
        ClearReward(null);
        // The board goes before the screen, since DisposeLevel also tells zenGamePlayUI that the
        // board is gone. Killing the tweens owned by this controller then stops the entry, refit
        // and slide moves, whose setters would otherwise keep writing to destroyed nodes.
        if (gameLogic != null) DisposeLevel(gameLogic);
        gameLogic = null;
        Runtime.Tweens.Kill(this);
        zenGamePlayUI?.Destroy();
    }

    // ---- the board's owner ----

    IReadOnlyList<ZenGameLogic.SpriteWithId> IZenGameOwner.spriteWithId => spriteWithId;
    public IReadOnlyList<ZenGameLogic.SpriteWithId> specialCards => _specialCards;
    public int currentActiveSubLevelIndex => gameCompleteData?.currentActiveSubLevelIndex ?? 0;
    public SubLevelProgress? CurrentSubLevelProgress => gameCompleteData?.GetCurrentSubLevelData();
    public BoardNode tileParentForAnimation => _tileParent;
    public BoardNode allLevelsParent => _container;
    public BoardNode shuffleParent => _shuffleParent;
    public BoardNode? mergeBox => null;
    /// <summary>
    /// Computed on first read and then reused, one position for each holder slot. A change to the
    /// slot layout after that would not show here.
    /// </summary>
    public IReadOnlyList<Vector3> HolderMarkerPositions =>
        _markers ??= Enumerable.Range(0, ZenGameLogic.HolderSlots).Select(_slots.SlotPosition).ToArray();
    public GameRandom Random => Runtime.Random;
    public Scheduler Scheduler => Runtime.Scheduler;
    public TweenManager Tweens => Runtime.Tweens;

    /// <summary>The board area in board space (its scale fits the board to the screen).</summary>
    public BoardNode BoardArea => _boardArea;

    /// <summary>
    /// The screen stores the opposite flag, blocked, hence the negation. With no screen built,
    /// IsInputActive reports true.
    /// </summary>
    public void EnableInput(bool enabled) => zenGamePlayUI?.SetInputBlocked(!enabled);
    public bool IsInputActive() => zenGamePlayUI == null || !zenGamePlayUI.InputBlocked;

    public void DisplayCardCollectParticles(IReadOnlyList<Vector3> positions) => zenGamePlayUI?.CardCollectParticles(positions);
    public void OnAllCardFinished(LevelData level, int subLevel) => onAllCardFinished?.Invoke(level, subLevel);
    /// <summary>
    /// Without a play record there is nothing to hand to the listeners, so the report is dropped.
    /// </summary>
    public void OnGameFailed() { if (gameCompleteData != null) onGameFailed?.Invoke(gameCompleteData); }
    public void On3CardMatched(List<CardView> cards) => on3CardMatched?.Invoke(cards);
    public void OnRewardSpecialCardMatched(List<CardView> cards) => onRewardSpecialCardMatched?.Invoke(cards);

    // ---- level position, difficulty and lookup ----

    public int currentLevelIndexInSequence
    {
        get => GetCurrentLevelIndex();
        // Negative positions are stored as 0, and GetCurrentLevelIndex clamps again on reading, so
        // a negative value already in the save also reads as 0.
        set => DataManager.SetInt(CurrentLevelKey, Math.Max(0, value));
    }

    public int levelNumberSequence
    {
        get => currentLevelIndexInSequence;
        set => currentLevelIndexInSequence = value;
    }

    public static int GetCurrentLevelIndex() => Math.Max(0, DataManager.GetInt(CurrentLevelKey, 0));

    public static int GetNumberOfTimeUserFailedOnLevel(int position) => DataManager.GetInt(FailedCountKey + position, 0);
    /// <summary>
    /// Failures are counted per sequence position, not per level: a level met again after the
    /// sequence has cycled has a separate count there.
    /// </summary>
    public static void SetNumberOfTimeUserFailedOnLevel(int position, int value) => DataManager.SetInt(FailedCountKey + position, value);

    /// <summary>
    /// The more failures at this position, the easier the mode. Both comparisons are strict and
    /// Easy is tested first: with thresholds of 2 for medium and 4 for easy, 0 to 2 failures give
    /// Hard, 3 and 4 give Medium, 5 and up give Easy. Medium can only occur while the easy
    /// threshold is the higher one.
    /// </summary>
    public static LevelMode GetLevelModeBasedOnData(int position)
    {
        int f = GetNumberOfTimeUserFailedOnLevel(position);
        var config = ZenGameConfigManager.Config;
        if (f > config.numOfTryForEasyLevel) return LevelMode.Easy;
        if (f > config.numOfTryForMediumLevel) return LevelMode.Medium;
        Log.Info("Auto Select mode " + "Hard" + ", try " + f);
        return LevelMode.Hard;
    }

    /// <summary>
    /// The level at a sequence position: past the last level play goes on from the 19th and
    /// cycles through the rest; a sequence of 18 or fewer simply cycles; none gives null.
    /// </summary>
    public static LevelData? GetLevelDataBasedOnIndex(IReadOnlyList<LevelData> levels, int position)
    {
        int n = levels.Count;
        if (n == 0) return null;
        return levels[SequenceIndex(n, position)];
    }

    public LevelData? GetLevelDataBasedOnIndex(int position) => GetLevelDataBasedOnIndex(levelDatas.levels, position);

    /// <summary>Index into a sequence of <paramref name="n"/> levels for a position.</summary>
    public static int SequenceIndex(int n, int position)
    {
        // An empty sequence has no valid index, so it throws; GetLevelDataBasedOnIndex tests for
        // that first and returns null instead.
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n));
        position = Math.Max(0, position);
        if (position < n) return position;
        const int loopFrom = 18;
        // With no levels past the 18th the loop would be empty: cycle the whole sequence.
        if (n <= loopFrom) return position % n;
        // With 30 levels the loop covers indices 18 to 29, twelve levels. Position 30 gives 18 +
        // 12 % 12 = 18, position 41 gives 18 + 23 % 12 = 29, and position 42 is back at 18.
        return loopFrom + (position - loopFrom) % (n - loopFrom);
    }

    // ---- level flow ----

    public void StartGameWithAnimation(int position) => StartGameWithAnimation(position, GetLevelModeBasedOnData(position));
    public void StartGameWithOutAnimation(int position) => StartGameWithOutAnimation(position, GetLevelModeBasedOnData(position));

    public void StartGameWithAnimation(int position, LevelMode mode)
    {
        // Panels are put off screen before loading so that the later slide starts from there. Load
        // leaves input blocked on success; EntryAnimation gives it back and raises onLevelLoaded
        // when the cards have landed.
        zenGamePlayUI.PlacePanels(hidden: true);
        currentLevelIndexInSequence = position;
        if (!Load(position, mode)) return;
        AttachRevealEffects();
        zenGamePlayUI.SlidePanels(show: true, PanelSlideSeconds);
        _entry = StartCoroutine(EntryAnimation(position));
    }

    public void StartGameWithOutAnimation(int position, LevelMode mode)
    {
        // The position is saved before loading, so the started level becomes the current one even
        // if its board cannot be built. The rest happens within this call, and input is open when
        // it returns.
        currentLevelIndexInSequence = position;
        if (!Load(position, mode)) return;
        AttachRevealEffects();
        PrepareRevealEffects();
        StartRevealEffects();
        zenGamePlayUI.PlacePanels(hidden: false);
        EnableInput(true);
        onLevelLoaded?.Invoke(position);
    }

    /// <summary>Raised when a level's map cannot be played (the game then goes back to the voyage).</summary>
    public event Action<string>? onLevelLoadFailed;

    bool Load(int position, LevelMode mode)
    {
        // Input is blocked first and stays blocked on success: the caller has to enable it once
        // the board is ready. On failure LoadFailed has already enabled it.
        EnableInput(false);
        var level = GetLevelDataBasedOnIndex(position);
        if (level == null)
            return LoadFailed("There are no levels to play.");
        currentLevelData = level;
        // Writes the mode onto the catalogue's own LevelData object, so it stays there until the
        // level is loaded again with another mode.
        level.levelMode = mode;
        Log.Info("loaded level's uniqueLevelId : " + level.uniqueLevelId + "- 1");
        // The record is made before the board because the board's owner properties, such as
        // currentActiveSubLevelIndex and CurrentSubLevelProgress, read from it.
        gameCompleteData = new GameCompleteData(level.uniqueLevelId, level, mode) { levelNumberSequence = position, currentActiveSubLevelIndex = 0 };
        if (!BuildBoard(level, 0)) return false;
        zenGamePlayUI.UpdateLevelLabel();
        zenGamePlayUI.UpdateProgress();
        zenGamePlayUI.UpdateBoosterLabels();
        gameCompleteData.subLevelProgresses[0].startTime = Now;
        return true;
    }

    float Now => (float)Runtime.Clock.Time;

    /// <summary>A fresh board container and board for a sub-level, fitted to the screen.</summary>
    bool BuildBoard(LevelData level, int subLevel)
    {
        // The container must be in place before the board is made, as the board takes its parent
        // from this owner through allLevelsParent. The previous container is not destroyed here;
        // callers dispose the old board first.
        _container = NewContainer();
        _container.SetAsFirstSibling();
        var board = new ZenGameLogic(this);
        // Set before Init so that, if dealing fails halfway, LoadFailed finds the board and
        // disposes what it has created.
        gameLogic = board;
        try
        {
            board.Init(level, subLevel);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            // These three exception types are treated as unplayable level data and end in a
            // message to the player; any other type passes through to the caller.
            Log.Error("Zen level " + level.uniqueLevelId + " cannot be played: " + e.Message);
            return LoadFailed("This level could not be loaded.");
        }
        // Init can also return without throwing and without having dealt the cards, which counts
        // as a failed load too.
        if (!board.IsDealt)
            return LoadFailed("This level could not be loaded.");
        FitBoard(board);
        zenGamePlayUI.OnBoardBuilt(board);
        return true;
    }

    /// <summary>The screen never stays frozen: input comes back and the player is told.</summary>
    bool LoadFailed(string message)
    {
        // Returns false so that callers can end with its result. The event comes last because a
        // listener may close the whole game in response, as the bridge does.
        if (gameLogic != null) DisposeLevel(gameLogic);
        gameLogic = null;
        EnableInput(true);
        zenGamePlayUI.ShowMessage(message);
        onLevelLoadFailed?.Invoke(message);
        return false;
    }

    BoardNode NewContainer()
    {
        // Adds an inactive layerParentTemplate to each container and moves _shuffleParent behind
        // the new container in child order, so it stays the last child of the board area.
        var container = _boardArea.AddChild(new BoardNode("allLevelsParent"));
        container.AddChild(new BoardNode("layerParentTemplate") { active = false });
        _shuffleParent.SetAsLastSibling();
        return container;
    }

    public const float RefitSeconds = 0.3f;

    /// <summary>
    /// Scales and centres the board's layers in the board area of the screen; animated, it eases
    /// there (cards sent back from the holder may lie outside the first fit).
    /// </summary>
    public void FitBoard(ZenGameLogic board, bool animate = false)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int n = 0;
        foreach (var card in board.allCards)
        {
            // Measures only cards still on the board; cards in the holder do not affect the fit.
            if (card.cardStatus != CardStatus.InGame || card.cardData == null) continue;
            var p = ZenGameLogic.NodePosition(card.cardData);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            n++;
        }
        // With no card measured the limits still hold their extreme start values, so the current
        // fit is left as it is.
        if (n == 0) return;
        // Positions are card centres, so the outermost cards reach half a card beyond them on each
        // side, one full card size per axis.
        float w = maxX - minX + CardView.Size.X, h = maxY - minY + CardView.Size.Y;
        var area = zenGamePlayUI.BoardRect;
        // The smaller ratio makes both axes fit. A board of 800 by 1000 in an area of 1000 by 900
        // gives 1.25 and 0.9, so the scale is 0.9 unless MaxBoardScale is lower.
        float s = MathF.Min(ZenGamePlay.MaxBoardScale, MathF.Min(area.Width / w, area.Height / h));
        var centre = new Vector3((minX + maxX) / 2, (minY + maxY) / 2, 0);
        var scale = new Vector3(s, s, 1);
        _boardArea.localPosition = new Vector3(area.Center, 0);
        // Shifting by -centre puts the middle of the cards on the area's origin, which was just
        // placed at the centre of the screen's board area. Scaling then works around that middle
        // and cannot push the board sideways.
        board.layerParentTemplate.localPosition = -centre;
        if (!animate)
        {
            _boardArea.localScale = scale;
            foreach (var layer in board.layers) layer.layerParent.localPosition = -centre;
            return;
        }
        var area3 = _boardArea;
        Tweens.To(area3, () => area3.localScale, v => area3.localScale = v, scale, RefitSeconds).SetOwner(this);
        foreach (var layer in board.layers)
        {
            var parent = layer.layerParent;
            Tweens.To(parent, () => parent.localPosition, v => parent.localPosition = v, -centre, RefitSeconds).SetOwner(this);
        }
    }

    /// <summary>Holder cards go back onto the board, which then refits the screen.</summary>
    public void RemoveCardFromMergeList()
    {
        // The board moves first and the fit comes second, so that the returned cards are back in
        // the game when FitBoard measures them.
        var board = gameLogic;
        if (board == null) return;
        board.RemoveCardFromMergeList();
        FitBoard(board, animate: true);
    }

    /// <summary>Seconds the board slides: its container's width in board-area units.</summary>
    float ScreenWidthInBoard => UiCanvas.ReferenceWidth / MathF.Max(0.01f, _boardArea.localScale.X);

    /// <summary>
    /// The reveal effect has three steps per card that run in a fixed order: Init here after the
    /// board is built, PrepareForSlotMachineEffect before the cards are shown, and
    /// DisplayCardEffect once they are in place. Each step does nothing when no board is live.
    /// </summary>
    void AttachRevealEffects()
    {
        if (gameLogic == null) return;
        foreach (var card in gameLogic.slotMachineEffectCard) card.Init();
    }

    void PrepareRevealEffects()
    {
        if (gameLogic == null) return;
        foreach (var card in gameLogic.slotMachineEffectCard) card.PrepareForSlotMachineEffect();
    }

    void StartRevealEffects()
    {
        if (gameLogic == null) return;
        foreach (var card in gameLogic.slotMachineEffectCard) card.DisplayCardEffect();
    }

    IEnumerator EntryAnimation(int position)
    {
        // Held locally because the gameLogic field may point to another board, or to none, after
        // one of the waits below.
        var board = gameLogic!;
        foreach (var card in board.allCards)
        {
            card.node.localPosition = new Vector3(card.node.localPosition.X, EntryStartY, 0);
            card.blockImage.enabled = false;
        }
        PrepareRevealEffects();
        yield return null;
        int width = 0, height = 0;
        // Layers can differ in size, so the loop runs over the largest width and height, and
        // Contains skips cells that a smaller layer lacks.
        foreach (var layer in board.layers) { width = Math.Max(width, layer.width); height = Math.Max(height, layer.height); }
        for (int y = 0; y < height; y++)
        {
            // A row without a card costs no time. With 8 occupied rows the gaps add about 8 * 0.05
            // = 0.4 seconds, plus the closing wait of 0.5, so input opens after roughly 0.9
            // seconds.
            bool moved = false;
            for (int x = 0; x < width; x++)
                foreach (var layer in board.layers)
                {
                    if (!layer.Contains(x, y)) continue;
                    var cell = layer.grid[x, y];
                    if (cell.cardView is not { } card || card.cardStatus != CardStatus.InGame) continue;
                    moved = true;
                    board.MoveTo(card.node, ZenGameLogic.NodePosition(cell), EntryMoveSeconds).SetOwner(this)
                        .OnComplete(card.UpdateCardBlockTintWithAnimation);
                }
            if (moved) yield return new WaitForSeconds(EntryRowGap);
        }
        // As long as one card move, so the last row has time to land before the reveal starts.
        yield return new WaitForSeconds(0.5f);
        // A board disposed during the wait must not open input or announce a level as loaded.
        if (board.IsDisposed) yield break;
        StartRevealEffects();
        EnableInput(true);
        onLevelLoaded?.Invoke(position);
    }

    /// <summary>Destroys a board's container and its cards; its pending steps then do nothing.</summary>
    public void DisposeLevel(ZenGameLogic board)
    {
        // Cards are released before their container is destroyed, and the screen is told last. The
        // gameLogic field is not cleared here: callers set it to null or build the next board.
        board.DisposeObjects();
        board.allLevelsParent?.Destroy();
        zenGamePlayUI?.OnBoardDisposed(board);
    }

    void OnSubLevelCleared(LevelData level, int s)
    {
        var data = gameCompleteData;
        if (data == null || gameLogic == null) return;
        // True for the last sub-level: with three mini levels, s = 2 completes the game, while s =
        // 0 goes on to build sub-level 1. An empty miniLevel also completes at s = 0.
        if (s + 1 >= level.miniLevel.Length)
        {
            data.GetCurrentSubLevelData().endTime = Now;
            onGameCompleted?.Invoke(data);
            return;
        }
        Log.Info("loaded level's uniqueLevelId : " + level.uniqueLevelId + " - " + (s + 1) + " - " + level.levelMode);
        EnableInput(false);
        DisposeLevel(gameLogic);
        data.subLevelProgresses[s].endTime = Now;
        // Moved on before BuildBoard so that the new board and the labels read the new sub-level's
        // progress entry, not the finished one.
        data.currentActiveSubLevelIndex = s + 1;
        if (!BuildBoard(level, s + 1)) return;
        AttachRevealEffects();
        PrepareRevealEffects();
        data.subLevelProgresses[s + 1].startTime = Now;
        var from = _container.localPosition;
        // Starts one screen width to the right. The container lives inside the scaled board area,
        // so the width is divided by the scale: at scale 0.5 it moves two reference widths, which
        // show as one on the canvas.
        _container.localPosition = new Vector3(ScreenWidthInBoard, from.Y, 0);
        // The tween works on this local and not on the field, which the next BuildBoard replaces.
        var container = _container;
        int position = data.levelNumberSequence;
        Tweens.To(container, () => container.localPosition, v => container.localPosition = v, new Vector3(0, from.Y, 0), SubLevelSlideSeconds)
            .SetOwner(this)
            .OnComplete(() =>
            {
                zenGamePlayUI.UpdateLevelLabel();
                StartRevealEffects();
                EnableInput(true);
                onLevelLoaded?.Invoke(position);
            });
        zenGamePlayUI.UpdateProgress();
    }

    void OnGameWin(GameCompleteData data)
    {
        // Saved before the win screen opens, so the progress holds even if the player leaves from
        // there. The record passed on still carries the position that was won.
        currentLevelIndexInSequence = currentLevelIndexInSequence + 1;
        zenGamePlayUI.ShowWinScreen(data);
        PlayWinSound();
        zenGamePlayUI.SlidePanels(show: false, PanelSlideSeconds);
    }

    void OnGameFail(GameCompleteData data)
    {
        int p = data.levelNumberSequence;
        // The raised count feeds GetLevelModeBasedOnData, so the next try at this position may
        // come in an easier mode.
        SetNumberOfTimeUserFailedOnLevel(p, GetNumberOfTimeUserFailedOnLevel(p) + 1);
        zenGamePlayUI.SlidePanels(show: false, PanelSlideSeconds);
        zenGamePlayUI.ShowFailScreen(data);
        PlayFailSound();
    }

    void Restart(int position)
    {
        // The entry animation is stopped before its board is disposed. The position argument is
        // not used: the saved one is read again, so a restart after a win plays the next level,
        // and one after a failure plays the same level with its mode chosen afresh.
        if (_entry != null) StopCoroutine(_entry);
        if (gameLogic != null) DisposeLevel(gameLogic);
        gameLogic = null;
        int p = GetCurrentLevelIndex();
        StartGameWithAnimation(p, GetLevelModeBasedOnData(p));
    }

    public void TriggerLevelGiveUpEvent() => onLevelGiveUp?.Invoke(GetCurrentLevelIndex());
    public void TriggerLevelRestartEvent() => onLevelRestart?.Invoke(GetCurrentLevelIndex());
    public void TriggerHomeBtnClickedFromGameCompleted() => onHomeBtnClickedFromGameCompleted?.Invoke();
    public void TriggerOnNoHintLeft() => onNoHintLeft?.Invoke();
    public void TriggerOnNoShuffleLeft() => onNoShuffleLeft?.Invoke();
    public void TriggerOnNoUndoLeft() => onNoUndoLeft?.Invoke();

    // ---- money ----

    public IdleCurrency totalCoinOfUser
    {
        get => host?.Money ?? _ownMoney;
        set
        {
            // The host's money is used whenever there is one, and _ownMoney is then left
            // untouched. onUserCoinChanged is raised in both cases, but only for changes made
            // through this setter.
            if (host != null) host.Money = value;
            else _ownMoney = value;
            onUserCoinChanged?.Invoke(value);
        }
    }

    // ---- rewarded videos ----

    public bool HasRewardAd() => AdsManager.GetInstance()?.HasRewardAdAvailable() ?? false;

    /// <summary>Asks for a video whose reward runs <paramref name="reward"/> once, for <paramref name="asker"/> only.</summary>
    public void RequestReward(object asker, Action reward)
    {
        // With no video available the player gets the no-ads popup, and the reward action is not
        // kept for later.
        if (!HasRewardAd())
        {
            DoOnNoAds();
            return;
        }
        // Both fields are set before the video is shown, so they are ready however early the
        // callback comes. A newer request replaces one still pending.
        _rewardAsker = asker;
        onRewardReceived = reward;
        DisplayRewardAd();
    }

    public void DisplayRewardAd()
    {
        var ads = AdsManager.GetInstance();
        if (ads == null) return;
        ads.onRewardDone = OnRewardReceived;
        ads.DisplayRewardAd();
    }

    public void OnRewardReceived(int _)
    {
        var ads = AdsManager.GetInstance();
        // Releases the ad callback only if it is still this controller's, leaving one that another
        // caller has set since.
        if (ads != null && ads.onRewardDone == (Action<int>)OnRewardReceived) ads.onRewardDone = null;
        // The fields are emptied before the reward runs: a repeated callback then pays nothing,
        // and a reward that requests another video does not have its new request wiped.
        var reward = onRewardReceived;
        onRewardReceived = null;
        _rewardAsker = null;
        reward?.Invoke();
    }

    /// <summary>A closing screen drops its pending reward (null: any pending reward).</summary>
    public void ClearReward(object? asker)
    {
        // A screen can drop only its own request: if the fail screen is waiting for a video, a
        // closing popup that passes itself changes nothing.
        if (asker != null && _rewardAsker != asker) return;
        onRewardReceived = null;
        _rewardAsker = null;
        var ads = AdsManager.GetInstance();
        if (ads != null && ads.onRewardDone is { } done && done.Target == this) ads.onRewardDone = null;
    }

    public void DoOnNoAds() => host?.DisplayNoAdPopup(zenGamePlayUI.popupLayer);

    // ---- boosters ----

    public static int GetRemoveCardBoost() => DataManager.GetInt(REMOVE_CARD, ZenGameConfigManager.Config.defaultRemoveCardBoostFirst);
    public static int GetShuffle() => DataManager.GetInt(SHUFFLE, ZenGameConfigManager.Config.defaultShuffleFirst);
    public static int GetUndo() => DataManager.GetInt(UNDO, ZenGameConfigManager.Config.defaultUndoFirst);
    /// <summary>
    /// The getter returns the configured default while nothing is saved, so the first change writes
    /// default + n: with a default of 3, spending one stores 2. The result is not clamped;
    /// UseBooster checks the stock before spending.
    /// </summary>
    public static void AddRemoveCardBoost(int n) => DataManager.SetInt(REMOVE_CARD, GetRemoveCardBoost() + n);
    public static void AddShuffle(int n) => DataManager.SetInt(SHUFFLE, GetShuffle() + n);
    public static void AddUndo(int n) => DataManager.SetInt(UNDO, GetUndo() + n);

    /// <summary>One booster kind: its stock, its run, its counter and its events.</summary>
    public sealed record Booster(string Key, string UsedEvent, string GrantedEvent, Func<int> Stock, Action<int> Add,
        Func<ZenGameLogic, bool> Allowed, Action<ZenGameLogic> Run, Action<SubLevelProgress> Count, Func<int> Granted);

    /// <summary>
    /// The boosters are static and hold no controller, so this one reaches it through the board's
    /// gameplay owner. It goes that way, not straight to the board, because the controller also
    /// refits the screen after the cards return.
    /// </summary>
    public static readonly Booster RemoveBooster = new(REMOVE_CARD, "Zen:Match_3D_remove_card", "Zen:RV_Match_3D_return_card",
        GetRemoveCardBoost, AddRemoveCardBoost, b => b.CanRemoveCard(), b => (b.gameplay as ZenGameController)?.RemoveCardFromMergeList(),
        p => p.numberOfRemoveCardUsed++, () => ZenGameConfigManager.Config.hintPowerReceivedByAd);

    public static readonly Booster ShuffleBooster = new(SHUFFLE, "Zen:Match_3D_shuffle", "Zen:RV_Match_3D_remove_card",
        GetShuffle, AddShuffle, b => b.CanRemoveCard(), b => b.ShuffleAllCards(),
        p => p.numberOfTimeShuffleUsed++, () => ZenGameConfigManager.Config.shufflePowerReceivedByAd);

    public static readonly Booster UndoBooster = new(UNDO, "Zen:Match_3D_return_card", "Zen:RV_Match_3D_shuffle",
        GetUndo, AddUndo, b => b.CanDoUndo(), b => b.UndoLastCard(),
        p => p.numberOfTimeUndoUsed++, () => ZenGameConfigManager.Config.undoPowerReceivedByAd);

    /// <summary>A booster button was pressed (after its pop and click sound).</summary>
    public void UseBooster(Booster booster)
    {
        var board = gameLogic;
        // Checked before the stock, so a booster that cannot act now neither costs anything nor
        // opens an offer.
        if (board == null || !booster.Allowed(board)) return;
        if (booster.Stock() <= 0)
        {
            if (booster == RemoveBooster) TriggerOnNoHintLeft();
            else if (booster == ShuffleBooster) TriggerOnNoShuffleLeft();
            else TriggerOnNoUndoLeft();
            return;
        }
        // Reached only with stock in hand. The stock is saved and the labels refreshed before the
        // booster runs; the use is then counted on the current sub-level and logged.
        booster.Add(-1);
        zenGamePlayUI.UpdateBoosterLabels();
        booster.Run(board);
        if (CurrentSubLevelProgress is { } progress) booster.Count(progress);
        SDK.Analytics.LogEvent(booster.UsedEvent);
    }

    void ShowPowerPopup(int index) => zenGamePlayUI.ShowPowerPopup(index == 0 ? RemoveBooster : index == 1 ? ShuffleBooster : UndoBooster);

    // ---- reward faces ----

    public void OnSpecialCardMerged(List<CardView> cards)
    {
        PlaySpecialCardCollectSound();
        // One flight per match, starting from the first card; an empty list gives only the sound
        // and haptic.
        if (cards.Count > 0) zenGamePlayUI.RewardFaceFlight(cards[0]);
    }

    // ---- feedback ----

    public bool isSoundOn => true;

    public void DoHaptic(HapticEffect effect)
    {
        // The strength is not passed on, since PlayHaptic takes no argument; telling levels apart
        // would need a change to IZenGameHost. With no host, or haptics off, nothing happens.
        if (host is { IsHapticOn: true }) host.PlayHaptic();
    }

    void Play(ZenSound sound) => host?.PlaySound(sound);

    public void PlayCardClickSound() { DoHaptic(HapticEffect.Level_1); Play(ZenSound.CardClick); }
    public void PlayBtnClickedSound() { DoHaptic(HapticEffect.Level_1); Play(ZenSound.ButtonClick); }
    public void PlaySpecialCardCollectSound() { DoHaptic(HapticEffect.Level_2); Play(ZenSound.SpecialCardMoved); }
    public void PlayWinSound() { DoHaptic(HapticEffect.Level_3); Play(ZenSound.Win); }
    public void PlayFailSound() { DoHaptic(HapticEffect.Level_3); Play(ZenSound.Fail); }
    public void PlayPowerUsedSound() => Play(ZenSound.PowerUsed);
    public void PlayCardCollectSound() => Play(ZenSound.CardCollect);

    /// <summary>Three digits, as the analytics names carry level numbers.</summary>
    public static string Digits(int n) => n.ToString("000", CultureInfo.InvariantCulture);
}
