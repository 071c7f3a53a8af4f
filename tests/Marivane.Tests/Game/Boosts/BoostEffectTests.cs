/*
 * Drives the two boost widgets through a running game: SpeedView doubles income and SpeedViewRV
 * doubles ship speed. A widget moves from cool-down to a timed offer, then to a 30 second run once
 * a rewarded ad pays out, and back to cool-down. BoostGame supplies the game, widgets and HUD, and
 * its fixture F advances simulated frames and plays the ads. F.Click itself runs one frame, so
 * times read after a click are one Frame shorter.
 */
using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Boosts;

/// <summary>What a taken boost does: the doubled income and speed, its length, the countdown and the start event.</summary>
[IsolatedGame]
public sealed class BoostEffectTests : IDisposable
{
    const float Frame = GameFixture.Frame;

    readonly BoostGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Income per second without any boost multiplier, so it serves as the baseline that boosted
    /// payments are compared with.
    /// </summary>
    double Income => (double)(Game.gData.passangerInfo.EarningPP * Game.gData.passangerInfo.currentPassengers);

    GameHandler Game => _g.Game;

    /// <summary>
    /// Waits until the offer's button can be pressed, then clicks it. AutoComplete makes the ad pay
    /// its reward at once, so the boost is running on return; it stays on for later ads in the same
    /// test.
    /// </summary>
    void TakeOffer(string name)
    {
        _g.F.Ads.AutoComplete = true;
        _g.F.RunUntil(() => _g.Pressable(name), 16f, "the offer");
        _g.F.Click(name + "/adBtn");
    }

    [Fact]
    public void While_the_earning_boost_runs_the_income_keeps_its_text_and_a_times_2_badge_sits_beside_it()
    {
        _g.Start();
        var hud = _g.Hud;
        // Hidden nodes are left out, so a missing badge and a hidden one both count as not shown,
        // and so would a duplicate.
        bool BadgeShown() => _g.Canvas.FindAll("incomePanel/earningBoostBadge", includeHidden: false).Count == 1;
        _g.F.Frames(2);
        string income = hud.earningPS!.Text;
        var incomeRect = hud.earningPS.GetRect();
        Assert.False(BadgeShown());

        // The speed boost alone leaves the income as it is.
        TakeOffer(SpeedViewRV.NodeName);
        _g.F.Frames(2);
        Assert.False(BadgeShown());

        TakeOffer(SpeedView.NodeName);
        _g.F.Frames(2);
        Assert.True(BadgeShown());
        Assert.Equal("\u00D72", hud.earningBoostText!.Text);
        Assert.Equal(income, hud.earningPS.Text);
        // Forces a refresh while the boost runs, to show that the HUD does not write the doubled
        // amount into the label.
        hud.UpdateHUD();
        Assert.Equal(income, hud.earningPS.Text);
        // Beside the income, inside its panel, and clear of its text.
        var panel = hud.earningPS.Parent!.GetRect();
        var badge = hud.earningBoostBadge!.GetRect();
        var text = hud.earningPS.GetRect();
        Assert.True(badge.X >= panel.X && badge.XMax <= panel.XMax && badge.Y >= panel.Y && badge.YMax <= panel.YMax, $"{badge} in {panel}");
        Assert.False(badge.Overlaps(text), $"{badge} over {text}");
        // The overlap check compares only rectangles, so the text must also fit its own rectangle
        // or its glyphs could still run under the badge.
        Assert.True(UiLabel.MeasureText(income, hud.earningPS.EffectiveFontSize, true).X <= text.Width + 0.5f);

        _g.F.RunUntil(() => _g.Earning.speedState != SpeedState.Running, 31f, "the boost ends");
        _g.F.Frames(1);
        Assert.False(BadgeShown());
        Assert.Equal(incomeRect, hud.earningPS.GetRect());
    }

