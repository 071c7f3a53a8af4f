using System.Text.Json.Serialization;

namespace Marivane.Narrative;

/// <summary>What a story command acts on (the numbers are the stored values).</summary>
public enum TimelineCommandCategory
{
    All = 0,
    DisplaySpeechBubble = 2,
    DisplayChoiceOptions = 4,
    ChangeTimeline = 8,
    CustomCommand = 16,
    PauseTimelineForSec = 17,
    ChangeTimelineSpeed = 18,
}

/// <summary>The predefined custom commands, run by their member name.</summary>
public enum TimelineCommandList
{
    Test = 0,
    PauseTimeline = 1,
    ResumeTimeline = 2,
    HideAllSpeechBubbles = 3,
    LevelPass = 4,
    ResetTimelineSpeed = 5,
}

/// <summary>
/// One story command: a category and the key it acts on (a bubble, choice or timeline key, a
/// predefined command's name, or for pauses and speed changes a number written as text).
/// </summary>
public struct TimelineCommand
{
    public TimelineCommandCategory category;
    public string key;

    public static TimelineCommand GetNew(TimelineCommandCategory category, string key) => new() { category = category, key = key };

    public override readonly string ToString() => $"{category} -> {key}";
}

/// <summary>A predefined command chosen from <see cref="TimelineCommandList"/>.</summary>
public struct TimelineCommandPredefined
{
    public TimelineCommandList command;
}

/// <summary>
/// An additional command of a timeline entry. Its one kind is <see cref="SetTimelineSignalFlag"/>,
/// written as {"$type": "SetTimelineSignalFlag", ...}; an element without "$type" reads as a
/// plain command, which the story engine reports and skips; an unknown "$type" is a read error.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FallBackToBaseType)]
[JsonDerivedType(typeof(SetTimelineSignalFlag), "SetTimelineSignalFlag")]
public class BaseTimelineCommand
{
}

/// <summary>Sets which signal type the story obeys while the entry's timeline plays.</summary>
public sealed class SetTimelineSignalFlag : BaseTimelineCommand
{
    public AllInOneTimelineSignal.SignalType signalType;
}
