/*
 * Keeps rasterised pictures and their layout sizes on disk between runs, one file per entry, and
 * checks each entry again whenever it is read. Reads go from the cheap tests to the dear one:
 * exact file length, then header fields, then a checksum over the pixels. Pixels can be fetched in
 * one go, or an entry can be verified first and read later into a buffer the caller owns. File
 * trouble on reading comes back as a result, while a failed write throws to the caller. No lock or
 * open file is held between calls; the directory is the only state, and writers meet only at the
 * final rename.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Brasshold.Engine.Assets;

/// <summary>
/// Missing means the file or its directory does not exist. Damaged covers every other failure,
/// including an entry that exists but cannot be opened.
/// </summary>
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
    /// <summary>
    /// Compared for equality, so raising it makes older entries read as Damaged. It covers both
    /// kinds of file.
    /// </summary>
    const int FormatVersion = 1;
    /// <summary>
    /// Four 4-byte fields end at offset 16, where the 8-byte checksum starts: 4 × 4 + 8 = 24.
    /// </summary>
    internal const int HeaderBytes = 24;
    /// <summary>
    /// Magic, version and two 4-byte floats. There is no checksum; the values are range-checked on
    /// reading instead.
    /// </summary>
    const int SizeFileBytes = 16;

    public SpriteDiskCache(string directory)
    {
        Directory = Path.GetFullPath(directory);
    }

    public string Directory { get; }

    public string PixelsPath(ReadOnlySpan<byte> key) => Path.Combine(Directory, Convert.ToHexStringLower(key) + ".rgba");
    public string SizePath(ReadOnlySpan<byte> key) => Path.Combine(Directory, Convert.ToHexStringLower(key) + ".size");

    /// <summary>
    /// The caller supplies the dimensions it expects, and an entry of another size counts as
    /// Damaged. The out array stays null unless the result is Hit.
    /// </summary>
    public CacheRead TryReadPixels(string path, int width, int height, out byte[]? pixels)
    {
        pixels = null;
        // The cast makes the product 64-bit. A 64×64 picture gives 24 + 16384 = 16408 bytes.
        long expected = HeaderBytes + (long)width * height * 4;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, since the header and pixels
            // are each read in one large call.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Tested before the pixel array is allocated, so a truncated file costs no big
            // allocation.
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

    /// <summary>
    /// Checks an entry whole (header, length, checksum) reading it through a small buffer, so no
    /// picture-sized array is made: the pixels are read again by <see cref="ReadPixelsInto"/> when
    /// they are wanted.
    /// </summary>
    public CacheRead Verify(string path, int width, int height)
    {
        long expected = HeaderBytes + (long)width * height * 4;
        byte[]? chunk = null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (file.Length != expected) return CacheRead.Damaged;
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            if (!HeaderFits(header, width, height)) return CacheRead.Damaged;
            // Rent may hand back a longer array, so the loop below counts by ChunkBytes and not by
            // the array's length.
            chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkBytes);
            var sum = new Checksummer();
            // A 200×200 picture has 160000 bytes, read as 65536, 65536 and 28928. Only the last
            // chunk can be short, which is what the checksummer requires.
            for (long left = expected - HeaderBytes; left > 0;)
            {
                var n = (int)Math.Min(left, ChunkBytes);
                file.ReadExactly(chunk, 0, n);
                sum.Add(chunk.AsSpan(0, n));
                left -= n;
            }
            return sum.Finish() == BinaryPrimitives.ReadUInt64LittleEndian(header[16..]) ? CacheRead.Hit : CacheRead.Damaged;
        }
        catch (FileNotFoundException) { return CacheRead.Missing; }
        catch (DirectoryNotFoundException) { return CacheRead.Missing; }
        catch (EndOfStreamException) { return CacheRead.Damaged; }
        catch (IOException) { return CacheRead.Damaged; }
        catch (UnauthorizedAccessException) { return CacheRead.Damaged; }
        finally
        {
            if (chunk != null) System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Reads a verified entry's pixels into <paramref name="destination"/>; false if it changed or went since.</summary>
    public bool ReadPixelsInto(string path, int width, int height, Span<byte> destination)
    {
        // The destination may be longer than needed; bytes past this length are left alone. After
        // a false result the front of it may already hold rejected data, so the caller must
        // overwrite or clear it.
        var length = width * height * 4;
        if (destination.Length < length) throw new ArgumentException($"Destination holds {destination.Length} bytes, {length} needed.", nameof(destination));
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (file.Length != HeaderBytes + (long)length) return false;
            Span<byte> header = stackalloc byte[HeaderBytes];
            file.ReadExactly(header);
            if (!HeaderFits(header, width, height)) return false;
            var data = destination[..length];
            file.ReadExactly(data);
            return Checksum(data) == BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Must stay a multiple of 16, or Verify would feed the checksummer a broken block in
    /// mid-stream and Add would throw.
    /// </summary>
    const int ChunkBytes = 1 << 16;

    static bool HeaderFits(ReadOnlySpan<byte> header, int width, int height) =>
        BinaryPrimitives.ReadUInt32LittleEndian(header) == PixelsMagic
        && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == FormatVersion
        && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == width
        && BinaryPrimitives.ReadInt32LittleEndian(header[12..]) == height;

    /// <summary>
    /// The pixels must be exactly width × height × 4 bytes, otherwise the length test on reading
    /// rejects the entry.
    /// </summary>
    public void WritePixels(string path, int width, int height, ReadOnlySpan<byte> pixels)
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
            // Phrased as a negated condition so that NaN, which fails every comparison, is
            // rejected along with zero, negative and infinite sizes.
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

    void WriteAtomically(string path, byte[] head, ReadOnlySpan<byte> body)
    {
        // Written out in full because the Directory property hides the type of that name here.
        System.IO.Directory.CreateDirectory(Directory);
        // Unique per writer: two workers filling the same entry each rename a whole file.
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            // CreateNew refuses an existing name, and the block closes the file before the move
            // below.
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(head);
                file.Write(body);
            }
            // The temporary file sits beside its target, so this is a rename within one directory
            // and replaces any damaged entry.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // Clean-up failures are swallowed so that the exception that stopped the write is the
            // one rethrown.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>A fast 64-bit mix over the pixels: catches damaged files, not tampering.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var sum = new Checksummer();
        sum.Add(data);
        return sum.Finish();
    }

    /// <summary>
    /// <see cref="Checksum"/> over data given in parts; every part but the last must be a whole
    /// number of 16-byte blocks.
    /// </summary>
    internal struct Checksummer
    {
        const ulong k0 = 0x9E3779B97F4A7C15, k1 = 0xC2B2AE3D27D4EB4F;
        ulong _a, _b;
        long _length;
        bool _started, _ended;

        public void Add(ReadOnlySpan<byte> data)
        {
            if (_ended) throw new InvalidOperationException("A part that is not whole blocks must come last.");
            // A new struct is all zeros, so the seeds go in on first use.
            if (!_started)
            {
                _a = 0x243F6A8885A308D3;
                _b = 0x13198A2E03707344;
                _started = true;
            }
            // The cast drops an incomplete last word. For 28 bytes it gives 3 words: the loop
            // takes two, the third goes into a, and bytes 24 to 27 go into b one at a time.
            var words = MemoryMarshal.Cast<byte, ulong>(data);
            ulong a = _a, b = _b;
            int i = 0;
            // Two lanes so the multiplies overlap.
            for (; i + 1 < words.Length; i += 2)
            {
                a = BitOperations.RotateLeft(a ^ (words[i] * k0), 29) * k1;
                b = BitOperations.RotateLeft(b ^ (words[i + 1] * k0), 29) * k1;
            }
            if (i < words.Length) a = BitOperations.RotateLeft(a ^ (words[i] * k0), 29) * k1;
            for (int t = words.Length * 8; t < data.Length; t++) b = BitOperations.RotateLeft(b ^ (data[t] * k0), 29) * k1;
            _a = a;
            _b = b;
            _length += data.Length;
            // After a partial block the next word would land in the wrong lane and the sum would
            // differ from a single pass, so further parts are refused. An empty part leaves this
            // false.
            _ended = data.Length % 16 != 0;
        }

        public ulong Finish()
        {
            // Seeds the lanes when no data was added, so empty input matches Checksum of an empty
            // span.
            if (!_started) Add([]);
            // The rotation keeps equal lanes from cancelling out, and the total length goes in as
            // well.
            ulong h = _a ^ BitOperations.RotateLeft(_b, 17) ^ (ulong)_length;
            h ^= h >> 33; h *= k1; h ^= h >> 29;
            return h;
        }
    }
}
