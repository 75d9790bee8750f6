using System.Buffers.Binary;
using System.Text;

namespace Kestrovi.Platform;

/// <summary>One entry of an ELF symbol table: its address relative to the load base, size, type and binding.</summary>
internal readonly record struct ElfSymbol(string Name, ulong Value, ulong Size, int Type, int Bind, int Section)
{
    public const int TYPE_FUNC = 2;
    public const int BIND_LOCAL = 0, BIND_GLOBAL = 1;
    public bool IsFunction => Type == TYPE_FUNC;
}

/// <summary>
/// Reads the full symbol table (.symtab, which keeps the library's hidden functions that the dynamic table
/// leaves out) and the executable load segments of a little-endian 64-bit ELF shared object. Everything
/// read from the file is bounds-checked: a truncated, foreign or stripped file gives an error, never an
/// exception or a wrong answer.
/// </summary>
internal sealed class ElfSymbolTable
{
    public const int MACHINE_X86_64 = 62;
    const int TYPE_SHARED_OBJECT = 3, SECTION_SYMTAB = 2, SEGMENT_LOAD = 1, SEGMENT_EXECUTABLE = 1;
    const long MAX_FILE_BYTES = 512L << 20;

    public int Machine { get; private init; }
    readonly Dictionary<string, ElfSymbol> symbols = new(StringComparer.Ordinal);
    readonly List<(ulong start, ulong end)> executable = new();

    public int Count => symbols.Count;

    public bool TryGet(string name, out ElfSymbol symbol) => symbols.TryGetValue(name, out symbol);

    /// <summary>Whether the whole range [address, address + size) lies inside one executable load segment.</summary>
    public bool IsExecutable(ulong address, ulong size) =>
        executable.Any(s => address >= s.start && address < s.end && size <= s.end - address);

    public static bool TryRead(string path, out ElfSymbolTable table, out string error)
    {
        table = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"{path} does not exist"; return false; }
            if (info.Length > MAX_FILE_BYTES) { error = $"{path} is too large for a shared library"; return false; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"could not read {path}: {e.Message}";
            return false;
        }
        return TryParse(bytes, out table, out error);
    }

    public static bool TryParse(byte[] file, out ElfSymbolTable table, out string error)
    {
        try { return Parse(file, out table, out error); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            // Every offset is checked before use; this only guards against a check that was missed.
            table = null;
            error = "malformed ELF file";
            return false;
        }
    }

    static bool Parse(byte[] file, out ElfSymbolTable table, out string error)
    {
        table = null;
        var f = new Reader(file);
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F')
        { error = "not an ELF file"; return false; }
        if (file[4] != 2) { error = "not a 64-bit ELF file"; return false; }
        if (file[5] != 1) { error = "not a little-endian ELF file"; return false; }
        if (f.U16(16) != TYPE_SHARED_OBJECT) { error = "not an ELF shared object"; return false; }

        var t = new ElfSymbolTable { Machine = f.U16(18) };
        ulong phoff = f.U64(32), shoff = f.U64(40);
        int phentsize = f.U16(54), phnum = f.U16(56), shentsize = f.U16(58), shnum = f.U16(60);
        if (phentsize < 56 || shentsize < 64) { error = "malformed ELF header"; return false; }
        if (!f.Fits(phoff, (ulong)phentsize * (ulong)phnum) || !f.Fits(shoff, (ulong)shentsize * (ulong)shnum))
        { error = "ELF header points past the end of the file"; return false; }

        for (int i = 0; i < phnum; i++)
        {
            long p = (long)phoff + (long)i * phentsize;
            if (f.U32(p) != SEGMENT_LOAD || (f.U32(p + 4) & SEGMENT_EXECUTABLE) == 0) continue;
            ulong vaddr = f.U64(p + 16), memsz = f.U64(p + 40);
            if (vaddr + memsz < vaddr) { error = "malformed program header"; return false; }
            t.executable.Add((vaddr, vaddr + memsz));
        }

        bool foundSymtab = false;
        for (int i = 0; i < shnum; i++)
        {
            long s = (long)shoff + (long)i * shentsize;
            if (f.U32(s + 4) != SECTION_SYMTAB) continue;
            foundSymtab = true;
            ulong off = f.U64(s + 24), size = f.U64(s + 32), entsize = f.U64(s + 56);
            uint link = f.U32(s + 40);
            if (entsize < 24 || !f.Fits(off, size) || link >= shnum)
            { error = "malformed symbol table section"; return false; }
            long str = (long)shoff + (long)link * shentsize;
            ulong stroff = f.U64(str + 24), strsize = f.U64(str + 32);
            if (!f.Fits(stroff, strsize)) { error = "malformed string table section"; return false; }
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                long at = (long)(off + e);
                uint nameIndex = f.U32(at);
                if (nameIndex == 0) continue;
                if (nameIndex >= strsize) { error = "symbol name outside its string table"; return false; }
                var name = f.CString((long)(stroff + nameIndex), (long)(stroff + strsize));
                if (name == null) { error = "unterminated symbol name"; return false; }
                byte info = file[at + 4];
                var sym = new ElfSymbol(name, f.U64(at + 8), f.U64(at + 16), info & 0xf, info >> 4, f.U16(at + 6));
                // The same name can appear as several local symbols of different files; such a name is ambiguous.
                if (!t.symbols.TryAdd(name, sym) && t.symbols[name] != sym) t.symbols[name] = sym with { Type = -1 };
            }
        }
        if (!foundSymtab) { error = "the file has no full symbol table (stripped)"; return false; }
        table = t;
        error = null;
        return true;
    }

    /// <summary>Little-endian reads whose callers have checked (or which check) the bounds.</summary>
    readonly struct Reader
    {
        readonly byte[] b;
        public Reader(byte[] bytes) => b = bytes;
        public bool Fits(ulong offset, ulong length) => offset <= (ulong)b.Length && length <= (ulong)b.Length - offset;
        public int U16(long at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(checked((int)at), 2));
        public uint U32(long at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(checked((int)at), 4));
        public ulong U64(long at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(checked((int)at), 8));

        public string CString(long start, long limit)
        {
            int end = Array.IndexOf(b, (byte)0, (int)start, (int)(limit - start));
            return end < 0 ? null : Encoding.ASCII.GetString(b, (int)start, end - (int)start);
        }
    }
}
