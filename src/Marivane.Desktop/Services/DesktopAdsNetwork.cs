/*
 * Plays simulated ads on the game's own canvas. A show call first asks for a reason to refuse; if
 * there is none, Open resets the countdown, builds the overlay and makes sure a driver component
 * exists. The driver then calls Tick each frame, which moves the elapsed time on and lets Refresh
 * bring the label, bar and close button in line with it. A click on that button reaches Close,
 * which clears the state before it raises the events. Attach and Init must both have run before a
 * rewarded video can show, while an interstitial needs Attach, Init and a load.
 */
using System.Globalization;
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Desktop.Services;

/// <summary>
/// The desktop stand-in for an ad network: a shown ad is a full-screen "Advertisement" overlay
/// on top of the canvas that swallows input, counts down 3 seconds on the unscaled clock and
/// then offers its close button. Closing raises, on the game thread, rewarded (for a rewarded
/// video) and then closed. With <c>--no-ads</c> no rewarded video is ever available.
/// </summary>
public sealed class DesktopAdsNetwork(bool noAds = false) : IAdsNetwork
{
    public const string OverlayName = "Advertisement";
    public const string CloseButtonName = "closeBtn";
    public const string CountdownName = "countdown";

    /// <summary>Seconds an ad plays before it can be closed.</summary>
    public const float CountdownSeconds = 3f;

    /// <summary>
    /// None comes first and so is the default value: a new network starts with no ad showing.
    /// </summary>
    enum Showing { None, Rewarded, Interstitial }

    Runtime? _runtime;
    Showing _showing;
    string _placement = "";
    /// <summary>
    /// Stays between 0 and CountdownSeconds: Open sets it to 0 and Tick caps it. It survives a
    /// rebuild of the overlay, so the countdown resumes where it was.
    /// </summary>
    float _elapsed;
    bool _paused;
    bool _interstitialLoaded;
    DesktopAdsDriver? _driver;

    /// <summary>
    /// These four are set together by BuildOverlay and nulled together by RemoveOverlay. The
    /// overlay node can be destroyed from outside, so test IsDestroyed as well as null.
    /// </summary>
    UiInputBlocker? _overlay;
    UiLabel? _countdown;
    UiFillBar? _progress;
    UiButton? _closeButton;

    /// <summary>Whether <c>--no-ads</c> was given: no rewarded video is ever available.</summary>
    public bool NoAds { get; } = noAds;

    public string? AppKey { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool BannerVisible { get; private set; }

    /// <summary>Whether an ad is on screen.</summary>
    public bool IsShowing => _showing != Showing.None;

    /// <summary>The overlay of the ad on screen, or null.</summary>
    public UiNode? Overlay => IsShowing ? _overlay : null;

    /// <summary>Gives the network the runtime whose canvas it draws on and whose clock it counts with.</summary>
    public void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (_runtime == runtime) return;
        // The overlay hangs on the old runtime's canvas and its driver runs on the old clock, so a
        // move is only accepted between ads.
        if (IsShowing) throw new InvalidOperationException("Cannot move to another runtime while an ad is showing.");
        _runtime = runtime;
        // The old driver stays in its scene but does nothing without a network. Left connected, it
        // could advance the same countdown as the new driver, which the next Open creates.
        if (_driver != null) _driver.Network = null;
        _driver = null;
    }

    public void Init(string appKey)
    {
        // Taken before the state changes, so that the event is raised only on a real change: the
        // first Init raises it with true, a repeated one or one with NoAds raises nothing.
        bool was = IsRewardedVideoAvailable;
        AppKey = appKey;
        IsInitialized = true;
        Log.Info($"desktop ads: initialised ({(string.IsNullOrEmpty(appKey) ? "no application key" : "application key set")}" +
                 $"{(NoAds ? ", --no-ads: no rewarded videos" : "")})");
        if (IsRewardedVideoAvailable != was) RewardedAvailabilityChanged?.Invoke(IsRewardedVideoAvailable);
    }

    /// <summary>
    /// NoAds blocks rewarded videos only; interstitials still load and show.
    /// </summary>
    public bool IsRewardedVideoAvailable => IsInitialized && !NoAds;

    public void ShowRewardedVideo(string placement)
    {
        var refusal = !IsRewardedVideoAvailable ? "no rewarded video available" : WhyCannotShow();
        if (refusal != null)
        {
            Log.Info($"desktop ads: rewarded video '{placement}' not shown: {refusal}");
            RewardedShowFailed?.Invoke(refusal);
            return;
        }
        Open(Showing.Rewarded, placement);
        RewardedOpened?.Invoke();
    }

    public bool IsInterstitialReady => _interstitialLoaded;

    public void LoadInterstitial()
    {
        // Loading finishes within this call, so the loaded or failed event reaches its handlers
        // before the method returns.
        if (!IsInitialized)
        {
            InterstitialLoadFailed?.Invoke("not initialised");
            return;
        }
        // Set before the event, so a handler may show the interstitial straight away.
        _interstitialLoaded = true;
        InterstitialLoaded?.Invoke();
    }

