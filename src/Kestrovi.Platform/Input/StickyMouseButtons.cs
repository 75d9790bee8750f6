using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrovi.Platform;

/// <summary>
/// raylib keeps only the mouse buttons' state at each poll, so a click pressed and released between two
/// frames (a touchpad tap, a synthetic click) leaves no trace in it. The windowing library compiled into
/// raylib can remember such a press ("sticky" mouse buttons) and report it once on the next query, but raylib
/// exports neither the switch nor the query. On Linux x64 they are still in the library's full symbol table:
/// this finds them there, checks at every step that the file read is the library loaded and that the
/// addresses agree, and turns the mode on. Anywhere the checks fail the window simply goes on without it.
/// </summary>
internal sealed unsafe class StickyMouseButtons
{
    const int GLFW_STICKY_MOUSE_BUTTONS = 0x00033003, GLFW_TRUE = 1, GLFW_PRESS = 1, GLFW_MOUSE_BUTTON_LAST = 7;
    internal const string ANCHOR = "GetWindowHandle", SECOND_ANCHOR = "InitWindow";
    const ulong PAGE = 0x1000;

    /// <summary>Where the hidden functions are in this process.</summary>
    internal readonly record struct EntryPoints(nint SetInputMode, nint GetInputMode, nint GetMouseButton, nint GetVersion);

    readonly nint window;
    readonly delegate* unmanaged[Cdecl]<nint, int, int> getMouseButton;

    StickyMouseButtons(nint window, nint getMouseButton)
    {
        this.window = window;
        this.getMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int>)getMouseButton;
    }

    /// <summary>
    /// True if the button is down or went down since the last call (which then forgets that press). Call it
    /// once a frame after raylib's poll, for every button it is used for, so old presses do not pile up.
    /// </summary>
    public bool PressedSinceLastQuery(int button) =>
        button >= 0 && button <= GLFW_MOUSE_BUTTON_LAST && getMouseButton(window, button) == GLFW_PRESS;

    /// <summary>Turns the mode on for raylib's open window; null (with the reason) where that cannot be done safely.</summary>
    public static StickyMouseButtons TryEnable(out string why)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            { why = "only available on Linux x64"; return null; }
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) { why = "no window handle"; return null; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) { why = "raylib not found"; return null; }
            if (!NativeLibrary.TryGetExport(lib, ANCHOR, out var anchor) || !NativeLibrary.TryGetExport(lib, SECOND_ANCHOR, out var second))
            { why = "raylib's exports not found"; return null; }
            // The library found must be the instance that opened the window, not another copy of raylib.
            if (((delegate* unmanaged[Cdecl]<nint>)anchor)() != window) { why = "the raylib found is not the one that opened the window"; return null; }
            if (!TryFindMapping(File.ReadAllLines("/proc/self/maps"), anchor, out var path, out var mappedBase, out why)) return null;
            if (!ElfSymbolTable.TryRead(path, out var table, out why)) return null;
            if (!TryLocate(table, anchor, second, mappedBase, out var entry, out why)) return null;

            int major, minor, revision;
            ((delegate* unmanaged[Cdecl]<int*, int*, int*, void>)entry.GetVersion)(&major, &minor, &revision);
            if (major != 3) { why = $"unexpected windowing library version {major}.{minor}.{revision}"; return null; }
            ((delegate* unmanaged[Cdecl]<nint, int, int, void>)entry.SetInputMode)(window, GLFW_STICKY_MOUSE_BUTTONS, GLFW_TRUE);
            if (((delegate* unmanaged[Cdecl]<nint, int, int>)entry.GetInputMode)(window, GLFW_STICKY_MOUSE_BUTTONS) != GLFW_TRUE)
            { why = "the sticky mode did not switch on"; return null; }
            why = null;
            return new StickyMouseButtons(window, entry.GetMouseButton);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The file mapped at <paramref name="address"/> in a /proc/&lt;pid&gt;/maps listing, and the start of that
    /// file's mapping at file offset 0 (its load base for a library whose first segment starts at address 0).
    /// </summary>
    internal static bool TryFindMapping(IEnumerable<string> maps, nint address, out string path, out ulong mappedBase, out string error)
    {
        var rows = new List<(ulong start, ulong end, ulong offset, string path)>();
        foreach (var line in maps)
        {
            // start-end perms offset dev inode path; the path (which may hold spaces) is the rest of the line.
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6) continue;
            var range = f[0].Split('-');
            if (range.Length != 2
                || !ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                || !ulong.TryParse(f[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var offset)) continue;
            rows.Add((start, end, offset, f[5].Trim()));
        }
        var a = (ulong)address;
        var hit = rows.FirstOrDefault(r => a >= r.start && a < r.end);
        string file = path = hit.path;
        mappedBase = 0;
        if (string.IsNullOrEmpty(file) || !file.StartsWith('/'))
        { error = "raylib's code is not in a mapped file"; return false; }
        if (file.EndsWith(" (deleted)", StringComparison.Ordinal))
        { error = "raylib's file was replaced after it was loaded"; return false; }
        var first = rows.Where(r => r.path == file && r.offset == 0).ToList();
        if (first.Count != 1) { error = "raylib is mapped more than once or oddly"; return false; }
        mappedBase = first[0].start;
        error = null;
        return true;
    }

    /// <summary>
    /// The hidden functions' addresses, given the library's symbol table and where two exported functions and
    /// the file's first page are in memory. All three must imply the same page-aligned load base, and each
    /// function must be a single, sized function symbol inside executable code.
    /// </summary>
    internal static bool TryLocate(ElfSymbolTable table, nint anchor, nint second, ulong mappedBase, out EntryPoints entry, out string error)
    {
        entry = default;
        if (table.Machine != ElfSymbolTable.MACHINE_X86_64) { error = "the library is not x86-64 code"; return false; }
        if (!table.TryGet(ANCHOR, out var a) || !table.TryGet(SECOND_ANCHOR, out var b) || !a.IsFunction || !b.IsFunction)
        { error = "the library's symbol table lacks raylib's own functions"; return false; }
        ulong loadBase = (ulong)anchor - a.Value;
        if (loadBase % PAGE != 0 || loadBase != mappedBase || (ulong)second != loadBase + b.Value)
        { error = "the symbol table does not match the loaded library"; return false; }

        var found = new nint[4];
        string[] names = { "glfwSetInputMode", "glfwGetInputMode", "glfwGetMouseButton", "glfwGetVersion" };
        for (int i = 0; i < names.Length; i++)
        {
            if (!table.TryGet(names[i], out var s) || !s.IsFunction || s.Size == 0 || !table.IsExecutable(s.Value, s.Size))
            { error = $"{names[i]} is not in the library's symbol table as one function"; return false; }
            found[i] = (nint)(loadBase + s.Value);
        }
        entry = new EntryPoints(found[0], found[1], found[2], found[3]);
        error = null;
        return true;
    }
}
