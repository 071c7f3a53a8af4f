using System.Text.RegularExpressions;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Storage;

namespace Marivane.Services;

/// <summary>
/// The production ad back end over the platform's ad network (<c>Runtime.Services.Ads</c>).
/// Preloads on a 10-second timer, keeps the bookkeeping of every show and turns the network's
/// events into the manager's callbacks.
/// </summary>
public partial class IS_AdsManager : AdsManager
{
    /// <summary>The packaged text holding the application key.</summary>
    public const string AppKeyResource = "settings/ads_app_key";

    /// <summary>Overrides the packaged application key.</summary>
    public const string AppKeyEnvironmentVariable = "MARIVANE_ADS_APP_KEY";

    public const string InterstitialPlacement = "DefaultInterstitial";
    public const string RewardedPlacement = "DefaultRewardedVideo";

    /// <summary>Seconds before the first preload and between preloads.</summary>
    public const float TimerLoopInterval = 10f;

    // Per-format kill switches of this back end.
    public bool isFSAdEnable = true;
    public bool isRVAdEnable = true;
    public bool isBannerAdEnable = true;

    /// <summary>Reads an environment variable (tests replace it before Start).</summary>
    internal Func<string, string?> EnvironmentLookup { get; set; } = Environment.GetEnvironmentVariable;

    IAdsNetwork? _network;
    bool _bannerLoaded;

