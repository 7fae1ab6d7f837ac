using System.Runtime.InteropServices;
using Brasshold.Desktop.Host;

namespace Brasshold.WindowTests.Host;

public sealed class NativeHeapTests
{
    static bool OnGlibc => OperatingSystem.IsLinux() && !RuntimeInformation.RuntimeIdentifier.Contains("musl", StringComparison.Ordinal);

    [Fact]
    public void After_a_large_block_is_freed_smaller_large_blocks_still_get_their_own_mapping()
    {
        if (!OnGlibc) return;
        Assert.True(NativeHeap.Configure());

        // Left to itself glibc would now serve blocks up to 8 MB from its arenas, where freed space stays resident.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(8 << 20));

        // Other tests' threads allocate too; one clean look of the pair is enough.
        var best = 0L;
        for (var attempt = 0; attempt < 3 && best < 16; attempt++)
        {
            var before = NativeHeap.Usage()!.Value;
            var blocks = new nint[16];
            for (var i = 0; i < blocks.Length; i++) blocks[i] = Marshal.AllocHGlobal(1 << 20);
            var during = NativeHeap.Usage()!.Value;
            foreach (var b in blocks) Marshal.FreeHGlobal(b);
            best = Math.Max(best, during.mappedBlocks - before.mappedBlocks);
        }
        Assert.True(best >= 16, $"only {best} of 16 one-megabyte blocks were mapped on their own");

        var small = NativeHeap.Usage()!.Value;
        var block = Marshal.AllocHGlobal(NativeHeap.MmapThreshold / 4);
        var withSmall = NativeHeap.Usage()!.Value;
        Marshal.FreeHGlobal(block);
        Assert.True(withSmall.mappedBlocks - small.mappedBlocks <= 0, "a block under the threshold was mapped on its own");
    }
}
