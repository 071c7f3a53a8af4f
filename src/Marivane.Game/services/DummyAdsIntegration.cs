using Marivane.Engine;
using Marivane.Engine.Ui;

namespace Marivane.Services;

/// <summary>
/// Development back end without a network: ads are always available and a rewarded video
/// grants at once. Banners are not supported.
/// </summary>
public class DummyAdsIntegration : AdsManager
{
    /// <summary>Seconds the blank overlay of <see cref="GenerateDummyAd"/> stays.</summary>
    public const float DummyAdSeconds = 2f;

    public bool isLoaded = true;

    /// <summary>Whether <see cref="GenerateDummyAd"/> grants the reward when its overlay goes.</summary>
    public bool callback = true;

    /// <summary>The blank overlay while <see cref="GenerateDummyAd"/> runs.</summary>
    public UiNode? canvasObj;

    public override bool HasInterstitialAvailable() => isLoaded;

    public override bool HasRewardAdAvailable() => isLoaded;

    public override void DisplayInterstitial() { }

    public override void DisplayRewardAd() => onRewardDone?.Invoke(0);

    /// <summary>Covers the screen with a blank overlay on top of everything for 2 s, then removes it and grants the reward.</summary>
    public void GenerateDummyAd()
    {
        RemoveOverlay();
        var overlay = new UiInputBlocker("DummyAd") { Color = Color.Black };
        Runtime.Canvas.Root.AddChild(overlay);
        overlay.SetAsLastSibling();
        canvasObj = overlay;
        Invoke(() =>
        {
            RemoveOverlay();
            if (callback) onRewardDone?.Invoke(0);
        }, DummyAdSeconds);
    }

    void RemoveOverlay()
    {
        if (canvasObj is { IsDestroyed: false }) canvasObj.Destroy();
        canvasObj = null;
    }

    public override void DisplayBannerAd() => throw new NotImplementedException("The development ad back end has no banner.");

    public override void DestroyBannerAd() => throw new NotImplementedException("The development ad back end has no banner.");

    public override bool HasBannerAdAvailable() => throw new NotImplementedException("The development ad back end has no banner.");

    public override void LoadBanner() => throw new NotImplementedException("The development ad back end has no banner.");

    public override void HideBanner() => throw new NotImplementedException("The development ad back end has no banner.");

    public override void RequestBannerAd() => throw new NotImplementedException("The development ad back end has no banner.");

    protected override void OnDestroy()
    {
        RemoveOverlay();
        base.OnDestroy();
    }
}
