namespace Tarnvale.Engine.Effects;

/// <summary>How a particle becomes a quad.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera, turned by the particle's rotation.</summary>
    Billboard,

    /// <summary>Stretched along the particle's motion (sparks, rain).</summary>
    Stretch,
}