    public void ShowInterstitial(string placement)
    {
        // A refusal leaves the loaded flag alone: an interstitial refused because another ad is
        // showing can still be shown later without a new load.
        var refusal = !_interstitialLoaded ? "no interstitial loaded" : WhyCannotShow();
        if (refusal != null)
        {
            Log.Info($"desktop ads: interstitial '{placement}' not shown: {refusal}");
            InterstitialShowFailed?.Invoke(refusal);
            return;
        }
        // One load is good for one show.
        _interstitialLoaded = false;
        Open(Showing.Interstitial, placement);
        InterstitialOpened?.Invoke();
    }

    /// <summary>
    /// Null means an ad may open. Open relies on this check for a runtime that is not null.
    /// </summary>
    string? WhyCannotShow() =>
        _runtime == null ? "the network is not attached to a runtime"
        : IsShowing ? "another ad is showing"
        : null;

    // No banner is drawn on the desktop; the game only ever hides it.
    public void DisplayBanner() => BannerVisible = true;
    public void HideBanner() => BannerVisible = false;

    /// <summary>While the application is in the background the ad holds its countdown.</summary>
    public void OnApplicationPause(bool paused) => _paused = paused;

    // ---- the overlay ----

    void Open(Showing kind, string placement)
    {
        var runtime = _runtime!;
        // Must be set before BuildOverlay and Refresh, which both read it to choose colours and
        // texts.
        _showing = kind;
        _placement = placement;
        _elapsed = 0;
        BuildOverlay(runtime);
        Refresh();
        // One driver serves ad after ad; a new one is made only for the first ad, after a change
        // of runtime or when the old one was destroyed.
        if (_driver == null || _driver.IsDestroyed)
        {
            var host = runtime.CreateObject("DesktopAds");
            GameObject.MarkDontDestroyOnLoad(host);
            _driver = host.AddComponent<DesktopAdsDriver>();
            _driver.Network = this;
        }
        Log.Info($"desktop ads: showing {(kind == Showing.Rewarded ? "rewarded video" : "interstitial")} '{placement}'");
    }

    /// <summary>Advances the ad on screen by <paramref name="unscaledDelta"/> real seconds (the driver calls it every frame).</summary>
    internal void Tick(float unscaledDelta)
    {
        if (!IsShowing || _runtime == null) return;
        // A scene change may have cleared the canvas: the ad is still playing.
        if (_overlay == null || _overlay.IsDestroyed) BuildOverlay(_runtime);
        var root = _runtime.Canvas.Root;
        // Nodes added to the root during the ad would otherwise lie above it, so the overlay is
        // moved back to the end.
        if (root.ChildCount > 0 && root.GetChild(root.ChildCount - 1) != _overlay) _overlay!.SetAsLastSibling();
        // Either pause holds the countdown, and a NaN, infinite, zero or negative step is ignored.
        // The cap makes the end exact: 2.99 + 0.02 gives 3, not 3.01, so the bar never fills
        // beyond 1.
        if (!_paused && !_runtime.IsPaused && float.IsFinite(unscaledDelta) && unscaledDelta > 0)
            _elapsed = MathF.Min(CountdownSeconds, _elapsed + unscaledDelta);
        Refresh();
    }

    /// <summary>
    /// Needs a built overlay. Open calls it too, so the first frame is right before any tick.
    /// </summary>
    void Refresh()
    {
        bool done = _elapsed >= CountdownSeconds;
        // Rounding up means 0 is never displayed while counting: 0.4 seconds in, 2.6 becomes 3; at
        // 2.5 seconds, 0.5 becomes 1.
        int left = (int)MathF.Ceiling(CountdownSeconds - _elapsed);
        bool rewarded = _showing == Showing.Rewarded;
        _countdown!.Text = done
            ? (rewarded ? "Reward earned" : "")
            : (rewarded ? "Reward in " : "Close in ") + left.ToString(CultureInfo.InvariantCulture);
        // A finished interstitial has no text left, so its label is hidden; a rewarded video keeps
        // its message.
        _countdown.Active = !done || rewarded;
        _progress!.FillAmount = _elapsed / CountdownSeconds;
        _closeButton!.Active = done;
    }

    /// <summary>The close button: ends the ad once.</summary>
    void Close()
    {
        // A second click finds no ad showing and returns, so the reward cannot be raised twice for
        // one ad.
        if (!IsShowing || _elapsed < CountdownSeconds) return;
        // Copied because the reset below clears the kind, and a handler that opens the next ad
        // overwrites the placement.
        var kind = _showing;
        var placement = _placement;
        // Cleared before the events, or a handler asking for another ad would be refused because
        // this one still counted as showing.
        _showing = Showing.None;
        RemoveOverlay();
        Log.Info($"desktop ads: closed '{placement}'");
        if (kind == Showing.Rewarded)
        {
            Rewarded?.Invoke(placement);
            RewardedClosed?.Invoke();
        }
        else InterstitialClosed?.Invoke();
    }