    [Fact]
    public void The_earning_boost_doubles_each_second_of_income_for_30_s_then_the_multiplier_is_1_at_once()
    {
        _g.Start();
        double income = Income;
        Assert.True(income > 0);
        TakeOffer(SpeedView.NodeName);
        var view = _g.Earning;
        Assert.Equal(SpeedState.Running, view.speedState);
        Assert.Contains(SpeedView.Event, _g.F.Analytics.Names);

        // Each payment of the main loop while it runs, and the frame it stops running.
        var paid = new List<(double amount, bool running)>();
        double money = _g.Money;
        int frames = 0;
        while (view.speedState == SpeedState.Running)
        {
            // Stops a boost that never ends from hanging the test.
            Assert.True(++frames < 40 * 30, "the boost never ended");
            Assert.Equal(2f, SpeedView.earningMul);
            _g.F.Frames(1);
            if (_g.Money != money) paid.Add((_g.Money - money, view.speedState == SpeedState.Running));
            money = _g.Money;
        }
        // The frame it ends, the income is back to normal.
        Assert.Equal(1f, SpeedView.earningMul);
        // The click used up one frame of the 30 seconds before counting began, hence the lower
        // bound of 30 - Frame.
        Assert.InRange(frames * Frame, 30f - Frame, 30f + 2 * Frame);
        // Income is paid once a second, so 30 seconds hold 30 payments, or 31 depending on where
        // the boost starts within a second.
        Assert.InRange(paid.Count, 30, 31);
        Assert.All(paid, p => Assert.Equal(2 * income, p.amount, income * 1e-6));

        for (int second = 0; second < 5; second++)
        {
            double before = _g.Money;
            _g.F.Seconds(1f);
            Assert.Equal(income, _g.Money - before, income * 1e-6);
            Assert.Equal(1f, SpeedView.earningMul);
        }
        Assert.Equal(SpeedState.InCoolDownMode, view.speedState);
        // The 90 second cool-down starts when the boost ends, so five seconds later about 85
        // remain.
        Assert.InRange(view.coolDownTime, 90f - 5.1f, 90f - 4.9f);
    }

    [Fact]
    public void The_speed_boost_doubles_the_speed_the_ship_eases_towards()
    {
        _g.Start(BoostGame.SailingGame, BoostGame.SailingCruise);
        float speed = Game.speed;
        Assert.True(speed > 0);
        _g.F.RunUntil(() => Game.gameState == GameState.ShipMoving, 5f, "sailing");
        // Gives the eased speed time to settle within 1% of the base speed, so that the later rise
        // comes from the boost alone.
        _g.F.Seconds(8f);
        Assert.Equal(speed, Game.sppedLerpTemp, speed * 0.01f);

        TakeOffer(SpeedViewRV.NodeName);
        Assert.Equal(GameState.ShipMoving, Game.gameState);
        Assert.Equal(2f, SpeedViewRV.speedMul);
        // Eased, not jumped: a second in it is well on its way to the doubled speed.
        _g.F.Seconds(1f);
        // A jump would already read 2 times the base speed and an ignored boost 1 times, so both
        // fall outside this range.
        Assert.InRange(Game.sppedLerpTemp, speed * 1.3f, speed * 1.8f);
        _g.F.Seconds(6f);
        Assert.Equal(2 * speed, Game.sppedLerpTemp, speed * 0.01f);
        // The earning multiplier is the other widget's business.
        Assert.Equal(1f, SpeedView.earningMul);
    }

    [Theory]
    [InlineData(SpeedView.NodeName)]
    [InlineData(SpeedViewRV.NodeName)]
    public void Taking_the_offer_in_its_last_visible_frame_still_gives_the_full_boost(string name)
    {
        _g.Start();
        var view = _g.View(name);
        _g.F.Ads.AutoComplete = true;
        _g.F.RunUntil(() => view.speedState == SpeedState.ReadyToDisplayAd, 16f, "the offer");
        // The frame whose update would withdraw the offer.
        _g.F.RunUntil(() => view.coolDownTime <= 0f, 31f, "the offer's last frame");
        // While an offer is up, coolDownTime holds the time it has left. It has reached zero here
        // but the state has not changed yet, so the button still counts.
        Assert.Equal(SpeedState.ReadyToDisplayAd, view.speedState);
        _g.F.Click(name + "/adBtn");
        Assert.Equal(SpeedState.Running, view.speedState);
        Assert.Equal(30f - Frame, view.currentTimeNormalized, 0.001f);
        Assert.True(_g.Running(name));
        // Leaves under 0.2 seconds of the boost. A leftover withdrawal of the expired offer would
        // have ended it or slid the widget away from X = 0 by now.
        _g.F.Seconds(29.8f);
        Assert.Equal(SpeedState.Running, view.speedState);
        Assert.Equal(0f, view.myRT!.AnchoredPosition.X);
    }

