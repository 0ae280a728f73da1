using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Skeletal.Data;

/// <summary>
/// A drawable part in the setup draw order: the bone it hangs on, its tint and the image it shows
/// in the setup pose (a name looked up in the skin, or null for none).
/// </summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    public BoneData Bone { get; } = bone;

    public Color Color { get; set; } = Color.White;

    public string? AttachmentName { get; set; }

    public override string ToString() => Name;
}
