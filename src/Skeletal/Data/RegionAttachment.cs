/*
 * Turns an atlas rectangle and its placement values into a textured quad. The constructor does the
 * trigonometry and the texture coordinate division once and keeps four corners in bone space, so
 * each pose only has to apply the bone's world transform in ComputeWorldVertices. Corners, texture
 * coordinates and triangle indices share one vertex order, so a change of order in one must be
 * made in all three.
 */
using System.Numerics;

namespace Tarnvale.Skeletal.Data;

/// <summary>
/// A rectangular image placed on its bone by an offset, a rotation (degrees) and a scale, drawn at
/// <see cref="Width"/> × <see cref="Height"/> skeleton units.
/// </summary>
public sealed class RegionAttachment : Attachment
{
    private static readonly ushort[] QuadTriangles = [0, 1, 2, 0, 2, 3];
    private readonly Vector2[] corners = new Vector2[4];
    private readonly Vector2[] uvs;

    public RegionAttachment(string name, AtlasRegion region, Atlas atlas, float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
        : base(name, region)
    {
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Width = width;
        Height = height;
        float u0 = (float)region.X / atlas.Width, u1 = (float)(region.X + region.Width) / atlas.Width;
        float v0 = (float)region.Y / atlas.Height, v1 = (float)(region.Y + region.Height) / atlas.Height;
        // Bottom-left, bottom-right, top-right, top-left; the image's top row is v0.
        uvs = [new(u0, v1), new(u1, v1), new(u1, v0), new(u0, v0)];
        var radians = rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        // Scale goes into the half extents before the rotation, and the image stays centred on (x,
        // y): a width of 40 at scale 0.5 gives halfW 10.
        float halfW = width * scaleX * 0.5f, halfH = height * scaleY * 0.5f;
        Span<Vector2> local = [new(-halfW, -halfH), new(halfW, -halfH), new(halfW, halfH), new(-halfW, halfH)];
        for (var i = 0; i < 4; i++) corners[i] = new Vector2(x + local[i].X * cos - local[i].Y * sin, y + local[i].X * sin + local[i].Y * cos);
    }

    public float X { get; }

    public float Y { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }

    public float Width { get; }

    public float Height { get; }

    public override Vector2[] Uvs => uvs;

    internal override ReadOnlySpan<Vector2> BoneSpaceVertices => corners;

    public override ushort[] Triangles => QuadTriangles;

    /// <summary>
    /// Fills the first four entries of output, which must have room for them. The quad follows its
    /// one bone, so skeleton is not read.
    /// </summary>
    public override void ComputeWorldVertices(Pose.Skeleton skeleton, Pose.Bone bone, Span<Vector2> output)
    {
        float a = bone.A, b = bone.B, c = bone.C, d = bone.D, x = bone.WorldX, y = bone.WorldY;
        for (var i = 0; i < 4; i++)
        {
            var p = corners[i];
            output[i] = new Vector2(a * p.X + b * p.Y + x, c * p.X + d * p.Y + y);
        }
    }
}
