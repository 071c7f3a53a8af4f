using Marivane.Engine;
using Marivane.Engine.Logging;

namespace Marivane.Tests.Engine;

public class LogAndRandomTests
{
    [Fact]
    public async Task Log_lines_reach_the_file_and_the_capture_of_this_flow_only()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "marivane.log");
        Log.OpenFile(file);
        try
        {
            using var cap = Log.Capture();
            Log.Info("hello info");
            Log.Warning("careful");
            // Another test's flow (the context is not inherited) must not leak into this capture.
            Task other;
            using (ExecutionContext.SuppressFlow()) other = Task.Run(() => Log.Error("elsewhere"));
            await other;
            Assert.True(cap.Contains(LogLevel.Info, "hello info"));
            Assert.True(cap.Contains(LogLevel.Warning, "careful"));
            Assert.False(cap.Contains(LogLevel.Error, "elsewhere"));
        }
        finally
        {
            Log.CloseFile();
        }
        var text = File.ReadAllText(file);
        Assert.Contains("[INFO] hello info", text);
        Assert.Contains("[WARNING] careful", text);
    }

    [Fact]
    public void Same_seed_gives_same_sequence_and_ranges_hold()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var sa = Enumerable.Range(0, 50).Select(_ => a.NextUInt()).ToArray();
        var sb = Enumerable.Range(0, 50).Select(_ => b.NextUInt()).ToArray();
        var sc = Enumerable.Range(0, 50).Select(_ => c.NextUInt()).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);

        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(-3, 4);
            Assert.InRange(v, -3, 3);
            seen.Add(v);
            Assert.InRange(r.Value(), 0f, 0.99999994f);
            Assert.InRange(r.NextDouble(), 0.0, 1.0 - double.Epsilon);
        }
        Assert.Equal(7, seen.Count);
        Assert.Equal(5, r.Range(5, 5));
    }
}
