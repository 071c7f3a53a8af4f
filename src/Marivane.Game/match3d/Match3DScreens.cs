/*
 * Builds the treasure game's result, offer and settings cards and turns their buttons into money,
 * extra play or a way back to the main game. A constructor only lays out nodes; Open then supplies
 * the controller and the level's state, and OnStart wires the buttons, since the handlers need
 * that controller. Payments go through Claim in the base class, whose claimed flag settles the
 * race between a button press and a video that finishes late. From there a handler either passes
 * the updated state to ThrowEventBackToMainGame or puts the running game back in play and hides
 * the card. The settings card shares the base but pays nothing.
 */
using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;

namespace Marivane.Match3D;

/// <summary>A result or offer screen: opened with the controller and a copy of the level's state; pays at most once.</summary>
public abstract class ResultScreen : IScreenPanel
{
    protected UiImage card = null!;

    /// <summary>Set by the first payment; later presses and late videos pay nothing.</summary>
    public bool claimed { get; protected set; }

    /// <summary>
    /// Screens destroy themselves when hidden unless a subclass turns this off, so a claimed flag
    /// is not carried over to the next showing.
    /// </summary>
    protected ResultScreen(string name) : base(name) => autoDestroyOnHide = true;

    public void Open(Match3DGameController c, GameStateData state)
    {
        // Both fields must be set before Display, because the start and display hooks of the
        // subclasses read them and C throws while the controller is null.
        controller = c;
        gameStateData = state;
        Display();
    }

    /// <summary>
    /// Handlers read this once into a local before doing anything else, so a missing controller
    /// fails at the press, and a video callback that runs later uses the captured reference.
    /// </summary>
    protected Match3DGameController C => controller ?? throw new InvalidOperationException($"{Name} has no controller");

    /// <summary>Runs <paramref name="pay"/> unless this screen already paid.</summary>
    protected bool Claim(Action pay)
    {
        // A destroyed screen counts as paid, which covers a video that ends after its card is
        // gone.
        if (claimed || IsDestroyed) return false;
        // The flag is set before pay runs, so a second claim made from inside pay is refused too.
        // If pay throws, the screen stays claimed and cannot be tried again.
        claimed = true;
        pay();
        return true;
    }

    /// <summary>
    /// The card of a screen that offers a video or a way out: title, emblem, message, the video
    /// button and a grey "Give up".
    /// </summary>
    protected (UiButton ad, UiImage adIcon, UiLabel adText, UiButton close) BuildWatchOrLeave(
        string title, Color color, string emblemName, string icon, Color emblemColor, string messageName, string message, string adName, string adCaption)
    {
        // Only the layout is made here. The caller keeps the returned nodes and adds the listeners
        // in its own OnStart.
        card = BuildCard(title, new Vector2(920, 1000), color);
        Emblem(card, emblemName, icon, emblemColor, color, 240f);
        Text(card, messageName, message, 50f, Palette.TextDark, UiKit.Center, new Vector2(0, -40), new Vector2(780, 160), bold: false);
        var (ad, adIcon, adText) = AdButton(card, adName, adCaption, new Vector2(0, 220), new Vector2(700, 160));
        var close = UiKit.Button(card, "closeBtn", "Give up", Palette.Disabled, UiKit.BottomCenter, new Vector2(0, 50), new Vector2(440, 120));
        return (ad, adIcon, adText, close);
    }

    /// <summary>Leaves the game without a win.</summary>
    protected void GiveUp()
    {
        // Giving up uses the same single claim as the video reward: after it, a video still
        // playing can no longer pay, and after a paid video this does nothing.
        var c = C;
        Claim(() =>
        {
            c.PlayBtnClickSound();
            gameStateData.gameWinState = GameWinState.Fail;
            c.ThrowEventBackToMainGame(gameStateData);
        });
    }

    /// <summary>Shows the video icon when a video is there to watch.</summary>
    protected void ShowAdIcon(UiImage icon) => icon.SetActive(C.adBinder.HasRVAd());
}

