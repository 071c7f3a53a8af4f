using Marivane.Engine.Timeline;

namespace Marivane.Narrative;

/// <summary>The marker and track types a story timeline may hold.</summary>
public static class NarrativeTimelineTypes
{
    /// <summary>A registry of the story's markers and its skip and speed tracks.</summary>
    public static TimelineTypeRegistry Create() => new TimelineTypeRegistry()
        .RegisterMarker<AllInOneTimelineSignal>()
        .RegisterMarker<LevelEndEvent>()
        .RegisterMarker<TimelineChangeEvent>()
        .RegisterMarker<TimelinePauseResumeEvent>()
        .RegisterMarker<TimelineStartEvent>()
        .RegisterMarker<TimelineEndEvent>()
        .RegisterTrack<SkipTimelineTrack>()
        .RegisterTrack<TimelineSpeedTrack>();
}
