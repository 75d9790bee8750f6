using System.Numerics;
using System.Runtime.InteropServices;
using Kestrovi.Platform;
using Kestrovi.Tests.UI;

namespace Kestrovi.Tests.Engine;

/// <summary>
/// The window's mouse button: a click that began and ended between two polls, and the lookup of the
/// windowing library's hidden functions that can report such a click.
/// </summary>
public class QuickClickTests
{
    // Frames as "polled state, pressed since the last poll" pairs: D = down at the poll, p = pressed since
    // (the library reports a button that is down as pressed too), . = neither; the expected output is 1 held, 0 not.
    [Theory]
    [InlineData("Dp Dp Dp .p ..", "11100")] // a held drag: its release is reported once and is no new click
    [InlineData(".. .p .. ..", "0100")] // a click between two polls: held one frame, released the next
    [InlineData(".p .p .. ..", "1010")] // two such clicks in successive frames: neither is merged into the other
    [InlineData(".p Dp Dp .p", "1010")] // a press held right after a missed click: that click is released first
    [InlineData(".p .. Dp .p .p ..", "101010")] // a missed click, a real click, then another missed click
    public void A_press_the_poll_missed_is_held_for_one_frame_then_released(string frames, string expected)
    {
        var latch = new ClickLatch();
        var got = string.Concat(frames.Split(' ').Select(f => latch.Resolve(f[0] == 'D', f[1] == 'p') ? '1' : '0'));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Without_press_reports_the_polled_state_passes_through_unchanged()
    {
        var rng = new Random(7);
        var latch = new ClickLatch();
        for (int i = 0; i < 2000; i++)
        {
            bool down = rng.Next(3) == 0;
            Assert.Equal(down, latch.Resolve(down, false));
        }
    }

    [Fact]
    public void A_missed_click_reaches_a_button_as_down_up_and_click_at_the_press_position()
    {
        Button a = null;
        var f = new UiFixture(f => a = f.Box(f.Root, "A", 100, 100, 100, 50).GameObject.AddComponent<Button>());
        var log = new EventLog().Watch(a, "a");
        var engine = f.Host.Engine;
        var pointer = new PointerTouches();
        var touches = new List<string>();

        // As the window host does it: the latch decides the held state that the pointer turns into touches.
        void Frame(ClickLatch latch, bool pressed)
        {
            engine.MakeCurrent();
            pointer.Feed(engine.Input, new Vector2(150, 125), latch.Resolve(false, pressed), 0, 1f / 60f);
            foreach (var t in engine.Input.Touches) touches.Add($"{t.Phase}@{t.Position.X},{t.Position.Y}");
            engine.Tick(1f / 60f);
            engine.EndFrame();
        }

        // Today's fallback: the poll never sees the button down, so nothing happens.
        var fallback = new ClickLatch();
        for (int i = 0; i < 3; i++) Frame(fallback, false);
        Assert.Empty(log.Events);
        Assert.Empty(touches);

        var latch = new ClickLatch();
        Frame(latch, true);
        Frame(latch, false);
        Frame(latch, false);
        Assert.Equal(new[] { "a:down", "a:up", "a:click" }, log.Events);
        Assert.Equal(new[] { "Began@150,125", "Ended@150,125" }, touches);
    }

    static string BundledRaylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    static ElfSymbolTable ReadBundled()
    {
        Assert.True(ElfSymbolTable.TryRead(BundledRaylib, out var table, out var error), error);
        return table;
    }

    [Fact]
    public void The_bundled_raylib_symbol_table_holds_the_hidden_windowing_functions()
    {
        var t = ReadBundled();
        Assert.Equal(ElfSymbolTable.MACHINE_X86_64, t.Machine);
        Assert.True(t.Count > 1000);
        foreach (var name in new[] { "glfwSetInputMode", "glfwGetInputMode", "glfwGetMouseButton", "glfwGetVersion" })
        {
            Assert.True(t.TryGet(name, out var s), name);
            Assert.True(s.IsFunction && s.Bind == ElfSymbol.BIND_LOCAL && s.Size > 0 && t.IsExecutable(s.Value, s.Size), name);
        }
        Assert.True(t.TryGet("GetWindowHandle", out var anchor));
        Assert.Equal(ElfSymbol.BIND_GLOBAL, anchor.Bind);
        Assert.NotEqual(0ul, anchor.Value);
        Assert.False(t.TryGet("noSuchFunctionAnywhere", out _));
        Assert.False(t.IsExecutable(0, 4)); // the ELF header is not code
    }

    [Fact]
    public unsafe void The_functions_are_found_in_the_loaded_library_and_a_mismatched_load_is_refused()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        var t = ReadBundled();
        var lib = NativeLibrary.Load(BundledRaylib);
        nint anchor = NativeLibrary.GetExport(lib, StickyMouseButtons.ANCHOR);
        nint second = NativeLibrary.GetExport(lib, StickyMouseButtons.SECOND_ANCHOR);
        Assert.True(StickyMouseButtons.TryFindMapping(File.ReadAllLines("/proc/self/maps"), anchor, out var path, out var mapped, out var why), why);
        Assert.Equal("libraylib.so", Path.GetFileName(path));

        Assert.True(StickyMouseButtons.TryLocate(t, anchor, second, mapped, out var entry, out why), why);
        // The version query needs no window and no initialisation: calling it proves the address is that function.
        int major = 0, minor = -1, revision = -1;
        ((delegate* unmanaged[Cdecl]<int*, int*, int*, void>)entry.GetVersion)(&major, &minor, &revision);
        Assert.Equal(3, major);
        Assert.InRange(minor, 3, 99);
        Assert.True(t.TryGet("glfwGetMouseButton", out var gmb));
        Assert.Equal((nint)(mapped + gmb.Value), entry.GetMouseButton);

        // Any disagreement between the file and what is loaded stops the lookup.
        var wrong = new (nint anchor, nint second, ulong mapped)[]
        {
            (anchor + 0x1000, second + 0x1000, mapped), // another base than the mapping
            (anchor, second + 16, mapped), // the second export is not where the file says
            (anchor, second, mapped + 0x1000), // the mapping starts elsewhere
            (anchor + 8, second + 8, mapped + 8), // not page aligned
        };
        foreach (var w in wrong)
            Assert.False(StickyMouseButtons.TryLocate(t, w.anchor, w.second, w.mapped, out _, out _));
    }

