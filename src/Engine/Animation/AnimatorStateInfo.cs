namespace Tarnvale.Engine.Animation;

/// <summary>
/// Where a layer stands: its state and the state's normalised time, which counts passes (0 at the
/// start, 1 at the end of the first pass, 2.5 halfway through the third of a looping state) and may
/// go below 0 or beyond 1 when the animator plays backwards or past a clip that does not loop.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>True when the state has this name (or "Layer.State" name).</summary>
    public bool IsName(string name) => name == Name || name.EndsWith("." + Name, StringComparison.Ordinal);
}
