/*
 * Checks the test doubles for browser, ads, lifecycle SDK, notifications and analytics, along with
 * the rule for which addresses may be opened. The doubles raise their events synchronously and
 * keep lists of what was asked of them, so a test subscribes first, makes its calls and then
 * compares the recorded order. Ads are the most stateful: a show opens the ad, and it stays open
 * until it is closed, unless automatic completion is on.
 */
using Marivane.Engine.Platform;

namespace Marivane.Tests.Engine;

public class PlatformTests
{
    /// <summary>
    /// An address must be absolute, with the scheme http or https in either letter case, and have a
    /// host. A leading space, an empty string and null are refused rather than trimmed or thrown
    /// on.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/a?b=c#d", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void BrowserOpensOnlyAbsoluteWebAddresses(string? url, bool allowed)
    {
        Assert.Equal(allowed, BrowserUrl.IsAllowed(url));
        var browser = new TestBrowser();
        // The browser has to reach the same verdict as the rule, and a refused address is recorded
        // instead of being dropped silently. Null is passed on purpose, hence the null-forgiving
        // mark.
        Assert.Equal(allowed, browser.Open(url!));
        Assert.Equal(allowed ? 1 : 0, browser.Opened.Count);
        Assert.Equal(allowed ? 0 : 1, browser.Refused.Count);
    }

    [Fact]
    public void RewardedVideoRaisesOpenedRewardedClosedInOrder()
    {
        var ads = new TestAdsNetwork();
        var events = new List<string>();
        ads.RewardedOpened += () => events.Add("opened");
        ads.Rewarded += p => events.Add("rewarded " + p);
        ads.RewardedClosed += () => events.Add("closed");
        ads.RewardedShowFailed += r => events.Add("failed");

        ads.ShowRewardedVideo("speed_2x");
        Assert.True(ads.IsShowing);
        // The failure is raised at once while the first ad stays open, so "failed" comes before
        // the reward in the list.
        ads.ShowRewardedVideo("second"); // one ad at a time
        Assert.True(ads.CompleteRewarded());
        Assert.True(ads.CloseAd());
        // With nothing showing, both calls return false and raise no event, so the list below
        // gains no second "closed".
        Assert.False(ads.CloseAd());
        Assert.False(ads.CompleteRewarded());
        // The reward carries the placement of the ad that was opened, not that of the refused one.
        Assert.Equal(["opened", "failed", "rewarded speed_2x", "closed"], events);
        // A refused show goes only to the failed list, where the kind of ad is put before the
        // placement.
        Assert.Equal(["speed_2x"], ads.RewardedShows);
        Assert.Equal(["rewarded:second"], ads.FailedShows);
    }

