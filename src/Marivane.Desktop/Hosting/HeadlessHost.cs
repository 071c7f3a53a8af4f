using Marivane.Engine;
using Marivane.Engine.Logging;

namespace Marivane.Desktop.Hosting;

/// <summary>Runs frames at a fixed 1/30 s as fast as the CPU allows; draws nothing.</summary>
public sealed class HeadlessHost : IGameHost
{
    /// <summary>The fixed frame time.</summary>
    public const float FrameSeconds = 1f / 30f;

    public bool IsWindowed => false;

    public double LastDrawMilliseconds => 0;

    public bool RunFrame(Runtime runtime, bool scriptedInput)
    {
        runtime.Step(FrameSeconds);
        return true;
    }

    public void Screenshot(string path) => Log.Info($"screenshot skipped (headless): {path}");

    public void Dispose() { }
}
