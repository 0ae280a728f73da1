/*
 * Scales a bone by sampled factors of its setup scale, leaving it as it is before the first key.
 */
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>A bone's scale, keyed as factors (x, y) of its setup scale.</summary>
public sealed class ScaleTimeline(int bone, float[] times, float[] values, CurveKind[] curves, float[] bezier)
    : CurveTimeline(2, times, values, curves, bezier, $"scale of bone {bone}")
{
    public int Bone { get; } = bone;

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        Span<float> v = stackalloc float[2];
        if (!Sample(time, v)) return;
        var bone = skeleton.Bones[Bone];
        float targetX = bone.Data.ScaleX * v[0], targetY = bone.Data.ScaleY * v[1];
        if (blend == MixBlend.Add)
        {
            // Only the change from setup is added, so a factor of 1 adds nothing; setup 2, factor
            // 1.5 and alpha 0.5 add 0.5.
            bone.ScaleX += (targetX - bone.Data.ScaleX) * alpha;
            bone.ScaleY += (targetY - bone.Data.ScaleY) * alpha;
            return;
        }

        // Measured from the live scale, so alpha 1 replaces what lower tracks left.
        bone.ScaleX += (targetX - bone.ScaleX) * alpha;
        bone.ScaleY += (targetY - bone.ScaleY) * alpha;
    }
}
