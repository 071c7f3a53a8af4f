using Marivane.Engine.Input;

namespace Marivane.Engine.Ui;

/// <summary>
/// Keyboard focus over the canvas: Tab and Shift+Tab move it through the buttons a player could
/// press now (the rule of <see cref="UiCanvas.CanClick"/>: hidden, disabled, covered and blocked
/// ones are skipped) in reading order, Enter or Space presses the focused one through its click
/// path. It runs after every component's update, on the keys nobody took. The ring shows only
/// once the keyboard is used; a pointer press hides it and drops the focus.
/// </summary>
public sealed class UiFocus
{
    readonly UiCanvas _canvas;
    readonly List<UiButton> _controls = new();
    readonly List<UiButton> _row = new();
    readonly List<UiButton> _sorted = new();
    UiButton? _main;
    // The focus went to the first control for want of a main one; a main control showing takes it.
    bool _standIn;
    // A button a key pressed shows held down for a few frames, as under a finger.
    UiButton? _held;
    int _heldFrames;
    const int HeldFrames = 4;

    internal UiFocus(UiCanvas canvas) => _canvas = canvas;

    /// <summary>The focused button, or null. It may be disabled for a moment (a press greys it); it stays while a player could reach it.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Whether the ring is drawn: the keyboard moved or pressed the focus since the last pointer press.</summary>
    public bool RingShown { get; private set; }

    /// <summary>Whether the focus is on a button and the ring is drawn.</summary>
    public bool HasVisibleRing => RingShown && Focused != null;

    /// <summary>
    /// The buttons a player could press now, in reading order: top to bottom in rows (a button
    /// whose centre lies within the first of a row's height joins that row), left to right in a row.
    /// The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<UiButton> Controls()
    {
        Collect();
        return _controls;
    }

    /// <summary>Moves the focus to <paramref name="button"/> and shows the ring; false (and no change) when it could not be pressed.</summary>
    public bool Focus(UiButton button)
    {
        if (!_canvas.CanReach(button, requireInteractable: true, out _)) return false;
        _standIn = false;
        Set(button);
        RingShown = true;
        return true;
    }

    /// <summary>
    /// A screen answered a key itself (a shortcut, the globe's arrows): the ring shows from now
    /// on, so the focus is there for the popup or screen the key opens.
    /// </summary>
    public void KeyboardUsed() => RingShown = true;

    /// <summary>Drops the focus and hides the ring.</summary>
    public void Clear()
    {
        _standIn = false;
        Set(null);
        RingShown = false;
    }

    /// <summary>Tab: the next control in reading order (wrapping); the main control when nothing has focus.</summary>
    public void MoveNext() => Step(+1);

    /// <summary>Shift+Tab: the previous control in reading order (wrapping).</summary>
    public void MovePrevious() => Step(-1);

    void Step(int dir)
    {
        RingShown = true;
        _standIn = false;
        var list = Controls();
        if (list.Count == 0) { Set(null); return; }
        int at = Focused == null ? -1 : IndexOf(list, Focused);
        if (at < 0)
        {
            // A first press lands on the screen's main control; from a disabled focus, the one after where it stands.
            if (Focused != null && _canvas.CanReach(Focused, requireInteractable: false, out _))
                at = Neighbour(list, Focused, dir);
            else
                at = IndexOf(list, MainControl(list) ?? list[0]);
            Set(list[at]);
            return;
        }
        Set(list[(at + dir + list.Count) % list.Count]);
    }

    // Where a reachable but disabled focus would stand among the pressable ones.
    int Neighbour(IReadOnlyList<UiButton> list, UiButton focused, int dir)
    {
        _sorted.Clear();
        _sorted.AddRange(list);
        _sorted.Add(focused);
        SortReadingOrder(_sorted);
        int i = _sorted.IndexOf(focused);
        var next = _sorted[(i + dir + _sorted.Count) % _sorted.Count];
        return IndexOf(list, next);
    }

