using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Timelines;

namespace Tarnvale.Skeletal.State;

/// <summary>Cross-fade times between animations of one skeleton: a default, and per pair (from, to).</summary>
public sealed class AnimationStateData(SkeletonData skeletonData)
{
    private readonly Dictionary<(Animation From, Animation To), float> mixes = new();

    public SkeletonData SkeletonData { get; } = skeletonData;

    /// <summary>Seconds of cross-fade for pairs without their own.</summary>
    public float DefaultMix { get; set; }

    public void SetMix(string from, string to, float seconds)
    {
        var a = SkeletonData.FindAnimation(from) ?? throw new ArgumentException($"no animation '{from}' in '{SkeletonData.Name}'", nameof(from));
        var b = SkeletonData.FindAnimation(to) ?? throw new ArgumentException($"no animation '{to}' in '{SkeletonData.Name}'", nameof(to));
        mixes[(a, b)] = Math.Max(0f, seconds);
    }

    public float GetMix(Animation from, Animation to) => mixes.TryGetValue((from, to), out var seconds) ? seconds : DefaultMix;
}
