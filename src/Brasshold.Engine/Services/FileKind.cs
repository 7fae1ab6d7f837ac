using System.Runtime.InteropServices;

namespace Brasshold.Engine.Services;

/// <summary>What a path names, links followed: .NET alone tells no device or pipe from a file.</summary>
public enum FileKind { Missing, Regular, Folder, Other }

public static partial class FileKinds
{
    /// <summary>The kind of <paramref name="path"/>; "Other" for devices, pipes and sockets (reading one could block or never end).</summary>
    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!OperatingSystem.IsLinux())
        {
            if (!File.Exists(path)) return FileKind.Missing;
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
        }
        Span<byte> buffer = stackalloc byte[256];
        if (statx(AtCurrentFolder, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
            return File.Exists(path) ? FileKind.Other : FileKind.Missing;
        // stx_mode is the 16 bits at offset 28 of struct statx.
        return (BitConverter.ToUInt16(buffer[28..30]) & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            _ => FileKind.Other,
        };
    }

    /// <summary>Why <paramref name="path"/> cannot be read as a data file (a sentence's end), or null when it is a regular file.</summary>
    public static string? NotAFile(string path) => Of(path) switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "does not exist",
        FileKind.Folder => "is a folder, not a file",
        _ => "is a device, pipe or socket, not a file",
    };

    /// <summary>
    /// <paramref name="path"/> with every link followed and no "." or ".."; for a path that does not
    /// exist yet, the real path of the nearest folder that does, with the rest appended.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) return full;
        var rest = new Stack<string>();
        var current = full;
        while (true)
        {
            var real = realpath(current, IntPtr.Zero);
            if (real != IntPtr.Zero)
            {
                try
                {
                    var resolved = Marshal.PtrToStringUTF8(real)!;
                    while (rest.Count > 0) resolved = Path.Combine(resolved, rest.Pop());
                    return resolved;
                }
                finally
                {
                    free(real);
                }
            }
            var parent = Path.GetDirectoryName(current);
            if (parent == null) return full;
            rest.Push(Path.GetFileName(current));
            current = parent;
        }
    }

    /// <summary>True when <paramref name="path"/>'s real path lies inside <paramref name="folder"/>'s real path.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(RealPath(folder)) + Path.DirectorySeparatorChar;
        return RealPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr pointer);

    const int AtCurrentFolder = -100;
    const uint StatxType = 1;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
