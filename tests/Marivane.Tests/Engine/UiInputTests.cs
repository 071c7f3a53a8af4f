/*
 * Covers pointer and key input on the UI canvas: hit testing, clicks, blockers, scroll views, the
 * back key and who owns a press. Most tests place nodes at fixed canvas coordinates, set the
 * pointer through InputState and run a frame, then read click counters or node state. A press and
 * its release need separate frames, and a drag is a series of pointer positions with the button
 * held. Two tests use an InputState of their own and therefore end its frames by hand. Later
 * siblings lie on top, so the order of creation matters throughout.
 */
using System.Numerics;
using Marivane.Engine.Input;
using Marivane.Engine.Ui;

namespace Marivane.Tests.Engine;

public sealed class UiInputTests : IDisposable
{
    readonly TestRuntime _rt = new();
    UiCanvas Canvas => _rt.Runtime.Canvas;
    InputState Input => _rt.Runtime.Input;

    public void Dispose() => _rt.Dispose();

    /// <summary>A node of <paramref name="w"/> × <paramref name="h"/> with its bottom-left corner at (x, y) of the parent.</summary>
    static T Place<T>(T node, float x, float y, float w = 100, float h = 100) where T : UiNode
    {
        // With both anchors on one point SizeDelta is the full size, and the pivot at zero makes
        // the position the bottom-left corner.
        node.SetAnchors(Vector2.Zero, Vector2.Zero);
        node.Pivot = Vector2.Zero;
        node.AnchoredPosition = new Vector2(x, y);
        node.SizeDelta = new Vector2(w, h);
        return node;
    }

    UiButton Button(UiNode parent, string name, float x, float y, float w = 100, float h = 100) =>
        Place(parent.CreateChild<UiButton>(name), x, y, w, h);

    /// <summary>
    /// Returns a function rather than a number, so a test can read the current count at any later
    /// moment. The count lives in the closure, separate for each call.
    /// </summary>
    static Func<int> Counter(UiButton b)
    {
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return () => n;
    }

    /// <summary>
    /// Runs a frame straight away so that the canvas sees the press before the pointer changes
    /// again.
    /// </summary>
    void Down(float x, float y) { Input.SetPointer(new Vector2(x, y), true); _rt.Frames(1); }
    void Up(float x, float y) { Input.SetPointer(new Vector2(x, y), false); _rt.Frames(1); }
    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    void Tap(float x, float y) { Down(x, y); Up(x, y); }

    [Fact]
    public void A_key_is_taken_once_a_frame_and_released_at_its_end()
    {
        // Not connected to the runtime, so nothing but the EndFrame call below ends its frame.
        var input = new InputState();
        input.PressKey(Key.Enter);
        Assert.True(input.TakeKey(Key.Enter));
        Assert.False(input.TakeKey(Key.Enter));
        // Taking a key does not hide the press: it still reads as pressed, but nobody else can
        // take it.
        Assert.True(input.IsKeyPressed(Key.Enter));
        Assert.True(input.IsKeyTaken(Key.Enter));
        // A key that was not pressed cannot be taken.
        Assert.False(input.TakeKey(Key.Space));
        input.EndFrame();
        Assert.False(input.IsKeyTaken(Key.Enter));
        input.PressKey(Key.Enter);
        Assert.True(input.TakeKey(Key.Enter));
    }

