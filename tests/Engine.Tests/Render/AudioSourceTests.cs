/*
 * Drives AudioSource components through a headless host whose clock advances by a fixed step, with
 * sound going to a SilentAudioBackend that the tests can inspect. The constructor installs the
 * backend and loads a one-second clip built in memory; tests then play it, run frames or change
 * volumes, and read the result from the source or from the backend's voices.
 */
using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Tests.Render;

/// <summary>Audio sources on the headless host's silent backend, which keeps time like a device.</summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Ten frames make one second, the length of the clip, so frame counts below translate directly
    /// into play time.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.1);
    private readonly SilentAudioBackend backend = new();
    private readonly IAudioClip oneSecond;

    public AudioSourceTests()
    {
        // The sources reach their backend through AudioSystem, so this one must be installed
        // before a test plays anything, or backend.Voices would not show its voices.
        AudioSystem.Install(host.Engine, backend);
        oneSecond = backend.LoadClip("one-second.wav", WavOfOneSecond());
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_clip_plays_for_its_length_unless_it_loops()
    {
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = oneSecond;
        source.Play();
        // Five frames reach 0.5 s of the 1 s clip; six more make 1.1 s, past its end.
        host.RunFrames(5);
        Assert.True(source.IsPlaying);
        host.RunFrames(6);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 25 frames are 2.5 s, which is two full loops and 0.5 s into the third. The range leaves
        // room for rounding in the summed frame times.
        host.RunFrames(25);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.45f, 0.55f);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_mute_and_the_master_volume_multiply()
    {
        var source = new SceneObject("Sfx").AddComponent<AudioSource>();
        source.Clip = oneSecond;
        source.Volume = 0.5f;
        source.Play();
        var voice = backend.Voices.Single();
        Assert.Equal(0.5f, voice.Volume);
        // The playing voice follows at once, with no frame run in between: 0.5 × 0.5 = 0.25, and
        // mute then brings it to 0.
        AudioSystem.Current.MasterVolume = 0.5f;
        Assert.Equal(0.25f, voice.Volume);
        source.Mute = true;
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void One_shots_play_alongside_and_stop_with_the_source()
    {
        var sceneObject = new SceneObject("One shot audio");
        var source = sceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(oneSecond, 0.5f);
        source.PlayOneShot(oneSecond);
        Assert.Equal(2, backend.Voices.Count(v => v.IsPlaying));
        Assert.Equal(0.5f, backend.Voices[0].Volume);

        // Deactivating the object ends both one-shots, although neither was started through Play.
        sceneObject.SetActive(false);
        Assert.DoesNotContain(backend.Voices, v => v.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_a_source_without_clip_does_nothing()
    {
        var sceneObject = new SceneObject("Ambience");
        // Inactive before the component is added, so that the clip and PlayOnAwake can be set
        // before the source is first enabled.
        sceneObject.SetActive(false);
        var source = sceneObject.AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        source.Clip = oneSecond;
        source.PlayOnAwake = true;
        sceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    private static byte[] WavOfOneSecond()
    {
        // A 44-byte header and 8000 mono samples of 2 bytes: 16000 bytes at 16000 bytes per second
        // is one second.
        var data = new byte[44 + 16000];
        "RIFF"u8.CopyTo(data);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        // Header fields are little-endian, so a value below 256 needs only its first byte; the
        // rest stay zero from the new array.
        data[16] = 16;
        data[20] = 1;
        data[22] = 1;
        BitConverter.TryWriteBytes(data.AsSpan(24), 8000);
        BitConverter.TryWriteBytes(data.AsSpan(28), 16000);
        data[32] = 2;
        data[34] = 16;
        "data"u8.CopyTo(data.AsSpan(36));
        BitConverter.TryWriteBytes(data.AsSpan(40), 16000);
        return data;
    }
}
