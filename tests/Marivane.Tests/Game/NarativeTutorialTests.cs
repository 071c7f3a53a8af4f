/*
 * Drives the three-step tutorial overlay with simulated taps on a small canvas, without starting
 * the full game. The constructor puts the overlay above a button that fills the same area, so a
 * tap shows which of the two received it. The tests follow the current step, the visible step
 * objects and the done callback through showing, tapping, hiding and destruction. Frames must be
 * run by hand for input and animation to take effect.
 */
using System.Numerics;
using Marivane.Engine.Platform;
using Marivane.Engine.Ui;
using Marivane.Narrative;
using Marivane.Voyage;
using Xunit;

namespace Marivane.Tests.Game;

// The click sound goes through the single SoundHandler instance.
[IsolatedGame]
public sealed class NarativeTutorialTests : IDisposable
{
    /// <summary>
    /// A point inside both the HUD button and the tutorial, so the one that reacts depends on
    /// stacking and visibility, not on position.
    /// </summary>
    static readonly Vector2 Anywhere = new(300f, 1700f);

    readonly TestRuntime _t = new();
    readonly UiButton _hudButton;
    readonly NarativeTutorial _tutorial;
    /// <summary>
    /// Counts calls of onTutorialDone, so a test can tell one report from a repeated one.
    /// </summary>
    int _done;

    public NarativeTutorialTests()
    {
        SoundHandler.ResetInstance();
        _t.Runtime.CreateObject("SoundHandler").AddComponent<SoundHandler>();
        var root = _t.Runtime.Canvas.Root;
        var hud = root.CreateChild("HUD");
        hud.StretchToParent();
        _hudButton = hud.AddChild(new UiButton("Btn_Passenger"));
        _hudButton.StretchToParent();
        // Created after the button is added, under the same parent, which puts the tutorial above
        // it; the tap-swallowing test depends on this order.
        _tutorial = NarativeTutorial.Create(hud);
        _tutorial.onTutorialDone = () => _done++;
        _t.Frames(1);
    }

    public void Dispose()
    {
        SoundHandler.ResetInstance();
        _t.Dispose();
    }

    /// <summary>
    /// Press and release each get their own frame, because a press undone before a frame runs would
    /// leave no change for the input code to see. A tap therefore also moves animations on by two
    /// frames.
    /// </summary>
    void Tap(Vector2 at)
    {
        _t.Runtime.Input.SetPointer(at, true);
        _t.Frames(1);
        _t.Runtime.Input.SetPointer(at, false);
        _t.Frames(1);
    }

    string[] ActiveSteps() => _tutorial.tutorialSteps.Where(s => s.IsVisible).Select(s => s.Name).ToArray();

    /// <summary>
    /// The cast holds only while TestRuntime supplies TestHaptics as its haptics service.
    /// </summary>
    List<HapticType> Buzzes => ((TestHaptics)_t.Runtime.Services.Haptics).Played;

    [Fact]
    public void It_is_built_hidden_over_its_parent_with_three_named_steps()
    {
        Assert.Equal("NarativeTutorial", _tutorial.Name);
        Assert.False(_tutorial.IsVisible);
        Assert.Equal(new[] { "tutorialStep0", "tutorialStep1", "tutorialStep2" }, _tutorial.tutorialSteps.Select(s => s.Name));
        Assert.Equal(_tutorial.Parent!.GetRect(), _tutorial.GetRect());
        Assert.Same(_hudButton, _t.Runtime.Canvas.HitTest(Anywhere));
    }

    [Fact]
    public void Three_taps_pass_the_steps_in_order_and_report_done_once()
    {
        _tutorial.Display(0);
        var seen = new List<string[]>();
        var hasNext = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            // State is recorded before each tap, so the third round sees tutorialStep2 with no
            // next step and done still at 0; only the tap after it may raise done to 1.
            seen.Add(ActiveSteps());
            hasNext.Add(_tutorial.HasNextStep());
            Assert.Equal(0, _done);
            Tap(Anywhere);
        }
        Assert.Equal(new[] { new[] { "tutorialStep0" }, new[] { "tutorialStep1" }, new[] { "tutorialStep2" } }, seen);
        Assert.Equal(new[] { true, true, false }, hasNext);
        Assert.Equal(1, _done);
        Assert.False(_tutorial.IsVisible);
        Assert.DoesNotContain(_tutorial.tutorialSteps, s => s.Active);
        Assert.Equal(3, Buzzes.Count(b => b == HapticType.SoftImpact));

