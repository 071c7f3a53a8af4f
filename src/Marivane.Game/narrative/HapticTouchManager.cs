using Marivane.Engine;
using Marivane.Engine.Platform;

namespace Marivane.Narrative;

/// <summary>The story screen's haptic ticks.</summary>
public static class HapticTouchManager
{
    static readonly ScopedStatic<bool> s_isHpaticEnable = new(true);

    /// <summary>Whether the ticks play at all (on until switched off).</summary>
    public static bool isHpaticEnable { get => s_isHpaticEnable.Value; set => s_isHpaticEnable.Value = value; }

    /// <summary>A selection tick through the runtime's haptics, while the switch is on.</summary>
    public static void SelectionHapticTouch(Runtime runtime)
    {
        if (!isHpaticEnable) return;
        runtime.Services.Haptics.Play(HapticType.Selection);
    }

    internal static void Reset() => isHpaticEnable = true;
}
