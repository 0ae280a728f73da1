using Tarnvale.Engine.Scenes;
namespace Tarnvale.Engine.Effects;

/// <summary>A velocity added over each particle's life, in the simulation space (units per second).</summary>
public sealed class VelocityOverLifetimeModule
{
    [SerializeField]
    public bool Enabled { get; set; }

    [SerializeField]
    public MinMaxCurve X { get; set; } = 0f;

    [SerializeField]
    public MinMaxCurve Y { get; set; } = 0f;

    [SerializeField]
    public MinMaxCurve Z { get; set; } = 0f;

    /// <summary>An independent copy, so two systems never share one module.</summary>
    internal VelocityOverLifetimeModule Clone() => (VelocityOverLifetimeModule)MemberwiseClone();
}
