/*
 * Builds the tile-match game's interface in code: booster buttons, the level progress bar, the
 * money label and the result and offer screens. A ZenScreen adds itself to its parent and opens
 * inside its base constructor, then the derived constructor fills the card and wires the buttons.
 * Video buttons pass a callback to the game's RequestReward; that callback closes the screen,
 * hands out the reward and updates the game. A flag on each of these screens keeps its reward from
 * being given twice, whichever button or callback comes first. The classes that listen to game
 * events drop their handler on the first event after their node is destroyed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;

namespace Marivane.TileMatch;

/// <summary>A booster button: the booster look (icon and stock badge) or the coin look (a price).</summary>
public sealed class ButtonView
{
    public readonly UiButton button;
    public readonly UiNode boostView;
    public readonly UiNode coinView;
    public readonly UiLabel coinValueText;
    /// <summary>
    /// The text inside boostView, written by UpdateBtn; it starts at "0" until the first update
    /// arrives.
    /// </summary>
    public readonly UiLabel boostCountValue;

    /// <param name="key">The key that presses the button, shown as a small cap on its corner; none when null.</param>
    public ButtonView(UiNode parent, string name, string icon, string caption, Color color, Vector2 position, string? key = null)
    {
        button = parent.AddChild(new UiButton(name)
        {
            Color = color,
            GradientBottom = Color.Lerp(color, Color.Black, 0.2f),
            CornerRadius = 56f,
            Icon = icon,
            IconColor = Palette.TextLight,
            IconScale = 0.5f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = new Color(1f, 1f, 1f, 0.7f),
            OutlineWidth = 6f,
        }).Place(UiKit.BottomCenter, position + new Vector2(0, 24), new Vector2(220, 200));
        var label = button.AddChild(new UiLabel(name + "Caption") { Text = caption, FontSize = 40f, Bold = true, Color = Palette.TextLight });
        label.Place(UiKit.BottomCenter, new Vector2(0, 4), new Vector2(200, 50));
        // Takes no raycasts, like the coin view below, so a press on the badge is left to the
        // button under it. The positive offset pushes the badge past the button's top-right
        // corner.
        boostView = button.AddChild(new UiImage("boostView")
        {
            Color = Palette.Red,
            CornerRadius = 38f,
            OutlineColor = Palette.TextLight,
            OutlineWidth = 5f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -5),
            RaycastTarget = false,
        }).Place(UiKit.TopRight, new Vector2(22, 22), new Vector2(76, 76));
        boostCountValue = UiKit.FillLabel(boostView, "boostCountValue", "0", 46f, Palette.TextLight, 4f);
        coinView = button.AddChild(new UiImage("coinView") { Color = Palette.Gold, CornerRadius = 30f, RaycastTarget = false })
            .Place(UiKit.BottomCenter, new Vector2(0, -30), new Vector2(180, 60));
        // Starts empty; the price has to be written by whoever switches the button to the coin
        // look.
        coinValueText = UiKit.FillLabel(coinView, "coinValueText", "", 36f, Palette.TextDark, 4f);
        if (key != null) KeyCap.Add(button, name + "Key", key, UiKit.TopLeft, new Vector2(-18, 18), 64f);
        // A new button starts in the booster look; without this call both looks would be visible
        // at once.
        DisplayAsCoinView(false);
    }

    /// <summary>
    /// Sets both nodes on each call, so exactly one of the two looks is active afterwards.
    /// </summary>
    public void DisplayAsCoinView(bool coin)
    {
        boostView.SetActive(!coin);
        coinView.SetActive(coin);
    }

    /// <summary>The stock as text; "+" when there is none left (the press offers more).</summary>
    public void UpdateBtn(int count)
    {
        boostCountValue.Text = BoosterLabel(count);
        // The badge color follows the same zero limit as the text: a count of 3 gives a red "3", a
        // count of 0 or below gives a "+" in the money color.
        if (boostView is UiImage badge) badge.Color = count > 0 ? Palette.Red : Palette.Money;
        // A stock update also takes the button out of the coin look, so a caller that wants the
        // price shown must call DisplayAsCoinView(true) after this.
        DisplayAsCoinView(false);
    }

    /// <summary>
    /// Static so that the out-of-space screen can write its own badge by the same rule. Negative
    /// counts read as "+" too, and the invariant culture keeps the digits the same in every locale.
    /// </summary>
    public static string BoosterLabel(int count) => count <= 0 ? "+" : count.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The top bar's level label and the progress of the level's one or two sub-levels.</summary>
public sealed class GameTopUI
{
    /// <summary>
    /// Created with the text "LEVEL 1" and not written again in this class; the owner sets the real
    /// level.
    /// </summary>
    public readonly UiLabel levelNumText;
    /// <summary>Start mark, first bar, first flag, second bar, second flag.</summary>
    public readonly List<UiImage> progressImages = new();
    /// <summary>
    /// The fills inside the two bars, in sub-level order: entry 0 lies in progressImages[1] and
    /// entry 1 in progressImages[3].
    /// </summary>
    public readonly List<UiFillBar> progressImageSliders = new();

    public GameTopUI(UiNode parent)
    {
        var pill = parent.AddChild(new UiImage("levelNumPanel")
        {
            Color = Palette.Navy,
            CornerRadius = 50f,
            Shadow = true,
            OutlineColor = new Color(1f, 1f, 1f, 0.5f),
            OutlineWidth = 5f,
        }).Place(UiKit.TopCenter, new Vector2(0, -70), new Vector2(440, 110));
        levelNumText = UiKit.FillLabel(pill, "levelNumText", "LEVEL 1", 62f, Palette.TextLight, 10f);

        var bars = parent.AddChild(new UiNode("progress")).Place(UiKit.TopCenter, new Vector2(0, -210), new Vector2(760, 70));
        // The order of the Add calls is a contract: Show addresses the images by index, so a mark
        // added in between would shift the bars and flags it moves.
        progressImages.Add(Mark(bars, "progressStart", "star", new Vector2(0, 0.5f), Palette.Gold));
        var first = Bar(bars, "progressBar0");
        progressImages.Add(first);
        progressImages.Add(Mark(bars, "progressFlag0", "check", new Vector2(0.5f, 0.5f), Palette.Money));
        var second = Bar(bars, "progressBar1");
        progressImages.Add(second);
        progressImages.Add(Mark(bars, "progressFlag1", "check", new Vector2(1f, 0.5f), Palette.Money));
        // Bar gives its frame a single child, the fill, which is why child 0 can be cast here.
        // Another child added before the fill would break the cast.
        progressImageSliders.Add((UiFillBar)first.GetChild(0));
        progressImageSliders.Add((UiFillBar)second.GetChild(0));
    }

    static UiImage Mark(UiNode parent, string name, string icon, Vector2 anchor, Color color) =>
        parent.AddChild(new UiImage(name)
        {
            Color = color,
            CornerRadius = 35f,
            Icon = icon,
            IconColor = Palette.TextLight,
            IconScale = 0.6f,
            OutlineColor = Palette.TextLight,
            OutlineWidth = 5f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -5),
            RaycastTarget = false,
        }).Place(anchor, Vector2.Zero, new Vector2(70, 70));

    /// <summary>
    /// Returns the frame and not the fill, because Show moves and hides the frame and the stretched
    /// fill follows it, inset by 6 on its sides.
    /// </summary>
    static UiImage Bar(UiNode parent, string name)
    {
        var frame = parent.AddChild(new UiImage(name) { Color = new Color(0.05f, 0.12f, 0.24f, 0.55f), CornerRadius = 18f, RaycastTarget = false });
        var fill = frame.AddChild(new UiFillBar(name + "Fill") { Color = Color.Clear, FillColor = Palette.Gold, CornerRadius = 14f, RaycastTarget = false });
        fill.StretchToParent(6f);
        return frame;
    }

    /// <summary>One sub-level: one bar over the whole width; two: two bars, a flag between.</summary>
    public void Show(IReadOnlyList<SubLevelProgress> subLevels)
    {
        if (subLevels.Count == 1)
        {
            // Indexes 0 to 2 stay visible (start mark, first bar, first flag); 3 and 4, the second
            // bar and its flag, are hidden.
            for (int i = 0; i < progressImages.Count; i++) progressImages[i].SetActive(i < 3);
            progressImages[1].Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(640, 36));
            progressImages[2].Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(70, 70));
            // The progress value goes straight into FillAmount with no clamping here, so the
            // sub-level must supply it in the range the fill bar expects.
            progressImageSliders[0].FillAmount = subLevels[0].progress;
        }
        else if (subLevels.Count == 2)
        {
            // Shows all five again, since an earlier call with one sub-level may have hidden the
            // last two. The first bar and first flag are also placed anew, because the other
            // branch uses them with a different size or anchor.
            foreach (var image in progressImages) image.SetActive(true);
            progressImages[1].Place(new Vector2(0.25f, 0.5f), new Vector2(0, 0), new Vector2(300, 36));
            progressImages[2].Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
            progressImages[3].Place(new Vector2(0.75f, 0.5f), new Vector2(0, 0), new Vector2(300, 36));
            progressImageSliders[0].FillAmount = subLevels[0].progress;
            progressImageSliders[1].FillAmount = subLevels[1].progress;
        }
        // The end marks sit on top of the bars.
        progressImages[2].SetAsLastSibling();
        progressImages[4].SetAsLastSibling();
        // With any count other than one or two, the bars keep their former state and only this
        // sibling order is renewed. The start mark is moved last, so it ends up after both flags.
        progressImages[0].SetAsLastSibling();
    }
}

/// <summary>The play screen's money label: the player's money, following every change made through the game.</summary>
public sealed class UserCoinChangeView
{
    public readonly UiLabel text;
    readonly ZenGameController _game;

    public UserCoinChangeView(UiNode parent, ZenGameController game)
    {
        // Must be set before the handler runs, since the handler uses it to unsubscribe.
        _game = game;
        var pill = parent.AddChild(new UiImage("UserCoinChangeView")
        {
            Color = new Color(0.05f, 0.12f, 0.24f, 0.7f),
            CornerRadius = 50f,
            RaycastTarget = false,
        }).Place(UiKit.TopRight, new Vector2(-36, -80), new Vector2(290, 96));
        pill.AddChild(new UiImage("coinIcon") { Color = Palette.Gold, CornerRadius = 40f, Icon = "coin", IconColor = Color.FromHex("#B8860B"), IconScale = 0.7f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(84, 84));
        text = pill.AddChild(new UiLabel("coinText") { FontSize = 52f, Bold = true, Color = Palette.Gold, AutoShrink = true });
        text.Place(new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(170, 80));
        game.onUserCoinChanged += OnUserCoinChanged;
        // The event reports later changes only, so the handler is called once by hand to show the
        // current amount.
        OnUserCoinChanged(game.totalCoinOfUser);
    }

    void OnUserCoinChanged(IdleCurrency money)
    {
        // Nothing calls this view when its screen goes away. The first money change after the
        // label is destroyed removes the handler, and until then the game's event keeps this
        // object referenced.
        if (text.IsDestroyed)
        {
            _game.onUserCoinChanged -= OnUserCoinChanged;
            return;
        }
        text.Text = money.ToShortString("#.##");
    }
}

/// <summary>A result or offer screen of the tile-match game: the shared card look and its close.</summary>
public abstract class ZenScreen : CardPopup
{
    protected readonly ZenGameController game;
    protected readonly UiLabel title;

    protected ZenScreen(ZenGameController game, UiNode parent, string name, Vector2 size, string heading) : base(name, Vector2.Zero, size, 170f)
    {
        this.game = game;
        title = UiKit.FillLabel(header, "titleText", heading, 72f, Palette.TextLight, 20f);
        parent.AddChild(this);
        Scale = Vector2.One;
        // Runs before the derived constructor's body, so the screen is already in the tree and
        // opening while its content is still being added. Code reached from Open must not count on
        // fields that derived classes fill later.
        Open();
    }

    /// <summary>Closes the screen; its pending video reward goes with it.</summary>
    public virtual void Close()
    {
        // Done before the removal starts, so a callback registered for this screen is dropped
        // while the screen is still a valid key for it.
        game.ClearReward(this);
        ScaleOutAndRemove();
    }

    protected UiButton VideoButton(string name, string caption, Vector2 position, Vector2 size)
    {
        var button = UiKit.Button(card, name, caption, Palette.RewardedVideo, UiKit.BottomCenter, position, size);
        // Relies on UiKit.Button making the caption its first child. The caption is narrowed by
        // 110 and shifted right by 45 to leave room for the 76-wide play icon at the left edge.
        var label = (UiLabel)button.GetChild(0);
        label.SizeDelta = new Vector2(label.SizeDelta.X - 110, label.SizeDelta.Y);
        label.AnchoredPosition = new Vector2(45, 0);
        button.AddChild(new UiImage("adIcon") { Color = Palette.TextLight, CornerRadius = 34f, Icon = "play", IconColor = Palette.RewardedVideo, IconScale = 0.6f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(76, 76));
        return button;
    }

    protected UiImage Picture(string icon, Color back, Vector2 position, float size = 240f) =>
        card.AddChild(new UiImage("picture")
        {
            Color = back,
            CornerRadius = size / 2,
            Icon = icon,
            IconColor = Palette.TextLight,
            IconScale = 0.62f,
            OutlineColor = Palette.SkyTop,
            OutlineWidth = 10f,
            Shadow = true,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, position, new Vector2(size, size));

    protected UiLabel Text(string name, string text, Vector2 position, Vector2 size, float fontSize = 56f) =>
        card.AddChild(new UiLabel(name) { Text = text, FontSize = fontSize, Color = Palette.TextDark, Wrap = true, AutoShrink = true })
            .Place(UiKit.TopCenter, position, size);

    /// <summary>
    /// Adds the cross to this screen's own card without a click handler; the caller connects it.
    /// The shared version also marks it as the back button.
    /// </summary>
    protected UiButton CloseCross() => CloseCross(card, "closeBtn", Palette.Red);

    /// <summary>The round close cross at a card's top-right corner.</summary>
    public static UiButton CloseCross(UiNode card, string name, Color color) =>
        card.AddChild(new UiButton(name)
        {
            Color = color,
            CornerRadius = 55f,
            Icon = "close",
            IconColor = Palette.TextLight,
            IconScale = 0.5f,
            Shadow = true,
            IsBackButton = true,
        }).Place(UiKit.TopRight, new Vector2(30, 30), new Vector2(110, 110));
}

/// <summary>The base of the win screen: the reward amounts and their buttons.</summary>
public abstract class WinGameController : ZenScreen
{
    /// <summary>
    /// This field and the other null! ones below are filled by the derived screen's Build, so they
    /// must not be read before it has run.
    /// </summary>
    public UiLabel rewardCoinText = null!;
    public UiLabel adRewardCoinText = null!;
    public UiLabel adMulText = null!;
    /// <summary>
    /// The two amounts are computed once when the screen opens and paid as they stand, so the
    /// player receives what the labels showed even if earnings change meanwhile. They stay at their
    /// default in passenger mode, where Pay does not use them.
    /// </summary>
    public IdleCurrency rewardMoney;
    public IdleCurrency adRewardMoney;
    public UiNode nothanksObj = null!;
    public UiButton homeBtn = null!;
    public UiButton adBtn = null!;
    /// <summary>
    /// Holds the icon beside the plain reward and the one on the video button, so the constructor
    /// can switch both to coin or person in one loop.
    /// </summary>
    public readonly List<UiImage> rewardTypeImageHolders = new();
    public const string moneySprite = "coin";
    public const string passengerSprite = "person";

    protected WinGameController(ZenGameController game, UiNode parent) : base(game, parent, "WinGameScreenLogic", new Vector2(940, 1240), "LEVEL COMPLETE!") { }
}

/// <summary>The win screen: the plain claim (after a pause) or the multiplied claim through a video.</summary>
public sealed class WinGameScreenLogic : WinGameController
{
    readonly GameCompleteData _data;
    readonly bool _moneyMode;
    /// <summary>
    /// Shared by the plain and the video claim; the first one to be paid sets it and the other then
    /// does nothing.
    /// </summary>
    bool _claimed;

    public WinGameScreenLogic(ZenGameController game, UiNode parent, GameCompleteData data) : base(game, parent)
    {
        _data = data;
        // Must come before the amounts are worked out, since it creates the labels that receive
        // them.
        Build();
        var host = game.host;
        // True means the reward is money, false means passenger capacity. Without a host the
        // screen falls back to money.
        _moneyMode = host?.PassengersFollowUpgrades ?? true;
        var config = ZenGameConfigManager.Config;
        if (_moneyMode)
        {
            var e = host?.EarningPerSec ?? new IdleCurrency(0);
            // Low earners get a substitute rate: at 4 per second the configured default replaces
            // the 4, while exactly 10 is kept. A missing host counts as 0 and so takes the default
            // too.
            if (e < new IdleCurrency(10)) e = new IdleCurrency(GameConfig.passengersConfig.default_earning_per_passenger);
            // The reward is a number of seconds' worth of earnings. As an example, a rate of 20
            // with a setting of 60 seconds gives 1200, and a multiplier of 3 makes the video claim
            // 3600.
            rewardMoney = e * config.zenGameRewardEarningSec;
            adRewardMoney = rewardMoney * config.gameCompleteAdMul;
            rewardCoinText.Text = rewardMoney.ToShortString("#.##");
            adRewardCoinText.Text = adRewardMoney.ToShortString("#.##");
            adMulText.Text = string.Format(CultureInfo.InvariantCulture, "Claim {0}X", config.gameCompleteAdMul);
        }
        else
        {
            // Without a host, these labels take their numbers from the passenger mode config.
            rewardCoinText.Text = (host?.PassengerReward ?? GameConfig.passengerModeConfig.passengerReward).ToString(CultureInfo.InvariantCulture);
            adRewardCoinText.Text = (host?.PassengerRewardByAd ?? GameConfig.passengerModeConfig.passengerRewardByAd).ToString(CultureInfo.InvariantCulture);
            adMulText.Text = "Claim  ";
        }
        // Hides the plain claim until Timed shows it, which leaves the video claim as the one
        // visible choice at first.
        nothanksObj.SetActive(false);
        homeBtn.OnClick.AddListener(OnHomeClicked);
        adBtn.OnClick.AddListener(OnAdClicked);
        SDK.Analytics.LogEvent("Zen:Game_closed");
        // Build gives both icons the coin, so passenger mode needs this pass to show the person
        // instead.
        foreach (var image in rewardTypeImageHolders) image.Icon = _moneyMode ? moneySprite : passengerSprite;
        game.StartCoroutine(Timed());
    }

    void Build()
    {
        // Three stars: the big one in the middle, two smaller ones tilted beside it.
        foreach (var side in new[] { -1f, 1f })
            Picture("star", Palette.Gold, new Vector2(side * 230f, -250), 170f).Rotation = -side * 14f;
        Picture("star", Palette.Gold, new Vector2(0, -195), 250f);
        Text("winText", "Well done! Your reward:", new Vector2(0, -470), new Vector2(800, 80), 54f);
        var pill = card.AddChild(new UiImage("rewardPanel") { Color = Palette.SkyHorizon, CornerRadius = 60f, RaycastTarget = false })
            .Place(UiKit.TopCenter, new Vector2(0, -570), new Vector2(620, 130));
        rewardTypeImageHolders.Add(pill.AddChild(new UiImage("rewardTypeImage") { Color = Palette.Gold, CornerRadius = 50f, Icon = moneySprite, IconColor = Palette.TextLight, IconScale = 0.7f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(100, 100)));
        rewardCoinText = pill.AddChild(new UiLabel("rewardCoinText") { FontSize = 78f, Bold = true, Color = Palette.TextDark, AutoShrink = true })
            .Place(new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(460, 110));
        adBtn = VideoButton("adBtn", "Claim", new Vector2(0, 250), new Vector2(660, 170));
        // Reuses the button's own caption as the multiplier text and moves it to the upper half,
        // which frees the lower half for the icon and amount in adReward.
        adMulText = (UiLabel)adBtn.GetChild(0);
        adMulText.Name = "adMulText";
        adMulText.Place(new Vector2(0.5f, 1f), new Vector2(45, -14), new Vector2(460, 80));
        var adReward = adBtn.AddChild(new UiNode("adReward")).Place(new Vector2(0.5f, 0f), new Vector2(45, 14), new Vector2(460, 64));
        rewardTypeImageHolders.Add(adReward.AddChild(new UiImage("rewardTypeImageAd") { Color = Palette.Gold, CornerRadius = 28f, Icon = moneySprite, IconColor = Palette.TextLight, IconScale = 0.7f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(56, 56)));
        adRewardCoinText = adReward.AddChild(new UiLabel("adRewardCoinText") { FontSize = 50f, Bold = true, Color = Palette.Gold, AutoShrink = true })
            .Place(new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(300, 60));
        nothanksObj = card.AddChild(new UiNode("nothanksObj")).Place(UiKit.BottomCenter, new Vector2(0, 70), new Vector2(500, 110));
        // Has no visible color but still takes raycasts, so the whole area of nothanksObj reacts
        // and not just the words. As its child, the button appears and disappears with it.
        homeBtn = nothanksObj.AddChild(new UiButton("homeBtn") { Color = Color.Clear, RaycastTarget = true });
        homeBtn.StretchToParent();
        var text = UiKit.FillLabel(homeBtn, "homeBtnText", "No, thanks", 54f, Palette.Disabled, 6f);
        text.Bold = true;
    }

    /// <summary>
    /// Input is off for the first 2 seconds; from then on the video claim can be pressed, and at 4
    /// seconds the plain claim appears.
    /// </summary>
    IEnumerator Timed()
    {
        game.EnableInput(false);
        yield return new WaitForSeconds(2f);
        // Comes before the destroyed check on purpose of order: input was switched off for the
        // game, so it has to return even if this screen is already gone.
        game.EnableInput(true);
        yield return new WaitForSeconds(2f);
        // The video claim may have closed the screen during the second wait; touching its nodes or
        // logging the win after that would be wrong.
        if (IsDestroyed) yield break;
        nothanksObj.SetActive(true);
        // The sequence number counts from zero, so a value of 0 is logged as level 1.
        SDK.Analytics.LogEvent("Zen:Win:lvl_" + ZenGameController.Digits(_data.levelNumberSequence + 1));
    }

    /// <summary>
    /// Pays first, then closes, and only then tells the game to leave, so the reward is booked
    /// before the game acts on the exit.
    /// </summary>
    void OnHomeClicked()
    {
        if (_claimed) return;
        _claimed = true;
        Pay(byAd: false);
        Close();
        game.TriggerHomeBtnClickedFromGameCompleted();
    }

    void OnAdClicked()
    {
        if (_claimed) return;
        game.PlayBtnClickedSound();
        // The claimed flag is left unset here, so a video that grants nothing still leaves the
        // plain claim open.
        game.RequestReward(this, OnAdGranted);
    }

    void OnAdGranted()
    {
        // Checked again because the plain claim may have been taken between the request and the
        // grant.
        if (_claimed) return;
        _claimed = true;
        game.onRewardReceived = null;
        Close();
        Pay(byAd: true);
        game.TriggerHomeBtnClickedFromGameCompleted();
        SDK.Analytics.LogEvent("Zen:Match_3D_end_cash_rv");
    }

    void Pay(bool byAd)
    {
        var host = game.host;
        if (_moneyMode)
        {
            host?.DisplayCoinCollectFx();
            game.totalCoinOfUser = game.totalCoinOfUser + (byAd ? adRewardMoney : rewardMoney);
        }
        else
        {
            var config = GameConfig.passengerModeConfig;
            // The host's amounts are read at payment time. When the host is null the whole call is
            // skipped, argument included, so reading host inside it cannot fail.
            host?.IncreasePassengerCapacity(byAd ? host.PassengerRewardByAd : host.PassengerReward);
            _ = config;
        }
    }
}

/// <summary>The base of the full-holder screen.</summary>
public abstract class OutOfSpaceController : ZenScreen
{
    public UiButton giveUpButton = null!;
    public UiNode giveupOptionPopup = null!;
    public UiButton continueUsingAdBtn = null!;
    public UiButton continueUsingCoin = null!;
    public UiImage tint = null!;
    /// <summary>
    /// Set by Timed one second after opening; until then Tick leaves the tint alone.
    /// </summary>
    public bool onAnimationDone;
    /// <summary>
    /// The goal the tint moves toward, not its present alpha. It begins at 0.3, becomes 0 while the
    /// tint is held and 0.9 once it is released.
    /// </summary>
    public float tintAlpha = 0.3f;

    protected OutOfSpaceController(ZenGameController game, UiNode parent) : base(game, parent, "OutOfSpaceScreenLogic", new Vector2(920, 1100), "OUT OF SPACE!") { }
}

/// <summary>The full-holder screen: continue with a remove booster or a video, or give up.</summary>
public sealed class OutOfSpaceScreenLogic : OutOfSpaceController
{
    readonly UiLabel _stockText;
    /// <summary>
    /// Set by whichever way of continuing succeeds first, so the holder is emptied once per screen.
    /// </summary>
    bool _continued;

    public OutOfSpaceScreenLogic(ZenGameController game, UiNode parent, GameCompleteData data) : base(game, parent)
    {
        _ = data;
        // Takes the first child made by the base popup as the tint. The cast throws if that child
        // is not an image, so this depends on the base's child order.
        tint = (UiImage)GetChild(0);
        tint.Name = "tint";
        tint.Color = new Color(0f, 0f, 0f, 1f);
        tint.Alpha = tintAlpha;
        // The handlers change only the goal; Tick does the fading, which keeps the change gradual.
        tint.PointerDown += _ => tintAlpha = 0f;
        tint.PointerUp += _ => tintAlpha = 0.9f;
        Picture("arrow_up", Color.FromHex("#F28C28"), new Vector2(0, -200), 230f);
        Text("messageText", "The holder is full! Send its tiles back to the board and keep playing.", new Vector2(0, -450), new Vector2(800, 170), 52f);
        continueUsingCoin = UiKit.Button(card, "continueUsingCoin", "Continue", Palette.Money, UiKit.BottomCenter, new Vector2(0, 290), new Vector2(620, 170));
        var caption = (UiLabel)continueUsingCoin.GetChild(0);
        caption.SizeDelta = new Vector2(caption.SizeDelta.X - 110, caption.SizeDelta.Y);
        caption.AnchoredPosition = new Vector2(45, 0);
        continueUsingCoin.AddChild(new UiImage("boosterIcon") { Color = Color.FromHex("#F28C28"), CornerRadius = 38f, Icon = "arrow_up", IconColor = Palette.TextLight, IconScale = 0.6f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(80, 80));
        var badge = continueUsingCoin.AddChild(new UiImage("boostView") { Color = Palette.Red, CornerRadius = 38f, OutlineColor = Palette.TextLight, OutlineWidth = 5f, RaycastTarget = false })
            .Place(UiKit.TopRight, new Vector2(22, 22), new Vector2(76, 76));
        _stockText = UiKit.FillLabel(badge, "boostCountValue", "0", 46f, Palette.TextLight, 4f);
        // Has the same place and size as the stock button above. The stock check below leaves one
        // of them active, so they never cover each other.
        continueUsingAdBtn = VideoButton("continueUsingAdBtn", "Continue", new Vector2(0, 290), new Vector2(620, 170));
        giveUpButton = card.AddChild(new UiButton("giveUpButton") { Color = Color.Clear });
        giveUpButton.Place(UiKit.BottomCenter, new Vector2(0, 80), new Vector2(440, 110));
        UiKit.FillLabel(giveUpButton, "giveUpText", "Give up", 54f, Palette.Red, 6f);
        // Built last and added to the screen itself instead of the card, so it comes after the
        // card among the children and its backdrop can block the buttons beneath.
        giveupOptionPopup = BuildGiveUpOptions();

        giveupOptionPopup.SetActive(false);
        continueUsingCoin.SetActive(true);
        continueUsingAdBtn.SetActive(true);
        // The stock decides the way to continue: with 2 boosters the stock button shows "2" and
        // the video button is hidden; with 0 it is the reverse.
        int stock = ZenGameController.GetRemoveCardBoost();
        if (stock <= 0) continueUsingCoin.SetActive(false);
        else
        {
            continueUsingAdBtn.SetActive(false);
            _stockText.Text = ButtonView.BoosterLabel(stock);
        }
        continueUsingCoin.OnClick.AddListener(OnStockClicked);
        continueUsingAdBtn.OnClick.AddListener(OnAdClicked);
        giveUpButton.OnClick.AddListener(() =>
        {
            game.PlayBtnClickedSound();
            giveupOptionPopup.SetActive(true);
        });
        // No code in Close removes this subscription; Tick does it once it finds the screen
        // destroyed.
        game.onFrame += Tick;
        game.StartCoroutine(Timed());
    }

    UiNode BuildGiveUpOptions()
    {
        var options = AddChild(new UiNode("giveupOptionPopup"));
        options.StretchToParent();
        options.AddChild(new UiInputBlocker("backdrop") { Color = Palette.Backdrop }).StretchToParent();
        var box = options.AddChild(new UiImage("card") { Color = Palette.Popup, CornerRadius = 60f, Shadow = true }).Place(UiKit.Center, Vector2.Zero, new Vector2(820, 700));
        var head = box.AddChild(new UiImage("header") { Color = Palette.Red, CornerRadius = 60f, RaycastTarget = false }).Place(UiKit.TopCenter, Vector2.Zero, new Vector2(820, 150));
        UiKit.FillLabel(head, "titleText", "GIVE UP?", 68f, Palette.TextLight, 20f);
        var home = UiKit.Button(box, "homeBtn", "GO HOME", Palette.Red, UiKit.Center, new Vector2(0, 10), new Vector2(540, 150));
        var restart = UiKit.Button(box, "restartBtn", "RESTART", Color.FromHex("#3B7DD8"), UiKit.Center, new Vector2(0, -180), new Vector2(540, 150));
        var close = CloseCross(box, "closeBtn", Palette.Navy);
        // Closes the whole screen before raising the event, so the game acts on the give-up with
        // this screen already on its way out. The restart handler keeps the same order.
        home.OnClick.AddListener(() =>
        {
            Close();
            game.PlayBtnClickedSound();
            game.TriggerLevelGiveUpEvent();
        });
        restart.OnClick.AddListener(() =>
        {
            Close();
            game.PlayBtnClickedSound();
            game.TriggerLevelRestartEvent();
        });
        close.OnClick.AddListener(() =>
        {
            game.PlayBtnClickedSound();
            // Hides the options without closing the screen, so the player is back at the choice to
            // continue and can open them again.
            options.SetActive(false);
        });
        return options;
    }

    /// <summary>
    /// Input stays off for 2 seconds in total, while the tint may start to ease after the first
    /// one.
    /// </summary>
    IEnumerator Timed()
    {
        game.EnableInput(false);
        yield return new WaitForSeconds(1f);
        onAnimationDone = true;
        yield return new WaitForSeconds(1f);
        game.EnableInput(true);
    }

    /// <summary>Every frame once allowed: the tint eases toward its goal (the board shows through while held).</summary>
    public void Tick(float dt)
    {
        if (IsDestroyed) { game.onFrame -= Tick; return; }
        if (!onAnimationDone) return;
        // Moves a share of the remaining distance each frame: at 60 frames per second the share is
        // 1/30, so from 0.3 toward 0.9 the first step adds 0.02. The clamp stops a frame longer
        // than half a second from overshooting the goal.
        tint.Alpha += (tintAlpha - tint.Alpha) * Math.Clamp(2f * dt, 0f, 1f);
    }

    void OnStockClicked()
    {
        game.PlayBtnClickedSound();
        // Reads the stock again instead of trusting the value from opening time, so a booster that
        // is no longer there cannot be spent.
        if (_continued || ZenGameController.GetRemoveCardBoost() <= 0) return;
        _continued = true;
        // The booster is taken before the labels are refreshed, so they can show the reduced
        // stock.
        ZenGameController.AddRemoveCardBoost(-1);
        game.zenGamePlayUI.UpdateBoosterLabels();
        // Counts the booster for the current sub-level, if there is one. The video path does not
        // add to this count, since it spends no booster.
        if (game.CurrentSubLevelProgress is { } progress) progress.numberOfRemoveCardUsed++;
        game.RemoveCardFromMergeList();
        game.zenGamePlayUI.SlidePanels(show: true, ZenGameController.PanelSlideSeconds);
        Close();
    }

    void OnAdClicked()
    {
        game.PlayBtnClickedSound();
        if (_continued) return;
        // Neither the flag nor the stock changes until the callback runs, so without a grant the
        // player can try again or give up.
        game.RequestReward(this, () =>
        {
            if (_continued) return;
            _continued = true;
            game.onRewardReceived = null;
            Close();
            game.RemoveCardFromMergeList();
            game.zenGamePlayUI.SlidePanels(show: true, ZenGameController.PanelSlideSeconds);
            SDK.Analytics.LogEvent("Zen:Match_3D_Continue");
        });
    }
}

/// <summary>A booster offer: more of a booster for a video.</summary>
public abstract class PowerPopup : ZenScreen
{
    public readonly UiButton closeBtn;
    public readonly UiButton adBtn;
    protected readonly ZenGameController.Booster booster;
    /// <summary>
    /// Guards the grant, so a callback that arrives twice adds boosters once.
    /// </summary>
    bool _granted;

    protected PowerPopup(ZenGameController game, UiNode parent, string name, ZenGameController.Booster booster, string heading, string icon, string message)
        : base(game, parent, name, new Vector2(900, 1000), heading)
    {
        this.booster = booster;
        Picture(icon, Color.FromHex("#F28C28"), new Vector2(0, -210), 240f);
        Text("messageText", message, new Vector2(0, -480), new Vector2(780, 180), 54f);
        // The caption and the later grant both use booster.Granted(), so the number offered and
        // the number added come from the same place.
        adBtn = VideoButton("adBtn", "Get +" + booster.Granted(), new Vector2(0, 80), new Vector2(600, 170));
        closeBtn = CloseCross();
        closeBtn.OnClick.AddListener(() =>
        {
            game.PlayBtnClickedSound();
            Hide();
        });
        adBtn.OnClick.AddListener(OnAdBtnClicked);
    }

    /// <summary>
    /// Both the cross and the grant leave through here, so an override affects the two; it should
    /// still reach Close, which clears the pending reward.
    /// </summary>
    public virtual void Hide() => Close();

    public virtual void OnAdBtnClicked()
    {
        game.PlayBtnClickedSound();
        if (_granted) return;
        game.RequestReward(this, OnAdRewardReceived);
    }

    public virtual void OnAdRewardReceived()
    {
        if (_granted) return;
        _granted = true;
        Hide();
        game.onRewardReceived = null;
        // Added before the label refresh, so a button that showed "+" can change to the new count.
        booster.Add(booster.Granted());
        game.zenGamePlayUI.UpdateBoosterLabels();
        SDK.Analytics.LogEvent(booster.GrantedEvent);
    }
}

/// <summary>
/// Gives no hint: it offers RemoveBooster, which sends tiles from the holder back to the board.
/// Like the two popups below, it only supplies the booster and texts, and PowerPopup does the rest.
/// </summary>
public sealed class HintPopup(ZenGameController game, UiNode parent)
    : PowerPopup(game, parent, "HintPopup", ZenGameController.RemoveBooster, "RETURN", "arrow_up", "Out of returns! Watch a video to send tiles from the holder back to the board.");

public sealed class ShufflePopup(ZenGameController game, UiNode parent)
    : PowerPopup(game, parent, "ShufflePopup", ZenGameController.ShuffleBooster, "SHUFFLE", "shuffle", "Out of shuffles! Watch a video to mix the tiles on the board.");

public sealed class UndoPopup(ZenGameController game, UiNode parent)
    : PowerPopup(game, parent, "UndoPopup", ZenGameController.UndoBooster, "UNDO", "undo", "Out of undos! Watch a video to take back your last tile.");