    static readonly nint CodeAddress = unchecked((nint)0x7f0000001800L);

    [Theory]
    [InlineData("7f0000001000-7f0000002000 r-xp 00001000 fe:00 12 /opt/my lib/libraylib.so", false, null)] // no offset-0 mapping
    [InlineData("7f0000001000-7f0000002000 r-xp 00000000 00:00 0 ", false, null)] // anonymous memory
    [InlineData("7f0000001000-7f0000002000 r-xp 00001000 fe:00 12 /opt/libraylib.so (deleted)", false, null)]
    [InlineData("7f0000001000-7f0000002000 r-xp 00001000 fe:00 12 /opt/libraylib.so", true, "/opt/libraylib.so")]
    [InlineData("7f0000001000-7f0000002000 r-xp 00001000 fe:00 12 /opt/my lib/libraylib.so", true, "/opt/my lib/libraylib.so")]
    public void The_mapping_of_an_address_names_its_file_and_load_base(string codeLine, bool ok, string file)
    {
        var maps = new List<string> { "garbage line", "7f0000003000-7f0000004000 rw-p 00000000 00:00 0 [heap]", codeLine };
        if (file != null) maps.Insert(0, $"7f0000000000-7f0000001000 r--p 00000000 fe:00 12 {file}");
        Assert.Equal(ok, StickyMouseButtons.TryFindMapping(maps, CodeAddress, out var path, out var mapped, out var why));
        if (ok)
        {
            Assert.Equal(file, path);
            Assert.Equal(0x7f0000000000ul, mapped);
        }
        else Assert.False(string.IsNullOrEmpty(why));
        // Two offset-0 mappings of one file make the base ambiguous.
        if (file != null)
        {
            maps.Add($"7f0000005000-7f0000006000 r--p 00000000 fe:00 12 {file}");
            Assert.False(StickyMouseButtons.TryFindMapping(maps, CodeAddress, out _, out _, out _));
        }
    }

    [Fact]
    public void Broken_or_stripped_files_are_refused_with_a_reason_and_never_throw()
    {
        var real = File.ReadAllBytes(BundledRaylib);
        var cases = new Dictionary<string, byte[]>
        {
            ["empty"] = Array.Empty<byte>(),
            ["text"] = "hello, this is not a library at all, but long enough to have a header......"u8.ToArray(),
            ["truncated"] = real[..4096],
            ["32-bit"] = Patched(real, b => b[4] = 1),
            ["stripped"] = Patched(real, StripSymtab),
        };
        foreach (var (name, bytes) in cases)
        {
            Assert.False(ElfSymbolTable.TryParse(bytes, out var table, out var error), name);
            Assert.Null(table);
            Assert.False(string.IsNullOrEmpty(error), name);
        }
        Assert.False(ElfSymbolTable.TryRead(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "lib.so"), out _, out var missing));
        Assert.Contains("does not exist", missing);

        // Random damage to the headers and the symbol table either still parses or is refused: it never throws.
        var rng = new Random(3);
        ulong shoff = BitConverter.ToUInt64(real, 40);
        for (int i = 0; i < 300; i++)
        {
            var copy = (byte[])real.Clone();
            for (int k = 0; k < 4; k++)
            {
                int at = rng.Next(3) switch { 0 => rng.Next(64), 1 => (int)shoff + rng.Next(copy.Length - (int)shoff), _ => rng.Next(copy.Length) };
                copy[at] = (byte)rng.Next(256);
            }
            var ex = Record.Exception(() => ElfSymbolTable.TryParse(copy, out _, out _));
            Assert.Null(ex);
        }
    }

    static byte[] Patched(byte[] original, Action<byte[]> change)
    {
        var copy = (byte[])original.Clone();
        change(copy);
        return copy;
    }

    /// <summary>Marks the full symbol table's section as unused, as a stripped library would lack it.</summary>
    static void StripSymtab(byte[] b)
    {
        long shoff = (long)BitConverter.ToUInt64(b, 40);
        int shentsize = BitConverter.ToUInt16(b, 58), shnum = BitConverter.ToUInt16(b, 60);
        int stripped = 0;
        for (int i = 0; i < shnum; i++)
        {
            long type = shoff + (long)i * shentsize + 4;
            if (BitConverter.ToUInt32(b, (int)type) == 2) { BitConverter.GetBytes(0u).CopyTo(b, type); stripped++; }
        }
        Assert.Equal(1, stripped);
    }
}
