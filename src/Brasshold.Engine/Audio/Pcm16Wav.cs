/*
 * Read checks the 12-byte header, then walks the chunks in file order, keeping the format fields
 * until a data chunk supplies the samples. It returns at the first data chunk, so later chunks are
 * ignored, and unknown chunks are skipped. Unsupported or malformed input throws
 * InvalidDataException, which AudioClips.Read turns into a warning and a null clip.
 */
using System.Buffers.Binary;

namespace Brasshold.Engine;

/// <summary>Reads RIFF/WAVE files holding 16-bit PCM (plain or extensible format).</summary>
internal static class Pcm16Wav
{
    const ushort FormatPcm = 1;
    const ushort FormatExtensible = 0xFFFE;

    internal static AudioClip Read(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            var body = offset + 8;
            // A declared size that runs past the end of the file is cut to the bytes present, so a
            // truncated data chunk still yields its remaining samples.
            var available = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("format chunk too short");
                var fmt = file.Slice(body, available);
                var format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible format keeps the real format code in the first two bytes of its
                // sub-format field at offset 24, hence the minimum of 26 bytes.
                if (format == FormatExtensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (format != FormatPcm) throw new InvalidDataException($"format {format} is not PCM");
                if (bits != 16) throw new InvalidDataException($"{bits}-bit samples; only 16-bit PCM is read");
                if (channels < 1 || rate < 1) throw new InvalidDataException($"{channels} channels at {rate} Hz");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data before the format chunk");
                // Whole frames only: 10 bytes of stereo give 10 / 4 = 2 frames, so 8 bytes are
                // read and the last 2 dropped.
                var frames = available / (2 * channels);
                var pcm = new short[frames * channels];
                var data = file.Slice(body, pcm.Length * 2);
                for (var i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
                return AudioClip.Create(name, pcm, channels, rate);
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes; the cap keeps
            // the offset within the file.
            offset = body + (int)Math.Min(size + (size & 1), (uint)(file.Length - body));
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }
}
