namespace Tarnvale.Tween.Blending;

/// <summary>The arithmetic a blendable tween needs: contributions that add onto a live value.</summary>
public interface IBlendOps<T>
{
    T Zero { get; }

    T Add(T a, T b);

    T Subtract(T a, T b);

    T Scale(T value, float factor);

    /// <summary>Rounds a contribution to whole units when snapping.</summary>
    T Round(T value);
}
