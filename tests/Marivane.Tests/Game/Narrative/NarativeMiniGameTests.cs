/*
 * Drives a NarativeMiniGame through the small story of StoryFixture and checks what the player
 * would see. Commands reach the game by three ways: a signal passed to
 * AllInOneSignalEventReceived, a direct ExecuteCommand as an answer would run it, and clicks on
 * the canvas. Tests then advance time with Seconds or Frames and read the screen, the timeline
 * player, the integration and the captured log. The waits are chosen against the marker times in
 * the fixture's timelines and the 0.2 s pop of a pressed answer, so changing either side can shift
 * what a test observes.
 */
using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Narrative;
using C = Marivane.Narrative.TimelineCommandCategory;
using S = Marivane.Narrative.AllInOneTimelineSignal.SignalType;
using static Marivane.Tests.Game.Narrative.StoryFixture;

namespace Marivane.Tests.Game.Narrative;

/// <summary>The story engine: its signal rule, commands, bubbles, choices, pauses and speed changes, on the real timeline player.</summary>
[IsolatedGame]
public sealed class NarativeMiniGameTests : IDisposable
{
    /// <summary>
    /// Declared before the fixture because field initialisers run in order, so lines logged while
    /// the story is built are captured too.
    /// </summary>
    readonly LogCapture _log = Log.Capture();
    readonly StoryFixture _f = new();

    public void Dispose()
    {
        // Reverse order of creation: the fixture goes first, while the log is still capturing.
        _f.Dispose();
        _log.Dispose();
    }

    NarativeMiniGame Game => _f.Game;

    [Fact]
    public void The_level_starts_hidden_on_its_default_timeline_and_obeys_only_signals_of_the_flag()
    {
        Assert.Equal("timeline:0", Game.currentTimelineKey);
        Assert.Equal(S.All, Game.currentTimelineSignalFlag);
        Assert.False(_f.Screen.uiButtons.Active);
        Assert.False(_f.Screen.speechBubbleBig.Active);

        // main: a bubble signal of type All at 0.5 s acts, one of Type1 at 1.0 s is ignored.
        _f.Seconds(1.5f);
        // By 1.5 s both markers of main have passed, so the small bubble is off because its signal
        // was refused, not because it is still to come.
        Assert.True(_f.Screen.speechBubbleBig.Active);
        Assert.False(_f.Screen.speechBubbleSmall.Active);
        Assert.True(_log.Contains(LogLevel.Info, "Ignore timeline signal Type1"));

        // A branch whose entry obeys Type2: its Type2 marker acts, its All marker is ignored.
        Game.ExecuteCommand(new NarativeMiniGame.TimelineCommandWrapper(Command(C.ChangeTimeline, "timeline:1")));
        // The flag changes inside the command itself; no frame has run yet.
        Assert.Equal(S.Type2, Game.currentTimelineSignalFlag);
        // Clears the big bubble left over from main; otherwise the check that the All marker was
        // ignored would fail for the wrong reason.
        Game.HideSpeechBubbles();
        // One second covers both markers of branch, at 0.5 s and 0.6 s.
        _f.Seconds(1f);
        Assert.True(_f.Screen.speechBubbleSmall.Active);
        Assert.False(_f.Screen.speechBubbleBig.Active);
        Assert.True(_log.Contains(LogLevel.Info, "Ignore timeline signal All"));

        // An entry's additional command sets the flag after the entry's own type.
        Game.ExecuteCommand(new NarativeMiniGame.TimelineCommandWrapper(Command(C.ChangeTimeline, "timeline:2")));
        // The entry's own type is All and its SetTimelineSignalFlag says Type5. Ending on Type5
        // shows that the additional command is applied last.
        Assert.Equal(S.Type5, Game.currentTimelineSignalFlag);
        Assert.True(_log.Contains(LogLevel.Info, "CHANGED currentTimelineSignalFlag : Type5"));
    }

