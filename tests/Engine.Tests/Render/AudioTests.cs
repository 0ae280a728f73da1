/*
 * Tests the audio layer below the components: AudioFormat, which recognises a sound by its bytes
 * and reads its duration, and SilentAudioBackend, which loads clips and plays voices without a
 * device. Voices move only when the test calls Update with a frame length, so timing is exact and
 * needs no host. The Wav helper builds the input for the duration and timing tests.
 */
using System.Buffers.Binary;
using Tarnvale.Engine.Audio;

namespace Tarnvale.Engine.Tests.Render;

public sealed class AudioTests
{
    [Fact]
    public void Wav_duration_comes_from_its_header()
    {
        // 1.5 s at 8000 Hz is 12000 samples or 24000 bytes; divided by the header's 16000 bytes
        // per second that gives 1.5 again.
        var wav = Wav(sampleRate: 8000, seconds: 1.5f);
        Assert.Equal(".wav", AudioFormat.Detect(wav));
        Assert.Equal(1.5f, AudioFormat.ReadDuration(wav)!.Value, 3);
        Assert.Equal(1.5f, new SilentAudioBackend().LoadClip("sfx/click.wav", wav).Length, 3);
    }

    /// <summary>
    /// The added text makes the input longer than the signature, so only its beginning can identify
    /// it. Unknown content gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("OggS", ".ogg")]
    [InlineData("fLaC", ".flac")]
    [InlineData("ID3", ".mp3")]
    [InlineData("qoaf", ".qoa")]
    [InlineData("<html>", null)]
    public void Sound_formats_are_recognised_by_their_first_bytes(string start, string? type) =>
        Assert.Equal(type, AudioFormat.Detect(System.Text.Encoding.ASCII.GetBytes(start + "padding")));

    [Fact]
    public void A_non_sound_file_is_refused_with_its_name()
    {
        // The .ogg name does not help: the content decides, and the message carries the name so
        // that the bad file can be found.
        var error = Assert.Throws<AudioLoadException>(() => new SilentAudioBackend().LoadClip("music/theme.ogg", "not sound"u8));
        Assert.Contains("music/theme.ogg", error.Message);
    }

    /// <summary>
    /// Two frames of 0.4 and 0.7 add up to 1.1 s: without looping the voice ends and its time
    /// returns to 0, with looping it carries on at 0.1. A single frame of 2.25 s wraps past two
    /// whole loops and keeps 0.25.
    /// </summary>
    public static TheoryData<bool, float[], bool, float> Timing => new()
    {
        // loop, frame lengths, playing after, time after  (clip of 1 second)
        { false, [0.4f, 0.4f], true, 0.8f },
        { false, [0.4f, 0.7f], false, 0f },
        { true, [0.4f, 0.7f], true, 0.1f },
        { true, [2.25f], true, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Timing))]
    public void Silent_voices_keep_time_loop_and_end(bool loop, float[] frames, bool playing, float time)
    {
        var backend = new SilentAudioBackend();
        var voice = backend.CreateVoice(backend.LoadClip("one-second.wav", Wav(8000, 1f)));
        voice.Loop = loop;
        // Out of range on purpose: the voice limits it to 1, as asserted below.
        voice.Volume = 3f;
        voice.Play();
        foreach (var frame in frames) backend.Update(frame);

        Assert.Equal(playing, voice.IsPlaying);
        Assert.Equal(time, voice.Time, 3);
        Assert.Equal(1f, voice.Volume);
        // Also reached by the voice that has already ended, so stopping twice must do no harm.
        voice.Stop();
        Assert.False(voice.IsPlaying);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file: a 44-byte header, then silent samples of 2 bytes. A
    /// fractional sample count is cut off.
    /// </summary>
    private static byte[] Wav(int sampleRate, float seconds)
    {
        var samples = (int)(sampleRate * seconds);
        var data = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(data);
        // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), data.Length - 8);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples * 2);
        return data;
    }
}
