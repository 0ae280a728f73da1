using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>Keys of one property over an animation's time; applying poses the skeleton at a time.</summary>
public abstract class Timeline
{
    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/>, weighted by <paramref name="alpha"/> (0..1).</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend);

    /// <summary>The index of the last key at or before <paramref name="time"/>, or -1 before the first.</summary>
    protected static int FrameAt(ReadOnlySpan<float> times, float time)
    {
        if (times.Length == 0 || time < times[0]) return -1;
        int low = 0, high = times.Length - 1;
        while (low < high)
        {
            var mid = (low + high + 1) >> 1;
            if (times[mid] <= time) low = mid;
            else high = mid - 1;
        }

        return low;
    }

    /// <summary>Throws unless key times rise (equal times are allowed for a jump).</summary>
    protected static void CheckTimes(ReadOnlySpan<float> times, string what)
    {
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0) throw new Data.SkeletonFormatException($"{what}: key {i} has time {times[i]}; times are finite and not negative");
            if (i > 0 && times[i] < times[i - 1]) throw new Data.SkeletonFormatException($"{what}: key {i} at {times[i]} comes before key {i - 1} at {times[i - 1]}; keys go in time order");
        }
    }
}
