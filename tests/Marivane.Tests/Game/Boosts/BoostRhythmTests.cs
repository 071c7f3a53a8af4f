/*
 * Runs the real main scene through BoostGame and checks the cycle both boost widgets follow: a
 * first wait of 15 s, an offer that stays 30 s, and a 90 s wait when nobody takes it. Each test
 * starts a game, advances it by frames or seconds, and compares the widget's state and clock with
 * what the canvas shows and lets the player press. Later steps count on the time used by earlier
 * ones, so changing one duration shifts the assertions after it. Other tests cover the slide from
 * the canvas edge, the globe hiding the widgets, and a config that turns the boosts off.
 */
using Marivane.Ship;

namespace Marivane.Tests.Game.Boosts;

/// <summary>When the boost offers come and go, where they sit, and what the multipliers are meanwhile.</summary>
[IsolatedGame(StartFirst = true)]
public sealed class BoostRhythmTests : IDisposable
{
    const float Frame = GameFixture.Frame;
    const float CanvasWidth = 1125f, CanvasHeight = 2436f;

    readonly BoostGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// The multipliers are static members of the widget classes, so they are read by type and not
    /// from a widget instance. A name other than SpeedView's falls through to the speed multiplier.
    /// </summary>
    static float Multiplier(string name) => name == SpeedView.NodeName ? SpeedView.earningMul : SpeedViewRV.speedMul;

    [Fact]
    public void The_offers_step_aside_while_the_globe_shows_and_come_back_when_it_closes()
    {
        _g.Start(BoostGame.SailingGame, BoostGame.SailingCruise);
        // The limit of 17 s covers the 15 s wait plus the slide, because an offer counts as
        // pressable later than it counts as shown.
        _g.F.RunUntil(() => _g.Pressable(SpeedView.NodeName) && _g.Pressable(SpeedViewRV.NodeName), 17f, "both offers");
        _g.F.Click("mapBtn");
        _g.F.Frames(2);
        Assert.True(_g.Game.IsGlobeShown);
        foreach (var name in new[] { SpeedView.NodeName, SpeedViewRV.NodeName })
        {
            Assert.Empty(_g.Canvas.FindAll(name, includeHidden: false));
            // Only hidden: the offer's own clock runs on.
            Assert.Equal(SpeedState.ReadyToDisplayAd, _g.View(name).speedState);
        }
        // Single fails the test if the close button is missing or found twice, and CanClick's
        // reason becomes the failure message.
        var close = (Marivane.Engine.Ui.UiButton)_g.Canvas.FindAll("earthCloseBtn", includeHidden: false).Single();
        Assert.True(_g.Canvas.CanClick(close, out var why), why);

        _g.F.Click("earthCloseBtn");
        _g.F.Frames(2);
        Assert.True(_g.Offered(SpeedView.NodeName));
        Assert.True(_g.Offered(SpeedViewRV.NodeName));
    }

    [Theory]
    [InlineData(SpeedView.NodeName)]
    [InlineData(SpeedViewRV.NodeName)]
    public void An_offer_comes_15_s_after_the_start_stays_30_s_and_when_ignored_returns_90_s_later(string name)
    {
        _g.Start();
        var view = _g.View(name);
        Assert.Equal(SpeedState.InCoolDownMode, view.speedState);
        float wait = view.coolDownTime;
        // Start has already run the frames in which the widgets began counting, so up to three
        // frames may be gone from the 15 s.
        Assert.InRange(wait, 15f - 3 * Frame, 15f);

        // Not a frame early.
        _g.F.Seconds(wait - 0.2f);
        Assert.False(_g.Offered(name));
        Assert.Throws<Xunit.Sdk.XunitException>(() => _g.F.Click(name + "/adBtn"));
        // About 0.2 s of the wait is left here, so the offer has to turn up 0.1 to 0.3 s from now.
        float late = _g.F.RunUntil(() => _g.Offered(name), 0.4f, "the offer");
        Assert.InRange(late, 0.1f, 0.3f);
        Assert.Equal(SpeedState.ReadyToDisplayAd, view.speedState);
        // Pressable as soon as it has slid far enough in to be reached.
        float slid = _g.F.RunUntil(() => _g.Pressable(name), 1f, "the offer can be pressed");
        Assert.False(_g.Running(name));
        Assert.Equal(1f, Multiplier(name));

        // Visible for 30 s, then it slides back out and waits 90 s.
        _g.F.Seconds(29.6f - slid);
        // Subtracting the slide time puts this moment 29.6 s after the offer appeared, shortly
        // before its 30 s end.
        Assert.True(_g.Pressable(name));
        Assert.Equal(0f, view.myRT!.AnchoredPosition.X);
        float visibleFor = 29.6f + _g.F.RunUntil(() => view.speedState == SpeedState.InCoolDownMode, 1f, "the offer is withdrawn");
        Assert.InRange(visibleFor, 29.9f, 30.1f);
        Assert.InRange(view.coolDownTime, 90f - Frame, 90f);
        // The target position flips to the hidden side in the same update as the state, while the
        // widget itself still has to travel there.
        Assert.Equal(view.HiddenX, view.positionX);
        _g.F.Frames(1);
        Assert.False(_g.Pressable(name));
        _g.F.Seconds(10f);
        Assert.False(_g.Offered(name));
        Assert.Equal(1f, Multiplier(name));

        // One frame, 10 s and 79.7 s make about 89.73 s of the 90 s wait, so the offer must still
        // be missing here and appear within the next 0.6 s.
        _g.F.Seconds(79.7f);
        Assert.False(_g.Offered(name));
        _g.F.RunUntil(() => _g.Offered(name), 0.6f, "the offer again");
        _g.F.RunUntil(() => _g.Pressable(name), 1f, "the offer can be pressed again");
    }

