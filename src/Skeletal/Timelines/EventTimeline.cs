using Tarnvale.Skeletal.Data;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>The event keys of an animation in time order.</summary>
public sealed class EventTimeline
{
    private readonly SkeletonEvent[] keys;

    public EventTimeline(SkeletonEvent[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time) throw new SkeletonFormatException($"events: '{keys[i].Name}' at {keys[i].Time} comes before '{keys[i - 1].Name}' at {keys[i - 1].Time}; keys go in time order");
        }

        this.keys = keys;
    }

    public IReadOnlyList<SkeletonEvent> Keys => keys;

    /// <summary>Hands every key with <paramref name="after"/> &lt; time ≤ <paramref name="upTo"/> to <paramref name="fire"/>, in order.</summary>
    public void Collect<TState>(float after, float upTo, TState state, Action<TState, SkeletonEvent> fire)
    {
        foreach (var key in keys)
        {
            if (key.Time > upTo) break;
            if (key.Time > after) fire(state, key);
        }
    }
}
