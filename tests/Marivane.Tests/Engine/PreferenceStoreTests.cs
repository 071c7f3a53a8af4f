/*
 * Covers the preference store from typed values in memory to the JSON file and back, including
 * damaged files and failed writes. Tests on the store alone save and then open a second store over
 * the same directory, so what they read comes from disk. Tests on the runtime's store change
 * values and run frames, because there the runtime decides when to write: at the end of a frame,
 * but no more often than the minimum interval. Changes mark the store dirty, and only a successful
 * write clears the mark.
 */
using System.Text;
using Marivane.Engine.Logging;
using Marivane.Engine.Storage;

namespace Marivane.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the random name gives
    /// every one of them an empty directory.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that use only a runtime never create this directory; the resulting
        // DirectoryNotFoundException is an IOException and is ignored here.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string PrefsPath => Path.Combine(_dir, "prefs.json");
    /// <summary>
    /// Opens a fresh store on the same directory; nothing is carried over from an earlier instance
    /// except the file.
    /// </summary>
    PreferenceStore Reopen() => new(new DataDirectory(_dir));

    [Fact]
    public void ValuesSurviveAReloadWithTheirTypes()
    {
        var store = Reopen();
        store.SetInt("coins", -42);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("tiny", 1.17549435E-38f);
        // NaN and the infinities have no JSON number form, so they show that the store has its own
        // way to write them.
        store.SetFloat("odd", float.NaN);
        store.SetFloat("far", float.NegativeInfinity);
        store.SetString("name", "Ærø \"quoted\" \n ✓");
        store.SetString("empty", "");
        Assert.True(store.Save());

        var again = Reopen();
        Assert.Equal(-42, again.GetInt("coins"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(1.17549435E-38f, again.GetFloat("tiny"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("far"));
        Assert.Equal("Ærø \"quoted\" \n ✓", again.GetString("name"));
        // A stored empty string is a value, so the default must not replace it.
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal(8, again.Snapshot().Count);
        // The boxed types are checked because a bare JSON number would not tell an int from a
        // float.
        Assert.IsType<int>(again.Snapshot()["coins"]);
        Assert.IsType<float>(again.Snapshot()["volume"]);
        Assert.IsType<string>(again.Snapshot()["name"]);
    }

    [Fact]
    public void MissingOrOtherTypedKeysGiveTheDefault()
    {
        var store = Reopen();
        store.SetInt("level", 3);
        store.SetString("text", "7");
        Assert.Equal(5, store.GetInt("absent", 5));
        // Getters do not convert: an int read as a float gives the default, and so does the text
        // "7" read as an int.
        Assert.Equal(2.5f, store.GetFloat("level", 2.5f));
        Assert.Equal("d", store.GetString("level", "d"));
        Assert.Equal(0, store.GetInt("text"));
        Assert.Equal("", store.GetString("absent"));

        store.SetFloat("level", 1.5f); // a set of another type replaces the value
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(1.5f, store.GetFloat("level"));
    }

    [Fact]
    public void ChangesAreWrittenAtTheEndOfTheFrameTheyHappenIn()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Prefs;
        var path = Path.Combine(t.DataDir, "prefs.json");
        prefs.SetInt("level", 4);
        // Setting a value changes only memory; the file appears when the frame ends.
        Assert.False(File.Exists(path));
        t.Frames(1);
        Assert.True(File.Exists(path));
        Assert.Equal(4, new PreferenceStore(new DataDirectory(t.DataDir)).GetInt("level"));
        Assert.False(prefs.IsDirty);

        // Setting the same value again is no change and writes nothing.
        var stamp = File.GetLastWriteTimeUtc(path);
        // The time stamp is moved back an hour so that a rewrite would show even on a file system
        // with coarse time stamps.
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        prefs.SetInt("level", 4);
        Assert.False(prefs.IsDirty);
        t.Frames(1);
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));

        prefs.DeleteKey("level");
        // The previous write was only a few frames ago, so the deletion may have to wait until the
        // interval has passed.
        t.Seconds((float)prefs.MinFlushInterval);
        Assert.False(new PreferenceStore(new DataDirectory(t.DataDir)).HasKey("level"));
    }

    [Fact]
    public void ValuesSetEveryFrameAreGatheredIntoOneWriteAnInterval()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Prefs;
        var path = Path.Combine(t.DataDir, "prefs.json");
        int writes = 0;
        // The hook sees the stages of each atomic write, and counting one particular stage counts
        // each write once.
        t.Runtime.Data.FaultHook = (stage, _) => { if (stage == AtomicWriteStage.BeforeRename) writes++; };
        for (int i = 0; i < 60; i++)
        {
            prefs.SetInt("timer", i);
            t.Frames(1);
        }
        // Two seconds of frames: the first change at once, then one write per half second.
        Assert.InRange(writes, 4, 5);

        // The last change is never lost: a quiet frame after the interval writes it,
        // and going to the background writes at once.
        t.Seconds((float)prefs.MinFlushInterval);
        Assert.Equal(59, new PreferenceStore(new DataDirectory(t.DataDir)).GetInt("timer"));
        prefs.SetInt("timer", 99);
        t.Frames(1);
        prefs.SetInt("timer", 100);
        // The value 100 was set straight after a frame that could have written 99, so the interval
        // may still be running. Pausing writes it before the call returns.
        t.Runtime.SetPaused(true);
        Assert.Equal(100, new PreferenceStore(new DataDirectory(t.DataDir)).GetInt("timer"));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void DeleteAllEmptiesTheFile()
    {
        var store = Reopen();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.Save();
        store.DeleteAll();
        // The keys vanish from memory at once, while the file keeps them until the flush.
        Assert.False(store.HasKey("a"));
        store.FlushIfDirty();
        Assert.Empty(Reopen().Snapshot());
    }

    /// <summary>
    /// The file must be valid UTF-8 and hold one complete JSON object; other content counts as
    /// damage, even when it is valid JSON such as an array or null. Rows marked true give their
    /// bytes in hex, because a C# string encoded as UTF-8 cannot produce invalid sequences.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":{\"t\":\"int\",\"v\":3}")] // cut off mid-write
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("\u0000\u0000\u0000")]
    // Well-formed JSON around bytes that are not UTF-8 (given in hex): in a key, in a string
    // value, a lone continuation byte, an overlong encoding, a cut-off sequence at the end.
    [InlineData("7B22FF223A7B2274223A22696E74222C2276223A317D7D", true)]
    [InlineData("7B2261223A7B2274223A22737472696E67222C2276223A22C328227D7D", true)]
    [InlineData("7B2261223A7B2274223A22737472696E67222C2276223A2280227D7D", true)]
    [InlineData("7B22C0AF223A7B2274223A22696E74222C2276223A317D7D", true)]
    [InlineData("7B2261223A7B2274223A22696E74222C2276223A317D7DE2", true)]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content, bool hex = false)
    {
        var bytes = hex ? Convert.FromHexString(content) : Encoding.UTF8.GetBytes(content);
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(PrefsPath, bytes);
        // Capturing starts before the store is opened, since the damage is reported while loading.
        using var log = Log.Capture();
        var store = Reopen();
        Assert.Empty(store.Snapshot());
        Assert.True(log.Contains(LogLevel.Error, "prefs.json"));
        Assert.False(File.Exists(PrefsPath));
        // The bytes are kept exactly as found, under a second name, which also frees the normal
        // name for the next save.
        Assert.Equal(bytes, File.ReadAllBytes(PrefsPath + ".corrupt"));

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Reopen().GetInt("fresh"));
        // A later good save must not touch the copy put aside.
        Assert.Equal(bytes, File.ReadAllBytes(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void AByteOrderMarkBeforeTheObjectIsRead()
    {
        Directory.CreateDirectory(_dir);
        // The mark is three bytes before the opening brace. It must not count as damage, and the
        // non-ASCII key after it has to be read correctly.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"é\":{\"t\":\"int\",\"v\":4}}"u8]);
        Assert.Equal(4, Reopen().GetInt("é"));
        Assert.False(File.Exists(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void WrongTypedEntriesAreSkippedWithAWarning()
    {
        Directory.CreateDirectory(_dir);
        // Three entries are good and eight are not: the value does not fit its type, the type is
        // missing or unknown, or the entry is no object at all. For example, 99999999999 is beyond
        // the int limit of 2147483647.
        File.WriteAllText(PrefsPath, """
            {
              "good": {"t":"int","v":5},
              "text": {"t":"string","v":"ok"},
              "ratio": {"t":"float","v":2.25},
              "intAsText": {"t":"int","v":"5"},
              "fraction": {"t":"int","v":1.5},
              "huge": {"t":"int","v":99999999999},
              "bare": 7,
              "noType": {"v":1},
              "unknownType": {"t":"bool","v":true},
              "stringNumber": {"t":"string","v":3},
              "badFloatWord": {"t":"float","v":"lots"}
            }
            """);
        using var log = Log.Capture();
        var store = Reopen();
        // One bad entry costs only itself. The keys come back in alphabetical order here, not in
        // the order of the file.
        Assert.Equal(["good", "ratio", "text"], store.Snapshot().Keys.ToArray());
        Assert.Equal(5, store.GetInt("good"));
        Assert.Equal(2.25f, store.GetFloat("ratio"));
        Assert.Equal(8, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("skipped")));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // The file as a whole was readable, so it is not put aside.
        Assert.False(File.Exists(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void AFailedWriteIsLoggedKeptDirtyAndRetriedOnTheNextChange()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Prefs;
        var path = Path.Combine(t.DataDir, "prefs.json");
        // A directory with the file's name makes the final rename fail while the rest of the data
        // directory stays usable.
        Directory.CreateDirectory(path); // something in the way of the rename
        using var log = Log.Capture();
        prefs.SetInt("level", 2);
        t.Frames(3);
        Assert.True(prefs.IsDirty);
        // Three frames give only one error, so a failed write is not tried again each frame and
        // does not flood the log.
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("prefs.json")));

        Directory.Delete(path);
        prefs.SetInt("level", 3);
        // One frame is enough, although only a tenth of a second has passed since the failure, so
        // the failed attempt does not hold back the retry.
        t.Frames(1);
        Assert.False(prefs.IsDirty);
        Assert.Equal(3, new PreferenceStore(new DataDirectory(t.DataDir)).GetInt("level"));
    }

    [Fact]
    public void TheFileIsTheDocumentedTypedObject()
    {
        var store = Reopen();
        store.SetInt("n", 3);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "x");
        store.Save();
        // The text is compared exactly: no white space, entries in the order they were set, and
        // the type under "t" before the value under "v". Loading skips entries of another shape,
        // so changing this format would lose values already stored.
        Assert.Equal("{\"n\":{\"t\":\"int\",\"v\":3},\"f\":{\"t\":\"float\",\"v\":0.5},\"s\":{\"t\":\"string\",\"v\":\"x\"}}",
            File.ReadAllText(PrefsPath, Encoding.UTF8));
    }
}
