using System.Numerics;
using Marivane.Engine.Input;

namespace Marivane.Desktop.Window;

/// <summary>
/// Every press and release of the main button and every wheel step, in the order they came,
/// between two frames. A press and its release that fall into one frame still make one click:
/// the host feeds one change of the button a frame.
/// </summary>
public sealed class PointerEventQueue
{
    /// <summary>Changes kept at most; older ones give way (a stalled frame cannot grow it without bound).</summary>
    public const int Capacity = 64;

    readonly Queue<(bool Down, Vector2 Position)> _changes = new();
    float _wheel;
    bool? _lastQueued;

    /// <summary>Changes of the button not yet fed to a frame.</summary>
    public int Pending => _changes.Count;

    /// <summary>The button went down (true) or up at <paramref name="windowPosition"/>.</summary>
    public void AddButton(bool down, Vector2 windowPosition)
    {
        // Repeats of the same state carry nothing.
        if (_changes.Count > 0 && _lastQueued == down) return;
        if (_changes.Count == Capacity) _changes.Dequeue();
        _changes.Enqueue((down, windowPosition));
        _lastQueued = down;
    }

    public void AddWheel(float steps) => _wheel += steps;

    /// <summary>The next change of the button, if any.</summary>
    public bool TryNext(out bool down, out Vector2 windowPosition)
    {
        if (_changes.TryDequeue(out var c))
        {
            (down, windowPosition) = c;
            return true;
        }
        down = false;
        windowPosition = default;
        return false;
    }

    /// <summary>
    /// Feeds this frame's pointer into <paramref name="input"/>: the next change of the button
    /// where it happened, else the button and pointer as they are now; and the wheel steps.
    /// </summary>
    public void Feed(InputState input, Vector2 windowPosition, bool held, Func<Vector2, Vector2> windowToCanvas)
    {
        if (TryNext(out bool down, out var where)) (held, windowPosition) = (down, where);
        input.SetPointer(windowToCanvas(windowPosition), held);
        float wheel = TakeWheel();
        if (wheel != 0) input.AddWheel(wheel);
    }

    /// <summary>The wheel steps since the last call.</summary>
    public float TakeWheel()
    {
        float w = _wheel;
        _wheel = 0;
        return w;
    }
}
