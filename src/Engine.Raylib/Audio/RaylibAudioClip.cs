/*
 * Keeps a clip's name, length and optional device sound, and frees that sound by one of two
 * routes. Dispose unloads it at once; the finaliser queues the unload until the release queue is
 * drained. Either way the queue is told, which balances the Created call in the constructor.
 */
using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Raylib.Resources;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Audio;

/// <summary>A decoded clip; with a device it also holds the sound its voices alias.</summary>
internal sealed class RaylibAudioClip : IAudioClip
{
    private readonly NativeReleaseQueue releases;

    public RaylibAudioClip(string name, float length, Raylib_cs.Sound? sound, NativeReleaseQueue releases)
    {
        Name = name;
        Length = length;
        Sound = sound;
        this.releases = releases;
        releases.Created(NativeResourceKind.AudioClip);
    }

    ~RaylibAudioClip()
    {
        // Finalisers run on their own thread, so the unload is queued; the lambda captures the
        // sound, not this clip.
        if (Sound is { } sound) releases.QueueRelease(NativeResourceKind.AudioClip, () => Rl.UnloadSound(sound));
        else releases.QueueRelease(NativeResourceKind.AudioClip, static () => { });
    }

    public string Name { get; }

    public float Length { get; }

    /// <summary>The device sound, or null when playback is silent.</summary>
    public Raylib_cs.Sound? Sound { get; private set; }

    private bool IsDisposed { get; set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Keeps the finaliser from releasing the sound again.
        GC.SuppressFinalize(this);
        if (Sound is { } s) Rl.UnloadSound(s);
        Sound = null;
        releases.Released(NativeResourceKind.AudioClip);
    }
}
