namespace Tarnvale.Tween.Plugins;

/// <summary>
/// The arithmetic of one kind of tween: how values of the animated type (<typeparamref name="TValue"/>)
/// map to the space the tween interpolates in (<typeparamref name="TEnd"/>, often the same type), and how
/// a value is computed at an eased fraction. Implementations are structs holding their options, so the
/// tweener's hot path is specialised and inlined per kind.
/// </summary>
public interface ITweenPlugin<TValue, TEnd>
{
    /// <summary>The animated value seen in the tween's space (a rotation as Euler angles, a colour as its alpha).</summary>
    TEnd ToTweenSpace(TValue value);

    TEnd Add(TEnd a, TEnd b);

    TEnd Subtract(TEnd a, TEnd b);

    /// <summary><paramref name="change"/> taken <paramref name="times"/> times, for incremental loops.</summary>
    TEnd Repeat(TEnd change, int times);

    /// <summary>The distance from start to end, which a speed-based tween divides by its speed.</summary>
    float Distance(TEnd start, TEnd end);

    /// <summary>Called once the start and end are known; a plugin may keep what it needs from the start value.</summary>
    void Prepare(TValue startValue, TEnd start, TEnd end);

    /// <summary>The value at eased fraction <paramref name="eased"/> (which may leave 0..1) from <paramref name="start"/> by <paramref name="change"/>.</summary>
    TValue Evaluate(TEnd start, TEnd change, float eased);
}