    [Fact]
    public void The_running_face_counts_down_in_whole_seconds()
    {
        _g.Start();
        TakeOffer(SpeedView.NodeName);
        var view = _g.Earning;
        Assert.False(view.adBtnPanel!.Active);
        Assert.True(view.runningPanel!.Active);
        // One frame is already gone, but the remainder rounds back up to 30.
        Assert.Equal("30 sec", view.timerText!.Text);
        _g.F.Seconds(10f);
        Assert.Equal("20 sec", view.timerText.Text);
        _g.F.RunUntil(() => view.speedState != SpeedState.Running, 21f, "the end");
        Assert.Equal("0 sec", view.timerText.Text);
        // It slides away showing the offer face again only once it is offered.
        _g.F.Seconds(10f);
        Assert.False(_g.Offered(SpeedView.NodeName));
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2. A slight
    /// overshoot below zero must read "0 sec", without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "0 sec")]
    [InlineData(0.5f, "0 sec")]
    [InlineData(1.5f, "2 sec")]
    [InlineData(2.5f, "2 sec")]
    [InlineData(29.97f, "30 sec")]
    [InlineData(-0.02f, "0 sec")]
    public void The_countdown_rounds_halves_to_even(float seconds, string text) =>
        Assert.Equal(text, BoostView.TimerText(seconds));

    /// <summary>
    /// The label has the same rounding, so 2.5 shows 2X but 3.5 shows 4X.
    /// </summary>
    [Theory]
    [InlineData(2f, "2X")]
    [InlineData(2.5f, "2X")]
    [InlineData(3.5f, "4X")]
    [InlineData(1.4f, "1X")]
    public void The_multiplier_label_rounds_halves_to_even(float multiplier, string text) =>
        Assert.Equal(text, BoostView.MultiplierText(multiplier));

    [Theory]
    [InlineData(SpeedView.NodeName)]
    [InlineData(SpeedViewRV.NodeName)]
    public void Without_an_ad_the_no_ad_popup_shows_and_the_offer_keeps_running_out(string name)
    {
        _g.Start();
        var view = _g.View(name);
        _g.F.RunUntil(() => _g.Pressable(name), 16f, "the offer");
        _g.F.Ads.SetRewardedAvailable(false);
        float left = view.coolDownTime;
        _g.F.Click(name + "/adBtn");

        var popup = Assert.Single(_g.Canvas.Root.SelfAndDescendants().Where(n => n.IsVisible).OfType<IOpenPopup>(), p => p.IsOpen);
        Assert.Equal("Idle Marivane", popup.Title);
        Assert.Equal("Ad not available, please try again", popup.Message);
        Assert.Empty(_g.F.Ads.RewardedShows);
        Assert.Equal(SpeedState.ReadyToDisplayAd, view.speedState);
        // Only the click's own frame has passed: the refused ad neither paused nor restarted the
        // offer's clock.
        Assert.Equal(left - Frame, view.coolDownTime, 0.001f);
        Assert.DoesNotContain(view.StartEvent, _g.F.Analytics.Names);
        Assert.Equal(1f, view.Multiplier);
    }

    [Fact]
    public void An_ad_closed_before_its_reward_gives_no_boost_and_a_later_reward_elsewhere_does_not_start_one()
    {
        _g.Start();
        var view = _g.Earning;
        _g.F.RunUntil(() => _g.Pressable(SpeedView.NodeName), 16f, "the offer");
        _g.F.Click("SpeedView/adBtn");
        Assert.Single(_g.F.Ads.RewardedShows);
        // AutoComplete is off here, so the ad stays open until it is closed without paying its
        // reward.
        _g.F.Ads.CloseAd();
        _g.F.Frames(2);
        Assert.Equal(SpeedState.ReadyToDisplayAd, view.speedState);
        Assert.Equal(1f, SpeedView.earningMul);

        // The other widget's reward starts only the other boost.
        _g.F.Ads.AutoComplete = true;
        _g.F.RunUntil(() => _g.Pressable(SpeedViewRV.NodeName), 1f, "the speed offer");
        _g.F.Click("SpeedViewRV/adBtn");
        Assert.Equal(SpeedState.Running, _g.Speed.speedState);
        Assert.Equal(SpeedState.ReadyToDisplayAd, view.speedState);
        // The shared reward callback must be empty after use; one left from the closed ad would
        // have started the earning boost with this reward.
        Assert.Null(Marivane.Services.AdsManager.GetInstance()!.onRewardDone);
    }

    [Fact]
    public void A_second_boost_taken_while_one_runs_adds_its_time()
    {
        _g.Start();
        var view = _g.Earning;
        TakeOffer(SpeedView.NodeName);
        _g.F.Seconds(10f);
        // Called directly because the offer button is hidden while a boost runs. About 20 seconds
        // remain and 30 are added, giving 50, and the start event is logged again.
        view.Add2xSpeed();
        Assert.Equal(50f, view.currentTimeNormalized, 0.05f);
        Assert.Equal(2, _g.F.Analytics.Names.Count(n => n == SpeedView.Event));
    }
}
