/*
 * Turns a bone by its sampled angle: Add accumulates weighted offsets, while Replace eases the
 * live rotation towards setup plus offset.
 */
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>A bone's rotation in degrees, keyed as an offset from its setup rotation.</summary>
public sealed class RotateTimeline(int bone, float[] times, float[] angles, CurveKind[] curves, float[] bezier)
    : CurveTimeline(1, times, angles, curves, bezier, $"rotation of bone {bone}")
{
    public int Bone { get; } = bone;

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        if (!Sample(time, out float angle)) return;
        var bone = skeleton.Bones[Bone];
        if (blend == MixBlend.Add)
        {
            bone.Rotation += angle * alpha;
            return;
        }

        var target = bone.Data.Rotation + angle;
        var delta = target - bone.Rotation;
        // Whole turns are dropped so the blend goes the short way round: from 350 to 10 the
        // difference of -340 becomes 20.
        delta -= MathF.Round(delta / 360f) * 360f;
        bone.Rotation += delta * alpha;
    }
}
