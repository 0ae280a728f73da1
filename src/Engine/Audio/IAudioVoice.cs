namespace Tarnvale.Engine.Audio;

/// <summary>One playing instance of a clip, with its own volume, loop switch and position.</summary>
public interface IAudioVoice : IDisposable
{
    IAudioClip Clip { get; }

    /// <summary>Volume from 0 to 1; values outside are clamped.</summary>
    float Volume { get; set; }

    /// <summary>Start again from the beginning when the end is reached.</summary>
    bool Loop { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, while looping) or <see cref="Stop"/>.</summary>
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float Time { get; }

    /// <summary>Starts from the beginning (restarts when already playing).</summary>
    void Play();

    /// <summary>Stops and rewinds.</summary>
    void Stop();
}
