using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Effects;

/// <summary>A colour multiplied with each particle's start colour over its life.</summary>
public sealed class ColorOverLifetimeModule
{
    [SerializeField]
    public bool Enabled { get; set; }

    [SerializeField]
    public MinMaxGradient Color { get; set; } = Mathematics.Color.White;

    /// <summary>An independent copy, so two systems never share one module.</summary>
    internal ColorOverLifetimeModule Clone() => (ColorOverLifetimeModule)MemberwiseClone();
}
