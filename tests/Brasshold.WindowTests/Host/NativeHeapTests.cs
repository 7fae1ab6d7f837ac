using System.Runtime.InteropServices;
using Brasshold.Desktop.Host;

namespace Brasshold.WindowTests.Host;

/// <summary>
/// What the setting does to memory shows only in a whole run (the bench's soak); in a test process
/// other tests' threads fill the arenas' free lists and serve large blocks from there. What a test
/// can tell is that glibc took the setting: a wrong library name or option number answers false.
/// </summary>
public sealed class NativeHeapTests
{
    [Fact]
    public void Glibc_takes_the_fixed_mmap_threshold()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.RuntimeIdentifier.Contains("musl", StringComparison.Ordinal)) return;
        Assert.True(NativeHeap.Configure());
    }
}
