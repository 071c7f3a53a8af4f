using Marivane.Engine;
using Marivane.Engine.Platform;

namespace Marivane.Desktop.Services;

/// <summary>Puts together the desktop back ends of the outside services.</summary>
public static class DesktopServices
{
    /// <summary>
    /// The services for a run with its data in <paramref name="dataDirectory"/>. Audio comes from
    /// the window (null: silent). Ads are the desktop overlay: attach it to the runtime once that
    /// exists (<see cref="AttachAds"/>). Reminders go to the session's notification service
    /// unless <paramref name="notifications"/> is given.
    /// </summary>
    public static PlatformServices Create(string dataDirectory, IAudio? audio = null, bool noAds = false, ILocalNotifications? notifications = null)
    {
        // --no-ads leaves no rewarded video available, so the "not available" path can be seen.
        var ads = new DesktopAdsNetwork(noAds);
        return new PlatformServices
        {
            Analytics = new DesktopAnalytics(Path.Combine(dataDirectory, DesktopAnalytics.FileName)),
            Lifecycle = new DesktopLifecycleSdk(),
            Haptics = new DesktopHaptics(),
            Browser = new DesktopBrowser(),
            Audio = audio ?? new TestAudio(),
            Ads = ads,
            Notifications = notifications ?? DesktopNotifications.Connect(),
        };
    }

    /// <summary>Gives the desktop ad overlay the runtime it draws on (nothing for other back ends).</summary>
    public static void AttachAds(Runtime runtime)
    {
        if (runtime.Services.Ads is DesktopAdsNetwork ads) ads.Attach(runtime);
    }

    /// <summary>Analytics event names in order since start, from whichever back end records them.</summary>
    public static IReadOnlyList<string> AnalyticsNames(PlatformServices services) => services.Analytics switch
    {
        DesktopAnalytics d => d.EventNames,
        TestAnalytics t => t.Names,
        _ => [],
    };
}