    /// <summary>Enter or Space: presses the focused button as a click would; with nothing focused, puts the focus on the main control.</summary>
    /// <returns>Whether a button was pressed.</returns>
    public bool PressFocused()
    {
        RingShown = true;
        var f = Focused;
        if (f == null || !_canvas.CanReach(f, requireInteractable: false, out _))
        {
            var list = Controls();
            var main = MainControl(list);
            _standIn = main == null;
            Set(main ?? (list.Count > 0 ? list[0] : null));
            return false;
        }
        return _canvas.Press(f);
    }

    /// <summary>The frame's keys nobody took, then the focus's upkeep: it leaves a control that went away.</summary>
    internal void Dispatch(InputState input)
    {
        if (_held != null && --_heldFrames <= 0) Release();
        if (input.PointerPressed)
        {
            Clear();
            return;
        }
        if (input.TakeKey(Key.Tab)) MoveNext();
        else if (input.TakeKey(Key.BackTab)) MovePrevious();
        else if (input.TakeKey(Key.Enter) | input.TakeKey(Key.Space)) PressFocused();
        else if (RingShown) Upkeep();
    }

    /// <summary>Shows <paramref name="button"/> pressed for a few frames (a key pressed it).</summary>
    internal void ShowPress(UiButton button)
    {
        Release();
        if (button.IsDestroyed || !button.IsVisible) return;
        _held = button;
        _heldFrames = HeldFrames;
        button.IsPressed = true;
    }

    void Release()
    {
        // A finger may have taken the button since; its press is its own.
        if (_held != null && _canvas.PressedNode != _held) _held.IsPressed = false;
        _held = null;
    }

    // A focused control that can no longer be reached (its screen closed, a popup came over it)
    // gives the focus to the main control of what shows now, else the first one. That stand-in
    // gives way to a main control that shows later (a sheet sliding in), until the player moves it.
    void Upkeep()
    {
        var f = Focused;
        bool reachable = f != null && _canvas.CanReach(f, requireInteractable: false, out _);
        if (reachable && !(_standIn && f != null && !f.IsMainControl)) return;
        var list = Controls();
        var main = MainControl(list);
        if (reachable && main == null) return;
        _standIn = main == null;
        Set(main ?? (list.Count > 0 ? list[0] : null));
    }

    /// <summary>The main control (<see cref="UiButton.IsMainControl"/>) of the last collected list, the topmost in draw order; or null.</summary>
    UiButton? MainControl(IReadOnlyList<UiButton> list) => list == _controls ? _main : null;

    void Set(UiButton? b) => Focused = b;

    static int IndexOf(IReadOnlyList<UiButton> list, UiButton b)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == b) return i;
        return -1;
    }

    void Collect()
    {
        _controls.Clear();
        _main = null;
        var items = _canvas.Walk();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Node is not UiButton b || !_canvas.CanReach(b, requireInteractable: true, out _)) continue;
            _controls.Add(b);
            // Walked in draw order: the last one is on the highest layer.
            if (b.IsMainControl) _main = b;
        }
        SortReadingOrder(_controls);
    }

    /// <summary>Sorts buttons top to bottom in rows, left to right within a row.</summary>
    void SortReadingOrder(List<UiButton> list)
    {
        list.Sort(static (a, b) =>
        {
            int c = b.GetRect().YMax.CompareTo(a.GetRect().YMax);
            return c != 0 ? c : a.GetRect().X.CompareTo(b.GetRect().X);
        });
        int start = 0;
        while (start < list.Count)
        {
            var first = list[start].GetRect();
            int end = start + 1;
            while (end < list.Count && list[end].GetRect().Center.Y >= first.Y) end++;
            if (end - start > 1)
            {
                _row.Clear();
                for (int i = start; i < end; i++) _row.Add(list[i]);
                _row.Sort(static (a, b) => a.GetRect().X.CompareTo(b.GetRect().X));
                for (int i = start; i < end; i++) list[i] = _row[i - start];
            }
            start = end;
        }
    }
}
