namespace Marivane.Narrative;

/// <summary>
/// The story's marker: while the story obeys its <see cref="SignalData.signalType"/>, its
/// commands run when playback passes it.
/// </summary>
public sealed class AllInOneTimelineSignal
{
    /// <summary>Which branch a marker belongs to; <see cref="All"/> is a type of its own, not a wildcard.</summary>
    public enum SignalType
    {
        All = 0,
        Type1 = 1,
        Type2 = 2,
        Type3 = 3,
        Type4 = 4,
        Type5 = 5,
        Type6 = 6,
        Type7 = 7,
        Type8 = 8,
    }

    /// <summary>What a story marker carries.</summary>
    public struct SignalData
    {
        public bool dummy;
        public SignalType signalType;
        public TimelineCommand[] customCommand;
        public TimelineCommandPredefined[] utilityCommands;

        /// <summary>A copy with arrays of its own (missing arrays become empty).</summary>
        public readonly SignalData Copy() => new()
        {
            dummy = dummy,
            signalType = signalType,
            customCommand = customCommand == null ? [] : (TimelineCommand[])customCommand.Clone(),
            utilityCommands = utilityCommands == null ? [] : (TimelineCommandPredefined[])utilityCommands.Clone(),
        };
    }

    public SignalData data;
}

/// <summary>Marks the end of a level (read by receivers bound in the story scene).</summary>
public sealed class LevelEndEvent
{
    public bool levelPass = true;
    public bool nextLevelStartDirect;
    public bool useFadeOnChange;
}

/// <summary>What a <see cref="TimelineChangeEvent"/> asks for.</summary>
public struct TimelineChangeEventArgs
{
    /// <summary>Key of the timeline to change to.</summary>
    public string nextTimeline;
    public bool displayFade;
    public bool pause;
}

/// <summary>Asks the scene to change timeline (read by receivers bound in the story scene).</summary>
public sealed class TimelineChangeEvent
{
    public TimelineChangeEventArgs data;
}

/// <summary>Asks the scene to pause or resume (read by receivers bound in the story scene).</summary>
public sealed class TimelinePauseResumeEvent
{
    public bool pause;
}

/// <summary>Marks the start of a timeline.</summary>
public sealed class TimelineStartEvent
{
}

/// <summary>Marks the end of a timeline.</summary>
public sealed class TimelineEndEvent
{
}
