/*
 * Covers keyboard focus on the UI canvas: which controls can take it, how Tab moves it and how
 * Enter and Space press the focused one. Tests lay out buttons at fixed positions, queue a key and
 * run a frame, then read the focused control's name. Several tests change the screen without any
 * key, since the focus also reacts to popups, hidden controls and pointer presses during a frame.
 * A key that a component takes in its Update never reaches the focus.
 */
using System.Numerics;
using Marivane.Engine.Input;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Tests.Engine;

public sealed class UiFocusTests : IDisposable
{
    readonly TestRuntime _rt = new();
    UiCanvas Canvas => _rt.Runtime.Canvas;
    UiFocus Focus => Canvas.Focus;
    InputState Input => _rt.Runtime.Input;

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Anchors and pivot sit at the bottom-left, so x and y give that corner within the parent and
    /// a larger y is higher up. Order of creation is also order of drawing.
    /// </summary>
    UiButton Button(UiNode parent, string name, float x, float y, float w = 100, float h = 100)
    {
        var b = parent.CreateChild<UiButton>(name);
        b.SetAnchors(Vector2.Zero, Vector2.Zero);
        b.Pivot = Vector2.Zero;
        b.AnchoredPosition = new Vector2(x, y);
        b.SizeDelta = new Vector2(w, h);
        return b;
    }

    /// <summary>
    /// The key has to be queued before the frame runs, because the focus handles it during that
    /// frame.
    /// </summary>
    void Send(Key k)
    {
        Input.PressKey(k);
        _rt.Frames(1);
    }

    /// <summary>
    /// Null while nothing has the focus.
    /// </summary>
    string? Focused => Focus.Focused?.Name;

    /// <summary>A screen of five buttons: a row of three at the top (given out of order), one below, one at the bottom.</summary>
    (UiButton a, UiButton b, UiButton c, UiButton d, UiButton e) Screen()
    {
        // The three top buttons differ by up to 20 in height yet count as one row, ordered by x:
        // 100, 450, 800. They are created as c, a, e, b, d, so sibling order would give a
        // different walk.
        var c = Button(Canvas.Root, "c", 800, 2000);
        var a = Button(Canvas.Root, "a", 100, 2010);   // a little higher than b and c, same row
        var e = Button(Canvas.Root, "e", 100, 200);
        var b = Button(Canvas.Root, "b", 450, 1990);
        var d = Button(Canvas.Root, "d", 600, 1200);
        return (a, b, c, d, e);
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        Screen();
        Assert.Equal(["a", "b", "c", "d", "e"], Focus.Controls().Select(x => x.Name));
        var seen = new List<string?>();
        // Six presses for five controls, so the last one shows the wrap back to the first.
        for (int i = 0; i < 6; i++) { Send(Key.Tab); seen.Add(Focused); }
        Assert.Equal(["a", "b", "c", "d", "e", "a"], seen);
        seen.Clear();
        // Starts from a, so the first step back wraps to the bottom control.
        for (int i = 0; i < 3; i++) { Send(Key.BackTab); seen.Add(Focused); }
        Assert.Equal(["e", "d", "c"], seen);
        Assert.True(Focus.HasVisibleRing);
    }

