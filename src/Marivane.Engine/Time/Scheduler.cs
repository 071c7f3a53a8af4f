using Marivane.Engine.Logging;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Time;

/// <summary>A delayed or repeating call; <see cref="Cancel"/> stops it.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Action action, double due, float interval, Component? owner)
    {
        Action = action;
        Due = due;
        Interval = interval;
        Owner = owner;
    }

    internal Action Action { get; }
    internal double Due { get; set; }
    /// <summary>Seconds between repeats; negative for a one-shot call.</summary>
    public float Interval { get; }
    internal Component? Owner { get; }

    /// <summary>Whether the call was cancelled or (for a one-shot) has run.</summary>
    public bool IsDone { get; internal set; }

    public void Cancel() => IsDone = true;
}

/// <summary>
/// Delayed and repeating calls on game time. A repeating call runs first after its delay,
/// then every interval, catching up if a frame spans more than one interval.
/// </summary>
public sealed class Scheduler
{
    // More catch-up calls than this in one frame are dropped (the clock jumped).
    const int MaxCatchUpPerFrame = 16;

    readonly GameClock _clock;
    readonly List<ScheduledCall> _calls = new();
    readonly List<ScheduledCall> _added = new();

    internal Scheduler(GameClock clock) => _clock = clock;

    /// <summary>Calls waiting to run.</summary>
    public int Count => _calls.Count + _added.Count;

    /// <summary>Schedules <paramref name="action"/> after <paramref name="delay"/> seconds; repeats every <paramref name="interval"/> when positive.</summary>
    public ScheduledCall Schedule(Action action, float delay, float interval = -1f, Component? owner = null)
    {
        if (interval == 0 || float.IsNaN(interval)) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating call needs a positive interval.");
        // A NaN delay would never come due and never leave the list; run it on the next tick.
        var call = new ScheduledCall(action, _clock.Time + (delay > 0 ? delay : 0), interval, owner);
        _added.Add(call);
        return call;
    }

    /// <summary>Cancels every call owned by the component.</summary>
    public void CancelAll(Component owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.IsDone = true;
        foreach (var c in _added) if (c.Owner == owner) c.IsDone = true;
    }

    /// <summary>Whether the component has a live call.</summary>
    public bool IsInvoking(Component owner) =>
        _calls.Any(c => c.Owner == owner && !c.IsDone) || _added.Any(c => c.Owner == owner && !c.IsDone);

    /// <summary>Runs every call that is due at the current game time.</summary>
    internal void Tick(Runtime runtime)
    {
        if (_added.Count > 0)
        {
            _calls.AddRange(_added);
            _added.Clear();
        }
        double now = _clock.Time;
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            int runs = 0;
            while (!call.IsDone && call.Due <= now + 1e-6)
            {
                if (call.Owner is { IsDestroyed: true }) { call.IsDone = true; break; }
                if (call.Interval < 0) call.IsDone = true;
                else call.Due += call.Interval;
                runtime.Guard(call.Owner, call.Action);
                if (++runs >= MaxCatchUpPerFrame && call.Due <= now)
                {
                    Log.Warning($"Scheduler: dropped {Math.Floor((now - call.Due) / call.Interval) + 1} catch-up calls.");
                    call.Due = now + call.Interval;
                }
            }
        }
        _calls.RemoveAll(c => c.IsDone);
    }
}
