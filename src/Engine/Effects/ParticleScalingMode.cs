namespace Tarnvale.Engine.Effects;

/// <summary>How the emitter's scale applies to an effect.</summary>
public enum ParticleScalingMode
{
    /// <summary>The whole hierarchy's scale applies to the shape, the motion and the particle sizes, so scaling the effect (or a canvas above it) scales what is seen.</summary>
    Hierarchy,

    /// <summary>Only the emitter's own local scale applies; its parents' scale is ignored.</summary>
    Local,

    /// <summary>The scale applies to the shape only; particles keep their sizes.</summary>
    Shape,
}
