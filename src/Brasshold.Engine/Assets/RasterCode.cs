using System.Runtime.InteropServices;

namespace Brasshold.Engine.Assets;

/// <summary>
/// The drawing libraries' code (Skia, the SVG model, the XML reader and the HTTP and TLS code the
/// SVG library's static constructor brings in) is some 20 MB of mapped files, run by a burst of
/// rasters and then by nothing but a later sprite-cache miss. Once a burst is over the kernel is
/// asked to reclaim those pages (Linux, <c>MADV_PAGEOUT</c>): it takes only clean pages that no other
/// process maps, so nothing is lost, and a later miss reads them back from the files.
/// </summary>
internal static partial class RasterCode
{
    const int MADV_DONTNEED = 4;
    const int MADV_PAGEOUT = 21;

    // Only the rasteriser runs these; the SQLite store, sockets and the rest keep theirs.
    static readonly string[] Files =
    [
        "libSkiaSharp.so", "libHarfBuzzSharp.so", "SkiaSharp.dll", "HarfBuzzSharp.dll", "ShimSkiaSharp.dll", "ExCSS.dll",
        "System.Private.Xml.dll", "System.Net.Http.dll", "System.Net.Security.dll", "System.Security.Cryptography.dll",
    ];

    static bool IsRasterFile(ReadOnlySpan<char> name)
    {
        if (name.StartsWith("Svg.", StringComparison.Ordinal) && name.EndsWith(".dll", StringComparison.Ordinal)) return true;
        foreach (var file in Files)
            if (name.SequenceEqual(file)) return true;
        return false;
    }

    /// <summary>Asks for the rasteriser's mapped pages to be reclaimed; the bytes of mappings advised (0 off Linux).</summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long advised = 0;
        try
        {
            var mappings = new List<(nuint start, nuint length, bool sharedReadOnly)>();
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                var slash = line.LastIndexOf('/');
                if (slash < 0 || !IsRasterFile(line.AsSpan(slash + 1))) continue;
                var fields = line.Split(' ', 3);
                if (fields.Length < 2 || fields[1].Length < 4) continue;
                var dash = fields[0].IndexOf('-');
                var start = nuint.Parse(fields[0].AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber);
                var end = nuint.Parse(fields[0].AsSpan(dash + 1), System.Globalization.NumberStyles.HexNumber);
                mappings.Add((start, end - start, fields[1][3] == 's' && fields[1][1] != 'w'));
            }
            // The runtime maps an assembly twice (its file whole, read-only and shared, and its image),
            // and the kernel reclaims no page that is mapped twice. A read-only shared mapping only shows
            // the file's own pages, so dropping it from this process loses nothing.
            foreach (var (start, length, sharedReadOnly) in mappings)
                if (sharedReadOnly && madvise(start, length, MADV_DONTNEED) == 0) advised += (long)length;
            // Reclaiming takes clean pages only; a written page stays (or goes to swap, and comes back).
            foreach (var (start, length, sharedReadOnly) in mappings)
                if (!sharedReadOnly && madvise(start, length, MADV_PAGEOUT) == 0) advised += (long)length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException
                                      or DllNotFoundException or EntryPointNotFoundException)
        {
            // Only memory is at stake.
        }
        return advised;
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int madvise(nuint address, nuint length, int advice);
}
