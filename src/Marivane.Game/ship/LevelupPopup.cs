/*
 * Offers the level-up reward and pays it at most once, through either a plain claim or a rewarded
 * video. Open creates the popup and calls Show, which fixes the amounts from the current income
 * and config, fills the texts and delays the plain claim button. The video path hands
 * OnAdCompleted to the ads manager and pays when that callback arrives; the plain path pays in
 * OnCloseClicked. Both set the shared _claimed flag before paying, raise the level through
 * LevelUpSystem.DoLevelUp, and finish in Close, which refreshes the HUD and scales the card away.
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

namespace Marivane.Ship;

/// <summary>The level-up reward: a plain claim, or three times as much for a rewarded video.</summary>
public sealed class LevelupPopup : CardPopup, IOpenPopup
{
    public const string NodeName = "LevelupPopup";
    public const string Heading = "LEVEL UP";
    /// <summary>
    /// Logged when a video reward is accepted, not when the video is requested. InterstitialEvent
    /// is logged just before an interstitial is shown.
    /// </summary>
    public const string RewardedEvent = "RV:rv_level_up";
    public const string InterstitialEvent = "FS:fs_level_up";
    /// <summary>Seconds before the plain claim shows, so the video offer is seen first.</summary>
    public const float PlainClaimDelay = 2f;
    /// <summary>Below this income per second the reward is worked out from <see cref="MinimumBase"/>.</summary>
    public const float MinimumIncome = 10f;
    /// <summary>
    /// Stands in for the income per second, not for the finished reward: it is still multiplied by
    /// level_reward_sec.
    /// </summary>
    public const float MinimumBase = 100f;

    static readonly Vector2 CardSize = new(900, 1160);
    static readonly Color RewardPanel = Palette.SkyHorizon;

    /// <summary>
    /// Both are fixed in Show, so income earned or lost while the popup is open does not change
    /// what is paid.
    /// </summary>
    public IdleCurrency reward, adReward;
    public UiLabel? coinText, adCoinText, diamondsText, adBtnMulText;
    public UiButton? rvBtn, noThnxBtn;

    /// <summary>The level the claim raises; the HUD's when not set.</summary>
    public LevelUpSystem? levelUpSystem;

    readonly UiLabel _levelText;
    readonly UiLabel _badgeText;
    /// <summary>
    /// Set by the first accepted claim and not reset, not even by Show, so one popup instance pays
    /// only once.
    /// </summary>
    bool _claimed;
    /// <summary>
    /// Diamonds of the plain claim, read from the config in Show; the video claim multiplies this
    /// number.
    /// </summary>
    int _diamonds;
    string _message = "";

    /// <summary>
    /// Builds the whole card with empty or placeholder texts. Amounts and level numbers are written
    /// by Show, so the popup is not ready for display straight after construction.
    /// </summary>
    public LevelupPopup() : base(NodeName, Vector2.Zero, CardSize, 170f)
    {
        UiKit.FillLabel(header, "titleText", Heading, 80f, Palette.Gold, 20f);

        // A gold star badge carrying the new level, on a soft glow.
        card.AddChild(new UiImage("levelGlow")
        {
            Color = Palette.Gold.WithAlpha(0.28f),
            CornerRadius = 150f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -90), new Vector2(300, 300));
        var badge = card.AddChild(new UiImage("levelBadge")
        {
            Color = Palette.Navy,
            CornerRadius = 110f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -10),
            OutlineColor = Palette.Gold,
            OutlineWidth = 10f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -120), new Vector2(220, 220));
        badge.AddChild(new UiImage("levelBadgeStar")
        {
            Color = Color.Clear,
            Icon = "star",
            IconColor = Palette.Gold,
            IconScale = 0.95f,
            RaycastTarget = false,
        }).StretchToParent(8f);
        // The "2" is a placeholder that Show replaces with the next level.
        _badgeText = UiKit.FillLabel(badge, "levelBadgeText", "2", 70f, Palette.Navy, 60f);

        _levelText = card.AddChild(new UiLabel("levelText")
        {
            Text = "",
            FontSize = 58f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -350), new Vector2(800, 80));

        // The reward: the coins big, the diamonds beside them.
        var panel = card.AddChild(new UiImage("rewardPanel")
        {
            Color = RewardPanel,
            CornerRadius = 50f,
            OutlineColor = Color.FromHex("#CFE6F7"),
            OutlineWidth = 4f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -450), new Vector2(800, 230));
        panel.AddChild(new UiImage("coinIcon") { Color = Color.Clear, Icon = "coin", IconScale = 1f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(140, 140));
        coinText = panel.AddChild(new UiLabel("coinText")
        {
            FontSize = 110f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
            HorizontalAlign = HorizontalAlign.Left,
        }).Place(new Vector2(0f, 0.5f), new Vector2(186, 0), new Vector2(290, 150));
        panel.AddChild(new UiImage("divider") { Color = new Color(0.13f, 0.19f, 0.24f, 0.12f), RaycastTarget = false })
            .Place(UiKit.Center, new Vector2(90, 0), new Vector2(4, 150));
        panel.AddChild(new UiImage("diamondIcon") { Color = Color.Clear, Icon = "diamond", IconScale = 1f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(518, 0), new Vector2(110, 110));
        diamondsText = panel.AddChild(new UiLabel("diamondsText")
        {
            FontSize = 90f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
            HorizontalAlign = HorizontalAlign.Left,
        }).Place(new Vector2(0f, 0.5f), new Vector2(636, 0), new Vector2(150, 130));

        // The video claim: purple, a play icon, "Claim 3X" and what it pays.
        rvBtn = card.AddChild(new UiButton("rvBtn")
        {
            Color = Palette.RewardedVideo,
            CornerRadius = 60f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
        }).Place(UiKit.TopCenter, new Vector2(0, -720), new Vector2(740, 200));
        // The images laid over the button opt out of raycasts, so a tap on them is left for rvBtn
        // to receive.
        rvBtn.AddChild(new UiImage("rvIcon")
        {
            Color = new Color(1f, 1f, 1f, 0.18f),
            CornerRadius = 70f,
            Icon = "play",
            IconColor = Palette.TextLight,
            IconScale = 0.75f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(140, 140));
        adBtnMulText = rvBtn.AddChild(new UiLabel("adBtnMulText")
        {
            FontSize = 76f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(1f, 1f), new Vector2(-40, -14), new Vector2(500, 96));
        var adAmount = rvBtn.AddChild(new UiImage("adAmount")
        {
            Color = new Color(0.2f, 0.08f, 0.4f, 0.35f),
            CornerRadius = 34f,
            RaycastTarget = false,
        }).Place(new Vector2(1f, 0f), new Vector2(-90, 16), new Vector2(400, 68));
        adAmount.AddChild(new UiImage("adCoinIcon") { Color = Color.Clear, Icon = "coin", IconScale = 1f, RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(58, 58));
        adCoinText = adAmount.AddChild(new UiLabel("adCoinText")
        {
            FontSize = 52f,
            Bold = true,
            Color = Palette.Gold,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(310, 64));
        rvBtn.OnClick.AddListener(OnAdBtnClicked);

        noThnxBtn = UiKit.Button(card, "noThnxBtn", "Claim", Palette.Money, UiKit.BottomCenter, new Vector2(0, 50), new Vector2(480, 150));
        // Enlarges the caption only if the button has a label child of this name; otherwise the
        // default size stays.
        if (noThnxBtn.Find("noThnxBtnText") is UiLabel caption) caption.FontSize = 72f;
        noThnxBtn.OutlineColor = Palette.TextLight;
        noThnxBtn.OutlineWidth = 6f;
        noThnxBtn.IsMainControl = true;
        noThnxBtn.OnClick.AddListener(OnCloseClicked);
    }

    /// <summary>Makes a popup under <paramref name="parent"/> at unit scale and shows it.</summary>
    public static LevelupPopup Open(UiNode parent)
    {
        var popup = parent.AddChild(new LevelupPopup());
        popup.Scale = Vector2.One;
        popup.Show();
        return popup;
    }

    public string Title => Heading;

    /// <summary>The reward line: the coins and the diamonds of the plain claim.</summary>
    public string Message => _message;

    static LevelUpMechanismConfig Config => GameConfig.levelUpMechanismConfig;

    /// <summary>The money a plain claim pays for an income of <paramref name="perSecond"/> a second.</summary>
    public static IdleCurrency RewardFor(IdleCurrency perSecond, LevelUpMechanismConfig config)
    {
        // With a level_reward_sec of 60, an income of 9 is replaced by 100 and pays 6000, while an
        // income of exactly 10 is kept and pays 600.
        var basis = perSecond < (IdleCurrency)MinimumIncome ? (IdleCurrency)MinimumBase : perSecond;
        return basis * config.level_reward_sec;
    }

    /// <summary>"Claim 3X": the multiplier to the nearest whole number, halves to even.</summary>
    public static string ClaimText(float multiplier) =>
        string.Format(CultureInfo.InvariantCulture, "Claim {0}X", Math.Round((double)multiplier, MidpointRounding.ToEven));

    /// <summary>Works out the reward, fills the texts and shows the popup; the plain claim shows after two seconds.</summary>
    public void Show()
    {
        var config = Config;
        var handler = GameHandler.Instance;
        // A system assigned beforehand wins; otherwise the HUD's is used. If neither exists, a
        // claim still pays but no level is raised.
        levelUpSystem ??= handler?.mUI?.levelUpSystem;
        var info = handler?.gData.passangerInfo;
        // Income is the earning per passenger times the passengers aboard. With no game handler it
        // counts as 0, which RewardFor lifts to MinimumBase.
        var perSecond = info == null ? new IdleCurrency(0) : info.EarningPP * info.currentPassengers;
        reward = RewardFor(perSecond, config);
        adReward = reward * config.level_reward_ad_mul;
        _diamonds = GameConfig.diamonds_on_levelup;

        string coins = reward.ToShortString("#.##");
        if (coinText != null) coinText.Text = coins;
        if (adCoinText != null) adCoinText.Text = adReward.ToShortString("#.##");
        if (diamondsText != null) diamondsText.Text = _diamonds.ToString(CultureInfo.InvariantCulture);
        // Only the caption is rounded: a multiplier of 2.5 reads "Claim 2X" and 3.5 reads "Claim
        // 4X", while adReward uses the exact value.
        if (adBtnMulText != null) adBtnMulText.Text = ClaimText(config.level_reward_ad_mul);
        // The level itself is raised only when a claim is made, so the text shows the current
        // level plus one. With no system the level counts as 1 and the popup shows 2.
        int next = (levelUpSystem?.Level ?? 1) + 1;
        _badgeText.Text = next.ToString(CultureInfo.InvariantCulture);
        _levelText.Text = "You reached " + LevelUpSystem.LevelText(next) + "!";
        _message = string.Format(CultureInfo.InvariantCulture, "{0} coins and {1} diamonds", coins, _diamonds);

        Open();
        // Hidden after the popup opens. Without a canvas there is no scheduler to bring the button
        // back, so it is shown at once.
        noThnxBtn?.SetActive(false);
        var runtime = Canvas?.Runtime;
        if (runtime == null) noThnxBtn?.SetActive(true);
        else runtime.Scheduler.Schedule(ShowPlainClaim, PlainClaimDelay);
    }

    void ShowPlainClaim()
    {
        // Runs from the scheduler two seconds after Show, by which time the video claim may
        // already have closed and destroyed the popup.
        if (IsDestroyed || noThnxBtn == null || noThnxBtn.IsDestroyed) return;
        // Made transparent before activation so the button does not flash at full opacity ahead of
        // the fade.
        noThnxBtn.Alpha = 0f;
        noThnxBtn.SetActive(true);
        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null) noThnxBtn.Alpha = 1f;
        else tweens.Fade(noThnxBtn, 1f, 0.3f).SetEase(Ease.Linear);
    }

    /// <summary>The video claim: the ad first; without one the no-ad popup, and this popup stays.</summary>
    public void OnAdBtnClicked()
    {
        // A press is ignored once a claim is accepted or while the popup is not open.
        if (_claimed || !IsOpen) return;
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        var ads = AdsManager.GetInstance();
        if (ads == null || !ads.HasRewardAdAvailable())
        {
            GameHandler.Instance?.DisplayNOAdPopup();
            return;
        }
        // Registered before the ad is displayed so the callback is in place whenever the reward
        // arrives. The assignment replaces any earlier callback. _claimed stays false here, so the
        // player can still take the plain claim if the video gives no reward.
        ads.onRewardDone = OnAdCompleted;
        ads.DisplayRewardAd();
    }

    /// <summary>The video has rewarded the player: three times the money and the diamonds.</summary>
    public void OnAdCompleted(int rewardAmount)
    {
        var ads = AdsManager.GetInstance();
        // Clears the callback only if it is still this popup's; one registered by another owner is
        // left alone.
        if (ads != null && ads.onRewardDone == OnAdCompletedDelegate()) ads.onRewardDone = null;
        // Tests _claimed rather than IsOpen: a reward arriving after a plain claim, or after the
        // popup is destroyed, pays nothing. The rewardAmount argument is not used; the payout
        // comes from adReward and the config.
        if (_claimed || IsDestroyed) return;
        _claimed = true;
        SDK.Analytics.LogEvent(RewardedEvent);
        var config = Config;
        var handler = GameHandler.Instance;
        if (handler != null)
        {
            handler.cruiseMoney += adReward;
            // The cast drops the fraction: a multiplier of 2.5 on 5 diamonds gives 12.5 and pays
            // 12.
            handler.gData.diamonds += (int)(config.level_reward_ad_mul * _diamonds);
        }
        levelUpSystem?.DoLevelUp();
        handler?.DisplayCoinCollectFx();
        Close();
    }

    /// <summary>The plain claim: the reward as offered, maybe an interstitial after it.</summary>
    public void OnCloseClicked()
    {
        if (_claimed || !IsOpen) return;
        // Set before anything is paid, so a repeated press or a late video callback stops at its
        // own check.
        _claimed = true;
        var ads = AdsManager.GetInstance();
        // A video still pending must not pay a second time.
        if (ads != null && ads.onRewardDone == OnAdCompletedDelegate()) ads.onRewardDone = null;
        levelUpSystem?.DoLevelUp();
        var handler = GameHandler.Instance;
        handler?.DisplayCoinCollectFx();
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        if (handler != null)
        {
            handler.cruiseMoney += reward;
            handler.gData.diamonds += _diamonds;
        }
        // The interstitial needs both the config switch and an ad ready to display. It comes after
        // the reward has been credited, so the payout does not depend on it.
        if (Config.interstitial_on_close && ads != null && ads.CanDisplayInterstitialAd())
        {
            SDK.Analytics.LogEvent(InterstitialEvent);
            ads.DisplayInterstitial();
        }
        Close();
    }

    /// <summary>
    /// Gives the method group a delegate type so it can be compared with ==. Delegates are equal
    /// when target and method match, so a fresh one equals the one stored by OnAdBtnClicked on this
    /// same popup, but not one from another instance.
    /// </summary>
    Action<int> OnAdCompletedDelegate() => OnAdCompleted;

    void Close()
    {
        // Called after the money, diamonds and level have changed, so the HUD refresh picks up the
        // new totals.
        GameHandler.Instance?.mUI?.UpdateHUD();
        ScaleOutAndRemove();
    }
}
