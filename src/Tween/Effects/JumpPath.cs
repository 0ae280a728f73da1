using System.Numerics;

namespace Tarnvale.Tween.Effects;

/// <summary>
/// The shape of a jump: a straight line from the start (read when the jump begins) to the end, raised by
/// <see cref="Hops"/> parabolic hops of <see cref="Power"/> along <see cref="Up"/>.
/// </summary>
internal sealed class JumpPath(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, Vector3 up, float power, int hops, bool snapping)
{
    private Vector3 start;

    public Vector3 Up { get; } = up;

    public float Power { get; } = power;

    public int Hops { get; } = Math.Max(1, hops);

    /// <summary>Reads the start; the progress tween calls this once, when it initialises.</summary>
    public float Begin()
    {
        start = getter();
        return 0f;
    }

    /// <summary>Places the value at <paramref name="progress"/> (0..1) of the way.</summary>
    public void Apply(float progress)
    {
        var hop = progress * Hops;
        var phase = hop - MathF.Floor(hop);
        if (progress >= 1f) phase = 0f;
        // 4u(1-u) rises to 1 halfway through each hop, as a quadratic out then in would.
        var height = 4f * phase * (1f - phase) * Power;
        var value = start + (end - start) * progress + Up * height;
        setter(snapping ? Vector3.Round(value) : value);
    }
}
