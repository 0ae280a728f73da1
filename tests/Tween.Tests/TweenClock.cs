using Tarnvale.Tween.Core;

namespace Tarnvale.Tween.Tests;

/// <summary>A manager stepped by hand: each step is one frame of the given length in every phase.</summary>
internal sealed class TweenClock
{
    public TweenManager Manager { get; } = new(new Random(1234));

    /// <summary>Runs <paramref name="frames"/> normal-phase updates of <paramref name="seconds"/> each.</summary>
    public void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Manager.Update(UpdateType.Normal, seconds, seconds);
    }
}

/// <summary>A value with a getter and a setter, as the tweens animate.</summary>
internal sealed class Box<T>(T value)
{
    public T Value { get; set; } = value;

    public Func<T> Get => () => Value;

    public Action<T> Set => v => Value = v;
}
