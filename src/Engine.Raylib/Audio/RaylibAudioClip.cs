using Tarnvale.Engine.Audio;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Audio;

/// <summary>A decoded clip; with a device it also holds the sound its voices alias.</summary>
internal sealed class RaylibAudioClip(string name, float length, Raylib_cs.Sound? sound) : IAudioClip
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    /// <summary>The device sound, or null when playback is silent.</summary>
    public Raylib_cs.Sound? Sound { get; private set; } = sound;

    public void Dispose()
    {
        if (Sound is { } s) Rl.UnloadSound(s);
        Sound = null;
    }
}
