using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>
/// One timed boost on a screen edge: it slides in to offer the boost for a rewarded video,
/// hides again when ignored, and while the boost runs shows the seconds left. The two boosts
/// differ only in the multiplier they raise, their edge, icon, saved key and start event.
/// </summary>
public abstract class BoostView : Component
{
    public const string DumpKey = "boosts";
    public const string TimerSuffix = " sec";

    /// <summary>Top edge of the widget below the canvas's top, and its size.</summary>
    public const float Top = -640f;
    public static readonly Vector2 Size = new(250f, 260f);

    public UiButton? adBtn;
    public UiLabel? timerText;
    public UiLabel? earningMulText;
    public UiNode? adBtnPanel;
    public UiNode? runningPanel;

    /// <summary>The remaining boost time in seconds (the name is historical).</summary>
    public float currentTimeNormalized;
    public SpeedState speedState = SpeedState.InCoolDownMode;

    /// <summary>Where the widget slides to (its x).</summary>
    public float positionX;
    public Vector2 PosForHide, PosForDisplay;
    public UiNode? myRT;

    /// <summary>Seconds left of the current wait: hidden before an offer, or visible while offering.</summary>
    public float coolDownTime;

    /// <summary>The running face's bar of the time left.</summary>
    public UiFillBar? timerFill;

    UiLabel? _runningMulText;
    bool _enabled = true;
    int _shownSeconds = int.MinValue;
    float _sincePulse;

    /// <summary>Seconds between the offer's nudges while it waits to be taken.</summary>
    const float PulseEvery = 2f;

    // ---- what each boost says for itself ----

    /// <summary>The widget's node name.</summary>
    public abstract string WidgetName { get; }

    /// <summary>The preference key holding the remaining time between runs.</summary>
    public abstract string SaveKey { get; }

    /// <summary>The analytics event of a boost that starts.</summary>
    public abstract string StartEvent { get; }

    /// <summary>The x where the widget is out of sight.</summary>
    public abstract float HiddenX { get; }

    /// <summary>The global multiplier this boost raises.</summary>
    public abstract float Multiplier { get; set; }

    protected abstract string IconName { get; }
    protected abstract Color IconColor { get; }
    protected abstract Color RunningColor { get; }
    protected abstract bool ConfigEnable { get; }
    protected abstract int ConfigTimerInSec { get; }
    protected abstract float ConfigMultiplier { get; }
    protected abstract float ConfigFrequencyTime { get; }
    protected abstract float ConfigStartUpTime { get; }
    protected abstract float ConfigVisibleTime { get; }

    /// <summary>Takes the configuration record; done once, when the widget is built.</summary>
    protected abstract void ReadConfig();

    /// <summary>Whether the widget is in use (the configuration's <c>enable</c>).</summary>
    public bool IsEnabledByConfig => _enabled;

    /// <summary>Builds the widget under <paramref name="parent"/> and returns its root.</summary>
    public UiNode Build(UiNode parent)
    {
        ReadConfig();
        _enabled = ConfigEnable;
        Multiplier = 1f;

        bool right = HiddenX > 0;
        var anchor = right ? UiKit.TopRight : UiKit.TopLeft;
        PosForHide = new Vector2(HiddenX, Top);
        PosForDisplay = new Vector2(0f, Top);
        var root = parent.CreateChild(WidgetName).Place(anchor, PosForHide, Size);
        myRT = root;
        positionX = HiddenX;

        BuildOfferFace(root, right);
        BuildRunningFace(root, right);
        SetOfferFace();
        root.SetActive(false);
        return root;
    }

    // The faces stand off the screen edge a little, so the rounded corners read on both sides.
    static Vector2 FaceOffset(bool right) => new(right ? -18f : 18f, 0f);

