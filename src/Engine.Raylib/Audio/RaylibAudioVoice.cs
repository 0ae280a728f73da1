using Tarnvale.Engine.Audio;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Audio;

/// <summary>
/// A voice on the device: a sound alias of the clip (sharing its samples) with its own volume. Its
/// state is kept by a <see cref="TimedVoice"/>, which also decides when a looping voice starts over.
/// </summary>
internal sealed class RaylibAudioVoice : IAudioVoice
{
    private readonly TimedVoice timing;
    private Raylib_cs.Sound? alias;

    public RaylibAudioVoice(RaylibAudioClip clip)
    {
        timing = new TimedVoice(clip);
        if (clip.Sound is { } sound) alias = Rl.LoadSoundAlias(sound);
    }

    public IAudioClip Clip => timing.Clip;

    public float Volume
    {
        get => timing.Volume;
        set
        {
            timing.Volume = value;
            if (alias is { } a) Rl.SetSoundVolume(a, timing.Volume);
        }
    }

    public bool Loop
    {
        get => timing.Loop;
        set => timing.Loop = value;
    }

    public bool IsPlaying => timing.IsPlaying;

    public float Time => timing.Time;

    public bool IsDisposed { get; private set; }

    public void Play()
    {
        timing.Play();
        if (alias is { } a)
        {
            Rl.SetSoundVolume(a, timing.Volume);
            Rl.PlaySound(a);
        }
    }

    public void Stop()
    {
        timing.Stop();
        if (alias is { } a) Rl.StopSound(a);
    }

    /// <summary>Moves time on; a looping voice whose clip ended is started again on the device.</summary>
    public void Advance(float seconds)
    {
        timing.Advance(seconds);
        if (alias is not { } a || !timing.IsPlaying) return;
        if (timing.Wrapped || !Rl.IsSoundPlaying(a))
        {
            if (!timing.Loop) return;
            Rl.PlaySound(a);
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Stop();
        if (alias is { } a) Rl.UnloadSoundAlias(a);
        alias = null;
    }
}
