namespace Tarnvale.Skeletal.Timelines;

/// <summary>How a key's values move to the next key's.</summary>
public enum CurveKind : byte
{
    /// <summary>Straight interpolation.</summary>
    Linear = 0,

    /// <summary>Holds the key's values until the next key.</summary>
    Stepped = 1,

    /// <summary>A cubic curve from (0, 0) to (1, 1) through two control points (time, value), both 0..1 in time.</summary>
    Bezier = 2,
}
