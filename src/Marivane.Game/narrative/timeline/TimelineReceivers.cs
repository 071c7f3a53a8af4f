using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Timeline;

namespace Marivane.Narrative;

/// <summary>
/// Sits on a timeline's signal-receiving object and hands each story marker's data (a copy)
/// to the <see cref="ICommonEventReceiver"/> on <see cref="contextObject"/> (the story screen).
/// </summary>
public sealed class CommonEventReceiver : Component, INotificationReceiver
{
    /// <summary>What the story screen implements to hear story markers.</summary>
    public interface ICommonEventReceiver
    {
        void AllInOneSignalEventReceived(AllInOneTimelineSignal.SignalData data);
    }

    /// <summary>The object whose receiver gets the signals (none: this object).</summary>
    public GameObject? contextObject;

    /// <summary>The receiver found on <see cref="contextObject"/>; may also be set directly.</summary>
    public ICommonEventReceiver? commonEventReceiver;

    protected override void Awake() => commonEventReceiver ??= FindReceiver();

    ICommonEventReceiver? FindReceiver() => (contextObject ?? GameObject).GetComponent<ICommonEventReceiver>();

    public void OnNotify(TimelinePlayer origin, TimelineMarker marker)
    {
        if (marker.Payload is not AllInOneTimelineSignal signal) return;
        // The context may be set after this component woke.
        commonEventReceiver ??= FindReceiver();
        if (commonEventReceiver == null)
        {
            Log.Warning($"CommonEventReceiver on '{Name}': no receiver for {marker}");
            return;
        }
        commonEventReceiver.AllInOneSignalEventReceived(signal.data.Copy());
    }
}

/// <summary>Re-raises each story marker to its listeners.</summary>
public sealed class AllInOneTimelineSignalEventReceiver : Component, INotificationReceiver
{
    public event Action<AllInOneTimelineSignal>? onTriggered;

    public void OnNotify(TimelinePlayer origin, TimelineMarker marker)
    {
        if (marker.Payload is AllInOneTimelineSignal signal) onTriggered?.Invoke(signal);
    }
}

/// <summary>Logs each timeline-change marker and re-raises its data to its listeners.</summary>
public sealed class TimelineChangeEventEventReceiver : Component, INotificationReceiver
{
    public event Action<TimelineChangeEventArgs>? onTriggered;

    public void OnNotify(TimelinePlayer origin, TimelineMarker marker)
    {
        if (marker.Payload is not TimelineChangeEvent change) return;
        Log.Info($"TimelineChangeEvent -> {change.data.nextTimeline} (fade {change.data.displayFade}, pause {change.data.pause})");
        onTriggered?.Invoke(change.data);
    }
}