    [Fact]
    public void A_pause_for_one_and_a_half_seconds_freezes_the_timeline_then_it_runs_on_at_normal_speed()
    {
        _f.Seconds(2f);
        Game.AllInOneSignalEventReceived(Signal(S.All, [Command(C.PauseTimelineForSec, "1.5")]));
        // Read right after the signal and before any frame, so it is the exact time at which the
        // timeline froze.
        double at = _f.Player.Time;
        // 0.1 s short of the pause's end, so the time must not have moved at all.
        _f.Seconds(1.4f);
        Assert.Equal(at, _f.Player.Time, 6);
        Assert.True(Game.timelineController!.IsPaused);
        _f.Seconds(1.1f);
        Assert.False(Game.timelineController.IsPaused);
        Assert.Equal(1d, _f.Player.RootSpeed);
        // Since the pause began 1.4 + 1.1 = 2.5 s have passed, of which 1.5 s were frozen. That
        // leaves about 1.0 s of play, with 0.1 s of slack for the frame steps.
        Assert.InRange(_f.Player.Time, at + 0.9, at + 1.1);
    }

    [Fact]
    public void A_speed_change_holds_and_later_ones_are_ignored_until_the_speed_is_reset()
    {
        _f.Seconds(0.2f);
        Game.AllInOneSignalEventReceived(Signal(S.All, [Command(C.ChangeTimelineSpeed, "2")]));
        Assert.Equal(2d, _f.Player.RootSpeed);
        Game.AllInOneSignalEventReceived(Signal(S.All, [Command(C.ChangeTimelineSpeed, "3")]));
        // A faster and a slower request are both tried, so the rule is that the first change
        // holds, not that the highest speed wins.
        Game.AllInOneSignalEventReceived(Signal(S.All, [Command(C.ChangeTimelineSpeed, "0.5")]));
        Assert.Equal(2d, _f.Player.RootSpeed);
        double at = _f.Player.Time;
        _f.Seconds(1f);
        // One second of frames at speed 2 moves the timeline by about 2 s, which shows the speed
        // reaches playback and is not just stored.
        Assert.InRange(_f.Player.Time - at, 1.9, 2.1);

        // The reset travels as a predefined utility command; the null leaves the list of custom
        // commands empty.
        Game.AllInOneSignalEventReceived(Signal(S.All, null, TimelineCommandList.ResetTimelineSpeed));
        Assert.Equal(1d, _f.Player.RootSpeed);
        Game.AllInOneSignalEventReceived(Signal(S.All, [Command(C.ChangeTimelineSpeed, "3")]));
        // After the reset a new change is accepted again, and the same value 3 that was refused
        // above now applies.
        Assert.Equal(3d, _f.Player.RootSpeed);
    }

