using System.ComponentModel;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrovi.Platform;

/// <summary>What <see cref="DataFile.Read"/> found at a data file's path.</summary>
public enum DataFileStatus
{
    /// <summary>Nothing there, or an empty file.</summary>
    Absent,
    /// <summary>A regular file, read whole into <see cref="DataFileRead.Text"/>.</summary>
    Read,
    /// <summary>A folder, a device, a named pipe, a socket or a link that leads nowhere: left as it is, and nothing is
    /// written over it this run.</summary>
    NotAFile,
    /// <summary>A regular file larger than any record could be: the caller keeps it aside and starts afresh.</summary>
    TooLarge,
    /// <summary>A file the system would not let us read: left as it is, and nothing is written over it this run.</summary>
    Unreadable,
}

/// <summary>The outcome of one read: the text, or in <see cref="Why"/> a few words that say what is there ("it is a
/// folder", "it is a named pipe") for the caller's one line. Never any of the file's own bytes.</summary>
public sealed record DataFileRead(DataFileStatus Status, string Text, string Why, byte[] Bytes = null);

/// <summary>
/// One file the game keeps in its data folder (the save record, the preferences, a match snapshot). Whatever the
/// player or the system has put at its path, reading it never hangs (a named pipe is not opened), never runs out of
/// memory (a link to /dev/zero is not read; a regular file only up to <see cref="MaxBytes"/>) and never throws; a file
/// that cannot be used is kept aside byte for byte or left alone; writes are atomic and leave no temporary file behind,
/// and each cause of a failed write is reported once a run.
/// </summary>
public sealed class DataFile
{
    /// <summary>Far above anything the game writes (a save record is about a kilobyte), far below what would
    /// strain memory.</summary>
    public const long MAX_BYTES = 64L * 1024 * 1024;
    /// <summary>A file that cannot be used is kept as its path with this, the UTC time and, when taken, a number.</summary>
    public const string DAMAGED_SUFFIX = ".damaged-";

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>Something that is not a usable file is at the path and was left as it is: nothing is written over it this run.</summary>
    public bool Blocked { get; private set; }

    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    /// <summary>The last read found more than <see cref="MaxBytes"/>: kept aside by moving it, not by copying it.</summary>
    bool tooLarge;

    public DataFile(string path, long maxBytes = MAX_BYTES)
    {
        Path = path;
        MaxBytes = maxBytes;
    }

    /// <summary>True the first time this run that <paramref name="cause"/> is reported for this file; callers print a
    /// failure only then, so a folder that cannot be written costs one line, not one at every save point.</summary>
    public bool FirstReport(string cause) => reported.Add(cause ?? "");

