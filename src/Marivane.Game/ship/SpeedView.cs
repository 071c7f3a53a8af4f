/*
 * Supplies two concrete variants of BoostView, one scaling earnings and one scaling sailing speed.
 * Neither runs logic of its own: the overrides hand the base class a name, keys, colours and the
 * numbers of a config object. ReadConfig swaps that object for the one in GameConfig, and the
 * Config properties read it on each access, so they follow the new values once it has run.
 * Multiplier forwards to a static property, which lets other code read the factor without holding
 * the widget.
 */
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Presentation;

namespace Marivane.Ship;

/// <summary>Where a boost widget stands.</summary>
public enum SpeedState
{
    ReadyToDisplayAd = 0,
    InCoolDownMode = 1,
    Running = 2,
}

/// <summary>The double-earning boost on the right edge. Its multiplier is read by the main loop.</summary>
public sealed class SpeedView : BoostView
{
    public const string NodeName = "SpeedView";
    /// <summary>
    /// Despite "speed2x" in the text, this key belongs to the earning boost; SpeedViewRV.Key is the
    /// same string with "speed" in front, so the two are easily confused.
    /// </summary>
    public const string Key = "currentTimeNormalizedspeed2x";
    public const string Event = "RV:rv_2x_earning";

    /// <summary>
    /// Starts as a default instance so that the Config properties can be read before ReadConfig has
    /// run.
    /// </summary>
    public Earning2xConfig config = new();

    static readonly ScopedStatic<float> s_earningMul = new(1f);
    /// <summary>Earning multiplier, 1 unless the boost runs.</summary>
    public static float earningMul { get => s_earningMul.Value; set => s_earningMul.Value = value; }

    public override string WidgetName => NodeName;
    public override string SaveKey => Key;
    public override string StartEvent => Event;
    public override float HiddenX => 500f;
    /// <summary>
    /// Stores nothing itself: setting it changes the static earningMul.
    /// </summary>
    public override float Multiplier { get => earningMul; set => earningMul = value; }

    protected override string IconName => "coin";
    protected override Color IconColor => Palette.Gold;
    protected override Color RunningColor => Palette.Money;
    protected override bool ConfigEnable => config.enable;
    protected override int ConfigTimerInSec => config.timerInSec;
    protected override float ConfigMultiplier => config.earningMul;
    protected override float ConfigFrequencyTime => config.frequencyTime;
    protected override float ConfigStartUpTime => config.startUpTime;
    protected override float ConfigVisibleTime => config.visibleTime;
    /// <summary>
    /// Falls back to a fresh default config when GameConfig has none, which keeps the Config
    /// properties from dereferencing null.
    /// </summary>
    protected override void ReadConfig() => config = GameConfig.earning2XConfig ?? new Earning2xConfig();
}

/// <summary>The double-speed boost on the left edge. Its multiplier is read by the voyage.</summary>
public sealed class SpeedViewRV : BoostView
{
    public const string NodeName = "SpeedViewRV";
    public const string Key = "speedcurrentTimeNormalizedspeed2x";
    public const string Event = "RV:rv_2x_speed";

    public Speed2xConfig config = new();

    static readonly ScopedStatic<float> s_speedMul = new(1f);
    /// <summary>Sailing-speed multiplier, 1 unless the boost runs.</summary>
    public static float speedMul { get => s_speedMul.Value; set => s_speedMul.Value = value; }

    public override string WidgetName => NodeName;
    public override string SaveKey => Key;
    public override string StartEvent => Event;
    /// <summary>
    /// Negative because this widget sits on the left edge; SpeedView uses +500 for the right.
    /// </summary>
    public override float HiddenX => -500f;
    public override float Multiplier { get => speedMul; set => speedMul = value; }

    protected override string IconName => "speed";
    protected override Color IconColor => Palette.TextLight;
    protected override Color RunningColor => Palette.SeaLight;
    protected override bool ConfigEnable => config.enable;
    protected override int ConfigTimerInSec => config.timerInSec;
    protected override float ConfigMultiplier => config.speedMul;
    protected override float ConfigFrequencyTime => config.frequencyTime;
    protected override float ConfigStartUpTime => config.startUpTime;
    protected override float ConfigVisibleTime => config.visibleTime;
    protected override void ReadConfig() => config = GameConfig.speed2XConfig ?? new Speed2xConfig();
}
