using System.Runtime.InteropServices;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class NativeHeapTests
{
    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    static extern IntPtr GnuLibcVersion();

    static bool IsGnuLibc()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return GnuLibcVersion() != IntPtr.Zero; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>The GNU library marks a block that has a mapping of its own in the size word just before it.</summary>
    static unsafe bool HasOwnMapping(void* block) => (((nuint*)block)[-1] & 2) != 0;

    [Fact]
    public unsafe void A_large_block_freed_goes_back_even_after_a_larger_one_was_freed()
    {
        if (!IsGnuLibc()) return;   // the bound is the GNU library's; elsewhere there is nothing to set
        NativeHeap.LargeBlocksApart();
        // left to itself the library would now raise its bound to 4 MB and put the next megabyte inside the heap,
        // where its pages stay resident once freed
        void* big = NativeMemory.Alloc(4 << 20);
        NativeMemory.Free(big);
        void* texture = NativeMemory.Alloc(1 << 20);
        void* small = NativeMemory.Alloc(NativeHeap.OWN_MAPPING_BYTES / 4);
        try
        {
            Assert.True(HasOwnMapping(texture), "a megabyte is mapped on its own");
            Assert.False(HasOwnMapping(small), "small blocks stay in the heap");
        }
        finally
        {
            NativeMemory.Free(texture);
            NativeMemory.Free(small);
        }
        NativeHeap.Trim();   // and a trim is safe to call at any time
    }
}
