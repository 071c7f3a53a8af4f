using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Match3D;

/// <summary>What the treasure game needs from the game it was opened from: the reward's size and its payment.</summary>
public interface ITreasureRewardHost
{
    /// <summary>The passengers' earning per second.</summary>
    IdleCurrency EarningPerSecond();

    void AddMoney(IdleCurrency amount);

    void DisplayCoinCollectFx();
}

/// <summary>A screen class and how to make one.</summary>
public sealed record ScreenTemplate(Type type, Func<IScreenPanel> create);

/// <summary>
/// The hub of one treasure game: its events, the level start, the star shower of a merge and
/// the screens. One per loaded game.
/// </summary>
public sealed class Match3DGameController : SingletonComponent<Match3DGameController>
{
    public AbstractSettingBinder settingBinder = new DamoSettingBinder();
    public UserData userData = null!;
    public AbstractAdBinder adBinder = new MyAdBinder();
    public Match3DGame gameplay = null!;
    public LevelDataWrapper levelDataWrapper = null!;
    public readonly List<ScreenTemplate> screenTemplates = new();
    public UiNode? m_screenParent;
    public Func<BoostPopupScreen>? hintOfferTemplate, shuffleOfferTemplate;
    public AudioClip? cardCollectSound, winSound, failSound, cardClickAudio;
    /// <summary>The merge burst at a world point (the heap's particle pop).</summary>
    public Action<Vector3>? mergeBurstTemplate;
    /// <summary>Where stars fly to: the star counter.</summary>
    public UiNode? coinCollectTragetPosition;
    /// <summary>The camera that sees the heap, to find where a merge is on the screen.</summary>
    public Camera? gameCamera;
    /// <summary>Pays the win; none in a game opened on its own.</summary>
    public ITreasureRewardHost? rewardHost;

    public const float StarFlightSeconds = 0.8f, StarStagger = 0.05f, ShowerDelay = 0.2f;

    public UiNode ScreenParent => m_screenParent ?? Runtime.Canvas.Root;

    public event Action<GameStateData>? OnLevelLoadedEvent;
    public event Action? OnGameInitialize;
    public event Action<GameStateData>? OnGameComplete;
    public event Action<GameStateData>? OnGameFail;
    public event Action<GameStateData>? OnTimeOut;
    public event Action<Item>? OnItemClicked;
    public event Action<ItemMergedArgs>? OnItemMerged;
    public event Action<GameStateData>? OnStarChangedEvent;
    public event Action<GameStateData>? OnBackToMainGameBtnClicked;
    public event Action? OnAllStarAnimationDone;
    public event Action? OnHintNotAvailable;
    public event Action? OnShuffleNotAvailable;

    /// <summary>Star showers on their way; the complete screen waits for the last.</summary>
    public int showersInFlight { get; private set; }

    UiInputBlocker? _inputBlocker;
    bool _inputOn = true;

    protected override void OnSingletonAwake()
    {
        userData = new UserData(Runtime.Prefs);
        if (adBinder is MyAdBinder my) my.popupLayer = () => ScreenParent;
        OnLevelLoadedEvent += _ => SetPointerInput(true);
        OnItemMerged += OnItemMergedHandler;
        OnGameComplete += OnGameCompleteHandler;
        OnGameFail += state => { OnPlay(failSound); GetInstance<GameFailScreen>().Open(this, state); };
        OnTimeOut += state => { OnPlay(failSound); GetInstance<GameTimeOutScreen>().Open(this, state); };
        OnHintNotAvailable += () => OpenOffer(hintOfferTemplate, () => { gameplay.DoHint(); SDK.Analytics.LogEvent("Treasure:treasure_chest_hint"); });
        OnShuffleNotAvailable += () => OpenOffer(shuffleOfferTemplate, () => { gameplay.DoShuffle(); SDK.Analytics.LogEvent("Treasure:treasure_chest_shuffle"); });
    }

    protected override void Start() => StartCoroutine(RaiseInitialize());

