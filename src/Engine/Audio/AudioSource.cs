using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (play, loop, stop, volume) and any number of
/// fire-and-forget one-shots. Disabling or destroying the source stops what it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<IAudioVoice> oneShots = [];
    private IAudioVoice? voice;
    private IAudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private bool mute;

    /// <summary>The main clip. Changing it stops the current one.</summary>
    public IAudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            ReleaseVoice();
            clip = value;
        }
    }

    /// <summary>0 to 1; applies at once to what is playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null) voice.Loop = value;
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Start the main clip when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the main clip plays.</summary>
    public bool IsPlaying => voice?.IsPlaying ?? false;

    /// <summary>Seconds into the main clip.</summary>
    public float Time => voice?.Time ?? 0f;

    /// <summary>Plays the main clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        if (clip is null) return;
        voice ??= System.Backend.CreateVoice(clip);
        voice.Loop = loop;
        voice.Volume = EffectiveVolume(volume);
        voice.Play();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        voice?.Stop();
        foreach (var shot in oneShots) shot.Dispose();
        oneShots.Clear();
    }

    /// <summary>Plays <paramref name="shot"/> once at this source's volume times <paramref name="volumeScale"/>, alongside anything else.</summary>
    public void PlayOneShot(IAudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        oneShots.RemoveAll(v =>
        {
            if (v.IsPlaying) return false;
            v.Dispose();
            return true;
        });
        var oneShot = System.Backend.CreateVoice(shot);
        oneShot.Volume = EffectiveVolume(volume * Math.Clamp(volumeScale, 0f, 1f));
        oneShot.Play();
        oneShots.Add(oneShot);
    }

    protected internal override void OnEnable()
    {
        System.VolumeChanged += ApplyVolume;
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        if (EngineHost.HasCurrent) System.VolumeChanged -= ApplyVolume;
        Stop();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
    }

    private static AudioSystem System => AudioSystem.Current;

    private float EffectiveVolume(float value) => mute ? 0f : value * System.MasterVolume;

    private void ApplyVolume()
    {
        if (voice is not null) voice.Volume = EffectiveVolume(volume);
    }

    private void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
    }
}
