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

    const int AtCurrentFolder = -100;
    const uint StatxType = 1;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
