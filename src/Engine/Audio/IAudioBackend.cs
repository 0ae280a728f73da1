namespace Tarnvale.Engine.Audio;

/// <summary>
/// Plays sound. The window host implements it on the audio device; where no device exists (a server,
/// Xvfb) it stays silent and keeps time, so games behave the same with or without speakers. Main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device; false when playback is silent.</summary>
    bool IsDeviceAvailable { get; }

    /// <summary>
    /// Decodes a WAV, OGG, MP3, FLAC or QOA file into a clip. Throws <see cref="AudioLoadException"/>
    /// naming <paramref name="name"/> when the bytes are no sound it can read.
    /// </summary>
    IAudioClip LoadClip(string name, ReadOnlySpan<byte> data);

    /// <summary>A voice that plays <paramref name="clip"/>; several voices may play one clip at once.</summary>
    IAudioVoice CreateVoice(IAudioClip clip);

    /// <summary>Advances playback by a frame: restarts looping voices, ends finished ones.</summary>
    void Update(float deltaSeconds);
}
