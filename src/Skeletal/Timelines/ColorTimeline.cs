/*
 * Samples four channels from the curve keys and shifts the slot's colour by the weighted
 * difference, leaving the slot untouched before the first key.
 */
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>A slot's tint (r, g, b, a, each 0..1), keyed as the colour itself.</summary>
public sealed class ColorTimeline(int slot, float[] times, float[] values, CurveKind[] curves, float[] bezier)
    : CurveTimeline(4, times, values, curves, bezier, $"colour of slot {slot}")
{
    public int Slot { get; } = slot;

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        Span<float> v = stackalloc float[4];
        if (!Sample(time, v)) return;
        var slot = skeleton.Slots[Slot];
        // Add measures from the setup colour, so two entries at alpha 0.5 that key 0.2 over setup
        // 1 each add -0.4 and land on 0.2.
        var from = blend == MixBlend.Add ? slot.Data.Color : slot.Color;
        var current = slot.Color;
        slot.Color = new Engine.Mathematics.Color(
            current.R + (v[0] - from.R) * alpha,
            current.G + (v[1] - from.G) * alpha,
            current.B + (v[2] - from.B) * alpha,
            current.A + (v[3] - from.A) * alpha);
    }
}
