namespace Tarnvale.Engine.Text;

/// <summary>
/// Vertical metrics of a face at one pixel size: <see cref="Ascent"/> from the line's top down to the
/// baseline, <see cref="Descent"/> from the baseline down to the bottom, <see cref="LineHeight"/> from
/// one baseline to the next at a line spacing of 1.
/// </summary>
public readonly record struct LineMetrics(float Ascent, float Descent, float LineHeight);
