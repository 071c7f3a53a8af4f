using Marivane.Engine.Ui;

namespace Marivane.Ship;

/// <summary>
/// The engine speed button of the HUD with its two faces: the cost face (coin and price) and
/// the ad face (a free upgrade for a video).
/// </summary>
public sealed class SpeedButtonView
{
    public UiButton? button;
    public UiNode? adView, moneyView;
    public UiLabel? costText, speedText;
    public MyTimer speedBtnTimer;

    public SpeedButtonView(Func<double> now) => speedBtnTimer = new MyTimer(now);

    /// <summary>True while the ad face shows.</summary>
    public bool IsAdModOn() => adView != null && adView.Active;

    public void SetAdView()
    {
        adView?.SetActive(true);
        moneyView?.SetActive(false);
    }

    public void SetCostView()
    {
        adView?.SetActive(false);
        moneyView?.SetActive(true);
    }

    /// <summary>
    /// The face and pressability, decided at each HUD refresh: at port the cost face and no press;
    /// at sea a press whenever the upgrade is affordable; short of money for
    /// <paramref name="adBtnActiveTimer"/> seconds at sea, the ad face (a free upgrade for a video).
    /// </summary>
    public void UpdateFace(bool sailing, bool affordable, float adBtnActiveTimer)
    {
        if (!sailing)
        {
            SetCostView();
            SetPressable(false);
            return;
        }
        if (affordable)
        {
            SetPressable(true);
            SetCostView();
            speedBtnTimer.Reset();
            return;
        }
        speedBtnTimer.StartCount();
        if (speedBtnTimer.GetTimer() >= adBtnActiveTimer)
        {
            SetPressable(true);
            SetAdView();
        }
        else
        {
            SetCostView();
            SetPressable(false);
        }
    }

    void SetPressable(bool on)
    {
        if (button != null) button.Interactable = on;
    }
}

/// <summary>Counts seconds of engine time from when it was started.</summary>
public sealed class MyTimer
{
    readonly Func<double> _now;

    public bool isCounting;

    /// <summary>Engine time when counting began (or when last reset).</summary>
    public float refTime;

    public MyTimer(Func<double> now) => _now = now;

    float Now => (float)_now();

    /// <summary>Starts counting, unless it already is.</summary>
    public void StartCount()
    {
        if (isCounting) return;
        refTime = Now;
        isCounting = true;
    }

    /// <summary>Seconds since counting began, 0 while not counting.</summary>
    public float GetTimer() => isCounting ? Now - refTime : 0f;

    public void StopCounting() => isCounting = false;

    /// <summary>Stops counting and takes now as the reference.</summary>
    public void Reset()
    {
        isCounting = false;
        refTime = Now;
    }
}
