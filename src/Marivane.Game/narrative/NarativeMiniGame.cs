/*
 * Interprets the timeline commands of one story level and drives the level's screen. Start plays
 * the default timeline from the level's data; after that, the signals of the playing timeline and
 * the answers a player picks become command wrappers that go through ExecuteCommand, which finds a
 * bubble, choice or timeline by key or runs a registered command. These paths share the screen,
 * the timeline controller and the key lookup. Awake sees to the screen and Start builds the other
 * two, so the data and the timeline player have to be set before Start. LevelPass ends the level
 * once and hands over to the integration.
 */
using System.Globalization;
using System.Numerics;
using Marivane.Engine.Input;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Timeline;
using Marivane.Engine.Ui;
using Marivane.Voyage;

namespace Marivane.Narrative;

/// <summary>
/// The story screen of one narrative level and the interpreter of its timeline commands:
/// markers on the playing timeline send commands that show bubbles, offer choices, switch
/// timelines, pause, change the speed or end the level. Knows nothing of the ship: the end of
/// the level goes to <see cref="integration"/>.
/// </summary>
public sealed partial class NarativeMiniGame : Component, CommonEventReceiver.ICommonEventReceiver
{
    public const float AnswerPopScale = 1.1f;
    public const float AnswerPopSeconds = 0.2f;
    public const float AnswerSlideSeconds = 0.8f;
    public const float AnswerSlideOffX = 2000f;
    /// <summary>
    /// Counted from the end of the pop, so the panel goes 0.2 + 0.5 = 0.7 seconds after the click.
    /// </summary>
    public const float AnswerPanelHideDelay = 0.5f;

    public AllInOneTimelineSignal.SignalType currentTimelineSignalFlag = AllInOneTimelineSignal.SignalType.All;
    public TimelinePlayer? playableDirector;
    public ConversationText_Controller_Data data = new();
    public TimelineController? timelineController;
    /// <summary>
    /// Built in Start, or by the first command if that comes sooner. It keeps the data object it
    /// was built with, so assigning another one to data afterwards does not reach it.
    /// </summary>
    public NarrativeDataExtension? _narrativeDataExtension;
    /// <summary>
    /// Start clears this list before it registers the predefined commands, so a level's own
    /// commands must be added after Start to stay.
    /// </summary>
    public readonly List<ICustomTimelineCommand> timelineCommands = new();
    /// <summary>
    /// The one or two buttons of the choice on show; AfterAnswerPop slides out those that were not
    /// clicked.
    /// </summary>
    public readonly List<UiButton> usedButtonsInAnsViewPanel = new();

    /// <summary>Where "LevelPass" goes; the voyage's integration when not set.</summary>
    public NarativeIntegration? integration;

    /// <summary>The story's title, shown at the top of the screen.</summary>
    public string title = "";
    /// <summary>
    /// A screen set before Awake is used as it is; otherwise Awake makes one with the title.
    /// </summary>
    public NarrativeScreen? screen;
    public TextTypingEffect? bigTyping, smallTyping;

    /// <summary>The last timeline entry played (its key), or "".</summary>
    public string currentTimelineKey { get; private set; } = "";
    /// <summary>The bubble and choice on show, or "".</summary>
    public string openBubbleKey { get; private set; } = "";
    /// <summary>
    /// Still holds the key after a click, until the delayed hide in AfterAnswerPop clears it.
    /// </summary>
    public string openChoiceKey { get; private set; } = "";
    /// <summary>"LevelPass" has run: the level is over.</summary>
    public bool levelPassed { get; private set; }

    /// <summary>
    /// Goes up with each DisplayChoiceOptions call. A click carries the number of its choice, so
    /// that its late hide can tell whether a newer choice has taken the panel.
    /// </summary>
    int _choiceSerial;

    UiNode? speechBubbleBig => screen?.speechBubbleBig;
    UiNode? speechBubbleSmall => screen?.speechBubbleSmall;
    UiNode? subtitleText => screen?.subtitleText;
    UiNode? uiButtons => screen?.uiButtons;

