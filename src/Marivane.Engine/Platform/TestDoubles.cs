namespace Marivane.Engine.Platform;

/// <summary>
/// An ad network for tests: availability is set by the test, shows are recorded, and the
/// test ends a shown ad with <see cref="CompleteRewarded"/> and <see cref="CloseAd"/>.
/// Everything happens synchronously on the caller's thread.
/// </summary>
public sealed class TestAdsNetwork : IAdsNetwork
{
    enum Showing { None, Rewarded, Interstitial }

    bool _rewardedAvailable = true;
    Showing _showing;
    string _placement = "";

    public string? AppKey { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>Placements of the rewarded videos that were opened.</summary>
    public List<string> RewardedShows { get; } = new();
    /// <summary>Placements of the interstitials that were opened.</summary>
    public List<string> InterstitialShows { get; } = new();
    /// <summary>Show requests that failed, as "rewarded:placement" or "interstitial:placement".</summary>
    public List<string> FailedShows { get; } = new();
    public int InterstitialLoadRequests { get; private set; }
    public bool BannerVisible { get; private set; }

    /// <summary>Whether <see cref="LoadInterstitial"/> succeeds.</summary>
    public bool InterstitialFill { get; set; } = true;

    /// <summary>When set, a rewarded video opens, rewards and closes within <see cref="ShowRewardedVideo"/>.</summary>
    public bool AutoComplete { get; set; }

    /// <summary>Whether an ad is on screen.</summary>
    public bool IsShowing => _showing != Showing.None;

    public bool IsRewardedVideoAvailable => _rewardedAvailable;
    public bool IsInterstitialReady { get; private set; }

    /// <summary>Changes the availability; raises <see cref="RewardedAvailabilityChanged"/> when it changes.</summary>
    public void SetRewardedAvailable(bool available)
    {
        if (_rewardedAvailable == available) return;
        _rewardedAvailable = available;
        RewardedAvailabilityChanged?.Invoke(available);
    }

    public void Init(string appKey)
    {
        AppKey = appKey;
        IsInitialized = true;
    }

    public void ShowRewardedVideo(string placement)
    {
        if (!_rewardedAvailable || IsShowing)
        {
            FailedShows.Add("rewarded:" + placement);
            RewardedShowFailed?.Invoke(IsShowing ? "another ad is showing" : "no rewarded video available");
            return;
        }
        RewardedShows.Add(placement);
        _showing = Showing.Rewarded;
        _placement = placement;
        RewardedOpened?.Invoke();
        if (AutoComplete)
        {
            CompleteRewarded();
            CloseAd();
        }
    }

    public void LoadInterstitial()
    {
        InterstitialLoadRequests++;
        if (InterstitialFill)
        {
            IsInterstitialReady = true;
            InterstitialLoaded?.Invoke();
        }
        else InterstitialLoadFailed?.Invoke("no fill");
    }

    public void ShowInterstitial(string placement)
    {
        if (!IsInterstitialReady || IsShowing)
        {
            FailedShows.Add("interstitial:" + placement);
            InterstitialShowFailed?.Invoke(IsShowing ? "another ad is showing" : "no interstitial loaded");
            return;
        }
        IsInterstitialReady = false;
        InterstitialShows.Add(placement);
        _showing = Showing.Interstitial;
        _placement = placement;
        InterstitialOpened?.Invoke();
    }

    /// <summary>The shown rewarded video grants its reward. Returns false when none is showing.</summary>
    public bool CompleteRewarded()
    {
        if (_showing != Showing.Rewarded) return false;
        Rewarded?.Invoke(_placement);
        return true;
    }

    /// <summary>The player closes the ad on screen. Returns false when none is showing.</summary>
    public bool CloseAd()
    {
        var was = _showing;
        _showing = Showing.None;
        switch (was)
        {
            case Showing.Rewarded: RewardedClosed?.Invoke(); return true;
            case Showing.Interstitial: InterstitialClosed?.Invoke(); return true;
            default: return false;
        }
    }

    public void DisplayBanner() => BannerVisible = true;
    public void HideBanner() => BannerVisible = false;

    public event Action? InterstitialLoaded;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action<string>? InterstitialShowFailed;
    public event Action? RewardedOpened;
    public event Action? RewardedClosed;
    public event Action<string>? Rewarded;
    public event Action<string>? RewardedShowFailed;
    public event Action<bool>? RewardedAvailabilityChanged;
}

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(string Kind, string Name, float? Value, ProgressionStatus? Status, int? Score);

/// <summary>Records analytics events in order.</summary>
public sealed class TestAnalytics : IAnalyticsService
{
    public bool IsInitialized { get; private set; }
    public List<AnalyticsEvent> Events { get; } = new();

    /// <summary>Event names in order: a design event's name, or "Status:p1[:p2[:p3]]" for progression.</summary>
    public List<string> Names { get; } = new();

    public void Initialize() => IsInitialized = true;

