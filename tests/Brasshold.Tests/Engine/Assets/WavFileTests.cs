/*
 * Checks WavFile's parsing, reading, loading and writing against WAV bytes that the tests assemble
 * in memory. The Wav helper writes the RIFF header, format chunk and data chunk field by field,
 * and its optional arguments bend one field or leave a chunk out. Good files are compared by
 * samples, rate and duration. Malformed ones must raise InvalidDataException with a telling
 * message, and Load must put the path in front of it.
 */
using System.Text;
using Brasshold.Engine.Assets;

namespace Brasshold.Tests.Engine.Assets;

public class WavFileTests
{
    // Builds a file field by field, independently of WavFile.WriteTo.
    static byte[] Wav(ushort format = 1, ushort channels = 2, int rate = 22050, ushort bits = 16, byte[]? data = null,
        int? dataSizeField = null, bool oddChunkFirst = false, bool skipData = false)
    {
        data ??= [];
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0); // patched below
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (oddChunkFirst)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The size field says 3 although four bytes follow, since RIFF pads chunks to even
            // length without counting the pad. A reader that skipped only 3 would look for the
            // next chunk id one byte early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // 3 bytes + pad
        }
        if (!skipData)
        {
            w.Write(Encoding.ASCII.GetBytes("data"));
            // The declared size can differ from the bytes written, which is how the "data cut
            // short" row claims 800 bytes while holding 8.
            w.Write(dataSizeField ?? data.Length);
            w.Write(data);
        }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own 8 leading bytes, so a 44-byte file with no samples
        // stores 36 at offset 4.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    static byte[] Pcm16(params short[] samples) => samples.SelectMany(BitConverter.GetBytes).ToArray();

    [Fact]
    public void Reads_16_bit_stereo_past_an_odd_sized_chunk()
    {
        short[] samples = [0, -1, 32767, -32768, 1234, -4321];

        var wav = WavFile.Parse(Wav(data: Pcm16(samples), oddChunkFirst: true));

        Assert.Equal((22050, 2, 16, 3), (wav.SampleRate, wav.Channels, wav.SourceBitsPerSample, wav.FrameCount));
        Assert.Equal(samples, wav.Samples);
        Assert.Equal(TimeSpan.FromSeconds(3.0 / 22050), wav.Duration);
    }

    [Fact]
    public void Widens_unsigned_8_bit_mono_to_16_bit()
    {
        var wav = WavFile.Read(new MemoryStream(Wav(channels: 1, rate: 8000, bits: 8, data: [0, 128, 255, 64])));

        Assert.Equal((8000, 1, 8), (wav.SampleRate, wav.Channels, wav.SourceBitsPerSample));
        // Each byte becomes (b - 128) * 256: 0 gives -32768, 128 gives 0, 255 gives 127 * 256 =
        // 32512 and 64 gives -16384.
        Assert.Equal(new short[] { -32768, 0, 32512, -16384 }, wav.Samples);
        Assert.Equal(TimeSpan.FromSeconds(4.0 / 8000), wav.Duration);
    }

    [Fact]
    public void Written_file_reads_back_the_same()
    {
        var tone = Enumerable.Range(0, 44100).Select(i => (short)(Math.Sin(i * 0.05) * 20000)).ToArray();
        var written = new WavFile(44100, 1, tone);
        var stream = new MemoryStream();

        written.WriteTo(stream);
        var read = WavFile.Parse(stream.ToArray());

        // The 44 bytes are 12 of RIFF header, 8 + 16 of format chunk and 8 of data chunk header;
        // each mono sample then takes two.
        Assert.Equal(44 + tone.Length * 2, stream.Length);
        Assert.Equal((44100, 1, TimeSpan.FromSeconds(1)), (read.SampleRate, read.Channels, read.Duration));
        Assert.Equal(tone, read.Samples);
    }

    /// <summary>
    /// Rows hold a label, the file and a piece of the expected message. Cutting at 20 keeps the
    /// format chunk's id and size but none of its 16 bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "truncated header", Wav(data: Pcm16(1, 2))[..20], "format chunk" },
        { "too short for RIFF", Wav()[..8], "12-byte RIFF header" },
        { "not RIFF", Encoding.ASCII.GetBytes("RIFX").Concat(Wav()[4..]).ToArray(), "RIFF" },
        { "not WAVE", Wav()[..8].Concat(Encoding.ASCII.GetBytes("AVI ")).Concat(Wav()[12..]).ToArray(), "WAVE" },
        { "no data", Wav(skipData: true), "no data chunk" },
        { "data cut short", Wav(data: Pcm16(1, 2, 3, 4), dataSizeField: 800), "truncated" },
        { "partial frame", Wav(data: [1, 2, 3]), "whole number" },
        { "24-bit", Wav(bits: 24, data: new byte[6]), "24-bit" },
        { "float", Wav(format: 3, bits: 32, data: new byte[8]), "encoding 3" },
        { "six channels", Wav(channels: 6, data: new byte[12]), "6 channels" },
        { "zero rate", Wav(rate: 0, data: Pcm16(1, 2)), "sample rate 0" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_rejected_with_a_message_naming_the_fault(string what, byte[] file, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Parse(file));
        // Assert.True is used for its own message, which shows the row's label beside the text
        // that did not match.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{what}: \"{error.Message}\"");
    }

    [Fact]
    public void Load_names_the_file_in_its_error()
    {
        string path = Path.Combine(Path.GetTempPath(), $"brasshold-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, Wav()[..20]);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => WavFile.Load(path));
            Assert.StartsWith(path, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
