/*
 * Checks the log's file and per-flow captures, its rolling by size and its handling of odd files,
 * then the seeded random generator. The log is static and shared by the whole process, so each log
 * test opens its own file in a fresh temporary folder and closes it in a finally block. File
 * contents are read only after CloseFile.
 */
using System.Text;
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
        // The folder doesn't exist yet, so OpenFile has to create it.
        Log.OpenFile(file);
        try
        {
            using var cap = Log.Capture();
            Log.Info("hello info");
            Log.Warning("careful");
            // Another test's flow (the context is not inherited) must not leak into this capture.
            Task other;
            // The suppression must be undone on the thread that began it, so the task is only
            // started inside the using and awaited after it.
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
    public void The_log_file_rolls_at_its_limit_keeping_one_older_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "marivane.log");
        Directory.CreateDirectory(dir);
        // A file left past the limit by an earlier run rolls as soon as it is opened.
        File.WriteAllText(file, new string('x', 3000) + "\n");
        // The limit is static too, so it is saved here and restored in the finally block.
        long limit = Log.RollBytes;
        Log.RollBytes = 2000;
        try
        {
            Log.OpenFile(file);
            Assert.StartsWith("xxx", File.ReadAllText(file + ".1"));
            // Each message is 50 characters before any prefix, so 200 of them exceed 10,000 bytes
            // and force several rolls. That pushes out both the first line and the old x's.
            for (int i = 0; i < 200; i++) Log.Info($"line {i:D4} " + new string('y', 40));
        }
        finally
        {
            Log.CloseFile();
            Log.RollBytes = limit;
        }
        // Lines of other tests may land here too: only sizes and order are checked. A file
        // passes the limit by at most its last line.
        var current = File.ReadAllText(file);
        var older = File.ReadAllText(file + ".1");
        static int Longest(string text) => text.Split('\n').Max(l => Encoding.UTF8.GetByteCount(l) + 1);
        Assert.InRange(new FileInfo(file).Length, 0, 2000 + Longest(current));
        Assert.InRange(new FileInfo(file + ".1").Length, 2000, 2000 + Longest(older));
        // The last line may itself have caused a roll, so it can be in either file.
        Assert.Contains("line 0199", current + older);
        Assert.DoesNotContain("line 0000", current + older);
        Assert.DoesNotContain("xxx", older);
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("null device")]
    public async Task A_log_that_is_not_a_regular_file_is_moved_aside_and_a_new_one_starts(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "marivane.log");
        // Make returns false when it can't create this kind of file here, and the case then ends
        // without checking anything.
        if (!RegularFileTests.Make(kind, file)) return;
        // Opening a pipe can block until something reads it. Running it as a task and racing it
        // against ten seconds turns a hang into a failed test; awaiting it again afterwards
        // surfaces its own exception.
        var open = Task.Run(() => Log.OpenFile(file));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))));
        await open;
        try
        {
            Log.Info("after the pipe");
        }
        finally
        {
            Log.CloseFile();
        }
        Assert.Contains("after the pipe", File.ReadAllText(file));
        Assert.NotEqual(Marivane.Engine.Storage.RegularFile.Kind.Missing, Marivane.Engine.Storage.RegularFile.KindOf(file + ".1"));
        Directory.Delete(dir, true);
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
            // The upper bound is exclusive, so Range(-3, 4) yields the seven values -3 to 3, and
            // all seven must turn up in the 2000 draws.
            int v = r.Range(-3, 4);
            Assert.InRange(v, -3, 3);
            seen.Add(v);
            Assert.InRange(r.Value(), 0f, 0.99999994f);
            Assert.InRange(r.NextDouble(), 0.0, 1.0 - double.Epsilon);
        }
        Assert.Equal(7, seen.Count);
        // An empty range returns its lower bound rather than throwing.
        Assert.Equal(5, r.Range(5, 5));
    }
}
