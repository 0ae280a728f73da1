using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Raylib.Resources;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Audio;

/// <summary>
/// Sound through Raylib's audio device. When no device opens (a server, Xvfb, a container) every clip
/// is still decoded and timed and every voice keeps time, silently: games behave the same either way.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly List<RaylibAudioVoice> voices = [];
    // Weak, so a clip nothing holds any more is finalised and its sound freed through the release queue.
    private readonly List<WeakReference<RaylibAudioClip>> clips = [];
    private readonly NativeReleaseQueue releases;

    /// <summary>Opens the default audio device, or goes silent when there is none.</summary>
    public RaylibAudioBackend(bool openDevice = true)
        : this(openDevice, new NativeReleaseQueue())
    {
    }

    /// <summary>Opens the device; dropped clips are freed through <paramref name="releases"/> (the render backend's, drained each frame).</summary>
    internal RaylibAudioBackend(bool openDevice, NativeReleaseQueue releases)
    {
        this.releases = releases;
        if (openDevice)
        {
            Rl.InitAudioDevice();
            IsDeviceAvailable = Rl.IsAudioDeviceReady();
        }

        if (!IsDeviceAvailable) Log.Info("No audio device: sound is silent, clips still load and keep time.");
    }

    public bool IsDeviceAvailable { get; }

    public IAudioClip LoadClip(string name, ReadOnlySpan<byte> data)
    {
        var type = AudioFormat.Require(name, data);
        var typeBytes = stackalloc sbyte[8];
        for (var i = 0; i < type.Length; i++) typeBytes[i] = (sbyte)type[i];
        typeBytes[type.Length] = 0;
        Raylib_cs.Wave wave;
        fixed (byte* bytes = data) wave = Rl.LoadWaveFromMemory(typeBytes, bytes, data.Length);
        if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
            throw new AudioLoadException($"Sound '{name}' could not be decoded as {type.TrimStart('.').ToUpperInvariant()}: the file is damaged or in a variant the decoder does not read.");
        try
        {
            // The binding calls the per-channel frame count "SampleCount".
            var length = (float)wave.SampleCount / wave.SampleRate;
            Raylib_cs.Sound? sound = IsDeviceAvailable ? Rl.LoadSoundFromWave(wave) : null;
            var clip = new RaylibAudioClip(name, length, sound, releases);
            clips.RemoveAll(static weak => !weak.TryGetTarget(out _));
            clips.Add(new WeakReference<RaylibAudioClip>(clip));
            return clip;
        }
        finally
        {
            Rl.UnloadWave(wave);
        }
    }

    public IAudioVoice CreateVoice(IAudioClip clip)
    {
        if (clip is not RaylibAudioClip own) throw new ArgumentException($"Clip '{clip.Name}' was not loaded by this audio backend.", nameof(clip));
        var voice = new RaylibAudioVoice(own);
        voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        voices.RemoveAll(v => v.IsDisposed);
        foreach (var voice in voices) voice.Advance(deltaSeconds);
    }

    public void Dispose()
    {
        foreach (var voice in voices) voice.Dispose();
        voices.Clear();
        foreach (var weak in clips)
        {
            if (weak.TryGetTarget(out var clip)) clip.Dispose();
        }

        clips.Clear();
        releases.Drain();
        if (IsDeviceAvailable) Rl.CloseAudioDevice();
    }
}
