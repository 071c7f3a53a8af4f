/*
 * Builds the story screen's whole node tree once, in the constructor, and afterwards only moves,
 * fills, shows and animates those nodes. A line is shown by PlaceBubble, which picks and positions
 * a panel and returns it, and ShowSubtitleUnder then sets the dots by that panel; Preview runs
 * this path in one go. Answers go through FillAnswer for their content and LayoutAnswers for their
 * places. Showing and hiding is largely left to the caller, since PlaceBubble does not activate
 * its panel and the layout methods hide no button. The pop methods only animate scale and need the
 * screen to be on a canvas.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Narrative;

/// <summary>
/// The story screen's interface over the stage: the title, the settings button, the big and the
/// small speech bubble with their arrows, the answer panel and the home option.
/// </summary>
public sealed class NarrativeScreen : UiNode
{
    public const string NodeName = "NarativeMiniGame";
    public const string LeaveStoryText = "Leave story";
    public const string ResumeText = "Resume";
    public const string PausedText = "Story paused";

    static readonly Vector2 BigSize = new(980, 400);
    static readonly Vector2 SmallSize = new(760, 250);
    /// <summary>
    /// Sets the button size, the text area inside it and the stacking step in LayoutAnswers, so a
    /// change here moves all three.
    /// </summary>
    static readonly Vector2 AnswerSize = new(960, 190);
    static readonly Color BubbleOutline = Color.FromHex("#CFE0EE");
    static readonly Color ThoughtColor = Color.FromHex("#FFF8E1");
    static readonly Color ThoughtOutline = Color.FromHex("#F0D58A");
    static readonly Color Shade = new(0.05f, 0.1f, 0.2f, 0.55f);

    /// <summary>
    /// The nodes below are assigned once in the constructor and never replaced, so a reference to
    /// one stays good for the screen's life.
    /// </summary>
    public readonly UiLabel storyTitle;
    public readonly UiButton settingBtn;
    public readonly UiImage speechBubbleBig, speechBubbleSmall;
    public readonly UiImage speechBubbleImage, speechBubbleImage_Player;
    public readonly UiLabel speechText, speechText_Player, subtitleText;
    public readonly UiNode uiButtons;
    public readonly UiButton option_a_button, option_b_button;
    public readonly UiLabel choice_a_text, choice_b_text;
    public readonly UiImage choice_a_image, choice_b_image;
    public readonly UiNode homeOptionView;
    public readonly UiButton resumeBtn, leaveStoryBtn;

    public NarrativeScreen(string title) : base(NodeName)
    {
        // Soft shades at the top and the bottom frame the stage like a film.
        AddChild(new UiImage("topShade") { Color = Shade, GradientBottom = Shade.WithAlpha(0f), RaycastTarget = false })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(UiCanvas.ReferenceWidth, 320));
        // Mirror of the top shade: clear at its upper edge and darkest at the bottom, so neither
        // shade shows a hard edge towards the middle.
        AddChild(new UiImage("bottomShade") { Color = Shade.WithAlpha(0f), GradientBottom = Shade, RaycastTarget = false })
            .Place(UiKit.BottomCenter, Vector2.Zero, new Vector2(UiCanvas.ReferenceWidth, 700));

        // The corner radius is half of the 130 side, which makes the button a circle.
        settingBtn = AddChild(new UiButton("settingBtn")
        {
            Color = Palette.Navy,
            CornerRadius = 65f,
            Icon = "gear",
            IconColor = Palette.TextLight,
            IconScale = 0.62f,
            Shadow = true,
        }).Place(UiKit.TopLeft, new Vector2(30, -50), new Vector2(130, 130));
        // Sits 60 units right of centre to leave room for the settings button in the left corner.
        var titlePill = AddChild(new UiImage("storyTitlePanel")
        {
            Color = Palette.Navy.WithAlpha(0.85f),
            CornerRadius = 50f,
            OutlineColor = Palette.Gold,
            OutlineWidth = 4f,
            Shadow = true,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(60, -55), new Vector2(760, 120));
        storyTitle = UiKit.FillLabel(titlePill, "storyTitle", title, 56f, Palette.TextLight, 14f);

        speechBubbleBig = Bubble("speechBubbleBig", BigSize, Palette.Popup, BubbleOutline, out speechBubbleImage);
        speechText = BubbleText(speechBubbleBig, "speechText", 58f);
        speechBubbleSmall = Bubble("speechBubbleSmall", SmallSize, ThoughtColor, ThoughtOutline, out speechBubbleImage_Player);
        speechText_Player = BubbleText(speechBubbleSmall, "speechText_Player", 50f);
        // Anchored to the centre like both bubbles, so ShowSubtitleUnder can add an offset
        // straight to a bubble's position. The zero position here is only a start value.
        subtitleText = AddChild(new UiLabel("subtitleText")
        {
            Text = "\u2022 \u2022 \u2022",
            FontSize = 50f,
            Bold = true,
            Color = Palette.Navy,
            RaycastTarget = false,
        }).Place(UiKit.Center, Vector2.Zero, new Vector2(160, 60));

        // Both answers hang under this one node, so PopAnswers can scale them together. Its height
        // of 470 holds two stacked buttons: 190 + 50 + 190 = 430.
        uiButtons = AddChild(new UiNode("uiButtons"));
        uiButtons.Place(UiKit.BottomCenter, new Vector2(0, 110), new Vector2(UiCanvas.ReferenceWidth, 470));
        option_a_button = AnswerButton("option_a_button", out choice_a_text, out choice_a_image, Palette.Money);
        option_b_button = AnswerButton("option_b_button", out choice_b_text, out choice_b_image, Palette.RewardedVideo);
        // A choice on screen takes the focus, so Enter answers rather than opening the settings.
        option_a_button.IsMainControl = true;
        // Needs both buttons to exist, so it comes after them; until here they lie on the same
        // spot.
        LayoutAnswers(true);

        // Added last, so it starts above the rest of the screen. The backdrop fills the screen and
        // takes input meant for the nodes beneath, and the card follows it so that its own buttons
        // stay reachable.
        homeOptionView = AddChild(new UiNode("homeOptionView"));
        homeOptionView.StretchToParent();
        homeOptionView.AddChild(new UiInputBlocker("backdrop") { Color = Palette.Backdrop }).StretchToParent();
        var card = homeOptionView.AddChild(new UiImage("card") { Color = Palette.Popup, CornerRadius = 60f, Shadow = true })
            .Place(UiKit.Center, Vector2.Zero, new Vector2(860, 720));
        var header = card.AddChild(new UiImage("header") { Color = Palette.Navy, CornerRadius = 60f, RaycastTarget = false })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(860, 170));
        UiKit.FillLabel(header, "titleText", PausedText, 68f, Palette.TextLight, 20f);
        card.AddChild(new UiLabel("messageText")
        {
            Text = "Leave now and the story waits\nfor you, from its start.",
            FontSize = 50f,
            Color = Palette.TextDark,
            Wrap = true,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -200), new Vector2(760, 150));
        // The offset of 210 is the lower button's 50 plus its height of 140 and a gap of 20.
        resumeBtn = UiKit.Button(card, "resumeBtn", ResumeText, Palette.Money, UiKit.BottomCenter, new Vector2(0, 210), new Vector2(560, 140));
        // Going back from this panel resumes the story; leaving it takes a press on the other
        // button.
        resumeBtn.IsBackButton = true;
        leaveStoryBtn = UiKit.Button(card, "leaveStoryBtn", LeaveStoryText, Palette.Red, UiKit.BottomCenter, new Vector2(0, 50), new Vector2(560, 140));
        // Starts hidden, and nothing in this class shows it again.
        homeOptionView.SetActive(false);
    }

    /// <summary>
    /// Creates a panel at the centre, which PlaceBubble later moves. The arrow is a child of the
    /// panel, so it moves, scales and hides with it, and it takes the panel's fill colour so the
    /// two read as one shape. The arrow's node name depends on an exact match with
    /// "speechBubbleBig"; any other name gives the player's arrow.
    /// </summary>
    UiImage Bubble(string name, Vector2 size, Color fill, Color outline, out UiImage arrow)
    {
        var bubble = AddChild(new UiImage(name)
        {
            Color = fill,
            CornerRadius = 70f,
            OutlineColor = outline,
            OutlineWidth = 6f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -14),
        }).Place(UiKit.Center, Vector2.Zero, size);
        // The arrow hangs under the bubble and points down at the speaker.
        arrow = bubble.AddChild(new UiImage(name == "speechBubbleBig" ? "speechBubbleImage" : "speechBubbleImage_Player")
        {
            Color = Color.Clear,
            Icon = "arrow_down",
            IconColor = fill,
            IconScale = 1f,
            RaycastTarget = false,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0, -62), new Vector2(110, 90));
        return bubble;
    }

    static UiLabel BubbleText(UiImage bubble, string name, float size)
    {
        var label = bubble.AddChild(new UiLabel(name)
        {
            FontSize = size,
            Color = Palette.TextDark,
            Wrap = true,
            AutoShrink = true,
            HorizontalAlign = HorizontalAlign.Left,
            MinFontSize = 30f,
            LineSpacing = 1.15f,
        });
        // The stretch ties the label to the bubble's size, then the negative SizeDelta cuts a
        // margin from it. In the big bubble the text gets 980 - 90 = 890 by 400 - 70 = 330. The
        // order matters, as the stretch lays down the size that the next line adjusts.
        label.StretchToParent(0f);
        label.SizeDelta = new Vector2(-90f, -70f);
        return label;
    }

    /// <summary>
    /// The name decides the child names and the key shown: "option_a_button" gives the "a" names
    /// and key 1, any other name the "b" names and key 2. From the left, the round image covers 28
    /// to 160, and the text runs from 190 for 960 - 320 = 640 units to 830, which leaves 130 for
    /// the key cap.
    /// </summary>
    UiButton AnswerButton(string name, out UiLabel text, out UiImage image, Color accent)
    {
        var button = uiButtons.AddChild(new UiButton(name)
        {
            Color = Palette.Popup,
            CornerRadius = 60f,
            OutlineColor = accent,
            OutlineWidth = 8f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
        }).Place(UiKit.BottomCenter, Vector2.Zero, AnswerSize);
        image = button.AddChild(new UiImage(name == "option_a_button" ? "choice_a_image" : "choice_b_image")
        {
            Color = accent,
            CornerRadius = 66f,
            IconColor = Palette.TextLight,
            IconScale = 0.66f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(132, 132));
        text = button.AddChild(new UiLabel(name == "option_a_button" ? "choice_a_text" : "choice_b_text")
        {
            FontSize = 54f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
            Wrap = true,
            HorizontalAlign = HorizontalAlign.Left,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(AnswerSize.X - 320, AnswerSize.Y - 30));
        // The key that gives this answer, as a small key cap at the right end.
        KeyCap.Add(button, name == "option_a_button" ? "choice_a_key" : "choice_b_key", name == "option_a_button" ? "1" : "2", new Vector2(1f, 0.5f), new Vector2(-40, 0));
        return button;
    }

    /// <summary>Two answers stack one over the other; a single one sits alone where the lower one would be.</summary>
    public void LayoutAnswers(bool two)
    {
        // With two answers the first rises to 190 + 50 = 240, one button and a gap above the
        // second; with one it drops to 0. Only positions change, so for a single answer the caller
        // must hide option_b_button, which stays at 0 as well.
        option_a_button.AnchoredPosition = new Vector2(option_a_button.AnchoredPosition.X, two ? AnswerSize.Y + 50 : 0);
        option_b_button.AnchoredPosition = new Vector2(option_b_button.AnchoredPosition.X, 0);
    }

    /// <summary>
    /// Any button other than option_a_button is treated as the second answer. A null text becomes
    /// empty, and a null or empty emoji gives the "star" icon; otherwise the emoji string is used
    /// as the icon's name.
    /// </summary>
    public void FillAnswer(UiButton button, AnsItem answer)
    {
        bool a = button == option_a_button;
        (a ? choice_a_text : choice_b_text).Text = answer.text ?? "";
        var image = a ? choice_a_image : choice_b_image;
        image.Icon = string.IsNullOrEmpty(answer.emoji) ? "star" : answer.emoji;
    }

    /// <summary>Places the bubble's panel and arrow from its data; the big panel when <c>isBigOne</c>, else the small one.</summary>
    public UiImage PlaceBubble(SpeechBubbleData bubble)
    {
        var panel = bubble.isBigOne ? speechBubbleBig : speechBubbleSmall;
        var arrow = bubble.isBigOne ? speechBubbleImage : speechBubbleImage_Player;
        panel.AnchoredPosition = bubble.bubblePosition;
        arrow.SetActive(bubble.displaySpeechArrowImage);
        // Only X comes from the data, measured from the middle of the bubble's lower edge; Y keeps
        // the -62 set in Bubble, so the arrow stays attached. A hidden arrow is moved too.
        arrow.AnchoredPosition = new Vector2(bubble.arrowPositionX, arrow.AnchoredPosition.Y);
        return panel;
    }

    /// <summary>For editing a story: shows one bubble with its whole line, laid out as the story shows it.</summary>
    public void Preview(SpeechBubbleData bubble)
    {
        // The other bubble is left as it was, so a caller that switches between big and small has
        // to hide the old one itself.
        var panel = PlaceBubble(bubble);
        (bubble.isBigOne ? speechText : speechText_Player).Text = bubble.text ?? "";
        panel.SetActive(true);
        ShowSubtitleUnder(panel);
    }

    /// <summary>Puts the "line done" dots at the bubble's lower right corner.</summary>
    public void ShowSubtitleUnder(UiNode bubble)
    {
        // Half the size leads from the bubble's centre to its lower right corner, and 110 and 44
        // step back inside. For a big bubble at (0, 0) the dots land at (490 - 110, -200 + 44) =
        // (380, -156).
        var size = bubble.SizeDelta;
        subtitleText.AnchoredPosition = bubble.AnchoredPosition + new Vector2(size.X / 2f - 110f, -size.Y / 2f + 44f);
        // Each call moves its node to the front, so the order of the three sets the layers: dots
        // over the bubbles, answers over the dots, the home option over everything.
        subtitleText.SetAsLastSibling();
        uiButtons.SetAsLastSibling();
        homeOptionView.SetAsLastSibling();
        subtitleText.SetActive(true);
    }

    /// <summary>
    /// Without a canvas there are no tweens, and the bubble keeps its current scale instead of
    /// being left small. A running tween is killed first so two never drive the same scale; the
    /// bubble then grows from 0.85 to 1, with OutBack carrying it slightly past 1 before it
    /// settles.
    /// </summary>
    public void PopBubble(UiNode bubble)
    {
        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null) return;
        tweens.Kill(bubble);
        bubble.Scale = new Vector2(0.85f);
        tweens.ScaleNode(bubble, Vector2.One, 0.22f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Scales the shared parent, so one or two answers pop as a single group. It follows the same
    /// steps as PopBubble, from a milder 0.9.
    /// </summary>
    public void PopAnswers()
    {
        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null) return;
        tweens.Kill(uiButtons);
        uiButtons.Scale = new Vector2(0.9f);
        tweens.ScaleNode(uiButtons, Vector2.One, 0.2f).SetEase(Ease.OutBack);
    }
}
