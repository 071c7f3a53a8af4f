namespace Marivane.Engine.Time;

/// <summary>The game clock, advanced by the host once a frame.</summary>
public sealed class GameClock
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game seconds since start (double so long sessions keep precision).</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>
    /// Host seconds since start, paused or not: what a script's waits and the preference
    /// store's write spacing count, since the other clocks stand still while paused.
    /// </summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun since start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of game time (0 freezes scaled time).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Starts a frame of <paramref name="dt"/> real seconds.</summary>
    public void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
        UnscaledTime += dt;
        RealTime += dt;
        FrameCount++;
    }

    /// <summary>A frame of the paused application: only <see cref="RealTime"/> moves; the game clock stands still.</summary>
    public void Hold(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        RealTime += dt;
    }
}
