using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.TileMatch;

/// <summary>
/// The bridge from the voyage into the tile-match game, and the only part of that game that
/// reaches into the voyage: it opens the game from the HUD's entry buttons, pays the reward
/// through the voyage's records, and closes the game again. The voyage asks it whether the
/// game runs before showing its port interstitials and treasure offers.
/// </summary>
public sealed class ZenGameIntegration : Component, IZenGameHost
{
    public const string DumpKey = "zengame";
    public const float ButtonRefreshSeconds = 2f;
    public const string MoneyModeText = "Earn more money by playing Levels!";
    public const string PassengerModeText = "Get more passengers by playing Levels!";

    /// <summary>The running tile-match game, or null.</summary>
    public GameObject? gameInstance;

    /// <summary>The level catalogue (scene content); the packaged one unless set.</summary>
    public LevelsScriptableWrapper? levelsScriptableWrapper;

    /// <summary>Container the game is created in (stretched over it); the canvas root unless set.</summary>
    public UiNode? gameParent;

    /// <summary>Where the entry popup opens; the HUD's popup layer in the main scene.</summary>
    public UiNode? popupParent;

    /// <summary>The HUD's two entry buttons (money and passengers).</summary>
    public ZenGameButton? zenGameButton, zenGameButtonForPassengers;

    /// <summary>The open entry popup, or null.</summary>
    public ZenGamePopup? popup;

    ZenGameController? _controller;

    protected override void Awake()
    {
        levelsScriptableWrapper ??= LevelsScriptableWrapper.Asset;
        // Started without the loader (or before it): the packaged table and the built-in settings.
        levelsScriptableWrapper.EnsureDefaultData();
        Runtime.DumpSections[DumpKey] = Dump;
    }

    protected override void Start()
    {
        foreach (var button in Buttons())
        {
            var bound = button;
            button.btn?.OnClick.AddListener(() => OnZenButtonClicked(bound));
            // The game off at start: the button is hidden (the voyage may show it later).
            if (!ZenGameConfigManager.Config.isGameEnable) button.Hide();
        }
        InvokeRepeating(RefreshButtons, ButtonRefreshSeconds, ButtonRefreshSeconds);
    }

    protected override void OnDestroy()
    {
        if (Runtime.DumpSections.TryGetValue(DumpKey, out var section) && section == (Func<object?>)Dump)
            Runtime.DumpSections.Remove(DumpKey);
    }

    IEnumerable<ZenGameButton> Buttons()
    {
        if (zenGameButton != null) yield return zenGameButton;
        if (zenGameButtonForPassengers != null) yield return zenGameButtonForPassengers;
    }

    public bool IsZengameRunning() => gameInstance != null;

    /// <summary>The live game's controller, or null.</summary>
    public ZenGameController? Controller => gameInstance != null ? _controller : null;

    /// <summary>Whether any level can be played (with none the entry buttons hide).</summary>
    public bool HasLevels => (levelsScriptableWrapper?.levels.Count ?? 0) > 0;

    /// <summary>"Level N" of the next level to play.</summary>
    public static string LevelText() => "Level " + (ZenGameController.GetCurrentLevelIndex() + 1);

    void RefreshButtons()
    {
        foreach (var button in Buttons())
        {
            if (button.levelText != null) button.levelText.Text = LevelText();
            if (!HasLevels) button.Hide();
        }
    }

    // ---- entry ----

    public void OnZenButtonClicked(ZenGameButton button)
    {
        if (button.btn != null) Runtime.Tweens.Pulse(button.btn, Vector2.One, 1.2f, 0.1f, this);
        popup?.Close();
        var parent = popupParent ?? Runtime.Canvas.Root;
        popup = new ZenGamePopup(parent, LevelText(), PassengersFollowUpgrades ? MoneyModeText : PassengerModeText);
        popup.playBtn.OnClick.AddListener(() =>
        {
            StartGame();
            OnCloseBtnClicked();
        });
        popup.closeBtn.OnClick.AddListener(OnCloseBtnClicked);
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        foreach (var b in Buttons()) b.HideTutorial();
    }

