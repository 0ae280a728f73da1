using System.Numerics;

namespace Tarnvale.Skeletal.Data;

/// <summary>
/// An image a slot can show. Every attachment is a small mesh: texture coordinates in the atlas,
/// triangles, and a way to place its vertices from the bones' world transforms.
/// </summary>
public abstract class Attachment(string name, AtlasRegion region)
{
    public string Name { get; } = name;

    public AtlasRegion Region { get; } = region;

    /// <summary>Texture coordinates in the atlas (image rows: v grows down), one per vertex.</summary>
    public abstract Vector2[] Uvs { get; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public abstract ushort[] Triangles { get; }

    public int VertexCount => Uvs.Length;

    /// <summary>The vertices in the slot bone's space when they follow that bone alone; empty for a weighted mesh.</summary>
    internal abstract ReadOnlySpan<Vector2> BoneSpaceVertices { get; }

    /// <summary>Writes the vertices in skeleton space for a slot on <paramref name="bone"/>.</summary>
    public abstract void ComputeWorldVertices(Pose.Skeleton skeleton, Pose.Bone bone, Span<Vector2> output);

    public override string ToString() => Name;
}