/// <summary>The chest is open: the stars are paid in money, five times as much for a video.</summary>
public sealed class GameCompleteScreen : ResultScreen
{
    public const string NodeName = "GameCompleteScreen";
    /// <summary>
    /// Seconds before the two buttons appear and the level index advances.
    /// </summary>
    public const float CloseDelay = 2f;

    public readonly UiButton adBtn, closeBtn;
    public readonly UiImage adIcon;
    public readonly UiLabel coinText, adCoinText, multiplierAdText, starsText;
    /// <summary>
    /// Multiplies both the money and the star count of the video reward, and is written into the
    /// button caption, so the three agree.
    /// </summary>
    public int mulCoin = 5;
    public IdleCurrency withAd, withoutAd;

    public GameCompleteScreen() : base(NodeName)
    {
        card = BuildCard("TREASURE FOUND!", new Vector2(940, 1240), Palette.Money);
        Emblem(card, "chest", "star", Palette.SkyHorizon, Palette.Gold, 250f);
        starsText = Text(card, "starsText", "0", 62f, Palette.Navy, UiKit.TopCenter, new Vector2(0, -468), new Vector2(500, 74));
        var coinRow = card.AddChild(new UiImage("coinRow") { Color = Color.FromHex("#FFF3D1"), CornerRadius = 50f })
            .Place(UiKit.TopCenter, new Vector2(0, -560), new Vector2(700, 140));
        coinRow.AddChild(new UiImage("coinIcon") { Color = Color.Clear, Icon = "coin", IconColor = Palette.Gold, IconScale = 1f })
            .Place(new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(110, 110));
        coinText = Text(coinRow, "coinText", "0", 72f, Palette.TextDark, UiKit.Center, new Vector2(50, 0), new Vector2(520, 110));
        (adBtn, adIcon, multiplierAdText) = AdButton(card, "adBtn", "Claim 5x", new Vector2(0, 250), new Vector2(700, 170));
        var adCoinRow = card.AddChild(new UiImage("adCoinRow") { Color = Color.FromHex("#EFE6FC"), CornerRadius = 36f })
            .Place(UiKit.TopCenter, new Vector2(0, -722), new Vector2(520, 90));
        adCoinRow.AddChild(new UiImage("adCoinIcon") { Color = Color.Clear, Icon = "coin", IconColor = Palette.Gold, IconScale = 1f })
            .Place(new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(76, 76));
        adCoinText = Text(adCoinRow, "adCoinText", "", 50f, Palette.RewardedVideo, UiKit.Center, new Vector2(36, 0), new Vector2(380, 76));
        closeBtn = UiKit.Button(card, "closeBtn", "Collect", Palette.Money, UiKit.BottomCenter, new Vector2(0, 50), new Vector2(480, 130));
    }

    protected override void OnStart()
    {
        var c = C;
        ShowAdIcon(adIcon);
        // Without a reward host the rate is zero, which the next line replaces with the default.
        var e = c.rewardHost?.EarningPerSecond() ?? new IdleCurrency(0);
        // Rates under 10 are replaced by the configured default, so a player who earns almost
        // nothing still gets a payout; a rate of exactly 10 is kept.
        if (e < new IdleCurrency(10)) e = new IdleCurrency(GameConfig.passengersConfig.default_earning_per_passenger);
        // The payout is the rate times the stars. At a rate of 20 with 12 stars, withoutAd is 240
        // and withAd is 240 * 5 = 1200; with no stars both are zero.
        withoutAd = e * gameStateData.totalCollectedStars;
        withAd = withoutAd * mulCoin;
        coinText.Text = withoutAd.ToShortString("#.##");
        adCoinText.Text = withAd.ToString();
        starsText.Text = gameStateData.totalCollectedStars.ToString(CultureInfo.InvariantCulture) + " stars";
        // Both buttons stay hidden and without listeners until the delayed callback below, so the
        // card cannot be left before the level index has moved on.
        closeBtn.SetActive(false);
        adBtn.SetActive(false);
        c.Invoke(() =>
        {
            // The screen may be gone by the time the delay ends; then its nodes are left alone and
            // the index does not change.
            if (IsDestroyed) return;
            closeBtn.SetActive(true);
            adBtn.SetActive(true);
            adBtn.OnClick.AddListener(OnAd);
            closeBtn.OnClick.AddListener(OnClose);
            multiplierAdText.Text = string.Format(CultureInfo.InvariantCulture, "Claim {0}x", mulCoin);
            // Progress is counted here and not in the button handlers, so it advances by one
            // whichever reward the player takes.
            c.userData.levelIndex += 1;
        }, CloseDelay);
    }

