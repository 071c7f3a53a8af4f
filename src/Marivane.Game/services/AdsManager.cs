using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Storage;
using Marivane.Voyage;

namespace Marivane.Services;

/// <summary>
/// The single entry for every advertisement: pacing configuration and checks, the bookkeeping
/// of the run, the callbacks callers set before showing an ad, and muting while one is on
/// screen. One instance lives for the whole run; a second copy destroys itself.
/// </summary>
public abstract partial class AdsManager : Component
{
    /// <summary>What was shown during this run of the app (not saved).</summary>
    public sealed class AdsRelatedValues
    {
        public float lastRvTime;
        public float lastFsTime;
        public DateTime lastRvDateTime;
        public DateTime lastFsDateTime;
        public int totalRvDuringSession;
        public int totalFsDuringSession;
        public bool isFsAdIsShown;
        public bool isRvAdIsShown;
        public bool isFsAdActiveOnDisplay;
        public bool isRvAdActiveOnDisplay;

        public override string ToString() => JsonRecords.Serialize(this);
    }

    static readonly ScopedStatic<AdsManager?> s_instance = new(default(AdsManager?));
    protected static AdsManager? _instance { get => s_instance.Value; set => s_instance.Value = value; }

    public AdsRelatedValues adsRelatedValues = new();
    public AdsConfig adsConfigValues;
    public bool initDone;

    /// <summary>What a request to display an interstitial really does (the main game points it at the back end's show).</summary>
    public Action? onReadyToDisplayInterstitial;

    /// <summary>The single reward slot: run with the reward once a rewarded video has rewarded the player.</summary>
    public Action<int>? onRewardDone;

    public Action? onInterstitialAdClosed;
    public Action? onRewardVideoClosed;

    /// <summary>Whether this copy found another instance alive and is being destroyed.</summary>
    protected bool IsDuplicate { get; private set; }

    public static AdsManager? GetInstance() => _instance;

    /// <summary>The instance as the back-end class <typeparamref name="T"/>, or null when it is another one (or none).</summary>
    public static T? GetInstance<T>() where T : AdsManager => _instance as T;

    /// <summary>Forgets the instance (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    protected override void Awake()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            IsDuplicate = true;
            Log.Info("Duplicate instance removed for : " + GetType().Name);
            Enabled = false; // the copy must not start
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        Log.Info("AdsManager : " + GetType().Name);
        GameObject.MarkDontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- checks, in slot order ----

    public virtual bool IsBannerActive() => adsConfigValues.isBannerAdActive;

    public virtual bool IsAdActive() => adsConfigValues.isAdActive;

    /// <summary>Interstitials allowed by the configuration and by the screen on display (the store sets NoAd).</summary>
    public virtual bool IsInterstitialActive() =>
        adsConfigValues.isInterstitialAdActive && GameRuntimeState.canDisplayAdState == CanDisplayAdState.DisplayAllTypesOfAd;

    // The gaps are carried in the configuration but not enforced.
    public virtual bool IsBannerTimeGapValid() => true;

    public virtual bool IsInterstitialTimeGapValid() => true;

    /// <summary>Whether an interstitial may be requested now; it does not ask whether one is loaded.</summary>
    public virtual bool CanDisplayInterstitialAd() => IsAdActive() && IsInterstitialActive();

    public virtual bool CanDisplayIBannerAd() => IsAdActive() && IsBannerActive() && IsBannerTimeGapValid();

    public virtual bool IsInitialized() => initDone;

    /// <summary>Everything off until a configuration is applied.</summary>
    public virtual void Init()
    {
        adsConfigValues = new AdsConfig();
        initDone = true;
    }

    public virtual void RequestInterstitial() { }

    public abstract void DisplayInterstitial();

    public abstract bool HasInterstitialAvailable();

    public abstract bool HasRewardAdAvailable();

    public abstract void DisplayRewardAd();

    public virtual void RequestRewardAd() { }

    public virtual void RequestBannerAd() { }

    public abstract void DisplayBannerAd();

    public abstract void DestroyBannerAd();

    public abstract bool HasBannerAdAvailable();

    public abstract void LoadBanner();

    public abstract void HideBanner();

    // ---- hooks of the back ends ----

    protected virtual void OnRVClosedInternal() => SetAudioOn(true);

    protected virtual void OnFSClosedInternal()
    {
        SetAudioOn(true);
        onInterstitialAdClosed?.Invoke();
        adsRelatedValues.totalFsDuringSession++;
        SDK.Analytics.LogEvent("FS:inter_impression");
    }

    /// <summary>A rewarded video rewarded the player: the impression, the closed callback, the count, then the reward slot.</summary>
    protected virtual void OnRewardReceivedInternal(int x)
    {
        SDK.Analytics.LogEvent("RV:reward_impression");
        onRewardVideoClosed?.Invoke();
        adsRelatedValues.totalRvDuringSession++;
        onRewardDone?.Invoke(x);
    }

    /// <summary>Global listener volume 1 (on) or 0 (off): the game is silent while an ad plays.</summary>
    protected virtual void SetAudioOn(bool on)
    {
        Runtime.Services.Audio.ListenerVolume = on ? 1f : 0f;
        Log.Info("AdsManager : AudioListener.enable : " + on);
    }

    // ---- configuration and bookkeeping ----

    /// <summary>Replaces the whole configuration record.</summary>
    public void UpdateAdsConfig(AdsConfig config)
    {
        adsConfigValues = config;
        Log.Info("UpdateAdsConfig : " + JsonRecords.Serialize(config));
    }

    /// <summary>The three values behind <see cref="CanDisplayInterstitialAd"/>, one a line.</summary>
    public string CanDisplayInterstitialAdLog() =>
        "CanDisplayInterstitialAd :" + CanDisplayInterstitialAd() + "\n" +
        "IsAdActive :" + IsAdActive() + "\n" +
        "IsInterstitialActive :" + IsInterstitialActive();

    public void ResetAdsFlag()
    {
        adsRelatedValues.isFsAdIsShown = false;
        adsRelatedValues.isRvAdIsShown = false;
        Log.Info("ResetAdsFlag");
    }
}
