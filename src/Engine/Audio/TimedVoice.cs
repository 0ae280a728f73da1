namespace Tarnvale.Engine.Audio;

/// <summary>
/// A voice that produces no sound but keeps time exactly as a real one would: it plays for the clip's
/// length, loops, stops. Silent backends use it, and device backends mirror their voices' state with it.
/// </summary>
public sealed class TimedVoice(IAudioClip clip) : IAudioVoice
{
    private float volume = 1f;

    public IAudioClip Clip { get; } = clip;

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    public bool IsPlaying { get; private set; }

    public float Time { get; private set; }

    /// <summary>True when the voice wrapped around during the last <see cref="Advance"/>.</summary>
    public bool Wrapped { get; private set; }

    public void Play()
    {
        Time = 0f;
        IsPlaying = true;
    }

    public void Stop()
    {
        Time = 0f;
        IsPlaying = false;
    }

    /// <summary>Moves the position on by <paramref name="seconds"/>, looping or ending at the clip's end.</summary>
    public void Advance(float seconds)
    {
        Wrapped = false;
        if (!IsPlaying) return;
        Time += seconds;
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0f)
        {
            Time %= Clip.Length;
            Wrapped = true;
        }
        else
        {
            Stop();
        }
    }

    public void Dispose() => Stop();
}
