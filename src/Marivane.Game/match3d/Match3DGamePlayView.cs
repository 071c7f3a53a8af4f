/*
 * Builds the treasure game's on-screen controls in the constructor and ties them to the controller
 * in OnStart, which needs both the controller and its gameplay to be set. From then on the
 * controller's events refresh the star, stock and level texts, and its per-frame update calls Tick
 * for the clock. Button presses go the other way: they change the gameplay state, spend stock, or
 * raise a controller event when the stock is empty. Destroy removes the event handlers again,
 * because the controller can outlive the view.
 */
using System.Globalization;
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Match3D;

/// <summary>
/// The treasure game's heads-up display: the clock, the level, the stars and the multiplier bar
/// at the top; hint, shuffle and the settings at the bottom; the pause panel.
/// </summary>
public sealed class Match3DGamePlayView : IScreenPanel
{
    public const string NodeName = "Match3DGamePlayView";
    /// <summary>
    /// Badge text in place of a number when no stock is left. Pressing such a booster raises the
    /// controller's not-available event instead of spending.
    /// </summary>
    public const string NoStock = "*";

    /// <summary>
    /// The multiplier label is created here, but the gameplay's progress view gets a reference to
    /// it in OnStart. This class sets its text once, to "1X".
    /// </summary>
    public readonly UiLabel timerText, levelText, starText, hintText, shuffleText, starMulText;
    public readonly UiButton hintBtn, shuffleBtn, pauseButton, settingBtn;
    /// <summary>
    /// Starts empty. Like the multiplier label it is handed to the gameplay's progress view, and
    /// nothing here moves it afterwards.
    /// </summary>
    public readonly UiFillBar starMulProgress;
    /// <summary>
    /// The pause panel, built once and then only switched on and off.
    /// </summary>
    public readonly UiNode back2homeOptionPopup;
    /// <summary>
    /// Pulses on each star change, and is where stars fly to unless the controller already has
    /// another target.
    /// </summary>
    public readonly UiImage starIcon;
    readonly UiButton _backToGame, _goHome;
    /// <summary>
    /// True while the three controller handlers are attached, so that they are not added twice and
    /// Destroy knows whether there is anything to remove.
    /// </summary>
    bool _subscribed;

    public const float TopBarHeight = 300f, BottomBarHeight = 250f;