    void OnClose()
    {
        var c = C;
        Claim(() =>
        {
            c.PlayBtnClickSound();
            c.rewardHost?.DisplayCoinCollectFx();
            // The state is completed before it is handed over at the end of this block, as the
            // main game receives it there. The plain claim reports the stars unmultiplied, for
            // example 12.
            gameStateData.finalStarWithRewardCalculation = gameStateData.totalCollectedStars;
            c.rewardHost?.AddMoney(withoutAd);
            gameStateData.gameWinState = GameWinState.Win;
            c.ThrowEventBackToMainGame(gameStateData);
            SDK.Analytics.LogEvent("Treasure:chest_collected");
        });
    }

    void OnAd()
    {
        var c = C;
        if (claimed) return;
        // The claim sits inside the success callback, so starting a video reserves nothing: the
        // player can still press Collect, and whichever finishes first is the one that pays.
        c.adBinder.DisplayRVAdWithSuccessCallback(() => Claim(() =>
        {
            c.PlayBtnClickSound();
            c.rewardHost?.DisplayCoinCollectFx();
            c.rewardHost?.AddMoney(withAd);
            c.adBinder.onAdCompleted = null;
            // The reported stars grow by the same factor as the money: 12 stars become 60.
            gameStateData.finalStarWithRewardCalculation = gameStateData.totalCollectedStars * mulCoin;
            gameStateData.gameWinState = GameWinState.Win;
            c.ThrowEventBackToMainGame(gameStateData);
            SDK.Analytics.LogEvent("Treasure:rv_win");
        }));
    }
}

/// <summary>The row is full: leave, or watch a video to send the row back to the heap and play on.</summary>
public sealed class GameFailScreen : ResultScreen
{
    public const string NodeName = "GameFailScreen";

    public readonly UiButton adBtnForGameContinue, closeBtn;
    public readonly UiImage adIcon;

    public GameFailScreen() : base(NodeName)
    {
        (adBtnForGameContinue, adIcon, _, closeBtn) = BuildWatchOrLeave("ROW FULL!", Palette.Red, "failIcon", "close", Color.FromHex("#FDE3E4"),
            "failMessage", "No more room in the row. Clear it and keep searching?", "adBtnForGameContinue", "Clear row");
    }

    protected override void OnStart()
    {
        var c = C;
        closeBtn.OnClick.AddListener(GiveUp);
        adBtnForGameContinue.OnClick.AddListener(OnAd);
        ShowAdIcon(adIcon);
        // The way out is held back for two seconds while the video button can be pressed at once.
        // The delayed callback checks IsDestroyed, because a video may have closed the card by
        // then.
        closeBtn.SetActive(false);
        c.Invoke(() => { if (!IsDestroyed) closeBtn.SetActive(true); }, 2f);
    }


    void OnAd()
    {
        var c = C;
        // Stops another video from being started once the card is settled; the Claim inside the
        // callback guards the payment itself.
        if (claimed) return;
        c.PlayBtnClickSound();
        c.adBinder.DisplayRVAdWithSuccessCallback(() => Claim(() =>
        {
            SDK.Analytics.LogEvent("Treasure:rv_gamefail");
            // Play resumes with this call, so no result is sent to the main game on this path.
            c.RemoveAllItemsAndContinueGame();
            autoDestroyOnHide = true;
            Hide();
        }));
    }
}

