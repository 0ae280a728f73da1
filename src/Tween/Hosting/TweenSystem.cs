using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Tween.Core;

namespace Tarnvale.Tween.Hosting;

/// <summary>
/// Hooks a <see cref="TweenManager"/> into the frame loop: fixed tweens advance in each fixed step,
/// normal ones after the updates and routines, late ones after the late updates. Its scene object,
/// named <see cref="ObjectName"/>, is kept alive across scene loads and belongs on the soft restart's
/// list of survivors; the restart kills the tweens through <see cref="TweenManager.KillAll"/> instead.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    /// <summary>The name of the tween engine's own scene object.</summary>
    public const string ObjectName = "[Tween]";

    private TweenSystem(EngineHost host, TweenManager manager)
    {
        Host = host;
        Manager = manager;
    }

    /// <summary>The manager that owns and advances the tweens.</summary>
    public TweenManager Manager { get; }

    /// <summary>The engine this system is installed in.</summary>
    public EngineHost Host { get; }

    /// <summary>The scene object that stands for the tween engine in the scene.</summary>
    public SceneObject HostObject { get; private set; } = null!;

    /// <summary>
    /// The tween system of <paramref name="host"/>, installed on first use: adds the system to the frame
    /// loop and creates its kept-alive scene object.
    /// </summary>
    public static TweenSystem Install(EngineHost host, TweenManager? manager = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.GetSystem<TweenSystem>() is { } existing) return existing;
        var system = new TweenSystem(host, manager ?? new TweenManager());
        var hostObject = new SceneObject(ObjectName);
        host.Scenes.KeepAlive(hostObject);
        hostObject.AddComponent<TweenHostBehaviour>().System = system;
        system.HostObject = hostObject;
        host.AddSystem(system);
        return system;
    }

    /// <inheritdoc />
    /// <inheritdoc/>
    public FrameCost Cost => FrameCost.Tweens;

    public void Tick(FramePhase phase, GameTime time)
    {
        switch (phase)
        {
            case FramePhase.Fixed:
                // A fixed step covers FixedDeltaTime of scaled time, so that much divided by the scale of real time.
                var real = time.TimeScale > 0f ? time.FixedDeltaTime / time.TimeScale : 0f;
                Manager.Update(UpdateType.Fixed, time.FixedDeltaTime, real);
                break;
            case FramePhase.Update:
                Manager.Update(UpdateType.Normal, time.FrameDeltaTime, time.UnscaledDeltaTime);
                break;
            case FramePhase.Late:
                Manager.Update(UpdateType.Late, time.FrameDeltaTime, time.UnscaledDeltaTime);
                break;
        }
    }

    /// <summary>The scene object was destroyed after all: stop ticking and kill the tweens, which would animate nothing.</summary>
    internal void OnHostDestroyed()
    {
        Host.RemoveSystem(this);
        Manager.KillAll();
    }
}