    public void OnCloseBtnClicked()
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        popup?.Close();
        popup = null;
    }

    /// <summary>Makes the game if none runs; each game made is listened to once.</summary>
    public void StartGame()
    {
        if (gameInstance != null) return;
        var parent = gameParent ?? Runtime.Canvas.Root;
        var obj = Runtime.CreateObject("ZenGameController");
        var controller = obj.AddComponent(new ZenGameController());
        if (controller.IsDestroyed || ZenGameController.Instance != controller)
        {
            Log.Error("ZenGameIntegration: a tile-match game is already open");
            return;
        }
        controller.levelDatas = levelsScriptableWrapper ?? LevelsScriptableWrapper.Asset;
        controller.host = this;
        var play = controller.Build(parent);
        play.root.StretchToParent();
        play.root.AnchoredPosition = Vector2.Zero;
        obj.AddComponent(new ZenGameTutorial()).zenGameController = controller;
        controller.onGameInitialize += OnGameDataInitialize;
        controller.onHomeBtnClickedFromGameCompleted += BackToMainGame;
        controller.onLevelGiveUp += Giveup;
        controller.onLevelLoadFailed += OnLevelLoadFailed;
        gameInstance = obj;
        _controller = controller;
    }

    void OnGameDataInitialize()
    {
        int p = ZenGameController.GetCurrentLevelIndex();
        SDK.Analytics.LogEvent("Zen:Game_Start:lvl_" + ZenGameController.Digits(p + 1));
        _controller?.StartGameWithAnimation(p);
    }

    /// <summary>After the win screen: the game closes and a docked, full ship may leave.</summary>
    public void BackToMainGame()
    {
        CloseGame();
        InterstitialStep();
        var game = GameHandler.Instance;
        if (game != null && game.cruiseInfo.shipStateInData is CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers
                or CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort)
            game.gData.isCanShipMoveAfterPassengersAdded = true;
    }

    /// <summary>The player left the level (home from the pause options or the full-holder screen).</summary>
    public void Giveup(int _)
    {
        if (gameInstance != null)
        {
            int p = _controller?.gameCompleteData?.levelNumberSequence ?? ZenGameController.GetCurrentLevelIndex();
            SDK.Analytics.LogEvent("Zen:giveup:lvl_" + ZenGameController.Digits(p + 1));
            CloseGame();
        }
        InterstitialStep();
    }

    /// <summary>A level that cannot be loaded: back to the voyage, telling the player, nothing counted.</summary>
    void OnLevelLoadFailed(string message)
    {
        CloseGame();
        var game = GameHandler.Instance;
        if (game == null) return;
        var notice = game.GetPopupWithOkBtn();
        notice.Title = GameConstants.APPLICATION_NAME;
        notice.Message = message;
        notice.Show();
    }

    void CloseGame()
    {
        if (gameInstance != null) GameObject.Destroy(gameInstance);
        gameInstance = null;
        _controller = null;
    }

    void InterstitialStep()
    {
        var ads = AdsManager.GetInstance();
        if (ads == null) return;
        Log.Info(ads.CanDisplayInterstitialAdLog());
        if (!ads.CanDisplayInterstitialAd()) return;
        SDK.Analytics.LogEvent("Zen:fs_zengame_end");
        ads.DisplayInterstitial();
    }

    // ---- the voyage's side of the game ----

    static GameHandler? Game => GameHandler.Instance;

    public bool IsHapticOn => Game?.gData.isHaptic ?? false;

    public IdleCurrency Money
    {
        get => Game?.cruiseMoney ?? new IdleCurrency(0);
        set { if (Game is { } g) g.cruiseMoney = value; }
    }

    public bool PassengersFollowUpgrades => GameConfig.passengerModeConfig.isBasedOnUpgrade;
    public IdleCurrency EarningPerSec => Game?.gData.passangerInfo.GetEarningPerSec() ?? new IdleCurrency(0);
    public int PassengerReward => GameConfig.passengerModeConfig.passengerReward;
    public int PassengerRewardByAd => GameConfig.passengerModeConfig.passengerRewardByAd;
    public void IncreasePassengerCapacity(int seats) => Game?.gData.passangerInfo.IncreaseCapacity(seats);
    public void DisplayCoinCollectFx() => Game?.DisplayCoinCollectFx();
    public void DisplayNoAdPopup(UiNode layer) => Game?.DisplayNOAdPopup(layer);
    public void PlayHaptic() => Runtime.Services.Haptics.Play(HapticType.SoftImpact);

    public void PlaySound(ZenSound sound)
    {
        var sounds = SoundHandler.INSTANCE;
        if (sounds == null) return;
        if (sound == ZenSound.ButtonClick)
        {
            sounds.PlaySFX(SFX.BUTTON_CLICK);
            return;
        }
        if (sound is ZenSound.Win or ZenSound.SpecialCardMoved)
        {
            if (sounds.coins != null) sounds.PlaySFX(sounds.coins);
            return;
        }
        var effect = sound switch
        {
            ZenSound.CardClick => SFX.BUTTON_CLICK,
            ZenSound.CardCollect => SFX.SPARKLE,
            ZenSound.Fail => SFX.WRONG,
            _ => SFX.PASS_SPAWN,
        };
        int i = (int)effect;
        if (i < sounds.allSfx.Count) sounds.PlaySFX(sounds.allSfx[i]);
    }

    // ---- state dump ----

    object? Dump()
    {
        var c = Controller;
        var board = c?.gameLogic;
        var data = c?.gameCompleteData;
        int position = ZenGameController.GetCurrentLevelIndex();
        return new Dictionary<string, object?>
        {
            ["running"] = gameInstance != null,
            ["currentlevel"] = position,
            ["levels"] = levelsScriptableWrapper?.levels.Count ?? 0,
            ["levelNumberSequence"] = data?.levelNumberSequence,
            ["uniqueLevelId"] = data?.uniqueLevelId,
            ["subLevel"] = data?.currentActiveSubLevelIndex,
            ["subLevels"] = data?.subLevelProgresses.Length,
            ["levelMode"] = data?.levelMode.ToString(),
            ["progress"] = data?.subLevelProgresses.Select(p => p.progress).ToArray(),
            ["holder"] = board?.mergeholderList.Select(card => card.uniqueId).ToArray(),
            ["remainingCards"] = board?.remainingCards.Count,
            // Each card still on the board, by the target a script clicks, with its face and whether it is free.
            ["cards"] = board?.allCards.Where(card => card.cardStatus == CardStatus.InGame && card.node.parent != null)
                .Select(card => new Dictionary<string, object>
                {
                    ["target"] = card.node.parent!.name + "/" + card.node.name,
                    ["face"] = card.uniqueId,
                    ["free"] = card.cardData is { isBlocked: false },
                }).ToArray(),
            ["inputActive"] = c?.IsInputActive(),
            // The card under the keyboard cursor, by its target, while the cursor shows.
            ["cursor"] = c?.zenGamePlayUI?.keys.CursorTarget,
            ["REMOVE_CARD"] = ZenGameController.GetRemoveCardBoost(),
            ["SHUFFLE"] = ZenGameController.GetShuffle(),
            ["UNDO"] = ZenGameController.GetUndo(),
            ["failures"] = ZenGameController.GetNumberOfTimeUserFailedOnLevel(data?.levelNumberSequence ?? position),
            ["nextMode"] = ZenGameController.GetLevelModeBasedOnData(data?.levelNumberSequence ?? position).ToString(),
        };
    }

    // ---- the HUD's buttons ----

    /// <summary>
    /// Puts the two entry buttons on the HUD (the money one on the left, the passenger one on the
    /// right) and hands them to the voyage, which decides when they show.
    /// </summary>
    public void BuildEntryButtons(UiNode hudView, UiNode hudPopups, GameHandler game, Marivane.Ship.HUD_UI hud)
    {
        // Clear of the globe button under it, which shows at sea.
        zenGameButton = ZenGameButton.Build(hudView, "zenGameBtn", new Vector2(0f, 0.5f), new Vector2(30, 20), Color.FromHex("#17A398"));
        zenGameButtonForPassengers = ZenGameButton.Build(hudView, "zenGameBtnForPassengers", new Vector2(1f, 0.5f), new Vector2(-30, 20), Color.FromHex("#F28C28"));
        popupParent = hudPopups;
        game.zenGameBtn = zenGameButton.root;
        game.zenGameBtnForPassengers = zenGameButtonForPassengers.root;
        game.zenGameButtonForPassengers = zenGameButtonForPassengers;
        hud.zenGameButton = zenGameButton;
    }
}

