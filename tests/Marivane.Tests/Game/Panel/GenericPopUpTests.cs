/*
 * Opens the generic popup on a test canvas, presses the buttons its type offers and checks the
 * answer that comes back. It then covers the extra picture's toggle, a timer run by a hand-set
 * clock, and the two views of the speed button. Show adds a popup and steps ten frames; Shown
 * looks it over by node name. xUnit builds the class anew for each case, so runtimes are not
 * shared.
 */
using Marivane.Presentation;
using Marivane.Ship;

namespace Marivane.Tests.Game.Panel;

/// <summary>The generic popup's three faces and the speed button's stopwatch.</summary>
public sealed class GenericPopUpTests : IDisposable
{
    readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    GenericPopUp Show(PopUpType type, Action? ok = null, Action? no = null)
    {
        var popup = _t.Runtime.Canvas.Root.AddChild(new GenericPopUp());
        popup.ShowPopUp(type, "Heading", "The message", "GO", ok, no, "LATER");
        _t.Frames(10);
        return popup;
    }

    /// <summary>
    /// Needs exactly one visible match: two open popups with the same button would read as not
    /// shown.
    /// </summary>
    bool Shown(string name) => _t.Runtime.Canvas.FindAll(name, includeHidden: false).Count == 1;

    [Theory]
    [InlineData(PopUpType.ALERT, "okBtn", "")]
    [InlineData(PopUpType.YES_NO, "yesBtn", "noBtn")]
    [InlineData(PopUpType.BLANK, "", "popupCloseBtn")]
    public void Each_type_shows_its_own_buttons_and_each_button_closes_with_its_answer(PopUpType type, string yes, string no)
    {
        // An empty name marks an answer the type does not offer. YES_NO therefore runs twice, with
        // a new popup for each press, and the other types once.
        foreach (var press in new[] { yes, no }.Where(b => b.Length > 0))
        {
            var answers = new List<string>();
            var popup = Show(type, () => answers.Add("ok"), () => answers.Add("no"));
            Assert.True(popup.IsOpen);
            Assert.Equal(("Heading", "The message"), (popup.Title, popup.Message));
            foreach (var name in new[] { "okBtn", "yesBtn", "noBtn", "popupCloseBtn" })
                Assert.Equal(name == yes || name == no, Shown(name));
            if (type != PopUpType.BLANK) Assert.Equal("GO", popup.ButtonText);

            Assert.True(_t.Runtime.Canvas.TryClick(press, out var error), error);
            // A second press while it shrinks answers nothing more.
            _t.Runtime.Canvas.TryClick(press, out _);
            _t.Frames(10);
            // One answer despite two presses. The close button of a blank popup counts as "no".
            Assert.Equal([press == yes ? "ok" : "no"], answers);
            Assert.True(popup.IsDestroyed);
        }
    }

    [Fact]
    public void The_extra_picture_shows_or_hides_and_the_message_takes_its_room()
    {
        var popup = Show(PopUpType.ALERT);
        popup.ToggleExtra(false);
        Assert.False(Shown("extra"));
        float freed = popup.Find("card/messageText")!.SizeDelta.Y;
        popup.ToggleExtra(true);
        Assert.True(Shown("extra"));
        Assert.True(popup.Find("card/messageText")!.SizeDelta.Y < freed);
    }

    [Fact]
    public void The_timer_counts_from_its_first_start_until_stopped_or_reset()
    {
        // The timer reads this variable through the lambda, so assigning it moves the clock
        // without waiting.
        double now = 2;
        var timer = new MyTimer(() => now);
        Assert.Equal(0f, timer.GetTimer());
        timer.StartCount();
        now = 5;
        Assert.Equal(3f, timer.GetTimer());
        // Starting again while counting keeps the first start.
        timer.StartCount();
        now = 6;
        // Still measured from the first start: 6 - 2 = 4. A restart at 5 would give 1.
        Assert.Equal(4f, timer.GetTimer());
        timer.StopCounting();
        Assert.Equal(0f, timer.GetTimer());
        // Stopping makes the reading 0 but leaves the start time at 2; only Reset moves it, to 9,
        // without counting.
        Assert.Equal(2f, timer.refTime);
        now = 9;
        timer.Reset();
        Assert.False(timer.isCounting);
        Assert.Equal(9f, timer.refTime);
        timer.StartCount();
        now = 10.5;
        Assert.Equal(1.5f, timer.GetTimer());
    }

    [Fact]
    public void The_speed_button_shows_one_face_at_a_time()
    {
        var button = new Marivane.Engine.Ui.UiButton("speed");
        var view = new SpeedButtonView(() => 0)
        {
            button = button,
            adView = button.CreateChild("adView"),
            moneyView = button.CreateChild("moneyView"),
        };
        view.SetCostView();
        Assert.False(view.IsAdModOn());
        Assert.True(view.moneyView!.Active);
        view.SetAdView();
        Assert.True(view.IsAdModOn());
        Assert.False(view.moneyView.Active);
        view.SetCostView();
        Assert.False(view.adView!.Active);
    }
}
