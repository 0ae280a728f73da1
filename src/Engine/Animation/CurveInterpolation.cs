namespace Tarnvale.Engine.Animation;

/// <summary>How a curve's keys are joined when the keys give no tangents of their own.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>Smooth through every key (slopes from the neighbouring keys, flat at both ends).</summary>
    Smooth,

    /// <summary>Each key's value holds until the next key.</summary>
    Constant,
}