/// <summary>The clock ran out: leave, or watch a video for 30 more seconds.</summary>
public sealed class GameTimeOutScreen : ResultScreen
{
    public const string NodeName = "GameTimeOutScreen";
    /// <summary>
    /// The number in this text is not derived from ExtraSeconds, so the two have to be changed
    /// together.
    /// </summary>
    public const string AdText = "Add 30 sec more!";
    public const float ExtraSeconds = 30f;

    public readonly UiButton adBtn, closeBtn;
    public readonly UiImage adIcon;
    public readonly UiLabel adBtnText;

    public GameTimeOutScreen() : base(NodeName)
    {
        (adBtn, adIcon, adBtnText, closeBtn) = BuildWatchOrLeave("TIME'S UP!", Palette.Marigold, "clockIcon", "speed", Color.FromHex("#FFF1D6"),
            "timeOutMessage", "The treasure is almost yours!", "adBtn", "");
    }

    protected override void OnStart()
    {
        // The constructor leaves the caption empty, and it is filled in here.
        adBtnText.Text = AdText;
        adBtn.OnClick.AddListener(OnAd);
        closeBtn.OnClick.AddListener(GiveUp);
        ShowAdIcon(adIcon);
    }

    void OnAd()
    {
        var c = C;
        if (claimed) return;
        c.PlayBtnClickSound();
        c.adBinder.DisplayRVAdWithSuccessCallback(() => Claim(() =>
        {
            c.adBinder.onAdCompleted = null;
            // Time is added before the state returns to Running, so play does not resume on a
            // clock that has run out.
            c.gameplay.AddTimeToGame(ExtraSeconds);
            c.gameplay.ChangeGameState(GameMatch3State.Running);
            SDK.Analytics.LogEvent("Treasure:rv_timeout");
            Hide();
        }));
    }

}

/// <summary>No hints (or shuffles) left: one for a video, without touching the stock.</summary>
public sealed class BoostPopupScreen : ResultScreen
{
    public readonly UiButton closeBtn, adBtn;
    public readonly UiImage adIcon;
    /// <summary>
    /// Performs the boost the video paid for. The opener has to set it; while it is null a finished
    /// video only resumes the game and closes the card.
    /// </summary>
    public Action? onAdDone;

    public BoostPopupScreen(string name, string title, string icon, string message) : base(name)
    {
        card = BuildCard(title, new Vector2(900, 940), Palette.RewardedVideo);
        Emblem(card, "boostIcon", icon, Palette.SkyHorizon, Palette.SeaLight, 240f);
        Text(card, "boostMessage", message, 50f, Palette.TextDark, UiKit.Center, new Vector2(0, -50), new Vector2(760, 160), bold: false);
        (adBtn, adIcon, _) = AdButton(card, "adBtn", "Get 1 free", new Vector2(0, 70), new Vector2(620, 160));
        closeBtn = CloseCross(card, "closeBtn");
    }

    /// <summary>
    /// Makes a new card on each call, which lets the method itself serve as the controller's
    /// template.
    /// </summary>
    public static BoostPopupScreen HintOffer() => new("HintOfferScreen", "HINT", "gem", "Out of hints. Watch a video for one more?");

    public static BoostPopupScreen ShuffleOffer() => new("ShuffleOfferScreen", "SHUFFLE", "waves", "Out of shuffles. Watch a video for one more?");

    protected override void OnStart()
    {
        // The game is paused while the offer is open, so both ways out, OnClose and OnAd, must set
        // it back to Running.
        C.gameplay.ChangeGameState(GameMatch3State.Pause);
        closeBtn.OnClick.AddListener(OnClose);
        adBtn.OnClick.AddListener(OnAd);
        ShowAdIcon(adIcon);
    }

    void OnClose()
    {
        var c = C;
        if (claimed) return;
        // Closing marks the card as claimed although nothing is paid, so a video that ends
        // afterwards neither gives the boost nor changes the game state.
        claimed = true;
        Hide();
        c.PlayBtnClickSound();
        c.gameplay.ChangeGameState(GameMatch3State.Running);
    }

