/*
 * Pays the reward for a finished story once, through either a video claim or a plain one. Open
 * builds the card, then Show works out both amounts, fills the labels and holds the plain button
 * back for two seconds. The plain button pays at once, while the video button asks the game
 * handler for an ad and pays in OnAdCompleted. The shared _claimed flag lets only the first of the
 * two through, and both end in Close, which refreshes the HUD, runs onClose and removes the popup.
 */
using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Narrative;

/// <summary>
/// The reward at the end of a story: the plain claim pays some seconds of the ship's income,
/// the video claim several times as much; either raises the player level.
/// </summary>
public sealed class NarrativeRewardPopup : CardPopup, IOpenPopup
{
    public const string NodeName = "NarrativeRewardPopup";
    public const string Heading = "STORY COMPLETE";
    public const string RewardedEvent = "RV:rv_narrative_end";
    public const string InterstitialEvent = "FS:fs_narrative";
    public const float PlainClaimDelay = 2f;
    public const float MinimumIncome = 10f;
    public const float MinimumBase = 100f;

    static readonly Vector2 CardSize = new(900, 1200);
    static readonly Color Parchment = Color.FromHex("#FFF6DE");

    public UiNode rootObject => card;
    public UiLabel coinText, adCoinText, adBtnMulText;
    public UiButton rvBtn, noThnxBtn;
    public Action? onAdWatched, onClose;
    /// <summary>
    /// Worked out once, in Show. The claims pay these stored values, so income that changes while
    /// the popup is up doesn't alter the offer.
    /// </summary>
    public IdleCurrency reward, adReward;
    public NarrativeConfig narrativeConfig = new();

    readonly UiLabel _storyText;
    /// <summary>
    /// Set by the first claim to pay and checked by both, so the plain button and a late video
    /// result can't both pay.
    /// </summary>
    bool _claimed;
    string _message = "";

    public NarrativeRewardPopup() : base(NodeName, Vector2.Zero, CardSize, 170f)
    {
        UiKit.FillLabel(header, "titleText", Heading, 76f, Palette.Gold, 20f);

        // An open book with three stars over it: the story is told.
        var book = card.AddChild(new UiImage("bookArt")
        {
            Color = Parchment,
            CornerRadius = 40f,
            OutlineColor = Palette.Teak,
            OutlineWidth = 8f,
            Shadow = true,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -210), new Vector2(560, 250));
        book.AddChild(new UiImage("bookSpine") { Color = Palette.Teak, RaycastTarget = false })
            .Place(UiKit.Center, Vector2.Zero, new Vector2(10, 230));
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 150f : 110f;
            book.AddChild(new UiImage("star" + i)
            {
                Color = Color.Clear,
                Icon = "star",
                IconColor = Palette.Gold,
                IconScale = 1f,
                RaycastTarget = false,
            }).Place(UiKit.Center, new Vector2((i - 1) * 160f, i == 1 ? 20f : -10f), new Vector2(size, size));
        }
        _storyText = card.AddChild(new UiLabel("storyText")
        {
            FontSize = 54f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -490), new Vector2(800, 80));

