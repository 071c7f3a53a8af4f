/*
 * Checks that a story's choice can be answered from the keyboard, and that the keys stay idle when
 * there is nothing to answer. Each test opens a choice by command, presses a key for one frame and
 * reads the buttons and the current timeline. A KeyProbe in the same runtime tells whether the
 * story took the key, which separates an ignored press from one that was used without visible
 * effect.
 */
using Marivane.Engine.Input;
using Marivane.Narrative;
using Marivane.Tests.TileMatch;
using C = Marivane.Narrative.TimelineCommandCategory;
using static Marivane.Tests.Game.Narrative.StoryFixture;

namespace Marivane.Tests.Game.Narrative;

/// <summary>The story's choices by the keys 1 and 2.</summary>
[IsolatedGame]
public sealed class StoryKeysTests : IDisposable
{
    readonly StoryFixture _f = new();
    /// <summary>
    /// Its Taken list holds keys that were used by someone; an empty list after a press means the
    /// key was left alone.
    /// </summary>
    readonly KeyProbe _probe;

    /// <summary>
    /// The fixture is a field initialiser and so exists before this body runs, which the probe
    /// needs for its object.
    /// </summary>
    public StoryKeysTests() => _probe = _f.Runtime.CreateObject("probe").AddComponent(new KeyProbe());

    public void Dispose() => _f.Dispose();

    NarativeMiniGame Game => _f.Game;

    /// <summary>
    /// The press is only queued here; the frame after it is what lets the game react.
    /// </summary>
    void Press(Key key)
    {
        _f.Runtime.Input.PressKey(key);
        _f.Frames(1);
    }

    void Choose(string choice)
    {
        Game.ExecuteCommand([Command(C.DisplayChoiceOptions, choice)]);
        _f.Frames(1);
    }

    /// <summary>
    /// Each row ties a key to its button and to the timeline that button's answer leads to in the
    /// story "two".
    /// </summary>
    [Theory]
    [InlineData(Key.Num1, "option_a_button", "timeline:1")]
    [InlineData(Key.Num2, "option_b_button", "timeline:2")]
    public void A_number_key_chooses_its_answer_as_a_click_on_it_does(Key key, string button, string timeline)
    {
        Choose("two");
        Press(key);
        Assert.Contains(key, _probe.Taken);
        Assert.False(_f.Screen.option_a_button.Interactable);
        // The pressed answer pops (its tween already runs this frame), the other does not.
        var (pressed, other) = button == "option_a_button" ? (_f.Screen.option_a_button, _f.Screen.option_b_button) : (_f.Screen.option_b_button, _f.Screen.option_a_button);
        // The lower bound of 1.05 rules out a button still at rest at scale 1; the upper one
        // leaves room for the tween passing its peak.
        Assert.InRange(pressed.Scale.X, 1.05f, NarativeMiniGame.AnswerPopScale + 0.05f);
        Assert.Equal(1f, other.Scale.X);
        // Past the 0.2 s pop, after which the answer's commands have run.
        _f.Seconds(0.25f);
        Assert.Equal(timeline, Game.currentTimelineKey);
        // The answer is given: another press does nothing.
        _probe.Taken.Clear();
        Press(key);
        Assert.Empty(_probe.Taken);
    }

    [Fact]
    public void A_choice_on_screen_takes_the_focus_so_tab_and_enter_answer_it()
    {
        Choose("two");
        // The first Tab lands on the first answer, the second moves to the other one, and Enter
        // then presses it, which leads to timeline:2.
        Press(Key.Tab);
        Assert.Same(_f.Screen.option_a_button, _f.Runtime.Canvas.Focus.Focused);
        Press(Key.Tab);
        Press(Key.Enter);
        _f.Seconds(0.25f);
        Assert.Equal("timeline:2", Game.currentTimelineKey);
    }

    [Fact]
    public void Two_chooses_nothing_when_the_choice_has_one_answer()
    {
        Choose("one");
        Press(Key.Num2);
        // With one answer the second button is not in use, so the key is not taken and the choice
        // stays open for Num1.
        Assert.Empty(_probe.Taken);
        Assert.True(_f.Screen.option_a_button.Interactable);
        Press(Key.Num1);
        Assert.Contains(Key.Num1, _probe.Taken);
        Assert.False(_f.Screen.option_a_button.Interactable);
    }

    [Fact]
    public void The_keys_choose_nothing_without_a_choice_or_under_the_home_option()
    {
        Press(Key.Num1);
        Assert.Empty(_probe.Taken);

        Choose("two");
        // The choice stays open beneath the home option; only the keys' way to it is blocked.
        _f.Click("NarativeMiniGame/settingBtn");
        Assert.True(_f.Screen.homeOptionView.IsVisible);
        Press(Key.Num1);
        Press(Key.Num2);
        Assert.Empty(_probe.Taken);
        Assert.True(_f.Screen.option_a_button.Interactable);
        // Longer than the 0.2 s pop, so an answer accepted by mistake would have changed the
        // timeline by now.
        _f.Seconds(0.3f);
        Assert.Equal("two", Game.openChoiceKey);
        Assert.DoesNotContain(Game.currentTimelineKey, new[] { "timeline:1", "timeline:2" });
    }
}
