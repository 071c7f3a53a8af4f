/*
 * Checks the file layer: DataDirectory, which writes files atomically, PreferenceStore on top of
 * it, and ResourceStore, which reads packaged texts. Tests work in a uniquely named temp folder
 * that Dispose removes, except for one that reads the assets beside the program. Write failures
 * are provoked through FaultHook, which DataDirectory calls at the stages of a write: an ordinary
 * exception stands for a disk error that must be cleaned up, and SimulatedCrashException for a
 * dead process that cleans up nothing.
 */
using System.Text;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;

namespace Marivane.Tests.Engine;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run side by side, and leftovers of earlier runs, out of each
    /// other's folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", "storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder is covered too, since DirectoryNotFoundException is an IOException.
        // Failing to clean up must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Looks only at the top level of the folder, which must exist already; creating a
    /// DataDirectory takes care of that.
    /// </summary>
    string[] TempFiles() => Directory.GetFiles(_dir, "*.tmp");

    [Fact]
    public void CreatesTheFolderAndRoundTripsTextAndBytes()
    {
        var data = new DataDirectory(Path.Combine(_dir, "nested", "deeper"));
        Assert.True(Directory.Exists(data.Path));
        Assert.Null(data.ReadText("gameData.dat"));
        Assert.Null(data.ReadBytes("gameData.dat"));
        Assert.False(data.Exists("gameData.dat"));

        // Written with a leading slash and read without: both spellings name the same file.
        data.WriteText("/gameData.dat", "{\"money\":\"1-3\",\"name\":\"Ærø ✓\"}");
        Assert.True(data.Exists("gameData.dat"));
        Assert.Equal("{\"money\":\"1-3\",\"name\":\"Ærø ✓\"}", data.ReadText("gameData.dat"));
        Assert.Equal(Path.Combine(data.Path, "gameData.dat"), data.FullPath("/gameData.dat"));

        var bytes = new byte[10_000];
        // The cast keeps the low eight bits, so i = 37 gives 259 - 256 = 3. As 7 is odd, all 256
        // byte values occur, including those that are not valid text.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
        data.WriteBytes("blob", bytes);
        Assert.Equal(bytes, data.ReadBytes("blob"));
        // A much shorter second write must replace the file, leaving no tail of the 10,000 bytes.
        data.WriteBytes("blob", new byte[] { 1 });
        Assert.Equal(new byte[] { 1 }, data.ReadBytes("blob"));

        data.Delete("blob");
        data.Delete("blob"); // deleting a missing file is fine
        Assert.False(data.Exists("blob"));
        Assert.Empty(Directory.GetFiles(data.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("../escape.dat")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("sub/file.dat")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("c:evil")]
    [InlineData("bad\0name")]
    public void NamesThatLeaveTheFolderAreRejected(string name)
    {
        var data = new DataDirectory(_dir);
        Assert.Throws<ArgumentException>(() => data.WriteText(name, "x"));
        Assert.Throws<ArgumentException>(() => data.ReadText(name));
        Assert.Throws<ArgumentException>(() => data.FullPath(name));
        // The name "../escape.dat" would land in the parent of the test folder, so that is where a
        // stray file is looked for.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "escape.dat")));
    }

    [Theory]
    [InlineData("TempCreated")]
    [InlineData("PartialWrite")]
    [InlineData("BeforeFlush")]
    [InlineData("BeforeRename")]
    public void AFailedWriteLeavesTheOldFileAndNoTemp(string stageName)
    {
        var failAt = Enum.Parse<AtomicWriteStage>(stageName);
        var data = new DataDirectory(_dir);
        data.WriteText("cruise.dat", "old content");
        // Set only after the first write, so "old content" is safely stored before the failure.
        // The exception rises at the chosen stage, and the writer has to remove its temp file and
        // pass the exception on.
        data.FaultHook = (stage, _) => { if (stage == failAt) throw new IOException("disk full"); };
        // Long enough to span several write chunks, so the PartialWrite stage is reached with part
        // of the content already in the temp file.
        var big = new string('n', 20_000);
        var e = Assert.Throws<IOException>(() => data.WriteText("cruise.dat", big));
        Assert.Equal("disk full", e.Message);
        Assert.Equal("old content", data.ReadText("cruise.dat"));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void ARealRenameFailureLeavesNoTemp()
    {
        var data = new DataDirectory(_dir);
        // A folder already bearing the target name makes the final rename fail without any hook.
        // ThrowsAny is used because the exact exception type is not what matters here.
        Directory.CreateDirectory(Path.Combine(_dir, "taken"));
        Assert.ThrowsAny<Exception>(() => data.WriteText("taken", "x"));
        Assert.True(Directory.Exists(Path.Combine(_dir, "taken")));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void KeepAsideMovesTheFileToCorruptKeepingAnOlderOneUnderItsTime()
    {
        var data = new DataDirectory(_dir);
        using var log = Log.Capture();
        // With no file there is nothing to move, which is reported as false rather than thrown.
        Assert.False(data.KeepAside("gameData.dat"));
        data.WriteText("gameData.dat", "first damage");
        Assert.True(data.KeepAside("/gameData.dat"));
        data.WriteText("gameData.dat", "second damage");
        Assert.True(data.KeepAside("gameData.dat"));
        Assert.False(data.Exists("gameData.dat"));
        // The latest damaged file gets the plain .corrupt name, and the earlier one is moved to
        // another name. CorruptCopies lists the plain one first, so the older copy is at index 1.
        Assert.Equal("second damage", data.ReadText("gameData.dat.corrupt"));
        var copies = data.CorruptCopies("gameData.dat");
        Assert.Equal(2, copies.Count);
        Assert.Equal("first damage", data.ReadText(copies[1]));
        Assert.True(log.Contains(LogLevel.Warning, "gameData.dat"));
    }

    [Fact]
    public void EveryRenameIsFollowedBySyncingTheFolder()
    {
        var data = new DataDirectory(_dir);
        data.WriteText("a.dat", "1");
        data.WriteText("a.dat", "2");
        data.WriteText("b.dat", "3");
        // Three writes, three syncs: overwriting a.dat counts just like creating it.
        Assert.Equal(3, data.FolderSyncs);
    }

    // Not a real process kill: the writer's fault hook throws SimulatedCrashException at each
    // stage of the write (temp created, after every 4 KiB chunk, before the flush, before the
    // rename), and that exception skips all cleanup, as a dead process would. A fresh store on
    // the same folder then stands for the restarted game.
    [Fact]
    public void SimulatedKillAtEveryWriteStageNeverLeavesAnUnloadablePrefsFile()
    {
        var stages = Enum.GetValues<AtomicWriteStage>();
        // What the last completed Save stored. After each simulated restart the store must load
        // exactly this, neither a half-written file nor the values of the crashed attempt.
        var committed = Array.Empty<KeyValuePair<string, object>>();
        int crashes = 0, partialCrashes = 0;
        // The count matters: the last round is i = 240, which is not a clean-save round (240 % 6
        // is 0), so it ends in a crash and leaves the temp file expected at the end. With 240
        // rounds the last would be 239, a clean save that sweeps the temps.
        for (int i = 0; i < 241; i++)
        {
            var data = new DataDirectory(_dir);
            using (var log = Log.Capture())
            {
                var store = new PreferenceStore(data);
                // Loading after a crash must be unremarkable: no warning, no file set aside.
                Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
                Assert.False(File.Exists(Path.Combine(_dir, "prefs.json.corrupt")), $"iteration {i} found a damaged file");
                Assert.Equal(committed, store.Snapshot().ToArray());

                // Content grows past several write chunks.
                store.SetString("k" + i, new string((char)('a' + i % 26), 37 * (i % 60)));
                store.SetInt("count", i);
                store.SetFloat("ratio", i / 7f);
                // Taken before saving, because after a crash this must not become the expected
                // content.
                var wanted = store.Snapshot().ToArray();

                // Every sixth round saves without a fault, so the file keeps growing and the
                // sweeping of old temps is checked.
                if (i % 6 == 5)
                {
                    Assert.True(store.Save());
                    committed = wanted;
                    Assert.Empty(TempFiles()); // the successful write swept the dead temps
                    continue;
                }

                var stage = stages[i % stages.Length];
                // Division and remainder come before the addition, so chunk runs through 1 to 4
                // and moves on after each full pass over the stages. It picks which 4 KiB chunk
                // the partial write dies after.
                int chunk = 1 + i / stages.Length % 4, seen = 0;
                data.FaultHook = (s, _) =>
                {
                    // Other stages throw on their first call. For PartialWrite, seen is raised per
                    // chunk and the throw waits until it equals chunk.
                    if (s == stage && (s != AtomicWriteStage.PartialWrite || ++seen == chunk))
                        throw new SimulatedCrashException(s.ToString());
                };
                try
                {
                    Assert.True(store.Save());
                    committed = wanted; // the content was too short to reach the chosen chunk
                }
                catch (SimulatedCrashException)
                {
                    crashes++;
                    if (stage == AtomicWriteStage.PartialWrite) partialCrashes++;
                }
            }
        }
        // Rounds 5, 11 up to 239 are the 40 clean saves, so at most 201 can crash. The limits sit
        // lower because some partial writes finish before their chosen chunk, yet they make sure
        // the faults really fired.
        Assert.True(crashes > 150, $"only {crashes} crashes were simulated");
        Assert.True(partialCrashes > 20, $"only {partialCrashes} crashes mid-content");
        Assert.NotEmpty(TempFiles()); // the last crash left its temp, as a killed process would
        Assert.Equal(committed, new PreferenceStore(new DataDirectory(_dir)).Snapshot().ToArray());
    }
}

/// <summary>
/// Covers ResourceStore, which finds a text by a slash-separated name below a root folder, with or
/// without its extension.
/// </summary>
public sealed class StorageResourceTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "marivane-tests", "res-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("test/hello")]
    [InlineData("test/hello.txt")]
    [InlineData("/test/hello")]
    public void LoadsPackagedTextsBesideTheProgram(string name)
    {
        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        // The name without an extension must resolve to the same .txt file, and the text comes
        // back unaltered, including its final newline.
        Assert.Equal("hello from the assets\n", store.LoadText(name));
        Assert.True(store.Exists(name));
    }

    [Fact]
    public void TriesTheNameThenJsonTxtCsvAndGivesNullWhenMissing()
    {
        Directory.CreateDirectory(Path.Combine(_root, "config"));
        File.WriteAllText(Path.Combine(_root, "config", "ad_setting.txt"), "txt");
        File.WriteAllText(Path.Combine(_root, "config", "ad_setting.json"), "json");
        File.WriteAllText(Path.Combine(_root, "level.csv"), "csv");
        File.WriteAllText(Path.Combine(_root, "plain"), "plain");
        var store = new ResourceStore(_root);
        // Both ad_setting.json and ad_setting.txt exist, so this result shows that .json is tried
        // first; the next line shows that a full name is taken as it stands.
        Assert.Equal("json", store.LoadText("config/ad_setting"));
        Assert.Equal("txt", store.LoadText("config/ad_setting.txt"));
        Assert.Equal("csv", store.LoadText("level"));
        Assert.Equal("plain", store.LoadText("plain"));
        Assert.Null(store.LoadText("config/missing"));
        Assert.Null(store.LoadText("config")); // a folder is not a text
        Assert.False(store.Exists("nothing"));
        // A root folder that does not exist behaves like an empty one.
        Assert.Null(new ResourceStore(Path.Combine(_root, "absent")).LoadText("x"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("config/../../secret")]
    [InlineData("config//x")]
    [InlineData("a\\..\\b")]
    [InlineData("")]
    public void NamesThatLeaveTheRootAreRejected(string name)
    {
        // The root is never created here, and a missing text would only give null, so the
        // exception must come from checking the name itself.
        var store = new ResourceStore(_root);
        Assert.Throws<ArgumentException>(() => store.LoadText(name));
    }
}
