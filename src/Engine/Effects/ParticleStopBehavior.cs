namespace Tarnvale.Engine.Effects;

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the live particles.</summary>
public enum ParticleStopBehavior
{
    /// <summary>Emission stops; live particles finish their lives.</summary>
    StopEmitting,

    /// <summary>Emission stops and every live particle is removed.</summary>
    StopEmittingAndClear,
}
