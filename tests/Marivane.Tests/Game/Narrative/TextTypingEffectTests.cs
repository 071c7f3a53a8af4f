/*
 * Checks the pacing of TextTypingEffect frame by frame, on a test runtime where 30 frames make a
 * second. The constructor puts the component on an object and lets one frame pass; each test then
 * starts a line on the shared label and steps frames while watching the label and the completion
 * action. Type wraps this for the timing rows, while the other tests step by hand to look at the
 * text halfway.
 */
using Marivane.Engine.Ui;
using Marivane.Narrative;

namespace Marivane.Tests.Game.Narrative;

/// <summary>The typewriter of the bubbles: one second for a short line, two for a longer one.</summary>
public sealed class TextTypingEffectTests : IDisposable
{
    readonly TestRuntime _t = new();
    readonly TextTypingEffect _typing;
    readonly UiLabel _label = new("speechText");

    public TextTypingEffectTests()
    {
        _typing = _t.Runtime.CreateObject("typing").AddComponent<TextTypingEffect>();
        _t.Frames(1);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>Frames until the completion action ran (or a cap), and the text shown after 1 s.</summary>
    (int framesToDone, string afterOneSecond) Type(string text)
    {
        // The callback stores the value frame has when it runs, so done is the frame in which
        // typing finished; -1 means the cap of 90 frames was reached first.
        int done = -1, frame = 0;
        _typing.StartAnimateText(_label, text, () => done = frame);
        string atOne = "";
        for (frame = 1; frame <= 90 && done < 0; frame++)
        {
            _t.Frames(1);
            if (frame == 30) atOne = _label.Text;
        }
        return (done, atOne);
    }

    /// <summary>
    /// Up to 30 characters share 30 frames, and longer lines share 60, with the action one frame
    /// later. So 31 characters finish at frame 61 and show 31 × 30 / 60 = 15.5, cut to 15, after a
    /// second. An empty line still waits the full second.
    /// </summary>
    [Theory]
    [InlineData(30, 31, 30)]
    [InlineData(31, 61, 15)]
    [InlineData(0, 31, 0)]
    [InlineData(1, 31, 1)]
    public void A_line_types_in_one_second_up_to_thirty_characters_and_in_two_beyond(int length, int doneFrame, int shownAtOneSecond)
    {
        string text = new string('a', length);
        var (done, atOne) = Type(text);
        // The whole line stands one frame before the story goes on.
        Assert.Equal(doneFrame, done);
        Assert.Equal(shownAtOneSecond, atOne.Length);
        Assert.Equal(text, _label.Text);
        Assert.Equal(text, _typing.currentText);
        // The field reads 0.05 in each row although the durations differ, so the pace comes from
        // the length of the line.
        Assert.Equal(0.05f, _typing.speed);
        Assert.False(_typing.IsTyping);
    }

    [Fact]
    public void The_text_grows_in_order_and_a_new_line_stops_the_old_one()
    {
        int firstDone = 0, secondDone = 0;
        _typing.StartAnimateText(_label, "Excuse me! My passport is gone, and we dock tomorrow!", () => firstDone++);
        // The line has 53 characters and so takes two seconds; after 20 of its 60 frames about 17
        // are shown.
        _t.Frames(20);
        string part = _label.Text;
        Assert.InRange(part.Length, 1, 30);
        Assert.StartsWith(part, "Excuse me! My passport is gone, and we dock tomorrow!");
        _typing.StartAnimateText(_label, "Hello", () => secondDone++);
        // The label is emptied by the call itself, before a frame passes, so the old text does not
        // linger.
        Assert.Equal("", _label.Text);
        // Long enough for the first line to have finished too, had it kept running; its count of 0
        // therefore proves that its action was dropped.
        _t.Frames(90);
        Assert.Equal("Hello", _label.Text);
        Assert.Equal(0, firstDone);
        Assert.Equal(1, secondDone);
    }

    [Fact]
    public void A_character_of_two_units_is_never_cut_in_half()
    {
        // Each character is a surrogate pair, so 15 of them are 30 units typed over 30 frames.
        // Revealing one unit per frame would end inside a pair on each odd frame.
        string text = string.Concat(Enumerable.Repeat("\U0001F6A2", 15));
        _typing.StartAnimateText(_label, text, null);
        for (int i = 0; i < 32; i++)
        {
            _t.Frames(1);
            var shown = _label.Text;
            Assert.True(shown.Length == 0 || !char.IsHighSurrogate(shown[^1]), "cut after " + shown.Length + " units");
        }
        Assert.Equal(text, _label.Text);
    }
}
