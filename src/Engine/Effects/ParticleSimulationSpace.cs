namespace Tarnvale.Engine.Effects;

/// <summary>Where live particles are kept.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the emitter's space: particles move with their emitter.</summary>
    Local,

    /// <summary>In the world: particles stay where they were born when the emitter moves (smoke trails).</summary>
    World,
}