    void OnAd()
    {
        var c = C;
        if (claimed) return;
        c.PlayBtnClickSound();
        c.adBinder.DisplayRVAdWithSuccessCallback(() => Claim(() =>
        {
            SDK.Analytics.LogEvent("Treasure:rv_boost");
            // The game is Running again before the boost is invoked, so onAdDone acts on a live
            // game and not a paused one.
            c.gameplay.ChangeGameState(GameMatch3State.Running);
            onAdDone?.Invoke();
            Hide();
        }));
    }
}

/// <summary>Music, sound and vibration switches; they are the main game's own settings.</summary>
public sealed class GameSettingScreen : ResultScreen
{
    public const string NodeName = "GameSettingScreen";

    public readonly UiButton musicBtn, hapticBtn, sfxBtn, closeButton;
    /// <summary>
    /// In these three arrays index 0 is the icon for on and index 1 the icon for off; Face relies
    /// on that order.
    /// </summary>
    public readonly string[] musicSprite = ["music_on", "music_off"];
    public readonly string[] hapticSprite = ["haptic_on", "haptic_off"];
    public readonly string[] sfxSprite = ["sound_on", "sound_off"];

    public GameSettingScreen() : base(NodeName)
    {
        // Overrides the base setting so the card survives Hide and can be shown again.
        autoDestroyOnHide = false;
        card = BuildCard("SETTINGS", new Vector2(900, 820), Palette.Navy);
        musicBtn = Toggle(card, "musicBtn", "Music", new Vector2(-270, -40));
        sfxBtn = Toggle(card, "sfxBtn", "Sound", new Vector2(0, -40));
        hapticBtn = Toggle(card, "hapticBtn", "Vibration", new Vector2(270, -40));
        closeButton = CloseCross(card, "closeButton");
    }

    static UiButton Toggle(UiNode card, string name, string caption, Vector2 at)
    {
        // The offsets split one position into button and caption: for Music at (-270, -40) the
        // button is placed at (-270, 0) and its caption at (-270, -160).
        var b = card.AddChild(new UiButton(name)
        {
            Color = Palette.SeaLight,
            CornerRadius = 60f,
            IconColor = Palette.TextLight,
            IconScale = 0.6f,
            Shadow = true,
        }).Place(UiKit.Center, at + new Vector2(0, 40), new Vector2(200, 200));
        Text(card, name + "Caption", caption, 44f, Palette.TextDark, UiKit.Center, at + new Vector2(0, -120), new Vector2(260, 60));
        return b;
    }

    protected override void OnStart()
    {
        var c = C;
        musicBtn.OnClick.AddListener(() => Flip(b => b.SetMusicOn(!b.IsMusicOn())));
        sfxBtn.OnClick.AddListener(() => Flip(b => b.SetSFXOn(!b.IsSFXOn())));
        hapticBtn.OnClick.AddListener(() => Flip(b => b.SetHaptionOn(!b.IsHapticOn())));
        closeButton.OnClick.AddListener(() => { c.PlayBtnClickSound(); Hide(); });
    }

    /// <summary>
    /// Reads the switches again on display, since they belong to the main game and may have changed
    /// while this card was hidden.
    /// </summary>
    protected override void OnDisplay() => Refresh();

    void Flip(Action<AbstractSettingBinder> change)
    {
        // The click is requested before the change, so it is played under the setting that held
        // when the button was pressed.
        C.PlayBtnClickSound();
        change(C.settingBinder);
        Refresh();
    }

    public void Refresh()
    {
        // The faces are drawn from the binder's values and no copy is kept here, so a switch shows
        // what the binder reports after a change and not what was asked for.
        var b = C.settingBinder;
        Face(musicBtn, musicSprite, b.IsMusicOn());
        Face(sfxBtn, sfxSprite, b.IsSFXOn());
        Face(hapticBtn, hapticSprite, b.IsHapticOn());
    }

    static void Face(UiButton button, string[] sprites, bool on)
    {
        button.Icon = sprites[on ? 0 : 1];
        button.Color = on ? Palette.SeaLight : Palette.Disabled;
    }
}
