using System.Runtime.InteropServices;

namespace Brasshold.Desktop.Host;

/// <summary>
/// Tunes glibc's malloc for this app's native memory. Texture storage (llvmpipe keeps it in the
/// process), Skia's raster surfaces and encoder buffers are blocks of megabytes made and freed now
/// and then. glibc raises its mmap threshold to the size of the first such block freed, so later
/// ones come from the heap arenas, and what they free there stays resident: the ten-minute soak
/// grew 40–90 MB that way, in steps at each shared picture or resize. A fixed threshold keeps every
/// large block in its own mapping, given back to the system the moment it is freed (same soak:
/// +8 MB and a falling slope).
/// A fixed mmap threshold also stops glibc raising its trim threshold, so the default 128 KB held:
/// llvmpipe's per-frame scene blocks (64 KB each, megabytes a frame) grew and shrank the heap's top
/// some fifty times a frame, each time faulting fresh pages in — two of the main thread's 3.5 ms per
/// frame at 1280x720. Free space at the top is kept up to a few megabytes instead.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Blocks from this size up get their own mapping; textures and pixel buffers are far larger.</summary>
    public const int MmapThreshold = 256 * 1024;

    /// <summary>Free space at the top of the heap kept up to this size rather than handed back.</summary>
    public const int TrimThreshold = 8 * 1024 * 1024;

    const int M_TRIM_THRESHOLD = -1;
    const int M_MMAP_THRESHOLD = -3;

    /// <summary>True when the threshold was set; false off glibc (another libc, another system).</summary>
    public static bool Configure()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(M_MMAP_THRESHOLD, MmapThreshold) == 1 && mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // libc.so itself is a linker script on Debian; the versioned name is the library.
    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