    [Fact]
    public void Hit_test_takes_the_topmost_node_in_draw_order()
    {
        // Covers 0 to 200 on both axes and b covers 100 to 300, so the probe point at 150 lies in
        // both.
        var a = Place(Canvas.Root.CreateChild<UiImage>("a"), 0, 0, 200, 200);
        a.RaycastTarget = true;
        var b = Button(Canvas.Root, "b", 100, 100, 200, 200);
        var p = new Vector2(150, 150);

        Assert.Same(b, Canvas.HitTest(p));          // later sibling on top
        b.SetAsFirstSibling();
        Assert.Same(a, Canvas.HitTest(p));

        // Spans 100 to 150, which puts the probe point right on its corner; the edge counts as
        // inside.
        var child = Place(a.CreateChild<UiImage>("child"), 100, 100, 50, 50);
        child.RaycastTarget = true;
        Assert.Same(child, Canvas.HitTest(p));      // children before their parent

        var label = Place(a.CreateChild<UiLabel>("label"), 0, 0, 200, 200);
        Assert.Same(child, Canvas.HitTest(p));      // labels don't catch the pointer

        child.Active = false;
        Assert.Same(a, Canvas.HitTest(p));
        a.Alpha = 0;                                // faded out: neither it nor its children
        Assert.Same(b, Canvas.HitTest(p));
        // No node lies there, so the result is null.
        Assert.Null(Canvas.HitTest(new Vector2(1000, 2000)));
        Assert.NotNull(label);
    }

    [Fact]
    public void Input_blocker_swallows_presses_beneath_but_not_above_it()
    {
        var under = Button(Canvas.Root, "under", 100, 100);
        var underClicks = Counter(under);
        var popupLayer = Canvas.Root.CreateChild("popup");
        popupLayer.StretchToParent();
        var blocker = popupLayer.CreateChild<UiInputBlocker>("backdrop");
        int blockerDowns = 0;
        blocker.PointerDown += _ => blockerDowns++;
        // Created after the blocker in the same layer, so it lies above the backdrop and stays
        // clickable.
        var ok = Button(popupLayer, "ok", 500, 500);
        var okClicks = Counter(ok);

        Tap(150, 150);
        Assert.Equal(0, underClicks());
        // The blocker receives the press itself and does not merely hide the button from it.
        Assert.Equal(1, blockerDowns);
        Tap(550, 550);
        Assert.Equal(1, okClicks());

        // Hiding the layer takes its blocker out of hit testing too, so the button beneath works
        // again.
        popupLayer.Active = false;
        Tap(150, 150);
        Assert.Equal(1, underClicks());
    }

