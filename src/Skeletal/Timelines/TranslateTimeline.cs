/*
 * Moves a bone by its sampled offset, either summed onto the live position or blended towards
 * setup plus offset.
 */
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>A bone's position, keyed as an offset (x, y) from its setup position.</summary>
public sealed class TranslateTimeline(int bone, float[] times, float[] values, CurveKind[] curves, float[] bezier)
    : CurveTimeline(2, times, values, curves, bezier, $"position of bone {bone}")
{
    public int Bone { get; } = bone;

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        Span<float> v = stackalloc float[2];
        if (!Sample(time, v)) return;
        var bone = skeleton.Bones[Bone];
        if (blend == MixBlend.Add)
        {
            // Keys are already relative to setup, so nothing is subtracted; two entries at alpha
            // 0.5 with offset 10 add 10 together.
            bone.X += v[0] * alpha;
            bone.Y += v[1] * alpha;
            return;
        }

        bone.X += (bone.Data.X + v[0] - bone.X) * alpha;
        bone.Y += (bone.Data.Y + v[1] - bone.Y) * alpha;
    }
}
