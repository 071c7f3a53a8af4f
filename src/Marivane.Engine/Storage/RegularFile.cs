using System.Runtime.InteropServices;

namespace Marivane.Engine.Storage;

/// <summary>
/// Reads a file only when it is a regular file of sane size. A FIFO, a device or a socket in
/// place of a save or an asset would block the read (or never end, as /dev/zero does), so they
/// are refused before they are opened; the read itself stops one byte past the limit, so a
/// file that grows while read cannot run the game out of memory either.
/// </summary>
public static class RegularFile
{
    /// <summary>Largest file the game reads; anything bigger is taken as damaged.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <summary>What is at a path.</summary>
    public enum Kind { Missing, Regular, Directory, Other }

    /// <summary>The kind of the entry at <paramref name="path"/> (links followed).</summary>
    public static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatxMode(path, out var mode, out bool missing))
        {
            if (missing) return Kind.Missing;
            return (mode & S_IFMT) switch
            {
                S_IFREG => Kind.Regular,
                S_IFDIR => Kind.Directory,
                _ => Kind.Other,
            };
        }
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        var attributes = File.GetAttributes(path);
        return (attributes & FileAttributes.Device) != 0 ? Kind.Other : Kind.Regular;
    }

    /// <summary>
    /// The file's bytes, or null when nothing is there. Throws <see cref="IOException"/> when the
    /// path holds something other than a regular file, or more than <paramref name="maxBytes"/> bytes.
    /// </summary>
    public static byte[]? ReadBytes(string path, long maxBytes = MaxBytes)
    {
        switch (KindOf(path))
        {
            case Kind.Missing:
                return null;
            case Kind.Directory:
                throw new IOException($"'{Path.GetFileName(path)}' is a folder, not a file");
            case Kind.Other:
                throw new IOException($"'{Path.GetFileName(path)}' is not a regular file (a pipe, socket or device)");
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        using (stream)
        {
            long known = stream.CanSeek ? stream.Length : -1;
            if (known > maxBytes) throw TooLarge(path, maxBytes);
            var buffer = new MemoryStream(known > 0 ? (int)known : 4096);
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw TooLarge(path, maxBytes);
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
    }

    /// <summary>The file's text (UTF-8, a byte-order mark skipped), or null when nothing is there; refuses as <see cref="ReadBytes"/> does.</summary>
    public static string? ReadText(string path, long maxBytes = MaxBytes)
    {
        var bytes = ReadBytes(path, maxBytes);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    static IOException TooLarge(string path, long maxBytes) =>
        new($"'{Path.GetFileName(path)}' is larger than {maxBytes / (1024 * 1024)} MB");

    const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
    const int AT_FDCWD = -100;
    const uint STATX_TYPE = 0x1;
    const int ENOENT = 2, ENOTDIR = 20;
    const int StatxSize = 256, StatxModeOffset = 28;

    // statx has one layout on every Linux architecture, unlike stat.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    static bool TryStatxMode(string path, out uint mode, out bool missing)
    {
        mode = 0;
        missing = false;
        var buffer = new byte[StatxSize];
        try
        {
            if (Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) { missing = true; return true; }
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
        return true;
    }
}
