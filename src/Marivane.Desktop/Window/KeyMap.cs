using Marivane.Engine.Input;
using Raylib_cs;

namespace Marivane.Desktop.Window;

/// <summary>Raylib's keyboard keys as the engine's keys.</summary>
public static class KeyMap
{
    /// <summary>The engine key for a Raylib key, or <see cref="Key.None"/> for keys the game doesn't use.</summary>
    public static Key FromRaylib(KeyboardKey key, bool shift = false)
    {
        if (key == KeyboardKey.Tab && shift) return Key.BackTab;
        int k = (int)key;
        if (k >= (int)KeyboardKey.A && k <= (int)KeyboardKey.Z) return Key.A + (k - (int)KeyboardKey.A);
        if (k >= (int)KeyboardKey.Zero && k <= (int)KeyboardKey.Nine) return Key.Num0 + (k - (int)KeyboardKey.Zero);
        if (k >= (int)KeyboardKey.Kp0 && k <= (int)KeyboardKey.Kp9) return Key.Num0 + (k - (int)KeyboardKey.Kp0);
        if (k >= (int)KeyboardKey.F1 && k <= (int)KeyboardKey.F12) return Key.F1 + (k - (int)KeyboardKey.F1);
        return key switch
        {
            KeyboardKey.Escape => Key.Escape,
            // Android's back button arrives as Escape on the desktop too.
            KeyboardKey.Back => Key.Escape,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Equal or KeyboardKey.KpAdd => Key.Plus,
            KeyboardKey.Minus or KeyboardKey.KpSubtract => Key.Minus,
            _ => Key.None,
        };
    }
}
