using Marivane.Engine.Logging;

namespace Marivane.Engine.Storage;

/// <summary>Stages of an atomic write, for fault injection in tests.</summary>
internal enum AtomicWriteStage
{
    /// <summary>The temp file exists and is empty.</summary>
    TempCreated,
    /// <summary>Part of the content is in the temp file (called after each chunk).</summary>
    PartialWrite,
    /// <summary>All content is written, not yet flushed to disk.</summary>
    BeforeFlush,
    /// <summary>Flushed and closed, not yet renamed over the target.</summary>
    BeforeRename,
}

/// <summary>Thrown by a test's fault hook to stand for the process dying: nothing is cleaned up.</summary>
internal sealed class SimulatedCrashException : Exception
{
    public SimulatedCrashException(string stage) : base("Simulated crash at " + stage) { }
}

/// <summary>
/// The player's data folder. Names are plain file names inside it (a leading "/" is
/// accepted, as the game writes "/gameData.dat"). Every write is atomic: the content goes to
/// a temp file in the same folder, is flushed to disk and renamed over the old file, so a
/// reader sees the old or the new file, never half of one.
/// </summary>
public sealed class DataDirectory
{
    const int Chunk = 4096;
    const string TempSuffix = ".tmp";

    /// <summary>Opens (creating if needed) the folder at <paramref name="path"/>.</summary>
    public DataDirectory(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    /// <summary>Full path of the folder.</summary>
    public string Path { get; }

    /// <summary>Called at each stage of every write; tests throw from it to simulate failures.</summary>
    internal Action<AtomicWriteStage, long>? FaultHook { get; set; }

    /// <summary>Renames made durable by syncing the folder (none where the system offers no way).</summary>
    internal int FolderSyncs { get; private set; }

    /// <summary>Full path of the file <paramref name="name"/>; throws <see cref="ArgumentException"/> for a name that leaves the folder.</summary>
    public string FullPath(string name) => System.IO.Path.Combine(Path, CheckName(name));

    /// <summary>Whether anything is there under the name (a folder or a pipe too: reading it then fails, and it is kept aside).</summary>
    public bool Exists(string name) => RegularFile.KindOf(FullPath(name)) != RegularFile.Kind.Missing;

    /// <summary>The file's text (UTF-8), or null when it does not exist; throws <see cref="IOException"/> for a pipe, a device or a file over 16 MB.</summary>
    public string? ReadText(string name)
    {
        var path = FullPath(name);
        try
        {
            return RegularFile.ReadText(path);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>The file's bytes, or null when it does not exist; throws <see cref="IOException"/> for a pipe, a device or a file over 16 MB.</summary>
    public byte[]? ReadBytes(string name)
    {
        var path = FullPath(name);
        try
        {
            return RegularFile.ReadBytes(path);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>Replaces the file atomically with <paramref name="text"/> (UTF-8, no BOM).</summary>
    public void WriteText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteBytes(name, System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Replaces the file atomically. On failure the old file is left as it was, the temp file
    /// is removed and the exception (usually an <see cref="IOException"/>) is passed on.
    /// </summary>
    public void WriteBytes(string name, ReadOnlySpan<byte> data)
    {
        var target = FullPath(name);
        var temp = System.IO.Path.Combine(Path, $"{CheckName(name)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                FaultHook?.Invoke(AtomicWriteStage.TempCreated, 0);
                for (int offset = 0; offset < data.Length; offset += Chunk)
                {
                    int n = Math.Min(Chunk, data.Length - offset);
                    fs.Write(data.Slice(offset, n));
                    if (offset + n < data.Length) FaultHook?.Invoke(AtomicWriteStage.PartialWrite, offset + n);
                }
                FaultHook?.Invoke(AtomicWriteStage.BeforeFlush, data.Length);
                fs.Flush(true);
            }
            FaultHook?.Invoke(AtomicWriteStage.BeforeRename, data.Length);
            File.Move(temp, target, overwrite: true);
            if (SyncFolder()) FolderSyncs++;
        }
        catch (SimulatedCrashException)
        {
            throw; // a dead process cleans nothing up
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        RemoveStaleTemps(name);
    }

    /// <summary>Deletes the file if it exists.</summary>
    public void Delete(string name)
    {
        var path = FullPath(name);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>How many damaged copies of one file are kept (the newest).</summary>
    public const int KeptCorruptCopies = 5;

    /// <summary>
    /// Moves a file that could not be read out of the way, to "&lt;name&gt;.corrupt", so the player's
    /// data is kept for inspection. An older copy there is first renamed with the time it was
    /// damaged ("&lt;name&gt;.yyyyMMdd-HHmmss-fff.corrupt"); the newest <see cref="KeptCorruptCopies"/>
    /// are kept. Returns false when there was nothing to move or the move failed.
    /// </summary>
    public bool KeepAside(string name)
    {
        var path = FullPath(name);
        if (!Exists(name)) return false;
        var aside = path + CorruptSuffix;
        try
        {
            // An older damaged copy keeps its own, timed name; a folder there cannot be kept so.
            if (Directory.Exists(aside)) Directory.Delete(aside, true);
            else if (File.Exists(aside)) File.Move(aside, StampedCopyPath(name, File.GetLastWriteTimeUtc(aside)));
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
            SyncFolder();
            Log.Warning($"Kept unreadable '{CheckName(name)}' aside as '{System.IO.Path.GetFileName(aside)}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep unreadable '{CheckName(name)}' aside: {e.Message}");
            return false;
        }
        PruneCorruptCopies(name);
        return true;
    }

    /// <summary>The kept damaged copies of <paramref name="name"/> (file names), newest first.</summary>
    public IReadOnlyList<string> CorruptCopies(string name)
    {
        var plain = CheckName(name);
        try
        {
            var stamped = Directory.EnumerateFiles(Path, plain + ".*" + CorruptSuffix)
                .Select(System.IO.Path.GetFileName)
                .OfType<string>()
                .Where(f => f.Length == plain.Length + 1 + StampFormat.Length + CorruptSuffix.Length)
                .OrderByDescending(f => f, StringComparer.Ordinal);
            var all = new List<string>();
            if (File.Exists(System.IO.Path.Combine(Path, plain + CorruptSuffix))) all.Add(plain + CorruptSuffix);
            all.AddRange(stamped);
            return all;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list the damaged copies of '{plain}': {e.Message}");
            return [];
        }
    }

    const string CorruptSuffix = ".corrupt";
    const string StampFormat = "yyyyMMdd-HHmmss-fff";

    string StampedCopyPath(string name, DateTime utc)
    {
        var plain = CheckName(name);
        // Two copies damaged within the same millisecond still get names of their own.
        for (var t = utc; ; t = t.AddMilliseconds(1))
        {
            var candidate = System.IO.Path.Combine(Path,
                $"{plain}.{t.ToString(StampFormat, System.Globalization.CultureInfo.InvariantCulture)}{CorruptSuffix}");
            if (!File.Exists(candidate)) return candidate;
        }
    }

    void PruneCorruptCopies(string name)
    {
        foreach (var old in CorruptCopies(name).Skip(KeptCorruptCopies))
            TryDelete(System.IO.Path.Combine(Path, old));
    }

    // A rename is durable only once the folder's entry is on disk too (POSIX); elsewhere the
    // file system orders it and there is nothing to call.
    bool SyncFolder()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = NativeFolder.open(Path, NativeFolder.O_RDONLY, 0);
            if (fd < 0) return false;
            try { return NativeFolder.fsync(fd) == 0; }
            finally { NativeFolder.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename stays, only its durability is the system's.
            return false;
        }
    }

    // Temps of this name left by a process that died mid-write.
    void RemoveStaleTemps(string name)
    {
        try
        {
            foreach (var stale in Directory.EnumerateFiles(Path, CheckName(name) + ".*" + TempSuffix))
                TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not clean temp files of '{name}': {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static string CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var trimmed = name.TrimStart('/');
        if (trimmed.Length == 0 || trimmed == "." || trimmed == ".."
            || trimmed.Contains('/') || trimmed.Contains('\\') || trimmed.Contains(':')
            || System.IO.Path.IsPathRooted(trimmed)
            || trimmed.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{name}' is not a file name inside the data folder.", nameof(name));
        return trimmed;
    }
}

static class NativeFolder
{
    // A folder opens read-only like a file; the flag's value is the same on every POSIX system.
    public const int O_RDONLY = 0;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    public static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    public static extern int close(int fd);
}
