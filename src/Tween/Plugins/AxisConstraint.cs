namespace Tarnvale.Tween.Plugins;

/// <summary>Axes a tween may change, as bit flags; <see cref="None"/> leaves every axis free.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
