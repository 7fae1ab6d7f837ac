using System.Runtime.InteropServices;

namespace Brasshold.Desktop.Host;

/// <summary>
/// Lets the GPU finish its queued work before the window goes. llvmpipe (Mesa 22) can hang the exit
/// when its context is destroyed while a frame is still being rasterised: one raster thread sees the
/// exit flag and leaves, the other waits for it at the end-of-frame barrier for ever, and closing the
/// display waits for that one. A run of a few frames ends right after queuing one, so it met this
/// about once in thirty starts on a loaded machine.
/// </summary>
internal static partial class GpuDrain
{
    /// <summary>Waits for the current context's work; nothing where no desktop GL library is found.</summary>
    public static void Finish()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            glFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();
}
