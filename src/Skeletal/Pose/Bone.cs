using System.Numerics;
using Tarnvale.Skeletal.Data;

namespace Tarnvale.Skeletal.Pose;

/// <summary>
/// A bone of a posed skeleton: its local transform (set from the setup pose, then by animations)
/// and its world transform, a 2×2 matrix (A, B; C, D) and a position, in the skeleton's space.
/// </summary>
public sealed class Bone(BoneData data, Bone? parent)
{
    public BoneData Data { get; } = data;

    public Bone? Parent { get; } = parent;

    private BoneLocal local = BoneLocal.Identity;

    public float X { get => local.X; set => local.X = value; }

    public float Y { get => local.Y; set => local.Y = value; }

    public float Rotation { get => local.Rotation; set => local.Rotation = value; }

    public float ScaleX { get => local.ScaleX; set => local.ScaleX = value; }

    public float ScaleY { get => local.ScaleY; set => local.ScaleY = value; }

    public float A { get; private set; } = 1f;

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; } = 1f;

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    /// <summary>The bone's world rotation in degrees (of its x axis).</summary>
    public float WorldRotation => MathF.Atan2(C, A) * (180f / MathF.PI);

    public void SetToSetupPose() => local = Data.Setup;

    /// <summary>Computes the world transform from the local one and the parent's (already updated) world transform.</summary>
    internal void UpdateWorldTransform(in Matrix3x2 root)
    {
        var (sin, cos) = MathF.SinCos(local.Rotation * (MathF.PI / 180f));
        float la = cos * local.ScaleX, lb = -sin * local.ScaleY, lc = sin * local.ScaleX, ld = cos * local.ScaleY;
        float x = local.X, y = local.Y;
        if (Parent is not { } p)
        {
            // The root sits in the skeleton's space moved by the skeleton's own position and scale.
            A = root.M11 * la + root.M21 * lc;
            B = root.M11 * lb + root.M21 * ld;
            C = root.M12 * la + root.M22 * lc;
            D = root.M12 * lb + root.M22 * ld;
            WorldX = root.M11 * x + root.M21 * y + root.M31;
            WorldY = root.M12 * x + root.M22 * y + root.M32;
            return;
        }

        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * x + p.B * y + p.WorldX;
        WorldY = p.C * x + p.D * y + p.WorldY;
    }

    /// <summary>A point in this bone's space moved to the skeleton's space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    public override string ToString() => Data.Name;
}
