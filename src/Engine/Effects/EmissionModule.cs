using Tarnvale.Engine.Scenes;
namespace Tarnvale.Engine.Effects;

/// <summary>How many particles are born: a rate per second over the system's time, and bursts.</summary>
public sealed class EmissionModule
{
    [SerializeField]
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second, read at the system's normalised time.</summary>
    [SerializeField]
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    [SerializeField]
    public List<ParticleBurst> Bursts { get; set; } = [];
}
