using Marivane.Engine.Logging;
using Marivane.Engine.Timeline;

namespace Marivane.Narrative;

/// <summary>
/// What the story engine asks of the level's timeline player: play, stop, jump, pause and
/// speed changes. A pause is root speed 0; a speed change holds until it is reset.
/// </summary>
public sealed class TimelineController
{
    public TimelineController(TimelinePlayer? playableDirector) => this.playableDirector = playableDirector;

    /// <summary>The level's timeline player (may be missing: requests are then ignored).</summary>
    public TimelinePlayer? playableDirector;

    /// <summary>Whether the story paused the timeline.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether a speed change is in effect.</summary>
    public bool FastFwding { get; private set; }

    public int currentSubLvlIndex;
    public bool restarted;

    /// <summary>Plays the player's asset from time 0.</summary>
    public void PlayTimeline()
    {
        var player = playableDirector;
        if (player?.Asset == null) return;
        player.Play();
        // A new play starts at speed 1: neither paused nor sped up.
        IsPaused = false;
        FastFwding = false;
    }

    /// <summary>Sets the asset and plays it from time 0; nothing without a player or an asset.</summary>
    public void PlayTimeline(TimelineAsset? asset)
    {
        if (playableDirector == null || asset == null) return;
        playableDirector.Asset = asset;
        PlayTimeline();
    }

    public void StopTimeline() => playableDirector?.Stop();

    /// <summary>Moves the player to <paramref name="t"/> seconds (a jump: markers in between do not fire).</summary>
    public void JumpToTheTime(double t)
    {
        if (playableDirector != null) playableDirector.Time = t;
    }

    /// <summary>Pauses (root speed 0) or resumes at normal speed; resuming also ends a speed change.</summary>
    public void SetPauseTimeline(bool pause)
    {
        var player = playableDirector;
        if (player == null) return;
        IsPaused = pause;
        player.RootSpeed = pause ? 0 : 1;
        // Resuming runs at normal speed, so no speed change is in effect any more.
        if (!pause) FastFwding = false;
    }

    /// <summary>As <see cref="SetPauseTimeline(bool)"/>, and sets the root playable's duration.</summary>
    public void SetPauseTimeline(bool pause, double duration)
    {
        SetPauseTimeline(pause);
        if (playableDirector != null) playableDirector.Duration = duration;
    }

    /// <summary>Pauses or resumes only when that changes the paused state.</summary>
    public void ForcedPausePlayback(bool pause)
    {
        if (pause == IsPaused) return;
        SetPauseTimeline(pause);
    }

    /// <summary>
    /// Plays at <paramref name="speed"/> until <see cref="ResetTimelineSpeed"/>: only while the
    /// timeline plays, is not paused and no other change is in effect. A speed that is not a
    /// number above 0 is refused (a freeze is a pause, not a speed).
    /// </summary>
    public void ChangeSpeed(float speed)
    {
        var player = playableDirector;
        if (player == null || !player.IsPlaying || FastFwding) return;
        if (!float.IsFinite(speed) || speed <= 0)
        {
            Log.Warning($"TimelineController -- speed {speed} ignored");
            return;
        }
        if (IsPaused)
        {
            Log.Info($"TimelineController -- speed {speed} ignored while paused");
            return;
        }
        FastFwding = true;
        player.RootSpeed = speed;
    }

    /// <summary>Ends a speed change: normal speed again (a pause stays a pause).</summary>
    public void ResetTimelineSpeed()
    {
        if (!FastFwding) return;
        FastFwding = false;
        if (playableDirector != null && !IsPaused) playableDirector.RootSpeed = 1;
    }

    /// <summary>Handler of a pause marker: pauses.</summary>
    public void OnTimelinePauseHit()
    {
        Log.Info("TimelineController -- OnTimelinePauseHit");
        SetPauseTimeline(true);
    }

    /// <summary>Handler of an end marker.</summary>
    public void OnTimelineEnd() => Log.Info("TimelineController -- OnTimelineEnd");
}
