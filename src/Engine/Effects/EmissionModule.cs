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

    /// <summary>An independent copy (bursts included), so two systems never share one module.</summary>
    internal EmissionModule Clone()
    {
        var copy = (EmissionModule)MemberwiseClone();
        copy.Bursts = Bursts.Select(b => b.Clone()).ToList();
        return copy;
    }
}