    /// <summary>Reads the file as text if it is a regular file of a sane size; says what is there otherwise.</summary>
    public DataFileRead Read()
    {
        var raw = ReadBytes();
        if (raw.Status != DataFileStatus.Read) return raw;
        // As File.ReadAllText decodes: UTF-8 unless a byte-order mark says otherwise; bad bytes become U+FFFD.
        using var reader = new StreamReader(new MemoryStream(raw.Bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return new DataFileRead(DataFileStatus.Read, reader.ReadToEnd(), null);
    }

    /// <summary>Reads the file's bytes (in <see cref="DataFileRead.Bytes"/>) if it is a regular file of a sane size.</summary>
    public DataFileRead ReadBytes()
    {
        var kind = FileKinds.Of(Path, out long size, out string what);
        switch (kind)
        {
            case FileKind.Missing:
                return new DataFileRead(DataFileStatus.Absent, null, null);
            case FileKind.Regular:
                break;
            case FileKind.Unknown:
                Blocked = true;
                return new DataFileRead(DataFileStatus.Unreadable, null, what);
            default:
                Blocked = true;
                return new DataFileRead(DataFileStatus.NotAFile, null, what);
        }
        tooLarge = size > MaxBytes;
        if (tooLarge) return new DataFileRead(DataFileStatus.TooLarge, null, TooLargeWhy(size));
        try
        {
            byte[] bytes = ReadAtMost(Path, MaxBytes, size);
            // Without statx a device looks like an empty file: it is found out here, and must never be copied aside.
            tooLarge = bytes == null;
            if (tooLarge) return new DataFileRead(DataFileStatus.TooLarge, null, TooLargeWhy(MaxBytes + 1));
            if (bytes.Length == 0) return new DataFileRead(DataFileStatus.Absent, null, null);
            return new DataFileRead(DataFileStatus.Read, null, null, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Blocked = true;
            return new DataFileRead(DataFileStatus.Unreadable, null, "it could not be read (" + e.Message + ")");
        }
    }

    string TooLargeWhy(long size) =>
        $"it is {size.ToString("N0", CultureInfo.InvariantCulture)} bytes, more than the {(MaxBytes >> 20).ToString(CultureInfo.InvariantCulture)} MB any record could need";

    static byte[] ReadAtMost(string path, long max, long sizeHint)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new byte[(int)Math.Clamp(sizeHint + 1, 1, max + 1)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > max) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, max + 1));
            }
            int n = fs.Read(buffer, length, buffer.Length - length);
            if (n <= 0) break;
            length += n;
        }
        if (length > max) return null;
        Array.Resize(ref buffer, length);
        return buffer;
    }

    /// <summary>
    /// Keeps the file at the path aside, byte for byte, under a name of its own; the kept path, or null with the reason
    /// in <paramref name="why"/> (then <see cref="Blocked"/> holds and nothing is written over the file this run). A file
    /// the last read found too large is moved aside instead of copied.
    /// </summary>
    public string KeepAside(out string why)
    {
        why = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = Path + DAMAGED_SUFFIX + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = Path + DAMAGED_SUFFIX + stamp + "-" + n;
        try
        {
            var fail = FailKeepAside?.Invoke(Path);
            if (fail != null) throw fail;
            if (tooLarge) File.Move(Path, target);
            else File.Copy(Path, target);
            Blocked = false;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Blocked = true;
            why = e.Message;
            return null;
        }
    }

    /// <summary>Test hook: thrown in place of keeping a file aside (as a folder the player cannot write does); it holds
    /// for the flow of control that set it.</summary>
    internal static Func<string, Exception> FailKeepAside { get => failKeepAside.Value; set => failKeepAside.Value = value; }
    static readonly AsyncLocal<Func<string, Exception>> failKeepAside = new();

    /// <summary>
    /// Writes the whole text atomically. False when nothing was written: because the path is <see cref="Blocked"/>
    /// (<paramref name="error"/> is null: that was said when it was found), or with the system's reason in
    /// <paramref name="error"/>. A link to a regular file is written through, so the file it leads to is the one replaced.
    /// </summary>
    public bool TryWrite(string text, out string error) => TryWrite(target => AtomicFile.WriteAllText(target, text), out error);

    /// <summary>As <see cref="TryWrite(string, out string)"/>, for a file of bytes (a match snapshot).</summary>
    public bool TryWriteBytes(byte[] bytes, out string error) => TryWrite(target => AtomicFile.WriteAllBytes(target, bytes), out error);

    bool TryWrite(Action<string> write, out string error)
    {
        error = null;
        if (Blocked) return false;
        try
        {
            write(WriteTarget());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The path, or the file a link at the path leads to (a player may keep the file elsewhere on purpose).</summary>
    string WriteTarget()
    {
        try
        {
            var info = new FileInfo(Path);
            if (info.LinkTarget == null) return Path;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final == null) return Path;
            // Only to a file, or to where a file is still to be made: never to a device or a folder.
            var kind = FileKinds.Of(final.FullName, out _, out _);
            return kind == FileKind.Regular || kind == FileKind.Missing ? final.FullName : Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return Path; }
    }
}