    /// <summary>
    /// Each word selects a case in the test's switch. One without a case would leave the button
    /// working, and the second tap would then fail the test.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "hidden", "parentHidden", "notInteractable", "blocked", "fadedOut" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Hidden_disabled_or_covered_buttons_ignore_taps(string how)
    {
        var screen = Canvas.Root.CreateChild("screen");
        screen.StretchToParent();
        var button = Button(screen, "button", 100, 100);
        var clicks = Counter(button);
        // Shows first that the button can be clicked, so the unchanged count below is due to the
        // refusal.
        Tap(150, 150);
        Assert.Equal(1, clicks());

        switch (how)
        {
            case "hidden": button.Active = false; break;
            case "parentHidden": screen.Active = false; break;
            case "notInteractable": button.Interactable = false; break;
            // Added after the screen and reaching to 500, so it lies over the whole button.
            case "blocked": Place(Canvas.Root.CreateChild<UiInputBlocker>("cover"), 0, 0, 500, 500); break;
            case "fadedOut": screen.Alpha = 0; break;
        }
        Tap(150, 150);
        Assert.Equal(1, clicks());
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_button()
    {
        var a = Button(Canvas.Root, "a", 100, 100);
        var b = Button(Canvas.Root, "b", 300, 100);
        var aClicks = Counter(a);
        var bClicks = Counter(b);

        Down(150, 150);
        Assert.True(a.IsPressed);
        // The button is still held, so this is a drag from a to b and not a new press.
        Input.SetPointer(new Vector2(350, 150), true);
        _rt.Frames(1);
        Assert.False(a.IsPressed);                  // dragged off: the press animation lets go
        Assert.False(b.IsPressed);
        Up(350, 150);
        // Neither gets a click: a was not under the release, and b was not under the press.
        Assert.Equal((0, 0), (aClicks(), bClicks()));

        Down(20, 20);                               // down on nothing, up on a button
        Up(150, 150);
        Assert.Equal(0, aClicks());

        Down(150, 150);                             // off and back on still clicks
        Input.SetPointer(new Vector2(350, 150), true); _rt.Frames(1);
        Input.SetPointer(new Vector2(160, 160), true); _rt.Frames(1);
        Assert.True(a.IsPressed);
        Up(160, 160);
        Assert.Equal(1, aClicks());
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void A_child_image_of_a_button_passes_the_click_to_it()
    {
        var button = Button(Canvas.Root, "buy", 100, 100, 300, 100);
        // Covers 110 to 190 across and down, so the tap at 150 hits the image and the click has to
        // travel up to its parent button.
        var icon = Place(button.CreateChild<UiImage>("icon"), 10, 10, 80, 80);
        icon.RaycastTarget = true;
        var clicks = Counter(button);
        Tap(150, 150);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Throwing_listener_is_logged_and_the_others_still_run()
    {
        var button = Button(Canvas.Root, "b", 100, 100);
        // Registered before the counter, so the count shows that the call goes on to the next
        // listener.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var clicks = Counter(button);
        // Kept as a baseline, so only errors raised by the tap are compared.
        int errors = _rt.Runtime.CallbackErrors;
        Tap(150, 150);
        Assert.Equal(1, clicks());
        Assert.Equal(errors + 1, _rt.Runtime.CallbackErrors);
    }

    [Fact]
    public void A_listener_closing_its_popup_still_completes_the_click()
    {
        var popup = Canvas.Root.CreateChild("popup");
        popup.StretchToParent();
        var close = Button(popup, "close", 100, 100);
        // Destroys the popup that holds the button itself while its click is still being
        // delivered. The next listener and the canvas event must still run.
        close.OnClick.AddListener(popup.Destroy);
        close.OnClick.AddListener(() => throw new InvalidOperationException("after close"));
        var heard = new List<string>();
        Canvas.ButtonClicked += b => heard.Add(b.Name);
        int errors = _rt.Runtime.CallbackErrors;

        Tap(150, 150);
        Assert.True(popup.IsDestroyed);
        Assert.Equal(new[] { "close" }, heard);
        Assert.Equal(errors + 1, _rt.Runtime.CallbackErrors);
        // The same spot is empty now, so no second click is heard.
        Tap(150, 150);
        Assert.Single(heard);
    }

    (UiScrollView view, UiButton[] items) MakeList()
    {
        // The viewport covers x 100 to 500 and y 500 to 1500. With content 3000 high, 2000 remain
        // to scroll.
        var view = Place(Canvas.Root.CreateChild<UiScrollView>("list"), 100, 500, 400, 1000);
        view.Content.SizeDelta = new Vector2(0, 3000);
        var items = new UiButton[30];
        // At rest row i spans y from 1400 - 100 * i to 1500 - 100 * i, so item3 lies at 1100 to
        // 1200.
        for (int i = 0; i < items.Length; i++)
        {
            var item = view.Content.CreateChild<UiButton>("item" + i);
            // Rows of 100 from the content's top down.
            item.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            item.Pivot = new Vector2(0.5f, 1);
            item.AnchoredPosition = new Vector2(0, -100 * i);
            item.SizeDelta = new Vector2(0, 100);
            items[i] = item;
        }
        return (view, items);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_does_not_click()
    {
        var (view, items) = MakeList();
        var clicks = Counter(items[5]);
        // item5 spans y 900..1000 at rest.
        Down(300, 950);
        // Ten steps of 30 move the pointer by 300 in all, far beyond a click's tolerance.
        for (int i = 1; i <= 10; i++) { Input.SetPointer(new Vector2(300, 950 + 30 * i), true); _rt.Frames(1); }
        // Once the drag counts as scrolling, the pressed row is let go, so the release cannot
        // click it.
        Assert.False(items[5].IsPressed);
        Input.SetPointer(new Vector2(300, 1250), true);
        _rt.Frames(20);                             // held still: no glide after release
        Up(300, 1250);
        Assert.Equal(0, clicks());
        // The content moved by the full 300, so the distance needed to recognise the drag is not
        // lost.
        Assert.Equal(300, view.Content.AnchoredPosition.Y, 1);

        // The button now sits 300 higher and clicks there.
        Tap(300, 1250);
        Assert.Equal(1, clicks());

        // A small wobble under the threshold is still a click.
        Down(300, 1250);
        // A move of 5 across and 10 up is small enough to stay a click.
        Input.SetPointer(new Vector2(305, 1260), true); _rt.Frames(1);
        Up(305, 1260);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void Scroll_view_clips_hits_outside_its_viewport()
    {
        var below = Button(Canvas.Root, "below", 100, 300, 400, 200);
        // Created after the button, so the list would win the hit if rows outside its viewport
        // could be hit.
        var (_, items) = MakeList();
        var belowClicks = Counter(below);
        var hidden = Counter(items[12]);
        // item12 lies at y 300..400 below the viewport (500..1500): not hittable, so the
        // button drawn beneath the list gets the tap.
        Assert.Same(below, Canvas.HitTest(new Vector2(300, 350)));
        Tap(300, 350);
        Assert.Equal(0, hidden());
        Assert.Equal(1, belowClicks());
        // Besides refusing, CanClick gives the reason in words.
        Assert.False(Canvas.CanClick(items[12], out var reason));
        Assert.Contains("scrolled out of view", reason);
        // Nodes wholly outside the clip are left out of the walk, while a visible row carries the
        // viewport as its clip rectangle.
        Assert.DoesNotContain(Canvas.Walk(), d => d.Node == items[12]);
        Assert.Contains(Canvas.Walk(), d => d.Node == items[3] && d.HasClip && d.Clip == new UiRect(100, 500, 400, 1000));
    }

    [Fact]
    public void Pulled_past_the_end_the_content_springs_back_and_a_flick_glides_to_a_stop()
    {
        var (view, _) = MakeList();
        // Pull down at the top: the content follows less than the pointer, then returns.
        Down(300, 1000);
        // The pointer goes down by 400 while the content is already at its top end, so there is
        // nothing to scroll in that direction.
        for (int i = 1; i <= 10; i++) { Input.SetPointer(new Vector2(300, 1000 - 40 * i), true); _rt.Frames(1); }
        float pulled = view.Content.AnchoredPosition.Y;
        // Negative means pulled past the top, and less than 400 means that the content resisted
        // the pull.
        Assert.InRange(pulled, -399f, -1f);
        Up(300, 600);
        _rt.Frames(30);
        Assert.Equal(0, view.Content.AnchoredPosition.Y, 1);
        // The normalized position is 1 at the top and 0 at the bottom, the reverse of the
        // content's own Y.
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);

        // A quick flick upwards keeps moving after release and stops inside the range.
        Down(300, 700);
        // 100 a frame with no pause before the release, so the content still has speed when let
        // go.
        for (int i = 1; i <= 4; i++) { Input.SetPointer(new Vector2(300, 700 + 100 * i), true); _rt.Frames(1); }
        Up(300, 1100);
        float atRelease = view.Content.AnchoredPosition.Y;
        _rt.Frames(5);
        Assert.True(view.Content.AnchoredPosition.Y > atRelease + 50, "inertia carries the content on");
        _rt.Frames(300);
        // Exactly zero and not just small: the glide has to end.
        Assert.Equal(Vector2.Zero, view.Velocity);
        // 2000 is the content's 3000 less the viewport's 1000.
        Assert.InRange(view.Content.AnchoredPosition.Y, 0f, 2000f);

        view.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(2000, view.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer_within_its_ends()
    {
        var (view, _) = MakeList();
        // The button is up: the wheel only needs the pointer to be over the view.
        Input.SetPointer(new Vector2(300, 1000), false);
        Input.AddWheel(-3);
        _rt.Frames(1);
        // Three notches down move the content by 360, or 120 a notch.
        Assert.Equal(360, view.Content.AnchoredPosition.Y, 1);
        // Ten notches up would ask for 1200, but only 360 are left. The content stops at 0 in the
        // same frame, with no pull past the end.
        Input.AddWheel(10);
        _rt.Frames(1);
        Assert.Equal(0, view.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Dispatch_marks_the_pointer_as_taken_by_the_ui()
    {
        Button(Canvas.Root, "b", 100, 100);
        Place(Canvas.Root.CreateChild<UiLabel>("caption"), 500, 500);

        // Drives the canvas directly without stepping the runtime. The flag is read after Dispatch
        // and before EndFrame, while it belongs to this frame.
        bool Over(InputState input)
        {
            Canvas.Dispatch(input);
            bool over = input.PointerOverUi;
            input.EndFrame();
            return over;
        }

        var input = new InputState();
        input.SetPointer(new Vector2(150, 150), true);
        Assert.True(Over(input));                       // pressed on a button
        // Nothing lies at (800, 800), so only the press begun on the button can make the result
        // true.
        input.SetPointer(new Vector2(800, 800), true);
        Assert.True(Over(input));                       // the UI keeps its press while dragged off
        input.SetPointer(new Vector2(800, 800), false);
        Assert.True(Over(input));                       // and its release

        // A fresh input has no press in progress. Who owns a press is settled where it starts.
        input = new InputState();
        input.SetPointer(new Vector2(550, 550), true);
        Assert.False(Over(input));                      // a label only: the world gets it
        input.SetPointer(new Vector2(150, 150), true);
        Assert.False(Over(input));                      // a world drag over a button stays the world's
        input.SetPointer(new Vector2(150, 150), false);
        Assert.False(Over(input));
    }

    /// <summary>
    /// Queues the key and runs the one frame in which it is handled.
    /// </summary>
    void Escape() { Input.PressKey(Key.Escape); _rt.Frames(1); }

    [Fact]
    public void Escape_clicks_the_topmost_back_button_once_and_nothing_when_it_is_covered_disabled_or_absent()
    {
        var plain = Button(Canvas.Root, "plain", 0, 0);
        var plainClicks = Counter(plain);
        Escape();
        Assert.Equal(0, plainClicks());       // an ordinary button is not a way back

        var lower = Button(Canvas.Root, "lowerClose", 0, 0);
        lower.IsBackButton = true;
        // Created after the lower one, so it counts as topmost although the two do not overlap.
        var upper = Button(Canvas.Root, "upperClose", 300, 0);
        upper.IsBackButton = true;
        var lowerClicks = Counter(lower);
        var upperClicks = Counter(upper);
        // Hides itself on its click, as a closing popup would, which leaves the lower button for
        // the next key press.
        upper.OnClick.AddListener(() => upper.SetActive(false));

        Escape();
        Assert.Equal((0, 1), (lowerClicks(), upperClicks()));
        Escape();
        Assert.Equal((1, 1), (lowerClicks(), upperClicks()));

        // A screen over it without a way back (a running video) keeps the key from reaching it.
        var cover = Place(Canvas.Root.CreateChild<UiInputBlocker>("cover"), 0, 0, 1125, 2436);
        // While the cover is up the lower button is still active and enabled, so only the cover
        // can stop the key.
        Escape();
        // Removing the cover before disabling the button leaves being disabled as the only reason
        // for the second refusal.
        cover.SetActive(false);
        lower.Interactable = false;
        Escape();
        Assert.Equal(1, lowerClicks());
        // False tells the caller that nothing was clicked: the upper button is hidden, the lower
        // one disabled and the plain one no back button.
        Assert.False(Canvas.Back());
    }
}
