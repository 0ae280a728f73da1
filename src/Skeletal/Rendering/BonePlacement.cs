using System.Numerics;
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Rendering;

/// <summary>
/// A bone's world transform carried on through the object's matrix: a point in the bone's space
/// lands at <c>AxisX * x + AxisY * y + Origin</c> in the pass's space, less the matrix's own
/// translation (added once per vertex, so weighted sums stay right whatever the weights add up to).
/// </summary>
internal readonly struct BonePlacement(Vector3 axisX, Vector3 axisY, Vector3 origin)
{
    public Vector3 AxisX { get; } = axisX;

    public Vector3 AxisY { get; } = axisY;

    public Vector3 Origin { get; } = origin;

    public static BonePlacement Of(Bone bone, Vector3 rowX, Vector3 rowY) =>
        new(rowX * bone.A + rowY * bone.C, rowX * bone.B + rowY * bone.D, rowX * bone.WorldX + rowY * bone.WorldY);

    public Vector3 Place(Vector2 local) => AxisX * local.X + AxisY * local.Y + Origin;
}