    [Fact]
    public void UnavailableRewardedVideoFailsAndAvailabilityChangesAreAnnounced()
    {
        var ads = new TestAdsNetwork();
        var changes = new List<bool>();
        string? failure = null;
        ads.RewardedAvailabilityChanged += changes.Add;
        ads.RewardedShowFailed += r => failure = r;
        ads.SetRewardedAvailable(false);
        // Repeating the same value is no change and raises nothing, which is why only two changes
        // are expected below.
        ads.SetRewardedAvailable(false);
        ads.ShowRewardedVideo("level_up");
        Assert.NotNull(failure);
        Assert.Empty(ads.RewardedShows);
        // A failed show must not leave the double in the showing state, or later shows would be
        // refused.
        Assert.False(ads.IsShowing);
        ads.SetRewardedAvailable(true);
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void AutoCompleteRunsTheWholeRewardedFlowInsideShow()
    {
        var ads = new TestAdsNetwork { AutoComplete = true };
        var events = new List<string>();
        ads.RewardedOpened += () => events.Add("opened");
        ads.Rewarded += p => events.Add("rewarded");
        ads.RewardedClosed += () => events.Add("closed");
        // The three events are raised before this call returns, so callers must be ready for
        // callbacks in the middle of their own show call.
        ads.ShowRewardedVideo("x");
        Assert.Equal(["opened", "rewarded", "closed"], events);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void InterstitialMustBeLoadedAndIsUsedUpByAShow()
    {
        var ads = new TestAdsNetwork { InterstitialFill = false };
        var events = new List<string>();
        ads.InterstitialLoaded += () => events.Add("loaded");
        ads.InterstitialLoadFailed += r => events.Add("load failed");
        ads.InterstitialOpened += () => events.Add("opened");
        ads.InterstitialClosed += () => events.Add("closed");
        ads.InterstitialShowFailed += r => events.Add("show failed");

        // With no fill the load fails, so the show of p1 fails as well.
        ads.LoadInterstitial();
        ads.ShowInterstitial("p1");
        ads.InterstitialFill = true;
        ads.LoadInterstitial();
        Assert.True(ads.IsInterstitialReady);
        ads.ShowInterstitial("p2");
        // The ad is used up when it opens, not when it closes.
        Assert.False(ads.IsInterstitialReady);
        ads.CloseAd();
        // Closing p2 does not load another ad, so p3 fails until someone asks for a new load.
        ads.ShowInterstitial("p3");
        Assert.Equal(["load failed", "show failed", "loaded", "opened", "closed", "show failed"], events);
        Assert.Equal(["p2"], ads.InterstitialShows);
        // The load that failed counts as a request too.
        Assert.Equal(2, ads.InterstitialLoadRequests);
    }

    [Fact]
    public void HeldLifecycleSdkBecomesReadyOnceWhenReleased()
    {
        var sdk = new TestLifecycleSdk { HoldUnready = true };
        int ready = 0;
        sdk.Ready += () => ready++;
        // While held, initialising alone does not make it ready; that takes the explicit release.
        sdk.Initialize();
        Assert.False(sdk.IsReady);
        sdk.BecomeReady();
        // The second release raises no event, so code that listens for Ready runs once.
        sdk.BecomeReady();
        Assert.True(sdk.IsReady);
        Assert.Equal(1, ready);
    }

    [Fact]
    public void SchedulingAnIdAgainReplacesItAndNewIdsDoNotCollide()
    {
        var n = new TestLocalNotifications();
        // No id is given, so the service picks one and returns it. The picked ids must differ from
        // each other and from the 10 used explicitly.
        int a = n.Schedule(new LocalNotification { Title = "a", Text = "t", ChannelId = "channel_id_001", FireAfterSeconds = 60 });
        int b = n.Schedule(new LocalNotification { Id = 10, Title = "b", Text = "t", ChannelId = "channel_id_001" });
        int b2 = n.Schedule(new LocalNotification { Id = 10, Title = "b2", Text = "t", ChannelId = "channel_id_001" });
        int c = n.Schedule(new LocalNotification { Title = "c", Text = "t", ChannelId = "channel_id_001" });
        Assert.Equal(10, b);
        Assert.Equal(10, b2);
        Assert.NotEqual(a, c);
        Assert.NotEqual(10, c);
        // Id 10 appears once, with the content of the later call.
        Assert.Equal(["a", "b2", "c"], n.Scheduled.Select(x => x.Title));
        n.Cancel(10);
        Assert.Equal(["a", "c"], n.Scheduled.Select(x => x.Title));
    }

    [Fact]
    public void AnalyticsDoubleNamesProgressionEventsByStatusAndLevels()
    {
        var a = new TestAnalytics();
        a.LogDesignEvent("passenger_added", 2f);
        a.LogProgressionEvent(ProgressionStatus.Start, "tilematch", "level_3");
        a.LogProgressionEvent(ProgressionStatus.Complete, "tilematch", "level_3", "stage", 120);
        // A design event keeps its name. A progression event joins status and levels with colons,
        // and a level left out adds no trailing colon.
        Assert.Equal(["passenger_added", "Start:tilematch:level_3", "Complete:tilematch:level_3:stage"], a.Names);
        // The score is kept in its own field and is not part of the name.
        Assert.Equal(120, a.Events[2].Score);
    }
}
