using Tarnvale.Engine.Scenes;
namespace Tarnvale.Engine.Effects;

/// <summary>A turning speed over each particle's life, in degrees per second.</summary>
public sealed class RotationOverLifetimeModule
{
    [SerializeField]
    public bool Enabled { get; set; }

    [SerializeField]
    public MinMaxCurve AngularVelocity { get; set; } = 45f;

    /// <summary>An independent copy, so two systems never share one module.</summary>
    internal RotationOverLifetimeModule Clone() => (RotationOverLifetimeModule)MemberwiseClone();
}