    System.Collections.IEnumerator RaiseInitialize()
    {
        yield return new WaitForFrames(2);
        OnGameInitialize?.Invoke();
    }

    protected override void Update()
    {
        foreach (var view in ScreenParent.Children)
            if (view is Match3DGamePlayView play && play.Active) play.Tick();
        if (gameplay != null) (keys ??= new HeapCursor(this)).Update(Runtime.Input);
    }

    protected override void LateUpdate() => keys?.Place(Runtime.Clock.Time);

    /// <summary>The heap's keys and their ring; made on the first frame the game runs.</summary>
    public HeapCursor? keys { get; private set; }

    public void SetUIParent(UiNode container) => m_screenParent = container;

    public Match3DGamePlayView? PlayView { get; private set; }

    public void StartLevel()
    {
        PlayView = GetInstance<Match3DGamePlayView>();
        PlayView.controller = this;
        PlayView.Display();
        // Shown for every level; a guided level hides them again when it loads.
        PlayView.SetBoostersShown(true);
        gameplay.InitLevel(levelDataWrapper.GetLevelInfo(userData.levelIndex));
        gameplay.StartLevel();
        OnLevelLoadedEvent?.Invoke(gameplay.GetGameStateData());
    }

    public void RemoveAllItemsAndContinueGame()
    {
        gameplay.ClearAllItemFromMergeRow();
        gameplay.ContinueGame();
    }

    // ---- screens ----

    public T GetInstance<T>() where T : IScreenPanel
    {
        foreach (var node in ScreenParent.SelfAndDescendants())
            if (node is T found && !found.IsDestroyed) return found;
        var template = screenTemplates.LastOrDefault(t => t.type == typeof(T))
            ?? throw new InvalidOperationException($"No screen template for {typeof(T).Name}");
        return (T)Create(template.create);
    }

    public T GetInstance<T>(Func<T>? template) where T : IScreenPanel =>
        template == null ? throw new InvalidOperationException($"No screen template for {typeof(T).Name}") : (T)Create(template);

    IScreenPanel Create(Func<IScreenPanel> make)
    {
        var screen = ScreenParent.AddChild(make());
        screen.Scale = Vector2.One;
        screen.AnchoredPosition = Vector2.Zero;
        screen.controller = this;
        screen.StretchToParent();
        return screen;
    }

    void OpenOffer(Func<BoostPopupScreen>? template, Action effect)
    {
        var offer = GetInstance(template);
        offer.gameStateData = gameplay.GetGameStateData();
        offer.onAdDone = effect;
        offer.Display();
    }

    /// <summary>
    /// The switch of all pointer input of the game: a clear blocker over every screen. Screens
    /// turn it off while they animate, a tap that decides the level turns it off.
    /// </summary>
    public void SetPointerInput(bool on)
    {
        _inputOn = on;
        if (_inputBlocker == null || _inputBlocker.IsDestroyed)
        {
            _inputBlocker = new UiInputBlocker("m3InputBlocker") { Color = Color.Clear };
            ScreenParent.AddChild(_inputBlocker);
            _inputBlocker.StretchToParent();
        }
        _inputBlocker.SetActive(!on);
        if (!on) _inputBlocker.SetAsLastSibling();
    }

    public bool IsPointerInputOn => _inputOn;

    // ---- sound ----

    public void PlayBtnClickSound()
    {
        if (settingBinder.IsSFXOn()) SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
    }

    public void OnPlay(AudioClip? audio)
    {
        if (audio != null && settingBinder.IsSFXOn()) SoundHandler.INSTANCE?.PlaySFX(audio);
    }

    // ---- the star shower ----

    void OnItemMergedHandler(ItemMergedArgs args)
    {
        showersInFlight++;
        Invoke(() => StarShower(args), ShowerDelay);
    }

