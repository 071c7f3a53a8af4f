using Marivane.Engine.Platform;

namespace Marivane.Desktop.Services;

/// <summary>Puts together the desktop back ends of the outside services.</summary>
public static class DesktopServices
{
    /// <summary>
    /// The services for a run with its data in <paramref name="dataDirectory"/>. Audio comes from
    /// the window (null: silent). Ads use the local stand-in double until the desktop overlay exists.
    /// </summary>
    public static PlatformServices Create(string dataDirectory, IAudio? audio = null, bool noAds = false)
    {
        // Until the desktop ad overlay exists a shown video rewards at once; --no-ads leaves none available.
        var ads = new TestAdsNetwork { AutoComplete = true };
        ads.SetRewardedAvailable(!noAds);
        return new PlatformServices
        {
            Analytics = new DesktopAnalytics(Path.Combine(dataDirectory, DesktopAnalytics.FileName)),
            Lifecycle = new DesktopLifecycleSdk(),
            Haptics = new DesktopHaptics(),
            Browser = new DesktopBrowser(),
            Audio = audio ?? new TestAudio(),
            Ads = ads,
        };
    }

    /// <summary>Analytics event names in order since start, from whichever back end records them.</summary>
    public static IReadOnlyList<string> AnalyticsNames(PlatformServices services) => services.Analytics switch
    {
        DesktopAnalytics d => d.EventNames,
        TestAnalytics t => t.Names,
        _ => [],
    };
}