    void BuildOfferFace(UiNode root, bool right)
    {
        var panel = root.CreateChild("adBtnPanel");
        panel.StretchToParent();
        adBtnPanel = panel;

        var button = panel.AddChild(new UiButton("adBtn")
        {
            Color = Palette.RewardedVideo,
            CornerRadius = 64f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
            // It is never shown pressable-but-grey: it is either offered or sliding away.
            DisabledTint = Color.White,
        }).Place(UiKit.Center, FaceOffset(right), new Vector2(Size.X - 36f, Size.Y - 20f));
        adBtn = button;

        button.AddChild(new UiImage("boostIcon")
        {
            Color = new Color(1f, 1f, 1f, 0.2f),
            CornerRadius = 60f,
            Icon = IconName,
            IconColor = IconColor,
            IconScale = 0.82f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -20), new Vector2(120, 120));

        earningMulText = button.AddChild(new UiLabel("earningMulText")
        {
            Text = MultiplierText(ConfigMultiplier),
            FontSize = 78f,
            Bold = true,
            Color = Palette.Gold,
            AutoShrink = true,
            HorizontalAlign = HorizontalAlign.Left,
        }).Place(new Vector2(0f, 0f), new Vector2(22, 14), new Vector2(112, 90));

        var play = button.AddChild(new UiImage("playBadge")
        {
            Color = Palette.TextLight,
            CornerRadius = 37f,
            Icon = "play",
            IconColor = Palette.RewardedVideo,
            IconScale = 0.62f,
            RaycastTarget = false,
        }).Place(new Vector2(1f, 0f), new Vector2(-18, 22), new Vector2(74, 74));
        play.Shadow = true;
        play.ShadowOffset = new Vector2(0, -5);
    }

