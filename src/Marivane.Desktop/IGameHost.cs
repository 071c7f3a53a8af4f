using Marivane.Engine;

namespace Marivane.Desktop;

/// <summary>
/// Runs frames of the game for the program loop and the script driver: headless (a fixed
/// 1/30 s, no drawing) or in the window (real frame time, drawn).
/// </summary>
public interface IGameHost : IDisposable
{
    /// <summary>Whether frames are drawn in a window.</summary>
    bool IsWindowed { get; }

    /// <summary>
    /// Runs one frame: polls the window (pause on minimise, resume on restore),
    /// feeds the real mouse and keys into <c>runtime.Input</c> unless <paramref name="scriptedInput"/>
    /// (the script driver set the input itself), calls <c>runtime.Step(dt)</c>, then draws.
    /// Returns false once the window was asked to close.
    /// </summary>
    bool RunFrame(Runtime runtime, bool scriptedInput);

    /// <summary>Saves a PNG of the window at the end of the next drawn frame (headless: logged and skipped).</summary>
    void Screenshot(string path);

    /// <summary>Milliseconds the last frame spent drawing (0 headless).</summary>
    double LastDrawMilliseconds { get; }

    /// <summary>Mesh draw calls of the last frame (0 headless).</summary>
    int LastDrawCalls => 0;

    /// <summary>Triangles the last frame sent to be drawn (0 headless).</summary>
    int LastDrawnTriangles => 0;
}
