/*
 * Opens the level-up popup at a chosen income and checks the offer, the two ways to claim it and
 * what each pays. OpenWith does the shared setup: it starts from a full bar, sets passengers and
 * earnings, waits for the button and presses it. The tests then note money and diamonds, claim
 * through the plain button or the fake ad service, and compare the difference. Setting changes
 * have to come before OpenWith, since it starts the game.
 */
using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Ship;

namespace Marivane.Tests.Game.LevelUp;

/// <summary>The level-up popup over the real main scene: what it offers and what each claim pays.</summary>
[IsolatedGame]
public sealed class LevelupPopupTests : IDisposable
{
    readonly LevelUpGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>The game at level 1 with the button up and the given income per second.</summary>
    LevelupPopup OpenWith(int passengers = 0, double earningPerPassenger = 1)
    {
        // A full saved bar brings the button up at once instead of after a minute of simulated
        // play.
        _g.WithSavedBar(1f);
        _g.Start();
        var info = _g.Data.passangerInfo;
        // The capacity is raised when needed so that the passengers fit, and is never lowered.
        info.maxPassengers = Math.Max(info.maxPassengers, passengers);
        info.currentPassengers = passengers;
        // Income is passengers times earnings each, and it must be in place before the popup opens
        // and works out its offer.
        info.EarningPP = (IdleCurrency)earningPerPassenger;
        _g.UntilButton();
        return _g.OpenPopup();
    }

    /// <summary>
    /// Income is passengers times earnings, paid for ten seconds: 4 × 12.5 = 50 a second gives 500.
    /// Below ten a second it counts as a hundred, so 3 × 3 = 9 gives 1000, while exactly 10 gives
    /// only 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1d, 1000d, "1K", "3K")]
    [InlineData(10, 1d, 100d, "100", "300")]
    [InlineData(3, 3d, 1000d, "1K", "3K")]
    [InlineData(9, 1d, 1000d, "1K", "3K")]
    [InlineData(4, 12.5d, 500d, "500", "1.5K")]
    [InlineData(20, 2500d, 500000d, "500K", "1.5M")]
    public void The_offer_is_ten_seconds_of_income_and_three_times_that_for_a_video(
        int passengers, double perPassenger, double reward, string coins, string adCoins)
    {
        var popup = OpenWith(passengers, perPassenger);
        Assert.Equal(reward, (double)popup.reward, 6);
        Assert.Equal(reward * 3, (double)popup.adReward, 6);
        Assert.Equal(coins, popup.coinText!.Text);
        Assert.Equal(adCoins, popup.adCoinText!.Text);
        Assert.Equal("5", popup.diamondsText!.Text);
        Assert.Equal("Claim 3X", popup.adBtnMulText!.Text);
        Assert.Equal("LEVEL UP", popup.Title);
        Assert.Contains(coins, popup.Message);
        Assert.Contains(_g.OpenPopups(), p => ReferenceEquals(p, popup));
    }

    /// <summary>
    /// The threshold is exclusive: 9.99 is replaced by 100 and pays 1000, while 10 is used as it is
    /// and pays 100. The seconds come from the settings, so 10 a second for 4 seconds pays 40.
    /// </summary>
    [Theory]
    [InlineData(0d, 10f, 1000d)]
    [InlineData(9.99d, 10f, 1000d)]
    [InlineData(10d, 10f, 100d)]
    [InlineData(10.01d, 10f, 100.1d)]
    [InlineData(10d, 4f, 40d)]
    [InlineData(2e15d, 10f, 2e16d)]
    public void Under_ten_a_second_the_reward_is_worked_out_from_a_hundred(double perSecond, float seconds, double reward)
    {
        var config = new LevelUpMechanismConfig { level_reward_sec = seconds };
        // The tolerance scales with the reward, since a fixed one would be too strict at 2e16 and
        // too loose at 40.
        Assert.Equal(reward, (double)LevelupPopup.RewardFor((IdleCurrency)perSecond, config), reward * 1e-9);
    }

