using System.Diagnostics.CodeAnalysis;

/// <summary>
/// One step of a typewriter slot: after <see cref="delay"/> seconds it reveals the text from the
/// share <see cref="from"/> to the share <see cref="to"/> of its characters over <see cref="duration"/> seconds.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class TextAnimationSequence
{
    /// <summary>Seconds the reveal takes; 0 or less shows its share at once.</summary>
    public float duration = 1f;

    /// <summary>Seconds before the reveal starts.</summary>
    public float delay;

    /// <summary>Share of the characters shown when the sequence starts (0..1).</summary>
    public float from;

    /// <summary>Share of the characters shown when it ends (0..1).</summary>
    public float to = 1f;
}
