using System.Collections;
using Marivane.Engine.Scene;

namespace Marivane.Engine.Time;

/// <summary>Something a coroutine yields to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the coroutine must keep waiting.</summary>
    internal abstract bool KeepWaiting(GameClock clock);
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    double _until = double.NaN;
    internal override bool KeepWaiting(GameClock clock)
    {
        if (double.IsNaN(_until)) _until = clock.Time + seconds;
        if (clock.Time + 1e-6 < _until) return true;
        _until = double.NaN; // a cached instance may be yielded again
        return false;
    }
}

/// <summary>Waits a number of frames.</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    long _until = -1;
    internal override bool KeepWaiting(GameClock clock)
    {
        if (_until < 0) _until = clock.FrameCount + frames;
        if (clock.FrameCount < _until) return true;
        _until = -1; // a cached instance may be yielded again
        return false;
    }
}

/// <summary>Waits until the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(GameClock clock) => !condition();
}

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(GameClock clock) => condition();
}

/// <summary>A running coroutine.</summary>
public sealed class Coroutine : YieldInstruction
{
    readonly Stack<IEnumerator> _stack = new();
    internal Component? Owner { get; }
    internal YieldInstruction? Waiting { get; set; }
    // The frame it was started in: it already ran to its first yield then.
    internal long StartFrame { get; }
    // Made once so the per-frame step allocates nothing.
    internal readonly Action StepAction;
    internal readonly Action StopAction;
    readonly GameClock _clock;

    internal Coroutine(IEnumerator routine, Component? owner, GameClock clock)
    {
        _stack.Push(routine);
        Owner = owner;
        StartFrame = clock.FrameCount;
        _clock = clock;
        StepAction = () => Step(_clock);
        StopAction = Stop;
    }

    /// <summary>Whether the coroutine finished or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal override bool KeepWaiting(GameClock clock) => !IsDone;

    /// <summary>Advances to the next yield; false once finished.</summary>
    internal bool Step(GameClock clock)
    {
        if (IsDone) return false;
        if (Waiting != null)
        {
            if (Waiting.KeepWaiting(clock)) return true;
            Waiting = null;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true; // one frame
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    if (wait.KeepWaiting(clock)) { Waiting = wait; return true; }
                    continue;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>Runs coroutines once a frame after the updates.</summary>
public sealed class CoroutineRunner
{
    readonly GameClock _clock;
    readonly Runtime _runtime;
    readonly List<Coroutine> _running = new();

    internal CoroutineRunner(Runtime runtime, GameClock clock)
    {
        _runtime = runtime;
        _clock = clock;
    }

    public int Count => _running.Count;

    /// <summary>Starts a coroutine; it runs to its first yield at once.</summary>
    public Coroutine Start(IEnumerator routine, Component? owner = null)
    {
        var co = new Coroutine(routine, owner, _clock);
        _runtime.Guard(owner, co.StepAction, co.StopAction);
        if (!co.IsDone) _running.Add(co);
        return co;
    }

    /// <summary>Stops every coroutine of the component.</summary>
    public void StopAll(Component owner)
    {
        foreach (var co in _running) if (co.Owner == owner) co.Stop();
    }

    internal void Tick()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (co.Owner is { IsDestroyed: true }) { co.Stop(); continue; }
            // Started this frame (in an update or by another coroutine): it resumes next frame.
            if (co.StartFrame == _clock.FrameCount) continue;
            _runtime.Guard(co.Owner, co.StepAction, co.StopAction);
        }
        _running.RemoveAll(c => c.IsDone);
    }
}
