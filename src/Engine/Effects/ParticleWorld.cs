using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// Runs the enabled particle systems once a frame after the late updates, so they emit from where
/// the frame left their emitters. One per engine, added on first use.
/// </summary>
public sealed class ParticleWorld : IFrameSystem
{
    private readonly List<ParticleSystem> systems = [];
    private readonly HashSet<ParticleSystem> failed = new(ReferenceEqualityComparer.Instance);
    private ParticleSystem[] snapshot = [];
    private bool changed;

    /// <summary>The particle world of <paramref name="host"/>, made on first use.</summary>
    public static ParticleWorld For(EngineHost host)
    {
        var world = host.GetSystem<ParticleWorld>();
        if (world is null)
        {
            world = new ParticleWorld();
            host.AddSystem(world);
        }

        return world;
    }

    /// <summary>Enabled systems.</summary>
    public int Count => systems.Count;

    internal void Add(ParticleSystem system)
    {
        if (systems.Contains(system)) return;
        systems.Add(system);
        changed = true;
    }

    internal void Remove(ParticleSystem system)
    {
        if (systems.Remove(system)) changed = true;
    }

    void IFrameSystem.Tick(FramePhase phase, GameTime time)
    {
        if (phase != FramePhase.Late || systems.Count == 0) return;
        if (changed)
        {
            snapshot = [.. systems];
            changed = false;
        }

        foreach (var system in snapshot)
        {
            if (!system.IsActiveAndEnabled) continue;
            try
            {
                system.FrameTick(time.FrameDeltaTime, time.UnscaledDeltaTime);
            }
            catch (Exception exception)
            {
                if (failed.Add(system)) Log.Exception(exception, $"particle system on '{system.SceneObject.Name}'");
            }
        }
    }
}