        var coins = card.AddChild(new UiImage("coinPanel")
        {
            Color = Palette.SkyHorizon,
            CornerRadius = 50f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -590), new Vector2(620, 170));
        coins.AddChild(new UiImage("coinIcon") { Color = Color.Clear, Icon = "coin", IconScale = 1f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(120, 120));
        coinText = coins.AddChild(new UiLabel("coinText")
        {
            FontSize = 100f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(400, 140));

        rvBtn = UiKit.Button(card, "rvBtn", "", Palette.RewardedVideo, UiKit.TopCenter, new Vector2(0, -760), new Vector2(740, 190));
        rvBtn.OutlineColor = Palette.TextLight;
        rvBtn.OutlineWidth = 6f;
        // The button's own label is its first child, and the cast depends on that. It moves to the
        // upper right, 12 to 104 units down the 190-unit button, so the amount fits below it at
        // 106 to 176.
        adBtnMulText = (UiLabel)rvBtn.GetChild(0);
        adBtnMulText.Name = "adBtnMulText";
        adBtnMulText.Place(new Vector2(1f, 1f), new Vector2(-40, -12), new Vector2(480, 92));
        rvBtn.AddChild(new UiImage("rvIcon")
        {
            Color = new Color(1f, 1f, 1f, 0.18f),
            CornerRadius = 66f,
            Icon = "play",
            IconColor = Palette.TextLight,
            IconScale = 0.75f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(132, 132));
        adCoinText = rvBtn.AddChild(new UiLabel("adCoinText")
        {
            FontSize = 54f,
            Bold = true,
            Color = Palette.Gold,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0f), new Vector2(-40, 14), new Vector2(480, 70));
        rvBtn.OnClick.AddListener(OnAdBtnClicked);

        noThnxBtn = UiKit.Button(card, "noThnxBtn", "Claim", Palette.Money, UiKit.BottomCenter, new Vector2(0, 50), new Vector2(480, 150));
        noThnxBtn.OnClick.AddListener(OnNoThanksClicked);
        noThnxBtn.IsMainControl = true;
    }

    /// <summary>Makes the popup under <paramref name="parent"/>, works out the reward and shows it.</summary>
    public static NarrativeRewardPopup Open(UiNode parent)
    {
        var popup = parent.AddChild(new NarrativeRewardPopup());
        popup.Scale = Vector2.One;
        popup.Show();
        return popup;
    }

    public string Title => Heading;
    public string Message => _message;

    /// <summary>The plain reward for an income of <paramref name="perSecond"/>: below 10 a second it counts as 100.</summary>
    public static IdleCurrency RewardFor(IdleCurrency perSecond, NarrativeConfig config)
    {
        // The test is strict: 9 is replaced by 100, while 10 stays 10. With rewardSecounds at 60
        // those pay 6000 and 600.
        var basis = perSecond < (IdleCurrency)MinimumIncome ? (IdleCurrency)MinimumBase : perSecond;
        return basis * config.rewardSecounds;
    }

    public static string ClaimText(int multiplier) => string.Format(CultureInfo.InvariantCulture, "Claim {0}X", multiplier);

    void Show()
    {
        narrativeConfig = GameConfig.narrativeConfig;
        var info = GameHandler.Instance?.gData.passangerInfo;
        // Without a game handler or passenger info the income is 0, which RewardFor lifts to its
        // base, so there is still a reward to offer.
        var perSecond = info == null ? new IdleCurrency(0) : info.EarningPP * info.currentPassengers;
        reward = RewardFor(perSecond, narrativeConfig);
        // Built on reward, so the floor carries over: 6000 with a multiplier of 3 offers 18000.
        adReward = reward * narrativeConfig.rewardAdMul;
        coinText.Text = reward.ToShortString("#.##");
        adCoinText.Text = adReward.ToShortString("#.##");
        adBtnMulText.Text = ClaimText(narrativeConfig.rewardAdMul);
        _storyText.Text = "A fine tale for the logbook!";
        _message = coinText.Text + " coins";

        // The inherited instance method, not the static Open above. Both button handlers check
        // IsOpen.
        Open();
        noThnxBtn.SetActive(false);
        var runtime = Canvas?.Runtime;
        // With no runtime there is no scheduler to bring the button back, so it is shown at once;
        // otherwise the video would be the only claim.
        if (runtime == null) noThnxBtn.SetActive(true);
        else runtime.Scheduler.Schedule(ShowPlainClaim, PlainClaimDelay);
    }

    void ShowPlainClaim()
    {
        // The scheduler calls this two seconds after opening, when a video claim may already have
        // removed the popup.
        if (IsDestroyed || noThnxBtn.IsDestroyed) return;
        noThnxBtn.SetActive(true);
        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null) return;
        noThnxBtn.Scale = new Vector2(0.4f);
        tweens.ScaleNode(noThnxBtn, Vector2.One, 0.25f).SetEase(Ease.OutBack);
    }

    /// <summary>The video claim; without a video the no-ad popup shows over this one, which stays.</summary>
    public void OnAdBtnClicked()
    {
        // The flag is only checked here, not set: until the video pays through the callback, the
        // plain claim stays available.
        if (_claimed || !IsOpen) return;
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        GameHandler.Instance?.DisplayAd(() => OnAdCompleted(0), Parent);
    }

    /// <summary>The video rewarded the player: the multiplied money and diamonds, and a level.</summary>
    public void OnAdCompleted(int rewardAmount)
    {
        if (_claimed || IsDestroyed) return;
        // Set before anything is paid, so a repeated callback returns above and adds nothing.
        _claimed = true;
        SDK.Analytics.LogEvent(RewardedEvent);
        var handler = GameHandler.Instance;
        if (handler != null)
        {
            handler.cruiseMoney += adReward;
            // The cast applies to the multiplier before the product, so 2.5 counts as 2 and 10
            // diamonds become 20.
            handler.gData.diamonds += (int)GameConfig.levelUpMechanismConfig.level_reward_ad_mul * GameConfig.diamonds_on_levelup;
        }
        handler?.mUI?.levelUpSystem?.DoLevelUp();
        handler?.DisplayCoinCollectFx();
        // Runs ahead of onClose, which Close raises; a plain claim raises only onClose.
        onAdWatched?.Invoke();
        Close();
    }

    /// <summary>The plain claim: the offered money and the level-up diamonds, maybe an interstitial after.</summary>
    public void OnNoThanksClicked()
    {
        if (_claimed || !IsOpen) return;
        // From here a video still pending pays nothing.
        _claimed = true;
        var handler = GameHandler.Instance;
        handler?.mUI?.levelUpSystem?.DoLevelUp();
        handler?.DisplayCoinCollectFx();
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        if (handler != null)
        {
            handler.cruiseMoney += reward;
            handler.gData.diamonds += GameConfig.diamonds_on_levelup;
        }
        // The reward is already credited, so with no ads manager or no ad ready the popup simply
        // closes. The event is logged only when an ad is about to be requested.
        var ads = AdsManager.GetInstance();
        if (narrativeConfig.interstitial_on_close && ads != null && ads.CanDisplayInterstitialAd())
        {
            SDK.Analytics.LogEvent(InterstitialEvent);
            ads.DisplayInterstitial();
        }
        Close();
    }

    /// <summary>
    /// Called after paying, so the HUD refresh can pick up the new money and diamonds. onClose runs
    /// before the scale-out that removes the popup.
    /// </summary>
    void Close()
    {
        GameHandler.Instance?.mUI?.UpdateHUD();
        onClose?.Invoke();
        ScaleOutAndRemove();
    }
}
