/*
 * Drives the desktop advertisement overlay through a Runtime stepped by hand, and checks its
 * events, countdown, input blocking and effect on the ad manager. In the first class, Create wires
 * a network to a runtime and Record writes each event to a list that the tests compare with the
 * expected order. Tests move time on by calling Step with a fixed frame length instead of waiting.
 * The second class puts the ad manager on top and resets the static state it shares with other
 * tests before and after each run.
 */
using Marivane.Desktop.Services;
using Marivane.Engine;
using Marivane.Engine.Platform;
using Marivane.Engine.Ui;
using Marivane.Services;
using Marivane.Tests.Game;

namespace Marivane.Tests.Desktop;

/// <summary>
/// xUnit makes a new instance for each test, so the event lists start empty and the directory is
/// new each time.
/// </summary>
public sealed class DesktopAdsNetworkTests : IDisposable
{
    const float Frame = TestRuntime.Frame;

    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's saved data.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
    readonly List<string> _events = new();
    /// <summary>
    /// Holds one thread id for each entry in _events, at the same index, so the two lists are
    /// cleared together.
    /// </summary>
    readonly List<int> _eventThreads = new();

    public void Dispose()
    {
        // Cleaning up is best effort. A test that never created the directory ends in
        // DirectoryNotFoundException, which is an IOException and so is swallowed too.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    (Runtime Runtime, DesktopAdsNetwork Ads) Create(bool noAds = false, bool init = true)
    {
        // The network has to exist first because the runtime takes it as a service; Attach then
        // gives it the runtime it draws on.
        var ads = new DesktopAdsNetwork(noAds);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = _dir,
            Seed = 1,
            Services = new PlatformServices { Ads = ads },
        });
        ads.Attach(runtime);
        // Subscribes before Init, because Init raises the availability event that some tests look
        // for.
        Record(ads);
        if (init) ads.Init("4e7a1c93b");
        return (runtime, ads);
    }

    void Record(DesktopAdsNetwork ads)
    {
        void Add(string e)
        {
            _events.Add(e);
            _eventThreads.Add(Environment.CurrentManagedThreadId);
        }
        ads.RewardedOpened += () => Add("rv opened");
        ads.Rewarded += p => Add("rewarded " + p);
        ads.RewardedClosed += () => Add("rv closed");
        ads.RewardedShowFailed += r => Add("rv failed: " + r);
        ads.InterstitialLoaded += () => Add("fs loaded");
        ads.InterstitialOpened += () => Add("fs opened");
        ads.InterstitialClosed += () => Add("fs closed");
        ads.InterstitialShowFailed += r => Add("fs failed: " + r);
        ads.RewardedAvailabilityChanged += a => Add("available " + a);
    }

    /// <summary>
    /// Rounds to whole frames, so the time that passes can differ from s by up to half a frame. The
    /// tests therefore stop a little before or after a full second, never right on it.
    /// </summary>
    static void Seconds(Runtime r, float s)
    {
        for (int i = 0, n = (int)Math.Round(s / Frame); i < n; i++) r.Step(Frame);
    }

    /// <summary>
    /// Single also fails when there are two overlays, so reading the text checks that there is just
    /// one.
    /// </summary>
    static string Countdown(Runtime r) => ((UiLabel)r.Canvas.FindAll("Advertisement/countdown", includeHidden: true).Single()).Text;

    [Fact]
    public void Rewarded_video_counts_down_then_closes_with_reward_then_closed_exactly_once_on_the_game_thread()
    {
        var (r, ads) = Create();
        // A large button added before the ad, used to show that clicks are blocked while the
        // overlay is up and work again once it is gone.
        var under = r.Canvas.Root.AddChild(new UiButton("underBtn"));
        under.SizeDelta = new(1125, 2436);
        // Drops what Init recorded, so the lists below hold only the events of this show.
        _events.Clear();
        _eventThreads.Clear();

        ads.ShowRewardedVideo("speed_2x");

        Assert.Equal(["rv opened"], _events);
        Assert.True(ads.IsShowing);
        var root = r.Canvas.Root;
        // The last child of the root is the one on top.
        var overlay = root.GetChild(root.ChildCount - 1);
        Assert.Equal("Advertisement", overlay.Name);
        Assert.IsAssignableFrom<UiInputBlocker>(overlay);
        Assert.NotNull(r.Canvas.FindOne("Advertisement/title", out _));
        Assert.Equal("Reward in 3", Countdown(r));
        // The close button is already there during the countdown but hidden, so the click is
        // refused for that reason and not because the button is missing.
        Assert.False(r.Canvas.TryClick("closeBtn", out var error));
        Assert.Contains("hidden", error);
        Assert.False(r.Canvas.TryClick("underBtn", out error));
        Assert.Contains("blocked by 'Canvas/Advertisement", error);

        // The label rounds the remaining time up: after 1.1 s, 1.9 s are left and it shows 2;
        // after 2.8 s, 0.2 s are left and it shows 1; after 3.1 s the countdown is over.
        Seconds(r, 1.1f);
        Assert.Equal("Reward in 2", Countdown(r));
        Seconds(r, 1.7f);
        Assert.Equal("Reward in 1", Countdown(r));
        Assert.False(r.Canvas.TryClick("closeBtn", out _));
        Seconds(r, 0.3f);
        Assert.Equal("Reward earned", Countdown(r));
        // The end of the countdown raises no event; the reward comes only with the click on close.
        Assert.Equal(["rv opened"], _events);

        Assert.True(r.Canvas.TryClick("closeBtn", out error), error);
        // The order matters: the reward is reported before the close.
        Assert.Equal(["rv opened", "rewarded speed_2x", "rv closed"], _events);
        // The events must arrive on the thread that steps the runtime, which here is the test's
        // own.
        Assert.All(_eventThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.False(ads.IsShowing);
        Assert.Empty(r.Canvas.FindAll("Advertisement", includeHidden: true));
        Assert.False(r.Canvas.TryClick("closeBtn", out _));
        // Another second of steps shows that no late or repeated event follows.
        Seconds(r, 1f);
        Assert.Equal(3, _events.Count);
        Assert.True(r.Canvas.TryClick("underBtn", out error), error);
    }

    [Fact]
    public void The_countdown_runs_on_the_unscaled_clock_and_holds_while_the_application_is_paused()
    {
        var (r, ads) = Create();
        r.Clock.TimeScale = 0; // the game's clock is frozen
        ads.ShowRewardedVideo("p");
        // With the time scale at 0 the countdown still loses 1.5 s, which leaves 1.5 s, shown as
        // 2.
        Seconds(r, 1.5f);
        Assert.Equal("Reward in 2", Countdown(r));

        r.SetPaused(true);
        // Five seconds of steps would be more than enough to finish the countdown, so the
        // unchanged label proves that it holds during the pause.
        Seconds(r, 5f);
        Assert.Equal("Reward in 2", Countdown(r));
        r.SetPaused(false);
        // Adds up to 3.1 s of unpaused time, just past the end.
        Seconds(r, 1.6f);
        Assert.True(r.Canvas.TryClick("closeBtn", out var error), error);
    }

    [Fact]
    public void The_overlay_stays_on_top_of_what_opens_after_it_and_survives_a_cleared_canvas()
    {
        var (r, ads) = Create();
        ads.ShowRewardedVideo("p");
        r.Step(Frame);
        // The popup becomes the last child when it is added; the overlay has to take that place
        // back during the next step.
        var popup = r.Canvas.Root.AddChild(new UiButton("popupBtn"));
        popup.SizeDelta = new(400, 400);
        r.Step(Frame);
        var root = r.Canvas.Root;
        Assert.Equal("Advertisement", root.GetChild(root.ChildCount - 1).Name);
        Assert.False(r.Canvas.TryClick("popupBtn", out _));

        r.Canvas.Clear(); // as a scene change does
        r.Step(Frame);
        // One step after the canvas was cleared the overlay is back, and only once.
        Assert.Single(r.Canvas.FindAll("Advertisement", includeHidden: false));
        // Three more seconds are enough even if the countdown had started again, so this does not
        // depend on how much had already run.
        Seconds(r, 3f);
        Assert.True(r.Canvas.TryClick("closeBtn", out var error), error);
        Assert.Equal(1, _events.Count(e => e.StartsWith("rewarded", StringComparison.Ordinal)));
    }

    [Fact]
    public void Interstitial_uses_the_same_overlay_and_closes_without_a_reward()
    {
        var (r, ads) = Create();
        _events.Clear();
        // Showing without loading first must fail and leave no overlay behind.
        ads.ShowInterstitial("none loaded");
        Assert.Equal(["fs failed: no interstitial loaded"], _events);
        Assert.Empty(r.Canvas.FindAll("Advertisement", includeHidden: true));

        ads.LoadInterstitial();
        Assert.True(ads.IsInterstitialReady);
        ads.ShowInterstitial("leaving_port");
        // Showing uses up the loaded interstitial, so another one must be loaded before the next
        // show.
        Assert.False(ads.IsInterstitialReady);
        Assert.Equal("Close in 3", Countdown(r));
        Seconds(r, 3.1f);
        Assert.True(r.Canvas.TryClick("closeBtn", out var error), error);
        Assert.Equal(["fs failed: no interstitial loaded", "fs loaded", "fs opened", "fs closed"], _events);
    }

    [Fact]
    public void One_ad_at_a_time()
    {
        var (r, ads) = Create();
        // Loaded first so that the third request fails because an ad is showing, not because
        // nothing was loaded.
        ads.LoadInterstitial();
        ads.ShowRewardedVideo("first");
        ads.ShowRewardedVideo("second");
        ads.ShowInterstitial("third");
        Assert.Contains("rv failed: another ad is showing", _events);
        Assert.Contains("fs failed: another ad is showing", _events);
        Assert.Single(r.Canvas.FindAll("Advertisement", includeHidden: true));
    }

    /// <summary>
    /// In the last row the no-ads setting wins although Init was called.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void Rewarded_availability_needs_init_and_no_no_ads(bool noAds, bool init, bool available)
    {
        var (r, ads) = Create(noAds, init);
        Assert.Equal(available, ads.IsRewardedVideoAvailable);
        Assert.Equal(available, _events.Contains("available True"));
        ads.ShowRewardedVideo("p");
        Assert.Equal(available, ads.IsShowing);
        Assert.Equal(!available, _events.Contains("rv failed: no rewarded video available"));
        Assert.Equal(available ? 1 : 0, r.Canvas.FindAll("Advertisement", includeHidden: true).Count);
    }

    [Fact]
    public void Without_a_runtime_a_show_fails_instead_of_crashing()
    {
        var ads = new DesktopAdsNetwork();
        Record(ads);
        // Init reports a video as available even without a runtime; the lack of one only comes out
        // when an ad is to be shown.
        ads.Init("");
        ads.ShowRewardedVideo("p");
        Assert.Equal(["available True", "rv failed: the network is not attached to a runtime"], _events);
    }

    [Fact]
    public void Desktop_services_attach_the_overlay_network_to_the_runtime()
    {
        var services = DesktopServices.Create(_dir, noAds: true);
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = _dir, Seed = 1, Services = services });
        // Must follow the creation of the runtime, since it links the network to it.
        DesktopServices.AttachAds(runtime);
        var ads = Assert.IsType<DesktopAdsNetwork>(services.Ads);
        Assert.True(ads.NoAds);
        ads.LoadInterstitial(); // not initialised yet
        Assert.False(ads.IsInterstitialReady);
        ads.Init("");
        ads.LoadInterstitial();
        // The no-ads setting holds back only rewarded videos in these tests: once initialised, the
        // network still loads and shows an interstitial.
        ads.ShowInterstitial("p");
        Assert.Single(runtime.Canvas.FindAll("Advertisement", includeHidden: false));
    }
}

