/*
 * Checks that the storage code refuses pipes, devices, folders and oversized files quickly, with
 * an IOException for saves and with null plus a logged error for packaged text. Each test works in
 * a temporary folder of its own, which the constructor creates and Dispose removes. Make plants
 * the odd thing under a file name, and WithinSeconds reads it on a worker with a deadline. The
 * last two tests call RegularFile directly for its size limit, missing paths, byte order mark and
 * kinds.
 */
using System.Runtime.InteropServices;
using Marivane.Engine.Storage;

namespace Marivane.Tests.Engine;

/// <summary>Things that are not plain files, in place of a save or an asset, are refused at once.</summary>
public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid keeps one row's
    /// gameData.dat out of the next row's way.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", "regular-" + Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Clean-up is best effort: a folder that cannot be deleted must not turn a passing test
        // into a failing one.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MkFifo(string path, uint mode);

    /// <summary>Puts a thing of the given kind at <paramref name="path"/>; false where this system cannot make it.</summary>
    internal static bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                // The check for Linux comes first, so the native call is not tried elsewhere.
                // 0x1A4 is octal 644 (C# has no octal literals), and mkfifo returns 0 on success.
                return OperatingSystem.IsLinux() && MkFifo(path, 0x1A4) == 0;
            case "zero device":
                if (!File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case "null device":
                if (!File.Exists("/dev/null")) return false;
                File.CreateSymbolicLink(path, "/dev/null");
                return true;
            case "folder":
                Directory.CreateDirectory(path);
                return true;
            case "huge file":
                using (var fs = File.Create(path)) fs.SetLength(RegularFile.MaxBytes + 1); // sparse: costs no disk
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    // Run on a worker so that a read that blocks fails the test instead of hanging the run.
    static T WithinSeconds<T>(Func<T> read, int seconds = 10)
    {
        // If the read throws, Wait throws an AggregateException instead, so callers that expect a
        // failure put Record.Exception inside the delegate. A blocked read is not cancelled; its
        // pool thread is a background one and does not keep the process alive.
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), "the read blocked");
        return task.Result;
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("zero device", "not a regular file")]
    [InlineData("null device", "not a regular file")]
    [InlineData("folder", "folder")]
    [InlineData("huge file", "larger than 16 MB")]
    public void A_save_that_is_not_a_sane_regular_file_is_refused_without_blocking(string kind, string reason)
    {
        var data = new DataDirectory(_dir);
        // Returning here counts as a pass, not as a skip.
        if (!Make(kind, data.FullPath("gameData.dat"))) return; // not on this system
        var e = WithinSeconds(() => Record.Exception(() => data.ReadBytes("gameData.dat")));
        var io = Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(reason, io.Message);
        var text = WithinSeconds(() => Record.Exception(() => data.ReadText("gameData.dat")));
        Assert.IsAssignableFrom<IOException>(text);
        // Seen as there, kept aside like any unreadable save, and the name is free for the next write.
        Assert.True(data.Exists("gameData.dat"));
        Assert.True(data.KeepAside("gameData.dat"));
        Assert.False(data.Exists("gameData.dat"));
        // The odd thing itself now sits under the .corrupt name, so it was moved and not deleted.
        Assert.NotEqual(RegularFile.Kind.Missing, RegularFile.KindOf(data.FullPath("gameData.dat.corrupt")));
        data.WriteText("gameData.dat", "{}");
        Assert.Equal("{}", data.ReadText("gameData.dat"));
    }

    [Fact]
    public void A_packaged_text_that_is_a_pipe_or_device_reads_as_missing_with_an_error()
    {
        var store = new ResourceStore(_dir);
        // LoadText is given the name without its extension, so "pipe" finds pipe.json.
        if (!Make("fifo", Path.Combine(_dir, "pipe.json")) || !Make("zero device", Path.Combine(_dir, "zero.json"))) return;
        using var log = Marivane.Engine.Logging.Log.Capture();
        Assert.Null(WithinSeconds(() => store.LoadText("pipe")));
        Assert.Null(WithinSeconds(() => store.LoadText("zero")));
        // One error for each of the two loads.
        Assert.Equal(2, log.Entries.Count(l => l.Level == Marivane.Engine.Logging.LogLevel.Error && l.Message.Contains("not a regular file")));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)]
    [InlineData(70_000, 70_000, true)]
    [InlineData(70_001, 70_000, false)]
    public void The_size_limit_holds_to_the_byte(int size, int limit, bool reads)
    {
        var path = Path.Combine(_dir, "f.bin");
        var bytes = new byte[size];
        // The pattern wraps at 256 (i = 37 gives 259, stored as 3) and repeats only after 256
        // bytes, so a lost or shifted chunk would show in the comparison.
        for (int i = 0; i < size; i++) bytes[i] = (byte)(i * 7);
        File.WriteAllBytes(path, bytes);
        // A size equal to the limit still reads, and size 0 gives an empty array, not null.
        if (reads) Assert.Equal(bytes, RegularFile.ReadBytes(path, limit));
        else Assert.Contains("larger than", Assert.Throws<IOException>(() => RegularFile.ReadBytes(path, limit)).Message);
    }

    [Fact]
    public void A_missing_file_or_folder_reads_as_null_and_a_byte_order_mark_is_skipped()
    {
        Assert.Null(RegularFile.ReadBytes(Path.Combine(_dir, "none")));
        Assert.Null(RegularFile.ReadText(Path.Combine(_dir, "no", "such", "file")));
        var path = Path.Combine(_dir, "bom.txt");
        // The first three bytes are the UTF-8 byte order mark, so five bytes on disk read as two
        // characters.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", RegularFile.ReadText(path));
        Assert.Equal(RegularFile.Kind.Regular, RegularFile.KindOf(path));
        Assert.Equal(RegularFile.Kind.Missing, RegularFile.KindOf(path + ".x"));
        Assert.Equal(RegularFile.Kind.Directory, RegularFile.KindOf(_dir));
    }
}