    [Fact]
    public void Hidden_disabled_covered_faded_and_off_screen_controls_are_skipped()
    {
        var (a, b, c, d, e) = Screen();
        b.Interactable = false;
        c.Active = false;
        d.Alpha = 0f;
        // Far enough right to lie outside the canvas, while still active and enabled.
        var offScreen = Button(Canvas.Root, "off", 2000, 100);
        Assert.NotNull(offScreen);
        Assert.Equal(["a", "e"], Focus.Controls().Select(x => x.Name));

        // A popup's backdrop over everything: only the popup's own buttons remain.
        var popup = Canvas.Root.CreateChild("popup");
        popup.StretchToParent();
        // The blocker comes before the popup's button among the children, so the button is drawn
        // above it and stays reachable.
        popup.AddChild(new UiInputBlocker());
        var ok = Button(popup, "ok", 500, 1000);
        Assert.Equal(["ok"], Focus.Controls().Select(x => x.Name));
        Send(Key.Tab);
        Assert.Same(ok, Focus.Focused);
        // With a single reachable control the walk wraps onto that same control.
        Send(Key.Tab);
        Assert.Same(ok, Focus.Focused);
        Assert.NotNull(a);
        Assert.NotNull(e);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_focused_control_through_its_click_path(Key key)
    {
        var (a, b, _, _, _) = Screen();
        int clicks = 0, downs = 0, heard = 0;
        b.OnClick.AddListener(() => clicks++);
        b.PointerDown += _ => downs++;
        Canvas.ButtonClicked += x => { if (x == b) heard++; };
        Send(Key.Tab);
        Send(Key.Tab);
        Assert.Equal("b", Focused);
        Send(key);
        // One key press gives one click, one pointer-down and one canvas event, so code listening
        // to any of them sees the same as for a tap.
        Assert.Equal((1, 1, 1), (clicks, downs, heard));
        // Held down a moment, as under a finger, then let go.
        Assert.True(b.IsPressed);
        _rt.Frames(5);
        Assert.False(b.IsPressed);

        // Disabled under the focus (a press greys it): the ring stays, a press does nothing.
        b.Interactable = false;
        _rt.Frames(2);
        Assert.Equal("b", Focused);
        Send(key);
        // Still the one click from before the button was disabled.
        Assert.Equal(1, clicks);
        // Tab goes on from where it stands.
        Send(Key.Tab);
        Assert.Equal("c", Focused);
        Assert.NotNull(a);
    }

    [Fact]
    public void The_first_key_lands_on_the_main_control_without_pressing_it()
    {
        var (_, _, _, d, _) = Screen();
        d.IsMainControl = true;
        int clicks = 0;
        d.OnClick.AddListener(() => clicks++);
        Assert.False(Focus.HasVisibleRing);
        Send(Key.Enter);
        // With no focus yet, the first key only shows where the focus is; the same key pressed
        // again clicks.
        Assert.Equal(("d", 0), (Focused, clicks));
        Send(Key.Enter);
        Assert.Equal(1, clicks);

        // Without a main control Tab starts on the first one.
        Focus.Clear();
        d.IsMainControl = false;
        Send(Key.Tab);
        Assert.Equal("a", Focused);
    }

    [Fact]
    public void A_popup_takes_the_focus_to_its_main_control_and_gives_it_back_when_it_closes()
    {
        var (_, _, _, d, _) = Screen();
        d.IsMainControl = true;
        // The first Tab lands on d, the main control, and not on a. The second moves on to e.
        Send(Key.Tab);
        Send(Key.Tab);
        Assert.Equal("e", Focused);

        var popup = Canvas.Root.CreateChild("popup");
        popup.StretchToParent();
        popup.AddChild(new UiInputBlocker());
        Button(popup, "cancel", 200, 1000);
        // Second in reading order behind cancel, so landing here shows that the main-control flag
        // decides.
        Button(popup, "ok", 600, 1000).IsMainControl = true;
        // No key is sent: the focus finds the new popup by itself while the frame runs.
        _rt.Frames(1);
        Assert.Equal("ok", Focused);

        popup.Destroy();
        _rt.Frames(1);
        // The focus returns to the screen's main control d, although e held it before the popup
        // opened.
        Assert.Equal("d", Focused);
    }

    [Fact]
    public void A_lost_focus_stands_in_on_the_first_control_until_a_main_control_shows()
    {
        var (a, _, _, d, _) = Screen();
        var popupOk = Button(Canvas.Root, "popupOk", 500, 600);
        Focus.Focus(popupOk);
        d.IsMainControl = true;
        // Hidden before the focus is lost, so there is no main control to fall back on and the
        // first control, a, stands in.
        d.Active = false;
        popupOk.Destroy();
        _rt.Frames(1);
        Assert.Same(a, Focus.Focused);
        // The sheet with the main control slides in later: it takes the focus.
        d.Active = true;
        _rt.Frames(1);
        Assert.Same(d, Focus.Focused);

        // Once the player moved the focus, a main control showing again does not take it.
        Send(Key.BackTab);
        // From d the walk goes back to c, and from now on the position is the player's own choice.
        Assert.Equal("c", Focused);
        d.Active = false;
        _rt.Frames(1);
        d.Active = true;
        _rt.Frames(1);
        Assert.Equal("c", Focused);
    }

    [Fact]
    public void The_ring_follows_a_moving_control_and_a_pointer_press_hides_it()
    {
        var (a, _, _, _, _) = Screen();
        Send(Key.Tab);
        a.AnchoredPosition = new Vector2(300, 1500);
        _rt.Frames(1);
        // The focus belongs to the control and not to a place, so moving the control does not lose
        // it.
        Assert.Same(a, Focus.Focused);
        Assert.True(Focus.HasVisibleRing);

        // Nothing lies at (5, 5), so a press on empty canvas is enough to clear both the ring and
        // the focus.
        Input.SetPointer(new Vector2(5, 5), true);
        _rt.Frames(1);
        Input.SetPointer(new Vector2(5, 5), false);
        _rt.Frames(1);
        Assert.False(Focus.HasVisibleRing);
        Assert.Null(Focus.Focused);
    }

    /// <summary>A screen that answers Enter and Tab itself, as a game board does.</summary>
    sealed class KeyTaker : Component
    {
        /// <summary>
        /// Counts the Enter presses this component took before the focus could see them.
        /// </summary>
        public int Enters;
        protected internal override void Update()
        {
            if (Runtime.Input.TakeKey(Key.Enter)) Enters++;
            // The result is ignored: taking the key is enough to keep the focus from moving.
            Runtime.Input.TakeKey(Key.Tab);
        }
    }

    [Fact]
    public void Keys_a_screen_took_do_not_reach_the_focus()
    {
        var (a, _, _, _, _) = Screen();
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        Focus.Focus(a);
        var taker = _rt.Runtime.CreateObject("board").AddComponent<KeyTaker>();
        Send(Key.Enter);
        Send(Key.Tab);
        // The component got Enter once, the button was not clicked and Tab left the focus on a.
        Assert.Equal((1, 0, "a"), (taker.Enters, clicks, Focused));
        // Space was not taken: the focus presses.
        Send(Key.Space);
        Assert.Equal(1, clicks);
    }
}