    protected override void Awake()
    {
        if (screen == null)
        {
            screen = Runtime.Canvas.Root.AddChild(new NarrativeScreen(title));
            screen.StretchToParent();
        }
        screen.settingBtn.OnClick.AddListener(OnSettingBtnClicked);
        screen.resumeBtn.OnClick.AddListener(OnHomeOptionClosed);
        screen.leaveStoryBtn.OnClick.AddListener(OnLeaveStoryClicked);
        // Each bubble has its own typing effect, as each has its own label to type into.
        bigTyping ??= GameObject.AddComponent<TextTypingEffect>();
        smallTyping ??= GameObject.AddComponent<TextTypingEffect>();
    }

    protected override void Start()
    {
        // Everything is hidden, and the controller, lookup and commands are made, before the first
        // command runs: that command already needs them, and hiding afterwards could close what it
        // opened.
        currentTimelineSignalFlag = AllInOneTimelineSignal.SignalType.All;
        subtitleText?.SetActive(false);
        speechBubbleBig?.SetActive(false);
        speechBubbleSmall?.SetActive(false);
        uiButtons?.SetActive(false);
        timelineController = new TimelineController(playableDirector);
        _narrativeDataExtension = new NarrativeDataExtension(data);
        RegisterPredefinedCommands();
        // If no timeline entry has the default key, nothing plays and the log shows only the
        // "Start Command" line.
        ExecuteCommand(new TimelineCommandWrapper(TimelineCommand.GetNew(TimelineCommandCategory.ChangeTimeline, data.defaultTimeline)));
    }

    /// <summary>
    /// A screen made in Awake hangs under the canvas root, not under this object, so it must be
    /// destroyed explicitly.
    /// </summary>
    protected override void OnDestroy() => screen?.Destroy();

    /// <summary>Keys 1 and 2 press the first and the second answer, as a click on it does, while the choice is what a player can press.</summary>
    protected override void Update()
    {
        var s = screen;
        if (s == null || !s.uiButtons.IsVisible) return;
        var input = Runtime.Input;
        PressAnswer(input, Key.Num1, s.option_a_button);
        PressAnswer(input, Key.Num2, s.option_b_button);
    }

    void PressAnswer(InputState input, Key key, UiButton button)
    {
        // The key is taken only when the press is accepted; otherwise it stays pending for other
        // readers of the input.
        if (input.IsKeyPending(key) && Runtime.Canvas.Press(button)) input.TakeKey(key);
    }

    void RegisterPredefinedCommands()
    {
        timelineCommands.Clear();
        Register(TimelineCommandList.HideAllSpeechBubbles, HideSpeechBubbles);
        Register(TimelineCommandList.PauseTimeline, () => timelineController?.SetPauseTimeline(true));
        Register(TimelineCommandList.ResumeTimeline, () => timelineController?.SetPauseTimeline(false));
        Register(TimelineCommandList.LevelPass, LevelPass);
        Register(TimelineCommandList.ResetTimelineSpeed, () => timelineController?.ResetTimelineSpeed());
    }

    /// <summary>
    /// The key is the enum member's name, so renaming a member also changes the key that story data
    /// must use for it.
    /// </summary>
    void Register(TimelineCommandList command, Action action) =>
        timelineCommands.Add(new TimelineCommandActionMapper { key = command.ToString(), actions = action });

    void LevelPass()
    {
        // Reached from both command lists, or from a marker passed twice, it still ends the level once.
        if (levelPassed) return;
        // Set before the integration is called, because that call destroys the running level, and
        // the signal handler reads this flag to drop the commands that follow.
        levelPassed = true;
        timelineController?.SetPauseTimeline(true);
        (integration ?? GameHandler.Instance?.narativeIntegration)?.BackToMainGameWithCompleted();
    }

    // ---- commands ----

    public void ExecuteCommand(TimelineCommand[]? commands)
    {
        // An answer without click commands arrives here as null and does nothing.
        if (commands == null) return;
        foreach (var command in commands) ExecuteCommand(new TimelineCommandWrapper(command));
    }

