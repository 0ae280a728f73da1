using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// Runs the enabled particle systems and trails once a frame after the late updates, so they emit
/// and lay points where the frame left their objects. One per engine, added on first use.
/// </summary>
public sealed class ParticleWorld : IFrameSystem
{
    private readonly List<ParticleSystem> systems = [];
    private readonly List<TrailRenderer> trails = [];
    private TrailRenderer[] trailSnapshot = [];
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

    internal void Add(TrailRenderer trail)
    {
        if (trails.Contains(trail)) return;
        trails.Add(trail);
        changed = true;
    }

    internal void Remove(TrailRenderer trail)
    {
        if (trails.Remove(trail)) changed = true;
    }

    void IFrameSystem.Tick(FramePhase phase, GameTime time)
    {
        if (phase != FramePhase.Late || (systems.Count == 0 && trails.Count == 0)) return;
        if (changed)
        {
            snapshot = [.. systems];
            trailSnapshot = [.. trails];
            changed = false;
        }

        foreach (var trail in trailSnapshot)
        {
            if (trail.IsActiveAndEnabled) trail.FrameTick(time.FrameDeltaTime);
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
                if (failed.Add(system)) Log.Exception(LogArea.Render, exception, $"particle system on '{system.SceneObject.Name}'");
            }
        }
    }
}