    void RemoveOverlay()
    {
        if (_overlay is { IsDestroyed: false }) _overlay.Destroy();
        _overlay = null;
        _countdown = null;
        _progress = null;
        _closeButton = null;
    }

    void BuildOverlay(Runtime runtime)
    {
        // Drops any earlier overlay, so a rebuild never leaves two on the canvas.
        RemoveOverlay();
        bool rewarded = _showing == Showing.Rewarded;
        var accent = rewarded ? Palette.RewardedVideo : Palette.Navy;

        var overlay = new UiInputBlocker(OverlayName) { Color = new Color(0.05f, 0.07f, 0.10f, 0.96f) };
        runtime.Canvas.Root.AddChild(overlay);
        overlay.SetAsLastSibling();

        var title = overlay.AddChild(new UiLabel("title")
        {
            Text = "Advertisement",
            FontSize = 112,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        });
        Place(title, new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(1000, 170));

        var card = overlay.AddChild(new UiImage("card") { Color = accent, CornerRadius = 56, Shadow = true, ShadowOffset = new Vector2(0, -16) });
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(880, 1040));

        var disc = card.AddChild(new UiImage("playIcon")
        {
            Color = Palette.TextLight,
            CornerRadius = 190,
            Icon = "play",
            IconColor = accent,
            IconScale = 0.5f,
            Shadow = true,
        });
        Place(disc, new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(380, 380));

        var tagline = card.AddChild(new UiLabel("tagline") { Text = "Your ad here", FontSize = 84, Bold = true, Color = Palette.TextLight, AutoShrink = true });
        Place(tagline, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(800, 110));

        var kind = card.AddChild(new UiLabel("kind")
        {
            Text = rewarded ? "Watch to the end for your reward" : "The game goes on in a moment",
            FontSize = 44,
            Color = new Color(1f, 1f, 1f, 0.85f),
            AutoShrink = true,
        });
        Place(kind, new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(800, 70));

        var progress = card.AddChild(new UiFillBar("progress")
        {
            Color = new Color(1f, 1f, 1f, 0.25f),
            FillColor = Palette.Gold,
            CornerRadius = 12,
        });
        Place(progress, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(720, 24));

        var countdown = overlay.AddChild(new UiLabel(CountdownName) { FontSize = 68, Bold = true, Color = Palette.TextLight });
        Place(countdown, new Vector2(0.5f, 0f), new Vector2(0, 430), new Vector2(900, 100));

        var close = overlay.AddChild(new UiButton(CloseButtonName)
        {
            Color = Palette.Popup,
            CornerRadius = 80,
            Icon = "close",
            IconColor = Palette.TextDark,
            IconScale = 0.45f,
            Shadow = true,
        });
        // The pivot is the button's own top right corner, so that corner sits 60 in from the right
        // edge and 80 down from the top.
        close.AnchorMin = close.AnchorMax = new Vector2(1f, 1f);
        close.Pivot = new Vector2(1f, 1f);
        close.AnchoredPosition = new Vector2(-60, -80);
        close.SizeDelta = new Vector2(160, 160);
        // Hidden until Refresh decides. When a finished ad is rebuilt, the Refresh at the end of
        // the same Tick shows it again.
        close.Active = false;
        close.OnClick.AddListener(Close);

        _overlay = overlay;
        _countdown = countdown;
        _progress = progress;
        _closeButton = close;
    }

    /// <summary>
    /// Offsets count from the anchor with y pointing up: an anchor at the top takes a negative y,
    /// one at the bottom a positive y.
    /// </summary>
    static void Place(UiNode node, Vector2 anchor, Vector2 position, Vector2 size)
    {
        node.AnchorMin = node.AnchorMax = anchor;
        node.AnchoredPosition = position;
        node.SizeDelta = size;
    }

    public event Action? InterstitialLoaded;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action<string>? InterstitialShowFailed;
    public event Action? RewardedOpened;
    public event Action? RewardedClosed;
    /// <summary>
    /// Carries the placement given to the show call, whereas the strings of the failure events
    /// carry the reason.
    /// </summary>
    public event Action<string>? Rewarded;
    public event Action<string>? RewardedShowFailed;
    public event Action<bool>? RewardedAvailabilityChanged;
}

/// <summary>Drives the desktop ad overlay every frame on the unscaled clock; lives in the persistent scene.</summary>
internal sealed class DesktopAdsDriver : Component
{
    /// <summary>
    /// Null leaves the component idle, which is how Attach retires it.
    /// </summary>
    internal DesktopAdsNetwork? Network { get; set; }

    protected internal override void Update() => Network?.Tick(Runtime.Clock.UnscaledDeltaTime);
}
