namespace Marivane.Engine.Platform;

/// <summary>An ad-mediation network: interstitials, rewarded videos and a banner.</summary>
public interface IAdsNetwork
{
    void Init(string appKey);

    bool IsRewardedVideoAvailable { get; }
    void ShowRewardedVideo(string placement);

    bool IsInterstitialReady { get; }
    void LoadInterstitial();
    void ShowInterstitial(string placement);

    void DisplayBanner();
    void HideBanner();

    /// <summary>The application went to the background (true) or came back (false); nothing by default.</summary>
    void OnApplicationPause(bool paused) { }

    event Action? InterstitialLoaded;
    /// <summary>Raised with the network's reason.</summary>
    event Action<string>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;
    event Action<string>? InterstitialShowFailed;

    event Action? RewardedOpened;
    event Action? RewardedClosed;
    /// <summary>The player earned the reward of the placement.</summary>
    event Action<string>? Rewarded;
    event Action<string>? RewardedShowFailed;
    event Action<bool>? RewardedAvailabilityChanged;
}

/// <summary>Stage of a level-progression event.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>An analytics service: design events by name and level-progression events.</summary>
public interface IAnalyticsService
{
    void Initialize();
    void LogDesignEvent(string name, float? value = null);
    void LogProgressionEvent(ProgressionStatus status, string p1, string? p2 = null, string? p3 = null, int? score = null);
}

/// <summary>The publisher's lifecycle SDK; the game waits for <see cref="Ready"/> at start-up.</summary>
public interface ILifecycleSdk
{
    void Initialize();
    bool IsReady { get; }
    /// <summary>Raised once when the SDK becomes ready (check <see cref="IsReady"/> first: it may already be).</summary>
    event Action? Ready;
}

/// <summary>Kinds of haptic feedback.</summary>
public enum HapticType { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>The vibration motor.</summary>
public interface IHaptics
{
    /// <summary>Whether feedback is played (the player's setting).</summary>
    bool Enabled { get; set; }
    void Play(HapticType type);
}

/// <summary>Importance of a notification channel.</summary>
public enum NotificationImportance { None, Min, Low, Default, High }

/// <summary>Whether the player allows notifications.</summary>
public enum NotificationPermission { NotAsked, Granted, Denied }

/// <summary>A notification to show later.</summary>
public sealed record LocalNotification
{
    /// <summary>Identifier; one is assigned when null. Scheduling an id again replaces it.</summary>
    public int? Id { get; init; }
    public required string Title { get; init; }
    public required string Text { get; init; }
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    /// <summary>Seconds from now; used when <see cref="FireTime"/> is null.</summary>
    public double FireAfterSeconds { get; init; }
    /// <summary>Local time to fire at, if set.</summary>
    public DateTime? FireTime { get; init; }
    public required string ChannelId { get; init; }
    /// <summary>What the game is handed when the player opens it from this notification.</summary>
    public string? Data { get; init; }
}

/// <summary>Local (on-device) notifications with channels and a runtime permission.</summary>
public interface ILocalNotifications
{
    /// <summary>False where the platform has no notification service at all (nothing reaches the player).</summary>
    bool IsSupported => true;
    /// <summary>The data of the notification that opened the application, if one did.</summary>
    string? OpenedWithData => null;
    /// <summary>Where a scheduled notification stands ("Scheduled", "Delivered", "Unknown").</summary>
    string StatusOf(int id) => "Unknown";
    /// <summary>A notification that arrived while the game runs.</summary>
    event Action<LocalNotification>? Received { add { } remove { } }
    void CreateChannel(string id, string name, string description, NotificationImportance importance);
    NotificationPermission PermissionState { get; }
    /// <summary>Asks the player; <paramref name="onResult"/> gets whether it was granted.</summary>
    void RequestPermission(Action<bool> onResult);
    /// <summary>Schedules a notification and returns its id.</summary>
    int Schedule(LocalNotification notification);
    void Cancel(int id);
    void CancelAll();
    void CancelAllDisplayed();
    /// <summary>Called every frame, paused or not: a back end that shows what falls due does it here.</summary>
    void Update(bool paused) { }
}

/// <summary>Opens web addresses outside the game. Back ends open only what <see cref="BrowserUrl.IsAllowed"/> allows.</summary>
public interface IBrowser
{
    /// <summary>Opens the address; false when it was refused or could not be opened.</summary>
    bool Open(string url);
}

/// <summary>The rule every browser back end checks.</summary>
public static class BrowserUrl
{
    /// <summary>True only for an absolute http or https address with a host.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Trim() != url) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
    }
}

/// <summary>Sound effects and music. Silent, never failing, where there is no sound device.</summary>
public interface IAudio
{
    /// <summary>Whether sound can be heard at all.</summary>
    bool IsAvailable { get; }
    /// <summary>Registers a sound from mono samples in -1..1.</summary>
    void Register(string name, float[] monoSamples, int sampleRate);
    void Play(string name, float volume = 1f, float pitch = 1f);
    void PlayMusic(string name, bool loop, float volume);
    void StopMusic();
    void SetMusicVolume(float volume);
    /// <summary>Global volume of everything, 0..1.</summary>
    float ListenerVolume { get; set; }
}
