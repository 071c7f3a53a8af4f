/*
 * Exercises the ads manager against a fake ad network: start-up, the switches that permit an ad,
 * the rewarded and interstitial flows, teardown and the choice of application key. The usual path
 * is to start a manager, set its callback slots, ask it for an ad, and then play the network's
 * part by completing or closing that ad. Results are read from the manager's bookkeeping, the
 * recorded analytics names, the listener volume and the captured log. The manager instance, game
 * state, configuration and analytics are static, so they are reset before and after a test. The
 * last tests cover the dummy back end used for development.
 */
using System.Text.Json;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Storage;
using Marivane.Engine.Ui;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

[IsolatedGame]
public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// Has to agree with the key setting that the test runtime's assets supply; the start-up test
    /// compares it with what the network received.
    /// </summary>
    const string PackagedKey = "4e7a1c93b";

    readonly TestRuntime _t = new();
    /// <summary>
    /// The runtime's own services, cast to their test types. The manager talks to these same
    /// objects, so what a test sets or reads here is what the manager sees.
    /// </summary>
    readonly TestAdsNetwork _ads;
    readonly TestAnalytics _analytics;
    readonly TestAudio _audio;

    public AdsManagerTests()
    {
        // Clears what an earlier test may have left in the statics before a manager is created. A
        // surviving instance would make the new manager a duplicate, and it would remove itself.
        ResetStatics();
        _ads = (TestAdsNetwork)_t.Runtime.Services.Ads;
        _analytics = (TestAnalytics)_t.Runtime.Services.Analytics;
        _audio = (TestAudio)_t.Runtime.Services.Audio;
        SDK.Analytics.Init(_t.Runtime);
        // Drops whatever Init recorded, so that the exact name lists in the tests hold nothing but
        // events raised afterwards.
        _analytics.Names.Clear();
    }

    public void Dispose()
    {
        ResetStatics();
        _t.Dispose();
    }

    static void ResetStatics()
    {
        AdsManager.ResetInstance();
        GameRuntimeState.Reset();
        GameConfig.ResetToDefaults();
        SDK.Analytics.Reset();
    }

    /// <summary>
    /// Creates a manager and steps the one frame in which it starts. The configure callback runs
    /// before that frame, so switches set there are in force when Start reads them. GameConfig
    /// settings have to be in place before the call for the same reason.
    /// </summary>
    IS_AdsManager StartManager(Action<IS_AdsManager>? configure = null)
    {
        var m = _t.Runtime.CreateObject("AdsManager").AddComponent<IS_AdsManager>();
        m.EnvironmentLookup = _ => null; // the packaged key, whatever this machine's environment says
        configure?.Invoke(m);
        _t.Frames(1);
        Assert.True(m.Started);
        return m;
    }

    // ---- lifetime ----

    [Fact]
    public void First_instance_survives_scene_changes_and_a_second_removes_itself()
    {
        _t.Runtime.Scenes.Register("Loading", _ => { });
        _t.Runtime.Scenes.Register("Main", _ => { });
        using var log = Log.Capture();
        var first = StartManager();
        Assert.True(log.Contains(LogLevel.Info, "AdsManager : IS_AdsManager"));
        Assert.Same(first, AdsManager.GetInstance());
        Assert.Same(first, AdsManager.GetInstance<IS_AdsManager>());
        // The typed lookup gives null when the current instance is of another type; it doesn't
        // fail with a cast error.
        Assert.Null(AdsManager.GetInstance<DummyAdsIntegration>());

        _t.Runtime.Scenes.LoadScene("Main");
        _t.Frames(1);
        Assert.False(first.IsDestroyed);
        Assert.True(first.GameObject.DontDestroyOnLoad);

        // A different back end is used for the copy because the slot is shared by all manager
        // types. The first one in keeps it, even against another class.
        var copy = _t.Runtime.CreateObject("AdsManager (copy)").AddComponent<DummyAdsIntegration>();
        _t.Frames(1);
        Assert.True(log.Contains(LogLevel.Info, "Duplicate instance removed for : DummyAdsIntegration"));
        Assert.True(copy.IsDestroyed);
        // The duplicate is gone before its start, so it never gets to set up ads of its own.
        Assert.False(copy.Started);
        Assert.Same(first, AdsManager.GetInstance());

        GameObjectDestroy(first);
        // Destroying the holder empties the slot, which lets a later manager take it.
        Assert.Null(AdsManager.GetInstance());
    }

    /// <summary>
    /// Steps a frame after the destroy, so that the asserts that follow see the object and its
    /// component gone.
    /// </summary>
    void GameObjectDestroy(AdsManager m)
    {
        Marivane.Engine.Scene.GameObject.Destroy(m.GameObject);
        _t.Frames(1);
    }

    // ---- start-up ----

    [Fact]
    public void Start_applies_the_configured_settings_initialises_the_network_and_preloads_every_ten_seconds()
    {
        var configured = AdsManager.AdsConfig.GetDefault();
        // A value of its own, so that the equality below proves the settings came from GameConfig
        // and not from the defaults.
        configured.timeGapBetweenTwoInterstitial = 17;
        GameConfig.adsSettings = configured;
        using var log = Log.Capture();

        var m = StartManager();

        Assert.True(m.IsInitialized());
        Assert.Equal(configured, m.adsConfigValues);
        Assert.True(_ads.IsInitialized);
        Assert.Equal(PackagedKey, _ads.AppKey);
        Assert.True(log.Contains(LogLevel.Info, "IS_AdsManager : integration check"));

        // The two waits straddle the ten-second mark: nothing at 9.8 seconds, one request by 10.2.
        // Another ten seconds bring the second.
        _t.Seconds(9.8f);
        Assert.Equal(0, _ads.InterstitialLoadRequests);
        _t.Seconds(0.4f);
        Assert.Equal(1, _ads.InterstitialLoadRequests);
        Assert.True(m.HasInterstitialAvailable());
        _t.Seconds(10f);
        Assert.Equal(2, _ads.InterstitialLoadRequests); // requested again though one is loaded
    }

    [Fact]
    public void Init_turns_everything_off()
    {
        var m = StartManager();
        m.Init();
        // Init overwrites the settings that Start had applied with an all-off record, so a caller
        // that wants ads has to apply a configuration again afterwards.
        Assert.Equal(default, m.adsConfigValues);
        Assert.False(m.CanDisplayInterstitialAd());
        Assert.False(m.CanDisplayIBannerAd());
        Assert.True(m.initDone);
    }

    [Fact]
    public void Interstitial_kill_switch_stops_the_preload_and_the_show()
    {
        var m = StartManager(x => x.isFSAdEnable = false);
        // Long enough for two preloads at ten-second steps, so a count of zero means that the
        // timer's request is suppressed, not merely late.
        _t.Seconds(21f);
        Assert.Equal(0, _ads.InterstitialLoadRequests);
        m.onReadyToDisplayInterstitial = m.DisplayInterstitialActual;
        m.DisplayInterstitial();
        Assert.Empty(_ads.InterstitialShows);
        // No failed show either: the switch stops the request inside the manager, before it
        // reaches the network.
        Assert.Empty(_ads.FailedShows);
        Assert.False(m.HasInterstitialAvailable());
    }

    [Fact]
    public void Ad_setting_text_with_interstitials_off_disables_them_from_start()
    {
        // One switch in the text is off. The checks below show that it affects interstitials and
        // leaves banners and rewarded videos usable.
        GameConfig.adsSettings = JsonRecords.Deserialize<AdsManager.AdsConfig>(
            """{"isAdActive":true,"isBannerAdActive":true,"isInterstitialAdActive":false,"minTimeGapForBannerAfterGameBoot":60,"adsActiveTimeAfterGameBoot":30,"timeGapBetweenTwoInterstitial":60,"timeGapBetweenInterstitialAndRV":60}""");
        var m = StartManager();
        Assert.True(m.IsAdActive());
        Assert.False(m.IsInterstitialActive());
        Assert.False(m.CanDisplayInterstitialAd());
        Assert.True(m.CanDisplayIBannerAd());
        Assert.True(m.HasRewardAdAvailable());
    }

    [Fact]
    public void Main_game_start_sequence_leaves_only_rewarded_videos()
    {
        var m = StartManager();
        // Shown directly on the network, so that HideBanner has a visible banner to take down and
        // the later check means something.
        _ads.DisplayBanner();
        m.onReadyToDisplayInterstitial = m.DisplayInterstitialActual;

        // What the main game applies at its start, each call replacing the whole record.
        m.UpdateAdsConfig(GameConfig.adsSettings);
        var off = m.adsConfigValues;
        off.isBannerAdActive = false;
        off.isInterstitialAdActive = false;
        m.UpdateAdsConfig(off);
        m.HideBanner();
        // Starts from the record that already has banners and interstitials off. Building it from
        // the defaults would switch both on again, because an update replaces all the fields.
        var gaps = m.adsConfigValues;
        gaps.minTimeGapForBannerAfterGameBoot = 40;
        gaps.timeGapBetweenTwoInterstitial = 60;
        gaps.timeGapBetweenInterstitialAndRV = 0;
        m.UpdateAdsConfig(gaps);

        var c = m.adsConfigValues;
        Assert.True(c.isAdActive);
        Assert.False(c.isBannerAdActive);
        Assert.False(c.isInterstitialAdActive);
        Assert.Equal(40, c.minTimeGapForBannerAfterGameBoot);
        // Not set by any of the three updates, so it shows that a field carried along from the
        // first record survives the later ones.
        Assert.Equal(30, c.adsActiveTimeAfterGameBoot);
        Assert.Equal(60, c.timeGapBetweenTwoInterstitial);
        Assert.Equal(0, c.timeGapBetweenInterstitialAndRV);
        Assert.False(_ads.BannerVisible);
        Assert.False(m.CanDisplayInterstitialAd());
        Assert.False(m.CanDisplayIBannerAd());
        Assert.True(m.HasRewardAdAvailable());
    }

    // ---- checks ----

    [Theory]
    [InlineData(true, true, CanDisplayAdState.DisplayAllTypesOfAd, true)]
    [InlineData(true, true, CanDisplayAdState.NoAd, false)] // the store is open
    [InlineData(false, true, CanDisplayAdState.DisplayAllTypesOfAd, false)]
    [InlineData(true, false, CanDisplayAdState.DisplayAllTypesOfAd, false)]
    public void Interstitial_needs_the_master_switch_its_own_switch_and_no_blocking_screen(
        bool adActive, bool interstitialActive, CanDisplayAdState state, bool expected)
    {
        var m = StartManager();
        var config = AdsManager.AdsConfig.GetDefault();
        config.isAdActive = adActive;
        config.isInterstitialAdActive = interstitialActive;
        m.UpdateAdsConfig(config);
        // The screen state is applied after the configuration and is kept apart from it, so
        // opening a store blocks interstitials without touching the ad settings.
        GameRuntimeState.ChangeAdState(state);

        Assert.Equal(expected, m.CanDisplayInterstitialAd());
        // The interstitial line of the text already includes the screen state. In the NoAd row the
        // configured switch is on, yet the line reads False, while the master switch still reads
        // True.
        Assert.Equal(
            $"CanDisplayInterstitialAd :{(expected ? "True" : "False")}\nIsAdActive :{(adActive ? "True" : "False")}\n" +
            $"IsInterstitialActive :{(interstitialActive && state == CanDisplayAdState.DisplayAllTypesOfAd ? "True" : "False")}",
            m.CanDisplayInterstitialAdLog());
        // Nothing here asks whether one is loaded.
        Assert.False(m.HasInterstitialAvailable());
    }

    [Fact]
    public void Modal_screen_backup_and_restore_brings_interstitials_back()
    {
        var m = StartManager();
        // The backup has to come before the two changes, since it stores the states that
        // RestoreState brings back. Taking it afterwards would save the blocked state.
        GameRuntimeState.BackupState();
        GameRuntimeState.ChangeAdState(CanDisplayAdState.NoAd);
        GameRuntimeState.ChangeShipRunState(CanShipRunState.CantNotRun);
        Assert.False(m.CanDisplayInterstitialAd());
        GameRuntimeState.RestoreState();
        Assert.True(m.CanDisplayInterstitialAd());
        Assert.Equal(CanShipRunState.CanRun, GameRuntimeState.canShipRunState);
        // Restoring leaves the backup flag set, so the flag tells that a backup was taken at some
        // time, not that one is waiting to be restored.
        Assert.True(GameRuntimeState.isBackup);
    }

    [Fact]
    public void Restore_without_a_backup_changes_nothing()
    {
        // The statics were reset in the constructor, so there is no backup here and the NoAd state
        // has to stay.
        GameRuntimeState.ChangeAdState(CanDisplayAdState.NoAd);
        GameRuntimeState.RestoreState();
        Assert.Equal(CanDisplayAdState.NoAd, GameRuntimeState.canDisplayAdState);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Rewarded_availability_follows_the_network_and_the_kill_switch_not_the_configuration(
        bool networkHasOne, bool rvEnabled, bool expected)
    {
        var m = StartManager(x => x.isRVAdEnable = rvEnabled);
        m.UpdateAdsConfig(default); // master, banner and interstitial switches all off
        _ads.SetRewardedAvailable(networkHasOne);
        // Both have to agree: an available video with the kill switch off gives false, and so does
        // an enabled switch with nothing on the network.
        Assert.Equal(expected, m.HasRewardAdAvailable());
    }

    // ---- rewarded videos ----

    [Fact]
    public void Reward_runs_the_slot_once_after_the_impression_and_the_slot_is_empty_again()
    {
        var m = StartManager();
        // Moves the clock away from zero, so that the recorded show time of about 2 seconds can't
        // be mistaken for an unset field.
        _t.Seconds(2f);
        var order = new List<string>();
        int granted = 0;
        // Records the analytics names known at the moment of the call. That turns the order of
        // impression and callback into text that the assert can compare.
        m.onRewardVideoClosed = () => order.Add("rv closed after " + string.Join(",", _analytics.Names));
        m.onRewardDone = x =>
        {
            m.onRewardDone = null; // every reward action clears the slot first
            // Reads the session count inside the reward. The expected "video 1" shows that the
            // count has gone up before the action runs.
            order.Add($"reward {x} as video {m.adsRelatedValues.totalRvDuringSession}");
            granted++;
        };
        using var log = Log.Capture();

        m.DisplayRewardAd();
        Assert.True(m.adsRelatedValues.isRvAdIsShown);
        Assert.InRange(m.adsRelatedValues.lastRvTime, 1.9f, 2.2f);
        Assert.NotEqual(default, m.adsRelatedValues.lastRvDateTime);
        Assert.True(log.Contains(LogLevel.Info, "OnRVShownInternal : {\"lastRvTime\":"));
        Assert.Equal([IS_AdsManager.RewardedPlacement], _ads.RewardedShows);
        Assert.Equal(0f, _audio.ListenerVolume);
        Assert.True(log.Contains(LogLevel.Info, "AdsManager : AudioListener.enable : False"));
        // Showing the video mutes the game but grants nothing yet; the reward waits for the
        // network's completion.
        Assert.Equal(0, granted);

        _ads.CompleteRewarded();
        _ads.CloseAd();

        Assert.Equal(1, granted);
        Assert.Null(m.onRewardDone);
        Assert.Equal(["rv closed after RV:reward_impression", "reward 0 as video 1"], order);
        Assert.Equal(["RV:reward_impression"], _analytics.Names);
        Assert.Equal(1, m.adsRelatedValues.totalRvDuringSession);
        Assert.Equal(1f, _audio.ListenerVolume);
        Assert.True(log.Contains(LogLevel.Info, "AdsManager : AudioListener.enable : True"));

        // The next feature's video never runs the old action.
        m.DisplayRewardAd();
        _ads.CompleteRewarded();
        _ads.CloseAd();
        Assert.Equal(1, granted);
        Assert.Equal(2, m.adsRelatedValues.totalRvDuringSession);
    }

    [Fact]
    public void A_failed_show_grants_nothing_and_keeps_the_slot_and_the_volume()
    {
        var m = StartManager();
        _ads.SetRewardedAvailable(false);
        int granted = 0;
        // Held in a variable so that Assert.Same can check that the very same delegate is still in
        // the slot after the failure.
        Action<int> action = _ => granted++;
        m.onRewardDone = action;

        m.DisplayRewardAd();

        Assert.Equal(["rewarded:" + IS_AdsManager.RewardedPlacement], _ads.FailedShows);
        Assert.Equal(0, granted);
        Assert.Same(action, m.onRewardDone);
        Assert.Empty(_analytics.Names);
        // A failed show has no close event to bring the sound back, so the volume must not be left
        // at 0.
        Assert.Equal(1f, _audio.ListenerVolume);
        Assert.Equal(0, m.adsRelatedValues.totalRvDuringSession);
    }

    [Fact]
    public void A_video_closed_without_reward_grants_nothing_and_restores_the_volume()
    {
        var m = StartManager();
        int granted = 0;
        m.onRewardDone = _ => granted++;
        m.DisplayRewardAd();
        // Closes without completing. This separates the two events: closing restores the sound,
        // but the reward, the impression and its analytics depend on completion.
        _ads.CloseAd();
        Assert.Equal(0, granted);
        Assert.Equal(1f, _audio.ListenerVolume);
        Assert.Empty(_analytics.Names);
    }

    // ---- interstitials ----

    [Fact]
    public void Interstitial_request_shows_through_the_callback_and_its_close_is_counted()
    {
        var m = StartManager();
        m.RequestInterstitial();
        int closed = 0;
        m.onInterstitialAdClosed = () => closed++;
        using var log = Log.Capture();

        // DisplayInterstitial shows nothing itself; it goes through onReadyToDisplayInterstitial.
        // With that slot empty the bookkeeping flag stays false as well.
        m.DisplayInterstitial(); // no callback set yet: nothing happens
        Assert.Empty(_ads.InterstitialShows);
        Assert.False(m.adsRelatedValues.isFsAdIsShown);

        // Linking the slot to DisplayInterstitialActual completes the path from the request to the
        // network.
        m.onReadyToDisplayInterstitial = m.DisplayInterstitialActual;
        m.DisplayInterstitial();
        Assert.True(log.Contains(LogLevel.Info, "DisplayInterstitial"));
        Assert.True(log.Contains(LogLevel.Info, "OnFSShownInternal : {"));
        Assert.True(m.adsRelatedValues.isFsAdIsShown);
        Assert.True(m.adsRelatedValues.isFsAdActiveOnDisplay);
        Assert.Equal([IS_AdsManager.InterstitialPlacement], _ads.InterstitialShows);
        Assert.Equal(0f, _audio.ListenerVolume);

        // Closing ends the display: sound returns, the closed callback runs once, and the count
        // and the impression are in place.
        _ads.CloseAd();
        Assert.Equal(1f, _audio.ListenerVolume);
        Assert.Equal(1, closed);
        Assert.Equal(1, m.adsRelatedValues.totalFsDuringSession);
        Assert.False(m.adsRelatedValues.isFsAdActiveOnDisplay);
        Assert.Equal(["FS:inter_impression"], _analytics.Names);
    }

    [Fact]
    public void Interstitial_shown_while_none_is_loaded_fails_quietly()
    {
        // The network now fills no requests. The show is still attempted, so the attempt appears
        // in FailedShows, unlike with the kill switch, where nothing arrives.
        _ads.InterstitialFill = false;
        var m = StartManager();
        m.onReadyToDisplayInterstitial = m.DisplayInterstitialActual;
        using var log = Log.Capture();
        m.DisplayInterstitial();
        Assert.Equal(["interstitial:" + IS_AdsManager.InterstitialPlacement], _ads.FailedShows);
        Assert.True(log.Contains(LogLevel.Info, "interstitial show failed"));
        Assert.Equal(1f, _audio.ListenerVolume);
        Assert.Equal(0, m.adsRelatedValues.totalFsDuringSession);
    }

    // ---- bookkeeping and teardown ----

    [Fact]
    public void Bookkeeping_text_is_its_json_and_reset_clears_the_shown_flags()
    {
        var m = StartManager();
        m.DisplayRewardAd();
        _ads.CompleteRewarded();
        _ads.CloseAd();

        // Parses the bookkeeping text as JSON instead of comparing strings, because it holds times
        // that differ between runs. The names are checked in order, so renaming or moving a field
        // breaks this test.
        using var doc = JsonDocument.Parse(m.adsRelatedValues.ToString());
        Assert.Equal(
            ["lastRvTime", "lastFsTime", "lastRvDateTime", "lastFsDateTime", "totalRvDuringSession", "totalFsDuringSession",
             "isFsAdIsShown", "isRvAdIsShown", "isFsAdActiveOnDisplay", "isRvAdActiveOnDisplay"],
            doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.True(doc.RootElement.GetProperty("isRvAdIsShown").GetBoolean());
        Assert.Equal(1, doc.RootElement.GetProperty("totalRvDuringSession").GetInt32());

        using var log = Log.Capture();
        // Only a rewarded video was shown, so the interstitial flag is set by hand to prove that
        // the reset clears both. The session count is not a flag and stays at 1.
        m.adsRelatedValues.isFsAdIsShown = true;
        m.ResetAdsFlag();
        Assert.False(m.adsRelatedValues.isRvAdIsShown);
        Assert.False(m.adsRelatedValues.isFsAdIsShown);
        Assert.Equal(1, m.adsRelatedValues.totalRvDuringSession);
        Assert.True(log.Contains(LogLevel.Info, "ResetAdsFlag"));
    }

    [Fact]
    public void A_destroyed_manager_no_longer_hears_the_network()
    {
        var m = StartManager();
        int granted = 0;
        m.onRewardDone = _ => granted++;
        GameObjectDestroy(m);

        // Shows a video on the network directly, as some other caller would. The network outlives
        // the manager, so a handler still attached would grant the reward, mute the sound or log
        // an impression.
        _ads.ShowRewardedVideo("elsewhere");
        _ads.CompleteRewarded();
        _ads.CloseAd();
        Assert.Equal(0, granted);
        Assert.Equal(1f, _audio.ListenerVolume);
        Assert.Empty(_analytics.Names);
        _t.Seconds(11f); // its preload timer is gone too
        Assert.Equal(0, _ads.InterstitialLoadRequests);
    }

    // ---- application key ----

    [Theory]
    [InlineData(null, "4e7a1c93b", "4e7a1c93b")]
    [InlineData(null, "  4e7a1c93b\n", "4e7a1c93b")]
    [InlineData("0123abcde", "4e7a1c93b", "0123abcde")] // the environment overrides the packaged key
    [InlineData("0123ABCDE", "4e7a1c93b", "4e7a1c93b")] // an invalid override is ignored
    [InlineData("", "4e7a1c93b", "4e7a1c93b")]
    [InlineData(null, "4E7A1C93B", null)]
    [InlineData(null, "4e7a1c93", null)]
    [InlineData(null, "4e7a1c93bb", null)]
    [InlineData(null, "4e7a1c93g", null)]
    [InlineData(null, null, null)]
    public void Application_key_comes_from_the_environment_or_the_packaged_setting(string? env, string? packaged, string? expected)
    {
        var assets = Path.Combine(_t.DataDir, "assets");
        if (packaged != null)
        {
            // The settings file is written just for rows with a packaged value, so a null row also
            // covers a missing file. The text goes in unchanged, which lets one row check that
            // surrounding spaces and the line end are trimmed.
            Directory.CreateDirectory(Path.Combine(assets, "settings"));
            File.WriteAllText(Path.Combine(assets, "settings", "ads_app_key.txt"), packaged);
        }
        using var log = Log.Capture();
        // The lookup answers for the expected variable name alone; asking for another name gives
        // null. As the rows show, a valid key is nine characters long and made of digits and
        // lowercase letters a to f.
        var key = IS_AdsManager.ResolveAppKey(new ResourceStore(assets), name => name == IS_AdsManager.AppKeyEnvironmentVariable ? env : null);
        Assert.Equal(expected, key);
        bool invalidOverride = !string.IsNullOrEmpty(env) && !IS_AdsManager.IsValidAppKey(env);
        // An error is expected when no key results, and also when a bad override was passed over
        // in favour of the packaged key. An empty override counts as unset and logs nothing if the
        // packaged key is good.
        Assert.Equal(expected == null || invalidOverride, log.Entries.Any(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void Without_a_key_ads_still_start_and_rewarded_availability_comes_from_the_network()
    {
        var dir = Path.Combine(_t.DataDir, "nokey");
        // Needs a runtime of its own with an assets directory that has no key file, so
        // StartManager, which works on the shared runtime, can't be used.
        var runtime = new Runtime(new RuntimeOptions { DataDirectory = dir, AssetsDirectory = Path.Combine(dir, "assets"), Seed = 1 });
        var ads = (TestAdsNetwork)runtime.Services.Ads;
        using var log = Log.Capture();
        var m = runtime.CreateObject("AdsManager").AddComponent<IS_AdsManager>();
        m.EnvironmentLookup = _ => null;
        // One step does the work of Frames(1) here: it lets the manager start.
        runtime.Step(TestRuntime.Frame);

        Assert.True(log.Contains(LogLevel.Error, "IS_AdsManager : no valid application key"));
        // A missing key is logged as an error but doesn't stop initialisation, and rewarded
        // availability goes on following the network.
        Assert.True(ads.IsInitialized);
        Assert.Equal("", ads.AppKey);
        Assert.True(m.HasRewardAdAvailable());
        ads.SetRewardedAvailable(false);
        Assert.False(m.HasRewardAdAvailable());
    }

    // ---- development back end ----

    [Fact]
    public void Dummy_back_end_always_has_ads_grants_at_once_and_has_no_banner()
    {
        var m = _t.Runtime.CreateObject("AdsManager").AddComponent<DummyAdsIntegration>();
        _t.Frames(1);
        Assert.True(m.HasRewardAdAvailable());
        Assert.True(m.HasInterstitialAvailable());
        int granted = 0;
        m.onRewardDone = _ => { m.onRewardDone = null; granted++; };
        m.DisplayRewardAd();
        // No frame passes between the request and this check, so the reward has to run inside the
        // DisplayRewardAd call.
        Assert.Equal(1, granted);
        Assert.Null(m.onRewardDone);
        // These three have nothing to check but that they return without throwing.
        m.DisplayInterstitial();
        m.RequestInterstitial();
        m.RequestRewardAd();
        // Banner calls throw in this back end, so code that uses banners can't run against it
        // unguarded.
        Assert.Throws<NotImplementedException>(m.HideBanner);
        Assert.Throws<NotImplementedException>(m.DisplayBannerAd);
        Assert.Throws<NotImplementedException>(m.LoadBanner);
        Assert.Throws<NotImplementedException>(m.DestroyBannerAd);
        Assert.Throws<NotImplementedException>(() => m.HasBannerAdAvailable());
    }

    [Fact]
    public void Dummy_ad_covers_the_screen_for_two_seconds_then_grants()
    {
        var under = _t.Runtime.Canvas.Root.AddChild(new UiButton("underBtn"));
        under.SizeDelta = new(300, 300);
        int clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        var m = _t.Runtime.CreateObject("AdsManager").AddComponent<DummyAdsIntegration>();
        _t.Frames(1);
        int granted = 0;
        m.onRewardDone = _ => granted++;

        m.GenerateDummyAd();
        var root = _t.Runtime.Canvas.Root;
        // The cover has to be the root's last child: later siblings lie on top, and that is what
        // blocks the button beneath.
        Assert.Same(m.canvasObj, root.GetChild(root.ChildCount - 1));
        Assert.False(_t.Runtime.Canvas.TryClick("underBtn", out var error));
        Assert.Contains("blocked", error);
        // Checks both sides of the two-second mark, at 1.9 and 2.1 seconds.
        _t.Seconds(1.9f);
        Assert.Equal(0, granted);
        Assert.NotNull(m.canvasObj);

        _t.Seconds(0.2f);
        Assert.Equal(1, granted);
        Assert.Null(m.canvasObj);
        // Only underBtn is left, so the cover was taken out of the tree and not just hidden, and
        // the click below gets through.
        Assert.Equal(1, root.ChildCount);
        Assert.True(_t.Runtime.Canvas.TryClick("underBtn", out _));
        Assert.Equal(1, clicks);
    }
}
