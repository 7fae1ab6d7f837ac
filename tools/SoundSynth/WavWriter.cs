using System.Text;

namespace Brasshold.SoundSynth;

/// <summary>Writes 16-bit PCM mono RIFF/WAVE, the plainest format every audio loader reads.</summary>
internal static class WavWriter
{
    private const short Channels = 1;
    private const short BitsPerSample = 16;

    public static void Write(string path, Clip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    public static void Write(Stream stream, Clip clip)
    {
        int blockAlign = Channels * BitsPerSample / 8;
        int dataBytes = clip.Length * blockAlign;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true); // always little-endian

        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);

        w.Write("fmt "u8);
        w.Write(16); // PCM format chunk size
        w.Write((short)1); // PCM
        w.Write(Channels);
        w.Write(Clip.Rate);
        w.Write(Clip.Rate * blockAlign); // bytes per second
        w.Write((short)blockAlign);
        w.Write(BitsPerSample);

        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < clip.Length; i++)
        {
            // Clamp only guards rounding; Finish has already set the peak below full scale.
            double s = Math.Clamp(clip[i], -1.0, 1.0);
            w.Write((short)Math.Round(s * 32767));
        }
    }
}
