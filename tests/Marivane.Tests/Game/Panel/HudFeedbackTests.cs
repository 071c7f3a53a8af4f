/*
 * Runs the HUD in the main scene that PanelGame sets up, and checks its texts, button pulses,
 * floating icons and interior popup. Tests of the scene call Start first; those that buy also call
 * Sail, which sets the state and purse and refreshes the panels. Animations are checked by
 * stepping game time to a chosen moment, so the waits add up within a test and must match the
 * animation lengths. The two text formatters are static and are tested without a scene.
 */
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Panel;

/// <summary>The HUD's texts and the feedback of purchases, boarding and the interior gate, over the real main scene.</summary>
[IsolatedGame]
public sealed class HudFeedbackTests : IDisposable
{
    readonly PanelGame _g = new();

    public void Dispose() => _g.Dispose();

    GameHandler Game => _g.Game;
    GameData Data => Game.gData;
    UIHandler Ui => _g.Ui;

    /// <summary>
    /// The distance is multiplied by ten and its fraction dropped: 7.34 gives 73.4 and shows 73. A
    /// result of zero prints no digit, so 0.09 leaves just " Miles" with its leading space.
    /// </summary>
    [Theory]
    [InlineData(7.34f, "73 Miles")]
    [InlineData(0.09f, " Miles")]
    [InlineData(0f, " Miles")]
    [InlineData(0.1f, "1 Miles")]
    [InlineData(12.5f, "125 Miles")]
    public void The_distance_shows_whole_tenths_of_a_unit_as_miles(float units, string text)
    {
        Assert.Equal(text, HUD_UI.DistanceText(units));
    }

    /// <summary>
    /// Rounds rather than cuts: 1.999 becomes 2 and 4.9999976 becomes 5, which hides the float
    /// error left by repeated small steps.
    /// </summary>
    [Theory]
    [InlineData(1.25f, "1.25 KNOT")]
    [InlineData(2f, "2 KNOT")]
    [InlineData(1.1f, "1.1 KNOT")]
    [InlineData(4.9999976f, "5 KNOT")]
    [InlineData(1.999f, "2 KNOT")]
    public void The_speed_shows_at_most_two_decimals_without_trailing_zeros(float speed, string text)
    {
        Assert.Equal(text, HUD_UI.SpeedText(speed));
    }

    [Fact]
    public void The_HUD_refresh_writes_the_miles_the_speed_and_its_cost()
    {
        _g.Start();
        Game.nextPortDist = 7.34f;
        Game.nextPortActualDistance = 10f;
        Data.cruiseInfo.speed = 1.25f;
        Data.cruiseInfo.SpeedCost = (IdleCurrency)12345d;
        _g.Hud.UpdateHUD();
        Assert.Equal("73 Miles", _g.Node<UiLabel>("dist").Text);
        // The bar shows the part of the leg already covered: (10 - 7.34) / 10 = 0.266.
        Assert.Equal(0.266f, _g.Hud.passProgressBar!.FillAmount, 3);
        Assert.Equal("1.25 KNOT", _g.Node<UiLabel>("speedBtn/speedText").Text);
        Assert.Equal(((IdleCurrency)12345d).ToShortString("#.##"), _g.Node<UiLabel>("SpeedUpgradeCost").Text);
        Assert.False(_g.Hud.speedButtonView!.IsAdModOn());

        // A second refresh with new values shows that the labels are rewritten and not only filled
        // once.
        Game.nextPortDist = 0.09f;
        Data.cruiseInfo.speed = 2f;
        _g.Hud.UpdateHUD();
        Assert.Equal(" Miles", _g.Node<UiLabel>("dist").Text);
        Assert.Equal("2 KNOT", _g.Node<UiLabel>("speedBtn/speedText").Text);
    }

    [Fact]
    public void The_speed_button_buys_a_tenth_of_a_knot_and_pulses_a_fifth_without_compounding()
    {
        _g.Start();
        _g.Sail(money: 1e9);
        _g.F.Frames(1);
        var button = _g.Button("speedBtn");
        _g.F.Click("speedBtn");
        Assert.Equal(1.1f, Data.cruiseInfo.speed);
        Assert.Equal("1.1 KNOT", _g.Node<UiLabel>("speedBtn/speedText").Text);
        _g.F.Seconds(0.1f - GameFixture.Frame);
        // The pulse peaks at 1.2 about 0.1 s after the press and is back at 1 after 0.2 s.
        Assert.Equal(1.2f, button.Scale.X, 2);
        // A second press mid-pulse grows from the resting size again.
        Ui.SpeedBtnAnimation(false);
        _g.F.Seconds(0.1f);
        // Growing from the current size instead would overshoot here, for example 1.2 × 1.2 =
        // 1.44.
        Assert.Equal(1.2f, button.Scale.X, 2);
        _g.F.Seconds(0.1f);
        Assert.Equal(1f, button.Scale.X, 2);
    }

