namespace Tarnvale.Engine.Effects;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum MinMaxCurveMode
{
    Constant,

    /// <summary>A random value between two constants, picked once per particle.</summary>
    TwoConstants,

    /// <summary>A curve over the system's or the particle's time.</summary>
    Curve,

    /// <summary>A random value between two curves, the blend picked once per particle.</summary>
    TwoCurves,
}