    public void ExecuteCommand(TimelineCommandWrapper wrapper)
    {
        // Each command logs a start line, and a second line only if its key matched or its number
        // was usable. A start line without its second one therefore points to a bad key or number.
        var command = wrapper.timelineCommand;
        string key = command.key ?? "";
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Start Command ---> {0} -> {1}", command.category, key));
        var lookup = _narrativeDataExtension ??= new NarrativeDataExtension(data);
        bool found = false;
        switch (command.category)
        {
            case TimelineCommandCategory.DisplaySpeechBubble:
                // The assignment inside the condition is deliberate: it records the match for the
                // log and guards the getter, which throws for an unknown key.
                if (found = lookup.HasBubbleData(key)) SpeechBubbleActive(lookup.GetBubbleData(key));
                break;
            case TimelineCommandCategory.DisplayChoiceOptions:
                if (found = lookup.HasChoiceData(key)) DisplayChoiceOptions(lookup.GetChoiceData(key));
                break;
            case TimelineCommandCategory.ChangeTimeline:
                if (found = lookup.HasTimelineData(key))
                {
                    var entry = lookup.GetTimelineData(key);
                    // The order matters: the entry's signal type comes first, its custom commands
                    // may then replace it, and only then does the timeline play, so its first
                    // markers are judged by the final flag.
                    currentTimelineSignalFlag = entry.signalType;
                    ProcessAdditionalCommand(entry.customCommands);
                    Play(entry);
                }
                break;
            case TimelineCommandCategory.CustomCommand:
                found = RunCustom(key, wrapper.dataArgs);
                break;
            case TimelineCommandCategory.PauseTimelineForSec:
                if (found = NumberOf(wrapper, out float seconds)) PauseTimelineForSeconds(seconds);
                break;
            case TimelineCommandCategory.ChangeTimelineSpeed:
                if (found = NumberOf(wrapper, out float speed)) ChangeSpeedOfTimeline(speed);
                break;
            default:
                // A category without its own case tries the key on every table, and more than one
                // may match. Here a bubble is only moved, not opened, and a timeline plays without
                // touching the signal flag.
                if (lookup.HasBubbleData(key)) { found = true; SetPosition(lookup.GetBubbleData(key)); }
                if (lookup.HasChoiceData(key)) { found = true; DisplayChoiceOptions(lookup.GetChoiceData(key)); }
                if (lookup.HasTimelineData(key)) { found = true; Play(lookup.GetTimelineData(key)); }
                // The |= operator does not short-circuit, so custom commands run even when a table
                // has already matched.
                found |= RunCustom(key, wrapper.dataArgs);
                break;
        }
        if (found) Log.Info("Command -> " + key);
    }

    void Play(ChangeTimelineData entry)
    {
        currentTimelineKey = entry.key ?? "";
        timelineController?.PlayTimeline(entry.timeline);
    }

    bool RunCustom(string key, object? args)
    {
        bool any = false;
        // A command may end the level and so change the list: run over a copy.
        foreach (var custom in timelineCommands.ToArray())
        {
            // The match is ordinal, so case counts, and every command with the key runs, in the
            // order of registration.
            if (!string.Equals(custom.Key, key, StringComparison.Ordinal)) continue;
            any = true;
            custom.Execute(args);
        }
        return any;
    }

    /// <summary>
    /// The number of a pause or speed command: its argument, else its key read as a decimal.
    /// Without a usable number the command is logged and skipped.
    /// </summary>
    static bool NumberOf(TimelineCommandWrapper wrapper, out float value)
    {
        value = 0f;
        // Only a boxed float counts as an argument; an int or a double falls through to the key.
        if (wrapper.dataArgs is float f) value = f;
        else if (!TryParseNumber(wrapper.timelineCommand.key, out value))
        {
            Log.Warning("NarativeMiniGame: " + wrapper.timelineCommand.category + " needs a number, not \"" + wrapper.timelineCommand.key + "\"; skipped");
            return false;
        }
        // An argument has not been checked yet, so infinities and NaN are caught here. Zero
        // passes; -1 is logged and skipped.
        if (float.IsFinite(value) && value >= 0f) return true;
        Log.Warning("NarativeMiniGame: " + wrapper.timelineCommand.category + " cannot use " + value.ToString(CultureInfo.InvariantCulture) + "; skipped");
        return false;
    }

