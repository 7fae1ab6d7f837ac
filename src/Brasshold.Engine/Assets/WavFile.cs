/*
 * Turns the bytes of a RIFF/WAVE file into 16-bit samples and can write them back out. Load and
 * Read only gather bytes; both hand them to Parse, which checks the header and walks the chunks.
 * The format chunk must come before the data chunk, because its channel count and bit depth decide
 * how Decode reads the samples. Parse ends through the public constructor, so parsed and
 * hand-built instances meet the same checks. WriteTo needs only a constructed instance.
 */
using System.Buffers.Binary;

namespace Brasshold.Engine.Assets;

/// <summary>
/// PCM audio read from a RIFF/WAVE file: 8- or 16-bit, mono or stereo, any rate, always held as
/// interleaved 16-bit samples. Malformed files throw <see cref="InvalidDataException"/> with a message
/// that names the fault; the caller turns it into a warning.
/// </summary>
public sealed class WavFile
{
    const ushort FormatPcm = 1;
    const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Keeps the caller's array without copying it, so later changes to that array show up here. An
    /// empty array is accepted and gives zero frames.
    /// </summary>
    public WavFile(int sampleRate, int channels, short[] samples, int sourceBitsPerSample = 16)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo are supported.");
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        SourceBitsPerSample = sourceBitsPerSample;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples (left, right, left, … for stereo).</summary>
    public short[] Samples { get; }

    /// <summary>8 or 16: the depth the file stored; <see cref="Samples"/> are always 16-bit.</summary>
    public int SourceBitsPerSample { get; }

    /// <summary>
    /// The division is exact because the constructor rejects partial frames: 88200 stereo samples
    /// are 44100 frames, which is one second at 44100 Hz.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;
    public TimeSpan Duration => TimeSpan.FromSeconds((double)FrameCount / SampleRate);

    public static WavFile Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, so the span is cut to Length to keep unused bytes out of the parse.
        return Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    public static WavFile Load(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // Only format faults gain the path, with the first exception kept as the inner one; I/O
        // errors from reading the file pass through unchanged.
        try { return Parse(bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{path}: {e.Message}", e); }
    }

    public static WavFile Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
            throw new InvalidDataException($"Not a WAV file: {data.Length} bytes is shorter than the 12-byte RIFF header.");
        if (!data[..4].SequenceEqual("RIFF"u8))
            throw new InvalidDataException("Not a WAV file: it does not start with \"RIFF\".");
        if (!data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file: the RIFF form type is not \"WAVE\".");

        // Trust the real length over the RIFF size field: writers often leave it stale.
        int pos = 12;
        bool haveFormat = false;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk instead of being read as a
        // chunk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = data.Length - body;

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16)
                    throw new InvalidDataException($"WAV format chunk is {Math.Min(size, available)} bytes; at least 16 are needed.");
                var fmt = data.Slice(body, 16);
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible tag is replaced by its sub-format before the PCM test, so both
                // header styles pass through the same checks.
                if (tag == FormatExtensible)
                    tag = ReadExtensibleSubFormat(data, body, size, available);
                if (tag != FormatPcm)
                    throw new InvalidDataException($"WAV encoding {tag} is not supported; only uncompressed PCM (1) is.");
                if (channels is not (1 or 2))
                    throw new InvalidDataException($"WAV has {channels} channels; only mono and stereo are supported.");
                if (bits is not (8 or 16))
                    throw new InvalidDataException($"WAV has {bits}-bit samples; only 8- and 16-bit are supported.");
                if (rate <= 0)
                    throw new InvalidDataException($"WAV sample rate {rate} is not positive.");
                // 16-bit stereo must give 2 * 16 / 8 = 4. As channels and bits are already
                // limited, a match also means blockAlign is not zero, which the remainder in the
                // data branch relies on.
                if (blockAlign != channels * bits / 8)
                    throw new InvalidDataException($"WAV block align {blockAlign} does not match {channels} channel(s) of {bits}-bit samples.");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException("WAV data chunk comes before the format chunk.");
                // Must come before the slice: once size fits in the bytes present, the cast to int
                // cannot overflow.
                if (size > available)
                    throw new InvalidDataException($"WAV data chunk declares {size} bytes but only {available} are present (truncated file).");
                if (size % (uint)blockAlign != 0)
                    throw new InvalidDataException($"WAV data chunk of {size} bytes is not a whole number of {blockAlign}-byte frames.");
                var pcm = data.Slice(body, (int)size);
                // The first data chunk ends the parse, so chunks after it are not looked at.
                return new WavFile(rate, channels, Decode(pcm, bits), bits);
            }

            // Chunks are padded to an even length.
            long next = body + (long)size + (size & 1);
            // The sum is held in a long, so a size near 4 GB cannot wrap to a negative position.
            // With body 20 and size 5, the pad byte makes the next chunk start at 26.
            if (next > data.Length) break;
            pos = (int)next;
        }

        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk." : "WAV file has no format chunk.");
    }

    static ushort ReadExtensibleSubFormat(ReadOnlySpan<byte> data, int body, uint size, long available)
    {
        // WAVE_FORMAT_EXTENSIBLE: the real format tag is the first two bytes of the sub-format GUID at offset 24.
        if (size < 40 || available < 40)
            throw new InvalidDataException("WAV extensible format chunk is shorter than 40 bytes.");
        return BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
    }

    static short[] Decode(ReadOnlySpan<byte> pcm, int bits)
    {
        if (bits == 8)
        {
            var samples = new short[pcm.Length];
            // 8-bit samples are unsigned with silence at 128, so they are centred and then scaled:
            // 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
            for (int i = 0; i < pcm.Length; i++) samples[i] = (short)((pcm[i] - 128) << 8);
            return samples;
        }
        // Parse has already checked for whole frames, so no odd byte is left over here.
        var wide = new short[pcm.Length / 2];
        for (int i = 0; i < wide.Length; i++) wide[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2));
        return wide;
    }

    /// <summary>Writes a canonical 44-byte-header 16-bit PCM file.</summary>
    public void WriteTo(Stream destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        // Throws OverflowException when the byte count does not fit an int, rather than wrapping.
        int dataBytes = checked(Samples.Length * 2);
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(Channels * 2));
        // Always 16, whatever SourceBitsPerSample says, so a file read as 8-bit is written out at
        // twice the data size.
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], Samples[i]);
        destination.Write(bytes);
    }
}
