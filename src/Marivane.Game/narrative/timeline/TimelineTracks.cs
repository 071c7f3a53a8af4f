using Marivane.Engine.Timeline;

namespace Marivane.Narrative;

/// <summary>A stretch of the timeline that playback jumps over.</summary>
public sealed class SkipTimelineClip
{
    /// <summary>Seconds of the timeline; copied from the clip's placement when the mixer is made.</summary>
    public double start;
    public double end;
}

/// <summary>A track of <see cref="SkipTimelineClip"/>s.</summary>
public sealed class SkipTimelineTrack : CustomTrack<SkipTimelineClip>
{
    public override TrackMixer CreateMixer(TimelinePlayer player) => new SkipTimelineMixer();
}

/// <summary>Entering a skip clip moves the time on by the clip's length.</summary>
public sealed class SkipTimelineMixer : TrackMixer
{
    public override void OnCreate(TimelinePlayer player, CustomTrack track)
    {
        foreach (var clip in track.Clips)
        {
            var data = SkipTimelineTrack.DataOf(clip);
            data.start = clip.Start;
            data.end = clip.End;
        }
    }

    public override void ProcessFrame(TimelinePlayer player, ReadOnlySpan<ClipInput> inputs)
    {
        // Only a real play jumps, not a paused application.
        if (!player.IsPlaying || player.Runtime.IsPaused) return;
        foreach (var input in inputs)
        {
            if (!input.IsActive) continue;
            var clip = SkipTimelineTrack.DataOf(input.Clip);
            double t = player.RootTime;
            if (t > clip.start && t < clip.end)
            {
                player.Time = t + (clip.end - clip.start);
                return;
            }
        }
    }
}

/// <summary>A stretch of the timeline played at <see cref="speed"/>.</summary>
public sealed class TimelineSpeedClip
{
    public float speed = 1f;
}

/// <summary>A track of <see cref="TimelineSpeedClip"/>s.</summary>
public sealed class TimelineSpeedTrack : CustomTrack<TimelineSpeedClip>
{
    public override TrackMixer CreateMixer(TimelinePlayer player) => new TimelineSpeedMixer();
}

/// <summary>
/// Sets the root speed from the active speed clips, blended by their weights (a clip at full
/// weight plays the timeline at exactly its speed); back to 1 once none is active. A pause
/// (root speed 0) is left alone.
/// </summary>
public sealed class TimelineSpeedMixer : TrackMixer
{
    public bool isDataChanged = true;

    public override void OnCreate(TimelinePlayer player, CustomTrack track) => player.RootSpeed = 1;

    public override void OnPause(TimelinePlayer player) => player.RootSpeed = 1;

    public override void ProcessFrame(TimelinePlayer player, ReadOnlySpan<ClipInput> inputs)
    {
        // The mixer never sets 0 itself, so 0 is a pause; resuming hands the speed back.
        if (player.RootSpeed == 0) return;
        float w = 0, s = 0;
        foreach (var input in inputs)
        {
            w += input.Weight;
            s += input.Weight * TimelineSpeedTrack.DataOf(input.Clip).speed;
        }
        if (w > 0)
        {
            // From normal speed towards the clips' weighted mean speed by the weight, so an
            // ease in or out never passes outside the two speeds it blends.
            player.RootSpeed = MathF.Max(1f + (s / w - 1f) * Math.Clamp(w, 0f, 1f), 0.0001f);
            isDataChanged = true;
        }
        else if (isDataChanged)
        {
            player.RootSpeed = 1;
            isDataChanged = false;
        }
    }
}