    void StarShower(ItemMergedArgs args)
    {
        int n = gameplay.allCollectedItems.Count / Match3DGame.numOfItemMatch * gameplay.starMultiplierProgress.multiplierValue;
        var point = Vector3.Zero;
        foreach (var m in args.items) point += m.position;
        point /= Math.Max(1, args.items.Length);
        point.Y = 1f;
        mergeBurstTemplate?.Invoke(point);

        var target = coinCollectTragetPosition ?? ScreenParent;
        for (int j = 0; j < n; j++)
        {
            Action arrive = () =>
            {
                gameplay.SetStartValue(gameplay.GetGameStateData().totalCollectedStars + 1);
                OnStarChangedEvent?.Invoke(gameplay.GetGameStateData());
            };
            if (gameCamera != null)
                Match3DEffects.FlyStar(ScreenParent, gameCamera, point, target, StarFlightSeconds, j * StarStagger, arrive);
            else
                Invoke(arrive, StarFlightSeconds + j * StarStagger);
        }
        Invoke(() =>
        {
            showersInFlight--;
            OnAllStarAnimationDone?.Invoke();
        }, StarFlightSeconds + n * StarStagger);
    }

    // ---- the end of a level ----

    void OnGameCompleteHandler(GameStateData state)
    {
        SetPointerInput(false);
        PlayView?.SetBoostersShown(false);
        OnAllStarAnimationDone -= WinAfterStars;
        OnAllStarAnimationDone += WinAfterStars;
        // Every merge's shower may already have landed.
        if (showersInFlight == 0) WinAfterStars();
    }

    /// <summary>Opens the complete screen once the last shower has landed, so the reward counts every star.</summary>
    void WinAfterStars()
    {
        if (gameplay.GetGameStateData().gameWinState != GameWinState.Win || showersInFlight > 0) return;
        OnAllStarAnimationDone -= WinAfterStars;
        OnPlay(winSound);
        GetInstance<GameCompleteScreen>().Open(this, gameplay.GetGameStateData());
    }

    // ---- raising ----

    public void ThrowEventItemClicked(Item item) => OnItemClicked?.Invoke(item);
    public void ThrowEventItemMerged(ItemMergedArgs args) => OnItemMerged?.Invoke(args);
    public void OnGameCompleteEvent(GameStateData state) => OnGameComplete?.Invoke(state);
    public void OnGameFailEvent(GameStateData state) => OnGameFail?.Invoke(state);
    public void ThrowEventOnTimeOut(GameStateData state) => OnTimeOut?.Invoke(state);
    public void ThrowEventBackToMainGame(GameStateData state) => OnBackToMainGameBtnClicked?.Invoke(state);
    public void ThrowEventHintNotAvailable() => OnHintNotAvailable?.Invoke();
    public void ThrowEventShuffleNotAvailable() => OnShuffleNotAvailable?.Invoke();

    /// <summary>The state for the dump: level, clock, row, heap, stars and multiplier.</summary>
    public object DumpState()
    {
        var s = gameplay.GetGameStateData();
        return new Dictionary<string, object?>
        {
            ["level"] = s.levelNumber,
            ["remainingTime"] = s.remainingTime,
            ["gameState"] = s.gameState.ToString(),
            ["gameWinState"] = s.gameWinState.ToString(),
            ["row"] = gameplay.holderItemsList.Select(i => i.itemID).ToArray(),
            ["remainingItems"] = gameplay.remainingItems.Count,
            ["stars"] = s.totalCollectedStars,
            ["multiplier"] = gameplay.starMultiplierProgress.multiplierValue,
            ["hint"] = userData.hintCount,
            ["shuffle"] = userData.shuffleCount,
            ["levelIndex"] = userData.levelIndex,
            // The item under the keyboard ring while it shows: its place in the level's items, kind and name.
            ["cursor"] = keys?.Cursor is { } item
                ? new Dictionary<string, object> { ["index"] = gameplay.allGeneratedItems.IndexOf(item), ["kind"] = item.itemID, ["name"] = item.Name }
                : null,
        };
    }
}
