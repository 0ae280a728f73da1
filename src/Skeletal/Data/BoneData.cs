namespace Tarnvale.Skeletal.Data;

/// <summary>
/// A bone of the setup pose: its parent (always earlier in the skeleton's bone list) and its local
/// transform relative to that parent. Rotation is in degrees, counter-clockwise; positions are in
/// skeleton units (pixels of the source art times the load scale).
/// </summary>
public sealed class BoneData(int index, string name, BoneData? parent)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    public BoneData? Parent { get; } = parent;

    /// <summary>Length along the bone's x axis; used by tools and followers, not by the pose.</summary>
    public float Length { get; set; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public override string ToString() => Name;
}