    /// <summary>
    /// Runs before the controller is assigned, so it may only build nodes and must not use C.
    /// </summary>
    public Match3DGamePlayView() : base(NodeName)
    {
        var top = AddChild(new UiImage("topBar")
        {
            Color = Palette.Navy,
            GradientBottom = Color.FromHex("#23406B"),
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
            RaycastTarget = true,
        });
        // The anchors span the parent's full width along its top edge, so a width delta of 0 keeps
        // the bar as wide as the screen. With the pivot at the top, the height of 300 extends
        // downwards.
        top.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        top.Pivot = new Vector2(0.5f, 1f);
        top.AnchoredPosition = Vector2.Zero;
        top.SizeDelta = new Vector2(0, TopBarHeight);

        pauseButton = top.AddChild(new UiButton("pauseButton")
        {
            Color = Palette.SeaLight,
            CornerRadius = 45f,
            Shadow = true,
        }).Place(new Vector2(0f, 0.5f), new Vector2(40, 30), new Vector2(130, 130));
        UiKit.FillLabel(pauseButton, "pauseText", "II", 64f, Palette.TextLight, 8f);

        var levelPill = top.AddChild(new UiImage("levelPill") { Color = new Color(1f, 1f, 1f, 0.14f), CornerRadius = 40f })
            .Place(new Vector2(0f, 0.5f), new Vector2(195, 30), new Vector2(250, 110));
        levelText = UiKit.FillLabel(levelPill, "levelText", "1", 56f, Palette.TextLight, 10f);
        Text(levelPill, "levelCaption", "LEVEL", 30f, Palette.SkyTop, UiKit.TopCenter, new Vector2(0, 36), new Vector2(220, 40));

        var clock = top.AddChild(new UiImage("timerPill") { Color = Palette.Popup, CornerRadius = 50f, Shadow = true })
            .Place(UiKit.Center, new Vector2(70, 30), new Vector2(270, 120));
        timerText = UiKit.FillLabel(clock, "timerText", "00:00", 68f, Palette.TextDark, 10f);

        var stars = top.AddChild(new UiImage("starPill") { Color = new Color(1f, 1f, 1f, 0.14f), CornerRadius = 40f })
            .Place(new Vector2(1f, 0.5f), new Vector2(-40, 30), new Vector2(250, 110));
        starIcon = stars.AddChild(new UiImage("starIcon") { Color = Color.Clear, Icon = "star", IconColor = Palette.Gold, IconScale = 1f })
            .Place(new Vector2(0f, 0.5f), new Vector2(-30, 0), new Vector2(120, 120));
        starText = UiKit.FillLabel(stars, "starText", "0", 60f, Palette.TextLight, 10f);
        starText.AnchoredPosition = new Vector2(40, 0);

        starMulProgress = top.AddChild(new UiFillBar("starMulProgress")
        {
            Color = new Color(0f, 0f, 0f, 0.3f),
            FillColor = Palette.Gold,
            CornerRadius = 18f,
            FillAmount = 0f,
        }).Place(UiKit.BottomCenter, new Vector2(-60, 24), new Vector2(760, 36));
        var mulBadge = top.AddChild(new UiImage("starMulBadge") { Color = Palette.Gold, CornerRadius = 34f, Shadow = true })
            .Place(UiKit.BottomCenter, new Vector2(400, 10), new Vector2(150, 68));
        starMulText = UiKit.FillLabel(mulBadge, "starMulText", "1X", 46f, Palette.TextDark, 6f);

        // A soft shelf under the boosters, so the foot of the screen reads as part of the game.
        var bottom = AddChild(new UiImage("bottomBar")
        {
            Color = new Color(1f, 1f, 1f, 0.35f),
            CornerRadius = 70f,
            RaycastTarget = false,
        }).Place(UiKit.BottomCenter, new Vector2(0, 30), new Vector2(980, BottomBarHeight));

        // Each call also returns the label inside the booster's badge, which RefreshCounters later
        // fills with the stock.
        hintBtn = Booster(bottom, "hintBtn", "HINT", "gem", new Vector2(-300, 40), out hintText);
        shuffleBtn = Booster(bottom, "shuffleBtn", "SHUFFLE", "waves", new Vector2(0, 40), out shuffleText);
        settingBtn = bottom.AddChild(new UiButton("settingBtn")
        {
            Color = Palette.Navy,
            CornerRadius = 50f,
            Icon = "settings",
            IconColor = Palette.TextLight,
            IconScale = 0.62f,
            Shadow = true,
        }).Place(UiKit.BottomCenter, new Vector2(300, 50), new Vector2(150, 150));

        back2homeOptionPopup = AddChild(new UiNode("back2homeOptionPopup"));
        back2homeOptionPopup.StretchToParent();
        // Added before the card so that it lies beneath it: the card's buttons stay reachable
        // while the backdrop covers the rest of the view.
        back2homeOptionPopup.AddChild(new UiInputBlocker("backdrop") { Color = Palette.Backdrop }).StretchToParent();
        var card = back2homeOptionPopup.AddChild(new UiImage("card") { Color = Palette.Popup, CornerRadius = 60f, Shadow = true, ShadowOffset = new Vector2(0, -18) })
            .Place(UiKit.Center, Vector2.Zero, new Vector2(880, 780));
        var header = card.AddChild(new UiImage("header") { Color = Palette.Navy, CornerRadius = 60f, RaycastTarget = false })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(880, 170));
        UiKit.FillLabel(header, "titleText", "PAUSED", 72f, Palette.TextLight, 24f);
        Text(card, "pauseMessage", "Leave the treasure? The chest stays closed.", 50f, Palette.TextDark, UiKit.Center, new Vector2(0, 70), new Vector2(760, 200), bold: false);
        _backToGame = UiKit.Button(card, "backToGameBtn", "RESUME", Palette.Money, UiKit.BottomCenter, new Vector2(0, 220), new Vector2(520, 140));
        _goHome = UiKit.Button(card, "goHomeBtn", "LEAVE", Palette.Red, UiKit.BottomCenter, new Vector2(0, 60), new Vector2(520, 130));
        // Hidden until OnPause shows it.
        back2homeOptionPopup.SetActive(false);
    }

    /// <summary>
    /// Makes one booster button with its caption and count badge. Node names derive from the
    /// button's: "hintBtn" gives "hintBtnCaption", "hintBtnBadge" and, for the count label,
    /// "hintText".
    /// </summary>
    static UiButton Booster(UiNode parent, string name, string caption, string icon, Vector2 position, out UiLabel count)
    {
        var button = parent.AddChild(new UiButton(name)
        {
            Color = Palette.Popup,
            CornerRadius = 50f,
            Icon = icon,
            IconColor = Palette.SeaLight,
            IconScale = 0.55f,
            Shadow = true,
            OutlineColor = Palette.SkyTop,
            OutlineWidth = 6f,
        }).Place(UiKit.BottomCenter, position, new Vector2(170, 170));
        Text(button, name + "Caption", caption, 30f, Palette.Navy, UiKit.BottomCenter, new Vector2(0, 8), new Vector2(160, 36));
        var badge = button.AddChild(new UiImage(name + "Badge") { Color = Palette.Red, CornerRadius = 34f, Shadow = true, ShadowOffset = new Vector2(0, -4) })
            .Place(UiKit.TopRight, new Vector2(22, 22), new Vector2(70, 70));
        count = UiKit.FillLabel(badge, name.Replace("Btn", "Text"), "0", 42f, Palette.TextLight, 4f);
        return button;
    }

    /// <summary>
    /// Turns a missing controller into a clear exception. The controller assigns itself just after
    /// creating a screen, so handlers and Tick can rely on it.
    /// </summary>
    Match3DGameController C => controller ?? throw new InvalidOperationException("the play view has no controller");

    protected override void OnStart()
    {
        var c = C;
        if (!_subscribed)
        {
            _subscribed = true;
            c.OnLevelLoadedEvent += OnLevelLoaded;
            c.OnStarChangedEvent += OnStarChanged;
            c.OnItemClicked += OnItemClicked;
        }
        // Only fills an empty target, so one set earlier is kept. The controller's star shower
        // reads this field.
        c.coinCollectTragetPosition ??= starIcon;
        c.gameplay.gameplayAreaStarMulProgressView.progressImage = starMulProgress;
        c.gameplay.gameplayAreaStarMulProgressView.starMulText = starMulText;
        pauseButton.OnClick.AddListener(OnPause);
        _backToGame.OnClick.AddListener(OnBackToGame);
        _goHome.OnClick.AddListener(OnGoHome);
        hintBtn.OnClick.AddListener(OnHint);
        shuffleBtn.OnClick.AddListener(OnShuffle);
        settingBtn.OnClick.AddListener(OnSettings);
        RefreshCounters();
    }

    /// <summary>
    /// The controller's events hold references to this view's methods, so without this a destroyed
    /// view would still be called. It tests the controller field directly because C would throw
    /// when none was ever set.
    /// </summary>
    public override void Destroy()
    {
        if (_subscribed && controller != null)
        {
            controller.OnLevelLoadedEvent -= OnLevelLoaded;
            controller.OnStarChangedEvent -= OnStarChanged;
            controller.OnItemClicked -= OnItemClicked;
            _subscribed = false;
        }
        base.Destroy();
    }

    /// <summary>"mm:ss" of the seconds left.</summary>
    public static string FormatTime(float remaining)
    {
        // Fractions are cut off, not rounded: 125.7 gives 2 minutes and 5 seconds, "02:05", and
        // 0.9 gives "00:00". A negative time is raised to 0.
        int minutes, seconds;
        if (remaining > 60f)
        {
            minutes = (int)(remaining / 60f);
            seconds = (int)(remaining % 60f);
        }
        else
        {
            minutes = 0;
            seconds = (int)Math.Max(0f, remaining);
        }
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Each frame while the level runs.</summary>
    public void Tick()
    {
        var s = C.gameplay.GetGameStateData();
        // Outside Running the texts keep their last values, so the clock stands still on screen
        // during a pause.
        if (s.gameState != GameMatch3State.Running) return;
        timerText.Text = FormatTime(s.remainingTime);
        levelText.Text = s.levelNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Zero or less gives the mark, while 3 gives "3".
    /// </summary>
    public static string StockText(int stock) => stock <= 0 ? NoStock : stock.ToString(CultureInfo.InvariantCulture);

    public void RefreshCounters()
    {
        hintText.Text = StockText(C.userData.hintCount);
        shuffleText.Text = StockText(C.userData.shuffleCount);
    }

    /// <summary>Shows or hides the hint, shuffle and pause buttons.</summary>
    public void SetBoostersShown(bool shown)
    {
        hintBtn.SetActive(shown);
        shuffleBtn.SetActive(shown);
        pauseButton.SetActive(shown);
    }

    /// <summary>
    /// A click can change whether a hint is possible, so the button's state is worked out again
    /// each time.
    /// </summary>
    void OnItemClicked(Item _) => hintBtn.Interactable = C.gameplay.CanHintUse();

    void OnStarChanged(GameStateData s)
    {
        starText.Text = s.totalCollectedStars.ToString(CultureInfo.InvariantCulture);
        // The pulse needs the runtime reached through the canvas. Without one the number still
        // changes, only the animation is skipped.
        if (Canvas?.Runtime is { } runtime) runtime.Tweens.Pulse(starIcon, Vector2.One, 1.2f, 0.06f, null);
    }

    void OnLevelLoaded(GameStateData s)
    {
        // Written here because Tick updates neither the stars nor the stock, and fills in the
        // clock only once the game is Running.
        starText.Text = "0";
        timerText.Text = FormatTime(s.remainingTime);
        levelText.Text = s.levelNumber.ToString(CultureInfo.InvariantCulture);
        hintBtn.Interactable = C.gameplay.CanHintUse();
        RefreshCounters();
    }

    void OnPause()
    {
        C.PlayBtnClickSound();
        back2homeOptionPopup.SetActive(true);
        back2homeOptionPopup.SetAsLastSibling();
        C.gameplay.ChangeGameState(GameMatch3State.Pause);
    }

    void OnBackToGame()
    {
        C.PlayBtnClickSound();
        C.gameplay.ChangeGameState(GameMatch3State.Running);
        back2homeOptionPopup.SetActive(false);
    }

    /// <summary>
    /// The win state becomes Fail before the game state is fetched, so the state passed to the
    /// event is read after that change.
    /// </summary>
    void OnGoHome()
    {
        C.PlayBtnClickSound();
        back2homeOptionPopup.SetActive(false);
        C.gameplay.ChangeGameWinState(GameWinState.Fail);
        C.ThrowEventBackToMainGame(C.gameplay.GetGameStateData());
    }

    void OnHint()
    {
        var c = C;
        c.PlayBtnClickSound();
        // A hint already tapping its triple: this press costs nothing and does nothing.
        if (c.gameplay.IsHintRunning) return;
        if (c.userData.hintCount > 0)
        {
            // Tested before the stock is reduced, so a hint that cannot be used costs nothing.
            if (!c.gameplay.CanHintUse()) return;
            // With a stock of 1 this leaves 0: the hint still runs, the badge changes to the
            // no-stock mark, and the next press raises the event that opens the offer. The offer's
            // own effect calls DoHint directly and leaves the count alone.
            c.userData.hintCount -= 1;
            c.gameplay.DoHint();
            RefreshCounters();
        }
        else c.ThrowEventHintNotAvailable();
    }

    void OnShuffle()
    {
        var c = C;
        c.PlayBtnClickSound();
        // A press during a running shuffle returns before the stock is touched, so it costs
        // nothing.
        if (c.gameplay.IsShuffleRunning) return;
        if (c.userData.shuffleCount > 0)
        {
            c.userData.shuffleCount -= 1;
            c.gameplay.DoShuffle();
            RefreshCounters();
        }
        else c.ThrowEventShuffleNotAvailable();
    }

    void OnSettings()
    {
        var c = C;
        c.PlayBtnClickSound();
        // Reuses a settings screen already under the screen parent, or creates one from its
        // template, and throws if no template is registered.
        var screen = c.GetInstance<GameSettingScreen>();
        screen.autoDestroyOnHide = true;
        screen.Display();
    }
}
