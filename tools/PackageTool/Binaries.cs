/*
 * Inspects executable files by reading their headers directly, without loading or running them.
 * Sniff tells the format and processors from the leading bytes, handing PE files to PEReader and
 * decoding ELF and Mach-O by hand. ResourceTypes and MachOSigned are separate checks that open the
 * file themselves and look deeper into one format each.
 */
using System.Reflection.PortableExecutable;

namespace Brasshold.Tools.PackageTool;

/// <summary>What a file is by its first bytes: which system's native code, for which processor.</summary>
public static class Binaries
{
    public enum Kind { None, Elf, PeNative, PeManaged, MachO }

    public readonly record struct Found(Kind kind, string[] architectures);

    public static Found Sniff(string path)
    {
        Span<byte> head = stackalloc byte[64];
        int n;
        using (var f = File.OpenRead(path)) n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        // The ELF machine field ends at byte 19, so anything shorter than 20 bytes is reported as
        // None.
        if (n < 20) return new Found(Kind.None, []);
        if (head[0] == 0x7F && head[1] == (byte)'E' && head[2] == (byte)'L' && head[3] == (byte)'F')
        {
            // Low byte first: 0x3E, 0x00 gives 62, which is x64.
            var machine = head[18] | head[19] << 8;
            return new Found(Kind.Elf, [machine switch { 62 => "x64", 183 => "arm64", 3 => "x86", 40 => "arm", _ => "elf-" + machine }]);
        }
        if (head[0] == 0xCF && head[1] == 0xFA && head[2] == 0xED && head[3] == 0xFE)
            return new Found(Kind.MachO, [MachArch(BitConverter.ToUInt32(head[4..8]))]);
        if (head[0] == 0xCA && head[1] == 0xFE && head[2] == 0xBA && head[3] == 0xBE)
        {
            // A universal file: a big-endian list of the processors it carries.
            var count = (int)BigEndian(head[4..8]);
            using var f = File.OpenRead(path);
            // An 8-byte header is followed by 20-byte records, each starting with its processor
            // type. At most 16 are read, which bounds the buffer whatever count the file claims.
            var table = new byte[8 + 20 * Math.Min(count, 16)];
            f.ReadExactly(table);
            var arches = new string[Math.Min(count, 16)];
            for (var i = 0; i < arches.Length; i++) arches[i] = MachArch(BigEndian(table.AsSpan(8 + 20 * i, 4)));
            return new Found(Kind.MachO, arches);
        }
        if (head[0] == (byte)'M' && head[1] == (byte)'Z')
        {
            // Old DOS programs also start with MZ; PEReader rejects a file without valid PE
            // headers, and that becomes None.
            try
            {
                using var f = File.OpenRead(path);
                using var pe = new PEReader(f);
                var headers = pe.PEHeaders;
                var arch = headers.CoffHeader.Machine switch
                {
                    Machine.Amd64 => "x64",
                    Machine.Arm64 => "arm64",
                    Machine.I386 => "x86",
                    _ => headers.CoffHeader.Machine.ToString(),
                };
                // Only managed assemblies have a CLR header.
                return new Found(headers.CorHeader != null ? Kind.PeManaged : Kind.PeNative, [arch]);
            }
            catch (BadImageFormatException)
            {
                return new Found(Kind.None, []);
            }
        }
        return new Found(Kind.None, []);
    }

    /// <summary>Resource type ids at the root of a PE file's resource tree (3 = icon, 14 = icon group).</summary>
    public static HashSet<int> ResourceTypes(string path)
    {
        using var f = File.OpenRead(path);
        using var pe = new PEReader(f);
        var dir = pe.PEHeaders.PEHeader?.ResourceTableDirectory ?? default;
        var types = new HashSet<int>();
        // A file without resources, or without an optional header, yields an empty set.
        if (dir.Size == 0) return types;
        if (!pe.PEHeaders.TryGetDirectoryOffset(dir, out var offset)) return types;
        f.Position = offset;
        var root = new byte[16];
        f.ReadExactly(root);
        // The 16-byte directory ends with two counts. Named entries come before numbered ones, so
        // the loop below starts at named; each entry is 8 bytes with its id in the first 4.
        int named = BitConverter.ToUInt16(root, 12), ids = BitConverter.ToUInt16(root, 14);
        var entries = new byte[8 * (named + ids)];
        f.ReadExactly(entries);
        for (var i = named; i < named + ids; i++) types.Add((int)BitConverter.ToUInt32(entries, 8 * i));
        return types;
    }

    /// <summary>Whether a thin 64-bit Mach-O file carries a code signature (Apple silicon runs nothing unsigned).</summary>
    public static bool MachOSigned(string path)
    {
        var b = File.ReadAllBytes(path);
        // The 64-bit header is 32 bytes long and the commands follow it. Universal files have
        // another magic number and return false.
        if (b.Length < 32 || BitConverter.ToUInt32(b, 0) != 0xFEEDFACF) return false;
        var commands = BitConverter.ToUInt32(b, 16);
        var at = 32;
        for (var i = 0; i < commands && at + 8 <= b.Length; i++)
        {
            if (BitConverter.ToUInt32(b, at) == 0x1D) return true; // LC_CODE_SIGNATURE
            // Each command states its own full length, which leads to the next one.
            at += (int)BitConverter.ToUInt32(b, at + 4);
        }
        return false;
    }

    static string MachArch(uint cpu) => cpu switch
    {
        0x01000007 => "x64",
        0x0100000C => "arm64",
        7 => "x86",
        _ => $"mach-{cpu:x}",
    };

    /// <summary>
    /// The bytes 01 00 00 07 give 0x01000007, which MachArch names x64.
    /// </summary>
    static uint BigEndian(ReadOnlySpan<byte> b) => (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
}