    /// <summary>
    /// The invariant culture makes "1.5" mean one and a half on any device, while "1,5", an empty
    /// text and null fail. "NaN" parses but is refused by the finite check.
    /// </summary>
    public static bool TryParseNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // ---- signals ----

    public void AllInOneSignalEventReceived(AllInOneTimelineSignal.SignalData data)
    {
        // The types are compared for equality, so a signal is obeyed only when its type is exactly
        // the current flag.
        if (data.signalType != currentTimelineSignalFlag)
        {
            Log.Info("Ignore timeline signal " + data.signalType);
            return;
        }
        if (data.customCommand != null)
            foreach (var command in data.customCommand)
            {
                // Checked before each command, since the one before may have ended the level.
                if (levelPassed) return;
                var wrapper = new TimelineCommandWrapper(command);
                if (command.category is TimelineCommandCategory.PauseTimelineForSec or TimelineCommandCategory.ChangeTimelineSpeed)
                {
                    // The number is read here so that a bad one is reported as the signal's and
                    // only that command is skipped. A good one, say "2.5", travels as the argument
                    // 2.5, which NumberOf prefers to the key; NumberOf also refuses negatives.
                    if (!TryParseNumber(command.key, out float number))
                    {
                        Log.Warning("NarativeMiniGame: signal " + command.category + " has no number in \"" + command.key + "\"; skipped");
                        continue;
                    }
                    wrapper.dataArgs = number;
                }
                ExecuteCommand(wrapper);
            }
        // Utility commands run after the custom ones, and not at all if one of those ended the
        // level.
        if (data.utilityCommands is { Length: > 0 } utility && !levelPassed) TriggerUtilityCommands(utility);
    }

    public void TriggerUtilityCommands(TimelineCommandPredefined[]? list)
    {
        if (list == null) return;
        // Each becomes a custom command keyed by its enum name, the same text under which Register
        // stored it.
        foreach (var predefined in list)
            ExecuteCommand(new TimelineCommandWrapper(TimelineCommand.GetNew(TimelineCommandCategory.CustomCommand, predefined.command.ToString())));
    }

    public void ProcessAdditionalCommand(List<BaseTimelineCommand>? list)
    {
        if (list == null) return;
        foreach (var command in list)
        {
            // Only a flag change has an effect here; of several in a list, the last one holds.
            if (command is SetTimelineSignalFlag flag)
            {
                currentTimelineSignalFlag = flag.signalType;
                Log.Info("CHANGED currentTimelineSignalFlag : " + flag.signalType);
            }
            else Log.Info("eerr");
        }
    }

    // ---- bubbles ----

    public void SpeechBubbleActive(SpeechBubbleData bubble)
    {
        if (screen == null) return;
        // Placed before it is shown, so the bubble does not appear at the previous line's
        // position.
        SetPosition(bubble);
        // The small bubble has its own text: a small line is typed there, not into the big one.
        var label = bubble.isBigOne ? screen.speechText : screen.speechText_Player;
        var panel = bubble.isBigOne ? screen.speechBubbleBig : screen.speechBubbleSmall;
        var typing = bubble.isBigOne ? bigTyping : smallTyping;
        // With no typing effect, this is the text that stays on show.
        label.Text = bubble.text ?? "";
        screen.subtitleText.SetActive(false);
        panel.SetActive(true);
        openBubbleKey = bubble.key ?? "";
        screen.PopBubble(panel);
        // The subtitle normally waits until the typing effect calls back; without an effect it
        // shows at once.
        if (typing == null) screen.subtitleText.SetActive(true);
        else typing.StartAnimateText(label, bubble.text, () => screen.ShowSubtitleUnder(panel));
    }

