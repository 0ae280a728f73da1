using Tarnvale.Engine.Mathematics;
using Tarnvale.Skeletal.Data;

namespace Tarnvale.Skeletal.Pose;

/// <summary>A drawable part of a posed skeleton: its bone, its tint and the image it shows now.</summary>
public sealed class Slot(SlotData data, Bone bone)
{
    public SlotData Data { get; } = data;

    public Bone Bone { get; } = bone;

    public Color Color { get; set; } = data.Color;

    public Attachment? Attachment { get; set; }

    public override string ToString() => Data.Name;
}