/// <summary>Whole-file writes that never leave a torn file: write beside, flush, then rename over; the file beside is
/// removed again whatever fails.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: thrown after the temporary file is written and before it replaces the target. It holds for
    /// the flow of control that set it, so a test that cuts the power cuts it for its own writes only.</summary>
    internal static Func<string, Exception> FailBeforeRename { get => failBeforeRename.Value; set => failBeforeRename.Value = value; }
    static readonly AsyncLocal<Func<string, Exception>> failBeforeRename = new();

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        // A left-over from a run that was killed, or a link someone put there: never written through. CreateNew then
        // refuses anything put there in between, a link included, rather than open what it leads to.
        if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null) File.Delete(tmp);
        bool created = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(true);
            }
            var fail = FailBeforeRename?.Invoke(path);
            if (fail != null) throw fail;
            File.Move(tmp, path, true);
            created = false;
        }
        finally
        {
            if (created)
            {
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}

enum FileKind { Missing, Regular, Folder, Other, Unknown }

/// <summary>What is at a path, found without opening it: opening a named pipe would wait for a writer for ever.</summary>
static class FileKinds
{
    const int AT_FDCWD = -100;
    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    static bool statxMissing = !OperatingSystem.IsLinux();

    /// <summary>The kind of what is at <paramref name="path"/> (links followed), its size when a regular file, and in
    /// <paramref name="what"/> a few words for a message when it is not a regular file.</summary>
    public static FileKind Of(string path, out long size, out string what)
    {
        size = 0;
        what = null;
        bool link = IsLink(path);
        if (!statxMissing)
        {
            var buf = new byte[256];
            int rc;
            try { rc = Statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buf); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                statxMissing = true;
                return Fallback(path, link, out size, out what);
            }
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == ENOENT) return FileKind.Missing;
                if (errno == ELOOP) { what = "it is a link that leads round in a loop"; return FileKind.Other; }
                if (errno == ENOTDIR) { what = "a part of its path is a file, not a folder"; return FileKind.Other; }
                what = "it could not be looked at (" + new Win32Exception(errno).Message + ")";
                return FileKind.Unknown;
            }
            int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
            size = BitConverter.ToInt64(buf, 40);
            string lead = link ? "it is a link to " : "it is ";
            switch (mode)
            {
                case 0x8000: return FileKind.Regular;
                case 0x4000: what = lead + "a folder"; return FileKind.Folder;
                case 0x2000: what = lead + "a character device"; return FileKind.Other;
                case 0x6000: what = lead + "a block device"; return FileKind.Other;
                case 0x1000: what = lead + "a named pipe"; return FileKind.Other;
                case 0xC000: what = lead + "a socket"; return FileKind.Other;
                default: what = lead + "something that is not a file"; return FileKind.Other;
            }
        }
        return Fallback(path, link, out size, out what);
    }

    /// <summary>Without statx (other systems): folders are told apart; the size limit guards the rest.</summary>
    static FileKind Fallback(string path, bool link, out long size, out string what)
    {
        size = 0;
        what = null;
        try
        {
            if (Directory.Exists(path)) { what = (link ? "it is a link to " : "it is ") + "a folder"; return FileKind.Folder; }
            var info = new FileInfo(path);
            if (!info.Exists) return FileKind.Missing;
            size = info.Length;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            what = "it could not be looked at (" + e.Message + ")";
            return FileKind.Unknown;
        }
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}

/// <summary>JSON text as the game's files may hold it.</summary>
public static class JsonText
{
    /// <summary>
    /// The text with every escaped lone surrogate (a \uD800–\uDFFF escape that is not half of a pair) inside its strings
    /// replaced by \uFFFD, the replacement character, and how many there were. The parser accepts such escapes and
    /// then refuses to turn the string, or a key, into text; with them replaced, the rest of that string is kept.
    /// </summary>
    public static string ReplaceLoneSurrogates(string json, out int replaced)
    {
        replaced = 0;
        if (json.IndexOf("\\u", StringComparison.OrdinalIgnoreCase) < 0) return json;
        StringBuilder sb = null;
        int copied = 0;
        bool inString = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            if (!inString)
            {
                if (c == '"') inString = true;
                continue;
            }
            if (c == '"') { inString = false; continue; }
            if (c != '\\') continue;
            if (i + 1 >= json.Length) break;
            if (json[i + 1] != 'u' || !TryHex(json, i + 2, out int code)) { i++; continue; }
            if (code >= 0xD800 && code <= 0xDBFF && i + 7 < json.Length && json[i + 6] == '\\' && json[i + 7] == 'u'
                && TryHex(json, i + 8, out int low) && low >= 0xDC00 && low <= 0xDFFF)
            {
                i += 11;
                continue;
            }
            if (code >= 0xD800 && code <= 0xDFFF)
            {
                sb ??= new StringBuilder(json.Length);
                sb.Append(json, copied, i - copied).Append("\\ufffd");
                copied = i + 6;
                replaced++;
            }
            i += 5;
        }
        if (sb == null) return json;
        sb.Append(json, copied, json.Length - copied);
        return sb.ToString();
    }

    /// <summary>Where the parser gave up, in the file's own terms: never the parser's message, which quotes the file's bytes.</summary>
    public static string Where(System.Text.Json.JsonException e) =>
        e.LineNumber is long line && e.BytePositionInLine is long col ? $"it breaks off at line {line + 1}, byte {col + 1}" : "it breaks off";

    static bool TryHex(string s, int at, out int value)
    {
        value = 0;
        if (at + 4 > s.Length) return false;
        for (int k = 0; k < 4; k++)
        {
            int d = HexDigit(s[at + k]);
            if (d < 0) return false;
            value = value * 16 + d;
        }
        return true;
    }

    static int HexDigit(char c) => c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
}