    public void SetPosition(SpeechBubbleData bubble) => screen?.PlaceBubble(bubble);

    public void HideSpeechBubbles()
    {
        speechBubbleBig?.SetActive(false);
        speechBubbleSmall?.SetActive(false);
        subtitleText?.SetActive(false);
        // An effect left typing would reach its end callback and show the subtitle again under a
        // hidden bubble.
        bigTyping?.Stop();
        smallTyping?.Stop();
        openBubbleKey = "";
    }

    // ---- choices ----

    public void DisplayChoiceOptions(ChoiceAnsData choice)
    {
        if (screen == null) return;
        // Raised before anything is refilled, so a hide still pending from the previous answer
        // finds another number and leaves this choice alone.
        int serial = ++_choiceSerial;
        var a = screen.option_a_button;
        var b = screen.option_b_button;
        foreach (var button in new[] { a, b })
        {
            // A button may still be sliding out from the last choice; that tween is stopped before
            // x goes back to 0.
            Runtime.Tweens.Kill(button);
            Runtime.Tweens.MoveAnchored(button, new Vector2(0f, button.AnchoredPosition.Y), 0.01f).SetOwner(this);
            // The old listeners hold the previous choice's answers; left in place, one click would
            // run both branches.
            button.OnClick.RemoveAllListeners();
            // Undoes the lock that the last click put on both buttons.
            button.Interactable = true;
            button.Scale = Vector2.One;
        }
        screen.uiButtons.SetActive(false);
        usedButtonsInAnsViewPanel.Clear();

        var answers = choice.andItems ?? Array.Empty<AnsItem>();
        if (answers.Length == 0)
        {
            Log.Warning("NarativeMiniGame: choice \"" + choice.key + "\" has no answer");
            return;
        }
        screen.FillAnswer(a, answers[0]);
        a.OnClick.AddListener(() => OnChoiceButtonClicked(a, choice, answers[0], serial));
        usedButtonsInAnsViewPanel.Add(a);
        // Only a count of exactly two brings up the second button; outside editor mode, the data's
        // Problem check refuses longer lists.
        bool two = answers.Length == 2;
        if (two)
        {
            screen.FillAnswer(b, answers[1]);
            b.OnClick.AddListener(() => OnChoiceButtonClicked(b, choice, answers[1], serial));
            usedButtonsInAnsViewPanel.Add(b);
        }
        // A single answer shows one button: a second one would answer nothing.
        b.SetActive(two);
        screen.LayoutAnswers(two);
        openChoiceKey = choice.key ?? "";
        screen.uiButtons.SetActive(true);
        screen.PopAnswers();
    }

    /// <summary>
    /// For callers that have no choice number: the click counts for the latest choice.
    /// </summary>
    public void OnChoiceButtonClicked(UiButton button, ChoiceAnsData choice, AnsItem answer) =>
        OnChoiceButtonClicked(button, choice, answer, _choiceSerial);

    void OnChoiceButtonClicked(UiButton button, ChoiceAnsData choice, AnsItem answer, int serial)
    {
        if (screen == null) return;
        // Both buttons lock at once, so a second click or key during the pop cannot pick another
        // answer.
        screen.option_a_button.Interactable = false;
        screen.option_b_button.Interactable = false;
        HapticTouchManager.SelectionHapticTouch(Runtime);
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);