        // Gone: further taps reach what lies beneath and do not report done again.
        int hudClicks = 0;
        _hudButton.OnClick.AddListener(() => hudClicks++);
        Tap(Anywhere);
        // Calls the handler directly, past hit testing, to show that a finished tutorial ignores a
        // click by itself; the Tap before it covers the hidden overlay letting input through.
        _tutorial.OnClick();
        Assert.Equal(1, _done);
        Assert.Equal(1, hudClicks);
    }

    [Fact]
    public void While_shown_it_swallows_taps_meant_for_the_hud()
    {
        int hudClicks = 0;
        _hudButton.OnClick.AddListener(() => hudClicks++);
        _tutorial.Display(0);
        Tap(Anywhere);
        Assert.Equal(0, hudClicks);
        Assert.Equal(1, _tutorial.step);
    }

    /// <summary>
    /// Requests are clamped to the steps 0 to 2: 7 shows step 2, which has no next one, and -3
    /// shows step 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(7, 2, false)]   // out of range: the nearest step, never a crash
    [InlineData(-3, 0, true)]
    public void Display_shows_only_that_step(int asked, int shown, bool hasNext)
    {
        _tutorial.Display(asked);
        Assert.True(_tutorial.IsVisible);
        Assert.Equal(shown, _tutorial.step);
        Assert.Equal(new[] { "tutorialStep" + shown }, ActiveSteps());
        Assert.Equal(hasNext, _tutorial.HasNextStep());
    }

    [Fact]
    public void Display_from_a_later_step_finishes_after_the_remaining_ones()
    {
        // Starting at step 1 leaves two taps: the first moves to step 2, the second finishes.
        _tutorial.Display(1);
        Tap(Anywhere);
        Assert.Equal(0, _done);
        Tap(Anywhere);
        Assert.Equal(1, _done);
    }

    [Fact]
    public void Hide_hides_every_step_without_reporting_done()
    {
        _tutorial.Display(1);
        _tutorial.Hide();
        Assert.False(_tutorial.IsVisible);
        Assert.DoesNotContain(_tutorial.tutorialSteps, s => s.Active);
        Assert.Equal(0, _done);
    }

    [Fact]
    public void A_step_card_scales_in_from_small()
    {
        _tutorial.Display(0);
        var card = _tutorial.tutorialSteps[0].Find("card")!;
        // Read before any frame has run, so Display itself must set the starting scale of 0.3;
        // otherwise the card could flash at full size.
        Assert.Equal(0.3f, card.Scale.X, 3);
        _t.Frames(3);
        Assert.InRange(card.Scale.X, 0.31f, 0.99f);
        _t.Seconds(0.4f);
        Assert.Equal(1f, card.Scale.X, 3);

        Tap(Anywhere);
        var next = _tutorial.tutorialSteps[1].Find("card")!;
        // Tap has already run two frames, so the next card may have started growing; the range
        // accepts the starting scale but not a finished animation.
        Assert.InRange(next.Scale.X, 0.3f, 0.99f);
    }

    [Theory]
    [InlineData(0, "Your ship is full!")]
    [InlineData(1, "Pick a destination")]
    [InlineData(2, "Set sail!")]
    public void Each_step_has_its_title_and_its_place_in_the_dots(int index, string title)
    {
        var card = _tutorial.tutorialSteps[index].Find("card")!;
        Assert.Equal(title, card.Find<UiLabel>("title")!.Text);
        var dots = card.Find("dots")!.Children.Cast<UiImage>().ToArray();
        // The dot of the current step is recognised by being the widest, so for index 1 it must be
        // dot1.
        var largest = dots.OrderByDescending(d => d.SizeDelta.X).First();
        Assert.Equal("dot" + index, largest.Name);
    }

    [Fact]
    public void Being_destroyed_from_the_done_callback_is_safe()
    {
        // Replaces the constructor's callback, so it has to count for itself. Destroying the
        // tutorial here happens while its own click is still being handled, and the frames that
        // follow give any leftover work on the destroyed object a chance to raise a callback
        // error.
        _tutorial.onTutorialDone = () => { _done++; _tutorial.Destroy(); };
        _tutorial.Display(2);
        Tap(Anywhere);
        _t.Frames(5);
        Assert.Equal(1, _done);
        Assert.True(_tutorial.IsDestroyed);
        Assert.Equal(0, _t.Runtime.CallbackErrors);
    }
}
