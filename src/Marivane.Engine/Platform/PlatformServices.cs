namespace Marivane.Engine.Platform;

/// <summary>
/// The outside services the game talks to. Every back end raises its events on the game
/// thread. Unset services are the silent test doubles.
/// </summary>
public sealed class PlatformServices
{
    public IAdsNetwork Ads { get; init; } = new TestAdsNetwork();
    public IAnalyticsService Analytics { get; init; } = new TestAnalytics();
    public ILifecycleSdk Lifecycle { get; init; } = new TestLifecycleSdk();
    public IHaptics Haptics { get; init; } = new TestHaptics();
    public ILocalNotifications Notifications { get; init; } = new TestLocalNotifications();
    public IBrowser Browser { get; init; } = new TestBrowser();
    public IAudio Audio { get; init; } = new TestAudio();

    /// <summary>A set made only of test doubles (headless runs and tests).</summary>
    public static PlatformServices CreateTestDoubles() => new();
}
