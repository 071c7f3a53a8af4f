/*
 * Checks the lookup that turns a timeline command's name into a marker icon and colour, and the
 * preview that lays a speech bubble out on a NarrativeScreen. Both classes build their objects
 * directly, with no runtime or story behind them, so each test stands alone.
 */
using Marivane.Engine;
using Marivane.Narrative;

namespace Marivane.Tests.Game.Narrative;

public sealed class MarkerIconsDataTests
{
    [Fact]
    public void The_command_list_names_the_predefined_commands_then_the_categories()
    {
        // Sequences are compared position by position, so a changed order fails just as a missing
        // name does.
        var names = MarkerIconsData.Map.GetCommandList();
        Assert.Equal(["Test", "PauseTimeline", "ResumeTimeline", "HideAllSpeechBubbles", "LevelPass", "ResetTimelineSpeed",
            "All", "DisplaySpeechBubble", "DisplayChoiceOptions", "ChangeTimeline", "CustomCommand", "PauseTimelineForSec", "ChangeTimelineSpeed"], names);
    }

    [Fact]
    public void A_command_shows_its_mapped_icon_or_the_default_in_white()
    {
        var data = new MarkerIconsData { defaultIcon = "star" };
        data.iconMaps.Add(new MarkerIconsData.Map { category = "LevelPass", icon = "check", overlay = Color.FromHex("#35B862") });
        Assert.Equal(("check", Color.FromHex("#35B862")), data.IconFor("LevelPass"));
        // The match is case-sensitive: "levelpass" misses the "LevelPass" entry and falls back to
        // the default icon.
        Assert.Equal(("star", Color.White), data.IconFor("levelpass"));
        Assert.Equal(("star", Color.White), data.IconFor("ChangeTimeline"));
    }
}

public sealed class BubblePreviewTests
{
    [Fact]
    public void The_preview_lays_a_bubble_out_as_the_story_does_with_its_whole_line()
    {
        var screen = new NarrativeScreen("Preview");
        // Switched off first, so the later Active check proves that Preview turns it on.
        screen.speechBubbleBig.SetActive(false);
        screen.Preview(new SpeechBubbleData { key = "b", text = "Ahoy there!", bubblePosition = new(20, 640), displaySpeechArrowImage = true, arrowPositionX = 150, isBigOne = true });
        Assert.True(screen.speechBubbleBig.Active);
        Assert.Equal(new System.Numerics.Vector2(20, 640), screen.speechBubbleBig.AnchoredPosition);
        Assert.Equal(150f, screen.speechBubbleImage.AnchoredPosition.X);
        // No frame has run since the call, so the full line is there at once instead of being
        // typed out.
        Assert.Equal("Ahoy there!", screen.speechText.Text);
        Assert.Equal("", screen.speechText_Player.Text);
    }
}