/// <summary>
/// One of the two tile-match entry buttons of the HUD, with its "Level N" label and its
/// pointing-hand hint.
/// </summary>
public sealed class ZenGameButton
{
    public const float HintSeconds = 3f;

    /// <summary>The button's whole node (button, label and hint).</summary>
    public UiNode? root;
    public UiButton? btn;
    public UiLabel? levelText;

    /// <summary>The pointing-hand hint; may be absent.</summary>
    public UiNode? tutorialParent;
    public bool isDisplayedTutorial;

    ScheduledCall? _hide;

    /// <summary>A round button with a small stack of tiles, its level label under it and a hand hint beside it.</summary>
    public static ZenGameButton Build(UiNode parent, string name, Vector2 anchor, Vector2 position, Color color)
    {
        var holder = parent.AddChild(new UiNode(name)).Place(anchor, position, new Vector2(190, 250));
        var btn = holder.AddChild(new UiButton("btn")
        {
            Color = color,
            GradientBottom = Color.Lerp(color, Color.Black, 0.2f),
            CornerRadius = 50f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -10),
            OutlineColor = new Color(1f, 1f, 1f, 0.8f),
            OutlineWidth = 6f,
        }).Place(UiKit.TopCenter, Vector2.Zero, new Vector2(180, 180));
        var faces = SpriteScriptableWrapper.Asset;
        for (int i = 0; i < 3 && i < faces.sprites.Length; i++)
        {
            var tile = btn.AddChild(FaceTiles.Create(faces.sprites[(i * 5 + 2) % faces.sprites.Length], "tile" + i, new Vector2(78, 80)));
            // Unturned, so the HUD's shapes stay in one batch.
            tile.Place(UiKit.Center, new Vector2((i - 1) * 34f, (i == 1 ? 12f : -4f)), new Vector2(78, 80));
        }
        var pill = holder.AddChild(new UiImage("levelTextPanel") { Color = Palette.Navy, CornerRadius = 30f, Shadow = true, RaycastTarget = false })
            .Place(UiKit.BottomCenter, Vector2.Zero, new Vector2(190, 64));
        var label = UiKit.FillLabel(pill, "levelText", ZenGameIntegration.LevelText(), 40f, Palette.TextLight, 6f);
        var hand = holder.AddChild(TutorialHand.Create());
        hand.Name = "tutorialParent";
        bool left = anchor.X < 0.5f;
        hand.Place(UiKit.Center, new Vector2(left ? 90 : -90, -40), new Vector2(170, 170));
        if (!left) hand.Scale = new Vector2(-1f, 1f);
        hand.SetActive(false);
        return new ZenGameButton { root = holder, btn = btn, levelText = label, tutorialParent = hand };
    }

    /// <summary>Shows the hint once per button.</summary>
    public void DisplayTutorial(Component owner)
    {
        if (isDisplayedTutorial) return;
        DisplayTutorialForce(owner);
    }

    /// <summary>Shows the hint for a few seconds, however often it was shown before.</summary>
    public void DisplayTutorialForce(Component owner)
    {
        if (tutorialParent == null) return;
        isDisplayedTutorial = true;
        tutorialParent.SetActive(true);
        _hide?.Cancel();
        _hide = owner.Invoke(HideTutorial, HintSeconds);
    }

    public void HideTutorial() => tutorialParent?.SetActive(false);

    /// <summary>Hidden rather than removed: the voyage keeps its reference and may show it again.</summary>
    public void Hide() => root?.SetActive(false);
}

