/*
 * Runs the narrative feature inside a started game from GameFixture instead of a bare story stage.
 * One test presses the narrative button at port and then with the main camera enabled, and follows
 * the story until its mini game exists. The other closes the reward popup and looks for the
 * interstitial's event in the recorded analytics.
 */
using Marivane.Narrative;
using Marivane.Presentation;
using Marivane.Services;

namespace Marivane.Tests.Game.Narrative;

/// <summary>The narrative button and the story reward inside the running game.</summary>
[IsolatedGame]
public sealed class NarrativeInGameTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_button_starts_a_story_only_while_the_sailing_camera_is_on()
    {
        var game = _f.Start();
        var narrative = game.narativeIntegration!;
        Assert.Equal(3, narrative.storyLevels.Count);
        // At port the boarding camera shows the ship.
        Assert.False(game.MainCam!.IsActiveAndEnabled);
        // The button is shown by hand, so the refused click can be told from a hidden button: it
        // must still be there afterwards.
        narrative.narativeActiveteBtn!.SetActive(true);
        narrative.OnNarativeBtnClicked();
        Assert.False(narrative.IsRunning);
        Assert.True(narrative.narativeActiveteBtn.Active);

        // The camera is the only thing changed between the two clicks, so it alone decides.
        game.MainCam.Enabled = true;
        narrative.OnNarativeBtnClicked();
        Assert.True(narrative.IsRunning);
        Assert.False(narrative.narativeActiveteBtn.Active);
        // The ship is held as soon as the story starts, before any frame runs.
        Assert.Equal(Marivane.Voyage.CanShipRunState.CantNotRun, Marivane.Voyage.GameRuntimeState.canShipRunState);
        // The mini game is checked after 1.5 s, as the start is not required to finish within the
        // click.
        _f.Seconds(1.5f);
        Assert.NotNull(narrative.miniGame);
        Assert.Equal("passport", narrative.miniGame!.data.levelID);
        // The ship's world is hidden behind the story; the HUD too.
        Assert.All(game.shipObjectsToHide, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.False(game.mUI!.hudView!.Active);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Closing_the_reward_shows_an_interstitial_when_the_configuration_asks_and_ads_allow(bool onClose, bool shown)
    {
        var game = _f.Start();
        var ads = AdsManager.GetInstance()!;
        var config = ads.adsConfigValues;
        config.isAdActive = true;
        config.isInterstitialAdActive = true;
        // The values are read out, changed and written back, which works whether they are a struct
        // or a class.
        ads.adsConfigValues = config;
        // Both ad switches are on in each row, so this setting is the only difference between an
        // ad shown and none.
        Marivane.Economy.GameConfig.narrativeConfig.interstitial_on_close = onClose;
        var popup = NarrativeRewardPopup.Open(game.mUI!.popupParentHigher!);
        // Time for the popup to open before its button is used.
        _f.Seconds(2.5f);
        popup.OnNoThanksClicked();
        _f.Frames(2);
        Assert.Equal(shown, _f.Analytics.Names.Contains(NarrativeRewardPopup.InterstitialEvent));
    }
}
