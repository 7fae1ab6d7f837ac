/*
 * Checks audio playback timing, the record of plays, clip loading and the WAV reader. Playback
 * tests make a silent half-second clip, attach it to a source in a fresh TestWorld and advance the
 * world's clock with Run or Step, so the expected times follow from clip length and pitch. What
 * was played is read from world.Audio.plays, and refusals from the warnings in world.Log. The
 * reader tests need no world: Wav assembles the file bytes in memory and Pcm16Wav.Read parses
 * them.
 */
using System.Buffers.Binary;
using System.Text;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.World;

public class AudioTests
{
    // Half a second of silence at 8 kHz, mono.
    static AudioClip HalfSecond(string name = "tone") => AudioClip.Create(name, new short[4000], 1, 8000);

    /// <summary>
    /// Load has to run the callback before it returns, since source is assigned inside it. Turning
    /// playOnAwake off leaves the explicit Play calls as the only starts, which the tests that
    /// count plays depend on.
    /// </summary>
    static AudioSource MakeSource(TestWorld world, AudioClip? clip)
    {
        AudioSource source = null!;
        world.Load(() =>
        {
            source = new SceneObject("channel").AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.clip = clip;
        });
        return source;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_sound_plays_for_its_length_over_its_pitch_and_then_stops_by_itself(float pitch)
    {
        using var world = TestWorld.Create();
        var source = MakeSource(world, HalfSecond());
        source.pitch = pitch;
        source.Play();
        Assert.True(source.isPlaying);

        // At pitch 2 the clip lasts 0.25 s. The first run stops 0.05 s short of the end and the
        // second goes 0.05 s past it.
        var duration = 0.5 / pitch;
        world.Run(duration - 0.05);
        Assert.True(source.isPlaying);
        // source.time counts clip seconds, not elapsed ones, so the 0.05 s still to go is 0.05 *
        // pitch of clip. The further 0.01 * pitch allows for frame rounding: at pitch 2 the range
        // is 0.38 to 0.5, around an ideal 0.4.
        Assert.InRange(source.time, 0.5f - 0.06f * pitch, 0.5f);
        world.Run(0.1);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);
    }

