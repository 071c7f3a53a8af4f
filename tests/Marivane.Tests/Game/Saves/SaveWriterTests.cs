/*
 * Checks the queued save writer against a real temporary directory. Write only queues a text, so
 * the tests call Wait before they read a file. The directory's FaultHook runs inside a write and
 * serves to count writes or to make them fail.
 */
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Saves;

public sealed class SaveWriterTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("marivane-writer-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Queued_files_reach_the_disk_in_order_and_a_file_asked_for_twice_holds_the_newer_text()
    {
        var data = new DataDirectory(_dir);
        int writes = 0;
        // The stage just before the rename marks one write per file. The count is interlocked
        // because writes may run on another thread.
        data.FaultHook = (stage, _) => { if (stage == AtomicWriteStage.BeforeRename) Interlocked.Increment(ref writes); };
        var writer = new SaveWriter(data);
        for (int i = 0; i < 200; i++)
        {
            writer.Write("a.dat", "a" + i);
            writer.Write("b.dat", "b" + i);
        }
        writer.Wait();
        Assert.False(writer.IsBusy);
        Assert.Equal("a199", data.ReadText("a.dat"));
        Assert.Equal("b199", data.ReadText("b.dat"));
        // Texts overtaken before their turn are not written at all.
        Assert.InRange(writes, 2, 400);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_next_one_still_goes_through()
    {
        var data = new DataDirectory(_dir);
        bool fail = true;
        // The lambda captures the variable itself, so clearing fail later also ends the failures.
        data.FaultHook = (stage, _) => { if (stage == AtomicWriteStage.BeforeRename && fail) throw new IOException("disk full"); };
        var writer = new SaveWriter(data);
        using var log = Log.Capture();
        writer.Write("a.dat", "first");
        writer.Wait();
        Assert.True(log.Contains(LogLevel.Error, "disk full"));
        // The write failed before the rename, so no file of that name exists.
        Assert.Null(data.ReadText("a.dat"));
        fail = false;
        writer.Write("a.dat", "second");
        writer.Wait();
        Assert.Equal("second", data.ReadText("a.dat"));
    }
}