    [Theory]
    [InlineData(true, "Weave")]
    [InlineData(false, "")]
    public void Only_a_money_speed_purchase_waves_the_passenger_button(bool money, string playing)
    {
        _g.Start();
        // Called directly, with no purchase made, so the flag alone decides whether the passenger
        // effect plays.
        Ui.SpeedBtnAnimation(money);
        Assert.Equal(playing, Ui.PassBtnFX!.playing);
        Assert.Equal(money, Ui.PassBtnFX.ring.Active);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_facility_purchase_floats_its_icon_waves_the_cruise_effect_and_pulses_the_button_that_bought(bool money)
    {
        _g.Start();
        // The unlock has to come before Sail, whose refresh brings the upgrade panels up to date
        // with it.
        _g.Ship.GymUnlocked = true;
        _g.Sail();
        Ui.Facilities();
        _g.Upgrade.OnFcility(1);
        // Closing the facilities switches the cruise effect off; only a money purchase restarts it.
        Ui.CruiseBtnFX!.Hide();
        var page = _g.Upgrade.gymPanel!;

        if (money) _g.Upgrade.OnGymUpgradeByMoney();
        else _g.Upgrade.OnGymUpgradeByAd();

        var icon = Assert.Single(Ui.parentsUI[(int)IconsType.GYM].Children, n => n.Name == "floatingIcon_GYM");
        Assert.Equal("gym", ((UiImage)icon).Icon);
        Assert.Equal(money ? "Weave" : "", Ui.CruiseBtnFX.playing);
        // At 0.2 s of the icon's 0.7 s it has risen 500 × 0.2 / 0.7, about 143, and its alpha is
        // about 0.71; the ranges below leave room for a frame either way.
        _g.F.Seconds(0.2f);
        var pulsed = money ? page.upgradeMoneyButton! : page.upgradeAdButton!;
        var still = money ? page.upgradeAdButton! : page.upgradeMoneyButton!;
        Assert.Equal(1.1f, pulsed.Scale.X, 2);
        Assert.Equal(1f, still.Scale.X);
        Assert.InRange(icon.AnchoredPosition.Y, 100f, 200f);
        Assert.InRange(icon.Alpha, 0.6f, 0.8f);
        _g.F.Seconds(0.2f);
        Assert.Equal(1f, pulsed.Scale.X, 2);
        // Brings the total to 0.75 s, just past the icon's 0.7 s life.
        _g.F.Seconds(0.35f);
        Assert.True(icon.IsDestroyed);
    }

    [Fact]
    public void The_floating_icon_rises_500_while_fading_out_over_0_7_s_then_goes()
    {
        _g.Start();
        // The second argument picks the parent by index, separately from the icon type.
        Ui.PlayFadeAnim(IconsType.MALL, 4);
        var icon = Assert.Single(Ui.parentsUI[4].Children, n => n.Name == "floatingIcon_MALL");
        Assert.Equal(Vector2.One, icon.Scale);
        _g.F.Frames(9);
        float t = 9 * GameFixture.Frame / 0.7f;
        Assert.Equal(500f * t, icon.AnchoredPosition.Y, 1);
        Assert.Equal(1f - t, icon.Alpha, 3);
        // Makes 22 frames in all, which must cover 0.7 s: a frame shorter than about 0.032 s would
        // leave the icon alive.
        _g.F.Frames(13);
        Assert.True(icon.IsDestroyed);
    }

    [Fact]
    public void The_passenger_button_boards_one_passenger_floats_its_icon_and_waits_for_the_fill()
    {
        _g.Start();
        int before = Data.passangerInfo.currentPassengers;
        _g.F.Click("Btn_Passenger");
        Assert.Equal(before + 1, Data.passangerInfo.currentPassengers);
        Assert.Single(Ui.parentsUI[0].Children, n => n.Name == "floatingIcon_PASSENGERS");
        Assert.True(_g.Hud.isPasangerSpawning);
        // The button is off during the fill, so the next press calls the handler directly to reach
        // its own guard.
        Assert.False(_g.Button("Btn_Passenger").Interactable);
        // A press while the fill runs boards nobody.
        Ui.OnClickPassenger();
        Assert.Equal(before + 1, Data.passangerInfo.currentPassengers);
        _g.F.Seconds(0.25f);
        // About half full after 0.25 s. The fill is over by 0.55 s, when the bar drops back to
        // empty and the button works again.
        Assert.InRange(_g.Hud.passsengerProgressBarFillImage!.FillAmount, 0.4f, 0.6f);
        _g.F.Seconds(0.3f);
        Assert.False(_g.Hud.isPasangerSpawning);
        Assert.Equal(0f, _g.Hud.passsengerProgressBarFillImage.FillAmount);
        Assert.True(_g.Button("Btn_Passenger").Interactable);
    }

    [Fact]
    public void A_full_ship_boards_nobody_and_floats_nothing()
    {
        _g.Start();
        var info = Data.passangerInfo;
        // Having exactly the maximum aboard already counts as full.
        info.currentPassengers = info.maxPassengers;
        Ui.OnClickPassenger();
        Assert.Equal(info.maxPassengers, info.currentPassengers);
        Assert.False(_g.Hud.isPasangerSpawning);
        Assert.DoesNotContain(Ui.parentsUI[0].Children, n => n.Name.StartsWith("floatingIcon"));
    }

    /// <summary>
    /// The message index and the page are separate: DECK shares message 0 with RESTAURANT but opens
    /// poolPanel, so five types use four messages.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.RESTAURANT, 0, "restaurentPanel")]
    [InlineData(UpgradeType.GYM, 1, "gymPanel")]
    [InlineData(UpgradeType.MALL, 2, "mallPanel")]
    [InlineData(UpgradeType.ROOM, 3, "roomPanel")]
    [InlineData(UpgradeType.DECK, 0, "poolPanel")]
    public void The_interior_popup_names_the_facility_pops_in_switches_the_tab_and_shrinks_away_on_OK(UpgradeType type, int message, string page)
    {
        _g.Start();
        // Remembers how many sounds have played so far, so that only those started by the popup
        // are searched.
        int plays = _g.F.Audio.Plays.Count;
        Ui.DisplaInteriorProgresPopup(type);
        var popup = Assert.Single(_g.Hud.popupParent!.Children.OfType<InteriorProgressPopup>());
        Assert.Equal(type, popup.upgradeType);
        Assert.Equal("Interior in Progress!\n" + popup.textMessages[message], popup.text.Text);
        Assert.Equal(popup.logos[message], popup.logo.Icon);
        Assert.Equal(4, popup.textMessages.Distinct().Count());
        Assert.Contains(_g.F.Audio.Plays.Skip(plays), p => p.Name == SoundHandler.INSTANCE!.allSfx[(int)SFX.WRONG].name);
        Assert.True(_g.Node<UiNode>(page + "/panel").Active);
        Assert.True(Ui.isFacilitiesOpen);

        // The card starts at 0.3 of its size and has reached full size, with the tint at 0.4, by
        // 0.45 s.
        Assert.Equal(0.3f, popup.popup.Scale.X, 3);
        _g.F.Seconds(0.45f);
        Assert.Equal(1f, popup.popup.Scale.X, 3);
        Assert.Equal(0.4f, popup.tint.Alpha, 3);
        Assert.Contains(_g.OpenPopups(), p => p.Title == "Interior in Progress!" && p.Message == popup.textMessages[message]);

        _g.F.Click("InteriorProgressPopup/okBtn");
        _g.F.Seconds(0.2f);
        // Caught halfway: the tint is fading but not gone, and the popup is destroyed only once
        // the shrink ends, by 0.45 s.
        Assert.InRange(popup.tint.Alpha, 0.05f, 0.35f);
        _g.F.Seconds(0.25f);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void The_gate_opens_the_popup_from_the_cruise_money_button_and_buys_nothing()
    {
        _g.Start();
        // Set before Sail so that its refresh builds the cruise panel for this level.
        Data.cruiseInfo.currentLevel = 10;
        _g.Sail();
        _g.F.Seconds(3.5f);
        // Read after the wait and right before the click, so money that changed while sailing does
        // not blur the comparison.
        var money = Data.money;
        _g.F.Click("cruisePanel/upgradeMoneyButton");
        var popup = Assert.Single(_g.Hud.popupParent!.Children.OfType<InteriorProgressPopup>());
        Assert.Equal(UpgradeType.GYM, popup.upgradeType);
        Assert.True(_g.Shown("gymPanel/panel"));
        Assert.Equal(money, Data.money);
        Assert.Equal(0, Data.cruiseInfo.currentUpgradeNo);
    }
}