    void BuildRunningFace(UiNode root, bool right)
    {
        var panel = root.AddChild(new UiImage("runningPanel")
        {
            Color = RunningColor,
            CornerRadius = 64f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = Palette.Gold,
            OutlineWidth = 7f,
            RaycastTarget = false,
        }).Place(UiKit.Center, FaceOffset(right), new Vector2(Size.X - 36f, Size.Y - 20f));
        runningPanel = panel;

        panel.AddChild(new UiImage("runningIcon")
        {
            Color = Color.Clear,
            Icon = IconName,
            IconColor = IconColor,
            IconScale = 0.9f,
            RaycastTarget = false,
        }).Place(UiKit.TopLeft, new Vector2(18, -10), new Vector2(88, 88));
        _runningMulText = panel.AddChild(new UiLabel("runningMulText")
        {
            Text = MultiplierText(ConfigMultiplier),
            FontSize = 64f,
            Bold = true,
            Color = Palette.Gold,
            AutoShrink = true,
        }).Place(UiKit.TopRight, new Vector2(-16, -12), new Vector2(96, 80));

        // The countdown: big white figures on a dark pill, the bar under it emptying.
        var pill = panel.AddChild(new UiImage("timerPill")
        {
            Color = new Color(0.05f, 0.1f, 0.2f, 0.45f),
            CornerRadius = 40f,
            RaycastTarget = false,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(Size.X - 56f, 116));
        timerText = UiKit.FillLabel(pill, "timerText", TimerText(0f), 84f, Palette.TextLight, 4f);
        timerFill = panel.AddChild(new UiFillBar("timerFill")
        {
            Color = new Color(0f, 0f, 0f, 0.25f),
            FillColor = Palette.Gold,
            CornerRadius = 10f,
            FillAmount = 1f,
            RaycastTarget = false,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(Size.X - 84f, 18));
    }

    // ---- lifecycle ----

    protected override void Start()
    {
        string label = MultiplierText(ConfigMultiplier);
        if (earningMulText != null) earningMulText.Text = label;
        if (_runningMulText != null) _runningMulText.Text = label;
        Restore(ReadSaved());
        adBtn?.OnClick.AddListener(AdBtnClicked);
        RegisterDump();
        ApplyVisibility();
    }

    float ReadSaved()
    {
        if (!DataManager.IsBound) return 0f;
        float t = DataManager.GetFloat(SaveKey, 0f);
        // A damaged value counts as nothing saved.
        return float.IsNaN(t) ? 0f : t;
    }

    /// <summary>Picks up a saved remaining time: a running boost resumes with at most one second.</summary>
    void Restore(float t)
    {
        if (t < 0f)
        {
            currentTimeNormalized = 0f;
            SetOfferFace();
            EnterCoolDown(ConfigStartUpTime);
        }
        else if (t > 1f)
        {
            currentTimeNormalized = 1f;
            SetRunningFace();
            speedState = SpeedState.Running;
        }
        else
        {
            currentTimeNormalized = t;
            if (t >= 1f)
            {
                SetRunningFace();
                speedState = SpeedState.Running;
            }
            else
            {
                SetOfferFace();
                EnterCoolDown(ConfigStartUpTime);
            }
        }
    }

    protected override void Update()
    {
        if (!_enabled)
        {
            Multiplier = 1f;
            return;
        }
        float dt = Runtime.Clock.DeltaTime;
        if (adBtn != null) adBtn.Interactable = speedState == SpeedState.ReadyToDisplayAd;

        if (speedState == SpeedState.InCoolDownMode)
        {
            Multiplier = 1f;
            if (coolDownTime > 0f)
            {
                coolDownTime -= dt;
                positionX = HiddenX;
            }
            else
            {
                speedState = SpeedState.ReadyToDisplayAd;
                positionX = 0f;
                coolDownTime = ConfigVisibleTime;
                SetOfferFace();
            }
        }

        if (speedState == SpeedState.Running)
        {
            if (currentTimeNormalized > 0f)
            {
                Multiplier = ConfigMultiplier;
                currentTimeNormalized -= dt;
                ShowTimer();
                if (timerFill != null)
                    timerFill.FillAmount = ConfigTimerInSec > 0 ? Math.Clamp(currentTimeNormalized / ConfigTimerInSec, 0f, 1f) : 0f;
            }
            else
            {
                // Not running any more: the multiplier falls back at once.
                Multiplier = 1f;
                EnterCoolDown(ConfigFrequencyTime);
            }
            positionX = 0f;
        }

        if (speedState == SpeedState.ReadyToDisplayAd)
        {
            Multiplier = 1f;
            if (coolDownTime > 0f) coolDownTime -= dt;
            else
            {
                EnterCoolDown(ConfigFrequencyTime);
                positionX = HiddenX;
            }
        }

        Slide(dt);
        ApplyVisibility();
        Nudge(dt);
    }

    /// <summary>A waiting offer swells now and then to catch the eye.</summary>
    void Nudge(float dt)
    {
        if (adBtn == null || speedState != SpeedState.ReadyToDisplayAd || positionX != 0f)
        {
            _sincePulse = 0f;
            return;
        }
        _sincePulse += dt;
        if (_sincePulse < PulseEvery) return;
        _sincePulse = 0f;
        Runtime.Tweens.Pulse(adBtn, Vector2.One, 1.1f, 0.18f, this);
    }

    void Slide(float dt)
    {
        if (myRT == null) return;
        var p = myRT.AnchoredPosition;
        float x = p.X + (positionX - p.X) * Math.Clamp(2f * dt, 0f, 1f);
        // Settle exactly once within a hundredth of a unit, so "hidden" is a plain comparison.
        if (MathF.Abs(positionX - x) < 0.01f) x = positionX;
        myRT.AnchoredPosition = new Vector2(x, p.Y);
    }

    /// <summary>
    /// Out of sight in the cool-down, the widget is switched off (nothing to draw or press). It
    /// also steps aside while the globe shows, whose rim and close cross take that band; its
    /// timers run on.
    /// </summary>
    void ApplyVisibility()
    {
        if (myRT == null) return;
        bool away = speedState == SpeedState.InCoolDownMode && myRT.AnchoredPosition.X == HiddenX;
        bool globe = GameHandler.Instance?.IsGlobeShown ?? false;
        myRT.SetActive(_enabled && !away && !globe);
    }

    void EnterCoolDown(float wait)
    {
        speedState = SpeedState.InCoolDownMode;
        coolDownTime = wait;
    }

    // ---- the offer ----

    /// <summary>The offer's press: a rewarded video whose reward starts the boost, or the no-ad popup.</summary>
    public void AdBtnClicked()
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        var ads = AdsManager.GetInstance();
        if (ads == null || !ads.HasRewardAdAvailable())
        {
            GameHandler.Instance?.DisplayNOAdPopup();
            return;
        }
        ads.onRewardDone = _ => Add2xSpeed();
        ads.DisplayRewardAd();
    }

    /// <summary>Starts the boost (the reward): <c>timerInSec</c> more seconds, running.</summary>
    public void Add2xSpeed()
    {
        var ads = AdsManager.GetInstance();
        if (ads != null) ads.onRewardDone = null;
        // The scene went while the video played: there is no widget left to run the boost.
        if (IsDestroyed) return;
        SetRunningFace();
        currentTimeNormalized += ConfigTimerInSec;
        speedState = SpeedState.Running;
        ShowTimer();
        if (timerFill != null) timerFill.FillAmount = 1f;
        SDK.Analytics.LogEvent(StartEvent);
        ApplyVisibility();
    }

    void SetOfferFace()
    {
        adBtnPanel?.SetActive(true);
        runningPanel?.SetActive(false);
    }

    void SetRunningFace()
    {
        adBtnPanel?.SetActive(false);
        runningPanel?.SetActive(true);
    }

    // ---- texts ----

    /// <summary>The multiplier label: the multiplier rounded to a whole number (halves to even) and "X".</summary>
    public static string MultiplierText(float multiplier) =>
        ((int)MathF.Round(multiplier, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "X";

    /// <summary>The countdown: whole seconds (halves to even) and " sec".</summary>
    public static string TimerText(float seconds) => TimerText(WholeSeconds(seconds));

    static string TimerText(int seconds) => seconds.ToString(CultureInfo.InvariantCulture) + TimerSuffix;

    static int WholeSeconds(float seconds) => (int)MathF.Round(seconds, MidpointRounding.ToEven);

    // The text is made anew only when the shown second changes, not every frame.
    void ShowTimer()
    {
        int whole = WholeSeconds(currentTimeNormalized);
        if (timerText == null || whole == _shownSeconds) return;
        _shownSeconds = whole;
        timerText.Text = TimerText(whole);
    }

    // ---- saving ----

    void SaveRemaining()
    {
        if (DataManager.IsBound) DataManager.SetFloat(SaveKey, currentTimeNormalized);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveRemaining();
    }

    // Quitting does not destroy components, so the time is written here as well.
    protected override void OnApplicationQuit() => SaveRemaining();

    protected override void OnDestroy()
    {
        SaveRemaining();
        // Nothing runs the boost any more, so the main loop and the voyage must not keep it.
        Multiplier = 1f;
        UnregisterDump();
    }

    // ---- state dump ----

    void RegisterDump()
    {
        var runtime = Runtime;
        runtime.DumpSections[DumpKey] = () => DumpOf(runtime);
    }

    void UnregisterDump()
    {
        var runtime = Runtime;
        bool othersLive = runtime.AllComponents.OfType<BoostView>().Any(b => b != this && b.Started);
        if (!othersLive) runtime.DumpSections.Remove(DumpKey);
    }

    static Dictionary<string, object?> DumpOf(Runtime runtime)
    {
        var section = new Dictionary<string, object?>();
        foreach (var boost in runtime.AllComponents.OfType<BoostView>())
        {
            section[boost.WidgetName] = new Dictionary<string, object?>
            {
                ["speedState"] = boost.speedState.ToString(),
                ["currentTimeNormalized"] = boost.currentTimeNormalized,
                ["coolDownTime"] = boost.coolDownTime,
                ["multiplier"] = boost.Multiplier,
                ["positionX"] = boost.myRT?.AnchoredPosition.X ?? boost.positionX,
            };
        }
        return section;
    }
}
