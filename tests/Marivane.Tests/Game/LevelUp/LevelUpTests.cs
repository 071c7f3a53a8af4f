/*
 * Drives the level bar through simulated time and checks how it fills, becomes a button, is saved
 * and starts again after a claim. LevelUpGame holds the running game, and xUnit builds a new
 * instance of this class for each test, so no progress leaks between them. Settings and saved
 * preferences are prepared first, then Start launches the scene, and only then do the tests
 * advance time, click or read the widget.
 */
using Marivane.Economy;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Ship;

namespace Marivane.Tests.Game.LevelUp;

/// <summary>The player level over the real main scene: the bar, the button, the popup and its claims.</summary>
[IsolatedGame]
public sealed class LevelUpTests : IDisposable
{
    readonly LevelUpGame _g = new();

    public void Dispose() => _g.Dispose();

    LevelUpSystem Level => _g.Level;

    // ---- the bar ----

    [Fact]
    public void The_bar_fills_over_a_minute_then_turns_into_the_button()
    {
        _g.Start();
        Assert.Equal("Level 1", _g.Node<UiLabel>("levelNumText").Text);
        Assert.True(_g.Shown("levelUpSystem/progressImage"));
        Assert.False(_g.Shown("levelUpButton"));

        _g.F.Seconds(30f);
        // Thirty of sixty seconds is 0.5; the margin of 0.05 is three seconds either way.
        Assert.InRange(Level.currentTimeNormalized, 0.45f, 0.55f);
        Assert.Equal(Level.currentTimeNormalized, _g.Node<UiFillBar>("progressImage").FillAmount, 3);

        _g.F.Seconds(28f);
        Assert.Equal(LevelUpState.LevelUpPrograssing, Level.levelUpState);
        // 58 seconds have run by now, so about two remain; a wait above three would mean the bar
        // fills too slowly.
        float took = _g.F.RunUntil(() => _g.Shown("levelUpButton"), 5f, "the button after a minute");
        Assert.InRange(took, 0f, 3f);
        Assert.False(_g.Shown("levelUpSystem/progressImage"));
        Assert.True(_g.Pressable("levelUpButton"));
        Assert.Equal(1f, _g.Node<UiFillBar>("progressImage").FillAmount);
    }