    /// <summary>The network (null on a duplicate and after destruction).</summary>
    protected IAdsNetwork? Network => _network;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        // Taken at once so the checks and the banner calls work before the first frame.
        _network = Runtime.Services.Ads;
        Subscribe(_network);
    }

    protected override void Start()
    {
        Init();
        UpdateAdsConfig(GameConfig.adsSettings);

        if (_network == null) return;
        var key = ResolveAppKey(Runtime.Resources, EnvironmentLookup);
        if (key == null) Log.Error("IS_AdsManager : no valid application key; ads initialise without one");
        _network.Init(key ?? string.Empty);
        ValidateIntegration(key != null);

        InvokeRepeating(TimerLoop, TimerLoopInterval, TimerLoopInterval);
    }

    /// <summary>
    /// The application key: the environment variable when it holds a valid key, else the
    /// packaged text; null when neither is a valid key (9 lowercase hexadecimal characters).
    /// </summary>
    internal static string? ResolveAppKey(ResourceStore resources, Func<string, string?> environment)
    {
        var fromEnvironment = environment(AppKeyEnvironmentVariable)?.Trim();
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            if (IsValidAppKey(fromEnvironment)) return fromEnvironment;
            Log.Error($"IS_AdsManager : {AppKeyEnvironmentVariable} is not a valid application key; it is ignored");
        }
        var packaged = resources.LoadText(AppKeyResource)?.Trim();
        if (packaged == null)
        {
            Log.Error($"IS_AdsManager : the packaged text \"{AppKeyResource}\" is missing");
            return null;
        }
        if (IsValidAppKey(packaged)) return packaged;
        Log.Error($"IS_AdsManager : the packaged text \"{AppKeyResource}\" is not a valid application key");
        return null;
    }

    public static bool IsValidAppKey(string? key) => key != null && Regex.IsMatch(key, "^[0-9a-f]{9}$");

    /// <summary>A start-up self-check of what the network was given, for the log.</summary>
    void ValidateIntegration(bool hasKey)
    {
        var n = _network!;
        Log.Info($"IS_AdsManager : integration check : network {n.GetType().Name}, application key {(hasKey ? "set" : "missing")}, " +
                 $"rewarded video available {n.IsRewardedVideoAvailable}, interstitial ready {n.IsInterstitialReady}, " +
                 $"FS {isFSAdEnable}, RV {isRVAdEnable}, banner {isBannerAdEnable}");
    }

    /// <summary>Preloads whatever is enabled, whether or not one is already loaded.</summary>
    public void TimerLoop()
    {
        if (isFSAdEnable) RequestInterstitial();
        if (isRVAdEnable) RequestRewardAd();
    }

    // ---- interstitials ----

    public override void RequestInterstitial()
    {
        if (!isFSAdEnable || _network == null) return;
        _network.LoadInterstitial();
    }

    /// <summary>A request to show: what it does is up to <see cref="AdsManager.onReadyToDisplayInterstitial"/>.</summary>
    public override void DisplayInterstitial()
    {
        Log.Info("DisplayInterstitial");
        onReadyToDisplayInterstitial?.Invoke();
    }

    /// <summary>Records the show and asks the network to show the loaded interstitial.</summary>
    public void DisplayInterstitialActual()
    {
        if (!isFSAdEnable || _network == null)
        {
            Log.Info("DisplayInterstitialActual : interstitials are disabled in this back end");
            return;
        }
        adsRelatedValues.lastFsTime = (float)Runtime.Clock.Time;
        adsRelatedValues.lastFsDateTime = DateTime.Now;
        adsRelatedValues.isFsAdIsShown = true;
        Log.Info("OnFSShownInternal : " + adsRelatedValues);
        _network.ShowInterstitial(InterstitialPlacement);
    }

    public override bool HasInterstitialAvailable() => isFSAdEnable && _network != null && _network.IsInterstitialReady;

    // ---- rewarded videos ----

    /// <summary>Ignores the configuration switches: rewarded videos follow the network alone.</summary>
    public override bool HasRewardAdAvailable() => isRVAdEnable && _network != null && _network.IsRewardedVideoAvailable;

    /// <summary>Records the show and asks the network for a rewarded video; the reward comes later, from its event.</summary>
    public override void DisplayRewardAd()
    {
        if (!isRVAdEnable || _network == null)
        {
            Log.Info("DisplayRewardAd : rewarded videos are disabled in this back end");
            return;
        }
        adsRelatedValues.lastRvTime = (float)Runtime.Clock.Time;
        adsRelatedValues.lastRvDateTime = DateTime.Now;
        adsRelatedValues.isRvAdIsShown = true;
        Log.Info("OnRVShownInternal : " + adsRelatedValues);
        _network.ShowRewardedVideo(RewardedPlacement);
    }

    /// <summary>The network keeps a rewarded video loaded by itself (it has no load call); this only logs what it has.</summary>
    public override void RequestRewardAd()
    {
        if (!isRVAdEnable || _network == null) return;
        if (!_network.IsRewardedVideoAvailable) Log.Info("RequestRewardAd : no rewarded video loaded yet");
    }

    // ---- banner: the game only ever hides it ----

    public override void RequestBannerAd() => LoadBanner();

    public override void LoadBanner()
    {
        if (!isBannerAdEnable || _network == null) return;
        _bannerLoaded = true;
        Log.Info("LoadBanner : smart banner at the bottom");
    }

    public override void DisplayBannerAd()
    {
        if (!isBannerAdEnable || _network == null) return;
        if (!_bannerLoaded) LoadBanner();
        _network.DisplayBanner();
    }

    public override void HideBanner() => _network?.HideBanner();

    public override void DestroyBannerAd()
    {
        _network?.HideBanner();
        _bannerLoaded = false;
    }

    public override bool HasBannerAdAvailable() => isBannerAdEnable;

    // ---- network events ----

    void Subscribe(IAdsNetwork n)
    {
        n.InterstitialLoaded += OnInterstitialLoaded;
        n.InterstitialLoadFailed += OnInterstitialLoadFailed;
        n.InterstitialOpened += OnInterstitialOpened;
        n.InterstitialClosed += OnInterstitialClosed;
        n.InterstitialShowFailed += OnInterstitialShowFailed;
        n.RewardedOpened += OnRewardedOpened;
        n.RewardedClosed += OnRewardedClosed;
        n.Rewarded += OnRewarded;
        n.RewardedShowFailed += OnRewardedShowFailed;
        n.RewardedAvailabilityChanged += OnRewardedAvailabilityChanged;
    }

    void Unsubscribe(IAdsNetwork n)
    {
        n.InterstitialLoaded -= OnInterstitialLoaded;
        n.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        n.InterstitialOpened -= OnInterstitialOpened;
        n.InterstitialClosed -= OnInterstitialClosed;
        n.InterstitialShowFailed -= OnInterstitialShowFailed;
        n.RewardedOpened -= OnRewardedOpened;
        n.RewardedClosed -= OnRewardedClosed;
        n.Rewarded -= OnRewarded;
        n.RewardedShowFailed -= OnRewardedShowFailed;
        n.RewardedAvailabilityChanged -= OnRewardedAvailabilityChanged;
    }

    void OnInterstitialLoaded() => Log.Info("IS_AdsManager : interstitial loaded");

    void OnInterstitialLoadFailed(string reason) => Log.Info("IS_AdsManager : interstitial load failed : " + reason);

    void OnInterstitialOpened()
    {
        adsRelatedValues.isFsAdActiveOnDisplay = true;
        SetAudioOn(false);
    }

    void OnInterstitialClosed()
    {
        adsRelatedValues.isFsAdActiveOnDisplay = false;
        OnFSClosedInternal();
    }

    void OnInterstitialShowFailed(string reason) => Log.Info("IS_AdsManager : interstitial show failed : " + reason);

    void OnRewardedOpened()
    {
        adsRelatedValues.isRvAdActiveOnDisplay = true;
        SetAudioOn(false);
    }

    void OnRewardedClosed()
    {
        adsRelatedValues.isRvAdActiveOnDisplay = false;
        OnRVClosedInternal();
    }

    void OnRewarded(string placement) => OnRewardReceivedInternal(0);

    // Nothing is granted: onRewardDone stays set until the next request replaces it.
    void OnRewardedShowFailed(string reason) => Log.Info("IS_AdsManager : rewarded video show failed : " + reason);

    void OnRewardedAvailabilityChanged(bool available) => Log.Info("IS_AdsManager : rewarded video available : " + available);

    protected override void OnApplicationPause(bool paused)
    {
        _network?.OnApplicationPause(paused);
    }

    protected override void OnDestroy()
    {
        if (_network != null) Unsubscribe(_network);
        _network = null;
        base.OnDestroy();
    }
}