    public void LogDesignEvent(string name, float? value = null)
    {
        Events.Add(new AnalyticsEvent("design", name, value, null, null));
        Names.Add(name);
    }

    public void LogProgressionEvent(ProgressionStatus status, string p1, string? p2 = null, string? p3 = null, int? score = null)
    {
        var name = ProgressionName(p1, p2, p3);
        Events.Add(new AnalyticsEvent("progression", name, null, status, score));
        Names.Add(status + ":" + name);
    }

    /// <summary>"p1", "p1:p2" or "p1:p2:p3".</summary>
    public static string ProgressionName(string p1, string? p2, string? p3) =>
        p2 == null ? p1 : p3 == null ? p1 + ":" + p2 : p1 + ":" + p2 + ":" + p3;
}

/// <summary>A lifecycle SDK that is ready as soon as it is initialised, unless held.</summary>
public sealed class TestLifecycleSdk : ILifecycleSdk
{
    /// <summary>Keeps the SDK unready after <see cref="Initialize"/> until <see cref="BecomeReady"/>.</summary>
    public bool HoldUnready { get; set; }
    public bool IsInitialized { get; private set; }
    public bool IsReady { get; private set; }
    public event Action? Ready;

    public void Initialize()
    {
        IsInitialized = true;
        if (!HoldUnready) BecomeReady();
    }

    /// <summary>Turns ready (once) and raises <see cref="Ready"/>.</summary>
    public void BecomeReady()
    {
        if (IsReady) return;
        IsReady = true;
        Ready?.Invoke();
    }
}

/// <summary>Records haptic feedback played while enabled.</summary>
public sealed class TestHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public List<HapticType> Played { get; } = new();

    public void Play(HapticType type)
    {
        if (Enabled) Played.Add(type);
    }
}

/// <summary>Keeps channels and scheduled notifications in lists; the permission answer is set by the test.</summary>
public sealed class TestLocalNotifications : ILocalNotifications
{
    int _nextId = 1;

    public Dictionary<string, (string Name, string Description, NotificationImportance Importance)> Channels { get; } = new();
    public List<LocalNotification> Scheduled { get; } = new();
    public int DisplayedCancels { get; private set; }

    /// <summary>What the player answers to the permission request.</summary>
    public bool GrantOnRequest { get; set; } = true;

    /// <summary>False stands for a platform without a notification service.</summary>
    public bool IsSupported { get; set; } = true;

    /// <summary>The data of the notification the application was opened from, if any.</summary>
    public string? OpenedWithData { get; set; }
    public NotificationPermission PermissionState { get; set; } = NotificationPermission.NotAsked;

    public void CreateChannel(string id, string name, string description, NotificationImportance importance) =>
        Channels[id] = (name, description, importance);

    public void RequestPermission(Action<bool> onResult)
    {
        if (PermissionState == NotificationPermission.NotAsked)
            PermissionState = GrantOnRequest ? NotificationPermission.Granted : NotificationPermission.Denied;
        onResult(PermissionState == NotificationPermission.Granted);
    }

    public int Schedule(LocalNotification notification)
    {
        int id = notification.Id ?? _nextId;
        _nextId = Math.Max(_nextId, id + 1);
        Scheduled.RemoveAll(n => n.Id == id);
        Scheduled.Add(notification with { Id = id });
        return id;
    }

    public void Cancel(int id) => Scheduled.RemoveAll(n => n.Id == id);
    public void CancelAll() => Scheduled.Clear();
    public void CancelAllDisplayed() => DisplayedCancels++;
}

/// <summary>Records the addresses it was asked to open; refuses what <see cref="BrowserUrl.IsAllowed"/> refuses.</summary>
public sealed class TestBrowser : IBrowser
{
    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    public bool Open(string url)
    {
        if (!BrowserUrl.IsAllowed(url))
        {
            Refused.Add(url ?? "");
            return false;
        }
        Opened.Add(url);
        return true;
    }
}

/// <summary>Silent audio that records what was played.</summary>
public sealed class TestAudio : IAudio
{
    public bool IsAvailable { get; set; } = true;
    public Dictionary<string, (int Samples, int SampleRate)> Registered { get; } = new();
    public List<(string Name, float Volume, float Pitch)> Plays { get; } = new();
    public string? Music { get; private set; }
    public bool MusicLoops { get; private set; }
    public float MusicVolume { get; private set; } = 1f;
    public float ListenerVolume { get; set; } = 1f;

    public void Register(string name, float[] monoSamples, int sampleRate) => Registered[name] = (monoSamples.Length, sampleRate);
    public void Play(string name, float volume = 1f, float pitch = 1f) => Plays.Add((name, volume, pitch));

    public void PlayMusic(string name, bool loop, float volume)
    {
        Music = name;
        MusicLoops = loop;
        MusicVolume = volume;
    }

    public void StopMusic() => Music = null;
    public void SetMusicVolume(float volume) => MusicVolume = volume;
}
