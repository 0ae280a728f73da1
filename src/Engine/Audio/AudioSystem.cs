using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Audio;

/// <summary>
/// The audio of one running engine: the backend its sources play through, advanced once a frame after
/// the late updates with the unscaled frame time. A host installs it with its backend; without one,
/// the first audio source installs a silent backend, as the headless host wants.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private float masterVolume = 1f;

    private AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
    }

    /// <summary>The backend sources play through.</summary>
    public IAudioBackend Backend { get; }

    /// <summary>Scales every source's volume (the listener's volume), 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            VolumeChanged?.Invoke();
        }
    }

    /// <summary>Raised when <see cref="MasterVolume"/> changes, so playing sources apply it.</summary>
    public event Action? VolumeChanged;

    /// <summary>The audio of the running engine; installs a silent one when the host gave none.</summary>
    public static AudioSystem Current
    {
        get
        {
            var host = EngineHost.Current;
            return host.GetSystem<AudioSystem>() ?? Install(host, new SilentAudioBackend());
        }
    }

    /// <summary>Makes <paramref name="backend"/> the engine's audio. Call once, before sources play.</summary>
    public static AudioSystem Install(EngineHost host, IAudioBackend backend)
    {
        if (host.GetSystem<AudioSystem>() is not null) throw new InvalidOperationException("The engine already has its audio; install it once, when the host starts.");
        var system = new AudioSystem(backend);
        host.AddSystem(system);
        return system;
    }

    void IFrameSystem.Tick(FramePhase phase, GameTime time)
    {
        if (phase == FramePhase.Late) Backend.Update(time.UnscaledDeltaTime);
    }
}
