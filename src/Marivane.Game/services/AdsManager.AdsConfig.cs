namespace Marivane.Services;

public abstract partial class AdsManager
{
    /// <summary>
    /// Ad pacing settings; also the JSON form of the "ad_setting" text. A value record: a member
    /// missing from the text is false or 0, not the default below.
    /// </summary>
    public struct AdsConfig
    {
        public bool isAdActive;
        public bool isBannerAdActive;
        public bool isInterstitialAdActive;
        public float minTimeGapForBannerAfterGameBoot;
        public float adsActiveTimeAfterGameBoot;
        public float timeGapBetweenTwoInterstitial;
        public float timeGapBetweenInterstitialAndRV;

        public static AdsConfig GetDefault() => new()
        {
            isAdActive = true,
            isBannerAdActive = true,
            isInterstitialAdActive = true,
            minTimeGapForBannerAfterGameBoot = 60,
            adsActiveTimeAfterGameBoot = 30,
            timeGapBetweenTwoInterstitial = 60,
            timeGapBetweenInterstitialAndRV = 60,
        };
    }
}