        // The button jumps to 1.1 times its size and eases back to 1 in 0.2 seconds; the answer's
        // commands wait for that to end.
        button.Scale = new Vector2(AnswerPopScale);
        Runtime.Tweens.ScaleNode(button, Vector2.One, AnswerPopSeconds).SetEase(Ease.InOutBack).SetOwner(this)
            .OnComplete(() => AfterAnswerPop(button, answer, serial));
    }

    void AfterAnswerPop(UiButton button, AnsItem answer, int serial)
    {
        Log.Info("Option " + button.Name + " Button clicked");
        // The slides start before the commands, because a command may open a new choice, which
        // stops these tweens and refills the list.
        foreach (var other in usedButtonsInAnsViewPanel.ToArray())
            if (other != button)
                Runtime.Tweens.MoveAnchored(other, new Vector2(AnswerSlideOffX, other.AnchoredPosition.Y), AnswerSlideSeconds).SetEase(Ease.InQuad).SetOwner(this);

        // Click commands run first, then predefined ones, then the hide, so hideAllBubble also
        // closes a bubble that this answer has just opened.
        ExecuteCommand(answer.clickActionID);
        if (answer.predefinedCommands != null) TriggerUtilityCommands(answer.predefinedCommands);
        if (answer.hideAllBubble)
            ExecuteCommand(new TimelineCommandWrapper(TimelineCommand.GetNew(TimelineCommandCategory.CustomCommand, nameof(TimelineCommandList.HideAllSpeechBubbles))));

        DelayCall(AnswerPanelHideDelay, () =>
        {
            // The answer's branch may have opened a new choice meanwhile: that one stays.
            if (serial != _choiceSerial || screen == null) return;
            foreach (var b in new[] { screen.option_a_button, screen.option_b_button })
            {
                // The slide takes 0.8 seconds and this runs after 0.5, so it is stopped partway;
                // otherwise it would carry on moving the button away from x = 0.
                Runtime.Tweens.Kill(b);
                b.AnchoredPosition = new Vector2(0f, b.AnchoredPosition.Y);
            }
            screen.uiButtons.SetActive(false);
            openChoiceKey = "";
        });
    }

    // ---- pause and speed ----

    public void PauseTimelineForSeconds(float seconds)
    {
        if (timelineController == null) return;
        // A pause of 0 seconds still pauses first and leaves the resume to the scheduled call.
        timelineController.SetPauseTimeline(true);
        DelayCall(seconds, () => timelineController?.SetPauseTimeline(false));
    }

    /// <summary>
    /// Values from commands have passed NumberOf and are finite and not negative; a direct caller
    /// must see to that itself.
    /// </summary>
    public void ChangeSpeedOfTimeline(float speed) => timelineController?.ChangeSpeed(speed);

    public ScheduledCall DelayCall(float delay, Action action) => Invoke(action, delay);

    // ---- buttons of the screen ----

    public void OnSettingBtnClicked()
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        // Only shows the view; no pause is sent to the timeline from here.
        screen?.homeOptionView.SetActive(true);
    }

    public void OnHomeOptionClosed()
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        screen?.homeOptionView.SetActive(false);
    }

    /// <summary>
    /// Only the click sound; the leaving itself is done by OnLeaveStoryClicked.
    /// </summary>
    public void OnBackToMainGame() => SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);

    /// <summary>The home option's "leave story": back to the voyage without the reward.</summary>
    public void OnLeaveStoryClicked()
    {
        OnBackToMainGame();
        // After LevelPass the return to the voyage, with its reward, is already under way, so
        // leaving has nothing more to do.
        if (levelPassed) return;
        (integration ?? GameHandler.Instance?.narativeIntegration)?.BackToMainGameWithOutCompleted();
    }

    /// <summary>The story state for the dump.</summary>
    public Dictionary<string, object?> DumpState() => new()
    {
        ["levelID"] = data.levelID,
        ["currentTimeline"] = currentTimelineKey,
        ["signalFlag"] = currentTimelineSignalFlag.ToString(),
        ["paused"] = timelineController?.IsPaused ?? false,
        ["fastForward"] = timelineController?.FastFwding ?? false,
        ["speed"] = playableDirector?.RootSpeed ?? 0d,
        ["time"] = playableDirector?.Time ?? 0d,
        ["playing"] = playableDirector?.IsPlaying ?? false,
        ["bubble"] = openBubbleKey,
        ["typing"] = (bigTyping?.IsTyping ?? false) || (smallTyping?.IsTyping ?? false),
        ["choice"] = openChoiceKey,
        ["levelPassed"] = levelPassed,
    };
}
