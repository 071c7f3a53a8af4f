using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Ship;

/// <summary>Where a boost widget stands.</summary>
public enum SpeedState
{
    ReadyToDisplayAd = 0,
    InCoolDownMode = 1,
    Running = 2,
}

/// <summary>The double-earning boost. Its multiplier is read by the main loop.</summary>
public sealed class SpeedView : Component
{
    public const string NodeName = "SpeedView";

    /// <summary>Earning multiplier, 1 unless the boost runs.</summary>
    public static float earningMul = 1f;

    public UiButton? adBtn;

    /// <summary>Builds the widget under <paramref name="parent"/> and returns its root.</summary>
    public UiNode Build(UiNode parent)
    {
        var root = parent.CreateChild(NodeName);
        adBtn = root.AddChild(new UiButton("adBtn"));
        return root;
    }
}

/// <summary>The double-speed boost. Its multiplier is read by the voyage.</summary>
public sealed class SpeedViewRV : Component
{
    public const string NodeName = "SpeedViewRV";

    /// <summary>Sailing-speed multiplier, 1 unless the boost runs.</summary>
    public static float speedMul = 1f;

    public UiButton? adBtn;

    /// <summary>Builds the widget under <paramref name="parent"/> and returns its root.</summary>
    public UiNode Build(UiNode parent)
    {
        var root = parent.CreateChild(NodeName);
        adBtn = root.AddChild(new UiButton("adBtn"));
        return root;
    }
}
