using Tarnvale.Tween.Easing;

namespace Tarnvale.Tween.Core;

/// <summary>
/// The settings a new tween starts with when nothing else is said. Changing them affects tweens
/// created afterwards, not those already running.
/// </summary>
public sealed class TweenDefaults
{
    private UpdateType updateType = UpdateType.Normal;

    /// <summary>The curve of tweens whose ease is <see cref="Ease.Unset"/>.</summary>
    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>Whether a tween is killed when it completes.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>
    /// Whether a killed tween's object goes back to the pool. Safe by default: handles carry a version
    /// stamp, so a handle to a recycled tween reads as dead instead of reaching its new use.
    /// </summary>
    public bool Recyclable { get; set; } = true;

    public LoopType LoopType { get; set; } = LoopType.Restart;

    public UpdateType UpdateType
    {
        get => updateType;
        set => updateType = (uint)value <= (uint)UpdateType.Fixed ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Not an update phase.");
    }

    /// <summary>Whether tweens run on unscaled (real) time.</summary>
    public bool IndependentUpdate { get; set; }
}