/// <summary>The entry popup: the next level's number, what playing earns, and the play button.</summary>
public sealed class ZenGamePopup : CardPopup, IOpenPopup
{
    public const string NodeName = "ZenGamePopup";

    public readonly UiLabel levelNumber;
    public readonly UiButton playBtn;
    public readonly UiButton closeBtn;
    public readonly UiLabel popupText;

    public ZenGamePopup(UiNode parent, string level, string text) : base(NodeName, Vector2.Zero, new Vector2(920, 1080), 170f)
    {
        levelNumber = UiKit.FillLabel(header, "levelNumber", level, 76f, Palette.TextLight, 20f);
        var show = card.AddChild(new UiImage("picture") { Color = Palette.SkyHorizon, CornerRadius = 60f, RaycastTarget = false })
            .Place(UiKit.TopCenter, new Vector2(0, -220), new Vector2(640, 340));
        var faces = SpriteScriptableWrapper.Asset;
        int[] pick = [0, 2, 8, 3, 1];
        for (int i = 0; i < pick.Length && pick[i] < faces.sprites.Length; i++)
        {
            float x = (i - 2) * 112f;
            float y = i % 2 == 0 ? -20f : 30f;
            var tile = show.AddChild(FaceTiles.Create(faces.sprites[pick[i]], "tile" + i, new Vector2(140, 144)));
            tile.Place(UiKit.Center, new Vector2(x, y), new Vector2(140, 144));
            tile.Rotation = (2 - i) * 5f;
        }
        popupText = card.AddChild(new UiLabel("popupText") { Text = text, FontSize = 58f, Color = Palette.TextDark, Wrap = true, AutoShrink = true })
            .Place(UiKit.TopCenter, new Vector2(0, -600), new Vector2(800, 170));
        playBtn = UiKit.Button(card, "playBtn", "PLAY", Palette.Money, UiKit.BottomCenter, new Vector2(0, 80), new Vector2(520, 170));
        playBtn.IsMainControl = true;
        closeBtn = ZenScreen.CloseCross(card, "closeBtn", Palette.Red);
        parent.AddChild(this);
        Scale = Vector2.One;
        Open();
    }

    public string Title => levelNumber.Text;
    public string Message => popupText.Text;

    public void Close() => ScaleOutAndRemove();
}