    /// <summary>
    /// Only exact halves depend on the rule: 2.5 goes down to the even 2 and 3.5 up to the even 4,
    /// while 2.4 and 1.6 both round to 2 as usual.
    /// </summary>
    [Theory]
    [InlineData(3f, "Claim 3X")]
    [InlineData(2.5f, "Claim 2X")]
    [InlineData(3.5f, "Claim 4X")]
    [InlineData(2.4f, "Claim 2X")]
    [InlineData(1.6f, "Claim 2X")]
    public void The_video_caption_rounds_the_multiplier_halves_to_even(float multiplier, string caption)
    {
        Assert.Equal(caption, LevelupPopup.ClaimText(multiplier));
    }

    [Fact]
    public void The_plain_claim_shows_only_after_two_seconds()
    {
        OpenWith();
        Assert.False(_g.Shown("LevelupPopup/noThnxBtn"));
        Assert.False(_g.F.Runtime.Canvas.TryClick("LevelupPopup/noThnxBtn", out _));
        Assert.True(_g.Pressable("LevelupPopup/rvBtn"));
        // 1.8 seconds stops just short of the two second delay, and the further 0.4 goes just past
        // it.
        _g.F.Seconds(1.8f);
        Assert.False(_g.Shown("LevelupPopup/noThnxBtn"));
        _g.F.Seconds(0.4f);
        Assert.True(_g.Pressable("LevelupPopup/noThnxBtn"));
        Assert.Equal(1, _g.Level.Level);
    }

