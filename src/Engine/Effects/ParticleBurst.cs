using Tarnvale.Engine.Scenes;
namespace Tarnvale.Engine.Effects;

/// <summary>
/// A number of particles emitted at once at <see cref="Time"/> seconds into each loop of the system,
/// repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds, each with
/// <see cref="Probability"/>.
/// </summary>
public sealed class ParticleBurst
{
    [SerializeField]
    public float Time { get; set; }

    /// <summary>Particles per burst (a range picks a count each time).</summary>
    [SerializeField]
    public MinMaxCurve Count { get; set; } = 30f;

    [SerializeField]
    public int Cycles { get; set; } = 1;

    [SerializeField]
    public float Interval { get; set; } = 0.01f;

    [SerializeField]
    public float Probability { get; set; } = 1f;

    internal ParticleBurst Clone() => (ParticleBurst)MemberwiseClone();
}
