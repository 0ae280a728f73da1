namespace Tarnvale.Engine.Audio;

/// <summary>
/// Audio for the headless host and for machines without a device: clips are checked and timed from
/// their headers, voices keep time, nothing is heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<TimedVoice> voices = [];

    public bool IsDeviceAvailable => false;

    /// <summary>Voices made and not disposed, for tests that assert what plays.</summary>
    public IReadOnlyList<TimedVoice> Voices => voices;

    public IAudioClip LoadClip(string name, ReadOnlySpan<byte> data)
    {
        AudioFormat.Require(name, data);
        return new SilentClip(name, AudioFormat.ReadDuration(data) ?? 0f);
    }

    public IAudioVoice CreateVoice(IAudioClip clip)
    {
        var voice = new TimedVoice(clip);
        voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var voice in voices) voice.Advance(deltaSeconds);
    }

    public void Dispose() => voices.Clear();

    private sealed record SilentClip(string Name, float Length) : IAudioClip
    {
        public void Dispose()
        {
        }
    }
}
