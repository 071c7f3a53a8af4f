using System.Text;

namespace Marivane.Engine.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc)
{
    /// <summary>The line as it appears in the log file.</summary>
    public override string ToString() =>
        $"{Utc:yyyy-MM-dd HH:mm:ss.fff} [{Level.ToString().ToUpperInvariant()}] {Message}";
}

/// <summary>
/// The engine log: information, warning and error lines to the log file and stderr.
/// Tests capture the lines logged on their own async flow with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _filePath;
    static long _fileBytes;
    static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>Whether lines are echoed to stderr (the desktop host turns this on).</summary>
    public static bool EchoToStderr { get; set; }

    /// <summary>Lowest level echoed to stderr.</summary>
    public static LogLevel StderrLevel { get; set; } = LogLevel.Info;

    /// <summary>Size at which the log file is rolled: it becomes "&lt;name&gt;.1" (replacing the older one) and a new file starts.</summary>
    public const long DefaultRollBytes = 5L * 1024 * 1024;

    /// <summary>Roll size in bytes (tests make it small).</summary>
    internal static long RollBytes { get; set; } = DefaultRollBytes;

    /// <summary>Opens (appending) the log file; later lines go there as well. A file already past the roll size is rolled first.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            _filePath = full;
            // A pipe or device in its place would block the open or swallow the lines: move it aside like an old log.
            if (Storage.RegularFile.KindOf(full) == Storage.RegularFile.Kind.Other) File.Move(full, full + ".1", overwrite: true);
            OpenCurrent();
            if (_fileBytes >= RollBytes) Roll();
        }
    }

    static void OpenCurrent()
    {
        var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    // One older file is kept; the one before it is dropped.
    static void Roll()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            File.Move(_filePath!, _filePath + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: start over in place rather than grow without bound.
            try { File.WriteAllBytes(_filePath!, []); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            if (EchoToStderr) Console.Error.WriteLine($"log: could not roll {_filePath}: {e.Message}");
        }
        try
        {
            OpenCurrent();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            if (EchoToStderr) Console.Error.WriteLine($"log: could not reopen {_filePath}: {e.Message}");
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    /// <summary>Detail for the log file (reaches stderr only when <see cref="StderrLevel"/> is Debug).</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        CurrentCapture.Value?.Add(entry);
        var line = entry.ToString();
        lock (Gate)
        {
            try
            {
                if (_file != null)
                {
                    _file.WriteLine(line);
                    _fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
                    if (_fileBytes >= RollBytes) Roll();
                }
            }
            catch (IOException)
            {
                // The log is diagnostic only; a full disk must not stop the game.
            }
            if (EchoToStderr && level >= StderrLevel) Console.Error.WriteLine(line);
        }
    }

    /// <summary>
    /// Starts capturing the lines logged on the calling async flow until the returned
    /// capture is disposed.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture) CurrentCapture.Value = capture.Previous;
    }
}

/// <summary>Lines captured by <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = new();
    internal LogCapture? Previous { get; }

    internal LogCapture(LogCapture? previous) => Previous = previous;

    /// <summary>The captured lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>Whether any captured line has the level and contains the text.</summary>
    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    internal void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
        Previous?.Add(entry);
    }

    public void Dispose() => Log.EndCapture(this);
}
