namespace Marivane.Match3D;

/// <summary>
/// The chain bonus of quick merges: each merge inside the window adds one to the multiplier and
/// refills the bar; the window shrinks as the chain grows; an empty bar drops it back to 1.
/// </summary>
public sealed class StarMultiplierProgress
{
    public int multiplierValue = 1;
    public float progress;
    public float rate = 1f;
    public bool isRunning;
    public bool isStarted;
    public float totalTimeMin = 1.5f;
    public float totalTimeMax = 5f;

    /// <summary>The multiplier at which the window has shrunk all the way to <see cref="totalTimeMin"/>.</summary>
    public const int ShortestWindowAt = 15;

    public void ReflectValueOnSuccessMerge()
    {
        isRunning = isStarted = true;
        multiplierValue += 1;
        progress = 1f;
        float t = Math.Clamp((multiplierValue - 1) / (float)(ShortestWindowAt - 1), 0f, 1f);
        rate = 1f / Window(t);
    }

    /// <summary>Seconds the bar lasts at fraction <paramref name="t"/> of the way from the longest window to the shortest.</summary>
    public float Window(float t) => totalTimeMax + (totalTimeMin - totalTimeMax) * t;

    public void ResetProgreess()
    {
        multiplierValue = 1;
        progress = 0f;
        isRunning = false;
        isStarted = true;
        rate = 1f / totalTimeMax;
    }

    /// <summary>One frame of draining while the level runs.</summary>
    public void Tick(float deltaTime)
    {
        if (!isRunning || !isStarted) return;
        if (progress > 0f) progress -= deltaTime * rate;
        else ResetProgreess();
    }

    /// <summary>"1X", "2X", ...</summary>
    public string Text => multiplierValue + "X";
}
