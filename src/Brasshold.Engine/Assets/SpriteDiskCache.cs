using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Brasshold.Engine.Assets;

internal enum CacheRead { Missing, Hit, Damaged }

/// <summary>
/// Raw RGBA files named by a content key, with a 24-byte header (magic, format, width, height,
/// checksum). Entries are written to a temporary name and renamed, so a reader never sees half a
/// file; anything that fails validation is reported as damaged and simply overwritten.
/// </summary>
internal sealed class SpriteDiskCache
{
    const uint PixelsMagic = 0x50535242; // "BRSP"
    const uint SizeMagic = 0x5A535242;   // "BRSZ"
    const int FormatVersion = 1;
    internal const int HeaderBytes = 24;
    const int SizeFileBytes = 16;

    public SpriteDiskCache(string directory)
    {
        Directory = Path.GetFullPath(directory);
    }

    public string Directory { get; }

    public string PixelsPath(ReadOnlySpan<byte> key) => Path.Combine(Directory, Convert.ToHexStringLower(key) + ".rgba");
    public string SizePath(ReadOnlySpan<byte> key) => Path.Combine(Directory, Convert.ToHexStringLower(key) + ".size");

    public CacheRead TryReadPixels(string path, int width, int height, out byte[]? pixels)
    {
        pixels = null;
        long expected = HeaderBytes + (long)width * height * 4;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (file.Length != expected) return CacheRead.Damaged;
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != PixelsMagic
                || BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion
                || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != width
                || BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != height)
                return CacheRead.Damaged;
            var data = new byte[width * height * 4];
            file.ReadExactly(data);
            if (Checksum(data) != BinaryPrimitives.ReadUInt64LittleEndian(header[16..])) return CacheRead.Damaged;
            pixels = data;
            return CacheRead.Hit;
        }
        catch (FileNotFoundException) { return CacheRead.Missing; }
        catch (DirectoryNotFoundException) { return CacheRead.Missing; }
        catch (EndOfStreamException) { return CacheRead.Damaged; }
        catch (IOException) { return CacheRead.Damaged; }
        catch (UnauthorizedAccessException) { return CacheRead.Damaged; }
    }

    public void WritePixels(string path, int width, int height, byte[] pixels)
    {
        var header = new byte[HeaderBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(header, PixelsMagic);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), width);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), height);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), Checksum(pixels));
        WriteAtomically(path, header, pixels);
    }

    public CacheRead TryReadSize(string path, out Vector2 size)
    {
        size = default;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (file.Length != SizeFileBytes) return CacheRead.Damaged;
            Span<byte> data = stackalloc byte[SizeFileBytes];
            file.ReadExactly(data);
            if (BinaryPrimitives.ReadUInt32LittleEndian(data) != SizeMagic
                || BinaryPrimitives.ReadInt32LittleEndian(data[4..]) != FormatVersion)
                return CacheRead.Damaged;
            var read = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(data[8..]), BinaryPrimitives.ReadSingleLittleEndian(data[12..]));
            if (!(read.X > 0 && read.Y > 0 && float.IsFinite(read.X) && float.IsFinite(read.Y))) return CacheRead.Damaged;
            size = read;
            return CacheRead.Hit;
        }
        catch (FileNotFoundException) { return CacheRead.Missing; }
        catch (DirectoryNotFoundException) { return CacheRead.Missing; }
        catch (IOException) { return CacheRead.Damaged; }
        catch (UnauthorizedAccessException) { return CacheRead.Damaged; }
    }

    public void WriteSize(string path, Vector2 size)
    {
        var data = new byte[SizeFileBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(data, SizeMagic);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(8), size.X);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(12), size.Y);
        WriteAtomically(path, data, []);
    }

    void WriteAtomically(string path, byte[] head, byte[] body)
    {
        System.IO.Directory.CreateDirectory(Directory);
        // Unique per writer: two workers filling the same entry each rename a whole file.
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(head);
                file.Write(body);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>A fast 64-bit mix over the pixels: catches damaged files, not tampering.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong k0 = 0x9E3779B97F4A7C15, k1 = 0xC2B2AE3D27D4EB4F;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        ulong a = 0x243F6A8885A308D3, b = 0x13198A2E03707344;
        int i = 0;
        // Two lanes so the multiplies overlap.
        for (; i + 1 < words.Length; i += 2)
        {
            a = BitOperations.RotateLeft(a ^ (words[i] * k0), 29) * k1;
            b = BitOperations.RotateLeft(b ^ (words[i + 1] * k0), 29) * k1;
        }
        if (i < words.Length) a = BitOperations.RotateLeft(a ^ (words[i] * k0), 29) * k1;
        for (int t = words.Length * 8; t < data.Length; t++) b = BitOperations.RotateLeft(b ^ (data[t] * k0), 29) * k1;
        ulong h = a ^ BitOperations.RotateLeft(b, 17) ^ (ulong)data.Length;
        h ^= h >> 33; h *= k1; h ^= h >> 29;
        return h;
    }
}