/// <summary>The production ad manager over the desktop overlay, as the player meets it.</summary>
[IsolatedGame]
public sealed class DesktopAdsWithAdManagerTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));

    public DesktopAdsWithAdManagerTests()
    {
        // The ad manager, analytics and game settings are static, so values left by another test
        // would otherwise carry over into this one.
        AdsManager.ResetInstance();
        SDK.Analytics.Reset();
        Marivane.Economy.GameConfig.ResetToDefaults();
    }

    public void Dispose()
    {
        AdsManager.ResetInstance();
        SDK.Analytics.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Rewarded_request_mutes_the_game_grants_once_on_close_and_restores_the_volume()
    {
        var ads = new DesktopAdsNetwork();
        var audio = new TestAudio();
        var analytics = new TestAnalytics();
        var r = new Runtime(new RuntimeOptions
        {
            DataDirectory = _dir,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Seed = 1,
            Services = new PlatformServices { Ads = ads, Audio = audio, Analytics = analytics },
        });
        ads.Attach(r);
        SDK.Analytics.Init(r);
        var m = r.CreateObject("AdsManager").AddComponent<IS_AdsManager>();
        // Makes each environment lookup come back empty, so variables set on the test machine
        // cannot change the outcome.
        m.EnvironmentLookup = _ => null;
        // One frame lets the manager start up and initialise the network, which the key check
        // below confirms.
        r.Step(TestRuntime.Frame);
        Assert.Equal("4e7a1c93b", ads.AppKey);
        Assert.True(m.HasRewardAdAvailable());

        int granted = 0;
        // The handler removes itself when called, and the null check at the end shows that the
        // manager does not put it back.
        m.onRewardDone = _ =>
        {
            m.onRewardDone = null;
            granted++;
        };
        m.DisplayRewardAd();
        // The sound must be off as soon as the ad is requested, before any frame has run.
        Assert.Equal(0f, audio.ListenerVolume);

        r.SetPaused(true); // passed on: the ad holds
        // These 150 frames would outlast the countdown, since 95 are enough for it further down.
        // The close button is still refused afterwards, so the paused frames did not count.
        for (int i = 0; i < 150; i++) r.Step(TestRuntime.Frame);
        r.SetPaused(false);
        Assert.False(r.Canvas.TryClick("closeBtn", out _));
        for (int i = 0; i < 95; i++) r.Step(TestRuntime.Frame);
        Assert.True(r.Canvas.TryClick("closeBtn", out var error), error);

        // Closing the ad grants the reward once and brings the volume back to 1 without a further
        // step.
        Assert.Equal(1, granted);
        Assert.Null(m.onRewardDone);
        Assert.Equal(1f, audio.ListenerVolume);
        Assert.Contains("RV:reward_impression", analytics.Names);
        Assert.Equal(1, m.adsRelatedValues.totalRvDuringSession);
    }
}