    [Fact]
    public void A_pitch_change_mid_sound_changes_how_long_the_rest_lasts()
    {
        using var world = TestWorld.Create();
        var source = MakeSource(world, HalfSecond());
        source.Play();
        world.Run(0.25);   // half the clip
        source.pitch = 0.5f; // the other half now takes 0.5 s
        // 0.4 s of the remaining 0.5 s, so it still sounds. An end time fixed at Play would
        // already have passed, at 0.5 s against the 0.65 s reached here.
        world.Run(0.4);
        Assert.True(source.isPlaying);
        world.Run(0.15);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_looping_sound_keeps_playing_and_a_paused_one_waits()
    {
        using var world = TestWorld.Create();
        var source = MakeSource(world, HalfSecond());
        source.loop = true;
        source.Play();
        world.Run(1.6);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.05f, 0.15f); // wrapped three times

        source.loop = false;
        // Paused about 0.1 s into the clip with looping off, so 0.4 s is left. The two seconds of
        // waiting must not use it up: after UnPause, 0.3 s is still inside the clip and 0.45 s is
        // beyond its end.
        source.Pause();
        Assert.False(source.isPlaying);
        world.Run(2);
        source.UnPause();
        Assert.True(source.isPlaying);
        world.Run(0.3);
        Assert.True(source.isPlaying);
        world.Run(0.15);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_null_backend_records_what_was_played_and_how_it_sounded()
    {
        using var world = TestWorld.Create();
        var source = MakeSource(world, HalfSecond("shot"));
        source.volume = 0.5f;
        source.Play();
        // The record must pick up settings changed after Play but before the next step, so
        // plays[0] is expected with 1.08 and not the pitch in force at the call.
        source.pitch = 1.08f; // set right after the play, as random-pitch plays do
        world.Step();
        source.Play();
        // Here no step lies between Play and Stop, so Stop itself has to close the record with the
        // values of that moment, mute included.
        source.mute = true;
        source.Stop();
        source.mute = false; // after the stop: not part of that play

        var plays = world.Audio.plays;
        Assert.Equal(2, plays.Count);
        Assert.Equal(new AudioPlay("shot", 0.5f, 1.08f, false, false, 0), plays[0]);
        Assert.Equal("shot", plays[1].clipName);
        Assert.True(plays[1].mute);
        // No time passes after the second Play, so its start equals the current clock. The first
        // play's start is 0 because it came before any step.
        Assert.Equal(world.RealTime, plays[1].startTime);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_disabling_stops_the_sound()
    {
        using var world = TestWorld.Create();
        var source = MakeSource(world, HalfSecond());
        source.Play();
        source.enabled = false;
        Assert.False(source.isPlaying);

        // Play on a disabled source is refused with a warning, and turning the source off while it
        // sounded gave no such warning, hence exactly one.
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Single(world.Log.Warnings, w => w.message.Contains("disabled"));

        source.enabled = true;
        source.clip = null;
        source.Play();
        Assert.Single(world.Log.Warnings, w => w.message.Contains("no clip"));
        // Of three Play calls, just the first was accepted; a refused call leaves no record.
        Assert.Single(world.Audio.plays);
    }

    [Fact]
    public void Clips_load_from_the_sound_folder_once_and_a_missing_one_warns_once()
    {
        using var world = TestWorld.Create();
        var click = AudioClips.Load("sound/click");
        Assert.NotNull(click);
        Assert.Equal("click", click.name);
        Assert.True(click.length > 0);
        // The same path must return the same instance, so clips are cached by path and callers
        // share them.
        Assert.Same(click, AudioClips.Load("sound/click"));
        Assert.NotSame(click, AudioClips.Load("sound/shell_0"));

        Assert.Null(AudioClips.Load("sound/no_such_clip"));
        Assert.Null(AudioClips.Load("sound/no_such_clip"));
        Assert.Null(AudioClips.Load("../outside"));
        Assert.Single(world.Log.Warnings, w => w.message.Contains("no_such_clip"));
        // Two warnings in all: one for the missing clip, whose second request stays silent, and
        // one for the path that climbs out of the folder. On failure the messages are printed.
        Assert.True(world.Log.Warnings.Count() == 2, string.Join("\n", world.Log.Warnings.Select(w => w.message)));

        var source = MakeSource(world, click);
        source.Play();
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// Builds a RIFF/WAVE file in memory, with parameters that let a test spoil one property at a
    /// time. BinaryWriter writes numbers in little-endian order, as the format requires.
    /// </summary>
    static byte[] Wav(int channels, int rate, short[] samples, ushort format = 1, ushort bits = 16, bool oddChunkFirst = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Placeholder for the RIFF size, patched once the total length is known.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (oddChunkFirst)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The declared size leaves out the pad byte. A reader that skips just 3 bytes lands on
            // the pad and misreads every later chunk header.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // 3 bytes and the pad byte
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        // Samples are written as 16-bit values whatever bits says, so the 8-bit case differs in
        // its header alone.
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size at offset 4 excludes the 8 bytes of the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void The_wav_reader_takes_16_bit_pcm_in_any_chunk_layout()
    {
        var clip = Pcm16Wav.Read("stereo", Wav(2, 22050, new short[] { 1, -1, 300, -300, short.MaxValue, short.MinValue }, oddChunkFirst: true));
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        // samples counts frames: six values over two channels make three. The pcm array keeps all
        // six, interleaved, while the length comes from frames over frequency.
        Assert.Equal(3, clip.samples);
        Assert.Equal(new short[] { 1, -1, 300, -300, short.MaxValue, short.MinValue }, clip.pcm);
        Assert.Equal(3f / 22050, clip.length, 6);
    }

    [Theory]
    [InlineData("not riff")]
    [InlineData("float")]
    [InlineData("8 bit")]
    [InlineData("no data")]
    public void The_wav_reader_refuses_what_it_cannot_play(string fault)
    {
        // The last case cuts after 36 bytes: 12 of RIFF header, 8 of chunk header and 16 of format
        // body. What remains is a valid format chunk with no data chunk behind it.
        var bytes = fault switch
        {
            "not riff" => Encoding.ASCII.GetBytes("just some text, not a sound"),
            "float" => Wav(1, 8000, new short[4], format: 3),
            "8 bit" => Wav(1, 8000, new short[4], bits: 8),
            _ => Wav(1, 8000, new short[4])[..36],
        };
        Assert.Throws<InvalidDataException>(() => Pcm16Wav.Read("bad", bytes));
    }
}