    [Fact]
    public void Time_while_the_application_is_paused_does_not_fill_the_bar()
    {
        _g.Start();
        _g.F.Seconds(10f);
        float before = Level.currentTimeNormalized;
        _g.F.Runtime.SetPaused(true);
        _g.F.Seconds(30f);
        // Seconds still advances the runtime during the pause, so exact equality shows that the
        // widget gained nothing from those frames.
        Assert.Equal(before, Level.currentTimeNormalized);
        _g.F.Runtime.SetPaused(false);
        _g.F.Seconds(1f);
        Assert.True(Level.currentTimeNormalized > before);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end: 7 resumes at 1 and -3 at 0. NaN resumes at 0, so
    /// a damaged preference cannot leave the bar stuck.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_saved_bar_is_read_back_clamped(float saved, float resumed)
    {
        _g.WithSavedBar(saved);
        _g.Start();
        // The first frames of the main scene already ran a little of the bar.
        Assert.InRange(Level.currentTimeNormalized, resumed, resumed + 0.05f);
    }

    [Fact]
    public void A_bar_saved_at_half_takes_half_a_minute_more()
    {
        _g.WithSavedBar(0.5f);
        _g.Start();
        _g.F.Seconds(25f);
        Assert.False(_g.Shown("levelUpButton"));
        // 25 seconds have passed and half a bar needs 30, so the button is due about five seconds
        // into this wait.
        _g.F.RunUntil(() => _g.Shown("levelUpButton"), 7f, "the button half a minute after resuming at half");
    }

    [Fact]
    public void A_bar_saved_full_turns_into_the_button_on_the_next_frames()
    {
        _g.WithSavedBar(1f);
        _g.Start();
        _g.F.RunUntil(() => _g.Shown("levelUpButton"), 0.5f, "the button from a full bar");
    }

    [Fact]
    public void Pause_quit_and_the_end_of_the_widget_write_the_bar()
    {
        _g.Start();
        _g.F.Seconds(15f);
        _g.F.Runtime.SetPaused(true);
        Assert.Equal(Level.currentTimeNormalized, DataManager.GetFloat(LevelUpSystem.ProgressKey, -1f));
        _g.F.Runtime.SetPaused(false);

        _g.F.Seconds(15f);
        float atQuit = Level.currentTimeNormalized;
        // The stored value still dates from the pause, which proves that the bar is not saved
        // continuously and that the match below comes from Quit.
        Assert.NotEqual(atQuit, DataManager.GetFloat(LevelUpSystem.ProgressKey, -1f));
        _g.F.Runtime.Quit();
        Assert.Equal(atQuit, DataManager.GetFloat(LevelUpSystem.ProgressKey, -1f));
        Assert.Contains(LevelUpSystem.ProgressKey, File.ReadAllText(_g.F.PathOf("prefs.json")));

        // Another second moves the bar away from the value saved at quit, so the final match can
        // only come from a write made when the widget is destroyed.
        _g.F.Seconds(1f);
        GameObject.Destroy(Level);
        _g.F.Frames(1);
        Assert.NotEqual(atQuit, Level.currentTimeNormalized);
        Assert.Equal(Level.currentTimeNormalized, DataManager.GetFloat(LevelUpSystem.ProgressKey, -1f));
        Assert.False(_g.F.Runtime.DumpSections.ContainsKey(LevelUpSystem.DumpKey));
    }

    [Fact]
    public void The_level_and_the_bar_survive_a_restart()
    {
        _g.WithSavedBar(1f);
        _g.Start();
        _g.UntilButton();
        _g.OpenPopup();
        // The plain claim button appears two seconds after the popup opens, so a click before that
        // would find nothing to press.
        _g.F.Seconds(2.2f);
        _g.F.Click("LevelupPopup/noThnxBtn");
        _g.F.Seconds(20f);
        _g.F.Quit();

        // The second Start reads the preferences left by the first run, not the full bar written
        // at the top of the test.
        _g.Start();
        Assert.Equal(2, Level.Level);
        Assert.Equal("Level 2", _g.Node<UiLabel>("levelNumText").Text);
        // Twenty of sixty seconds is about 0.33.
        Assert.InRange(Level.currentTimeNormalized, 0.3f, 0.4f);
    }

    [Fact]
    public void The_hand_shows_with_the_first_button_only()
    {
        _g.Start();
        Assert.False(_g.Shown("handTotorial"));
        _g.UntilButton();
        Assert.True(_g.Shown("levelUpSystem/handTotorial"));
        // Beside the "LEVEL UP!" text through its whole bob, never over it.
        var hand = _g.Node<UiImage>("levelUpSystem/handTotorial");
        // The text's rectangle is taken once, while the hand's is read again on each of the 40
        // frames because it moves.
        var text = _g.Node<UiLabel>("levelUpText").GetRect();
        for (int frame = 0; frame < 40; frame++)
        {
            Assert.False(hand.GetRect().Overlaps(text), $"{hand.GetRect()} over {text}");
            _g.F.Frames(1);
        }

        _g.OpenPopup();
        _g.F.Seconds(2.2f);
        _g.F.Click("LevelupPopup/noThnxBtn");
        Assert.False(_g.Shown("handTotorial"));
        // This waits for a whole new bar at level 2, which fits within the helper's 70 second
        // limit.
        _g.UntilButton();
        Assert.False(_g.Shown("handTotorial"));
    }

    [Fact]
    public void Switched_off_the_widget_stays_hidden_and_the_level_never_moves()
    {
        // WithLevelConfig replaces the fixture, so it must come before WithSavedBar, which writes
        // its preference file into the current one.
        _g.WithLevelConfig(c => c["enable"] = false);
        // With the widget enabled, a full bar would give the button within half a second, so
        // staying hidden for 90 seconds is down to the switch.
        _g.WithSavedBar(1f);
        _g.Start();
        _g.F.Seconds(90f);
        Assert.False(_g.Node<UiNode>("levelUpSystem").IsVisible);
        Assert.False(_g.Pressable("levelUpButton"));
        Assert.Equal(LevelUpState.LevelUpPrograssing, Level.levelUpState);
        Assert.Equal(1, Level.Level);
        Assert.False(_g.F.Runtime.Canvas.TryClick("levelUpButton", out _));
    }

    [Fact]
    public void The_progression_time_comes_from_the_packaged_settings()
    {
        _g.WithLevelConfig(c => c["level_progression_time"] = 10);
        _g.Start();
        // The rate is the share of the bar filled per second: 1 / 10 = 0.1.
        Assert.Equal(0.1f, Level.rate, 5);
        _g.F.RunUntil(() => _g.Shown("levelUpButton"), 12f, "the button after ten seconds");
    }

    [Fact]
    public void The_dump_shows_the_level_the_bar_and_the_state_by_name()
    {
        _g.WithSavedBar(1f, level: 4);
        _g.Start();
        _g.UntilButton();
        var section = _g.F.Runtime.DumpSections[LevelUpSystem.DumpKey]();
        var json = System.Text.Json.JsonSerializer.Serialize(section);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(4, doc.RootElement.GetProperty("currentLevel").GetInt32());
        // The stored time is not cut off at 1: starting from a full bar, the next step carries it
        // slightly past.
        Assert.True(doc.RootElement.GetProperty("currentTimeNormalized").GetSingle() > 1f);
        Assert.Equal("LevelUpBtnReady", doc.RootElement.GetProperty("levelUpState").GetString());
        // At level 4 this is not the player's first level-up, so the hand stays away.
        Assert.False(_g.Shown("handTotorial"));
    }
}
