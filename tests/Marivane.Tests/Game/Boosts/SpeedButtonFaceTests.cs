/*
 * Checks which face the speed button shows and whether it can be pressed, first on the view alone
 * and then in a running game. The unit tests drive UpdateFace with a hand-moved clock: sailing
 * without enough money starts a count, and once it reaches the configured seconds the video face
 * replaces the price. The first short refresh starts that count, so a test needs one refresh to
 * begin the wait and another to see its result. The in-game test lets the HUD do the refreshing
 * and checks that a rewarded upgrade starts the wait again.
 */
using Marivane.Engine.Ui;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Boosts;

/// <summary>The speed button's two faces: the price, or a free upgrade for a video once money has been short for a while at sea.</summary>
[IsolatedGame]
public sealed class SpeedButtonFaceTests : IDisposable
{
    const float AdAfter = 10f;

    /// <summary>
    /// The clock the view reads. The lambda passed to the view captures this field, so adding to it
    /// moves the view's time on without waiting.
    /// </summary>
    double _now = 100.0;
    readonly SpeedButtonView _view;

    public SpeedButtonFaceTests()
    {
        _view = new SpeedButtonView(() => _now)
        {
            button = new UiButton("speedBtn"),
            adView = new UiNode("adView"),
            moneyView = new UiNode("moneyView"),
        };
        // Puts the view on the price face before the first refresh.
        _view.SetCostView();
    }

    public void Dispose() { }

    void Refresh(bool sailing, bool affordable) => _view.UpdateFace(sailing, affordable, AdAfter);

    void AssertFace(bool adFace, bool pressable)
    {
        // The two faces exclude each other: the price node is active exactly when the video face
        // is off.
        Assert.Equal(adFace, _view.IsAdModOn());
        Assert.Equal(!adFace, _view.moneyView!.Active);
        Assert.Equal(pressable, _view.button!.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_port_it_shows_the_price_and_cannot_be_pressed(bool affordable)
    {
        // Even right after the video face had come up at sea.
        Refresh(sailing: true, affordable: false);
        _now += 30;
        Refresh(sailing: true, affordable: false);
        AssertFace(adFace: true, pressable: true);

        Refresh(sailing: false, affordable);
        AssertFace(adFace: false, pressable: false);
        // However long the ship lies at port, the video face does not come up there.
        _now += 100;
        Refresh(sailing: false, affordable);
        AssertFace(adFace: false, pressable: false);
    }

    [Fact]
    public void At_sea_and_affordable_it_can_be_pressed_for_money_and_the_wait_starts_over()
    {
        Refresh(sailing: true, affordable: false);
        _now += 30;
        Refresh(sailing: true, affordable: false);
        AssertFace(adFace: true, pressable: true);

        Refresh(sailing: true, affordable: true);
        AssertFace(adFace: false, pressable: true);
        // Being able to pay stops the count and moves its reference time to now.
        Assert.False(_view.speedBtnTimer.isCounting);
        Assert.Equal((float)_now, _view.speedBtnTimer.refTime);

        // Short again: a whole new wait before the video face.
        _now += 1;
        Refresh(sailing: true, affordable: false);
        // This is 9.5 s after money ran short but 10.5 s after the last affordable refresh. The
        // price face must still show, so the wait counts from the shortage.
        _now += AdAfter - 0.5;
        Refresh(sailing: true, affordable: false);
        AssertFace(adFace: false, pressable: false);
    }

    /// <summary>
    /// The limit is inclusive: 9.9 s keeps the price face, exactly 10 s brings the video face.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(9.9, false)]
    [InlineData(10.0, true)]
    [InlineData(25.0, true)]
    public void Short_of_money_at_sea_the_video_face_comes_after_the_configured_seconds(double shortFor, bool adFace)
    {
        Refresh(sailing: true, affordable: false);
        Assert.True(_view.speedBtnTimer.isCounting);
        _now += shortFor;
        Refresh(sailing: true, affordable: false);
        // Short of money, the button can be pressed just when it offers the video, hence the same
        // flag for both.
        AssertFace(adFace, pressable: adFace);
        Assert.Equal((float)shortFor, _view.speedBtnTimer.GetTimer(), 0.01f);
    }

    [Fact]
    public void A_port_call_does_not_restart_the_wait()
    {
        Refresh(sailing: true, affordable: false);
        _now += 6;
        Refresh(sailing: false, affordable: false);
        _now += 5;
        // 6 s + 5 s make 11 s since the shortage began. Had the port call restarted the count, no
        // more than 5 s would have passed and the price would still show.
        Refresh(sailing: true, affordable: false);
        AssertFace(adFace: true, pressable: true);
    }
}

/// <summary>The same rule in the running game: the HUD's refresh and a rewarded upgrade that resets the wait.</summary>
[IsolatedGame]
public sealed class SpeedButtonInGameTests : IDisposable
{
    // Sailing without money or passengers, so the price stays out of reach.
    const string Broke = """{"lastCountry":0,"nextCountry":1,"money":{"Value":0,"Exp":0},"passangerInfo":{"currentPassengers":0,"maxPassengers":15}}""";

    readonly BoostGame _g = new();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void The_video_face_comes_after_10_s_short_of_money_and_a_completed_upgrade_resets_the_wait()
    {
        var game = _g.Start(Broke, BoostGame.SailingCruise);
        _g.F.RunUntil(() => game.gameState == GameState.ShipMoving, 5f, "sailing");
        var button = _g.Hud.speedButtonView!;
        _g.F.Seconds(1.1f);
        Assert.False(button.IsAdModOn());
        Assert.False(button.button!.Interactable);

        float first = _g.F.RunUntil(button.IsAdModOn, 12f, "the video face");
        // About 1.1 s of the 10 s wait is already used, leaving roughly 8.9 s.
        Assert.InRange(first, 8f, 11f);
        Assert.True(_g.Canvas.CanClick(button.button, out var why), why);

        float speed = game.gData.cruiseInfo.speed;
        _g.F.Ads.AutoComplete = true;
        _g.F.Click("speedBtn");
        Assert.True(game.gData.cruiseInfo.speed > speed);
        Assert.Contains("Game:rv_speed_upgrade", _g.F.Analytics.Names);
        // The face is back to the price and blocked right after the click, since the ship still
        // has no money.
        Assert.False(button.IsAdModOn());
        Assert.False(button.button.Interactable);

        float again = _g.F.RunUntil(button.IsAdModOn, 12f, "the video face again");
        // A whole new wait is needed, so the lower bound is higher than the first time.
        Assert.InRange(again, 9.5f, 11f);
    }
}
