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

    private BoneLocal setup = BoneLocal.Identity;

    public float X { get => setup.X; set => setup.X = value; }

    public float Y { get => setup.Y; set => setup.Y = value; }

    public float Rotation { get => setup.Rotation; set => setup.Rotation = value; }

    public float ScaleX { get => setup.ScaleX; set => setup.ScaleX = value; }

    public float ScaleY { get => setup.ScaleY; set => setup.ScaleY = value; }

    /// <summary>The setup transform as one value.</summary>
    internal ref readonly BoneLocal Setup => ref setup;

    public override string ToString() => Name;
}