    [Fact]
    public void The_plain_claim_pays_the_offer_raises_the_level_and_closes()
    {
        OpenWith();
        var money = _g.Data.money;
        int diamonds = _g.Data.diamonds;
        _g.F.Seconds(2.2f);
        _g.F.Click("LevelupPopup/noThnxBtn");
        _g.F.Seconds(0.5f);

        // With nobody on board there is no income, so the whole difference is the claim: 100 × 10
        // = 1000.
        Assert.Equal((double)money + 1000d, (double)_g.Data.money, 6);
        Assert.Equal(diamonds + 5, _g.Data.diamonds);
        Assert.Equal(2, _g.Level.Level);
        Assert.Equal(2, DataManager.GetInt(LevelUpSystem.LevelKey, 0));
        Assert.Equal(LevelUpState.LevelUpPrograssing, _g.Level.levelUpState);
        // The bar restarted at the claim half a second ago, about 0.008 of a minute; the limit of
        // 0.02 is 1.2 seconds.
        Assert.InRange(_g.Level.currentTimeNormalized, 0f, 0.02f);
        Assert.Equal("Level 2", _g.Node<UiLabel>("levelNumText").Text);
        Assert.True(_g.Shown("levelUpSystem/progressImage"));
        Assert.False(_g.Shown("levelUpButton"));
        Assert.Null(_g.Popup());
        // Popup() finds only open popups, so this also checks that the closed one has left the
        // tree and is not merely hidden.
        Assert.DoesNotContain(_g.F.Runtime.Canvas.Root.SelfAndDescendants(), n => n is LevelupPopup);
        // Interstitials are off in the main game, so none is asked for.
        Assert.DoesNotContain(LevelupPopup.InterstitialEvent, _g.F.Analytics.Names);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_plain_claim_asks_for_an_interstitial_when_the_settings_and_the_ad_manager_allow(bool onClose, bool asked)
    {
        // Only this setting differs between the two cases; the ad manager is made to allow
        // interstitials in both.
        _g.WithLevelConfig(c => c["interstitial_on_close"] = onClose);
        OpenWith();
        var ads = AdsManager.GetInstance()!;
        var config = ads.adsConfigValues;
        config.isInterstitialAdActive = true;
        ads.UpdateAdsConfig(config);
        // Confirms the precondition, so that in the false case the missing event is due to the
        // level-up setting and not to the ad manager.
        Assert.True(ads.CanDisplayInterstitialAd());

        _g.F.Seconds(2.2f);
        _g.F.Click("LevelupPopup/noThnxBtn");

        Assert.Equal(asked, _g.F.Analytics.Names.Contains(LevelupPopup.InterstitialEvent));
        // The level rises whether or not an interstitial is asked for.
        Assert.Equal(2, _g.Level.Level);
    }

    [Fact]
    public void The_video_claim_pays_three_times_after_the_reward_and_only_once()
    {
        OpenWith();
        var money = _g.Data.money;
        int diamonds = _g.Data.diamonds;
        _g.F.Click("LevelupPopup/rvBtn");
        // Nothing is paid while the video plays.
        Assert.True(_g.F.Ads.IsShowing);
        Assert.Equal(1, _g.Level.Level);
        Assert.Equal((double)money, (double)_g.Data.money, 6);

        // Completing the video grants the reward and closing the ad returns to the game, in the
        // order a watched video would follow.
        _g.F.Ads.CompleteRewarded();
        _g.F.Ads.CloseAd();
        _g.F.Seconds(0.5f);

        Assert.Equal((double)money + 3000d, (double)_g.Data.money, 6);
        // Three times the five diamonds of the plain offer.
        Assert.Equal(diamonds + 15, _g.Data.diamonds);
        Assert.Equal(2, _g.Level.Level);
        Assert.Contains(LevelupPopup.RewardedEvent, _g.F.Analytics.Names);
        // The listener is cleared after paying, which is what keeps a repeated reward from paying
        // again.
        Assert.Null(AdsManager.GetInstance()!.onRewardDone);
        Assert.Null(_g.Popup());

        // A second reward from the network finds no listener and pays nothing.
        _g.F.Ads.CompleteRewarded();
        _g.F.Seconds(0.2f);
        Assert.Equal((double)money + 3000d, (double)_g.Data.money, 6);
        Assert.Equal(2, _g.Level.Level);
    }

    [Fact]
    public void The_video_diamonds_are_the_multiplier_times_the_diamonds_truncated()
    {
        _g.WithLevelConfig(c => c["level_reward_ad_mul"] = 2.5);
        var popup = OpenWith();
        int diamonds = _g.Data.diamonds;
        Assert.Equal("Claim 2X", popup.adBtnMulText!.Text);
        // The fake ad completes by itself, so the click alone leads to the payment and no time has
        // to pass before the check.
        _g.F.Ads.AutoComplete = true;
        _g.F.Click("LevelupPopup/rvBtn");
        // 2.5 × 5 = 12.5 → 12.
        Assert.Equal(diamonds + 12, _g.Data.diamonds);
        // The coins keep the fraction of the multiplier: 1000 × 2.5 = 2500.
        Assert.Equal(2500d, (double)popup.adReward, 6);
    }

    [Fact]
    public void Without_a_video_the_no_ad_popup_shows_nothing_is_paid_and_the_offer_stays()
    {
        var popup = OpenWith();
        // Availability is withdrawn after the popup is open, so the button is still pressed and
        // the failure shows at the click.
        _g.F.Ads.SetRewardedAvailable(false);
        var money = _g.Data.money;
        int diamonds = _g.Data.diamonds;

        _g.F.Click("LevelupPopup/rvBtn");

        Assert.Contains(_g.OpenPopups(), p => p.Title == "Idle Marivane" && p.Message == "Ad not available, please try again");
        Assert.True(popup.IsOpen);
        Assert.Equal(1, _g.Level.Level);
        Assert.Equal((double)money, (double)_g.Data.money, 6);
        Assert.Equal(diamonds, _g.Data.diamonds);
        Assert.DoesNotContain(LevelupPopup.RewardedEvent, _g.F.Analytics.Names);
        // No rewarded show was even requested, so nothing can pay out later.
        Assert.Empty(_g.F.Ads.RewardedShows);

        // Once the notice is dismissed the plain claim still works.
        _g.F.Click("PopupWithOkBtn/okBtn");
        // Waits out the delay of the plain claim button before pressing it.
        _g.F.Seconds(2.2f);
        _g.F.Click("LevelupPopup/noThnxBtn");
        Assert.Equal(2, _g.Level.Level);
        Assert.Equal((double)money + 1000d, (double)_g.Data.money, 6);
    }

    [Fact]
    public void The_popup_cannot_be_dismissed_by_tapping_the_backdrop()
    {
        var popup = OpenWith();
        // Press and release fall on separate frames, so the game sees a complete tap; set within
        // one frame, the release would overwrite the press.
        _g.F.Runtime.Input.SetPointer(new System.Numerics.Vector2(40, 40), true);
        _g.F.Frames(1);
        _g.F.Runtime.Input.SetPointer(new System.Numerics.Vector2(40, 40), false);
        _g.F.Frames(3);
        Assert.True(popup.IsOpen);
        Assert.Equal(1, _g.Level.Level);
    }
}
