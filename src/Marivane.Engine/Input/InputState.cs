using System.Numerics;

namespace Marivane.Engine.Input;

/// <summary>Keys the game and the script driver know.</summary>
public enum Key
{
    None, Escape, Space, Enter, Backspace, Tab, Left, Right, Up, Down,
    /// <summary>Tab with Shift held: focus moves backwards.</summary>
    BackTab,
    /// <summary>The + and − keys (either row or the keypad).</summary>
    Plus, Minus,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The pointer (mouse or touch) and keys of the current frame, fed by the host before the
/// frame runs. Pointer positions are canvas units: (0, 0) is the canvas's bottom-left
/// corner, x to the right, y up, the canvas being 1125 × 2436.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _taken = new();
    bool _wasHeld;

    /// <summary>Where the pointer is, in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Where the pointer was at the end of the previous frame.</summary>
    public Vector2 PreviousPointerPosition { get; private set; }

    /// <summary>Whether the pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Where the pointer went down (valid while held and on the release frame).</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Wheel steps this frame (stands in for a two-finger pinch: positive zooms in).</summary>
    public float Wheel { get; private set; }

    /// <summary>Set by the UI when it took this frame's pointer event, so 3D picking skips it.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>Keys pressed this frame.</summary>
    public IReadOnlyCollection<Key> KeysPressed => _pressed;

    public bool IsKeyPressed(Key key) => _pressed.Contains(key);

    /// <summary>
    /// The key was pressed this frame and nobody has taken it yet; takes it, so a later reader
    /// in the same frame (the focus ring after a screen that answers the key itself) sees it as
    /// handled. <see cref="IsKeyPressed"/> still reports it.
    /// </summary>
    public bool TakeKey(Key key) => _pressed.Contains(key) && _taken.Add(key);

    /// <summary>The key was pressed this frame and has been taken by a reader.</summary>
    public bool IsKeyTaken(Key key) => _taken.Contains(key);

    /// <summary>Sets the pointer for this frame; pressed / released follow from the previous frame.</summary>
    public void SetPointer(Vector2 canvasPosition, bool held)
    {
        PointerPosition = canvasPosition;
        PointerHeld = held;
        if (held && !_wasHeld) { PointerPressed = true; PressPosition = canvasPosition; }
        if (!held && _wasHeld) PointerReleased = true;
        _wasHeld = held;
    }

    public void AddWheel(float steps) => Wheel += steps;

    public void PressKey(Key key)
    {
        if (key != Key.None) _pressed.Add(key);
    }

    /// <summary>Clears this frame's events (called by the runtime at the end of the frame).</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerOverUi = false;
        Wheel = 0;
        _pressed.Clear();
        _taken.Clear();
        PreviousPointerPosition = PointerPosition;
    }
}
