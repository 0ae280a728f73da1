using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>A named animation: its duration, the timelines that pose the skeleton, and its event keys.</summary>
public sealed class Animation
{
    public Animation(string name, float duration, Timeline[] timelines, EventTimeline? events)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new SkeletonFormatException($"animation '{name}' has duration {duration}");
        Name = name;
        Duration = duration;
        Timelines = timelines;
        Events = events;
        TouchesSlots = timelines.Any(t => t is ColorTimeline or AttachmentTimeline or DrawOrderTimeline);
    }

    /// <summary>True when it keys part colours, images or the draw order (not only bones).</summary>
    public bool TouchesSlots { get; }

    public string Name { get; }

    /// <summary>Seconds; a loop wraps at this time.</summary>
    public float Duration { get; }

    public Timeline[] Timelines { get; }

    public EventTimeline? Events { get; }

    /// <summary>Poses the skeleton at <paramref name="time"/> (already wrapped for a loop).</summary>
    public void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        foreach (var timeline in Timelines) timeline.Apply(skeleton, time, alpha, blend);
    }

    /// <summary>The time of the first key of the event named <paramref name="eventName"/>, or null.</summary>
    public float? FirstEventTime(string eventName)
    {
        if (Events is null) return null;
        foreach (var key in Events.Keys)
        {
            if (key.Name == eventName) return key.Time;
        }

        return null;
    }

    public override string ToString() => Name;
}