    /// <summary>
    /// Each row is a key and whether it must pause. A comma is not taken as a decimal sign, and
    /// negative, NaN and infinite values are refused although they can be parsed as floating-point
    /// numbers.
    /// </summary>
    public static TheoryData<string, bool> Numbers => new()
    {
        { "1.5", true },
        { "0.25", true },
        { "abc", false },
        { "", false },
        { "1,5", false },
        { "-2", false },
        { "NaN", false },
        { "Infinity", false },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_pause_without_an_argument_reads_its_key_and_a_bad_number_is_skipped(string key, bool pauses)
    {
        // 0.2 s is before main's first marker at 0.5 s, so no bubble is open yet.
        _f.Seconds(0.2f);
        // As an answer runs it: no argument.
        Game.ExecuteCommand([Command(C.PauseTimelineForSec, key)]);
        Assert.Equal(pauses, Game.timelineController!.IsPaused);
        // Ends the first pause by hand, so the second half starts from a running timeline and its
        // result comes from the marker alone.
        Game.timelineController.SetPauseTimeline(false);
        // As a marker sends it, followed by another command that must still run.
        Game.AllInOneSignalEventReceived(Signal(S.All, [Command(C.PauseTimelineForSec, key), Command(C.DisplaySpeechBubble, "big")]));
        Assert.Equal(pauses, Game.timelineController.IsPaused);
        // Holds for good and bad numbers alike: a refused pause is skipped on its own and does not
        // stop the rest of the list.
        Assert.True(_f.Screen.speechBubbleBig.Active);
        if (!pauses) Assert.True(_log.Contains(LogLevel.Warning, "skipped"));
    }

    [Fact]
    public void A_speed_command_from_an_answer_reads_its_key()
    {
        _f.Seconds(0.2f);
        Game.ExecuteCommand([Command(C.ChangeTimelineSpeed, "2")]);
        Assert.Equal(2d, _f.Player.RootSpeed);
        // Speed 2 also counts as fast forwarding, a state the controller reports apart from the
        // player's speed.
        Assert.True(Game.timelineController!.FastFwding);
    }

    [Fact]
    public void A_two_answer_choice_shows_both_and_the_pressed_one_runs_its_commands_while_the_other_slides_away()
    {
        // Opened by a direct command; the choice "two" has the answers Left, leading to
        // timeline:1, and Right, leading to timeline:2.
        Game.ExecuteCommand([Command(C.DisplayChoiceOptions, "two")]);
        _f.Frames(1);
        Assert.True(_f.Screen.option_a_button.IsVisible);
        Assert.True(_f.Screen.option_b_button.IsVisible);
        Assert.Equal("Left", _f.Screen.choice_a_text.Text);
        Assert.Equal("Right", _f.Screen.choice_b_text.Text);
        Assert.Equal("close", _f.Screen.choice_b_image.Icon);
        Assert.Equal("two", Game.openChoiceKey);

        _f.Click("option_a_button");
        // Both buttons lock on the click itself, before a frame runs, so a second press cannot
        // give another answer during the pop.
        Assert.False(_f.Screen.option_a_button.Interactable);
        Assert.False(_f.Screen.option_b_button.Interactable);
        // No frame has run since the click, so the pressed button jumps straight to its full pop
        // scale.
        Assert.Equal(NarativeMiniGame.AnswerPopScale, AnswerScale(), 3);
        // The pop takes 0.2 s; then the commands run and the other answer starts to slide.
        _f.Seconds(0.25f);
        Assert.Equal("timeline:1", Game.currentTimelineKey);
        Assert.Equal(S.Type2, Game.currentTimelineSignalFlag);
        // Only the answer that was not chosen moves, and it moves to the right; the pressed one
        // stays at 0. The panel must still be open while this runs.
        Assert.True(_f.Screen.option_b_button.AnchoredPosition.X > 0f);
        Assert.Equal(0f, _f.Screen.option_a_button.AnchoredPosition.X);
        Assert.True(_f.Screen.uiButtons.Active);
        // Half a second later the panel closes and both buttons are back in place.
        _f.Seconds(0.5f);
        // About 0.75 s after the click. The slid button has to be back at 0 here, or the next
        // choice would open with it out of place.
        Assert.False(_f.Screen.uiButtons.Active);
        Assert.Equal(0f, _f.Screen.option_b_button.AnchoredPosition.X);
        // An empty key is how the game says that no choice is open.
        Assert.Equal("", Game.openChoiceKey);
    }

    float AnswerScale() => _f.Screen.option_a_button.Scale.X;

    [Fact]
    public void A_one_answer_choice_shows_a_single_button()
    {
        // The two-answer choice is opened first so that the second button is shown and wired.
        // Opening "one" over it must then hide that button and drop its listener, or a stale
        // answer could still be pressed.
        Game.ExecuteCommand([Command(C.DisplayChoiceOptions, "two")]);
        Game.ExecuteCommand([Command(C.DisplayChoiceOptions, "one")]);
        _f.Frames(1);
        Assert.True(_f.Screen.option_a_button.IsVisible);
        Assert.Equal("Only", _f.Screen.choice_a_text.Text);
        Assert.False(_f.Screen.option_b_button.IsVisible);
        Assert.Equal(0, _f.Screen.option_b_button.OnClick.ListenerCount);
        // The list follows the choice now shown: one entry, not three from both openings.
        Assert.Single(Game.usedButtonsInAnsViewPanel);
    }

    [Fact]
    public void An_answer_that_hides_all_bubbles_hides_both_after_its_commands()
    {
        // All three commands run in one call, so both bubbles are on screen together when the
        // choice opens.
        Game.ExecuteCommand([Command(C.DisplaySpeechBubble, "big"), Command(C.DisplaySpeechBubble, "small"), Command(C.DisplayChoiceOptions, "two")]);
        _f.Frames(1);
        Assert.True(_f.Screen.speechBubbleBig.Active && _f.Screen.speechBubbleSmall.Active);
        _f.Click("option_b_button");
        // Long enough for the 0.2 s pop and the commands after it, but short of branch's first
        // marker at 0.5 s, so no marker can bring a bubble back.
        _f.Seconds(0.3f);
        Assert.Equal("timeline:2", Game.currentTimelineKey);
        Assert.False(_f.Screen.speechBubbleBig.Active);
        Assert.False(_f.Screen.speechBubbleSmall.Active);
    }

    /// <summary>
    /// Guards an order problem: the answer's command opens a new choice, and about half a second
    /// later the hide belonging to the old answer comes due. That hide must leave the new choice
    /// alone.
    /// </summary>
    [Fact]
    public void A_choice_opened_by_an_answer_stays_open_after_the_answers_delayed_hide()
    {
        Game.ExecuteCommand([Command(C.DisplayChoiceOptions, "nested")]);
        _f.Frames(1);
        _f.Click("option_a_button");
        // Well past 0.2 s of pop plus 0.5 s of slide, so the old answer's hide has had its chance
        // to act.
        _f.Seconds(1.5f);
        Assert.True(_f.Screen.uiButtons.Active);
        Assert.Equal("one", Game.openChoiceKey);
        // The buttons are shared between choices, so the lock set by the first click must be
        // lifted for the new one.
        Assert.True(_f.Screen.option_a_button.Interactable);
        Assert.Equal("Only", _f.Screen.choice_a_text.Text);
        _f.Click("option_a_button");
        _f.Seconds(1f);
        // The only answer of "one" has no commands, yet pressing it still closes the panel.
        Assert.False(_f.Screen.uiButtons.Active);
    }

    [Fact]
    public void Level_pass_reached_from_both_lists_and_again_by_a_marker_ends_the_level_once()
    {
        // The answer of "end" asks for LevelPass twice, in clickActionID and in
        // predefinedCommands. The test then asks a third time by a marker and a fourth by calling
        // the integration directly.
        Game.ExecuteCommand([Command(C.DisplayChoiceOptions, "end")]);
        _f.Frames(1);
        _f.Click("option_a_button");
        _f.Seconds(0.5f);
        Game.AllInOneSignalEventReceived(Signal(S.All, null, TimelineCommandList.LevelPass));
        _f.Integration.BackToMainGameWithCompleted();
        _f.Frames(2);
        Assert.True(Game.levelPassed);
        // Four requests advance the counter from 0 to 1 and open one reward popup.
        Assert.Equal(1, _f.Integration.levelIndex.value);
        // Hidden nodes are searched as well, so a second popup that was opened but not shown would
        // also be found.
        Assert.Single(_f.Runtime.Canvas.FindAll(NarrativeRewardPopup.NodeName, includeHidden: true));
        Assert.True(_f.Level.IsDestroyed);
        Assert.Null(_f.Integration.gameInstance);
    }

    [Fact]
    public void A_small_bubble_is_typed_into_the_small_bubble_and_the_big_one_keeps_its_text()
    {
        // Past the timeline's own bubble markers.
        _f.Seconds(1.1f);
        Game.ExecuteCommand([Command(C.DisplaySpeechBubble, "big")]);
        _f.Seconds(1.2f);
        Assert.Equal("Hello there", _f.Screen.speechText.Text);
        // The subtitle appears once the line is typed out; 1.2 s is enough for "Hello there".
        Assert.True(_f.Screen.subtitleText.Active);
        Game.ExecuteCommand([Command(C.DisplaySpeechBubble, "small")]);
        // Checked before a frame runs: a new bubble hides the subtitle at once, and it returns
        // when the new line is finished.
        Assert.False(_f.Screen.subtitleText.Active);
        _f.Seconds(1.2f);
        Assert.Equal("Hmm", _f.Screen.speechText_Player.Text);
        // The bubbles have separate text objects, so typing "Hmm" leaves the big one's line as it
        // was.
        Assert.Equal("Hello there", _f.Screen.speechText.Text);
        Assert.True(_f.Screen.speechBubbleSmall.Active);
        Assert.Equal("small", Game.openBubbleKey);
        Assert.True(_f.Screen.subtitleText.Active);
    }

    [Fact]
    public void A_bubble_takes_its_place_and_arrow_from_the_data()
    {
        Game.ExecuteCommand([Command(C.DisplaySpeechBubble, "big"), Command(C.DisplaySpeechBubble, "small")]);
        // Place and arrow are set within the command, without waiting for a frame or for the text
        // to be typed.
        Assert.Equal(new Vector2(10, 500), _f.Screen.speechBubbleBig.AnchoredPosition);
        Assert.Equal(-120f, _f.Screen.speechBubbleImage.AnchoredPosition.X);
        Assert.True(_f.Screen.speechBubbleImage.Active);
        Assert.Equal(new Vector2(0, 900), _f.Screen.speechBubbleSmall.AnchoredPosition);
        Assert.False(_f.Screen.speechBubbleImage_Player.Active);
        // The arrow's X is set even for a bubble that hides its arrow, so the value 40 is there
        // although the image is off.
        Assert.Equal(40f, _f.Screen.speechBubbleImage_Player.AnchoredPosition.X);
    }

    [Fact]
    public void A_command_of_category_all_searches_every_table_and_only_positions_a_bubble()
    {
        // For a bubble, All differs from DisplaySpeechBubble: the position is applied but the
        // bubble stays off. Choices and timelines found this way do open and play.
        Game.ExecuteCommand([Command(C.All, "big")]);
        Assert.False(_f.Screen.speechBubbleBig.Active);
        Assert.Equal(new Vector2(10, 500), _f.Screen.speechBubbleBig.AnchoredPosition);
        Game.ExecuteCommand([Command(C.All, "one")]);
        Assert.True(_f.Screen.uiButtons.Active);
        Game.ExecuteCommand([Command(C.All, "timeline:1")]);
        // The timeline changes although the flag check below stays at All; by the ChangeTimeline
        // category the same key would have set Type2.
        Assert.Equal("timeline:1", Game.currentTimelineKey);
        // Played without its entry's flag.
        Assert.Equal(S.All, Game.currentTimelineSignalFlag);
        // The predefined commands are searched by name too, and the log line shows that this one
        // was found.
        Game.ExecuteCommand([Command(C.All, "HideAllSpeechBubbles")]);
        Assert.True(_log.Contains(LogLevel.Info, "Command -> HideAllSpeechBubbles"));
    }

    [Fact]
    public void Keys_that_match_nothing_do_nothing()
    {
        // The last value is cast from a number no category is expected to have, so the dispatch
        // must pass over an unknown category without throwing.
        foreach (var category in new[] { C.All, C.DisplaySpeechBubble, C.DisplayChoiceOptions, C.ChangeTimeline, C.CustomCommand, (C)99 })
            Game.ExecuteCommand([Command(category, "nothing")]);
        Assert.Equal("timeline:0", Game.currentTimelineKey);
        Assert.False(_f.Screen.uiButtons.Active);
        // The two log lines differ: "Start Command" is written for every command received here,
        // "Command ->" only when a key matched.
        Assert.DoesNotContain(_log.Entries, e => e.Message == "Command -> nothing");
        Assert.True(_log.Contains(LogLevel.Info, "Start Command ---> DisplaySpeechBubble -> nothing"));
    }

    [Fact]
    public void The_settings_button_opens_the_home_option_and_resume_closes_it()
    {
        _f.Click("NarativeMiniGame/settingBtn");
        Assert.True(_f.Screen.homeOptionView.IsVisible);
        _f.Click("resumeBtn");
        Assert.False(_f.Screen.homeOptionView.IsVisible);
    }

    [Fact]
    public void Leaving_from_the_home_option_ends_the_level_without_the_reward_and_keeps_the_counter()
    {
        _f.Click("NarativeMiniGame/settingBtn");
        _f.Click("leaveStoryBtn");
        _f.Frames(2);
        Assert.True(_f.Level.IsDestroyed);
        Assert.Null(_f.Integration.gameInstance);
        // Leaving is not passing: the counter stays at 0, where a passed level would make it 1.
        Assert.Equal(0, _f.Integration.levelIndex.value);
        Assert.Empty(_f.Runtime.Canvas.FindAll(NarrativeRewardPopup.NodeName, includeHidden: true));
        // The story screen must be gone from the canvas, not merely hidden, so hidden nodes are
        // included in the search.
        Assert.Empty(_f.Runtime.Canvas.FindAll(NarrativeScreen.NodeName, includeHidden: true));
    }
}