    [Theory]
    [InlineData(SpeedView.NodeName, 500f)]
    [InlineData(SpeedViewRV.NodeName, -500f)]
    public void The_widget_slides_in_from_its_own_edge_into_the_band_left_for_it(string name, float hiddenX)
    {
        _g.Start();
        var view = _g.View(name);
        // The sign tells the edge: 500 parks the widget beyond the right edge, -500 beyond the
        // left.
        Assert.Equal(hiddenX, view.HiddenX);
        Assert.Equal(hiddenX, view.myRT!.AnchoredPosition.X);
        var hidden = view.myRT.GetRect();
        // Out of the canvas while hidden.
        Assert.True(hiddenX > 0 ? hidden.X >= CanvasWidth : hidden.XMax <= 0f, $"hidden at {hidden}");

        _g.F.RunUntil(() => _g.Offered(name), 16f, "the offer");
        _g.F.Frames(10);
        float x = view.myRT.AnchoredPosition.X;
        // A tenth of the way per frame at 30 frames a second: well on its way, not there yet.
        Assert.Equal(Math.Sign(hiddenX), Math.Sign(x));
        // With 0.9 of the distance left after each frame, ten frames leave about 0.35 of it, or
        // 174 of 500 units, which is well under the limit of 350.
        Assert.InRange(Math.Abs(x), 1f, Math.Abs(hiddenX) * 0.7f);
        Assert.Equal(BoostView.Top, view.myRT.AnchoredPosition.Y);

        _g.F.Seconds(5f);
        Assert.Equal(0f, view.myRT.AnchoredPosition.X);
        var shown = view.myRT.GetRect();
        // On a canvas 2436 high the band runs from y = 1536 to y = 1796, and the widget's whole
        // height has to fit in it.
        Assert.True(shown.Y >= CanvasHeight - 900f && shown.YMax <= CanvasHeight - 640f, $"shown at {shown}");
        if (hiddenX > 0) Assert.Equal(CanvasWidth, shown.XMax, 0.01f);
        else Assert.Equal(0f, shown.X, 0.01f);
        Assert.Equal(hidden.Y, shown.Y);
    }

    [Fact]
    public void With_the_boosts_disabled_neither_widget_shows_and_the_multipliers_stay_1()
    {
        // The config files are edited in a copy, so the packaged assets that other tests read stay
        // as they are.
        string assets = GameFixture.CopyPackagedAssets();
        try
        {
            foreach (var file in new[] { "earning_2x.json", "speed_2x.json" })
            {
                string path = Path.Combine(assets, "config", file);
                File.WriteAllText(path, File.ReadAllText(path).Replace("\"enable\": true", "\"enable\": false"));
            }
            // Declared inside the try block, this game is disposed before the finally block
            // deletes the directory it reads from.
            using var g = new BoostGame(assets);
            // A boost that was running when the game closed does not come back either.
            g.Start(earningSaved: 20f, speedSaved: 20f);
            // Checks that the text replacement took effect; if the files spelled the flag
            // differently, Replace would change nothing.
            Assert.False(g.Earning.config.enable);
            Assert.False(g.Speed.config.enable);
            // Twenty seconds reach past the 15 s at which an enabled widget would make its first
            // offer.
            for (int i = 0; i < 20; i++)
            {
                g.F.Seconds(1f);
                Assert.False(g.Offered(SpeedView.NodeName));
                Assert.False(g.Offered(SpeedViewRV.NodeName));
                Assert.False(g.Running(SpeedView.NodeName));
                Assert.False(g.Running(SpeedViewRV.NodeName));
                Assert.Equal(1f, SpeedView.earningMul);
                Assert.Equal(1f, SpeedViewRV.speedMul);
            }
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }
}
