namespace Tarnvale.Skeletal.Data;

/// <summary>
/// A bone's transform relative to its parent, kept together so a pose goes back to the setup pose
/// with one copy per bone.
/// </summary>
internal struct BoneLocal
{
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX;
    public float ScaleY;

    public static BoneLocal Identity => new() { ScaleX = 1f, ScaleY = 1f };
}
