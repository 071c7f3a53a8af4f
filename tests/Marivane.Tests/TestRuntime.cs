using Marivane.Engine;

namespace Marivane.Tests;

/// <summary>A runtime on a fixed clock with its own temp data directory.</summary>
public sealed class TestRuntime : IDisposable
{
    public const float Frame = 1f / 30f;

    public TestRuntime(ulong seed = 1)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDir,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Seed = seed,
        });
    }

    public Runtime Runtime { get; }
    public string DataDir { get; }

    /// <summary>Runs frames at 1/30 s.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    /// <summary>Runs whole frames covering the seconds.</summary>
    public void Seconds(float s) => Frames((int)Math.Round(s / Frame));

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
