using System.Buffers.Binary;
using System.Text;

namespace Marivane.Desktop.Window;

/// <summary>
/// Reads function symbols (local ones too) from a 64-bit little-endian ELF shared object, so the
/// host can reach a routine of the native library that it does not export.
/// </summary>
public static class ElfSymbols
{
    const int SymTab = 2, DynSym = 11, FuncType = 2;
    const long MaxFileBytes = 256L << 20;

    /// <summary>
    /// The offsets (relative to the library's load address) of the named function symbols found
    /// in <paramref name="path"/>; null when the file is missing, too big or not a readable ELF64
    /// file. Names that are absent are left out of the result.
    /// </summary>
    public static Dictionary<string, ulong>? ReadFunctions(string path, IReadOnlyCollection<string> names)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            return ReadFunctions(File.ReadAllBytes(path), names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>As <see cref="ReadFunctions(string, IReadOnlyCollection{string})"/>, over the file's bytes.</summary>
    public static Dictionary<string, ulong>? ReadFunctions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        // Magic, 64-bit class, little-endian.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shnum == 0 || shoff > (ulong)elf.Length || (ulong)shnum * (ulong)shentsize > (ulong)elf.Length - shoff)
            return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)shoff + i * shentsize, 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != SymTab && type != DynSym) continue;
            if (!TrySection(elf, sh, out var symbols)) return null;
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24) return null;
            if (!TrySection(elf, elf.Slice((int)shoff + (int)link * shentsize, 64), out var strings)) return null;

            for (long at = 0; at + 24 <= symbols.Length; at += (long)entsize)
            {
                var sym = symbols.Slice((int)at, 24);
                if ((sym[4] & 0xF) != FuncType) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    static bool TrySection(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header, out ReadOnlySpan<byte> body)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        body = default;
        if (offset > (ulong)elf.Length || size > (ulong)elf.Length - offset) return false;
        body = elf.Slice((int)offset, (int)size);
        return true;
    }
}
